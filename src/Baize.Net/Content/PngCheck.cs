/*
 * Checks untrusted bytes from the cheapest test to the dearest: size limit, signature, chunk walk,
 * then a full decode. Inspect runs the steps in that order and stops at the first refusal;
 * WalkChunks supplies the header's width and height, which the decoded image must match. Bad
 * picture data comes back as a refused result with a reason, not as an exception.
 */
using System.Buffers.Binary;
using StbImageSharp;

namespace Baize.Net.Content;

/// <summary>
/// Decides whether bytes are a PNG picture worth keeping. The chunk walk (signature, IHDR first with
/// sane dimensions, every CRC, IEND last) runs before the decoder, so the decoder only ever sees a
/// well-formed file of bounded dimensions; then the pixels are decoded in full.
/// </summary>
public static class PngCheck
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static PngCheckResult Inspect(ReadOnlySpan<byte> bytes, PngLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        if (bytes.Length > limits.MaxBytes)
        {
            return PngCheckResult.Refused($"larger than {limits.MaxBytes} bytes");
        }

        if (!bytes.StartsWith(Signature))
        {
            return PngCheckResult.Refused("not a PNG file");
        }

        var structure = WalkChunks(bytes, limits);
        if (!structure.IsPicture)
        {
            return structure;
        }

        // The walk proves the framing and checksums but not that the compressed pixels are valid,
        // so only a decode settles that. Running out of memory is let through, since it says
        // nothing about the picture.
        try
        {
            var image = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
            return image.Width == structure.Width && image.Height == structure.Height
                ? structure
                : PngCheckResult.Refused("decoded size differs from the header");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports bad data with plain exceptions of several kinds; each means "not a picture".
            return PngCheckResult.Refused("the pixels do not decode");
        }
    }

    private static PngCheckResult WalkChunks(ReadOnlySpan<byte> bytes, PngLimits limits)
    {
        var at = Signature.Length;
        int width = 0, height = 0;
        var first = true;
        var sawData = false;
        // A chunk is a 4-byte length, 4-byte type, the data and a 4-byte CRC, so 12 bytes is the
        // smallest. With a 13-byte IHDR at offset 8, the next chunk starts at 8 + 12 + 13 = 33.
        while (at + 12 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            // Must precede the slices below: it makes the int casts of length lossless, and the
            // sum is taken as long so a huge length cannot wrap round and pass.
            if (length > int.MaxValue || at + 12 + (long)length > bytes.Length)
            {
                return PngCheckResult.Refused("a chunk runs past the end");
            }

            var type = bytes.Slice(at + 4, 4);
            var data = bytes.Slice(at + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8 + (int)length)..]);
            // The CRC covers type and data but not the length field, hence 4 + length bytes from
            // at + 4.
            if (PngCrc.Compute(bytes.Slice(at + 4, 4 + (int)length)) != crc)
            {
                return PngCheckResult.Refused("a chunk's checksum is wrong");
            }

            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    return PngCheckResult.Refused("the first chunk is not IHDR");
                }

                // Clamped before the cast so that a value above int.MaxValue stays positive in the
                // refusal message.
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue);
                if (width < 1 || height < 1 || width > limits.MaxSide || height > limits.MaxSide)
                {
                    return PngCheckResult.Refused($"dimensions {width}x{height} are outside 1..{limits.MaxSide}");
                }

                // After the two sizes come bit depth, colour type, compression, filter and
                // interlace; the format defines only 0 for compression and filter, and 0 or 1 for
                // interlace.
                if (!IsKnownFormat(data[8], data[9]) || data[10] != 0 || data[11] != 0 || data[12] > 1)
                {
                    return PngCheckResult.Refused("an unknown pixel format");
                }

                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                sawData = true;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                if (!sawData)
                {
                    return PngCheckResult.Refused("no image data");
                }

                // Equality also refuses an IEND that carries data, because its length would push
                // the file's end past at + 12.
                return at + 12 == bytes.Length
                    ? new PngCheckResult(true, width, height, null)
                    : PngCheckResult.Refused("bytes after the end");
            }

            at += 12 + (int)length;
        }

        return PngCheckResult.Refused(first ? "no IHDR chunk" : "no IEND chunk");
    }

    // Bit depths allowed per colour type by the PNG format.
    private static bool IsKnownFormat(byte depth, byte colourType) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };
}
