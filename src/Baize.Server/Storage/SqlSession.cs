using System.Data.Common;

namespace Baize.Server.Storage;

/// <summary>
/// One open connection, for reads or inside a write transaction. Statements are fixed SQL text with
/// named parameters ("@name"); both SQLite and Npgsql accept that form, so one statement serves both.
/// </summary>
public sealed class SqlSession : IAsyncDisposable
{
    private readonly ISqlSessionOwner _owner;
    private readonly List<SqlStatement> _queued = [];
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

        await FlushQueuedAsync().ConfigureAwait(false);
        _committed = true;
        await _owner.CommitAsync(this).ConfigureAwait(false);
    }

    /// <summary>
    /// A write whose count of rows nobody reads. On PostgreSQL it travels with the session's next
    /// <see cref="ExecuteBatchAsync"/> in the same round trip (every other statement, and the commit,
    /// send it first on its own); on SQLite, where a statement costs no round trip, it runs at once.
    /// Either way it runs before anything the session does after it, and a failure fails the transaction.
    /// </summary>
    public async Task QueueAsync(string sql, params SqlArg[] args)
    {
        if (Kind == StorageKind.Postgres && IsWrite)
        {
            EnsureOpen();
            _queued.Add(new SqlStatement(sql, args));
            return;
        }

        await ExecuteAsync(sql, args).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs <paramref name="statements"/> in order, after any queued ones, and returns each one's count
    /// of rows affected. On PostgreSQL they go to the server in one round trip; a failing one fails the
    /// transaction, so the caller must not commit then (the ones before it may have run).
    /// </summary>
    public async Task<int[]> ExecuteBatchAsync(params SqlStatement[] statements)
    {
        EnsureOpen();
        if (Kind != StorageKind.Postgres || !Connection.CanCreateBatch)
        {
            await FlushQueuedAsync().ConfigureAwait(false);
            var counts = new int[statements.Length];
            for (var i = 0; i < statements.Length; i++)
            {
                counts[i] = await ExecuteAsync(statements[i].Sql, statements[i].Args).ConfigureAwait(false);
            }

            return counts;
        }

        var queued = _queued.Count;
        await using var batch = Connection.CreateBatch();
        batch.Transaction = Transaction;
        foreach (var statement in _queued.Concat(statements))
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = statement.Sql;
            foreach (var arg in statement.Args)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = arg.Name;
                parameter.Value = arg.Value ?? DBNull.Value;
                command.Parameters.Add(parameter);
            }

            batch.BatchCommands.Add(command);
        }

        _queued.Clear();
        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
        var affected = new int[statements.Length];
        for (var i = 0; i < statements.Length; i++)
        {
            affected[i] = batch.BatchCommands[queued + i].RecordsAffected;
        }

        return affected;
    }

    public async Task<int> ExecuteAsync(string sql, params SqlArg[] args)
    {
        await FlushQueuedAsync().ConfigureAwait(false);
        await using var command = Prepare(sql, args);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params SqlArg[] args)
    {
        await FlushQueuedAsync().ConfigureAwait(false);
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
        await FlushQueuedAsync().ConfigureAwait(false);
        await using var command = Prepare(sql, args);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false) ? map(reader) : null;
    }

    public async Task<long?> ScalarInt64Async(string sql, params SqlArg[] args)
    {
        await FlushQueuedAsync().ConfigureAwait(false);
        await using var command = Prepare(sql, args);
        var value = await command.ExecuteScalarAsync().ConfigureAwait(false);
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>An uncommitted write is rolled back: a failure half-way leaves nothing behind.</summary>
    public ValueTask DisposeAsync() =>
        Interlocked.Exchange(ref _ended, 1) == 0 ? _owner.EndAsync(this, _committed) : ValueTask.CompletedTask;

    private async Task FlushQueuedAsync()
    {
        if (_queued.Count > 0)
        {
            await ExecuteBatchAsync().ConfigureAwait(false);
        }
    }

    private void EnsureOpen()
    {
        if (_committed || Volatile.Read(ref _ended) != 0)
        {
            throw new InvalidOperationException("The session has ended.");
        }
    }

    private DbCommand Prepare(string sql, SqlArg[] args)
    {
        EnsureOpen();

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
