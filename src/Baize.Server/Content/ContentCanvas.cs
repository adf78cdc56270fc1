/*
 * Draws filled shapes into a byte array holding four bytes per pixel, row by row from the top.
 * Disc and RoundedRect each describe their outline as a signed distance and pass it to Shape,
 * which turns it into a coverage from 0 to 1 for each pixel near the shape. Put then blends the
 * colour in by that coverage. Calls paint over one another, so their order matters: Fill replaces
 * everything drawn before it, and ClipToDisc belongs after the shapes it should cut.
 */
namespace Baize.Server.Content;

/// <summary>An RGBA pixel buffer with the few shapes Baize's default pictures are drawn from, edges smoothed by coverage.</summary>
public sealed class ContentCanvas
{
    private readonly byte[] _pixels;

    public ContentCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        // Starts as all zeros, so every pixel is fully transparent until something is drawn on it.
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Sets every pixel to what <paramref name="shade"/> says for its centre.</summary>
    public void Fill(Func<double, double, Rgb> shade)
    {
        ArgumentNullException.ThrowIfNull(shade);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Full coverage overwrites the old colour and makes the pixel opaque.
                Put(x, y, shade(x + 0.5, y + 0.5), 1);
            }
        }
    }

    public void Disc(double cx, double cy, double radius, Rgb colour) =>
        Shape(cx - radius, cy - radius, cx + radius, cy + radius, colour,
            (x, y) => radius - Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))));

    /// <summary>A rectangle with rounded corners.</summary>
    public void RoundedRect(double left, double top, double right, double bottom, double corner, Rgb colour) =>
        Shape(left, top, right, bottom, colour, (x, y) =>
        {
            // dx and dy measure how far the point lies beyond the inner rectangle left after
            // taking off the corner radius. With corner 10 on a square from 0 to 100, the point
            // (2, 2) has dx = dy = 8, about 11.3 from the corner's centre, so it lies 1.3 outside.
            var dx = Math.Max(Math.Max(left + corner - x, x - (right - corner)), 0);
            var dy = Math.Max(Math.Max(top + corner - y, y - (bottom - corner)), 0);
            var outside = Math.Sqrt((dx * dx) + (dy * dy)) - corner;
            var inside = Math.Min(Math.Min(x - left, right - x), Math.Min(y - top, bottom - y));
            return dx > 0 || dy > 0 ? -outside : inside;
        });

    /// <summary>Keeps only what lies inside the disc; the rest turns transparent (a round portrait).</summary>
    public void ClipToDisc(double cx, double cy, double radius)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var d = radius - Math.Sqrt(((x + 0.5 - cx) * (x + 0.5 - cx)) + ((y + 0.5 - cy) * (y + 0.5 - cy)));
                var i = ((y * Width) + x) * 4;
                // Only alpha is scaled and the colour bytes stay. Scaling can't raise alpha, so a
                // pixel that is already transparent remains so.
                _pixels[i + 3] = (byte)Math.Round(_pixels[i + 3] * Math.Clamp(d + 0.5, 0, 1));
            }
        }
    }

    // distance: positive inside the shape, in pixels, so the last half pixel fades out.
    private void Shape(double left, double top, double right, double bottom, Rgb colour, Func<double, double, double> distance)
    {
        // The box gets a pixel of margin for the soft edge and is then cut to the canvas, so a
        // shape may run past the border. On a 128-pixel canvas, a bottom of 153.6 stops at row
        // 127.
        var x0 = Math.Max(0, (int)Math.Floor(left) - 1);
        var y0 = Math.Max(0, (int)Math.Floor(top) - 1);
        var x1 = Math.Min(Width - 1, (int)Math.Ceiling(right) + 1);
        var y1 = Math.Min(Height - 1, (int)Math.Ceiling(bottom) + 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // A centre exactly on the edge gets coverage 0.5, one 0.25 inside gets 0.75, and
                // from half a pixel inside it is full.
                var coverage = Math.Clamp(distance(x + 0.5, y + 0.5) + 0.5, 0, 1);
                if (coverage > 0)
                {
                    Put(x, y, colour, coverage);
                }
            }
        }
    }

    private void Put(int x, int y, Rgb colour, double coverage)
    {
        var i = ((y * Width) + x) * 4;
        _pixels[i] = Blend(_pixels[i], colour.R, coverage);
        _pixels[i + 1] = Blend(_pixels[i + 1], colour.G, coverage);
        _pixels[i + 2] = Blend(_pixels[i + 2], colour.B, coverage);
        _pixels[i + 3] = Blend(_pixels[i + 3], 255, coverage);
    }

    /// <summary>
    /// The subtraction is done in int, so it may go negative without wrapping, and coverage within
    /// 0 to 1 keeps the result between the two bytes. From 100 towards 200 at 0.25 gives 125.
    /// </summary>
    private static byte Blend(byte under, byte over, double coverage) => (byte)Math.Round(under + ((over - under) * coverage));
}
