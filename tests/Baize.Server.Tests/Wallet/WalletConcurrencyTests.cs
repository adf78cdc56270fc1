/*
 * Puts a running wallet server under mixed load, restarts it midway, and audits the books
 * afterwards. One worker per player sends random stakes, deposits and withdrawals while a separate
 * task restarts the server. Shared counters record what the workers were told had happened, plus
 * the amounts of calls that broke off without an answer. Once the workers and the restart are
 * done, those counters are compared with the wallets and the ledger entries.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Baize.Server.Tests.Support;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests.Wallet;

public sealed class WalletConcurrencyTests
{
    private const int Players = 6;
    /// <summary>
    /// The restart begins at half of this, 1.25 seconds in, leaving load on both sides of it.
    /// </summary>
    private static readonly TimeSpan RunFor = TimeSpan.FromSeconds(2.5);

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Money_is_neither_lost_nor_made_under_load_and_a_restart(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var players = new List<WalletTestPlayer>();
        for (var i = 0; i < Players; i++)
        {
            var p = await bed.NewPlayerAsync();
            await bed.DepositAsync(p, 200);
            players.Add(p);
        }

        // Starts at 1,200, since the six opening deposits of 200 are already in the wallets before
        // any worker runs.
        long deposited = Players * 200, withdrawn = 0, unanswered = 0;
        var acknowledged = new ConcurrentBag<(long Id, string Debit, long Amount)>();
        var restarted = 0;
        var answeredAfterRestart = 0;
        var restart = Task.Run(async () =>
        {
            await Task.Delay(RunFor / 2);
            await bed.Server.RestartAsync();
            // Raised after the restart has completed, so a success seen with the flag up proves
            // that the new server instance answers.
            Volatile.Write(ref restarted, 1);
        });

        var deadline = DateTimeOffset.UtcNow + RunFor;
        var workers = players.Select((p, n) => Task.Run(async () =>
        {
            // Seeding with the player's number repeats the same sequence of choices and amounts in
            // each run, although the timing still varies.
            var random = new Random(n);
            var op = 0;
            // On a busy machine the restart can outlast the run: keep going (boundedly) until a call lands after it.
            while (DateTimeOffset.UtcNow < deadline
                || (Volatile.Read(ref answeredAfterRestart) == 0 && DateTimeOffset.UtcNow < deadline + TimeSpan.FromSeconds(30)))
            {
                op++;
                var amount = random.Next(1, 25);
                try
                {
                    switch (random.Next(4))
                    {
                        case 0:
                        case 1:
                            // The key joins player id and operation number, so no two stakes share
                            // one and none is mistaken for a retry.
                            var stake = await p.Wallet.TransferAsync(p.WalletId, bed.House, amount, "Opening table 1", $"{p.Id}-{op}");
                            if (stake.Succeeded)
                            {
                                // Adds 0 before the restart and 1 after it, so the counter leaves
                                // zero with the first success that follows.
                                Interlocked.Add(ref answeredAfterRestart, Volatile.Read(ref restarted));
                                acknowledged.Add((long.Parse(stake.Text("transfer_id"), CultureInfo.InvariantCulture), p.WalletId, amount));
                            }

                            break;
                        case 2:
                            var fund = await p.Wallet.FundAsync(p.WalletId, p.Email, amount.ToString(CultureInfo.InvariantCulture), p.Phone);
                            // Counts a deposit when the request was accepted and its completion
                            // also reported a credit; an accepted request alone moves no money.
                            if (fund.Status == "success" && await bed.Sandbox.CompletePendingAsync(fund.Text("deposit_id")))
                            {
                                Interlocked.Add(ref deposited, amount);
                            }

                            break;
                        default:
                            var withdrawal = await p.Wallet.WithdrawAsync(p.WalletId, p.Email, amount.ToString(CultureInfo.InvariantCulture), p.Phone, "d");
                            if (withdrawal.Status == "success")
                            {
                                Interlocked.Add(ref withdrawn, amount);
                            }

                            break;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or InvalidOperationException or ObjectDisposedException or TaskCanceledException)
                {
                    // The server is restarting: this call may or may not have been applied.
                    Interlocked.Add(ref unanswered, amount);
                    await Task.Delay(20);
                }
            }
        })).ToList();
        await Task.WhenAll(workers);
        await restart;
        Assert.True(answeredAfterRestart > 0, "no transfer went through after the restart");

        var ledger = bed.Server.Host.Services.GetRequiredService<WalletLedger>();
        var wallets = await ledger.AllWalletsAsync();
        // The external account is left out because it runs negative by design, as the other side
        // of the deposits.
        Assert.All(wallets.Where(w => w.Kind != "external"), w => Assert.True(w.Balance >= 0, $"{w.WalletId} is at {w.Balance}"));
        Assert.Equal(0, wallets.Sum(w => w.Balance));

        // Everything held inside equals what came in minus what went out, give or take the calls cut by the restart.
        var inside = wallets.Where(w => w.Kind != "external").Sum(w => w.Balance);
        // With 1,500 deposited, 200 withdrawn and 40 unanswered, the money inside must lie between
        // 1,260 and 1,340.
        Assert.InRange(inside, deposited - withdrawn - unanswered, deposited - withdrawn + unanswered);

        // The balances are exactly the sum of the ledger's rows, and every acknowledged transfer is among them.
        var entries = await ledger.RecentEntriesAsync(1_000_000);
        foreach (var w in wallets)
        {
            // Credits minus debits must give the balance from zero, so a balance changed without a
            // ledger entry shows up here.
            Assert.Equal(w.Balance, entries.Where(e => e.CreditWallet == w.WalletId).Sum(e => e.Amount) - entries.Where(e => e.DebitWallet == w.WalletId).Sum(e => e.Amount));
        }

        var byId = entries.ToDictionary(e => e.TransferId);
        // Needed because the check that follows would pass on an empty collection without proving
        // anything.
        Assert.NotEmpty(acknowledged);
        Assert.All(acknowledged, a => Assert.True(byId.TryGetValue(a.Id, out var e) && e.DebitWallet == a.Debit && e.Amount == a.Amount));
    }
}
