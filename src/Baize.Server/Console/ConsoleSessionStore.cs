using Baize.Server.Backend.Accounts;
using Baize.Server.Storage;
using Microsoft.Extensions.Options;

namespace Baize.Server.Console;

/// <summary>
/// Console sessions: the cookie holds 256 random bits, the database only their SHA-256, so a copy
/// of the database opens no console. Player session tickets live elsewhere and never match here.
/// </summary>
public sealed class ConsoleSessionStore
{
    private readonly SqlDatabase _db;
    private readonly TimeProvider _time;
    private readonly ConsoleSettings _settings;

    public ConsoleSessionStore(SqlDatabase db, TimeProvider time, IOptions<ConsoleSettings> settings)
    {
        _db = db;
        _time = time;
        _settings = settings.Value;
    }

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<string> CreateAsync(string operatorId)
    {
        var token = SecretHashing.NewSecret();
        await _db.ExecuteAsync(
            "INSERT INTO console_sessions (token_hash, operator_id, expires_at) VALUES (@h, @o, @e)",
            ("@h", SecretHashing.Hash(token)), ("@o", operatorId), ("@e", Now + (long)_settings.SessionLifetime.TotalMilliseconds)).ConfigureAwait(false);
        return token;
    }

    public Task<string?> FindOperatorAsync(string token) =>
        _db.QuerySingleAsync(
            "SELECT operator_id FROM console_sessions WHERE token_hash = @h AND expires_at > @now",
            r => r.GetString(0), ("@h", SecretHashing.Hash(token)), ("@now", Now));

    public Task EndAsync(string token) =>
        _db.ExecuteAsync("DELETE FROM console_sessions WHERE token_hash = @h OR expires_at <= @now", ("@h", SecretHashing.Hash(token)), ("@now", Now));

    /// <summary>After a password change: every other session of the operator ends.</summary>
    public Task EndOthersAsync(string operatorId, string keptToken) =>
        _db.ExecuteAsync("DELETE FROM console_sessions WHERE operator_id = @o AND token_hash <> @h", ("@o", operatorId), ("@h", SecretHashing.Hash(keptToken)));
}
