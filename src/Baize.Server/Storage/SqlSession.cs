using System.Data.Common;

namespace Baize.Server.Storage;

/// <summary>
/// One open connection, for reads or inside a write transaction. Statements are fixed SQL text with
/// named parameters ("@name"); both SQLite and Npgsql accept that form, so one statement serves both.
/// </summary>
public sealed class SqlSession : IAsyncDisposable
{
    private readonly ISqlSessionOwner _owner;
    private bool _committed;
    private int _ended;

    internal SqlSession(DbConnection connection, StorageKind kind, ISqlSessionOwner owner, bool write, DbTransaction? transaction = null)
    {
        Connection = connection;
        Kind = kind;
        _owner = owner;
        IsWrite = write;
        Transaction = transaction;
    }

    public StorageKind Kind { get; }

    /// <summary>True for a session begun by <see cref="SqlDatabase.BeginWriteAsync"/>.</summary>
    public bool IsWrite { get; }

    internal DbConnection Connection { get; }

    internal DbTransaction? Transaction { get; }

    /// <summary>Commits the write transaction; when it returns, the work is durable. The session takes no more statements.</summary>
    public async Task CommitAsync()
    {
        if (!IsWrite || _committed || Volatile.Read(ref _ended) != 0)
        {
            throw new InvalidOperationException("No open write transaction to commit.");
        }

        _committed = true;
        await _owner.CommitAsync(this).ConfigureAwait(false);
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

    /// <summary>An uncommitted write is rolled back: a failure half-way leaves nothing behind.</summary>
    public ValueTask DisposeAsync() =>
        Interlocked.Exchange(ref _ended, 1) == 0 ? _owner.EndAsync(this, _committed) : ValueTask.CompletedTask;

    private DbCommand Prepare(string sql, SqlArg[] args)
    {
        if (_committed || Volatile.Read(ref _ended) != 0)
        {
            throw new InvalidOperationException("The session has ended.");
        }

        var command = Connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = Transaction;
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
