using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Baize.Desktop.Rendering;

/// <summary>
/// The game's TrueType faces: a given file, else DejaVu (or another sans face) among the system's fonts;
/// raylib's own bitmap font only when none is found.
/// </summary>
public sealed class FontSet : IDisposable
{
    private const int BakeSize = 64;
    private readonly bool _ownsFonts;

    private FontSet(Font regular, Font bold, bool owns, string? source)
    {
        Regular = regular;
        Bold = bold;
        _ownsFonts = owns;
        Source = source;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The file the regular face came from; null for raylib's fallback.</summary>
    public string? Source { get; }

    /// <summary>Searched in order; the first existing pair wins.</summary>
    public static IReadOnlyList<(string Regular, string Bold)> SystemCandidates { get; } =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("C:/Windows/Fonts/segoeui.ttf", "C:/Windows/Fonts/segoeuib.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
    ];

    /// <summary>Finds the font files to use, without loading them (also used by tests).</summary>
    public static (string Regular, string Bold)? Locate(string? preferred, Func<string, bool> exists)
    {
        if (!string.IsNullOrEmpty(preferred) && exists(preferred)) return (preferred, preferred);
        foreach (var c in SystemCandidates)
        {
            if (!exists(c.Regular)) continue;
            return (c.Regular, exists(c.Bold) ? c.Bold : c.Regular);
        }
        return null;
    }

    public static FontSet Load(string? preferred)
    {
        var found = Locate(preferred, File.Exists);
        if (found is { } files)
        {
            var codepoints = Codepoints();
            var regular = Raylib.LoadFontEx(files.Regular, BakeSize, codepoints, codepoints.Length);
            var bold = Raylib.LoadFontEx(files.Bold, BakeSize, codepoints, codepoints.Length);
            if (regular.GlyphCount > 0 && bold.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref regular.Texture);
                Raylib.GenTextureMipmaps(ref bold.Texture);
                Raylib.SetTextureFilter(regular.Texture, TextureFilter.Trilinear);
                Raylib.SetTextureFilter(bold.Texture, TextureFilter.Trilinear);
                return new FontSet(regular, bold, owns: true, files.Regular);
            }
        }
        Console.Error.WriteLine("[Desktop] No TrueType font found; using raylib's built-in font.");
        var builtIn = Raylib.GetFontDefault();
        return new FontSet(builtIn, builtIn, owns: false, null);
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        // Punctuation the screens use: middle dot, dashes, quotes, ellipsis, the shilling's "KSh" needs none.
        list.AddRange([0xB7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0xD7, 0x2022, 0xE9, 0x2192]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (!_ownsFonts) return;
        Raylib.UnloadFont(Regular);
        Raylib.UnloadFont(Bold);
    }
}
