using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Baize.Desktop.Rendering;

/// <summary>The balls' true colours: 1 yellow, 2 blue, 3 red, 4 purple, 5 orange, 6 green, 7 maroon, 8 black; 9-15 striped.</summary>
public static class BallPalette
{
    private static readonly Color[] _solids =
    [
        new(250, 196, 20, 255),  // 1 yellow
        new(24, 70, 190, 255),   // 2 blue
        new(212, 30, 36, 255),   // 3 red
        new(92, 40, 150, 255),   // 4 purple
        new(245, 110, 20, 255),  // 5 orange
        new(16, 128, 64, 255),   // 6 green
        new(120, 26, 30, 255),   // 7 maroon
        new(18, 18, 20, 255),    // 8 black
    ];

    public static readonly Color CueWhite = new(246, 243, 232, 255);

    /// <summary>The ball's main colour (the stripe's colour for 9-15); the cue ball is ivory white.</summary>
    public static Color ColourOf(int number) => number switch
    {
        <= 0 => CueWhite,
        <= 8 => _solids[number - 1],
        <= 15 => _solids[number - 9],
        _ => CueWhite,
    };

    public static bool IsStriped(int number) => number is >= 9 and <= 15;
}
