/*
 * Paints a pool table with raylib from back to front, because later layers cover parts of earlier
 * ones: floor shadow, wooden frame, diamonds, cloth, cushions, markings and pockets. Draw takes
 * the sizes from the TableDrawable in table units and turns them into screen positions through the
 * TableView, whose y runs down. The cloth and wood pictures are computed pixel by pixel, kept as
 * textures and remade when their size or colour changes. The instance owns those two textures, so
 * drawing and disposal must happen while the raylib window is open.
 */
using System.Numerics;
using Baize.Engine.Drawing;
using Raylib_cs;
using Color = Raylib_cs.Color;

using EngineColor = Baize.Engine.Core.Color;

namespace Baize.Desktop.Rendering;

/// <summary>Draws the table: wooden frame with grain and diamonds, cushions, cloth with its markings, pockets.</summary>
public sealed class TablePainter : IDisposable
{
    /// <summary>
    /// An Id of 0 means that no texture has been made yet; the Ensure methods and Dispose test for
    /// it before unloading.
    /// </summary>
    private Texture2D _cloth;
    private Texture2D _wood;
    /// <summary>
    /// The requested size and colour behind the texture in _cloth, compared on each draw to decide
    /// whether it can be used again.
    /// </summary>
    private (int W, int H, EngineColor Colour) _clothKey;
    private (int W, int H, EngineColor Colour) _woodKey;

    /// <summary>The table's outer rectangle in table units (cloth, cushions and rails).</summary>
    public static (Vector2 Min, Vector2 Max) OuterBounds(TableDrawable t)
    {
        var pad = t.CushionWidth + t.RailWidth;
        // Corner pockets reach a little into the rail.
        return (t.ClothMin - new Vector2(pad), t.ClothMax + new Vector2(pad));
    }

