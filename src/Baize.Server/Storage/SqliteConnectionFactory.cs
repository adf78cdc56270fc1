using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Baize.Server.Storage;

/// <summary>
/// The embedded default: one SQLite file in write-ahead-log mode, so readers never wait for the
/// writer. Reads use a small pool of read-only connections; every write goes through the one
/// <see cref="SqliteWriter"/>. The connections are this class's own, each set up once when opened:
/// nothing depends on what a shared pool leaves in a connection.
/// </summary>
public sealed class SqliteConnectionFactory : IDbConnectionFactory, ISqlSessionOwner, IDisposable
{
    private const int MaxIdleReaders = 64;

    // Other processes (the title-data and wallet commands) may write the same file; SQLite's own busy
    // handler then waits for their commit. Within this process the writer never meets a busy file.
    private const string BusyTimeoutPragma = "PRAGMA busy_timeout=10000;";

    private readonly string _connectionString;
    private readonly string _synchronousPragma;
    private readonly ConcurrentBag<SqliteConnection> _idleReaders = [];
    private readonly SqliteWriter _writer;
    private volatile bool _disposed;

    /// <param name="synchronous">"FULL" (every commit reaches the disk), "NORMAL" or "EXTRA".</param>
    public SqliteConnectionFactory(string path, string synchronous = "FULL")
    {
        // Checked against a fixed list: the pragma cannot take a parameter.
        _synchronousPragma = synchronous.ToUpperInvariant() switch
        {
            "FULL" => "PRAGMA synchronous=FULL;",
            "NORMAL" => "PRAGMA synchronous=NORMAL;",
            "EXTRA" => "PRAGMA synchronous=EXTRA;",
            _ => throw new ArgumentException($"Storage:SqliteSynchronous must be FULL, NORMAL or EXTRA, not '{synchronous}'.", nameof(synchronous)),
        };

        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();

        // WAL is a property of the file and survives reopening.
        using (var connection = Open("PRAGMA journal_mode=WAL;"))
        {
        }

        // A per-connection setting, so the writer's alone counts. FULL by default: a committed write
        // (a ledger entry, say) survives a power cut; NORMAL is faster and never corrupts the file but
        // may lose the last commits.
        _writer = new SqliteWriter(() => Open(_synchronousPragma + BusyTimeoutPragma));
    }

    public StorageKind Kind => StorageKind.Sqlite;

    public string FilePath => new SqliteConnectionStringBuilder(_connectionString).DataSource;

    public Task<SqlSession> OpenAsync(CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_idleReaders.TryTake(out var connection))
        {
            // Read-only, so a write that took the wrong path fails loudly instead of racing the writer.
            connection = Open(BusyTimeoutPragma + "PRAGMA query_only=ON;");
        }

        return Task.FromResult(new SqlSession(connection, StorageKind.Sqlite, this, write: false));
    }

    public Task<SqlSession> BeginWriteAsync(CancellationToken cancellationToken = default) => _writer.BeginAsync();

    Task ISqlSessionOwner.CommitAsync(SqlSession session) => throw new InvalidOperationException("A read session has nothing to commit.");

    ValueTask ISqlSessionOwner.EndAsync(SqlSession session, bool committed)
    {
        var connection = (SqliteConnection)session.Connection;
        // Only a connection back in its idle state is kept: one left inside a transaction is closed.
        if (!_disposed && connection.State == System.Data.ConnectionState.Open
            && SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) != 0 && _idleReaders.Count < MaxIdleReaders)
        {
            _idleReaders.Add(connection);
        }
        else
        {
            connection.Dispose();
        }

        return ValueTask.CompletedTask;
    }

    /// <summary>Commits what the writer holds and closes every connection, so a stopped server leaves its file closed and checkpointed.</summary>
    public void Dispose()
    {
        _disposed = true;
        _writer.Dispose();
        while (_idleReaders.TryTake(out var connection))
        {
            connection.Dispose();
        }
    }

    private SqliteConnection Open(string pragmas)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = pragmas;
            command.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }
}
