using Baize.Server.Storage;
using Microsoft.Extensions.Options;

namespace Baize.Server.Backend.Accounts;

/// <summary>Reset-link tokens: stored hashed, valid for a while, good for one use.</summary>
public sealed class PasswordResetStore
{
    private readonly SqlDatabase _db;
    private readonly TimeProvider _time;
    private readonly BackendSettings _settings;

    public PasswordResetStore(SqlDatabase db, TimeProvider time, IOptions<BackendSettings> settings)
    {
        _db = db;
        _time = time;
        _settings = settings.Value;
    }

    public async Task<string> CreateAsync(string accountId)
    {
        var token = SecretHashing.NewSecret();
        var expires = (_time.GetUtcNow() + _settings.ResetLinkLifetime).ToUnixTimeMilliseconds();
        await _db.ExecuteAsync(
            "INSERT INTO password_resets (token_hash, account_id, expires_at, used) VALUES (@h, @a, @e, 0)",
            ("@h", SecretHashing.Hash(token)), ("@a", accountId), ("@e", expires)).ConfigureAwait(false);
        return token;
    }

    /// <returns>The account the token was for, or null when it is unknown, expired or used.</returns>
    public Task<string?> ConsumeAsync(string token) =>
        _db.InTransactionAsync(async session =>
        {
            var hash = SecretHashing.Hash(token);
            var claimed = await session.ExecuteAsync(
                "UPDATE password_resets SET used = 1 WHERE token_hash = @h AND used = 0 AND expires_at > @now",
                ("@h", hash), ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds())).ConfigureAwait(false);
            if (claimed != 1)
            {
                return null;
            }

            return await session.QuerySingleAsync("SELECT account_id FROM password_resets WHERE token_hash = @h", r => r.GetString(0), ("@h", hash)).ConfigureAwait(false);
        });

    /// <summary>True while the link can still be used (the page shows the form only then).</summary>
    public async Task<bool> IsUsableAsync(string token) =>
        await _db.ScalarInt64Async(
            "SELECT COUNT(*) FROM password_resets WHERE token_hash = @h AND used = 0 AND expires_at > @now",
            ("@h", SecretHashing.Hash(token)), ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds())).ConfigureAwait(false) > 0;
}
