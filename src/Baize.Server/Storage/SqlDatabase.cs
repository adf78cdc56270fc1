using System.Data.Common;

namespace Baize.Server.Storage;

/// <summary>The small data layer every face uses: one statement per call, or a session for a transaction.</summary>
public sealed class SqlDatabase
{
    private readonly IDbConnectionFactory _connections;

    public SqlDatabase(IDbConnectionFactory connections)
    {
        _connections = connections;
    }

    public StorageKind Kind => _connections.Kind;

    public async Task<SqlSession> OpenAsync(CancellationToken cancellationToken = default)
    {
        var connection = await _connections.OpenAsync(cancellationToken).ConfigureAwait(false);
        return new SqlSession(connection, _connections.Kind);
    }

    /// <summary>Runs <paramref name="work"/> in a transaction, committed when it returns normally.</summary>
    public async Task<T> InTransactionAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken cancellationToken = default)
    {
        await using var session = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await session.BeginAsync(cancellationToken).ConfigureAwait(false);
        var result = await work(session).ConfigureAwait(false);
        await session.CommitAsync(cancellationToken).ConfigureAwait(false);
        return result;
    }

    public async Task<int> ExecuteAsync(string sql, params SqlArg[] args)
    {
        await using var session = await OpenAsync().ConfigureAwait(false);
        return await session.ExecuteAsync(sql, args).ConfigureAwait(false);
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
