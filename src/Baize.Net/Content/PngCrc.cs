/*
 * Computes chunk checksums with a 256-entry table built once. Compute handles one span; Start,
 * Update and Finish, called in that order, checksum several spans as if joined.
 */
namespace Baize.Net.Content;

/// <summary>The CRC-32 of PNG chunks (ISO 3309, the zlib polynomial).</summary>
internal static class PngCrc
{
    private static readonly uint[] _table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> bytes) => Finish(Update(Start, bytes));

    public const uint Start = 0xFFFFFFFFu;

    public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = _table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Each of the eight steps shifts out one low bit, so the table suits the
                // right-shifting, low-byte-first loop in Update.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
