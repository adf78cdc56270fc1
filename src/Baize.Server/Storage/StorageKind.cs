namespace Baize.Server.Storage;

/// <summary>Which database holds the server's data.</summary>
public enum StorageKind
{
    Sqlite,
    Postgres,
}
