/*
 * Brings the database schema up to date and records each applied step in schema_migrations.
 * RunAsync rejects duplicate versions, creates the history table in a transaction of its own, then
 * gives each migration a transaction that locks, looks it up, runs its SQL and records it. The
 * lock must come before the lookup, or two nodes could both find a version missing. A failure
 * rolls back only the migration in hand; earlier ones stay committed and are skipped on the next
 * run.
 */
using Microsoft.Extensions.Logging;

namespace Baize.Server.Storage;

/// <summary>Applies every registered migration that the database has not seen, each in its own transaction.</summary>
public sealed class MigrationRunner
{
    private const string CreateHistory =
        "CREATE TABLE IF NOT EXISTS schema_migrations (scope TEXT NOT NULL, version BIGINT NOT NULL, " +
        "description TEXT NOT NULL, applied_at BIGINT NOT NULL, PRIMARY KEY (scope, version))";

    private readonly SqlDatabase _database;
    private readonly IEnumerable<Migration> _migrations;
    private readonly TimeProvider _time;
    private readonly ILogger<MigrationRunner> _log;

    public MigrationRunner(SqlDatabase database, IEnumerable<Migration> migrations, TimeProvider time, ILogger<MigrationRunner> log)
    {
        _database = database;
        _migrations = migrations;
        _time = time;
        _log = log;
    }

    /// <returns>How many migrations were applied now.</returns>
    public async Task<int> RunAsync(CancellationToken cancellationToken = default)
    {
        var all = _migrations.ToList();
        // Without this check the second of two entries for, say, ("wallet", 3) would find the
        // first one's history row and be skipped silently.
        var duplicate = all.GroupBy(m => (m.Scope, m.Version)).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new InvalidOperationException($"Migration {duplicate.Key.Scope} v{duplicate.Key.Version} is registered twice.");
        }

        await _database.InTransactionAsync(async session =>
        {
            await LockAsync(session).ConfigureAwait(false);
            await session.ExecuteAsync(CreateHistory).ConfigureAwait(false);
            return true;
        }, cancellationToken).ConfigureAwait(false);
        var applied = 0;
        // Registration order does not matter: scopes run one after another by ordinal name, and
        // versions compare as numbers, so 2 runs before 10.
        foreach (var migration in all.OrderBy(m => m.Scope, StringComparer.Ordinal).ThenBy(m => m.Version))
        {
            cancellationToken.ThrowIfCancellationRequested();
            var done = await _database.InTransactionAsync(async session =>
            {
                await LockAsync(session).ConfigureAwait(false);
                var seen = await session.ScalarInt64Async(
                    "SELECT COUNT(*) FROM schema_migrations WHERE scope = @scope AND version = @version",
                    ("@scope", migration.Scope), ("@version", (long)migration.Version)).ConfigureAwait(false);
                // Returning false still commits, but nothing was written; it just ends the
                // transaction and releases the lock.
                if (seen > 0)
                {
                    return false;
                }

                // The schema change and its history row share one transaction, so a version is
                // never recorded without its SQL having succeeded.
                await session.ExecuteAsync(migration.SqlFor(session.Kind)).ConfigureAwait(false);
                await session.ExecuteAsync(
                    "INSERT INTO schema_migrations (scope, version, description, applied_at) VALUES (@scope, @version, @description, @at)",
                    ("@scope", migration.Scope), ("@version", (long)migration.Version), ("@description", migration.Description),
                    ("@at", _time.GetUtcNow().ToUnixTimeMilliseconds())).ConfigureAwait(false);
                return true;
            }, cancellationToken).ConfigureAwait(false);

            // InTransactionAsync returns only after the commit, so a migration that was rolled
            // back is neither counted nor logged.
            if (done)
            {
                applied++;
                _log.LogInformation("Applied migration {Scope} v{Version}: {Description}", migration.Scope, migration.Version, migration.Description);
            }
        }

        return applied;
    }

    /// <summary>
    /// Nodes of a cluster start together on one PostgreSQL: each migration's transaction first takes one
    /// advisory lock, so a second node waits, then sees the version applied. SQLite has one writer anyway.
    /// </summary>
    private static async Task LockAsync(SqlSession session)
    {
        if (session.Kind == StorageKind.Postgres)
        {
            // PostgreSQL releases this lock itself at commit or rollback. Nodes exclude each other
            // only while they use the same key.
            await session.ExecuteAsync("SELECT pg_advisory_xact_lock(7750029)").ConfigureAwait(false);
        }
    }
}