    public void Draw(TableDrawable t, TableView v)
    {
        var (outerMin, outerMax) = OuterBounds(t);
        // Table y grows upward and screen y downward, so the top left corner on screen pairs the
        // smallest X with the largest Y. Mixing them up would give a rectangle with a negative
        // height.
        var tl = v.ToReference(new Vector2(outerMin.X, outerMax.Y));
        var br = v.ToReference(new Vector2(outerMax.X, outerMin.Y));
        var outer = new Rectangle(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
        var railPx = v.ToPixels(t.RailWidth);

        // Shadow on the floor, then the wooden frame.
        for (var i = 0; i < 6; i++)
        {
            // The six rectangles grow by 4, 9, 14, 19, 24 and 29 pixels a side. Their faint alphas
            // add up where they overlap, so the shadow is darkest near the table and fades
            // outward, shifted right and down.
            var grow = 4 + i * 5;
            var r = new Rectangle(outer.X - grow + 10, outer.Y - grow + 16, outer.Width + grow * 2, outer.Height + grow * 2);
            Raylib.DrawRectangleRounded(r, 0.12f, 12, new Color(0, 0, 0, 26));
        }
        var wood = ToColor(t.WoodColor);
        Raylib.DrawRectangleRounded(outer, 0.09f, 16, Shade(wood, 0.55f));
        var inset = new Rectangle(outer.X + 3, outer.Y + 3, outer.Width - 6, outer.Height - 6);
        // raylib measures roundness as a share of half the shorter side, so this gives the pixel
        // radius that matches the 0.085 of the outline drawn below. An inset 500 pixels high gets
        // 21.25 pixels.
        EnsureWood((int)inset.Width, (int)inset.Height, t.WoodColor, 0.085f * MathF.Min(inset.Width, inset.Height) / 2);
        Raylib.DrawTexturePro(_wood, new Rectangle(0, 0, _wood.Width, _wood.Height), inset, Vector2.Zero, 0, Color.White);
        // The gradient has square corners, so it starts 8 pixels in from the sides to keep off the
        // frame's rounded ones.
        Raylib.DrawRectangleGradientV((int)inset.X + 8, (int)inset.Y, (int)inset.Width - 16, (int)(inset.Height / 2), new Color(255, 230, 190, 22), new Color(255, 230, 190, 0));
        // A lighter lip along the top of the frame catches the light.
        Raylib.DrawRectangleRoundedLines(new Rectangle(inset.X + 2, inset.Y + 2, inset.Width - 4, inset.Height - 4), 0.085f, 16, new Color(255, 220, 170, 38));

        // The inner edge of the rail, where the cushions sit.
        var cushionOuterMin = t.ClothMin - new Vector2(t.CushionWidth);
        var cushionOuterMax = t.ClothMax + new Vector2(t.CushionWidth);
        var ctl = v.ToReference(new Vector2(cushionOuterMin.X, cushionOuterMax.Y));
        var cbr = v.ToReference(new Vector2(cushionOuterMax.X, cushionOuterMin.Y));
        var bed = new Rectangle(ctl.X, ctl.Y, cbr.X - ctl.X, cbr.Y - ctl.Y);
        // Three pixels wider than the bed on all sides, which leaves a dark seam between wood and
        // cushions once the bed is filled.
        Raylib.DrawRectangleRec(new Rectangle(bed.X - 3, bed.Y - 3, bed.Width + 6, bed.Height + 6), Shade(wood, 0.45f));

        DrawDiamonds(t, v, railPx);

        // Cloth under the cushions, then the cushions' rubber faces.
        var cloth = ToColor(t.ClothColor);
        // This darker cloth stays visible wherever the cloth picture, the cushions and the pockets
        // leave the bed uncovered.
        Raylib.DrawRectangleRec(bed, Shade(cloth, 0.72f));
        DrawCloth(t, v, cloth);
        DrawCushions(t, v, cloth);
        DrawMarkings(t, v);
        // Pockets go last so that their throats and holes cover the cushion ends and the edge of
        // the cloth.
        DrawPockets(t, v);
    }

    private static void DrawDiamonds(TableDrawable t, TableView v, float railPx)
    {
        var pearl = new Color(236, 228, 205, 255);
        // Half the diamond's height. A rail of 40 pixels gives 5.2, and below about 27 pixels the
        // minimum of 3.5 takes over.
        var size = MathF.Max(3.5f, railPx * 0.13f);
        var min = t.ClothMin;
        var max = t.ClothMax;
        var railMid = t.CushionWidth + t.RailWidth * 0.5f;
        // Eighths of the length without the middle give six diamonds on each long rail; the
        // quarters below give three on each short one.
        for (var i = 1; i < 8; i++)
        {
            if (i == 4) continue; // the side pockets sit here
            var x = min.X + (max.X - min.X) * i / 8f;
            Diamond(v.ToReference(new Vector2(x, max.Y + railMid)), size, pearl);
            Diamond(v.ToReference(new Vector2(x, min.Y - railMid)), size, pearl);
        }
        for (var i = 1; i < 4; i++)
        {
            var y = min.Y + (max.Y - min.Y) * i / 4f;
            Diamond(v.ToReference(new Vector2(min.X - railMid, y)), size, pearl);
            Diamond(v.ToReference(new Vector2(max.X + railMid, y)), size, pearl);
        }
    }

    private static void Diamond(Vector2 c, float s, Color colour)
    {
        var top = c + new Vector2(0, -s);
        var right = c + new Vector2(s * 0.62f, 0);
        var bottom = c + new Vector2(0, s);
        var left = c + new Vector2(-s * 0.62f, 0);
        Raylib.DrawTriangle(top, left, bottom, new Color(60, 30, 10, 120));
        // raylib shows a triangle only if its corners run counter-clockwise on screen, so the
        // order top, left, right must be kept.
        Raylib.DrawTriangle(top, left, right, colour);
        Raylib.DrawTriangle(left, bottom, right, colour);
        Raylib.DrawTriangle(top + new Vector2(0, 1), left, right, Shade(colour, 1.05f));
    }

    private void DrawCloth(TableDrawable t, TableView v, Color cloth)
    {
        var tl = v.ToReference(new Vector2(t.ClothMin.X, t.ClothMax.Y));
        var br = v.ToReference(new Vector2(t.ClothMax.X, t.ClothMin.Y));
        var r = new Rectangle(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y);
        // Must run before _cloth is read, since it may replace the texture. The picture has whole
        // pixels, and the draw call stretches it over the fractional rectangle.
        EnsureCloth((int)r.Width, (int)r.Height, t.ClothColor);
        Raylib.DrawTexturePro(_cloth, new Rectangle(0, 0, _cloth.Width, _cloth.Height), r, Vector2.Zero, 0, Color.White);
        // Cloth's rim shadow under the cushions.
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, 10, new Color(0, 0, 0, 70), new Color(0, 0, 0, 0));
        // Shadows fall along the top and left edges alone, as if the light came from the upper
        // left, in keeping with the floor shadow.
        Raylib.DrawRectangleGradientH((int)r.X, (int)r.Y, 10, (int)r.Height, new Color(0, 0, 0, 55), new Color(0, 0, 0, 0));
    }

