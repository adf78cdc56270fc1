/*
 * Checks on both stores how a write session treats queued and batched SQL, and how wallet moves
 * behave when part of a batch is refused. StartAsync builds a service provider over a fresh test
 * database, runs the migrations and creates the system wallets, with the house spread over 16
 * rows. The first two tests drive SqlDatabase sessions directly with the InsertWallet statement;
 * the last goes through WalletLedger. A session disposed without CommitAsync must leave nothing
 * behind, and the tests confirm this by reading through the database after the session is gone.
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
/// Statements sent together in one round trip (a batch, and writes queued ahead of it): each is
/// counted on its own, queued writes run first and land only with the commit, and a refused balance
/// update in a batch moves no money.
/// </summary>
public sealed class BatchedMovementTests
{
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_batch_counts_each_statement_after_the_queued_writes(string store)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        await using var provider = await StartAsync(database);
        var db = provider.GetRequiredService<SqlDatabase>();

        await using (var session = await db.BeginWriteAsync())
        {
            await session.QueueAsync(InsertWallet, ("@w", "wq"), ("@o", "acct-q"));
            // The queued insert has no count of its own in the result. The first update finds wq,
            // which exists only because the insert ran first, giving 1; w-none matches no row,
            // giving 0; the label update touches the 16 house rows set up by StartAsync.
            var counts = await session.ExecuteBatchAsync(
                new SqlStatement("UPDATE wallets SET balance = balance + 5 WHERE wallet_id = @w", ("@w", "wq")),
                new SqlStatement("UPDATE wallets SET balance = balance + 5 WHERE wallet_id = @w", ("@w", "w-none")),
                new SqlStatement("UPDATE wallets SET label = 'x' WHERE wallet_id LIKE 'house%'"));
            Assert.Equal([1, 0, 16], counts);
            await session.CommitAsync();
        }

        // Read outside the session: the wallet was inserted with 0 and gained 5, so both the
        // queued insert and the batch were committed.
        Assert.Equal(5, await db.ScalarInt64Async("SELECT balance FROM wallets WHERE wallet_id = 'wq'"));
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_queued_write_lands_with_the_commit_and_only_with_it(string store)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        await using var provider = await StartAsync(database);
        var db = provider.GetRequiredService<SqlDatabase>();

        await using (var committed = await db.BeginWriteAsync())
        {
            await committed.QueueAsync(InsertWallet, ("@w", "wc"), ("@o", "acct-c"));
            await committed.CommitAsync();
        }

        await using (var abandoned = await db.BeginWriteAsync())
        {
            await abandoned.QueueAsync(InsertWallet, ("@w", "wr"), ("@o", "acct-r"));
            // Running a batch sends the queued insert to the database ahead of it, so this covers
            // the rollback of writes that really ran, not just of ones still waiting in the queue.
            await abandoned.ExecuteBatchAsync(new SqlStatement("UPDATE wallets SET balance = 9 WHERE wallet_id = @w", ("@w", "wc")));
        }

        // A statement read back in the same transaction sees the queued write before it.
        await using (var reading = await db.BeginWriteAsync())
        {
            await reading.QueueAsync(InsertWallet, ("@w", "ws"), ("@o", "acct-s"));
            Assert.Equal(1, await reading.ScalarInt64Async("SELECT COUNT(*) FROM wallets WHERE wallet_id = 'ws'"));
        }

        // wc was committed with balance 0, and the abandoned session's 9 must not show. The wr and
        // ws inserts ran in sessions that were never committed, so neither row may exist.
        Assert.Equal(0, await db.ScalarInt64Async("SELECT balance FROM wallets WHERE wallet_id = 'wc'"));
        Assert.Equal(0, await db.ScalarInt64Async("SELECT COUNT(*) FROM wallets WHERE wallet_id IN ('wr', 'ws')"));
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_refused_update_in_a_batch_moves_no_money(string store)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        await using var provider = await StartAsync(database);
        var ledger = provider.GetRequiredService<WalletLedger>();
        var (player, _) = await ledger.CreatePlayerWalletAsync("acct", "p");
        // Gives the player 5, which makes the later amounts meaningful: 6 is too much, 2 would be
        // affordable, and 5 empties the wallet exactly.
        Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.OperatorExternal, player.WalletId, 5, TransferKinds.Funding, "seed", null));

        // Too little money: the house's credit travelled in the same batch and is rolled back with it.
        Assert.Null(await ledger.MoveNowAsync(player.WalletId, SystemWallets.House, 6, TransferKinds.Transfer, "stake", null));
        // No such wallet to credit: the debit before it is rolled back too.
        await Assert.ThrowsAsync<InvalidOperationException>(() => ledger.MoveNowAsync(player.WalletId, "w-none", 2, TransferKinds.PlayerTransfer, "gift", null));
        // A stake that fits moves exactly its amount.
        Assert.NotNull(await ledger.MoveNowAsync(player.WalletId, SystemWallets.House, 5, TransferKinds.Transfer, "stake", null));

        // Only the seed and the last stake took effect: the player has 5 - 5 = 0, the house 5 and
        // the external account -5, which sum to 0. The two transfer rows show that the refused
        // moves left no record either.
        Assert.Equal(0, (await ledger.FindAsync(player.WalletId))!.Balance);
        Assert.Equal(5, (await ledger.FindAsync(SystemWallets.House))!.Balance);
        Assert.Equal(0, (await ledger.AllWalletsAsync()).Sum(w => w.Balance));
        Assert.Equal(2, await ledger.Database.ScalarInt64Async("SELECT COUNT(*) FROM wallet_transfers"));
        Assert.Equal(player.WalletId, await ledger.FindWalletIdAsync("acct"));
        Assert.Null(await ledger.FindWalletIdAsync("acct-without-wallet"));
    }

    private const string InsertWallet =
        "INSERT INTO wallets (wallet_id, kind, owner_account, label, balance, created_at) VALUES (@w, 'player', @o, 'p', 0, 0)";

    /// <summary>
    /// The order matters: the migrations create the tables that EnsureSystemWalletsAsync then
    /// fills. The caller owns the returned provider and must dispose it.
    /// </summary>
    private static async Task<ServiceProvider> StartAsync(TestDatabase database)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = database.DataDirectory,
            ["Storage:PostgresConnectionString"] = database.PostgresConnectionString ?? "",
        }).Build();
        var services = new ServiceCollection();
        services.AddLogging();
        services.AddBaizeServerCore(configuration, TimeProvider.System);
        // The batch count test expects exactly this number of house rows, so change the two
        // together.
        services.AddSingleton<IOptions<WalletSettings>>(Options.Create(new WalletSettings { HouseShards = 16 }));
        services.AddSingleton<WalletLedger>();
        services.AddBaizeMigrations([.. BackendMigrations.All, .. WalletMigrations.All]);
        var provider = services.BuildServiceProvider();
        await provider.GetRequiredService<MigrationRunner>().RunAsync();
        await provider.GetRequiredService<WalletLedger>().EnsureSystemWalletsAsync();
        return provider;
    }
}
