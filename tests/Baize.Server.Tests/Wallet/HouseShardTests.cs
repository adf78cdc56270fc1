/*
 * Tests the house wallet when its balance is spread over several database rows while callers still
 * see a single wallet. One test runs many stakes and payouts at once and then compares three views
 * of the house: its raw rows, the balance the ledger reports and the recorded transfers. The other
 * opens the same database first with one row and then with 16, to show that spreading keeps the
 * money. Provider only builds the services, so a test must run the migrations and then
 * EnsureSystemWalletsAsync before it moves money.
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

/// <summary>The house spread over several rows: its sum is exact, no row goes below zero, the books balance.</summary>
public sealed class HouseShardTests
{
    [Theory]
    [InlineData(TestStores.Sqlite, 16)]
    [InlineData(TestStores.Sqlite, 1)]
    [PostgresData(16)]
    [PostgresData(4)]
    public async Task Concurrent_stakes_and_payouts_keep_the_house_exact(string store, int shards)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        await using var provider = Provider(database, shards, WalletMigrations.All);
        await provider.GetRequiredService<MigrationRunner>().RunAsync();
        var ledger = provider.GetRequiredService<WalletLedger>();
        await ledger.EnsureSystemWalletsAsync();
        // Seeds the house with 100, the starting figure in the sums checked at the end.
        Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.OperatorExternal, SystemWallets.House, 100, TransferKinds.Funding, "seed", null));

        const int Players = 24;
        var wallets = new string[Players];
        for (var i = 0; i < Players; i++)
        {
            wallets[i] = (await ledger.CreatePlayerWalletAsync("acct-" + i, "p" + i)).Wallet.WalletId;
            Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.OperatorExternal, wallets[i], 1_000, TransferKinds.Funding, "seed", null));
        }

        // Stakes of 1–7 KES into the house; payouts of up to 60 KES, more than most single rows hold,
        // so some take from several rows and some find the house short.
        long staked = 0;
        long paid = 0;
        // Two of three tasks stake and the third asks for a payout: n = 7 stakes 1 from player 7,
        // n = 8 pays 18 to player 8. The payouts ask for 2,790 in total while the seed and stakes
        // bring in at most 736, so some must be refused.
        var work = Enumerable.Range(0, 240).Select(n => Task.Run(async () =>
        {
            var wallet = wallets[n % Players];
            if (n % 3 != 2)
            {
                var amount = 1 + (n % 7);
                // A null result means the move was refused. Only moves that succeeded are added,
                // and atomically, because many tasks update the same totals.
                if (await ledger.MoveNowAsync(wallet, SystemWallets.House, amount, TransferKinds.Transfer, "stake", null) is not null)
                {
                    Interlocked.Add(ref staked, amount);
                }
            }
            else
            {
                var amount = 10 + (n % 51);
                if (await ledger.MoveNowAsync(SystemWallets.House, wallet, amount, TransferKinds.Payout, "payout", "p-" + n) is not null)
                {
                    Interlocked.Add(ref paid, amount);
                }
            }
        }));
        // The time limit turns a deadlock between the concurrent moves into a failed test instead
        // of a hanging run.
        await Task.WhenAll(work).WaitAsync(TimeSpan.FromSeconds(60));

        // Guards against an empty success: if no stake or no payout went through, the sums below
        // would prove little.
        Assert.True(staked > 0 && paid > 0, $"staked {staked} paid {paid}");
        // Reads the table directly, because the ledger's own calls show the house as one wallet
        // and would hide a negative row.
        var rows = await ledger.Database.QueryAsync("SELECT wallet_id, balance FROM wallets WHERE kind = 'house'", r => (Id: r.GetString(0), Balance: r.GetInt64(1)));
        Assert.Equal(shards, rows.Count);
        Assert.All(rows, row => Assert.True(row.Balance >= 0, $"{row.Id} holds {row.Balance}"));
        Assert.Equal(100 + staked - paid, rows.Sum(r => r.Balance));
        Assert.Equal(100 + staked - paid, (await ledger.FindAsync(SystemWallets.House))!.Balance);

        // The ledger's rows agree with the sum, and every wallet together is still zero.
        var credited = await ledger.Database.ScalarInt64Async("SELECT COALESCE(SUM(amount), 0) FROM wallet_transfers WHERE credit_wallet = 'house'");
        var debited = await ledger.Database.ScalarInt64Async("SELECT COALESCE(SUM(amount), 0) FROM wallet_transfers WHERE debit_wallet = 'house'");
        // Transfers name the wallet as house whichever row held the money, so credits minus debits
        // must equal the sum of the rows.
        Assert.Equal(100 + staked - paid, credited - debited);
        var all = await ledger.AllWalletsAsync();
        Assert.Equal(0, all.Sum(w => w.Balance));
        // However many rows there are, AllWalletsAsync lists the house once; listing the rows
        // separately would show up here.
        Assert.Single(all, w => w.Kind == "house");
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_house_of_one_row_keeps_its_balance_when_spread(string store)
    {
        await using var database = await TestDatabase.CreateAsync(store);

        // Before: the house was the one row "house".
        await using (var before = Provider(database, 1, WalletMigrations.All))
        {
            await before.GetRequiredService<MigrationRunner>().RunAsync();
            var ledger = before.GetRequiredService<WalletLedger>();
            await ledger.EnsureSystemWalletsAsync();
            Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.OperatorExternal, SystemWallets.House, 1_000, TransferKinds.Funding, "seed", null));
            Assert.Equal(1, await ledger.Database.ScalarInt64Async("SELECT COUNT(*) FROM wallets WHERE kind = 'house'"));
        }

        await using var after = Provider(database, 16, WalletMigrations.All);
        // The database is already up to date, so no migration runs: going from 1 to 16 rows is a
        // matter of settings alone.
        Assert.Equal(0, await after.GetRequiredService<MigrationRunner>().RunAsync());
        var spread = after.GetRequiredService<WalletLedger>();
        // Adds the missing house rows beside the old one, which keeps its 1,000, so the total does
        // not change.
        await spread.EnsureSystemWalletsAsync();
        Assert.Equal(16, await spread.Database.ScalarInt64Async("SELECT COUNT(*) FROM wallets WHERE kind = 'house'"));
        Assert.Equal(1_000, (await spread.FindAsync(SystemWallets.House))!.Balance);

        // The old balance pays, the new rows take stakes, and more than the house holds is refused.
        var (player, _) = await spread.CreatePlayerWalletAsync("acct", "p");
        Assert.NotNull(await spread.MoveNowAsync(SystemWallets.House, player.WalletId, 900, TransferKinds.Payout, "payout", "p-1"));
        Assert.NotNull(await spread.MoveNowAsync(player.WalletId, SystemWallets.House, 50, TransferKinds.Transfer, "stake", null));
        // The house now holds 1,000 - 900 + 50 = 150, so 151 is refused and 150 is the largest
        // payout that can succeed. The refusal must take nothing, or the 150 that follows would
        // fail.
        Assert.Null(await spread.MoveNowAsync(SystemWallets.House, player.WalletId, 151, TransferKinds.Payout, "payout", "p-2"));
        Assert.NotNull(await spread.MoveNowAsync(SystemWallets.House, player.WalletId, 150, TransferKinds.Payout, "payout", "p-3"));
        Assert.Equal(0, (await spread.FindAsync(SystemWallets.House))!.Balance);
        Assert.Equal(0, (await spread.AllWalletsAsync()).Sum(w => w.Balance));
    }

    /// <summary>
    /// Builds the services without touching the database, so the same database can be opened again
    /// with another number of rows. The caller disposes the provider.
    /// </summary>
    private static ServiceProvider Provider(TestDatabase database, int shards, Migration[] migrations)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = database.DataDirectory,
            ["Storage:PostgresConnectionString"] = database.PostgresConnectionString ?? "",
        }).Build();
        var services = new ServiceCollection();
        services.AddLogging();
        services.AddBaizeServerCore(configuration, TimeProvider.System);
        services.AddSingleton<IOptions<WalletSettings>>(Options.Create(new WalletSettings { HouseShards = shards }));
        services.AddSingleton<WalletLedger>();
        services.AddBaizeMigrations([.. BackendMigrations.All, .. migrations]);
        return services.BuildServiceProvider();
    }
}
