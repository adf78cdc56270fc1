namespace Baize.Engine.Drawing;

/// <summary>A colour with alpha, 0..255 per channel, as game code describes what to draw.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Red = new(220, 40, 40);
    public static readonly Rgba Gold = new(255, 214, 0);

    /// <summary>From the 0..1 floats the game's colour values use.</summary>
    public static Rgba FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public Rgba WithAlpha(float alpha) => this with { A = ToByte(alpha * A / 255f) };

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
