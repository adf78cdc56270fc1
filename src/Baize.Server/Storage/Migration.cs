namespace Baize.Server.Storage;

/// <summary>
/// One versioned schema step of one face ("backend", "relay", "wallet", ...). Versions of a scope run
/// in order, once each, at start. <paramref name="PostgresSql"/> replaces <paramref name="Sql"/> on
/// PostgreSQL where the two dialects differ. Never edit a released migration: append a new version.
/// </summary>
public sealed record Migration(string Scope, int Version, string Description, string Sql, string? PostgresSql = null)
{
    public string SqlFor(StorageKind kind) => kind == StorageKind.Postgres && PostgresSql is not null ? PostgresSql : Sql;
}
