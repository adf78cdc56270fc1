using Microsoft.Data.Sqlite;

namespace Baize.Server.Storage;

/// <summary>
/// The process's one way to write a SQLite file. SQLite has one writer at a time, so the writes of
/// every face queue here, in arrival order, for a single connection that holds the write lock
/// (BEGIN IMMEDIATE) instead of contending for it and sleeping in a busy handler.
/// <para>
/// Group commit: each write is a savepoint inside a batch transaction. A write that commits while
/// others wait hands the open batch on; the last one (or the <see cref="MaxBatch"/>th) commits it, and
/// only then does any of them hear it succeeded. One fsync then serves many writes, and a failed
/// commit fails every write in the batch, so nothing reports success that is not on disk.
/// </para>
/// </summary>
internal sealed class SqliteWriter : ISqlSessionOwner, IDisposable
{
    private const int MaxBatch = 64;
    private const string Savepoint = "baize_write";

    private readonly SemaphoreSlim _turn = new(1, 1);
    private readonly Func<SqliteConnection> _open;
    private readonly List<TaskCompletionSource> _batch = [];
    private SqliteConnection? _connection;
    private bool _batchOpen;
    private bool _disposed;
    private int _waiting;

    public SqliteWriter(Func<SqliteConnection> open)
    {
        _open = open;
    }

    public async Task<SqlSession> BeginAsync()
    {
        Interlocked.Increment(ref _waiting);
        // Not cancellable: a batch handed on to a waiter must be committed by it.
        await _turn.WaitAsync().ConfigureAwait(false);
        Interlocked.Decrement(ref _waiting);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _connection ??= _open();
            if (!_batchOpen)
            {
                Run("BEGIN IMMEDIATE");
                _batchOpen = true;
            }

            Run("SAVEPOINT " + Savepoint);
            return new SqlSession(_connection, StorageKind.Sqlite, this, write: true);
        }
        catch
        {
            EndTurn();
            throw;
        }
    }

    async Task ISqlSessionOwner.CommitAsync(SqlSession session)
    {
        TaskCompletionSource committed;
        try
        {
            Run("RELEASE " + Savepoint);
            committed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _batch.Add(committed);
        }
        catch
        {
            TryRollBackToSavepoint();
            EndTurn();
            throw;
        }

        EndTurn();
        await committed.Task.ConfigureAwait(false);
    }

    ValueTask ISqlSessionOwner.EndAsync(SqlSession session, bool committed)
    {
        if (!committed)
        {
            TryRollBackToSavepoint();
            EndTurn();
        }

        // A committed session's turn ended with its commit.
        return ValueTask.CompletedTask;
    }

    public void Dispose()
    {
        // Waits briefly for a running write; a server stopping mid-write loses only that uncommitted write.
        var entered = _turn.Wait(TimeSpan.FromSeconds(5));
        try
        {
            _disposed = true;
            if (_batchOpen)
            {
                CommitBatch();
            }

            _connection?.Dispose();
            _connection = null;
        }
        finally
        {
            if (entered)
            {
                _turn.Release();
            }
        }
    }

    /// <summary>Called holding the turn: hands the batch on to a waiting write, or commits it; then lets the next write in.</summary>
    private void EndTurn()
    {
        try
        {
            if (_batchOpen && _connection is not null && InAutocommit(_connection))
            {
                // SQLite rolled the whole transaction back (an I/O error, a full disk): the batch is gone.
                FailBatch(new InvalidOperationException("The database rolled back a batch of writes."));
            }

            if (_batchOpen && (Volatile.Read(ref _waiting) == 0 || _batch.Count >= MaxBatch || _disposed))
            {
                CommitBatch();
            }
        }
        finally
        {
            _turn.Release();
        }
    }

    private void CommitBatch()
    {
        try
        {
            Run("COMMIT");
        }
        catch (Exception e)
        {
            try
            {
                Run("ROLLBACK");
            }
            catch (SqliteException)
            {
                Reopen();
            }

            FailBatch(e);
            return;
        }

        _batchOpen = false;
        foreach (var write in _batch)
        {
            write.TrySetResult();
        }

        _batch.Clear();
    }

    private void FailBatch(Exception e)
    {
        _batchOpen = false;
        foreach (var write in _batch)
        {
            write.TrySetException(e);
        }

        _batch.Clear();
    }

    private void TryRollBackToSavepoint()
    {
        if (_connection is null || InAutocommit(_connection))
        {
            return;
        }

        try
        {
            Run("ROLLBACK TO " + Savepoint);
            Run("RELEASE " + Savepoint);
        }
        catch (SqliteException)
        {
            // The connection is in no state to go on: the batch fails and a fresh connection takes over.
            FailBatch(new InvalidOperationException("The database connection failed during a write."));
            Reopen();
        }
    }

    private void Reopen()
    {
        _batchOpen = false;
        _connection?.Dispose();
        _connection = null;
    }

    private void Run(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static bool InAutocommit(SqliteConnection connection) =>
        SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) != 0;
}
