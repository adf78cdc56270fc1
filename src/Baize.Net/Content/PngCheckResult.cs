namespace Baize.Net.Content;

/// <summary>The outcome of <see cref="PngCheck.Inspect"/>: the picture's size, or why it was refused.</summary>
public readonly record struct PngCheckResult(bool IsPicture, int Width, int Height, string? Problem)
{
    public static PngCheckResult Refused(string problem) => new(false, 0, 0, problem);
}
