using Baize.Net.Content;

namespace Baize.Server.Content;

/// <summary>
/// The pictures a fresh server starts with, drawn here in Baize's own colours: two felt backgrounds
/// and six round portraits in the balls' colours.
/// </summary>
public static class DefaultContent
{
    public const int BackgroundWidth = 1280;
    public const int BackgroundHeight = 720;
    public const int AvatarSide = 128;

    private static readonly Rgb _felt = new(18, 104, 62);
    private static readonly Rgb _feltDeep = new(6, 44, 28);
    private static readonly Rgb _night = new(14, 18, 26);
    private static readonly Rgb _ivory = new(246, 243, 232);

    // Ball colours (1 yellow, 2 blue, 3 red, 4 purple, 5 orange, 6 green) and whether the portrait is striped.
    private static readonly (string Name, Rgb Colour, bool Striped)[] _avatars =
    [
        ("yellow.png", new Rgb(250, 196, 20), false),
        ("blue.png", new Rgb(24, 70, 190), false),
        ("red.png", new Rgb(212, 30, 36), true),
        ("purple.png", new Rgb(92, 40, 150), false),
        ("orange.png", new Rgb(245, 110, 20), true),
        ("green.png", new Rgb(16, 128, 64), true),
    ];

    public static IReadOnlyList<string> AvatarNames { get; } = [.. _avatars.Select(a => a.Name)];

    /// <summary>The login background: felt lit from the middle, with a faint woven grain.</summary>
    public static byte[] LoginBackground()
    {
        var canvas = new ContentCanvas(BackgroundWidth, BackgroundHeight);
        double cx = BackgroundWidth / 2.0, cy = BackgroundHeight / 2.0;
        var reach = Math.Sqrt((cx * cx) + (cy * cy));
        canvas.Fill((x, y) =>
        {
            var d = Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / reach;
            return Grain(_felt.Mix(_feltDeep, d * d * 1.2), x, y);
        });
        return PngEncoder.Encode(canvas.Width, canvas.Height, canvas.Pixels);
    }

    /// <summary>The menu background: felt fading into the night colour, with a rail of diamond sights.</summary>
    public static byte[] MenuBackground()
    {
        var canvas = new ContentCanvas(BackgroundWidth, BackgroundHeight);
        canvas.Fill((x, y) => Grain(_felt.Mix(_night, y / BackgroundHeight), x, y));
        for (var i = 1; i < 8; i++)
        {
            var x = i * BackgroundWidth / 8.0;
            Diamond(canvas, x, 28, 7, _ivory.Mix(_felt, 0.55));
            Diamond(canvas, x, BackgroundHeight - 28, 7, _ivory.Mix(_night, 0.7));
        }

        return PngEncoder.Encode(canvas.Width, canvas.Height, canvas.Pixels);
    }

    /// <summary>The default avatars by file name, in the list's order.</summary>
    public static IEnumerable<(string Name, byte[] Png)> Avatars() =>
        _avatars.Select(a => (a.Name, Portrait(a.Colour, a.Striped)));

    private static byte[] Portrait(Rgb colour, bool striped)
    {
        const double s = AvatarSide;
        var canvas = new ContentCanvas(AvatarSide, AvatarSide);
        canvas.Fill((_, y) => striped && Math.Abs(y - (s * 0.5)) > s * 0.3 ? _ivory : colour.Mix(_night, y / s * 0.35));
        var shade = colour.Mix(_night, 0.55);
        canvas.RoundedRect(s * 0.2, s * 0.66, s * 0.8, s * 1.2, s * 0.22, shade);
        canvas.Disc(s * 0.5, s * 0.42, s * 0.2, shade);
        canvas.Disc(s * 0.5, s * 0.42, s * 0.17, _ivory);
        canvas.ClipToDisc(s * 0.5, s * 0.5, (s * 0.5) - 1);
        return PngEncoder.Encode(canvas.Width, canvas.Height, canvas.Pixels);
    }

    // A faint two-way weave, a step of brightness at most, so it reads as cloth and still packs small.
    private static Rgb Grain(Rgb c, double x, double y)
    {
        var weave = ((int)(x / 3) + (int)(y / 3)) % 2 == 0 ? 3 : -3;
        return new Rgb(Clamp(c.R + weave), Clamp(c.G + weave), Clamp(c.B + weave));
    }

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    private static void Diamond(ContentCanvas canvas, double cx, double cy, double half, Rgb colour)
    {
        for (var row = -half; row <= half; row += 1)
        {
            var w = half - Math.Abs(row);
            canvas.RoundedRect(cx - w, cy + row - 0.5, cx + w, cy + row + 0.5, 0, colour);
        }
    }
}
