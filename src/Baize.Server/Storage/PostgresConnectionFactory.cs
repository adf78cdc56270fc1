using Npgsql;

namespace Baize.Server.Storage;

/// <summary>
/// PostgreSQL through one pooled Npgsql data source; its own row locks order concurrent writers.
/// The server sends a few dozen fixed statements over and over, so each connection prepares them
/// (parsed and planned once, not per call), and a connection back in the pool is not reset: the server
/// sets no session state, and a reset would throw the prepared statements away.
/// A connection string that sets either option itself keeps its own value.
/// </summary>
public sealed class PostgresConnectionFactory : IDbConnectionFactory, ISqlSessionOwner, IAsyncDisposable, IDisposable
{
    private const int PreparedStatements = 128;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresConnectionFactory(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(Tuned(connectionString));
    }

    /// <summary>The connection string with statement preparation on and the pool's reset off, unless it says otherwise.</summary>
    public static string Tuned(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The keys as written, without Npgsql's defaults filled in.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!Mentions(given, "Max Auto Prepare", "MaxAutoPrepare"))
        {
            builder.MaxAutoPrepare = PreparedStatements;
        }

        if (!Mentions(given, "No Reset On Close", "NoResetOnClose"))
        {
            builder.NoResetOnClose = true;
        }

        return builder.ConnectionString;
    }

    private static bool Mentions(System.Data.Common.DbConnectionStringBuilder given, params string[] keys) =>
        keys.Any(given.ContainsKey);

    public StorageKind Kind => StorageKind.Postgres;

    public async Task<SqlSession> OpenAsync(CancellationToken cancellationToken = default)
    {
        var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return new SqlSession(connection, StorageKind.Postgres, this, write: false);
    }

    public async Task<SqlSession> BeginWriteAsync(CancellationToken cancellationToken = default)
    {
        var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            return new SqlSession(connection, StorageKind.Postgres, this, write: true, transaction);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    Task ISqlSessionOwner.CommitAsync(SqlSession session) => session.Transaction!.CommitAsync();

    async ValueTask ISqlSessionOwner.EndAsync(SqlSession session, bool committed)
    {
        try
        {
            if (session.Transaction is not null)
            {
                await session.Transaction.DisposeAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            await session.Connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    public void Dispose() => _dataSource.Dispose();
}
