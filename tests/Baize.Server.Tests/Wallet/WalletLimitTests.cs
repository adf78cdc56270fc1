/*
 * Checks that wallet amounts stay whole and bounded in the operator's command, in a player's
 * transfer and in the database columns. Three tests start a WalletTestBed on the given store, send
 * amounts that must be refused, then read balances back to see that the refusals moved nothing.
 * The last starts no server: it builds two service providers in turn over one TestDatabase, fills
 * the older schema through the first, migrates through the second and compares the rows. Steps
 * inside a test build on the balances left by earlier ones, so their order matters.
 */
using System.Data.Common;
using Baize.Server.Backend;
using Baize.Server.Hosting;
using Baize.Server.Storage;
using Baize.Server.Tests.Support;
using Baize.Server.Wallet;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Baize.Server.Tests.Wallet;

/// <summary>Money stays whole and within bounds: the operator's commands, the ledger's sums and the tables themselves.</summary>
public sealed class WalletLimitTests
{
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task The_operator_cannot_overflow_the_house(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        // The command builds its own configuration, so it is pointed at the bed's database here.
        // MaxBalance goes to the command alone; the bed's server was started without it.
        var overrides = new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = bed.Server.Database.DataDirectory,
            ["Storage:PostgresConnectionString"] = bed.Server.Database.PostgresConnectionString ?? "",
            ["Wallet:MaxBalance"] = "30000000",
        };

        // The probe's two commands first, then the limits around them: per command, then the balance.
        (string Amount, int Exit, string Says)[] cases =
        [
            ("9223372036854775807", 2, "AMOUNT must be a whole number of KES from 1 to 10000000"),
            ("1", 0, "balance 1 KES"),
            ("9223372036854775808", 2, "AMOUNT must be a whole number of KES from 1 to 10000000"),
            ("10000001", 2, "AMOUNT must be a whole number of KES from 1 to 10000000"),
            ("10000000", 0, "balance 10000001 KES"),
            ("10000000", 0, "balance 20000001 KES"),
            ("9999999", 0, "balance 30000000 KES"),
            ("1", 2, "Refused, nothing moved"),
        ];
        // The cases share one house balance and must run in this order: 1, then 10000001, 20000001
        // and 30000000. The last 1 is a valid amount by itself and is refused only because
        // 30000000 is already the maximum.
        foreach (var (amount, exit, says) in cases)
        {
            // Fresh writers for each case keep an earlier message from satisfying a later check.
            // Exit 0 is read from the output, anything else from the errors.
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.Equal(exit, await WalletCommand.RunAsync(["house", "fund", amount], output, errors, overrides));
            Assert.Contains(says, exit == 0 ? output.ToString() : errors.ToString(), StringComparison.Ordinal);
        }

