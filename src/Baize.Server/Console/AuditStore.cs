/*
 * Appends console changes to the console_audit table and reads the latest ones back as AuditEntry
 * records.
 */
using Baize.Server.Storage;

namespace Baize.Server.Console;

/// <summary>The audit log of the console. Rows are only ever added.</summary>
public sealed class AuditStore
{
    private readonly SqlDatabase _db;
    private readonly TimeProvider _time;

    public AuditStore(SqlDatabase db, TimeProvider time)
    {
        _db = db;
        _time = time;
    }

    /// <summary>
    /// The time comes from the injected clock, not the caller. Before and after may be null, as for
    /// a login, which changes no value.
    /// </summary>
    public Task WriteAsync(string operatorName, string action, string subject, string? before, string? after) =>
        _db.ExecuteAsync(
            "INSERT INTO console_audit (at, operator_name, action, subject, before_value, after_value) VALUES (@at, @o, @a, @s, @b, @n)",
            ("@at", _time.GetUtcNow().ToUnixTimeMilliseconds()), ("@o", operatorName), ("@a", action), ("@s", subject), ("@b", before), ("@n", after));

    /// <summary>
    /// Ordering by id keeps entries of the same millisecond in a fixed order. The reader's indexes
    /// depend on the SELECT's column order.
    /// </summary>
    public Task<List<AuditEntry>> RecentAsync(int limit) =>
        _db.QueryAsync(
            "SELECT audit_id, at, operator_name, action, subject, before_value, after_value FROM console_audit ORDER BY audit_id DESC LIMIT @n",
            r => new AuditEntry(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6)),
            ("@n", (long)limit));
}
