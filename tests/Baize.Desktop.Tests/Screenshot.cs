using Raylib_cs;

namespace Baize.Desktop.Tests;

/// <summary>A PNG read back into memory, with the few questions the window tests ask of it.</summary>
public sealed class Screenshot
{
    private readonly Color[] _pixels;

    private Screenshot(int w, int h, Color[] pixels)
    {
        Width = w;
        Height = h;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) throw new InvalidDataException($"not a readable picture: {path}");
        var colours = Raylib.LoadImageColors(image);
        var pixels = new Color[image.Width * image.Height];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = colours[i];
        var shot = new Screenshot(image.Width, image.Height, pixels);
        Raylib.UnloadImageColors(colours);
        Raylib.UnloadImage(image);
        return shot;
    }

    public Color this[int x, int y] => _pixels[y * Width + x];

    /// <summary>How many pixels of the rectangle satisfy the test, as a fraction 0..1.</summary>
    public double Share(int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var hits = 0;
        var all = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                all++;
                if (test(this[x, y])) hits++;
            }
        return all == 0 ? 0 : hits / (double)all;
    }

    public static bool IsFelt(Color c) => c.G > c.R + 50 && c.G > c.B + 20;

    public static bool IsWood(Color c) => c.R > c.G + 25 && c.G > c.B && c.R is > 70 and < 220;

    /// <summary>Near-white, unsaturated: a number's circle or the lit side of the cue ball.</summary>
    public static bool IsIvory(Color c) => Math.Min(c.R, Math.Min(c.G, c.B)) > 175 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 45;

    /// <summary>
    /// Counts balls inside a rectangle: every ball shows one round ivory patch (its number's circle, or
    /// the lit half of the cue ball). Thin shapes (guide lines, the ghost ring) are not round and filled, so they
    /// do not count.
    /// </summary>
    public int CountBalls(int x0, int y0, int x1, int y1, int minArea)
    {
        var seen = new bool[Width * Height];
        var count = 0;
        var stack = new Stack<(int X, int Y)>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                if (seen[y * Width + x] || !IsIvory(this[x, y])) continue;
                int area = 0, minX = x, maxX = x, minY = y, maxY = y;
                stack.Push((x, y));
                seen[y * Width + x] = true;
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    area++;
                    minX = Math.Min(minX, px); maxX = Math.Max(maxX, px);
                    minY = Math.Min(minY, py); maxY = Math.Max(maxY, py);
                    foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                    {
                        if (nx < x0 || nx >= x1 || ny < y0 || ny >= y1) continue;
                        var i = ny * Width + nx;
                        if (seen[i] || !IsIvory(this[nx, ny])) continue;
                        seen[i] = true;
                        stack.Push((nx, ny));
                    }
                }
                var w = maxX - minX + 1;
                var h = maxY - minY + 1;
                var aspect = w / (double)h;
                var fill = area / (double)(w * h);
                if (area >= minArea && aspect is > 0.55 and < 1.8 && fill > 0.45) count++;
            }
        return count;
    }
}
