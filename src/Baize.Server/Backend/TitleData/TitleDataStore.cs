using Baize.Server.Storage;

namespace Baize.Server.Backend.TitleData;

/// <summary>Title-wide keys and values, set by the operator and read by every logged-in player.</summary>
public sealed class TitleDataStore
{
    private readonly SqlDatabase _db;
    private readonly TimeProvider _time;

    public TitleDataStore(SqlDatabase db, TimeProvider time)
    {
        _db = db;
        _time = time;
    }

    public Task SetAsync(string key, string value) =>
        _db.ExecuteAsync(
            "INSERT INTO title_data (data_key, data_value, updated_at) VALUES (@k, @v, @now) " +
            "ON CONFLICT (data_key) DO UPDATE SET data_value = excluded.data_value, updated_at = excluded.updated_at",
            ("@k", key), ("@v", value), ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds()));

    public async Task<bool> RemoveAsync(string key) =>
        await _db.ExecuteAsync("DELETE FROM title_data WHERE data_key = @k", ("@k", key)).ConfigureAwait(false) == 1;

    public async Task<Dictionary<string, string>> ReadAllAsync()
    {
        var rows = await _db.QueryAsync("SELECT data_key, data_value FROM title_data ORDER BY data_key", r => (r.GetString(0), r.GetString(1))).ConfigureAwait(false);
        return rows.ToDictionary(r => r.Item1, r => r.Item2, StringComparer.Ordinal);
    }
}
