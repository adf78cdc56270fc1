using Baize.Engine.Platform.Backend;
using Baize.Server.Storage;

namespace Baize.Server.Backend.Records;

/// <summary>Per-player records: string values under string keys, each public or private.</summary>
public sealed class RecordStore
{
    private readonly SqlDatabase _db;
    private readonly TimeProvider _time;

    public RecordStore(SqlDatabase db, TimeProvider time)
    {
        _db = db;
        _time = time;
    }

    /// <summary>
    /// Writes the keys in one transaction. Fails (writing nothing) when the player would end up with
    /// more than <paramref name="maxKeys"/> keys.
    /// </summary>
    public async Task<bool> WriteAsync(string accountId, IReadOnlyDictionary<string, string> records, RecordPermission permission, int maxKeys)
    {
        await using var session = await _db.BeginWriteAsync().ConfigureAwait(false);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var isPublic = permission == RecordPermission.Public ? 1L : 0L;
        foreach (var (key, value) in records)
        {
            await session.ExecuteAsync(
                "INSERT INTO player_records (account_id, record_key, record_value, is_public, updated_at) VALUES (@a, @k, @v, @p, @now) " +
                (ServerOwnedRecords.SeedOnly(key)
                    ? "ON CONFLICT (account_id, record_key) DO NOTHING"
                    : "ON CONFLICT (account_id, record_key) DO UPDATE SET record_value = excluded.record_value, is_public = excluded.is_public, updated_at = excluded.updated_at"),
                ("@a", accountId), ("@k", key), ("@v", value), ("@p", isPublic), ("@now", now)).ConfigureAwait(false);
        }

        var count = await session.ScalarInt64Async("SELECT COUNT(*) FROM player_records WHERE account_id = @a", ("@a", accountId)).ConfigureAwait(false);
        if (count > maxKeys)
        {
            return false; // disposing the session rolls the writes back
        }

        await session.CommitAsync().ConfigureAwait(false);
        return true;
    }

    /// <summary>All records of a player, or only its public ones; null when there is no such player.</summary>
    public async Task<List<(string Key, string Value, RecordPermission Permission)>?> ReadAsync(string accountId, bool publicOnly)
    {
        // One round trip: the account row tells "no such player" from "no records".
        var rows = await _db.QueryAsync(
            "SELECT r.record_key, r.record_value, r.is_public FROM accounts a " +
            "LEFT JOIN player_records r ON r.account_id = a.id AND (r.is_public = 1 OR @all = 1) " +
            "WHERE a.id = @a ORDER BY r.record_key",
            r => r.IsDBNull(0) ? default : (r.GetString(0), r.GetString(1), r.GetInt64(2) == 1 ? RecordPermission.Public : RecordPermission.Private),
            ("@a", accountId), ("@all", publicOnly ? 0L : 1L)).ConfigureAwait(false);
        if (rows.Count == 0)
        {
            return null;
        }

        rows.RemoveAll(r => r.Item1 is null);
        return rows;
    }
}
