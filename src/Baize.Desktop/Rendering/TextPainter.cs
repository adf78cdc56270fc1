using System.Numerics;
using Baize.Engine.Drawing;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Baize.Desktop.Rendering;

/// <summary>Text in the reference screen with the game's TrueType faces.</summary>
public sealed class TextPainter(FontSet fonts)
{
    public Vector2 Measure(string text, float size, bool bold) =>
        Raylib.MeasureTextEx(bold ? fonts.Bold : fonts.Regular, text, size, Spacing(size));

    /// <summary>Draws text whose anchor is at <paramref name="anchor"/> (y down): left, centre or right of the line, vertically centred.</summary>
    public void Draw(string text, Vector2 anchor, float size, Color colour, TextAlign align = TextAlign.Left, bool bold = false, bool shadow = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = bold ? fonts.Bold : fonts.Regular;
        var m = Raylib.MeasureTextEx(font, text, size, Spacing(size));
        var x = align switch
        {
            TextAlign.Center => anchor.X - m.X / 2,
            TextAlign.Right => anchor.X - m.X,
            _ => anchor.X,
        };
        var pos = new Vector2(MathF.Round(x), MathF.Round(anchor.Y - m.Y / 2));
        if (shadow) Raylib.DrawTextEx(font, text, pos + new Vector2(0, MathF.Max(1, size / 16)), size, Spacing(size), new Color(0, 0, 0, (int)(colour.A * 0.55f)));
        Raylib.DrawTextEx(font, text, pos, size, Spacing(size), colour);
    }

    /// <summary>
    /// The text as it fits in <paramref name="maxWidth"/>: whole when it fits, else cut with an ellipsis.
    /// With <paramref name="keepLastWord"/> the cut falls before the last word ("Bartholo… wins!").
    /// </summary>
    public string Fit(string text, float size, bool bold, float maxWidth, bool keepLastWord = false)
    {
        if (string.IsNullOrEmpty(text) || Measure(text, size, bold).X <= maxWidth) return text;
        var tail = "";
        var head = text;
        var space = text.TrimEnd().LastIndexOf(' ');
        if (keepLastWord && space > 0)
        {
            tail = text[space..];
            head = text[..space];
        }
        // The longest start of the head that still fits with the ellipsis and the tail.
        int lo = 0, hi = head.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Measure(Cut(head, mid) + tail, size, bold).X <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        return Cut(head, lo) + tail;
    }

    private static string Cut(string text, int length)
    {
        // Never half a surrogate pair.
        if (length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length].TrimEnd() + "\u2026";
    }

    private static float Spacing(float size) => size / 40f;
}
