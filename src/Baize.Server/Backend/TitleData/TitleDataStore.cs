/*
 * Keeps title data in the title_data table and merges in defaults when players read it. Writes and
 * removals go straight to the database, and nothing is cached here, so the next read sees them.
 * Defaults are added only to the dictionary being returned, so ReadAllAsync shows just what is
 * stored.
 */
using Baize.Server.Storage;

namespace Baize.Server.Backend.TitleData;

/// <summary>Title-wide keys and values, set by the operator and read by every logged-in player.</summary>
public sealed class TitleDataStore
{
    private readonly SqlDatabase _db;
    private readonly TimeProvider _time;
    private readonly ITitleDataDefaults[] _defaults;

    public TitleDataStore(SqlDatabase db, TimeProvider time, IEnumerable<ITitleDataDefaults> defaults)
    {
        _db = db;
        _time = time;
        _defaults = [.. defaults];
    }

    /// <summary>
    /// A single upsert statement, so setting an existing key replaces its value without a separate
    /// lookup.
    /// </summary>
    public Task SetAsync(string key, string value) =>
        _db.ExecuteAsync(
            "INSERT INTO title_data (data_key, data_value, updated_at) VALUES (@k, @v, @now) " +
            "ON CONFLICT (data_key) DO UPDATE SET data_value = excluded.data_value, updated_at = excluded.updated_at",
            ("@k", key), ("@v", value), ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds()));

    /// <summary>
    /// True only when a row was deleted; false means the key was not stored.
    /// </summary>
    public async Task<bool> RemoveAsync(string key) =>
        await _db.ExecuteAsync("DELETE FROM title_data WHERE data_key = @k", ("@k", key)).ConfigureAwait(false) == 1;

    public async Task<Dictionary<string, string>> ReadAllAsync()
    {
        var rows = await _db.QueryAsync("SELECT data_key, data_value FROM title_data ORDER BY data_key", r => (r.GetString(0), r.GetString(1))).ConfigureAwait(false);
        return rows.ToDictionary(r => r.Item1, r => r.Item2, StringComparer.Ordinal);
    }

    /// <summary>What players read: the stored keys, and the faces' defaults for keys that are not stored.</summary>
    public async Task<Dictionary<string, string>> ReadForPlayersAsync()
    {
        var data = await ReadAllAsync().ConfigureAwait(false);
        foreach (var (key, value) in _defaults.SelectMany(d => d.Defaults()))
        {
            // TryAdd keeps what is already there: a stored value, even an empty one, beats a
            // default, and the earlier provider wins when two supply the same key.
            data.TryAdd(key, value);
        }

        return data;
    }
}
