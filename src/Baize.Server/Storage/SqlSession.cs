using System.Data.Common;

namespace Baize.Server.Storage;

/// <summary>
/// One open connection, optionally inside a transaction. Statements are fixed SQL text with named
/// parameters ("@name"); both SQLite and Npgsql accept that form, so one statement serves both.
/// </summary>
public sealed class SqlSession : IAsyncDisposable
{
    private readonly DbConnection _connection;
    private DbTransaction? _transaction;

    internal SqlSession(DbConnection connection, StorageKind kind)
    {
        _connection = connection;
        Kind = kind;
    }

    public StorageKind Kind { get; }

    public async Task BeginAsync(CancellationToken cancellationToken = default)
    {
        _transaction = await _connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task CommitAsync(CancellationToken cancellationToken = default)
    {
        if (_transaction is null)
        {
            throw new InvalidOperationException("No transaction to commit.");
        }

        await _transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        await _transaction.DisposeAsync().ConfigureAwait(false);
        _transaction = null;
    }

    public async Task<int> ExecuteAsync(string sql, params SqlArg[] args)
    {
        await using var command = Prepare(sql, args);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params SqlArg[] args)
    {
        await using var command = Prepare(sql, args);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<T>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            rows.Add(map(reader));
        }

        return rows;
    }

    public async Task<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> map, params SqlArg[] args)
        where T : class
    {
        await using var command = Prepare(sql, args);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false) ? map(reader) : null;
    }

    public async Task<long?> ScalarInt64Async(string sql, params SqlArg[] args)
    {
        await using var command = Prepare(sql, args);
        var value = await command.ExecuteScalarAsync().ConfigureAwait(false);
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        if (_transaction is not null)
        {
            // An uncommitted transaction is rolled back: a failure half-way leaves nothing behind.
            await _transaction.DisposeAsync().ConfigureAwait(false);
        }

        await _connection.DisposeAsync().ConfigureAwait(false);
    }

    private DbCommand Prepare(string sql, SqlArg[] args)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = _transaction;
        foreach (var arg in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = arg.Name;
            parameter.Value = arg.Value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }
}
