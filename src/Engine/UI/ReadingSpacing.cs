namespace Pimbarello.Engine;

/// <summary>
/// Extra space between the letters of every text in the print font (what a child reads), in ems. Wider
/// spacing helps beginning and struggling readers; the cursive keeps its joined letters.
/// </summary>
public sealed class ReadingSpacing
{
    public static ReadingSpacing Of(Runtime runtime) => runtime.State<ReadingSpacing>();

    public float printExtraEms { get; set; }

    /// <summary>The extra space for one text: its own, plus the reading spacing when it is in the print font.</summary>
    public float ExtraFor(Text text) => text.letterSpacing + (text.font == Fonts.PRINT ? printExtraEms : 0);
}
