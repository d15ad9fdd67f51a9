/*
 * Covers the coloured rim around text from two sides. The first tests lay out a title in a
 * headless host and inspect the frame's commands, where a rimmed line gives a GlyphRim step
 * followed by a Glyphs step. The others call TextRim directly: how many shifted copies make up a
 * rim, where they lie, and how the source rectangle, copy count and shift are packed into one
 * Vector3 and read back.
 */
using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;
using Raylib_cs;
using EngineColor = Pimbarello.Engine.Color;

namespace Pimbarello.Desktop.Tests;

public class TextRimTests
{
    /// <summary>
    /// Builds one white title with a blue rim and steps the host once, so the frame already holds
    /// its commands on return. The caller owns the host and has to dispose it; later changes to the
    /// text show after another Step.
    /// </summary>
    private static (HeadlessHost Host, UiFrame Frame, Text Text) RimmedTitle(string words, float fontSize, bool wrap)
    {
        var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var go = GameObject.CreateUI("Title", canvas);
        go.rectTransform!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(900, 600), Vector2.Zero);
        var text = go.AddComponent<Text>();
        text.text = words;
        text.fontSize = fontSize;
        text.wrap = wrap;
        text.color = EngineColor.Hex("FFFFFF");
        text.outlineColor = EngineColor.Hex("3A3F8F");
        var frame = new UiFrame(new TestFonts());
        host.Draw = () => frame.Build(host.Runtime, 1);
        host.Step();
        return (host, frame, text);
    }

    [Theory]
    [InlineData("Prêt à jouer avec les sons ?", 60f, false, 1)]
    [InlineData("Prêt à jouer avec les sons ? Le robot t’attend, on y va ensemble !", 90f, true, 3)] // wrapped, from the distance field
    [InlineData("à", 10f, false, 1)]                                                                   // small: the rim is one pixel at least
    public void A_rimmed_line_is_one_rim_step_under_its_fill_with_the_rim_colour_and_width(string words, float fontSize, bool wrap, int minLines)
    {
        var (host, frame, _) = RimmedTitle(words, fontSize, wrap);
        using var _host = host;
        var steps = frame.Commands.Where(c => c.Op is UiOp.Glyphs or UiOp.GlyphRim).ToList();
        // A minimum, since the wrapped case may break into more lines than the row asks for; each
        // line counts twice, once for its rim and once for its fill.
        Assert.True(steps.Count >= 2 * minLines, $"{steps.Count} text steps");
        Assert.Equal(0, steps.Count % 2);
        for (var i = 0; i < steps.Count; i += 2)
        {
            var (rim, fill) = (steps[i], steps[i + 1]);
            // Rim first, so the letters lie over it; one step for the whole line, where a copy a shift was made.
            Assert.Equal(UiOp.GlyphRim, rim.Op);
            Assert.Equal(UiOp.Glyphs, fill.Op);
            // Position, words, size and glyph source must agree between the two steps, or the rim
            // would not line up with the letters it surrounds.
            Assert.Equal(fill.Point, rim.Point);
            Assert.Equal(fill.Line.Span.ToString(), rim.Line.Span.ToString());
            Assert.Equal(fill.Width, rim.Width);
            Assert.Equal(fill.DistanceField, rim.DistanceField);
            Assert.Equal(EngineColor.Hex("3A3F8F"), rim.Color);
            Assert.Equal(EngineColor.Hex("FFFFFF"), fill.Color);
            // 6 % of the em, a pixel at least.
            Assert.Equal(MathF.Max(1, fontSize * 0.06f), rim.Radius, 4);
        }
        Assert.Equal(fontSize * FontMetrics.Read(File.ReadAllBytes(Repo.File("assets/fonts/Andika-Regular.ttf"))).Height > FontLibrary.BASE_SIZE,
            steps[0].DistanceField);
    }

    [Fact]
    public void A_text_without_a_rim_color_has_no_rim_and_a_fading_panel_fades_its_rim()
    {
        var (host, frame, text) = RimmedTitle("Bravo !", 60, false);
        using var _host = host;
        // The title's colours are opaque, so a group alpha of 0.5 leaves the rim with an alpha of
        // exactly 0.5.
        text.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        host.Step();
        Assert.Equal(0.5f, frame.Commands.Single(c => c.Op == UiOp.GlyphRim).Color.a, 3);
        text.outlineColor = null;
        host.Step();
        Assert.DoesNotContain(frame.Commands, c => c.Op == UiOp.GlyphRim);
        Assert.Single(frame.Commands, c => c.Op == UiOp.Glyphs);
    }

    /// <summary>
    /// The counts match the rim's circumference divided by 1.5 and rounded up, held between 8 and
    /// 48. For 3.6 px that is 22.6 / 1.5 = 15.1, so 16; for 20 px it would be 56, so the cap gives
    /// 48.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]      // the floor: a one-pixel rim still goes all around
    [InlineData(3.6f, 16)]   // a title at 1280 × 720
    [InlineData(5.4f, 23)]   // the same at 1920 × 1080
    [InlineData(20f, 48)]    // the cap
    public void Copies_stay_within_a_pixel_and_a_half_of_each_other_around_the_rim(float width, int copies)
    {
        Assert.Equal(copies, TextRim.Copies(width));
        var shifts = Enumerable.Range(0, copies).Select(k => TextRim.Shift(k, copies, width)).ToList();
        Assert.All(shifts, s => Assert.Equal(width, s.Length(), 3));
        Assert.Equal(new Vector2(width, 0), shifts[0]);
        var gap = Vector2.Distance(shifts[0], shifts[1]);
        // At the cap the spacing may exceed the limit: 48 copies on a 20 px rim lie about 2.6 px
        // apart.
        if (copies < 48) Assert.True(gap <= 1.5f, $"{gap} px between copies");
    }

    /// <summary>Reads the numbers back as the text shader does, in single-precision floats.</summary>
    private static (float X0, float X1, float Y0, float Y1, float Copies, float Shift) AsTheShaderReads(Vector3 n)
    {
        // X and Y each hold a pair as low × 4096 + high, and Z holds copies × 1024 + shift, so a
        // floored division gives the first part and the remainder the second. This works while the
        // high part stays below 4096 and the shift below 1024.
        var (lowX, lowY) = (MathF.Floor(n.X / 4096f), MathF.Floor(n.Y / 4096f));
        var copies = MathF.Floor(n.Z / 1024f);
        return (lowX, n.X - lowX * 4096f, lowY, n.Y - lowY * 4096f, copies, n.Z - copies * 1024f);
    }

    /// <summary>
    /// The largest row packs 4095 × 4096 + 4095 = 16,777,215, which is 2^24 − 1 and still exact in
    /// a float. In the last row, x runs from 2000.5 to 2095.75 and is widened to 2000 and 2096.
    /// </summary>
    [Theory]
    [InlineData(12f, 30f, 57f, 80f, 16, 6.4f)]
    [InlineData(0f, 0f, 4095f, 4095f, 48, 11.75f)]       // the largest atlas that fits, the most copies
    [InlineData(2000.5f, 1000.25f, 95.25f, 130.5f, 8, 1.03f)] // a rectangle off whole texels is taken outwards
    public void The_rim_s_shape_survives_the_trip_through_a_float_normal(float x, float y, float width, float height, int copies, float shift)
    {
        var source = new Rectangle(x, y, width, height);
        var (x0, x1, y0, y1, c, s) = AsTheShaderReads(TextRim.Pack(source, copies, shift));
        Assert.Equal(MathF.Floor(x), x0);
        Assert.Equal(MathF.Ceiling(x + width), x1);
        Assert.Equal(MathF.Floor(y), y0);
        Assert.Equal(MathF.Ceiling(y + height), y1);
        Assert.Equal(copies, c);
        // Two decimals, because the shift shares its float with the copy count: near 48 × 1024
        // neighbouring floats are about 0.004 apart.
        Assert.Equal(shift, s, 2);
    }

    /// <summary>
    /// An edge at 4096 would read back as 0 with the low part one too high, so 4095 is the largest
    /// side accepted.
    /// </summary>
    [Theory]
    [InlineData(2048, 2048, true)]
    [InlineData(4095, 1024, true)]
    [InlineData(4096, 1024, false)] // a coordinate of 4096 would run into its neighbour in the packing
    [InlineData(1024, 8192, false)]
    public void Only_atlases_whose_coordinates_fit_the_packing_are_drawn_as_rim_quads(int width, int height, bool fits)
    {
        Assert.Equal(fits, TextRim.Fits(width, height));
    }
}
