using Baize.Server.Storage;
using Microsoft.Extensions.Options;

namespace Baize.Server.Backend.Accounts;

/// <summary>
/// Session tickets: random, handed out once, stored only as their hash, valid until their expiry.
/// Every authenticated call checks one, so the sessions found or made recently are kept in a
/// <see cref="SessionCache"/>; the table stays the record, and a login still writes its row first.
/// </summary>
public sealed class SessionStore
{
    private readonly SqlDatabase _db;
    private readonly TimeProvider _time;
    private readonly BackendSettings _settings;
    private readonly SessionCache _cache;

    public SessionStore(SqlDatabase db, TimeProvider time, IOptions<BackendSettings> settings)
    {
        _db = db;
        _time = time;
        _settings = settings.Value;
        _cache = new SessionCache(_settings.SessionCacheLifetime);
    }

    public async Task<string> CreateAsync(string accountId)
    {
        var ticket = SecretHashing.NewSecret();
        var hash = SecretHashing.Hash(ticket);
        var epoch = _cache.Epoch;
        var expires = (_time.GetUtcNow() + _settings.SessionLifetime).ToUnixTimeMilliseconds();
        await _db.ExecuteAsync(
            "INSERT INTO sessions (ticket_hash, account_id, expires_at) VALUES (@h, @a, @e)",
            ("@h", hash), ("@a", accountId), ("@e", expires)).ConfigureAwait(false);
        _cache.Remember(hash, accountId, expires, epoch, Now());
        return ticket;
    }

    /// <returns>The account of a live session, or null.</returns>
    public async Task<string?> FindAccountAsync(string ticket)
    {
        if (ticket.Length is 0 or > 128)
        {
            return null;
        }

        var hash = SecretHashing.Hash(ticket);
        var now = Now();
        if (_cache.Find(hash, now) is { } cached)
        {
            return cached;
        }

        var epoch = _cache.Epoch;
        var session = await _db.QuerySingleAsync(
            "SELECT account_id, expires_at FROM sessions WHERE ticket_hash = @h AND expires_at > @now",
            r => new LiveSession(r.GetString(0), r.GetInt64(1)),
            ("@h", hash), ("@now", now)).ConfigureAwait(false);
        if (session is null)
        {
            return null;
        }

        _cache.Remember(hash, session.AccountId, session.ExpiresAt, epoch, now);
        return session.AccountId;
    }

    /// <summary>Ends every session of an account, e.g. after its password was reset.</summary>
    public async Task EndAllAsync(string accountId)
    {
        _cache.BeginEnd(accountId);
        try
        {
            await _db.ExecuteAsync("DELETE FROM sessions WHERE account_id = @a", ("@a", accountId)).ConfigureAwait(false);
        }
        finally
        {
            // Also after a failed delete: the table, not the cache, then says which sessions are left.
            _cache.FinishEnd(accountId);
        }
    }

    public Task<int> DeleteExpiredAsync() =>
        _db.ExecuteAsync("DELETE FROM sessions WHERE expires_at <= @now", ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds()));

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private sealed record LiveSession(string AccountId, long ExpiresAt);
}
