/*
 * Checks that extra letter spacing reaches text measuring and line breaking, and that
 * ReadingSpacing gives its extra to the print font only.
 */
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

public class ReadingSpacingTests
{
    /// <summary>
    /// Makes each letter as wide as the pixel size, so widths can be counted by hand.
    /// </summary>
    private sealed class Monospace : IGlyphMetrics
    {
        public float Advance(int codepoint, float pixelSize) => pixelSize;
    }

    [Fact]
    public void Wider_letter_spacing_widens_every_letter_and_moves_the_line_breaks()
    {
        var spaced = new SpacedGlyphs { Face = new Monospace(), Extra = 2 };
        // Three letters of 10 + 2 make 36. Below, the seven characters of "le chat" take 70 of the
        // 75 available, but 84 once spaced, so the line breaks.
        Assert.Equal(36, TextLayout.Measure("abc", 10, spaced));
        Assert.Equal(["le chat"], TextLayout.Wrap("le chat", 10, 75, true, new Monospace()).Select(l => l.Text));
        Assert.Equal(["le", "chat"], TextLayout.Wrap("le chat", 10, 75, true, spaced).Select(l => l.Text));
    }

    [Fact]
    public void The_reading_spacing_applies_to_the_print_font_and_leaves_the_cursive_joined()
    {
        var spacing = new ReadingSpacing { printExtraEms = 0.12f };
        using var host = new HeadlessHost();
        host.Runtime.Bind();
        var print = GameObject.CreateUI("Print", null).AddComponent<Text>();
        var cursive = GameObject.CreateUI("Cursive", null).AddComponent<Text>();
        cursive.font = Fonts.CURSIVE;
        Assert.Equal(0.12f, spacing.ExtraFor(print), 4);
        Assert.Equal(0, spacing.ExtraFor(cursive));
        // A label's own spacing still counts in cursive, without the 0.12 added.
        cursive.letterSpacing = 0.05f;
        Assert.Equal(0.05f, spacing.ExtraFor(cursive), 4);
    }
}
