/*
 * Adapts the content client, the version comparison and the link allow-list to the engine's
 * IContentService. The three checks answer synchronously from static rules or the given list,
 * while the downloads await the client and pass its ContentResult through Reply, which turns it
 * into the engine's ContentReply. The class keeps no state beyond the two objects it is given.
 */
using Baize.Engine.Platform.Content;

namespace Baize.Net.Content;

/// <summary>The game's content seam over <see cref="ContentClient"/>, <see cref="VersionOrder"/> and a <see cref="LinkAllowList"/>.</summary>
public sealed class ContentService(ContentClient client, LinkAllowList links) : IContentService
{
    public bool IsSafeName(string? name) => ContentNames.IsSafePictureName(name);

    public bool IsNewerVersion(string? latest, string? installed) => VersionOrder.IsNewer(latest, installed);

    public bool AllowsLink(string? link) => links.Allows(link);

    public async Task<ContentReply<IReadOnlyList<string>>> GetAvatarListAsync(string contentBase, CancellationToken cancellationToken = default) =>
        Reply(await client.GetAvatarListAsync(contentBase, cancellationToken).ConfigureAwait(false));

    public async Task<ContentReply<string>> DownloadAvatarAsync(string contentBase, string name, string folder, CancellationToken cancellationToken = default) =>
        Reply(await client.DownloadAvatarAsync(contentBase, name, folder, cancellationToken).ConfigureAwait(false));

    public async Task<ContentReply<string>> DownloadBackgroundAsync(string contentBase, string which, string folder, string saveAs, CancellationToken cancellationToken = default) =>
        Reply(await client.DownloadBackgroundAsync(contentBase, which, folder, saveAs, cancellationToken).ConfigureAwait(false));

    /// <summary>
    /// Success needs both no error and a non-null value. The error code survives only as text
    /// before the message, such as "TooLarge: ...".
    /// </summary>
    private static ContentReply<T> Reply<T>(ContentResult<T> result) =>
        result.Succeeded && result.Value is { } value ? ContentReply<T>.Ok(value) : ContentReply<T>.Fail(result.Error + ": " + result.Message);
}
