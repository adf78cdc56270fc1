namespace Baize.Server.Content;

/// <summary>Settings of the "Content" section: the pictures and avatar list the game downloads.</summary>
public sealed class ContentSettings
{
    public const string Section = "Content";

    /// <summary>The content folder, relative to the data directory.</summary>
    public string Directory { get; set; } = "content";

    /// <summary>A picture larger than this is refused by "content add".</summary>
    public long MaxPictureBytes { get; set; } = 1_048_576;

    /// <summary>A picture wider or taller than this is refused by "content add".</summary>
    public int MaxPictureSide { get; set; } = 4096;

    /// <summary>How long clients may keep a picture before asking again (with its ETag).</summary>
    public TimeSpan CacheMaxAge { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// When true, players reading title data get "BackgroundUrl" (this server's content address) and
    /// "Mode" ("Yes") where the operator has not set them. Nothing is stored: the address follows the
    /// server's public address and port.
    /// </summary>
    public bool PublishTitleData { get; set; } = true;
}
