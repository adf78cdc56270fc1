using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Baize.Server.Backend.Accounts;

/// <summary>Random identifiers and the one-way form in which secrets with full entropy are stored.</summary>
public static class SecretHashing
{
    /// <summary>A new backend id: 128 random bits as 32 upper-case hex digits.</summary>
    public static string NewBackendId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>A new ticket or link token: 256 random bits, Base64url.</summary>
    public static string NewSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// SHA-256 of a high-entropy secret (ticket, reset token, device id). A slow hash is for passwords;
    /// these are random enough that a fast one cannot be reversed, and lookups stay cheap.
    /// </summary>
    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
