/*
 * Computes the checksum that PngWriter puts after each chunk, one table lookup per byte.
 */
namespace Tovalia.Engine;

/// <summary>CRC-32 (IEEE) as PNG chunks need it.</summary>
internal static class Crc32Like
{
    private static readonly uint[] table_ = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// The register carries over from a to b, so the result equals that of both spans joined,
    /// without copying them together.
    /// </summary>
    public static uint Compute(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in a) c = table_[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = table_[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
