namespace Baize.Net.Content;

/// <summary>
/// Writes a checked picture into a folder under a safe name, and nowhere else: the name passes
/// <see cref="ContentNames"/> and the joined path must sit directly in the folder. The bytes go to a
/// temp file first, so a reader never sees half a picture.
/// </summary>
public static class ContentFiles
{
    /// <summary>The file's full path; throws <see cref="ArgumentException"/> for a name that is not safe.</summary>
    public static string PathIn(string folder, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!ContentNames.IsSafePictureName(name) && !string.Equals(name, "list.json", StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{name}' is not a safe file name.", nameof(name));
        }

        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, name));
        if (!string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{name}' leaves the folder.", nameof(name));
        }

        return path;
    }

    /// <summary>Replaces (or creates) the file and returns its full path.</summary>
    public static string Write(string folder, string name, ReadOnlySpan<byte> contents)
    {
        var path = PathIn(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = Path.Combine(Path.GetDirectoryName(path)!, $".{name}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }
}
