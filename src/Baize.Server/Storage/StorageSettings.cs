namespace Baize.Server.Storage;

/// <summary>Settings of the "Storage" section.</summary>
public sealed class StorageSettings
{
    public const string Section = "Storage";

    /// <summary>When set, the server keeps its data in this PostgreSQL database instead of SQLite.</summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>The SQLite file, relative to the data directory unless rooted.</summary>
    public string SqliteFile { get; set; } = "baize.db";

    /// <summary>SQLite's durability: "FULL" (default), "NORMAL" (faster, may lose the last commits on power loss) or "EXTRA".</summary>
    public string SqliteSynchronous { get; set; } = "FULL";
}
