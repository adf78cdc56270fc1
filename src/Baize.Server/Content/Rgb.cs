namespace Baize.Server.Content;

/// <summary>An opaque colour of the default pictures.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>This colour moved towards <paramref name="other"/> by <paramref name="t"/> (0..1).</summary>
    public Rgb Mix(Rgb other, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Rgb(Lerp(R, other.R, t), Lerp(G, other.G, t), Lerp(B, other.B, t));
    }

    private static byte Lerp(byte a, byte b, double t) => (byte)Math.Round(a + ((b - a) * t));
}
