/*
 * Keeps typed settings in one dictionary. Setters wrap a value with its kind and store it through
 * Put; getters go through Find, which yields a value only when the kind matches. Save counts the
 * call and hands over to Write, which a derived store overrides to persist Values, while Replace
 * lets such a store load its contents.
 */
namespace Baize.Engine.Platform.Settings;

/// <summary>Settings held in memory only (tests, and the base of the file store).</summary>
public class InMemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);

    internal IReadOnlyDictionary<string, SettingValue> Values => _values;

    /// <summary>How many times <see cref="Save"/> was called (tests check that a flow flushed).</summary>
    public int SaveCount { get; private set; }

    public string GetString(string key, string defaultValue = "") =>
        Find(key, SettingKind.String) is { } v ? v.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        Find(key, SettingKind.Int) is { } v ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Find(key, SettingKind.Float) is { } v ? v.Float : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, SettingValue.Of(value));
    }

    public void SetInt(string key, int value) => Put(key, SettingValue.Of(value));

    public void SetFloat(string key, float value) => Put(key, SettingValue.Of(value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Remove(key);
    }

    public void DeleteAll() => _values.Clear();

    /// <summary>
    /// A copy of the keys, so a caller can delete entries while looping over it.
    /// </summary>
    public IReadOnlyCollection<string> Keys => _values.Keys.ToArray();

    public bool Save()
    {
        SaveCount++;
        return Write();
    }

    /// <summary>Persists the values; the in-memory store has nowhere to write.</summary>
    protected virtual bool Write() => true;

    /// <summary>
    /// Clears the old values first; if a key comes twice, the later one wins.
    /// </summary>
    internal void Replace(IEnumerable<KeyValuePair<string, SettingValue>> values)
    {
        _values.Clear();
        foreach (var (k, v) in values) _values[k] = v;
    }

    /// <summary>
    /// A key held under another kind counts as missing: after SetInt("a", 3), GetFloat("a", 1f)
    /// gives 1, yet HasKey("a") is true.
    /// </summary>
    private SettingValue? Find(string key, SettingKind kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == kind ? v : null;
    }

    private void Put(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }
}
