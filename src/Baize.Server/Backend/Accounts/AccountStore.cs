/*
 * Reads and writes the accounts table through SqlDatabase, with one statement per query method and
 * no state kept between calls. Lookups go by id, by device-id hash or by an upper-cased key. The
 * two TryCreate methods let the database settle races: a conflicting insert is skipped, and the
 * affected row count tells the caller whether its row went in.
 */
using Baize.Server.Storage;

namespace Baize.Server.Backend.Accounts;

/// <summary>Accounts, their log-in keys and display names.</summary>
public sealed class AccountStore
{
    private readonly SqlDatabase _db;

    public AccountStore(SqlDatabase db)
    {
        _db = db;
    }

    /// <summary>
    /// Takes the hash, not the raw device id, and gives the account id or null when no row matches.
    /// </summary>
    public async Task<string?> FindByCustomIdAsync(string customIdHash)
    {
        var row = await _db.QuerySingleAsync("SELECT id FROM accounts WHERE custom_id_hash = @h", r => r.GetString(0), ("@h", customIdHash)).ConfigureAwait(false);
        return row;
    }

    /// <returns>False when another call created the account for that device first.</returns>
    public async Task<bool> TryCreateGuestAsync(string id, string customIdHash, long now) =>
        await _db.ExecuteAsync(
            "INSERT INTO accounts (id, custom_id_hash, created_at) VALUES (@id, @h, @now) ON CONFLICT DO NOTHING",
            ("@id", id), ("@h", customIdHash), ("@now", now)).ConfigureAwait(false) == 1;

    /// <summary>
    /// A row without a password hash yields an EmailAccount with "" as its hash, so null is left to
    /// mean that no account has this address. The key must come from EmailKey.
    /// </summary>
    public Task<EmailAccount?> FindByEmailAsync(string emailKey) =>
        _db.QuerySingleAsync(
            "SELECT id, password_hash FROM accounts WHERE email_key = @k",
            r => new EmailAccount(r.GetString(0), r.IsDBNull(1) ? "" : r.GetString(1)), ("@k", emailKey));

    /// <summary>
    /// The answer can be outdated by the time an insert runs, so the result of
    /// TryCreateEmailAccountAsync is what decides.
    /// </summary>
    public async Task<bool> EmailTakenAsync(string emailKey) =>
        await _db.ScalarInt64Async("SELECT COUNT(*) FROM accounts WHERE email_key = @k", ("@k", emailKey)).ConfigureAwait(false) > 0;

    /// <summary>
    /// Expects the name upper-cased with ToUpperInvariant, as TryCreateEmailAccountAsync stores it:
    /// "Ada" is kept under the key "ADA".
    /// </summary>
    public async Task<bool> UserNameTakenAsync(string userNameKey) =>
        await _db.ScalarInt64Async("SELECT COUNT(*) FROM accounts WHERE user_name_key = @k", ("@k", userNameKey)).ConfigureAwait(false) > 0;

    /// <returns>False when the address or user name was taken in the meantime.</returns>
    public async Task<bool> TryCreateEmailAccountAsync(string id, string email, string emailKey, string? userName, string passwordHash, long now) =>
        await _db.ExecuteAsync(
            "INSERT INTO accounts (id, email, email_key, user_name, user_name_key, password_hash, created_at) " +
            "VALUES (@id, @email, @ek, @un, @uk, @ph, @now) ON CONFLICT DO NOTHING",
            ("@id", id), ("@email", email), ("@ek", emailKey), ("@un", userName), ("@uk", userName?.ToUpperInvariant()),
            ("@ph", passwordHash), ("@now", now)).ConfigureAwait(false) == 1;

    /// <summary>The password hash (e-mail accounts) and the device-id hash (guests) of an account; null when there is no such account.</summary>
    public Task<Tuple<string?, string?>?> FindCredentialsAsync(string id) =>
        _db.QuerySingleAsync(
            "SELECT password_hash, custom_id_hash FROM accounts WHERE id = @id",
            r => new Tuple<string?, string?>(r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)), ("@id", id));

    /// <summary>
    /// Replaces the hash only and leaves sessions alone. An unknown id changes no row, and the
    /// caller is not told.
    /// </summary>
    public Task SetPasswordHashAsync(string id, string passwordHash) =>
        _db.ExecuteAsync("UPDATE accounts SET password_hash = @ph WHERE id = @id", ("@ph", passwordHash), ("@id", id));

    public async Task<bool> ExistsAsync(string id) =>
        await _db.ScalarInt64Async("SELECT COUNT(*) FROM accounts WHERE id = @id", ("@id", id)).ConfigureAwait(false) > 0;

    /// <returns>The name ("" when never set), or null when there is no such account.</returns>
    public Task<string?> GetDisplayNameAsync(string id) =>
        _db.QuerySingleAsync("SELECT display_name FROM accounts WHERE id = @id", r => r.GetString(0), ("@id", id));

    /// <summary>
    /// Stores the name as given, with no trimming or uniqueness check.
    /// </summary>
    public Task SetDisplayNameAsync(string id, string displayName) =>
        _db.ExecuteAsync("UPDATE accounts SET display_name = @n WHERE id = @id", ("@n", displayName), ("@id", id));

    /// <summary>
    /// Stored keys and lookups must use this same mapping, so changing it would leave existing rows
    /// unfindable. It only changes case; surrounding spaces stay in the key.
    /// </summary>
    public static string EmailKey(string email) => email.ToUpperInvariant();
}
