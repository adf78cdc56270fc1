using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Baize.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Baize.Server.Backend.Tokens;

/// <summary>
/// Issues and checks the relay/chat token: "v1.{backend id}.{expiry, unix ms}" in Base64url, a dot, and
/// an HMAC-SHA256 of that payload under the server's token key, also Base64url. Nothing else is in it.
/// Registered as the <see cref="ITokenVerifier"/> the relay, chat and wallet accept players by: a
/// token verifies only with a good signature (checked in constant time) and before its expiry.
/// </summary>
public sealed class RelayTokenService : ITokenVerifier
{
    public const string KeyName = "relay-token";
    private const string Version = "v1";

    private readonly byte[] _key;
    private readonly TimeProvider _time;
    private readonly BackendSettings _settings;

    public RelayTokenService(ServerKeys keys, TimeProvider time, IOptions<BackendSettings> settings)
    {
        _key = keys.GetOrCreate(KeyName);
        _time = time;
        _settings = settings.Value;
    }

    public (string Token, DateTimeOffset ExpiresAt) Issue(string backendId)
    {
        var expires = _time.GetUtcNow() + _settings.TokenLifetime;
        var payload = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Version}.{backendId}.{expires.ToUnixTimeMilliseconds()}"));
        var signature = HMACSHA256.HashData(_key, payload);
        return (Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(signature), expires);
    }

    public bool TryVerify(string token, out string backendId)
    {
        backendId = "";
        if (string.IsNullOrEmpty(token) || token.Length > 512)
        {
            return false;
        }

        var dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.'))
        {
            return false;
        }

        byte[] payload;
        byte[] signature;
        try
        {
            payload = Base64Url.DecodeFromChars(token.AsSpan(0, dot));
            signature = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
        }
        catch (FormatException)
        {
            return false;
        }

        var expected = HMACSHA256.HashData(_key, payload);
        if (!CryptographicOperations.FixedTimeEquals(expected, signature))
        {
            return false;
        }

        var parts = Encoding.UTF8.GetString(payload).Split('.');
        if (parts.Length != 3 || parts[0] != Version || parts[1].Length == 0
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var expiresMs))
        {
            return false;
        }

        if (_time.GetUtcNow().ToUnixTimeMilliseconds() >= expiresMs)
        {
            return false;
        }

        backendId = parts[1];
        return true;
    }
}
