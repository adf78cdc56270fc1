using Npgsql;

namespace Baize.Server.Storage;

/// <summary>PostgreSQL through one pooled Npgsql data source; its own row locks order concurrent writers.</summary>
public sealed class PostgresConnectionFactory : IDbConnectionFactory, ISqlSessionOwner, IAsyncDisposable, IDisposable
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresConnectionFactory(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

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
