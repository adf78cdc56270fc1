using Baize.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Storage;

/// <summary>
/// The SQLite file and its side files (-wal, -shm, -journal) are readable by their owner alone. SQLite
/// creates a side file with the mode of the database file, so a database file made here 600 before
/// SQLite first opens it keeps them all 600; files of an older install are narrowed at start.
/// </summary>
public static class SqliteFileModes
{
    private static readonly string[] _sideFiles = ["-wal", "-shm", "-journal"];

    public static void Secure(string databaseFile, ILogger? log)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var full = Path.GetFullPath(databaseFile);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            ServerPaths.CreatePrivateDirectory(directory);
        }

        if (!File.Exists(full))
        {
            // An empty file is an empty database to SQLite.
            using var created = new FileStream(full, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = ServerPaths.PrivateFileMode,
            });
        }

        foreach (var file in _sideFiles.Select(s => full + s).Prepend(full))
        {
            if (ServerPaths.RestrictToOwner(file))
            {
                log?.LogWarning("{File} was readable by other users; restricting it to its owner", file);
            }
        }
    }
}
