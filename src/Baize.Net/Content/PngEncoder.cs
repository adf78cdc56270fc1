/*
 * Builds a complete PNG in memory: signature, IHDR, a single IDAT holding all rows, and an empty
 * IEND. Encode validates the sizes and compresses the pixels, and WriteChunk frames each part with
 * its length and a checksum from PngCrc.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Baize.Net.Content;

/// <summary>Writes 8-bit RGBA pixels as a PNG file (no filtering; zlib does the work on Baize's flat drawings).</summary>
public static class PngEncoder
{
    /// <param name="rgba">width * height * 4 bytes, rows top to bottom.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // Checked, so an overflowing size throws instead of wrapping: 32768 x 32768 x 4 is 2^32,
        // which would wrap to 0 and match an empty buffer.
        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        }

        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(file, "IHDR"u8, header);

        using (var pixels = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so it must close
            // before pixels is read; leaveOpen keeps pixels usable afterwards.
            using (var zlib = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    zlib.WriteByte(0); // filter: none
                    zlib.Write(rgba.Slice(y * stride, stride));
                }
            }

            // GetBuffer avoids a copy but may be longer than what was written, hence the cut to
            // Length.
            WriteChunk(file, "IDAT"u8, pixels.GetBuffer().AsSpan(0, (int)pixels.Length));
        }

        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        file.Write(word);
        file.Write(type);
        file.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, PngCrc.Finish(PngCrc.Update(PngCrc.Update(PngCrc.Start, type), data)));
        file.Write(word);
    }
}
