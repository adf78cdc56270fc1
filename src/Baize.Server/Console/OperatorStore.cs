/*
 * Keeps console operators in their own table and maps its rows to ConsoleOperator. Names are
 * looked up and kept unique through an upper-case key, while the name itself is stored as typed.
 * Passwords arrive here already hashed.
 */
using System.Data.Common;
using Baize.Server.Storage;

namespace Baize.Server.Console;

/// <summary>Operator accounts: a name, a password hash, and whether the password is still the one-time one.</summary>
public sealed class OperatorStore
{
    /// <summary>
    /// Map reads these by position, so the order here and there must stay the same.
    /// </summary>
    private const string Columns = "operator_id, name, password_hash, must_change_password";
    private readonly SqlDatabase _db;

    public OperatorStore(SqlDatabase db)
    {
        _db = db;
    }

    /// <summary>
    /// "Amina" and "AMINA" both become "AMINA", so the second insert hits the unique key and
    /// TryAddAsync returns false.
    /// </summary>
    public static string NameKey(string name) => name.ToUpperInvariant();

    /// <returns>False when an operator of that name exists.</returns>
    public async Task<bool> TryAddAsync(string id, string name, string passwordHash, long now) =>
        await _db.ExecuteAsync(
            "INSERT INTO console_operators (operator_id, name, name_key, password_hash, must_change_password, created_at) " +
            "VALUES (@id, @n, @k, @h, 1, @now) ON CONFLICT DO NOTHING",
            ("@id", id), ("@n", name), ("@k", NameKey(name)), ("@h", passwordHash), ("@now", now)).ConfigureAwait(false) == 1;

    public Task<ConsoleOperator?> FindByNameAsync(string name) =>
        _db.QuerySingleAsync($"SELECT {Columns} FROM console_operators WHERE name_key = @k", Map, ("@k", NameKey(name)));

    public Task<ConsoleOperator?> FindAsync(string id) =>
        _db.QuerySingleAsync($"SELECT {Columns} FROM console_operators WHERE operator_id = @id", Map, ("@id", id));

    /// <summary>
    /// The caller decides the flag: a rehash at login passes the stored value on, a password change
    /// clears it.
    /// </summary>
    public Task SetPasswordAsync(string id, string passwordHash, bool mustChange) =>
        _db.ExecuteAsync(
            "UPDATE console_operators SET password_hash = @h, must_change_password = @m WHERE operator_id = @id",
            ("@h", passwordHash), ("@m", mustChange ? 1L : 0L), ("@id", id));

    private static ConsoleOperator Map(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0);
}
