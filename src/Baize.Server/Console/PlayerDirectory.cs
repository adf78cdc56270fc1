/*
 * Looks up accounts and their recorded wins with parameterised SQL over one shared database
 * handle. SearchAsync and FindAsync select the same column list and turn rows into summaries
 * through Map, while WinsAsync reads the wallet's entitlements with a mapping of its own.
 */
using System.Data.Common;
using Baize.Server.Storage;

namespace Baize.Server.Console;

/// <summary>Finding player accounts by id, user name, e-mail or display name, and their wins.</summary>
public sealed class PlayerDirectory
{
    /// <summary>
    /// Map reads these by position, so a change of order or number here must be made there too.
    /// </summary>
    private const string Columns = "id, user_name, email, display_name, created_at";
    private const int MaxResults = 50;
    private readonly SqlDatabase _db;

    public PlayerDirectory(SqlDatabase db)
    {
        _db = db;
    }

    /// <summary>Exact id, user name or e-mail, or a part of a display or user name (case-insensitive for ASCII).</summary>
    public Task<List<PlayerSummary>> SearchAsync(string query)
    {
        var key = query.ToUpperInvariant();
        // The backslash is doubled first; done later, it would double the escapes added for % and
        // _. For example, a_b gives %A\_B%, which matches a literal underscore and not just any
        // character.
        var like = "%" + key.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + "%";
        return _db.QueryAsync(
            $"SELECT {Columns} FROM accounts WHERE id = @id OR email_key = @k OR user_name_key = @k " +
            "OR UPPER(display_name) LIKE @like ESCAPE '\\' OR UPPER(user_name) LIKE @like ESCAPE '\\' ORDER BY created_at DESC LIMIT @n",
            Map, ("@id", query), ("@k", key), ("@like", like), ("@n", (long)MaxResults));
    }

    public Task<PlayerSummary?> FindAsync(string id) =>
        _db.QuerySingleAsync($"SELECT {Columns} FROM accounts WHERE id = @id", Map, ("@id", id));

    /// <summary>
    /// A win counts as paid once its paid_transfer_id is set; the id itself is not returned.
    /// </summary>
    public Task<List<PlayerWin>> WinsAsync(string id, int limit) =>
        _db.QueryAsync(
            "SELECT entitlement_id, amount, paid_transfer_id, created_at FROM wallet_entitlements WHERE winner_account = @a ORDER BY created_at DESC LIMIT @n",
            r => new PlayerWin(r.GetString(0), r.GetInt64(1), !r.IsDBNull(2), r.GetInt64(3)), ("@a", id), ("@n", (long)limit));

    private static PlayerSummary Map(DbDataReader r) =>
        new(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3), r.GetInt64(4));
}