    private static void DrawCushions(TableDrawable t, TableView v, Color cloth)
    {
        var g = t.Geometry;
        var pockets = g.Pockets();
        var face = Shade(cloth, 0.9f);
        var lip = Shade(cloth, 1.18f);
        var w = g.CushionThickness;
        var centre = (t.ClothMin + t.ClothMax) / 2;
        foreach (var nose in g.CushionLines())
        {
            // The rubber runs from the nose back to the rail; its ends follow the jaws into the pockets.
            var along = Vector2.Normalize(nose.B - nose.A);
            var outward = new Vector2(-along.Y, along.X);
            // The perpendicular's side depends on whether the nose runs from A to B or back, so it
            // is flipped when it points toward the table's centre. A bottom cushion running from
            // (0,0) to (1,0) first gives (0,1), which becomes (0,-1).
            if (Vector2.Dot(outward, (nose.A + nose.B) / 2 - centre) < 0) outward = -outward;
            var backA = BackCorner(g, pockets, nose.A, outward, w);
            var backB = BackCorner(g, pockets, nose.B, outward, w);
            Quad(v, nose.A, nose.B, backB, backA, face);
            // The lip is the front 22 percent of the cushion, measured along the slanted ends so
            // that it stays inside the cushion's outline.
            var lipA = nose.A + (backA - nose.A) * 0.22f;
            var lipB = nose.B + (backB - nose.B) * 0.22f;
            Quad(v, nose.A, nose.B, lipB, lipA, lip);
        }
    }

    /// <summary>Where a jaw, followed from a nose end toward its pocket, meets the back of the cushion.</summary>
    private static Vector2 BackCorner(Baize.Engine.Physics.Table.PoolTableGeometry g, IReadOnlyList<Baize.Engine.Physics.Table.TablePocket> pockets, Vector2 end, Vector2 outward, float w)
    {
        foreach (var p in pockets)
        {
            // A nose end belongs to a pocket when it lies within 0.001 units of one of the mouth's
            // two points; comparing squares saves the root.
            if (Vector2.DistanceSquared(p.MouthA, end) > 1e-6f && Vector2.DistanceSquared(p.MouthB, end) > 1e-6f) continue;
            var axis = g.PocketAxis(p);
            var rise = Vector2.Dot(axis, outward);
            // One unit along the axis moves rise units outward, so w / rise lands exactly on the
            // back line. At 45 degrees rise is about 0.707, and a width of 0.05 needs about 0.071
            // along the axis. An axis nearly parallel to the cushion would throw the corner far
            // away, hence the limit of 0.2.
            if (rise > 0.2f) return end + axis * (w / rise);
        }
        // Reached when the end touches no pocket or the axis is too flat: the cushion then ends
        // square.
        return end + outward * w;
    }

