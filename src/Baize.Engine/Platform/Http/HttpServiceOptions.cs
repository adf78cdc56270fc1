namespace Baize.Engine.Platform.Http;

/// <summary>Limits of the HTTP service; the program fills them from its configuration.</summary>
public sealed class HttpServiceOptions
{
    /// <summary>How long a request may take, connection to last byte, unless the request says otherwise.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Answers larger than this are refused rather than held in memory.</summary>
    public long MaxResponseBytes { get; init; } = 32 * 1024 * 1024;

    public int MaxRedirects { get; init; } = 5;
}
