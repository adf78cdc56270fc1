namespace Baize.Engine.Platform.Content;

/// <summary>
/// The game's way to the operator's content (backgrounds, the avatar set) and the two checks its
/// title-data readers need. The desktop hands in one that checks every address, name and picture
/// before anything is written; a refused download writes nothing and says why.
/// </summary>
public interface IContentService
{
    /// <summary>Whether a name may stand for a picture file (no path, no folder, ".png").</summary>
    bool IsSafeName(string? name);

    /// <summary>Whether <paramref name="latest"/> is a later version than <paramref name="installed"/>, by order.</summary>
    bool IsNewerVersion(string? latest, string? installed);

    /// <summary>Whether a link from title data may be opened in the browser.</summary>
    bool AllowsLink(string? link);

    /// <summary>The safe names of the avatar list under <paramref name="contentBase"/>.</summary>
    Task<ContentReply<IReadOnlyList<string>>> GetAvatarListAsync(string contentBase, CancellationToken cancellationToken = default);

    /// <summary>Downloads one avatar into <paramref name="folder"/> under its name; the saved file's path.</summary>
    Task<ContentReply<string>> DownloadAvatarAsync(string contentBase, string name, string folder, CancellationToken cancellationToken = default);

    /// <summary>Downloads the "login" or "menu" background into <paramref name="folder"/> as <paramref name="saveAs"/>.</summary>
    Task<ContentReply<string>> DownloadBackgroundAsync(string contentBase, string which, string folder, string saveAs, CancellationToken cancellationToken = default);
}
