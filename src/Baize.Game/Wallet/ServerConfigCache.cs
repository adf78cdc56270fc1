/*
 * Holds the values for wallet calls in memory, backed by a stored copy on the device and, behind
 * that, by the backend. EnsureLoaded and EnsureConfigLoaded look in memory first, then in the
 * stored copy, and only then run the fetch coroutines, which write what they receive back to the
 * device. Server config and player wallet are loaded, saved and fetched separately, so one can be
 * ready without the other. Stored names and values both depend on one salt kept in the settings,
 * so an entry can be read back only while that salt stays the same.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Routines;
using Baize.Game.Account;

namespace Baize.Game.Wallet;

/// <summary>
/// The four values every wallet call needs: the wallet server's address, the game's key, the house
/// wallet (title data) and the player's own wallet (their "wallet_id" record). Kept in the stored
/// settings (the key in the credential store) under salted names, so a later start reaches the wallet
/// without asking the backend. One per session: an account switch drops it with the session.
/// </summary>
public sealed class ServerConfigCache
{
    public const string ServerUrlTitleKey = "ServerURL";
    public const string ApiKeyTitleKey = "ServerAPIKey";
    public const string OriginWalletTitleKey = "Origin_Wallet";
    /// <summary>
    /// Total tries, not extra retries, and shared by both fetches: three tries with two pauses
    /// between them.
    /// </summary>
    public const int FetchAttempts = 3;

    // A random value of this installation, never the guest's device identifier (that is a credential).
    internal const string SaltSetting = "wallet_cache_salt";

    private readonly IBackendClient _backend;

    public ServerConfigCache(IBackendClient backend) => _backend = backend;

    public string? ServerUrl { get; private set; }
    public string? ServerApiKey { get; private set; }
    public string? OriginWallet { get; private set; }
    public string? PlayerWalletId { get; private set; }

    /// <summary>
    /// The three config values are set or cleared together in one assignment, so callers can treat
    /// them as one unit.
    /// </summary>
    public bool IsConfigReady => !string.IsNullOrEmpty(ServerUrl) && !string.IsNullOrEmpty(ServerApiKey) && !string.IsNullOrEmpty(OriginWallet);
    public bool IsWalletReady => !string.IsNullOrEmpty(PlayerWalletId);
    public bool IsFullyReady => IsConfigReady && IsWalletReady;

    /// <summary>What the last player-data read said about the wallet: found, definitely absent, or unknown (the read failed).</summary>
    public WalletRecordState LastWalletRead { get; private set; } = WalletRecordState.Unknown;

    /// <summary>
    /// Stops at the first part that is missing but keeps what it has loaded. With config stored and
    /// no wallet it returns false while IsConfigReady is already true, and EnsureLoaded then
    /// fetches only the wallet.
    /// </summary>
    public bool TryLoadFromPrefs()
    {
        if (!TryLoadConfigFromPrefs() || !TryLoadWalletFromPrefs()) return false;
        Log.Info("[ServerConfigCache] Loaded all config from local cache — no PlayFab calls needed.");
        return true;
    }

    /// <summary>
    /// Reads all three entries before assigning any, so one missing or undecodable entry leaves the
    /// values in memory untouched.
    /// </summary>
    public bool TryLoadConfigFromPrefs()
    {
        var url = Read(nameof(ServerUrl), secret: false);
        var key = Read(nameof(ServerApiKey), secret: true);
        var origin = Read(nameof(OriginWallet), secret: false);
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(key) || string.IsNullOrEmpty(origin)) return false;
        (ServerUrl, ServerApiKey, OriginWallet) = (url, key, origin);
        return true;
    }

    /// <summary>
    /// Fills in the id only. LastWalletRead stays as it was, because the stored copy says nothing
    /// about what the backend answered; a ready wallet can therefore go with an Unknown read.
    /// </summary>
    public bool TryLoadWalletFromPrefs()
    {
        var wallet = Read(nameof(PlayerWalletId), secret: false);
        if (string.IsNullOrEmpty(wallet)) return false;
        PlayerWalletId = wallet;
        return true;
    }

    public void SaveConfigToPrefs()
    {
        Write(nameof(ServerUrl), ServerUrl, secret: false);
        Write(nameof(ServerApiKey), ServerApiKey, secret: true);
        Write(nameof(OriginWallet), OriginWallet, secret: false);
        // Write only sets the entries, so the settings are saved once here, after the last of
        // them.
        World.Current.Settings.Save();
        Log.Info("[ServerConfigCache] Server config written to local cache.");
    }

    public void SaveWalletToPrefs()
    {
        Write(nameof(PlayerWalletId), PlayerWalletId, secret: false);
        World.Current.Settings.Save();
        Log.Info("[ServerConfigCache] Player wallet written to local cache.");
    }

    /// <summary>The wallet id just created (or confirmed by the wallet server): kept in memory and on the device.</summary>
    public void SetPlayerWallet(string walletId)
    {
        PlayerWalletId = walletId;
        LastWalletRead = WalletRecordState.Found;
        SaveWalletToPrefs();
    }

    /// <summary>Forgets everything, in memory and on the device; the next account starts from the backend.</summary>
    public void InvalidateAll()
    {
        (ServerUrl, ServerApiKey, OriginWallet, PlayerWalletId) = (null, null, null, null);
        LastWalletRead = WalletRecordState.Unknown;
        var settings = World.Current.Settings;
        // The salt entry stays. PrefKey needs it to find the names being deleted, and the next
        // account's entries are written under the same names.
        settings.DeleteKey(PrefKey(nameof(ServerUrl)));
        settings.DeleteKey(PrefKey(nameof(OriginWallet)));
        settings.DeleteKey(PrefKey(nameof(PlayerWalletId)));
        World.Current.Credentials.Delete(PrefKey(nameof(ServerApiKey)));
        settings.Save();
        Log.Info("[ServerConfigCache] Cache invalidated.");
    }

    /// <summary>
    /// Runs as a coroutine and calls onReady once, with true only if both parts are ready. The
    /// callback comes after the last fetch has finished or run out of attempts.
    /// </summary>
    public IEnumerator EnsureLoaded(Action<bool>? onReady)
    {
        if (IsFullyReady || TryLoadFromPrefs())
        {
            onReady?.Invoke(true);
            yield break;
        }
        // Each part is checked again on its own, since the combined load fails when just one is
        // missing; only the missing part costs a backend call.
        var configOk = IsConfigReady || TryLoadConfigFromPrefs();
        var walletOk = IsWalletReady || TryLoadWalletFromPrefs();
        if (!configOk)
        {
            yield return FetchTitleData();
            configOk = IsConfigReady;
        }
        // The wallet is fetched even if the config fetch failed, so a later call may need only the
        // config.
        if (!walletOk)
        {
            yield return FetchUserWallet();
            walletOk = IsWalletReady;
        }
        onReady?.Invoke(configOk && walletOk);
    }

    public IEnumerator EnsureConfigLoaded(Action<bool>? onReady)
    {
        if (IsConfigReady || TryLoadConfigFromPrefs())
        {
            onReady?.Invoke(true);
            yield break;
        }
        yield return FetchTitleData();
        onReady?.Invoke(IsConfigReady);
    }

    public IEnumerator ReloadWallet(Action<bool>? onReady)
    {
        // Both copies of the id are dropped before the fetch, so the result reported to onReady
        // reflects the backend's answer and not an older id. If the fetch fails, the wallet is
        // left not ready.
        PlayerWalletId = null;
        World.Current.Settings.DeleteKey(PrefKey(nameof(PlayerWalletId)));
        yield return FetchUserWallet();
        onReady?.Invoke(IsWalletReady);
    }

    public IEnumerator FetchTitleData()
    {
        for (var attempt = 1; ; attempt++)
        {
            var task = _backend.GetTitleDataAsync();
            yield return WaitInstruction.ForTask(task);
            // Result is read only after success, because on a faulted or cancelled task it would
            // throw inside the coroutine. Null then leads to the retry branch.
            var result = task.IsCompletedSuccessfully ? task.Result : null;
            if (result is not null && result.TryGetValue(out var data))
            {
                // All three keys must be present and non-empty before any is taken. An incomplete
                // answer counts as a failed attempt and is retried, unlike a missing wallet record
                // in FetchUserWallet.
                if (data.TryGetValue(ServerUrlTitleKey, out var url) && url.Length > 0
                    && data.TryGetValue(ApiKeyTitleKey, out var key) && key.Length > 0
                    && data.TryGetValue(OriginWalletTitleKey, out var origin) && origin.Length > 0)
                {
                    (ServerUrl, ServerApiKey, OriginWallet) = (url.TrimEnd('/'), key, origin);
                    SaveConfigToPrefs();
                    yield break;
                }
                Log.Warning("[ServerConfigCache] TitleData missing keys (ServerURL / ServerAPIKey / Origin_Wallet). Check PlayFab dashboard → Title Data.");
            }
            else
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[ServerConfigCache] GetTitleData attempt {0}/{1}: ", attempt, FetchAttempts) + (result?.ToString() ?? Describe(task)));
            }
            if (attempt >= FetchAttempts)
            {
                Log.Error("[ServerConfigCache] Could not load server config from TitleData after " + FetchAttempts + " attempts.");
                yield break;
            }
            // The pause doubles with each try: 2 seconds after the first, 4 after the second. The
            // third failure leaves the loop above, so a full failure waits 6 seconds plus the
            // requests themselves.
            yield return WaitInstruction.Seconds(Math.Pow(2, attempt));
        }
    }

    /// <summary>
    /// Reads "wallet_id" from the player's records. A read that answers without the key is a definite
    /// "no wallet" and ends at once; only failed reads are retried, and after them the state stays
    /// unknown, which never leads to a new wallet.
    /// </summary>
    public IEnumerator FetchUserWallet()
    {
        for (var attempt = 1; ; attempt++)
        {
            var task = _backend.GetRecordsAsync();
            yield return WaitInstruction.ForTask(task);
            var result = task.IsCompletedSuccessfully ? task.Result : null;
            if (result is not null && result.TryGetValue(out var records))
            {
                // An empty value is treated like a missing record, so both end as Absent.
                if (records.TryGetValue(PlayerRecordKeys.WalletId, out var wallet) && wallet.Value.Length > 0)
                {
                    PlayerWalletId = wallet.Value;
                    LastWalletRead = WalletRecordState.Found;
                    SaveWalletToPrefs();
                    Log.Info("[ServerConfigCache] Player wallet loaded: " + wallet.Value);
                    yield break;
                }
                LastWalletRead = WalletRecordState.Absent;
                Log.Warning("[ServerConfigCache] wallet_id not found in UserData — wallet may not have been created yet.");
                yield break;
            }
            // Set on each failed try, so a Found or Absent from an earlier read does not outlive a
            // read that failed.
            LastWalletRead = WalletRecordState.Unknown;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[ServerConfigCache] GetUserData attempt {0}/{1}: ", attempt, FetchAttempts) + (result?.ToString() ?? Describe(task)));
            if (attempt >= FetchAttempts)
            {
                Log.Error("[ServerConfigCache] Could not load player wallet from UserData after " + FetchAttempts + " attempts.");
                yield break;
            }
            yield return WaitInstruction.Seconds(Math.Pow(2, attempt));
        }
    }

    /// <summary>
    /// A cancelled task has no Exception, so it is tested first. GetBaseException unwraps the
    /// AggregateException a task puts around its error, giving the log the inner message.
    /// </summary>
    private static string Describe(Task task) =>
        task.IsCanceled ? "The request was cancelled." : task.Exception?.GetBaseException().Message ?? "The request failed.";

    /// <summary>The stored name of a value: salted, so a cache copied from another device is never read.</summary>
    internal static string PrefKey(string name)
    {
        // The name is hashed with the salt, and 16 Base64 characters (12 bytes) of the digest are
        // kept. Changing the salt, the separator or a property name passed through nameof makes
        // existing entries unreachable.
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(Salt() + "|" + name));
        return Convert.ToBase64String(digest)[..16];
    }

    /// <summary>
    /// XORs the UTF-8 bytes with the salt and encodes them as Base64, so the result can be stored
    /// as text. Null and empty pass through unchanged.
    /// </summary>
    internal static string? Obfuscate(string? value)
    {
        if (string.IsNullOrEmpty(value)) return value;
        return Convert.ToBase64String(Xor(Encoding.UTF8.GetBytes(value)));
    }

    internal static string? Deobfuscate(string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return stored;
        try
        {
            return Encoding.UTF8.GetString(Xor(Convert.FromBase64String(stored)));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Applying it twice restores the input, so one method serves both directions. It changes the
    /// given array in place; both callers pass a freshly made one.
    /// </summary>
    private static byte[] Xor(byte[] bytes)
    {
        var salt = Encoding.UTF8.GetBytes(Salt());
        // The salt repeats along the value: a generated one has 32 characters, so byte 32 is
        // combined with salt byte 0 again.
        for (var i = 0; i < bytes.Length; i++) bytes[i] ^= salt[i % salt.Length];
        return bytes;
    }

    /// <summary>
    /// Returns the stored salt, or creates one on first use from 16 random bytes written as 32 hex
    /// digits. It is saved at once, because entries written under a salt that was then lost could
    /// not be found or decoded.
    /// </summary>
    private static string Salt()
    {
        var settings = World.Current.Settings;
        var salt = settings.GetString(SaltSetting);
        if (salt.Length > 0) return salt;
        salt = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        settings.SetString(SaltSetting, salt);
        settings.Save();
        return salt;
    }

    private static string? Read(string name, bool secret) =>
        Deobfuscate(secret ? World.Current.Credentials.Get(PrefKey(name)) : World.Current.Settings.GetString(PrefKey(name)));

    /// <summary>
    /// The secret flag picks the store and must match the one used in Read for the same name. Null
    /// is stored as an empty string, which the loaders count as missing. Saving the settings is
    /// left to the caller.
    /// </summary>
    private static void Write(string name, string? value, bool secret)
    {
        var stored = Obfuscate(value) ?? "";
        if (secret) World.Current.Credentials.Set(PrefKey(name), stored);
        else World.Current.Settings.SetString(PrefKey(name), stored);
    }
}
