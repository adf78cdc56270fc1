namespace Baize.Net.Content;

/// <summary>Limits and hosts of a <see cref="ContentClient"/>.</summary>
public sealed record ContentClientOptions
{
    public PngLimits Pictures { get; init; } = PngLimits.Default;

    public long MaxListBytes { get; init; } = 65_536;

    public int MaxListEntries { get; init; } = 500;

    /// <summary>Hosts besides the configured server's that may serve content (an operator's CDN); empty by default.</summary>
    public IReadOnlyCollection<string> ExtraHosts { get; init; } = [];
}
