/*
 * Keeps secrets in a dictionary for the object's lifetime, so nothing reaches the disk and there
 * is no failed write to report. Names compare ordinally: "Key" and "key" are two entries.
 */
namespace Baize.Engine.Platform.Credentials;

/// <summary>Secrets held in memory only (tests).</summary>
public sealed class InMemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string? Get(string key) => _values.GetValueOrDefault(key);

    public bool Has(string key) => _values.ContainsKey(key);

    public bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        return true;
    }

    public bool Delete(string key)
    {
        // Removing a missing name does nothing and still counts as success.
        _values.Remove(key);
        return true;
    }

    public bool DeleteAll()
    {
        _values.Clear();
        return true;
    }

    public override string ToString() => $"InMemoryCredentialStore ({_values.Count} entries)";
}
