/*
 * Runs PngCheck.Inspect over one intact PNG and seven damaged, oversized or foreign byte arrays,
 * all under the same limits. The case name picks how the bytes are built, and the result must
 * either give the picture's size and no problem, or 0 by 0 and a problem.
 */
using Baize.Net.Content;

namespace Baize.Net.Tests.Content;

public sealed class PngCheckTests
{
    public static TheoryData<string, bool> Cases => new()
    {
        { "valid", true },
        { "text", false },
        { "truncated", false },
        { "bad checksum", false },
        { "trailing bytes", false },
        { "too wide", false },
        { "too many bytes", false },
        { "signature only", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_whole_decodable_pictures_within_the_limits_pass(string kind, bool passes)
    {
        var limits = new PngLimits(4096, 64);
        var png = Picture(16, 8);
        // Only "valid" keeps the encoder's bytes as they are. "too wide" is a well-formed picture
        // whose 65 pixels are one past the limit of 64.
        var bytes = kind switch
        {
            "valid" => png,
            "text" => "not a picture at all"u8.ToArray(),
            "truncated" => png[..^20],
            "bad checksum" => Flip(png, 40),
            "trailing bytes" => [.. png, 0, 0, 0],
            "too wide" => Picture(65, 1),
            "too many bytes" => [.. png, .. new byte[4096]],
            "signature only" => png[..8],
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        var result = PngCheck.Inspect(bytes, limits);

        Assert.Equal(passes, result.IsPicture);
        Assert.Equal(passes ? (16, 8) : (0, 0), (result.Width, result.Height));
        Assert.Equal(passes, result.Problem is null);
    }

    private static byte[] Picture(int width, int height)
    {
        // Four bytes per pixel, so 16 by 8 takes 512 bytes.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)(i * 7);
        }

        return PngEncoder.Encode(width, height, rgba);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        // XOR with a nonzero value is sure to change the byte.
        copy[at] ^= 0x5A;
        return copy;
    }
}
