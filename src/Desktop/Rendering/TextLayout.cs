namespace Pimbarello.Desktop.Rendering;

/// <summary>How wide a character is drawn at a pixel size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, float pixelSize);
}

/// <summary>One laid-out line: a stretch of the source text (spaces at its ends trimmed) and its width.</summary>
public readonly record struct TextLine(string Source, int Start, int Length, float Width)
{
    public ReadOnlySpan<char> Span => Source.AsSpan(Start, Length);
    public string Text => Source.Substring(Start, Length);
}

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
/// lone "!" opening a line looks broken to a young reader, so those spaces never break. Nor does the space
/// between a number and the word it counts ("1 essai", "12 étoiles"): a child reads a lone "1" as a sentence's end.
/// Lines are stretches of the source string, so laying a text out again (a countdown, a resize) makes no garbage.
/// </summary>
public static class TextLayout
{
    private const string NO_BREAK_BEFORE = "!?;:»";
    private const string NO_BREAK_AFTER = "«";

    public static IReadOnlyList<TextLine> Wrap(string text, float pixelSize, float maxWidth, bool wrap, IGlyphMetrics metrics)
    {
        var lines = new List<TextLine>();
        Wrap(text, pixelSize, maxWidth, wrap, metrics, lines);
        return lines;
    }

