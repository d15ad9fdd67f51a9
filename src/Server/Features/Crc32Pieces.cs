namespace Pimbarello.Server.Features;

/// <summary>
/// The gzip CRC-32 of a text made of pieces, without reading the pieces that are known ahead: a piece's
/// own CRC and a factor that stands for its length are enough to append it (the polynomial
/// arithmetic zlib's crc32_combine uses). The record's level content is appended that way; the few
/// kilobytes that are the child's own are run through the table.
/// </summary>
internal static class Crc32Pieces
{
    private const uint POLY = 0xEDB88320; // reflected CRC-32 (IEEE 802.3, as gzip)

    // Eight tables: eight bytes a step (slicing by eight), for the child's few kilobytes per answer.
    private static readonly uint[] Tables = MakeTables();

    // x^(2^n) modulo the polynomial, for n = 0..31: the squares that make any power of x.
    private static readonly uint[] PowersOfTwo = MakePowers();

    private static uint[] MakeTables()
    {
        var t = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? POLY ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        for (int n = 0; n < 256; n++)
            for (int k = 1; k < 8; k++)
                t[k * 256 + n] = (t[(k - 1) * 256 + n] >> 8) ^ t[t[(k - 1) * 256 + n] & 0xFF];
        return t;
    }

    private static uint[] MakePowers()
    {
        var p = new uint[32];
        p[0] = 1u << 30; // x^1
        for (int n = 1; n < 32; n++)
            p[n] = Multiply(p[n - 1], p[n - 1]);
        return p;
    }

    /// <summary>The CRC of the text so far followed by <paramref name="data"/>; 0 is the CRC of nothing.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        var t = Tables;
        uint c = ~crc;
        while (data.Length >= 8)
        {
            uint low = c ^ System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data);
            uint high = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            c = t[7 * 256 + (low & 0xFF)] ^ t[6 * 256 + ((low >> 8) & 0xFF)] ^ t[5 * 256 + ((low >> 16) & 0xFF)] ^ t[4 * 256 + (low >> 24)]
              ^ t[3 * 256 + (high & 0xFF)] ^ t[2 * 256 + ((high >> 8) & 0xFF)] ^ t[256 + ((high >> 16) & 0xFF)] ^ t[high >> 24];
            data = data[8..];
        }
        foreach (byte b in data)
            c = t[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    /// <summary>The factor that shifts a CRC past <paramref name="length"/> bytes (computed once per known piece).</summary>
    public static uint ShiftFor(long length)
    {
        uint p = 1u << 31; // x^0
        int k = 3;         // a byte is x^8 = x^(2^3)
        for (ulong n = (ulong)length; n != 0; n >>= 1, k++)
            if ((n & 1) != 0)
                p = Multiply(PowersOfTwo[k & 31], p);
        return p;
    }

    /// <summary>The CRC of the text so far followed by a piece whose own CRC and shift factor are known.</summary>
    public static uint Combine(uint crc, uint pieceCrc, uint pieceShift) => Multiply(pieceShift, crc) ^ pieceCrc;

    // a × b modulo the polynomial, both reflected.
    private static uint Multiply(uint a, uint b)
    {
        uint m = 1u << 31, p = 0;
        while (true)
        {
            if ((a & m) != 0)
            {
                p ^= b;
                if ((a & (m - 1)) == 0)
                    break;
            }
            m >>= 1;
            b = (b & 1) != 0 ? (b >> 1) ^ POLY : b >> 1;
        }
        return p;
    }
}