    private static void Quad(TableView v, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color colour)
    {
        // The corners must be given in order round the outline, because the quad is split along
        // the diagonal from a to c.
        var pa = v.ToReference(a);
        var pb = v.ToReference(b);
        var pc = v.ToReference(c);
        var pd = v.ToReference(d);
        // raylib culls by winding; drawing both windings shows the quad whichever way it turns.
        Raylib.DrawTriangle(pa, pb, pc, colour);
        Raylib.DrawTriangle(pa, pc, pb, colour);
        Raylib.DrawTriangle(pa, pc, pd, colour);
        Raylib.DrawTriangle(pa, pd, pc, colour);
    }

    private static void DrawMarkings(TableDrawable t, TableView v)
    {
        var min = t.ClothMin;
        var max = t.ClothMax;
        // The spots lie a quarter of the length in from either end: a cloth from -4 to 4 has them
        // at -2 and 2. The line crosses the cloth at the low X end.
        var headX = min.X + (max.X - min.X) / 4;
        var footX = max.X - (max.X - min.X) / 4;
        var midY = (min.Y + max.Y) / 2;
        var line = new Color(255, 255, 255, 34);
        Raylib.DrawLineEx(v.ToReference(new Vector2(headX, min.Y)), v.ToReference(new Vector2(headX, max.Y)), 1.5f, line);
        var spot = new Color(255, 255, 255, 70);
        Raylib.DrawCircleV(v.ToReference(new Vector2(headX, midY)), 2.6f, spot);
        Raylib.DrawCircleV(v.ToReference(new Vector2(footX, midY)), 2.6f, spot);
    }

    private static void DrawPockets(TableDrawable t, TableView v)
    {
        var g = t.Geometry;
        foreach (var p in g.Pockets())
        {
            // The drop: the throat between the jaws, then the hole a little behind the mouth.
            var axis = g.PocketAxis(p);
            // Pockets 2 and 5 take the side depth, the others the corner depth.
            var depth = 0.5f * (p.Number is 2 or 5 ? g.SidePocketDepth : g.CornerPocketDepth);
            var throat = new Color(10, 10, 10, 255);
            Quad(v, p.MouthA, p.MouthB, p.MouthB + axis * depth, p.MouthA + axis * depth, throat);
            var r = v.ToPixels(p.MouthWidth * 0.5f);
            // The hole's radius is half the mouth and its centre lies 0.42 of the mouth behind it,
            // so the hole reaches 0.08 of a mouth width over the mouth line onto the table side.
            var c = v.ToReference(p.MouthCentre + axis * (p.MouthWidth * 0.42f));
            // The circles shrink from 1.16 to 1.06 to 1, so the larger ones remain as two rings
            // around the hole.
            Raylib.DrawCircleV(c, r * 1.16f, new Color(32, 24, 18, 255));
            Raylib.DrawCircleV(c, r * 1.06f, new Color(62, 48, 36, 255));
            Raylib.DrawCircleV(c, r, new Color(8, 8, 8, 255));
            Raylib.DrawCircleGradient((int)c.X, (int)c.Y, r * 0.95f, new Color(0, 0, 0, 255), new Color(26, 26, 26, 255));
        }
    }

    /// <summary>Felt: a pool of light over the middle falling off to the rails, with a fine nap.</summary>
    private void EnsureCloth(int w, int h, EngineColor colour)
    {
        if (_clothKey == (w, h, colour) && _cloth.Id != 0) return;
        if (_cloth.Id != 0) Raylib.UnloadTexture(_cloth);
        _clothKey = (w, h, colour);
        var c = ToColor(colour);
        // A fixed seed gives the same nap whenever the same size is made. The lambda advances this
        // captured value per pixel, so the pattern depends on MakeTexture's row order. It must not
        // be zero, since the shifts and XORs would then stay at zero.
        var rng = 0x9E3779B9u;
        _cloth = MakeTexture(w, h, (x, y) =>
        {
            var dx = (x - w / 2f) / (w / 2f);
            var dy = (y - h / 2f) / (h / 2f);
            var d = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
            // The light is 1.1 in the middle, 0.78 at the middle of the long sides and about 0.52
            // in the corners, where d squared is 1.8.
            var light = 1.1f - 0.32f * d * d;
            rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
            var nap = 1f + ((rng & 0xFF) / 255f - 0.5f) * 0.05f;
            var k = light * nap;
            return new Color((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), (byte)255);
        });
    }

