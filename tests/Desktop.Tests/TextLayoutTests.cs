using Pimbarello.Desktop.Rendering;

namespace Pimbarello.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character 10 px wide at size 10, and in proportion at other sizes.</summary>
    private sealed class Monospace : IGlyphMetrics
    {
        public float Advance(int codepoint, float pixelSize) => pixelSize;
    }

    private static string[] Wrap(string text, float width, bool wrap = true) =>
        TextLayout.Wrap(text, 10, width, wrap, new Monospace()).Select(l => l.Text).ToArray();

    [Theory]
    [InlineData("le chat noir", 70, new[] { "le chat", "noir" })]
    [InlineData("le chat noir", 120, new[] { "le chat noir" })]
    [InlineData("le   chat", 40, new[] { "le", "chat" })]
    [InlineData("un\nchat noir", 200, new[] { "un", "chat noir" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a abcdefghij b", 40, new[] { "a", "abcd", "efgh", "ij b" })]
    [InlineData("", 40, new[] { "" })]
    // French punctuation stays with the word it belongs to.
    [InlineData("un chat !", 70, new[] { "un", "chat !" })]
    [InlineData("il dit « oui »", 80, new[] { "il dit", "« oui »" })]
    [InlineData("quoi ? rien", 60, new[] { "quoi ?", "rien" })]
    // A number stays with the word it counts; numbers in a row and a word before a number still break.
    [InlineData("Raté ! Ce n'est pas grave, il te reste 1 essai", 450, new[] { "Raté ! Ce n'est pas grave, il te reste", "1 essai" })]
    [InlineData("il a 12 étoiles", 100, new[] { "il a", "12 étoiles" })]
    [InlineData("1 2 3 4", 40, new[] { "1 2", "3 4" })]
    [InlineData("niveau 3 !", 80, new[] { "niveau", "3 !" })]
    [InlineData("a1 b", 30, new[] { "a1", "b" })]
    public void Breaks_lines_at_spaces_to_fit_the_width(string text, float width, string[] expected) =>
        Assert.Equal(expected, Wrap(text, width));

    [Fact]
    public void Without_wrapping_only_new_lines_break()
    {
        Assert.Equal(new[] { "le chat noir", "et blanc" }, Wrap("le chat noir\net blanc", 30, wrap: false));
        Assert.Equal(new[] { "a", "b" }, Wrap("a\r\nb", 30, wrap: false));
    }

    [Fact]
    public void Line_widths_leave_out_the_spaces_at_the_break()
    {
        var lines = TextLayout.Wrap("le chat noir", 10, 75, true, new Monospace());
        Assert.Equal(new[] { 70f, 40f }, lines.Select(l => l.Width));
    }

    [Theory]
    [InlineData(35f)]
    [InlineData(60f)]
    [InlineData(95f)]
    [InlineData(200f)]
    public void No_line_is_wider_than_the_box_and_no_letter_is_lost(float width)
    {
        const string text = "Le petit robot lit une très longue phrase qui passe à la ligne toute seule !";
        var lines = TextLayout.Wrap(text, 10, width, true, new Monospace());
        Assert.All(lines, l => Assert.True(l.Width <= width, $"\"{l.Text}\" is {l.Width} wide"));
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines.Select(l => l.Text)).Replace(" ", ""));
    }

    [Theory]
    // Fits already: its own size.
    [InlineData("#ABC", 100f, 0f, false, 0f, false, 10f)]
    // Ten letters of 10 px into 50 px: half the size.
    [InlineData("#ABCDEFGHI", 50f, 0f, false, 0f, false, 5f)]
    // With the reading spacing (half an em after each letter) and the fake bold's shift of at least a pixel.
    [InlineData("#ABCDEFGHI", 50f, 0f, false, 0.5f, true, 3.27f)]
    // The widest of its lines decides.
    [InlineData("ab\nabcdefghij", 50f, 0f, false, 0f, false, 5f)]
    // Wrapped: two lines of 9 letters fit 100 px wide, and 20 px high once the text is at most 8.7 px.
    [InlineData("aaaa bbbb cccc dddd", 100f, 30f, true, 0f, false, 10f)]
    [InlineData("aaaa bbbb cccc dddd", 100f, 20f, true, 0f, false, 8.7f)]
    // Wrapped, a word wider than the line: it would be cut, so the text shrinks until the word fits.
    [InlineData("un abcdefghijklmnop", 80f, 0f, true, 0f, false, 5f)]
    public void A_text_that_shrinks_to_fit_keeps_its_lines_inside_its_box(string text, float width, float height, bool wrap, float extraEms, bool fakeBold, float atMost)
    {
        var size = TextLayout.FitSize(text, 10, width, height, wrap, new Monospace(), extraEms, fakeBold, 1.3f);
        // Close under the largest size that fits: the wrapped text steps down 6 % at a time.
        Assert.InRange(size, atMost * (wrap ? 0.93f : 0.99f), atMost * 1.001f);
        var spaced = new SpacedGlyphs { Face = new Monospace(), Extra = extraEms * size };
        var lines = TextLayout.Wrap(text, size, width, wrap, spaced);
        var widest = lines.Max(l => l.Width) + TextLayout.BoldShift(fakeBold, size);
        Assert.True(widest <= width, $"{widest} is wider than {width}");
        Assert.Equal(text.Replace(" ", "").Replace("\n", ""), string.Concat(lines.Select(l => l.Text)).Replace(" ", ""));
        Assert.All(lines.Zip(lines.Skip(1)), pair => Assert.True(pair.First.Start + pair.First.Length < pair.Second.Start,
            $"\"{pair.First.Text}\" was cut"));
        if (height > 0) Assert.True((lines.Count - 1) * size * 1.3f + size <= height, $"{lines.Count} lines at {size} are higher than {height}");
    }
}
