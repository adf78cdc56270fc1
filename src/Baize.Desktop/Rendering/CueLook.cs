using Raylib_cs;

namespace Baize.Desktop.Rendering;

/// <summary>
/// The look of each cue a player can own, by the cue's index: shaft wood, forearm, wrap and the accent of
/// its inlay and rings. Indices beyond the set repeat it.
/// </summary>
public readonly record struct CueLook(Color Shaft, Color Butt, Color Wrap, Color Accent)
{
    private static readonly Color _maple = new(226, 196, 140, 255);

    private static readonly CueLook[] _looks =
    [
        new(_maple, new Color(92, 44, 20, 255), new Color(44, 44, 52, 255), new Color(236, 214, 172, 255)),     // walnut house cue
        new(_maple, new Color(20, 60, 120, 255), new Color(15, 15, 18, 255), new Color(235, 235, 240, 255)),     // blue
        new(_maple, new Color(130, 20, 30, 255), new Color(220, 200, 160, 255), new Color(30, 24, 20, 255)),     // red and ivory
        new(new Color(214, 180, 120, 255), new Color(30, 30, 34, 255), new Color(200, 160, 40, 255), new Color(220, 180, 60, 255)), // black and gold
        new(new Color(232, 210, 165, 255), new Color(24, 96, 70, 255), new Color(20, 30, 26, 255), new Color(210, 230, 220, 255)),  // green
        new(new Color(205, 168, 112, 255), new Color(90, 40, 110, 255), new Color(190, 190, 200, 255), new Color(240, 200, 90, 255)), // purple
    ];

    public static CueLook Of(int index) => _looks[((index % _looks.Length) + _looks.Length) % _looks.Length];
}
