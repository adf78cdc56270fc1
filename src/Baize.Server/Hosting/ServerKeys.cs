using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Hosting;

/// <summary>
/// The server's secret keys, made on first use and kept in "keys.json" in the data directory, readable
/// by the owner alone. A key given in configuration ("Keys:{name}", Base64) wins over the file.
/// </summary>
public sealed class ServerKeys
{
    public const string FileName = "keys.json";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _path;
    private readonly IReadOnlyDictionary<string, string> _configured;
    private readonly ILogger<ServerKeys> _log;
    private readonly Lock _gate = new();

    private readonly bool _sharedOnly;

    /// <param name="dataDirectory">Where "keys.json" is kept.</param>
    /// <param name="configured">Keys given in configuration, by name.</param>
    /// <param name="log">Where a generated key is reported.</param>
    /// <param name="sharedOnly">
    /// A node of a cluster: a token one node signs must verify on every other, so every key must come from
    /// configuration, the same on each node; one generated here would be this node's alone.
    /// </param>
    public ServerKeys(string dataDirectory, IReadOnlyDictionary<string, string> configured, ILogger<ServerKeys> log, bool sharedOnly = false)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _configured = configured;
        _log = log;
        _sharedOnly = sharedOnly;
    }

    public string FilePath => _path;

    /// <summary>The 256-bit key of that name.</summary>
    public byte[] GetOrCreate(string name)
    {
        if (_configured.TryGetValue(name, out var configured) && !string.IsNullOrWhiteSpace(configured))
        {
            var bytes = Convert.FromBase64String(configured);
            if (bytes.Length < 32)
            {
                throw new InvalidOperationException($"The configured key '{name}' is shorter than 32 bytes.");
            }

            return bytes;
        }

        if (_sharedOnly)
        {
            throw new ServerStartException(
                $"This node is part of a cluster (Cluster:Redis is set), so every node needs the same '{name}' key: set Keys:{name} " +
                "(Base64, 32 bytes or more) on each node, e.g. from `openssl rand -base64 32`.");
        }

        lock (_gate)
        {
            var keys = Load();
            if (keys.TryGetValue(name, out var stored))
            {
                return Convert.FromBase64String(stored);
            }

            var key = RandomNumberGenerator.GetBytes(32);
            keys[name] = Convert.ToBase64String(key);
            Save(keys);
            _log.LogInformation("Generated the {KeyName} key in {KeyFile}", name, _path);
            return key;
        }
    }

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(_path))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(_path) & ~OwnerOnly) != 0)
        {
            _log.LogWarning("{KeyFile} was readable by others; restricting it to its owner", _path);
            File.SetUnixFileMode(_path, OwnerOnly);
        }

        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_path))
            ?? new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private void Save(Dictionary<string, string> keys)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temporary = _path + ".new";
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        using (var stream = new FileStream(temporary, options))
        {
            JsonSerializer.Serialize(stream, keys);
            stream.Flush(flushToDisk: true);
        }

        // Replace in one step so a crash never leaves a half-written key file.
        File.Move(temporary, _path, overwrite: true);
    }
}
