namespace Baize.Net.Content;

/// <summary>What a picture may be at most: its size in bytes and its longest side in pixels.</summary>
public sealed record PngLimits(long MaxBytes, int MaxSide)
{
    /// <summary>1 MiB and 4096 pixels: a full-screen background fits, a decompression bomb does not.</summary>
    public static PngLimits Default { get; } = new(1_048_576, 4096);
}
