namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// Every character a French text for children may hold. A font atlas only contains what it was loaded
/// with, so anything missing here would be drawn as a question mark.
/// </summary>
public static class FrenchCodepoints
{
    private static readonly int[] Extra =
    {
        0x0152, 0x0153, 0x0178,         // Œ œ Ÿ
        0x2018, 0x2019, 0x201C, 0x201D, // ‘ ’ “ ”
        0x2013, 0x2014, 0x2026,         // – — …
        0x2022, 0x20AC,                 // • €
        0x2009, 0x202F,                 // thin and narrow no-break spaces, set before ; ! ?
    };

    public static int[] All { get; } = Enumerable.Range(0x20, 0x7F - 0x20)  // printable ASCII
        .Concat(Enumerable.Range(0xA0, 0x100 - 0xA0))                     // Latin-1: é è ê à ç « » ...
        .Concat(Extra)
        .ToArray();

    /// <summary>Spaces that are laid out like a space but must not be drawn as a glyph the font may lack.</summary>
    public static bool IsSpace(int codepoint) => codepoint is ' ' or 0xA0 or 0x2009 or 0x202F;
}
