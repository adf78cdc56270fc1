using System.Security.Cryptography;
using System.Text;
using Baize.Net.Wallet;
using Baize.Server.Backend.Accounts;
using Baize.Server.Backend.TitleData;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Baize.Server.Wallet;

/// <summary>
/// Who is calling. The X-PlayFab-Secret key only shows that the caller is the game (every client
/// receives it in title data); the player is known from the backend session ticket in the
/// "Authorization: Bearer" header, and nothing the body claims about the caller is believed.
/// </summary>
public sealed class WalletAuthorizer
{
    public const string SecretHeader = WalletClient.SecretHeader;
    public const string TitleDataKey = "ServerAPIKey";
    private static readonly TimeSpan _keyCacheLifetime = TimeSpan.FromSeconds(10);

    private readonly SessionAuthenticator _sessions;
    private readonly TitleDataStore _titleData;
    private readonly TimeProvider _time;
    private readonly WalletSettings _settings;
    private readonly ILogger<WalletAuthorizer> _log;
    private readonly Lock _gate = new();
    private byte[]? _cachedKey;
    private long _cachedAt;

    public WalletAuthorizer(SessionAuthenticator sessions, TitleDataStore titleData, TimeProvider time, IOptions<WalletSettings> settings, ILogger<WalletAuthorizer> log)
    {
        _sessions = sessions;
        _titleData = titleData;
        _time = time;
        _settings = settings.Value;
        _log = log;
    }

    /// <summary>
    /// The caller's account id, or the refusal. The key is required where the game sends it; where it
    /// does not (withdrawals, payment links, the withdrawal fee) a key that is sent must still be right.
    /// </summary>
    public async Task<(string? AccountId, WalletAnswer? Refusal)> AuthorizeAsync(HttpContext context, bool secretRequired)
    {
        var sent = context.Request.Headers[SecretHeader].ToString();
        if (sent.Length > 0 || secretRequired)
        {
            var expected = await ExpectedKeyAsync().ConfigureAwait(false);
            if (expected is null)
            {
                _log.LogError("[Wallet] No ServerAPIKey is configured; refusing {Path}", context.Request.Path.Value);
                return (null, WalletAnswer.Error(StatusCodes.Status503ServiceUnavailable, "NotConfigured", "The wallet server is not configured."));
            }

            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), expected))
            {
                _log.LogWarning("[Wallet] Refused {Path}: missing or wrong {Header}", context.Request.Path.Value, SecretHeader);
                return (null, WalletAnswer.Error(StatusCodes.Status401Unauthorized, "BadKey", "The request is not authorised."));
            }
        }

        var account = await _sessions.AuthenticateAsync(context).ConfigureAwait(false);
        if (account is null)
        {
            _log.LogWarning("[Wallet] Refused {Path}: no valid session", context.Request.Path.Value);
            return (null, WalletAnswer.Error(StatusCodes.Status401Unauthorized, "NoSession", "Log in again to use your wallet."));
        }

        return (account, null);
    }

    private async Task<byte[]?> ExpectedKeyAsync()
    {
        if (_settings.ServerApiKey.Length > 0)
        {
            return Encoding.UTF8.GetBytes(_settings.ServerApiKey);
        }

        var now = _time.GetTimestamp();
        lock (_gate)
        {
            if (_cachedKey is not null && _time.GetElapsedTime(_cachedAt, now) < _keyCacheLifetime)
            {
                return _cachedKey;
            }
        }

        var all = await _titleData.ReadAllAsync().ConfigureAwait(false);
        var key = all.TryGetValue(TitleDataKey, out var value) && value.Length > 0 ? Encoding.UTF8.GetBytes(value) : null;
        lock (_gate)
        {
            _cachedKey = key;
            _cachedAt = now;
        }

        return key;
    }
}
