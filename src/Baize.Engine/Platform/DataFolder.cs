namespace Baize.Engine.Platform;

/// <summary>Where the app keeps its files on this machine (settings, credentials, downloaded pictures).</summary>
public static class DataFolder
{
    /// <summary>The environment variable that overrides the folder (tests, several clients on one machine).</summary>
    public const string OverrideVariable = "BAIZE_DATA_DIR";

    /// <summary>
    /// The configured folder when given, else $BAIZE_DATA_DIR, else "Baize" in the user's local data
    /// folder (~/.local/share/Baize on Linux). The folder is created when missing.
    /// </summary>
    public static string Resolve(string? configured = null)
    {
        var path = !string.IsNullOrWhiteSpace(configured) ? configured
            : Environment.GetEnvironmentVariable(OverrideVariable) is { Length: > 0 } fromEnv ? fromEnv
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Baize");
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(path);
        return path;
    }
}
