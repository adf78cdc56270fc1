using Baize.Server.Storage;
using Microsoft.Extensions.Options;

namespace Baize.Server.Backend.Accounts;

/// <summary>
/// Session tickets: random, handed out once, stored only as their hash, valid until their expiry.
/// </summary>
public sealed class SessionStore
{
    private readonly SqlDatabase _db;
    private readonly TimeProvider _time;
    private readonly BackendSettings _settings;

    public SessionStore(SqlDatabase db, TimeProvider time, IOptions<BackendSettings> settings)
    {
        _db = db;
        _time = time;
        _settings = settings.Value;
    }

    public async Task<string> CreateAsync(string accountId)
    {
        var ticket = SecretHashing.NewSecret();
        var expires = (_time.GetUtcNow() + _settings.SessionLifetime).ToUnixTimeMilliseconds();
        await _db.ExecuteAsync(
            "INSERT INTO sessions (ticket_hash, account_id, expires_at) VALUES (@h, @a, @e)",
            ("@h", SecretHashing.Hash(ticket)), ("@a", accountId), ("@e", expires)).ConfigureAwait(false);
        return ticket;
    }

    /// <returns>The account of a live session, or null.</returns>
    public async Task<string?> FindAccountAsync(string ticket)
    {
        if (ticket.Length is 0 or > 128)
        {
            return null;
        }

        return await _db.QuerySingleAsync(
            "SELECT account_id FROM sessions WHERE ticket_hash = @h AND expires_at > @now",
            r => r.GetString(0),
            ("@h", SecretHashing.Hash(ticket)), ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    /// <summary>Ends every session of an account, e.g. after its password was reset.</summary>
    public Task EndAllAsync(string accountId) =>
        _db.ExecuteAsync("DELETE FROM sessions WHERE account_id = @a", ("@a", accountId));

    public Task<int> DeleteExpiredAsync() =>
        _db.ExecuteAsync("DELETE FROM sessions WHERE expires_at <= @now", ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds()));
}