    /// <summary>Wood: long wavy grain along the table, rounded corners cut out of the picture.</summary>
    private void EnsureWood(int w, int h, EngineColor colour, float cornerRadius)
    {
        // The corner radius is not part of the key because the caller derives it from the frame's
        // size.
        if (_woodKey == (w, h, colour) && _wood.Id != 0) return;
        if (_wood.Id != 0) Raylib.UnloadTexture(_wood);
        _woodKey = (w, h, colour);
        var c = ToColor(colour);
        var rng = 0x85EBCA6Bu;
        _wood = MakeTexture(w, h, (x, y) =>
        {
            // The two sines bend y as x advances, so lines of equal wave run lengthwise and waver.
            // Grain repeats about every 11 units of wave and rings about every 70.
            var wave = y + 5f * MathF.Sin(x * 0.011f + y * 0.05f) + 2.5f * MathF.Sin(x * 0.037f + y * 0.21f);
            var grain = 0.5f + 0.5f * MathF.Sin(wave * 0.55f);
            var rings = 0.5f + 0.5f * MathF.Sin(wave * 0.09f + 1.3f);
            rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
            var fleck = ((rng & 0xFF) / 255f - 0.5f) * 0.06f;
            // Ranges from about 0.75 to 1.11, so the wood both darkens and brightens its base
            // colour.
            var k = 0.78f + 0.16f * grain * grain + 0.14f * rings + fleck;
            var alpha = CornerAlpha(x + 0.5f, y + 0.5f, w, h, cornerRadius);
            return new Color((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k * 0.98f, 0, 255), (byte)Math.Clamp(c.B * k * 0.95f, 0, 255), (byte)(255 * alpha));
        });
    }

    private static float CornerAlpha(float x, float y, int w, int h, float r)
    {
        // Moves the point into the rectangle shrunk by r; the distance moved is below r inside the
        // rounded outline and above it outside, and the half pixel softens the curve. With r at
        // 20, the pixel centre (0.5, 0.5) is about 27.6 away and turns transparent. r must not
        // exceed half of either side, as Math.Clamp throws when its bounds cross.
        var cx = Math.Clamp(x, r, w - r);
        var cy = Math.Clamp(y, r, h - r);
        var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    }

    private static unsafe Texture2D MakeTexture(int w, int h, Func<int, int, Color> pixel)
    {
        // A rectangle under one pixel still gets a 1×1 picture, so the array is never empty.
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        var data = new Color[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                data[y * w + x] = pixel(x, y);
        // Pinning keeps the garbage collector from moving the array while raylib reads it through
        // the pointer. The image borrows this managed memory and must not go to UnloadImage; the
        // returned texture is the caller's to unload.
        fixed (Color* p = data)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    public void Dispose()
    {
        if (_cloth.Id != 0) Raylib.UnloadTexture(_cloth);
        if (_wood.Id != 0) Raylib.UnloadTexture(_wood);
    }

    public static Color ToColor(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Values outside 0 to 1 are clamped before the cast: 0.5 becomes 128 and 1.2 becomes 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// A k above 1 brightens and may saturate a channel, below 1 it darkens; alpha is left as it
    /// was.
    /// </summary>
    public static Color Shade(Color c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    /// <summary>
    /// t is not clamped, so callers must keep it between 0 and 1 for the bytes to stay in range.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
