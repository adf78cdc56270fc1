using Baize.Net.Content;

namespace Baize.Server.Tests.Content;

/// <summary>Pictures the tests draw for themselves.</summary>
public static class ContentPictures
{
    /// <summary>Seeded noise: a real PNG that does not compress, so its size is about 4 bytes a pixel.</summary>
    public static byte[] Noise(int width, int height, int seed = 26)
    {
        var rgba = new byte[width * height * 4];
        new Random(seed).NextBytes(rgba);
        return PngEncoder.Encode(width, height, rgba);
    }
}
