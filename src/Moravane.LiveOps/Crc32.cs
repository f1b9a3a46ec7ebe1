/*
 * Computes the checksum one byte at a time through a 256-entry table built once.
 */
namespace System.IO.Hashing;

/// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320).</summary>
static class Crc32Compat
{
    static readonly uint[] table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        // Starting from all ones makes leading zero bytes count; empty input gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