    /// <summary>Lays <paramref name="text"/> out into <paramref name="lines"/>, which is cleared first.</summary>
    public static void Wrap(string text, float pixelSize, float maxWidth, bool wrap, IGlyphMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            var stop = end < 0 ? text.Length : end;
            // A Windows line end is one break, not a break and a stray character.
            var paragraphEnd = stop > start && text[stop - 1] == '\r' ? stop - 1 : stop;
            if (!wrap || maxWidth <= 0) lines.Add(Line(text, start, paragraphEnd, pixelSize, metrics));
            else WrapParagraph(text, start, paragraphEnd, pixelSize, maxWidth, metrics, lines);
            if (end < 0) return;
            start = end + 1;
        }
    }

    /// <summary>
    /// The size at which <paramref name="text"/> fits its box: its own size when it already does, else smaller until
    /// its widest line (a lone line) or its widest word (a wrapped text) and the height of its lines fit, with the
    /// reading spacing's <paramref name="extraEms"/> and the fake bold's shift counted.
    /// </summary>
    public static float FitSize(string text, float pixelSize, float maxWidth, float maxHeight, bool wrap, IGlyphMetrics face, float extraEms, bool fakeBold,
        float lineSpacing)
    {
        var size = pixelSize;
        var lines = new List<TextLine>();
        var spaced = new SpacedGlyphs { Face = face };
        for (var pass = 0; pass < 40 && size > 1; pass++)
        {
            spaced.Extra = extraEms * size;
            var bold = BoldShift(fakeBold, size);
            // A wrapped text only fails on a word wider than the line: that word would be cut between letters.
            var widest = wrap ? WidestWord(text, size, spaced) : 0;
            Wrap(text, size, maxWidth, wrap, spaced, lines);
            if (!wrap) foreach (var line in lines) widest = MathF.Max(widest, line.Width);
            if (widest <= 0) return size;
            widest += bold;
            var block = (lines.Count - 1) * size * lineSpacing + size;
            if (widest <= maxWidth && (maxHeight <= 0 || block <= maxHeight)) return size;
            // Widths grow with the size (the bold shift has a floor of a pixel, so one rescale can fall a hair
            // short); the height of a wrapped text does not, as it may take fewer lines once smaller.
            var byWidth = widest > maxWidth ? maxWidth / widest * 0.999f : 1;
            var byHeight = maxHeight > 0 && block > maxHeight ? (wrap ? 0.94f : maxHeight / block * 0.999f) : 1;
            size = MathF.Max(1, size * MathF.Min(byWidth, byHeight));
        }
        return size;
    }

    private static float WidestWord(string text, float size, IGlyphMetrics metrics)
    {
        var widest = 0f;
        var span = text.AsSpan();
        while (span.Length > 0)
        {
            var end = span.IndexOfAny(' ', '\n');
            var word = end < 0 ? span : span[..end];
            widest = MathF.Max(widest, Measure(word.TrimEnd('\r'), size, metrics));
            span = end < 0 ? default : span[(end + 1)..];
        }
        return widest;
    }

    /// <summary>How far a face without a bold cut is drawn a second time to the right to look bold.</summary>
    public static float BoldShift(bool fakeBold, float pixelSize) => fakeBold ? MathF.Max(1, pixelSize * 0.035f) : 0;

    public static float Measure(string text, float pixelSize, IGlyphMetrics metrics) => Measure(text.AsSpan(), pixelSize, metrics);

    public static float Measure(ReadOnlySpan<char> text, float pixelSize, IGlyphMetrics metrics)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes()) width += metrics.Advance(rune.Value, pixelSize);
        return width;
    }

    private static void WrapParagraph(string s, int from, int to, float size, float maxWidth, IGlyphMetrics metrics, List<TextLine> lines)
    {
        // The line being filled is s[cs..ce); each piece starts where the previous one ended.
        int cs = from, ce = from;
        var pieceStart = from;
        while (pieceStart < to)
        {
            var pieceEnd = PieceEnd(s, pieceStart, to);
            var candidateStart = ce == cs ? SkipSpaces(s, pieceStart, pieceEnd) : cs;
            if (Measure(TrimEnd(s, candidateStart, pieceEnd), size, metrics) <= maxWidth)
            {
                (cs, ce) = (candidateStart, pieceEnd);
                pieceStart = pieceEnd;
                continue;
            }
            if (ce > cs) lines.Add(Line(s, cs, ce, size, metrics));
            var rest = SkipSpaces(s, pieceStart, pieceEnd);
            // A word longer than the line itself is cut where it overflows.
            while (Measure(TrimEnd(s, rest, pieceEnd), size, metrics) > maxWidth)
            {
                var cut = FittingPrefixLength(s.AsSpan(rest, pieceEnd - rest), size, maxWidth, metrics);
                lines.Add(Line(s, rest, rest + cut, size, metrics));
                rest += cut;
            }
            (cs, ce) = (rest, pieceEnd);
            pieceStart = pieceEnd;
        }
        lines.Add(Line(s, cs, ce, size, metrics));
    }

    /// <summary>
    /// Where the piece starting at <paramref name="start"/> ends: a piece is its leading spaces and a word,
    /// and ends at a space where a line may break.
    /// </summary>
    private static int PieceEnd(string s, int start, int to)
    {
        for (var i = start; i < to; i++)
            if (s[i] == ' ' && i > start && s[i - 1] != ' ' && CanBreakAt(s, i, to)) return i;
        return to;
    }

    private static int SkipSpaces(string s, int from, int to)
    {
        while (from < to && s[from] == ' ') from++;
        return from;
    }

    private static ReadOnlySpan<char> TrimEnd(string s, int from, int to)
    {
        while (to > from && s[to - 1] == ' ') to--;
        return s.AsSpan(from, to - from);
    }

    private static bool CanBreakAt(string s, int spaceIndex, int to)
    {
        var next = spaceIndex + 1;
        while (next < to && s[next] == ' ') next++;
        if (next < to && NO_BREAK_BEFORE.Contains(s[next])) return false;
        if (spaceIndex == 0) return true;
        if (next < to && char.IsLetter(s[next]) && EndsWithNumber(s, spaceIndex)) return false;
        return !NO_BREAK_AFTER.Contains(s[spaceIndex - 1]);
    }

    /// <summary>Whether the word just before <paramref name="end"/> is a number, written in digits.</summary>
    private static bool EndsWithNumber(string s, int end)
    {
        var i = end;
        while (i > 0 && s[i - 1] != ' ' && s[i - 1] != '\n') i--;
        if (i == end) return false;
        for (var k = i; k < end; k++)
            if (!char.IsAsciiDigit(s[k])) return false;
        return true;
    }

    private static int FittingPrefixLength(ReadOnlySpan<char> s, float size, float maxWidth, IGlyphMetrics metrics)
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

    private static TextLine Line(string s, int from, int to, float size, IGlyphMetrics metrics)
    {
        while (from < to && s[from] == ' ') from++;
        while (to > from && s[to - 1] == ' ') to--;
        return new TextLine(s, from, to - from, Measure(s.AsSpan(from, to - from), size, metrics));
    }
}
