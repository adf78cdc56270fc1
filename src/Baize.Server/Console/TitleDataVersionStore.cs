/*
 * Keeps a history of title-data values in a database table and reads back the newest entry for
 * each key. KeepAsync only ever inserts, so earlier entries stay, and the caller must hand it the
 * old value, read before overwriting it.
 */
using Baize.Server.Storage;

namespace Baize.Server.Console;

/// <summary>Earlier versions of title-data values, kept when the console replaces or removes one.</summary>
public sealed class TitleDataVersionStore
{
    private readonly SqlDatabase _db;
    private readonly TimeProvider _time;

    public TitleDataVersionStore(SqlDatabase db, TimeProvider time)
    {
        _db = db;
        _time = time;
    }

    public Task KeepAsync(string key, string? previous, string operatorName) =>
        _db.ExecuteAsync(
            "INSERT INTO console_title_data_versions (data_key, previous_value, replaced_at, replaced_by) VALUES (@k, @v, @at, @o)",
            ("@k", key), ("@v", previous), ("@at", _time.GetUtcNow().ToUnixTimeMilliseconds()), ("@o", operatorName));

    /// <summary>The latest earlier version of each key that has one.</summary>
    public async Task<Dictionary<string, TitleDataVersion>> LatestAsync()
    {
        // The newest entry is chosen by version_id and not by replaced_at, so two changes within
        // the same millisecond still give one row for the key.
        var rows = await _db.QueryAsync(
            "SELECT v.data_key, v.previous_value, v.replaced_at, v.replaced_by FROM console_title_data_versions v " +
            "WHERE v.version_id = (SELECT MAX(x.version_id) FROM console_title_data_versions x WHERE x.data_key = v.data_key)",
            r => new TitleDataVersion(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2), r.GetString(3))).ConfigureAwait(false);
        // ToDictionary throws on a repeated key, so it needs the query's single row per key.
        // Ordinal comparison keeps keys that differ only in case apart.
        return rows.ToDictionary(v => v.Key, StringComparer.Ordinal);
    }
}
