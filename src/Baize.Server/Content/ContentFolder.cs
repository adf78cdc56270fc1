using System.Text.Json;
using Baize.Net.Content;

namespace Baize.Server.Content;

/// <summary>
/// The content folder: "login.png" and "menu.png" (the backgrounds) at its root, and "avatars/" with
/// the pictures and "list.json" ({"files": [names]}). Only names that pass <see cref="ContentNames"/>
/// are ever joined to it, for reading and for writing.
/// </summary>
public sealed class ContentFolder
{
    public const string LoginFile = "login.png";
    public const string MenuFile = "menu.png";
    public const string ListFile = "list.json";

    private static readonly JsonSerializerOptions _listJson = new() { WriteIndented = true };
    private readonly Lock _writing = new();

    public ContentFolder(string root, PngLimits limits)
    {
        Root = Path.GetFullPath(root);
        Avatars = Path.Combine(Root, "avatars");
        Limits = limits;
    }

    public string Root { get; }

    public string Avatars { get; }

    public PngLimits Limits { get; }

    /// <summary>Writes Baize's default set when the folder does not exist yet; an operator's folder is left alone.</summary>
    /// <returns>True when the defaults were written.</returns>
    public bool EnsureDefaults()
    {
        if (Directory.Exists(Root))
        {
            return false;
        }

        // Drawn in a side folder and moved into place whole, so a crash never leaves half a default set.
        var parent = Path.GetDirectoryName(Root)!;
        Directory.CreateDirectory(parent);
        var staging = Path.Combine(parent, $".content-{Guid.NewGuid():N}");
        try
        {
            var avatars = Path.Combine(staging, "avatars");
            ContentFiles.Write(staging, LoginFile, DefaultContent.LoginBackground());
            ContentFiles.Write(staging, MenuFile, DefaultContent.MenuBackground());
            foreach (var (name, png) in DefaultContent.Avatars())
            {
                ContentFiles.Write(avatars, name, png);
            }

            ContentFiles.Write(avatars, ListFile, JsonSerializer.SerializeToUtf8Bytes(new AvatarList(DefaultContent.AvatarNames), _listJson));
            Directory.Move(staging, Root);
            return true;
        }
        catch (IOException) when (Directory.Exists(Root))
        {
            // Another process (a command beside the server) made it first; keep theirs.
            Directory.Delete(staging, recursive: true);
            return false;
        }
    }

    /// <summary>The avatar list's names, as stored; empty when there is no list.</summary>
    public IReadOnlyList<string> ReadAvatarList()
    {
        var path = ContentFiles.PathIn(Avatars, ListFile);
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize<AvatarList>(File.ReadAllBytes(path))?.Files ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>Why <see cref="Add"/> would refuse this name and picture; null when it would store them.</summary>
    public string? Check(string name, ReadOnlySpan<byte> picture)
    {
        if (!ContentNames.IsSafePictureName(name))
        {
            return $"'{name}' is not a safe name: letters, digits, '_' and '-', then .png, at most {ContentNames.MaxLength} characters";
        }

        var check = PngCheck.Inspect(picture, Limits);
        return check.IsPicture ? null : "not accepted: " + check.Problem;
    }

    /// <summary>
    /// Checks and stores a picture: "login.png" and "menu.png" replace the backgrounds, any other safe
    /// name is an avatar (added to the end of the list, or replaced in place).
    /// </summary>
    /// <returns>Null when stored, else why it was refused; nothing is written then.</returns>
    public string? Add(string name, ReadOnlySpan<byte> picture)
    {
        var refused = Check(name, picture);
        if (refused is not null)
        {
            return refused;
        }

        lock (_writing)
        {
            if (name is LoginFile or MenuFile)
            {
                ContentFiles.Write(Root, name, picture);
                return null;
            }

            ContentFiles.Write(Avatars, name, picture);
            var names = ReadAvatarList().ToList();
            if (!names.Contains(name, StringComparer.Ordinal))
            {
                names.Add(name);
                ContentFiles.Write(Avatars, ListFile, JsonSerializer.SerializeToUtf8Bytes(new AvatarList(names), _listJson));
            }

            return null;
        }
    }
}
