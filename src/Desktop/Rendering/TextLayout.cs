using System.Text;

namespace Pimbarello.Desktop.Rendering;

/// <summary>How wide a character is drawn at a pixel size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, float pixelSize);
}

public readonly record struct TextLine(string Text, float Width);

/// <summary>Another face's metrics with a fixed extra space after each letter (the reading-spacing option).</summary>
public sealed class SpacedGlyphs : IGlyphMetrics
{
    public IGlyphMetrics? Face { get; set; }
    /// <summary>Extra pixels after each letter.</summary>
    public float Extra { get; set; }

    public float Advance(int codepoint, float pixelSize) => (Face?.Advance(codepoint, pixelSize) ?? 0) + Extra;
}

/// <summary>
/// Breaks a text into lines that fit a width. Lines break at spaces and at explicit new lines; a word wider
/// than the whole line is cut between letters. French sets a space before ! ? ; : » and after «, and a
/// lone "!" opening a line looks broken to a young reader, so those spaces never break.
/// </summary>
public static class TextLayout
{
    private const string NO_BREAK_BEFORE = "!?;:»";
    private const string NO_BREAK_AFTER = "«";

    public static IReadOnlyList<TextLine> Wrap(string text, float pixelSize, float maxWidth, bool wrap, IGlyphMetrics metrics)
    {
        var lines = new List<TextLine>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0) { lines.Add(Line(paragraph, pixelSize, metrics)); continue; }
            WrapParagraph(paragraph, pixelSize, maxWidth, metrics, lines);
        }
        return lines;
    }

    public static float Measure(string text, float pixelSize, IGlyphMetrics metrics)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes()) width += metrics.Advance(rune.Value, pixelSize);
        return width;
    }

    private static void WrapParagraph(string paragraph, float size, float maxWidth, IGlyphMetrics metrics, List<TextLine> lines)
    {
        var current = new StringBuilder();
        foreach (var word in Words(paragraph))
        {
            var candidate = current.Length == 0 ? word.TrimStart(' ') : current + word;
            if (Measure(candidate.TrimEnd(' '), size, metrics) <= maxWidth)
            {
                current.Clear().Append(candidate);
                continue;
            }
            if (current.Length > 0)
            {
                lines.Add(Line(current.ToString(), size, metrics));
                current.Clear();
            }
            var rest = word.TrimStart(' ');
            // A word longer than the line itself is cut where it overflows.
            while (Measure(rest.TrimEnd(' '), size, metrics) > maxWidth)
            {
                var cut = FittingPrefixLength(rest, size, maxWidth, metrics);
                lines.Add(Line(rest[..cut], size, metrics));
                rest = rest[cut..];
            }
            current.Append(rest);
        }
        lines.Add(Line(current.ToString(), size, metrics));
    }

    /// <summary>Splits into pieces that each start with their leading spaces; a piece ends where a line may break.</summary>
    private static IEnumerable<string> Words(string paragraph)
    {
        var piece = new StringBuilder();
        for (var i = 0; i < paragraph.Length; i++)
        {
            var c = paragraph[i];
            if (c == ' ' && piece.Length > 0 && piece[^1] != ' ' && CanBreakAt(paragraph, i))
            {
                yield return piece.ToString();
                piece.Clear();
            }
            piece.Append(c);
        }
        if (piece.Length > 0) yield return piece.ToString();
    }

    private static bool CanBreakAt(string s, int spaceIndex)
    {
        var next = spaceIndex + 1;
        while (next < s.Length && s[next] == ' ') next++;
        if (next < s.Length && NO_BREAK_BEFORE.Contains(s[next])) return false;
        return spaceIndex == 0 || !NO_BREAK_AFTER.Contains(s[spaceIndex - 1]);
    }

    private static int FittingPrefixLength(string s, float size, float maxWidth, IGlyphMetrics metrics)
    {
        var width = 0f;
        var length = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            width += metrics.Advance(rune.Value, size);
            if (width > maxWidth && length > 0) break;
            length += rune.Utf16SequenceLength;
        }
        return Math.Max(length, 1);
    }

    private static TextLine Line(string text, float size, IGlyphMetrics metrics)
    {
        var trimmed = text.Trim(' ');
        return new TextLine(trimmed, Measure(trimmed, size, metrics));
    }
}
