using System.Data.Common;

namespace Baize.Server.Storage;

/// <summary>
/// The small data layer every face uses: one statement per call, a read session, or a write
/// transaction. Writes go through <see cref="BeginWriteAsync"/> (or <see cref="ExecuteAsync"/>), never
/// through a read session: on SQLite that is what puts every write of the process in one queue.
/// </summary>
public sealed class SqlDatabase
{
    private readonly IDbConnectionFactory _connections;

    public SqlDatabase(IDbConnectionFactory connections)
    {
        _connections = connections;
    }

    public StorageKind Kind => _connections.Kind;

    /// <summary>A session for reads; each statement sees the latest committed data.</summary>
    public Task<SqlSession> OpenAsync(CancellationToken cancellationToken = default) => _connections.OpenAsync(cancellationToken);

    /// <summary>A write transaction; disposing it without <see cref="SqlSession.CommitAsync"/> rolls it back.</summary>
    public Task<SqlSession> BeginWriteAsync(CancellationToken cancellationToken = default) => _connections.BeginWriteAsync(cancellationToken);

    /// <summary>Runs <paramref name="work"/> in a write transaction, committed when it returns normally.</summary>
    public async Task<T> InTransactionAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken cancellationToken = default)
    {
        await using var session = await BeginWriteAsync(cancellationToken).ConfigureAwait(false);
        var result = await work(session).ConfigureAwait(false);
        await session.CommitAsync().ConfigureAwait(false);
        return result;
    }

    /// <summary>One writing statement, committed on its own.</summary>
    public async Task<int> ExecuteAsync(string sql, params SqlArg[] args)
    {
        if (Kind == StorageKind.Postgres)
        {
            // PostgreSQL commits a lone statement by itself; no transaction round trips around it.
            await using var single = await OpenAsync().ConfigureAwait(false);
            return await single.ExecuteAsync(sql, args).ConfigureAwait(false);
        }

        await using var session = await BeginWriteAsync().ConfigureAwait(false);
        var rows = await session.ExecuteAsync(sql, args).ConfigureAwait(false);
        await session.CommitAsync().ConfigureAwait(false);
        return rows;
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params SqlArg[] args)
    {
        await using var session = await OpenAsync().ConfigureAwait(false);
        return await session.QueryAsync(sql, map, args).ConfigureAwait(false);
    }

    public async Task<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> map, params SqlArg[] args)
        where T : class
    {
        await using var session = await OpenAsync().ConfigureAwait(false);
        return await session.QuerySingleAsync(sql, map, args).ConfigureAwait(false);
    }

    public async Task<long?> ScalarInt64Async(string sql, params SqlArg[] args)
    {
        await using var session = await OpenAsync().ConfigureAwait(false);
        return await session.ScalarInt64Async(sql, args).ConfigureAwait(false);
    }
}
