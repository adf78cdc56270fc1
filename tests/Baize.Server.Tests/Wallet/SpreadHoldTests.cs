/*
 * Drives the wallet ledger directly, without the web server, to check accounts stored as several
 * rows. Each test opens a database for the given store, has StartAsync build a migrated provider
 * with its own HouseShards, then moves money with MoveNowAsync along the path counter-account,
 * player wallet, hold, and back out. Results are read twice: as summed wallets through FindAsync
 * and AllWalletsAsync, and as raw rows through SQL. The database outlives a provider, which lets
 * one test reopen the same books with a different row count.
 */
using Baize.Server.Backend;
using Baize.Server.Hosting;
using Baize.Server.Storage;
using Baize.Server.Tests.Support;
using Baize.Server.Wallet;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Baize.Server.Tests.Wallet;

/// <summary>
/// The withdrawal hold and the M-Pesa counter-account spread over several rows like the house: their
/// sums are exact, no hold row goes below zero, the counter-account's sum keeps its floor, the books balance.
/// </summary>
public sealed class SpreadHoldTests
{
    /// <summary>
    /// Runs 180 overlapping rounds against eight-row accounts, then compares the stored sums with
    /// totals counted by the test itself. Interlocked counters are needed because the rounds finish
    /// on different threads.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Concurrent_deposits_withdrawals_and_settlements_keep_every_sum_exact(string store)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        await using var provider = await StartAsync(database, new WalletSettings { HouseShards = 8 });
        var ledger = provider.GetRequiredService<WalletLedger>();
        const int Players = 12;
        var wallets = new string[Players];
        for (var i = 0; i < Players; i++)
        {
            wallets[i] = (await ledger.CreatePlayerWalletAsync("acct-" + i, "p" + i)).Wallet.WalletId;
        }

