using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Baize.Server.Storage;

/// <summary>The embedded default: one SQLite file in write-ahead-log mode, so readers never wait for a writer.</summary>
public sealed class SqliteConnectionFactory : IDbConnectionFactory, IDisposable
{
    private readonly string _connectionString;
    private readonly string _synchronousPragma;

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
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        // WAL is a property of the file and survives reopening.
        command.CommandText = "PRAGMA journal_mode=WAL;";
        command.ExecuteNonQuery();
    }

    public StorageKind Kind => StorageKind.Sqlite;

    public string FilePath => new SqliteConnectionStringBuilder(_connectionString).DataSource;

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            // A per-connection setting. FULL by default: a committed write (a ledger entry, say) survives
            // a power cut; NORMAL is faster and never corrupts the file but may lose the last commits.
            await using (var command = connection.CreateCommand())
            {
                command.CommandText = _synchronousPragma;
                await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }

            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Closes the pooled connections, so a stopped server leaves its file closed and checkpointed.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
