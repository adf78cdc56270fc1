using Baize.Engine.Platform;

namespace Baize.Desktop.Online;

/// <summary>
/// A data folder this process holds alone. Two windows on one machine must not share settings (they
/// would be the same guest), so a second window takes "instance-2" inside the first one's folder, and so on.
/// </summary>
public sealed class InstanceFolder : IDisposable
{
    private const int MaxInstances = 8;
    private readonly FileStream _lock;

    private InstanceFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    public string Path { get; }

    public static InstanceFolder? Acquire(string? configured = null)
    {
        var root = DataFolder.Resolve(configured);
        for (var n = 1; n <= MaxInstances; n++)
        {
            var folder = n == 1 ? root : System.IO.Path.Combine(root, "instance-" + n);
            Directory.CreateDirectory(folder);
            try
            {
                var lockFile = new FileStream(System.IO.Path.Combine(folder, "instance.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return new InstanceFolder(folder, lockFile);
            }
            catch (IOException)
            {
                // Held by another window: try the next folder.
            }
        }
        return null;
    }

    public void Dispose() => _lock.Dispose();
}
