using System.Buffers.Binary;

namespace Baize.Engine.UI;

/// <summary>
/// A picture for an image: either a named piece of the game's content (the desktop looks the name
/// up) or a PNG or JPEG picture held as its file bytes (a downloaded avatar or background).
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, byte[]? encoded, int width, int height)
    {
        Name = name;
        EncodedImage = encoded;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    /// <summary>The picture file's bytes, or null for a named content sprite.</summary>
    public byte[]? EncodedImage { get; }

    /// <summary>Pixel size of a picture sprite; 0 for a named one.</summary>
    public int Width { get; }

    public int Height { get; }

    public static Sprite Named(string name) => new(name, null, 0, 0);

    /// <summary>A sprite for PNG or JPEG bytes, or null when the bytes are no picture of either kind.</summary>
    public static Sprite? FromEncodedImage(string name, byte[] bytes)
    {
        if (!TryReadSize(bytes, out var w, out var h)) return null;
        return new Sprite(name, bytes, w, h);
    }

    /// <summary>A sprite from a picture file; null when the file is missing, unreadable or no picture.</summary>
    public static Sprite? FromFile(string path)
    {
        try
        {
            return File.Exists(path) ? FromEncodedImage(Path.GetFileName(path), File.ReadAllBytes(path)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public override string ToString() => EncodedImage is null ? Name : $"{Name} ({Width}×{Height})";

    // Reads just the header: enough to tell a picture from an error page, and to size it.
    private static bool TryReadSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length >= 24 && b[..8].SequenceEqual(png) && b.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = BinaryPrimitives.ReadInt32BigEndian(b.Slice(16, 4));
            height = BinaryPrimitives.ReadInt32BigEndian(b.Slice(20, 4));
            return width > 0 && height > 0;
        }
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return false;
        var i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            var marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            var length = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 2, 2));
            if (length < 2) return false;
            var isFrameStart = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrameStart)
            {
                if (i + 9 > b.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 7, 2));
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }
}
