namespace Baize.Engine.Platform.Settings;

/// <summary>
/// The device's stored key/value settings. Changes are kept in memory and written by
/// <see cref="Save"/> ("flush"); each key holds one value of one type, and a read of another type
/// gives the default.
/// </summary>
public interface ISettingsStore
{
    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Writes the settings out; false (and an error in the log) when that failed.</summary>
    bool Save();
}