        // The four accepted amounts add up to this: 1 + 10000000 + 10000000 + 9999999. The
        // server's own ledger reads it, so the command's writes are seen from outside the command.
        Assert.Equal(30_000_000, await bed.HouseBalanceAsync());
        var ledger = new StringWriter();
        Assert.Equal(0, await WalletCommand.RunAsync(["ledger", "5"], ledger, new StringWriter(), overrides));
        Assert.EndsWith("held in the system 30000000 KES; books balance", ledger.ToString().TrimEnd(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit applies to the receiving wallet: the house holds 600 after the first purchase, and
    /// a second 600 would make 1200 against a maximum of 1000.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_transfer_past_the_limit_is_refused_and_moves_nothing(string store)
    {
        // The limits on single operations are set to 1000 as well, so 600 passes them and the
        // balance limit is what the second purchase meets.
        await using var bed = await WalletTestBed.StartAsync(store, new Dictionary<string, string?>
        {
            ["Wallet:MaxBalance"] = "1000",
            ["Wallet:MaxTransferAmount"] = "1000",
            ["Wallet:MaxDepositAmount"] = "1000",
            ["Wallet:MaxWithdrawalAmount"] = "1000",
            ["Wallet:MaxFundingAmount"] = "1000",
        });
        var player = await bed.NewPlayerAsync();
        var other = await bed.NewPlayerAsync();
        await bed.DepositAsync(player, 600);
        await bed.DepositAsync(other, 600);
        Assert.True((await player.Wallet.TransferAsync(player.WalletId, bed.House, 600, "Cue purchase", "buy-1")).Succeeded);

        // This player does have the 600, so a lack of funds cannot explain the refusal. Both sides
        // are read afterwards, because a half-done move would show in just one of them.
        var refused = await other.Wallet.TransferAsync(other.WalletId, bed.House, 600, "Cue purchase", "buy-2");
        Assert.Equal(409, refused.StatusCode);
        Assert.Equal("LimitReached", refused.Text("error"));
        Assert.Equal(600, await bed.BalanceAsync(other));
        Assert.Equal(600, await bed.HouseBalanceAsync());
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task The_wallet_tables_take_only_whole_numbers_in_range(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var db = bed.Ledger.Database;
        var player = await bed.NewPlayerAsync();

        // Each statement goes straight to the database, past the checks in the wallet's code, so
        // the table definitions have to refuse the value. The values cover ten quadrillion in both
        // directions and text in a number column.
        var bad = new List<(string Sql, object Value)>
        {
            ("UPDATE wallets SET balance = @v WHERE wallet_id = 'house'", 10_000_000_000_000_000L),
            ("UPDATE wallets SET balance = @v WHERE wallet_id = 'external-mpesa'", -10_000_000_000_000_000L),
            ("UPDATE wallets SET balance = @v WHERE wallet_id = 'house'", "12abc"),
            ("INSERT INTO wallet_transfers (debit_wallet, credit_wallet, amount, kind, narrative, created_at) VALUES ('house', 'hold-withdrawals', @v, 'transfer', '', 0)", 10_000_000_000_000_000L),
            ("INSERT INTO wallet_deposits (deposit_id, wallet_id, amount, channel, phone, status, created_at) VALUES ('d1', '" + player.WalletId + "', @v, 'stk', '254700000000', 'pending', 0)", 10_000_000_000_000_000L),
        };
        if (store == TestStores.Sqlite)
        {
            // PostgreSQL's BIGINT holds whole numbers by type; SQLite's STRICT tables refuse the rest.
            bad.Add(("UPDATE wallets SET balance = @v WHERE wallet_id = 'house'", 1.5));
            // The balance is 0, so the sum is 9.3e18, above the largest 64-bit integer of about
            // 9.22e18. It has no fraction, yet it cannot be stored as an integer.
            bad.Add(("UPDATE wallets SET balance = balance + @v WHERE wallet_id = 'house'", 9.3e18));
            bad.Add(("INSERT INTO wallet_transfers (debit_wallet, credit_wallet, amount, kind, narrative, created_at) VALUES ('house', 'hold-withdrawals', @v, 'transfer', '', 0)", 2.5));
        }

        foreach (var (sql, value) in bad)
        {
            // ThrowsAny accepts subclasses of DbException, which is needed because each database
            // driver throws its own type.
            await Assert.ThrowsAnyAsync<DbException>(() => db.ExecuteAsync(sql, ("@v", value)));
        }

        Assert.Equal(0, await bed.HouseBalanceAsync());
        // The test makes no transfer of its own, so one row here would mean that a refused insert
        // had stayed.
        Assert.Equal(0, await db.ScalarInt64Async("SELECT COUNT(*) FROM wallet_transfers WHERE kind = 'transfer'"));
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_database_of_the_first_schema_migrates_with_every_row(string store)
    {
        await using var database = await TestDatabase.CreateAsync(store);
        // Both providers are built from this one configuration, which is how the second finds the
        // rows that the first wrote.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = database.DataDirectory,
            ["Storage:PostgresConnectionString"] = database.PostgresConnectionString ?? "",
        }).Build();

        // The schema as released before: the backend's and the wallet's first versions.
        // The release before kept the house in one row.
        await using (var old = Provider(configuration, [.. BackendMigrations.All, WalletMigrations.All[0]], houseShards: 1))
        {
            // The tables have to exist before the inserts below, and the system wallets before the
            // moves that name them.
            await old.GetRequiredService<MigrationRunner>().RunAsync();
            var db = old.GetRequiredService<SqlDatabase>();
            await db.ExecuteAsync("INSERT INTO accounts (id, created_at) VALUES ('A1', 1), ('A2', 1), ('A3', 1)");
            // One case each for the payout number: A1 has a readable number with stray spaces, A2
            // has text that is no number, and A3 has only an unrelated record.
            await db.ExecuteAsync("INSERT INTO player_records (account_id, record_key, record_value, is_public, updated_at) VALUES " +
                "('A1', 'profile_number', ' 0712 345678', 0, 1), ('A2', 'profile_number', 'not a number', 0, 1), ('A3', 'PlayerName', 'x', 1, 1)");
            var ledger = old.GetRequiredService<WalletLedger>();
            await ledger.EnsureSystemWalletsAsync();
            var (w1, _) = await ledger.CreatePlayerWalletAsync("A1", "one");
            var (w2, _) = await ledger.CreatePlayerWalletAsync("A2", "two");
            // After the three moves the first player holds 700 - 300 = 400 and the house 300 + 50
            // = 350. The external wallets stand at -700 and -50, so the whole adds up to 0.
            Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.MpesaExternal, w1.WalletId, 700, TransferKinds.Deposit, "M-Pesa deposit", "R1"));
            Assert.NotNull(await ledger.MoveNowAsync(w1.WalletId, SystemWallets.House, 300, TransferKinds.Transfer, "Opening table 1", null));
            Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.OperatorExternal, SystemWallets.House, 50, TransferKinds.Funding, "Operator funding", null));
            // The remaining tables get a row each, so that a migration that drops or empties one
            // of them is noticed.
            await db.ExecuteAsync("INSERT INTO wallet_deposits (deposit_id, wallet_id, amount, channel, phone, status, created_at) VALUES ('dep-1', @w, 40, 'stk', '254700000001', 'pending', 5)", ("@w", w2.WalletId));
            await db.ExecuteAsync("INSERT INTO wallet_entitlements (entitlement_id, kind, winner_account, amount, created_at) VALUES ('match:1', 'match', 'A1', 25, 6)");
            await db.ExecuteAsync("INSERT INTO wallet_idempotency (account_id, idem_key, request_hash, status_code, body, created_at) VALUES ('A1', 'k', 'h', 200, '{}', 7)");
        }

        await using var upgraded = Provider(configuration, [.. BackendMigrations.All, .. WalletMigrations.All]);
        // RunAsync returns how many migrations it applied. The wallet's first one and the
        // backend's are already recorded in this database, which leaves the rest of the wallet's
        // list.
        Assert.Equal(WalletMigrations.All.Length - 1, await upgraded.GetRequiredService<MigrationRunner>().RunAsync());
        var after = upgraded.GetRequiredService<SqlDatabase>();
        var balances = await after.QueryAsync("SELECT wallet_id, balance FROM wallets ORDER BY wallet_id", r => (r.GetString(0), r.GetInt64(1)));
        // Two player wallets and four system wallets. The second provider is set to 16 house
        // shards, but EnsureSystemWalletsAsync is not called on it before this count.
        Assert.Equal(6, balances.Count);
        Assert.Equal(0, balances.Sum(b => b.Item2));
        Assert.Contains((SystemWallets.House, 350L), balances);
        Assert.Equal(3, await after.ScalarInt64Async("SELECT COUNT(*) FROM wallet_transfers"));
        Assert.Equal(1, await after.ScalarInt64Async("SELECT COUNT(*) FROM wallet_deposits WHERE deposit_id = 'dep-1' AND amount = 40"));
        Assert.Equal(1, await after.ScalarInt64Async("SELECT COUNT(*) FROM wallet_entitlements"));
        Assert.Equal(1, await after.ScalarInt64Async("SELECT COUNT(*) FROM wallet_idempotency"));

        // Transfer ids go on from where they were.
        var ledgerAfter = upgraded.GetRequiredService<WalletLedger>();
        // MoveNowAsync returns the new transfer's id. Three rows were carried over, so the next is
        // 4; a numbering that started again would not give it.
        Assert.Equal(4, await ledgerAfter.MoveNowAsync(SystemWallets.House, SystemWallets.WithdrawalHold, 1, TransferKinds.Transfer, "after", null));

        // The number the record named at the upgrade is the wallet's now; an unreadable one is not taken.
        var numbers = await after.QueryAsync("SELECT w.owner_account, p.phone FROM wallet_payout_numbers p JOIN wallets w ON w.wallet_id = p.wallet_id", r => (r.GetString(0), r.GetString(1)));
        // The spaces are dropped and the leading 0 becomes 254, so " 0712 345678" turns into
        // 254712345678. A2 has a wallet but gets no row.
        Assert.Equal([("A1", "254712345678")], numbers);

        if (store == TestStores.Sqlite)
        {
            // The list must match in full and in order, so a new wallet table has to be added here
            // too. The underscore sorts before "s", which puts "wallets" last.
            var strict = await after.QueryAsync("SELECT name FROM pragma_table_list WHERE strict = 1 AND name LIKE 'wallet%' ORDER BY name", r => r.GetString(0));
            Assert.Equal(["wallet_deposits", "wallet_entitlements", "wallet_idempotency", "wallet_payout_numbers", "wallet_transfers", "wallet_withdrawals", "wallets"], strict);
            Assert.Empty(await after.QueryAsync("PRAGMA foreign_key_check", r => r.GetString(0)));
        }
    }

    /// <summary>
    /// Builds the services without starting a host, so migrations run only when the test calls the
    /// runner. The caller picks the migration list, and with it the schema version, and
    /// WalletSettings is given directly to fix the shard count.
    /// </summary>
    private static ServiceProvider Provider(IConfiguration configuration, Migration[] migrations, int houseShards = 16)
    {
        var services = new ServiceCollection();
        services.AddLogging();
        services.AddBaizeServerCore(configuration, TimeProvider.System);
        services.AddSingleton<IOptions<WalletSettings>>(Options.Create(new WalletSettings { HouseShards = houseShards }));
        services.AddSingleton<WalletLedger>();
        services.AddBaizeMigrations(migrations);
        return services.BuildServiceProvider();
    }
}
