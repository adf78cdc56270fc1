using Microsoft.Extensions.Logging;

namespace Baize.Server.Hosting;

/// <summary>The data directory every face keeps its files in.</summary>
public sealed record ServerPaths(string DataDirectory)
{
    /// <summary>Owner only: the folder holds password hashes, e-mail addresses, phone numbers and keys.</summary>
    public const UnixFileMode PrivateDirectoryMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Creates the folder (and any missing parent) readable by its owner alone. A folder that already
    /// exists keeps its mode: the operator may have chosen it (see <see cref="WarnIfShared"/>).
    /// </summary>
    public static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path, PrivateDirectoryMode);
        }
    }

    /// <summary>Logs a warning when other users of the machine may open the data folder.</summary>
    public static void WarnIfShared(string path, ILogger log)
    {
        if (!OperatingSystem.IsWindows() && Directory.Exists(path) && (File.GetUnixFileMode(path) & ~PrivateDirectoryMode) != 0)
        {
            log.LogWarning("The data folder {DataDirectory} is open to other users of this machine (mode {Mode}); its files are kept owner-only, " +
                "but consider 'chmod 700' on it", path, Convert.ToString((int)File.GetUnixFileMode(path), 8));
        }
    }

    /// <summary>Narrows a file to its owner when it exists with a wider mode; true when it did.</summary>
    public static bool RestrictToOwner(string file)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(file) || (File.GetUnixFileMode(file) & ~PrivateFileMode) == 0)
        {
            return false;
        }

        File.SetUnixFileMode(file, File.GetUnixFileMode(file) & PrivateFileMode);
        return true;
    }
}
