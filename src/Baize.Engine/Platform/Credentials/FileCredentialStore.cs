/*
 * Keeps named secrets in a dictionary and mirrors it to one encrypted file. The constructor first
 * obtains the key, then Load decrypts the file and fills the dictionary; Get and Has answer from
 * memory alone. Set, Delete and DeleteAll change the dictionary first and then call Persist, which
 * encrypts and rewrites the whole file; when that fails they put the old entries back. The
 * dictionary is used without a lock, so calls on one instance must not overlap.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Baize.Engine.Logging;

namespace Baize.Engine.Platform.Credentials;

/// <summary>
/// Secrets in one owner-only file (0600 on Unix), encrypted as a whole with AES-256-GCM under a
/// random key kept in a separate owner-only key file, so neither names nor values are readable and
/// any change to the file is detected. An unreadable store is reported, set aside and starts empty.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    /// <summary>
    /// InDataFolder looks for exactly these two names; after a change it would no longer find
    /// secrets saved earlier.
    /// </summary>
    public const string DefaultStoreFileName = "credentials.dat";
    public const string DefaultKeyFileName = "credentials.key";

    /// <summary>
    /// 32 bytes make an AES-256 key; LoadOrCreateKey treats an existing file of another length as
    /// damaged.
    /// </summary>
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    /// <summary>
    /// Stands at the front of the file and is passed to AES-GCM as associated data, so a file
    /// written with another value is refused.
    /// </summary>
    private static readonly byte[] _magic = "BZC1"u8.ToArray();

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly byte[] _key;

    // Set when the key file cannot be read: secrets then live for this run only, and the store on
    // disk is left alone rather than overwritten under a key nobody can find again.
    private readonly bool _unavailable;

    public FileCredentialStore(string storePath, string keyPath)
    {
        // Full paths are fixed here, so a later change of the working directory cannot point to
        // other files.
        StorePath = Path.GetFullPath(storePath);
        KeyPath = Path.GetFullPath(keyPath);
        try
        {
            _key = LoadOrCreateKey();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Credentials] The key file {KeyPath} cannot be used ({ex.GetType().Name}); secrets are kept for this run only.");
            _key = RandomNumberGenerator.GetBytes(KeySize);
            _unavailable = true;
            // Leaves before Load, so the store on disk is neither tried with this random key nor
            // set aside.
            return;
        }
        Load();
    }

    /// <summary>The store and its key in the app's data folder.</summary>
    public static FileCredentialStore InDataFolder(string? configuredFolder = null)
    {
        var folder = DataFolder.Resolve(configuredFolder);
        return new FileCredentialStore(Path.Combine(folder, DefaultStoreFileName), Path.Combine(folder, DefaultKeyFileName));
    }

    public string StorePath { get; }

    public string KeyPath { get; }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.GetValueOrDefault(key);
    }

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        // The old value is kept to undo a failed write; had tells a replaced entry from a new one,
        // which must be removed again.
        var had = _values.TryGetValue(key, out var old);
        _values[key] = value;
        if (Persist()) return true;
        if (had) _values[key] = old!;
        else _values.Remove(key);
        return false;
    }

    public bool Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A missing name is already the wanted result, so this returns true without rewriting the
        // file.
        if (!_values.TryGetValue(key, out var old)) return true;
        _values.Remove(key);
        if (Persist()) return true;
        _values[key] = old;
        return false;
    }

    public bool DeleteAll()
    {
        // A separate copy is needed because Clear empties the dictionary itself. After success the
        // file still exists and holds an empty JSON object.
        var old = new Dictionary<string, string>(_values);
        _values.Clear();
        if (Persist()) return true;
        foreach (var (k, v) in old) _values[k] = v;
        return false;
    }

    public override string ToString() => $"FileCredentialStore ({StorePath})";

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(KeyPath))
        {
            AtomicFile.RestrictToOwner(KeyPath);
            var existing = File.ReadAllBytes(KeyPath);
            if (existing.Length == KeySize) return existing;
            Log.Warning($"[Credentials] The key file {KeyPath} is damaged; a new key is made and stored secrets are lost.");
            // Must come before the write below, which does not overwrite an existing file.
            AtomicFile.SetAside(KeyPath);
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        try
        {
            // Overwriting is off so that a key made meanwhile by another instance survives;
            // replacing it would make that instance's store unreadable.
            AtomicFile.Write(KeyPath, key, ownerOnly: true, overwrite: false);
            return key;
        }
        catch (IOException) when (File.Exists(KeyPath))
        {
            // Another instance made the key first: use that one.
            var theirs = File.ReadAllBytes(KeyPath);
            if (theirs.Length == KeySize) return theirs;
            // The rethrown IOException reaches the constructor, which then marks the store as
            // unavailable.
            throw;
        }
    }

    private void Load()
    {
        // No file yet is a normal first start: the dictionary stays empty and nothing is logged.
        if (!File.Exists(StorePath)) return;
        try
        {
            AtomicFile.RestrictToOwner(StorePath);
            var blob = File.ReadAllBytes(StorePath);
            var plain = Decrypt(blob);
            using var doc = JsonDocument.Parse(plain);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException("not a text value");
                _values[p.Name] = p.Value.GetString()!;
            }
            // Wiped only now, because JsonDocument reads names and values out of this same buffer
            // during the loop.
            CryptographicOperations.ZeroMemory(plain);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or JsonException or InvalidDataException)
        {
            // Drops entries read before a bad one: with a text value followed by a number, the
            // first is already stored when the second throws.
            _values.Clear();
            // The reason only, never contents: the file holds secrets.
            Log.Warning($"[Credentials] The credential store {StorePath} could not be read ({ex.GetType().Name}); it was set aside and starts empty.");
            AtomicFile.SetAside(StorePath);
        }
    }

    private bool Persist()
    {
        if (_unavailable) return false;
        try
        {
            var plain = JsonSerializer.SerializeToUtf8Bytes(_values);
            var blob = Encrypt(plain);
            CryptographicOperations.ZeroMemory(plain);
            AtomicFile.Write(StorePath, blob, ownerOnly: true);
            AtomicFile.RestrictToOwner(StorePath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error($"[Credentials] Could not write the credential store {StorePath} ({ex.GetType().Name}: {ex.Message}).");
            return false;
        }
    }

    // Layout: magic (4) | nonce (12) | tag (16) | ciphertext; the magic is also authenticated.
    private byte[] Encrypt(byte[] plain)
    {
        // The leading parts take 4 + 12 + 16 = 32 bytes and the ciphertext is as long as the plain
        // text: an empty store serializes to the two bytes {} and gives a 34-byte blob.
        var blob = new byte[_magic.Length + NonceSize + TagSize + plain.Length];
        _magic.CopyTo(blob, 0);
        var nonce = blob.AsSpan(_magic.Length, NonceSize);
        // Each write needs a fresh nonce, since AES-GCM loses its protection when one repeats
        // under the same key.
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(_magic.Length + NonceSize + TagSize), blob.AsSpan(_magic.Length + NonceSize, TagSize), _magic);
        return blob;
    }

    private byte[] Decrypt(byte[] blob)
    {
        // A file under 32 bytes cannot hold the leading parts; without this check the sizes and
        // slices below would fail with exceptions that Load does not catch.
        if (blob.Length < _magic.Length + NonceSize + TagSize || !blob.AsSpan(0, _magic.Length).SequenceEqual(_magic))
            throw new InvalidDataException("not a credential store");
        var plain = new byte[blob.Length - _magic.Length - NonceSize - TagSize];
        using var aes = new AesGcm(_key, TagSize);
        // Throws a CryptographicException when key, magic, nonce, tag and ciphertext do not fit
        // together, so plain is returned only after the tag is verified.
        aes.Decrypt(blob.AsSpan(_magic.Length, NonceSize), blob.AsSpan(_magic.Length + NonceSize + TagSize), blob.AsSpan(_magic.Length + NonceSize, TagSize), plain, _magic);
        return plain;
    }
}
