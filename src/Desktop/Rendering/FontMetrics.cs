using System.Buffers.Binary;

namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// A font's vertical metrics in ems. The rasteriser sizes a font by its ascender-to-descender height, which
/// differs a lot between fonts (the print font's is 1.6 em, the cursive's 1.2 em); texts give their size in
/// ems, as type sizes usually are, so the host converts with these.
/// </summary>
public readonly record struct FontMetrics(float Ascent, float Descent)
{
    /// <summary>Height from the highest ascender to the lowest descender, in ems.</summary>
    public float Height => Ascent + Descent;

    /// <summary>Reads the 'head' and 'hhea' tables of a TrueType or OpenType file.</summary>
    public static FontMetrics Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("Not a font file: too short.");
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int head = -1, hhea = -1;
        for (var i = 0; i < tables; i++)
        {
            var entry = 12 + 16 * i;
            if (entry + 16 > font.Length) throw new InvalidDataException("Not a font file: the table list is cut short.");
            var tag = font.Slice(entry, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(entry + 8)..]);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > font.Length || hhea + 8 > font.Length)
            throw new InvalidDataException("Not a font file: no 'head' or 'hhea' table.");
        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
        var ascent = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
        var descent = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
        if (unitsPerEm == 0 || ascent - descent <= 0) throw new InvalidDataException("The font's metrics are empty.");
        return new FontMetrics((float)ascent / unitsPerEm, (float)-descent / unitsPerEm);
    }
}
