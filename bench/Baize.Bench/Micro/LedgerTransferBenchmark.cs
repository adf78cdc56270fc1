/*
 * Times a transfer of 1 from a funded player wallet to the house, through WalletLedger on a SQLite
 * file in a temporary folder. Setup goes in order: migrations, system wallets, the player's
 * wallet, then its funding. The transfers share that one ledger and wallet, so the balance runs
 * down across invocations until cleanup deletes the folder.
 */
using Baize.Server.Storage;
using Baize.Server.Wallet;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;

namespace Baize.Bench.Micro;

/// <summary>One ledger transfer (a stake to the house) in its own transaction, on SQLite with every commit on disk.</summary>
[MemoryDiagnoser]
public class LedgerTransferBenchmark
{
    private string _folder = "";
    private SqliteConnectionFactory? _connections;
    private WalletLedger? _ledger;
    private string _player = "";

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _folder = Directory.CreateTempSubdirectory("baize-bench-ledger-").FullName;
        _connections = new SqliteConnectionFactory(Path.Combine(_folder, "ledger.db"));
        var database = new SqlDatabase(_connections);
        await new MigrationRunner(database, [.. Baize.Server.Backend.BackendMigrations.All, .. WalletMigrations.All], TimeProvider.System, NullLogger<MigrationRunner>.Instance).RunAsync();
        _ledger = new WalletLedger(database, TimeProvider.System, Microsoft.Extensions.Options.Options.Create(new WalletSettings()));
        await _ledger.EnsureSystemWalletsAsync();
        _player = (await _ledger.CreatePlayerWalletAsync("bench-account", "bench")).Wallet.WalletId;
        // Each transfer takes 1, so this funding lasts 1,000,000,000 of them; after 1,000 the
        // wallet still holds 999,999,000.
        await _ledger.MoveNowAsync(SystemWallets.OperatorExternal, _player, 1_000_000_000, TransferKinds.Funding, "bench", null);
    }

    /// <summary>
    /// BenchmarkDotNet awaits the returned task, so the time runs to the transfer's completion.
    /// </summary>
    [Benchmark]
    public Task<long?> Transfer() =>
        _ledger!.MoveNowAsync(_player, SystemWallets.House, 1, TransferKinds.Transfer, "Opening table 1 – 1 KES", null);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Connections go first, as Windows refuses to delete a file that is still open.
        _connections?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
