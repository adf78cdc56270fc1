/*
 * Persists the settings its base class holds. The constructor fixes the path and calls Load, which
 * reads the bytes, has Deserialize check and convert them, and hands the finished list to Replace.
 * After that, reads and changes touch memory only, until the base Save calls Write, which
 * serializes all values and passes the bytes to AtomicFile. I/O and access errors while reading or
 * writing the file are logged instead of thrown.
 */
using System.Globalization;
using System.Text.Json;
using Baize.Engine.Logging;

namespace Baize.Engine.Platform.Settings;

/// <summary>
/// Settings kept in a JSON file (by default "settings.json" in the data folder). The file is read
/// once when the store is made and replaced atomically on <see cref="ISettingsStore.Save"/>, so a
/// crash mid-write never loses the values saved before. A damaged file is reported, set aside as
/// "*.damaged" and the store starts empty.
/// </summary>
public sealed class JsonFileSettingsStore : InMemorySettingsStore
{
    public const string DefaultFileName = "settings.json";
    private const int FormatVersion = 1;

    public JsonFileSettingsStore(string filePath)
    {
        // Made absolute before Load uses it, so a later change of working directory cannot
        // redirect Save to another file.
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store in the app's data folder.</summary>
    public static JsonFileSettingsStore InDataFolder(string? configuredFolder = null) =>
        new(Path.Combine(DataFolder.Resolve(configuredFolder), DefaultFileName));

    public string FilePath { get; }

    protected override bool Write()
    {
        try
        {
            AtomicFile.Write(FilePath, Serialize());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory after a failure, so a later Save can try again; other
            // exception types still reach the caller.
            Log.Error($"[Settings] Could not save the settings to {FilePath}: {ex.Message}");
            return false;
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            // No file is the normal first run: the store stays empty and nothing is logged.
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Settings] Could not read the settings file {FilePath} ({ex.Message}); starting with no settings.");
            return;
        }
        try
        {
            // Deserialize finishes its whole list before Replace runs, so a bad last entry leaves
            // the store empty, not half filled.
            Replace(Deserialize(bytes));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidDataException)
        {
            // FormatException arises from a version such as 1.5, which GetInt32 rejects, or from
            // float text that does not parse.
            Log.Warning($"[Settings] The settings file {FilePath} is damaged ({ex.Message}); it was set aside and the settings start empty.");
            AtomicFile.SetAside(FilePath);
        }
    }

    // Form: {"version":1,"values":{"key":{"type":"string","value":"text"},"n":{"type":"int","value":3}}}
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // This inner block disposes the writer, which flushes it, before the buffer is copied;
        // copying earlier could miss the end of the JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            // Sorting by key gives the same settings the same file text, whatever order they were
            // set in.
            foreach (var (key, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case SettingKind.String:
                        w.WriteString("type", "string");
                        w.WriteString("value", v.Text);
                        break;
                    case SettingKind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", v.Int);
                        break;
                    // Float lands here, and so would any kind added to SettingKind without a case
                    // of its own.
                    default:
                        w.WriteString("type", "float");
                        // Text keeps NaN and infinities, which JSON numbers cannot hold.
                        w.WriteString("value", v.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static List<KeyValuePair<string, SettingValue>> Deserialize(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        // The order matters: TryGetProperty throws on anything but an object, and GetInt32 on
        // anything but a number, so each kind is checked first.
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != FormatVersion
            || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("not a settings file of this version");
        var result = new List<KeyValuePair<string, SettingValue>>();
        foreach (var entry in values.EnumerateObject())
        {
            var e = entry.Value;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
                throw new InvalidDataException($"entry '{entry.Name}' is malformed");
            // Type name and JSON kind must fit together. An "int" of 3000000000 fails TryGetInt32
            // and falls through to the throw, as does a type that is not a string. A "float" may
            // be text or a bare number, though Serialize writes only text.
            var parsed = (type.ValueKind == JsonValueKind.String ? type.GetString() : null, value.ValueKind) switch
            {
                ("string", JsonValueKind.String) => SettingValue.Of(value.GetString()!),
                ("int", JsonValueKind.Number) when value.TryGetInt32(out var i) => SettingValue.Of(i),
                ("float", JsonValueKind.String) => SettingValue.Of(float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                ("float", JsonValueKind.Number) => SettingValue.Of(value.GetSingle()),
                _ => throw new InvalidDataException($"entry '{entry.Name}' has an unknown type or value"),
            };
            result.Add(new(entry.Name, parsed));
        }
        return result;
    }
}
