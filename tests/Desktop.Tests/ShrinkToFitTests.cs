/*
 * Runs a text with shrinkToFit through the headless host and reads back the glyph command that
 * UiFrame produces. The local Drawn function sets the words, steps the host so the frame is
 * rebuilt, and returns the single glyph command, so the assertions see the layout of the latest
 * words and flag.
 */
using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

public class ShrinkToFitTests
{
    [Fact]
    public void A_long_tag_is_drawn_smaller_inside_its_box_and_a_short_one_at_its_own_size()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var go = GameObject.CreateUI("Tag", canvas);
        go.rectTransform!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(330, 90), Vector2.Zero);
        var text = go.AddComponent<Text>();
        text.fontSize = 36;
        text.wrap = false;
        text.shrinkToFit = true;
        text.bold = true;
        var frame = new UiFrame(new TestFonts());
        host.Draw = () => frame.Build(host.Runtime, 1);

        UiCommand Drawn(string words)
        {
            text.text = words;
            host.Step();
            // In a glyph command Width holds the font size drawn at, while Line.Width is how far
            // the line reaches sideways. Assert.Single also fails if the tag was split into
            // several lines.
            return Assert.Single(frame.Commands, c => c.Op == UiOp.Glyphs);
        }

        var wide = Drawn("#WWWWWWWWWWWWWWWWWWWW");
        Assert.True(wide.Width < 36, $"drawn at {wide.Width}");
        Assert.InRange(wide.Point.X, 100 - 0.5f, 100 + 330);
        Assert.True(wide.Point.X + wide.Line.Width <= 100 + 330 + 0.5f, $"ends at {wide.Point.X + wide.Line.Width}");
        // TestFonts makes a glyph half an em wide, so three glyphs take 3 × 18 = 54 px at size 36,
        // well inside 330.
        Assert.Equal(36, Drawn("#AB").Width);
        // Without the flag the same text keeps its size and runs over.
        text.shrinkToFit = false;
        var spilled = Drawn("#WWWWWWWWWWWWWWWWWWWW");
        Assert.Equal(36, spilled.Width);
        Assert.True(spilled.Line.Width > 330);
    }
}