        // Each round: a deposit, a withdrawal held, then paid out or handed back, as the server does.
        long deposited = 0;
        long paidOut = 0;
        // Round n uses wallet n % 12 and an amount from 5 to 13, so fifteen rounds share each
        // wallet and contend for it. Round 10, for example, deposits 6 into wallet 10 and then
        // withdraws 4.
        var work = Enumerable.Range(0, 180).Select(n => Task.Run(async () =>
        {
            var wallet = wallets[n % Players];
            var amount = 5 + (n % 9);
            Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.MpesaExternal, wallet, amount, TransferKinds.Deposit, "M-Pesa deposit", "R" + n));
            Interlocked.Add(ref deposited, amount);
            var withdrawal = "wd-" + n;
            // Holding two less than was just deposited leaves 2 behind per paid round. A null
            // answer means nothing was held, so the round stops before it can settle money that
            // never reached the hold.
            if (await ledger.MoveNowAsync(wallet, SystemWallets.WithdrawalHold, amount - 2, TransferKinds.WithdrawalHold, "M-Pesa withdrawal", withdrawal) is null)
            {
                return;
            }

            // Rounds divisible by four are handed back, 45 of the 180, and the other 135 are paid
            // out. Both branches reuse the withdrawal id that was given when the money was held.
            var paid = n % 4 != 0;
            Assert.NotNull(paid
                ? await ledger.MoveNowAsync(SystemWallets.WithdrawalHold, SystemWallets.MpesaExternal, amount - 2, TransferKinds.WithdrawalPaid, "M-Pesa payout", withdrawal)
                : await ledger.MoveNowAsync(SystemWallets.WithdrawalHold, wallet, amount - 2, TransferKinds.WithdrawalReversal, "M-Pesa payout failed", withdrawal));
            if (paid)
            {
                Interlocked.Add(ref paidOut, amount - 2);
            }
        }));
        // The time limit turns a deadlock between row locks into a failed test instead of a run
        // that hangs.
        await Task.WhenAll(work).WaitAsync(TimeSpan.FromSeconds(60));

        // Reads the stored rows themselves, because a summed balance of zero could hide one hold
        // row above zero and another below it.
        var rows = await ledger.Database.QueryAsync("SELECT wallet_id, kind, balance FROM wallets WHERE kind IN ('hold', 'external')", r => (Id: r.GetString(0), Kind: r.GetString(1), Balance: r.GetInt64(2)));
        Assert.Equal(8, rows.Count(r => r.Kind == "hold"));
        Assert.Equal(8, rows.Count(r => r.Id.StartsWith(SystemWallets.MpesaExternal, StringComparison.Ordinal)));
        Assert.All(rows.Where(r => r.Kind == "hold"), row => Assert.Equal(0, row.Balance));
        Assert.Equal(0, (await ledger.FindAsync(SystemWallets.WithdrawalHold))!.Balance);
        // The counter-account mirrors the outside world: a deposit lowers it and a payout raises
        // it. With 1,000 deposited and 700 paid out it would stand at -300.
        Assert.Equal(paidOut - deposited, (await ledger.FindAsync(SystemWallets.MpesaExternal))!.Balance);

        // The ledger's rows name the wallet, not its rows, and every wallet together is still zero.
        Assert.Equal(0, await ledger.Database.ScalarInt64Async("SELECT COUNT(*) FROM wallet_transfers WHERE debit_wallet LIKE '%:%' OR credit_wallet LIKE '%:%'"));
        // The summed list must show a spread account as one wallet, hence the single match
        // expected below for an account kept in eight rows.
        var all = await ledger.AllWalletsAsync();
        Assert.Equal(0, all.Sum(w => w.Balance));
        Assert.Single(all, w => w.WalletId == SystemWallets.WithdrawalHold);
        Assert.Single(all, w => w.WalletId == SystemWallets.MpesaExternal);
        Assert.Equal(paidOut - deposited, all.Single(w => w.WalletId == SystemWallets.MpesaExternal).Balance);
    }

    /// <summary>
    /// Brings the counter-account exactly to its lowest permitted sum with two deposits and checks
    /// that a third is refused without leaving a trace. MaxBalance is raised to the same bound so
    /// that half of it fits in one player's wallet.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task The_counter_account_stops_at_its_floor_whichever_rows_hold_it(string store)
    {
        const long Bound = WalletMigrations.BalanceBound;
        await using var database = await TestDatabase.CreateAsync(store);
        await using var provider = await StartAsync(database, new WalletSettings { HouseShards = 16, MaxBalance = Bound });
        var ledger = provider.GetRequiredService<WalletLedger>();
        var a = (await ledger.CreatePlayerWalletAsync("acct-a", "a")).Wallet.WalletId;
        var b = (await ledger.CreatePlayerWalletAsync("acct-b", "b")).Wallet.WalletId;
        var c = (await ledger.CreatePlayerWalletAsync("acct-c", "c")).Wallet.WalletId;

        // Half the floor on one row, then the other half (near the floor: all rows locked, sum checked).
        Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.MpesaExternal, a, Bound / 2, TransferKinds.Deposit, "M-Pesa deposit", "R1"));
        Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.MpesaExternal, b, Bound / 2, TransferKinds.Deposit, "M-Pesa deposit", "R2"));
        // One more shilling would take the sum past the floor though every row could take it.
        await Assert.ThrowsAsync<WalletLimitException>(() => ledger.MoveNowAsync(SystemWallets.MpesaExternal, c, 1, TransferKinds.Deposit, "M-Pesa deposit", "R3"));

        // Two integer halves add up to the full bound because the bound is even; with an odd bound
        // the sum would stop one short and the third deposit would still fit.
        Assert.Equal(-Bound, (await ledger.FindAsync(SystemWallets.MpesaExternal))!.Balance);
        Assert.Equal(0, (await ledger.FindAsync(c))!.Balance);
        // The refused deposit must leave no ledger row, just as it left wallet c at zero.
        Assert.Equal(2, await ledger.Database.ScalarInt64Async("SELECT COUNT(*) FROM wallet_transfers"));
        // Had both halves come from the same row, that row would stand at -Bound and fail here, so
        // the second deposit has to draw on other rows.
        Assert.All(
            await ledger.Database.QueryAsync("SELECT balance FROM wallets WHERE kind = 'external'", r => r.GetInt64(0)),
            balance => Assert.True(balance >= -Bound / 2, $"a row holds {balance}"));
    }

    /// <summary>
    /// Changes the row count between holding a withdrawal and settling it. The first provider is
    /// disposed at the end of its block, so the second one knows the held money from the database
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_withdrawal_held_in_the_one_row_settles_once_the_hold_is_spread(string store)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        string player;
        await using (var before = await StartAsync(database, new WalletSettings { HouseShards = 1 }))
        {
            var ledger = before.GetRequiredService<WalletLedger>();
            player = (await ledger.CreatePlayerWalletAsync("acct", "p")).Wallet.WalletId;
            Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.MpesaExternal, player, 100, TransferKinds.Deposit, "M-Pesa deposit", "R1"));
            Assert.NotNull(await ledger.MoveNowAsync(player, SystemWallets.WithdrawalHold, 60, TransferKinds.WithdrawalHold, "M-Pesa withdrawal", "wd-1"));
            Assert.NotNull(await ledger.MoveNowAsync(player, SystemWallets.WithdrawalHold, 30, TransferKinds.WithdrawalHold, "M-Pesa withdrawal", "wd-2"));
        }

        await using var after = await StartAsync(database, new WalletSettings { HouseShards = 16 });
        var spread = after.GetRequiredService<WalletLedger>();
        // Starting with 16 adds the missing hold rows while the 60 and 30 already held keep
        // counting towards the sum.
        Assert.Equal(16, await spread.Database.ScalarInt64Async("SELECT COUNT(*) FROM wallets WHERE kind = 'hold'"));
        Assert.Equal(90, (await spread.FindAsync(SystemWallets.WithdrawalHold))!.Balance);

        // Both settle from the old row, whichever row their ids now pick; no more than held can leave.
        Assert.NotNull(await spread.MoveNowAsync(SystemWallets.WithdrawalHold, SystemWallets.MpesaExternal, 60, TransferKinds.WithdrawalPaid, "M-Pesa payout", "wd-1"));
        Assert.NotNull(await spread.MoveNowAsync(SystemWallets.WithdrawalHold, player, 30, TransferKinds.WithdrawalReversal, "M-Pesa payout failed", "wd-2"));
        // The hold is empty by now, as 90 - 60 - 30 is 0, so even one shilling is refused with
        // null rather than an exception.
        Assert.Null(await spread.MoveNowAsync(SystemWallets.WithdrawalHold, player, 1, TransferKinds.WithdrawalReversal, "M-Pesa payout failed", "wd-3"));

        Assert.Equal(0, (await spread.FindAsync(SystemWallets.WithdrawalHold))!.Balance);
        // The player ends with 100 - 60 - 30 + 30 = 40, and the counter-account with -100 + 60 =
        // -40, which cancel out.
        Assert.Equal(40, (await spread.FindAsync(player))!.Balance);
        Assert.Equal(-40, (await spread.FindAsync(SystemWallets.MpesaExternal))!.Balance);
        Assert.Equal(0, (await spread.AllWalletsAsync()).Sum(w => w.Balance));
    }

    /// <summary>
    /// Builds the services a ledger needs on the given database. The caller owns the returned
    /// provider and must dispose it; the database stays the caller's too.
    /// </summary>
    private static async Task<ServiceProvider> StartAsync(TestDatabase database, WalletSettings settings)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = database.DataDirectory,
            ["Storage:PostgresConnectionString"] = database.PostgresConnectionString ?? "",
        }).Build();
        var services = new ServiceCollection();
        services.AddLogging();
        services.AddBaizeServerCore(configuration, TimeProvider.System);
        // Hands the ledger the test's own settings object, so HouseShards and MaxBalance are the
        // values chosen by the calling test.
        services.AddSingleton<IOptions<WalletSettings>>(Options.Create(settings));
        services.AddSingleton<WalletLedger>();
        services.AddBaizeMigrations([.. BackendMigrations.All, .. WalletMigrations.All]);
        var provider = services.BuildServiceProvider();
        // Migrations have to come first, since the system wallets are rows in a table they create.
        // EnsureSystemWalletsAsync then brings the row count up to HouseShards, also on a database
        // that already holds money.
        await provider.GetRequiredService<MigrationRunner>().RunAsync();
        await provider.GetRequiredService<WalletLedger>().EnsureSystemWalletsAsync();
        return provider;
    }
}
