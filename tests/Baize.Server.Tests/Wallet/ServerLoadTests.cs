/*
 * Runs 16 funded players in parallel and then checks the money totals. The first test fires short
 * bursts in rounds; the second gives each player a loop that cycles through five kinds of call
 * until a time or count limit. Tasks share a ConcurrentBag of failures and counters changed
 * through Interlocked, and these are read after Task.WhenAll has finished. The counters record
 * what the server said it did, and the ledger must agree with them at the end.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Baize.Engine.Platform.Backend;
using Baize.Server.Tests.Support;
using Baize.Server.Wallet;

namespace Baize.Server.Tests.Wallet;

/// <summary>
/// Many callers at once against every writer of the server (sessions, records, the wallet): no call
/// may fail, and the books must still add up.
/// </summary>
public sealed class ServerLoadTests
{
    private const int Players = 16;
    /// <summary>
    /// Large enough that lack of money cannot cause a failure: in the mixed test a player makes at
    /// most 40 transfers of 2 and 40 withdrawals of 3, 200 in all.
    /// </summary>
    private const long Funding = 1_000;

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_burst_of_concurrent_wallet_and_record_calls_all_succeed(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var players = await FundedPlayersAsync(bed);

        // Fired together, so connections are opened and handed back concurrently: the shape in which a
        // shared connection once answered two requests.
        var failures = new ConcurrentBag<string>();
        var transfers = 0;
        for (var round = 0; round < 3; round++)
        {
            // Five calls for each of 16 players, 80 tasks a round. The lambdas share the one loop
            // variable round, so awaiting the whole round before it is incremented is what keeps
            // their keys and values right.
            await Task.WhenAll(players.SelectMany((p, i) => new Func<Task>[]
            {
                async () => Expect(failures, "details", (await p.Wallet.GetDetailsAsync(p.WalletId)).StatusCode),
                async () =>
                {
                    // Round and player index make each key unique, so no transfer is answered as a
                    // retry of another and each success moves 1.
                    var reply = await p.Wallet.TransferAsync(p.WalletId, bed.House, 1, "Opening table 1", $"burst-{round}-{i}");
                    Expect(failures, "transfer", reply.StatusCode);
                    if (reply.Succeeded)
                    {
                        Interlocked.Increment(ref transfers);
                    }
                },
                async () => Expect(failures, "record write", await p.Backend.UpdateRecordsAsync(
                    new Dictionary<string, string> { ["UsedCue"] = round.ToString(CultureInfo.InvariantCulture) }, RecordPermission.Public)),
                async () => Expect(failures, "record read", await p.Backend.GetRecordsAsync(players[(i + 1) % Players].Id)),
                async () => Expect(failures, "wallet create", (await p.Wallet.CreateWalletAsync(p.Id)).StatusCode),
            }).Select(call => Task.Run(call)));
        }

        Assert.Empty(failures);
        // Each transfer is worth 1, so the count of successes is also the amount the house must
        // hold. Funding comes from another system wallet and does not enter into it.
        Assert.Equal(transfers, await bed.HouseBalanceAsync());
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Logins_record_writes_deposits_transfers_and_withdrawals_together_all_succeed(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var players = await FundedPlayersAsync(bed);
        var failures = new ConcurrentBag<string>();
        long transferred = 0, deposited = 0, withdrawn = 0;
        // Real time, checked between calls: a call already under way is finished, so the run may
        // go slightly past two seconds.
        var deadline = DateTimeOffset.UtcNow + TimeSpan.FromSeconds(2);

        await Task.WhenAll(players.Select((p, i) => Task.Run(async () =>
        {
            // Starting at the player's index staggers the work, so different calls overlap from
            // the start: player 0 begins with a login, player 3 with a transfer.
            for (var n = i; n < i + 200 && DateTimeOffset.UtcNow < deadline; n++)
            {
                switch (n % 5)
                {
                    case 0:
                        Expect(failures, "login", await p.Backend.LoginWithCustomIdAsync("load-" + p.Id, createAccount: true));
                        break;
                    case 1:
                        Expect(failures, "record write", await p.Backend.UpdateRecordsAsync(
                            new Dictionary<string, string> { ["UsedCue"] = n.ToString(CultureInfo.InvariantCulture) }, RecordPermission.Public));
                        break;
                    case 2:
                        var fund = await p.Wallet.FundAsync(p.WalletId, p.Email, "7", p.Phone);
                        Expect(failures, "deposit", fund.StatusCode);
                        // Counted once the sandbox confirms completion, because a successful
                        // request alone has not credited anything yet.
                        if (fund.Succeeded && await bed.Sandbox.CompletePendingAsync(fund.Text("deposit_id")))
                        {
                            Interlocked.Add(ref deposited, 7);
                        }

                        break;
                    case 3:
                        // Players overlap in n, for example player 0 on its fourth step and player
                        // 3 on its first both use mixed-3. The totals below fit only if equal keys
                        // from different wallets are separate transfers.
                        var stake = await p.Wallet.TransferAsync(p.WalletId, bed.House, 2, "Opening table 1", $"mixed-{n}");
                        Expect(failures, "transfer", stake.StatusCode);
                        if (stake.Succeeded)
                        {
                            Interlocked.Add(ref transferred, 2);
                        }

                        break;
                    default:
                        var withdrawal = await p.Wallet.WithdrawAsync(p.WalletId, p.Email, "3", p.Phone, "device");
                        Expect(failures, "withdrawal", withdrawal.StatusCode);
                        // Stricter than the check above, which accepts any status from 200 to 399;
                        // money is counted as withdrawn only when the reply says success.
                        if (withdrawal.Status == "success")
                        {
                            Interlocked.Add(ref withdrawn, 3);
                        }

                        break;
                }
            }
        })));

        Assert.Empty(failures);
        // Guards against a run that did nothing, in which the sums below would balance without
        // proving anything.
        Assert.True(deposited > 0 && transferred > 0 && withdrawn > 0);
        Assert.Equal(transferred, await bed.HouseBalanceAsync());
        var wallets = await bed.Ledger.AllWalletsAsync();
        // Every movement takes from one wallet what it gives another, so system and player wallets
        // together come to zero; the source of the funding goes negative by the same amount.
        Assert.Equal(0, wallets.Sum(w => w.Balance));
        // Nothing may be left in the hold, so each withdrawal has either been completed or
        // returned by now.
        Assert.Equal(0, wallets.Single(w => w.WalletId == SystemWallets.WithdrawalHold).Balance);
        // With one deposit of 7, one transfer of 2 and one withdrawal of 3, players would hold
        // 16,000 + 7 - 2 - 3 = 16,002.
        Assert.Equal((Players * Funding) + deposited - transferred - withdrawn, wallets.Where(w => w.Kind == "player").Sum(w => w.Balance));
    }

    /// <summary>
    /// Creates the players one after another and funds them straight through the ledger, so setup
    /// adds nothing to the deposit counter. The null check stops the test here if a funding move is
    /// not made.
    /// </summary>
    private static async Task<WalletTestPlayer[]> FundedPlayersAsync(WalletTestBed bed)
    {
        var players = new WalletTestPlayer[Players];
        for (var i = 0; i < Players; i++)
        {
            players[i] = await bed.NewPlayerAsync();
            Assert.NotNull(await bed.Ledger.MoveNowAsync(SystemWallets.OperatorExternal, players[i].WalletId, Funding, TransferKinds.Funding, "test", null));
        }

        return players;
    }

    /// <summary>
    /// Records a failure instead of throwing, so the other calls keep running and the final
    /// assertion lists the failures together. Statuses from 200 to 399 pass.
    /// </summary>
    private static void Expect(ConcurrentBag<string> failures, string call, int status)
    {
        if (status is < 200 or >= 400)
        {
            failures.Add($"{call}: {status}");
        }
    }

    private static void Expect(ConcurrentBag<string> failures, string call, BackendResult result)
    {
        if (!result.Succeeded)
        {
            failures.Add($"{call}: {result}");
        }
    }
}
