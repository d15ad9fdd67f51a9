/*
 * Checks which drawing steps are dropped when an upper screen's backdrop covers the lower one.
 * Every test builds the same two canvases through TwoScreens and varies only the backdrop, then
 * reads the frame's command list and its count of hidden steps. The lower screen contributes four
 * steps that can vanish, among them the only ellipse, so finding that ellipse in the list shows
 * that the lower screen is still drawn.
 */
using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;
using EngineColor = Pimbarello.Engine.Color;

namespace Pimbarello.Desktop.Tests;

/// <summary>A screen opened over another: what its opaque backdrop covers is not drawn at all.</summary>
public class HiddenStepsTests
{
    private static GameObject Panel(GameObject parent, string name, Vector2 position, Vector2 size, EngineColor color, float radius = 0)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform!.Place(Vector2.Zero, position, size, Vector2.Zero);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return go;
    }

    /// <summary>
    /// Builds both screens and steps once, so the frame already holds its commands on return. The
    /// backdrop is made before the title, which therefore paints over it and survives. The caller
    /// owns the returned host and must dispose of it.
    /// </summary>
    private static (HeadlessHost Host, UiFrame Frame, GameObject Over) TwoScreens(Action<GameObject> makeBackdrop)
    {
        var host = new HeadlessHost();
        var below = GameObject.CreateUI("Below", null);
        below.AddComponent<Canvas>();
        Panel(below, "Sky", Vector2.Zero, new Vector2(1920, 1080), EngineColor.Hex("8FD3FF"));
        var hill = Panel(below, "Hill", new Vector2(-300, 700), new Vector2(1500, 600), EngineColor.Hex("7ED957"));
        hill.GetComponent<Image>()!.ellipse = true;
        var label = GameObject.CreateUI("Label", below);
        label.rectTransform!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(900, 200), Vector2.Zero);
        var text = label.AddComponent<Text>();
        text.text = "Bonjour";
        text.fontSize = 200; // from the distance field: the frame binds the text shader for it
        var over = GameObject.CreateUI("Over", null);
        over.AddComponent<Canvas>().sortingOrder = 1;
        makeBackdrop(over);
        var title = GameObject.CreateUI("Title", over);
        title.rectTransform!.Place(Vector2.Zero, new Vector2(100, 600), new Vector2(900, 200), Vector2.Zero);
        var big = title.AddComponent<Text>();
        big.text = "Prêt ?";
        big.fontSize = 200;
        var frame = new UiFrame(new TestFonts());
        // At 2/3 of a pixel per unit, the 1920 × 1080 canvas fills the 1280 × 720 window exactly,
        // which is the size the full backdrop is expected to have.
        host.Draw = () => frame.Build(host.Runtime, 2f / 3);
        host.Runtime.ApplyCanvasSize(Canvas.Fit(1280, 720).CanvasSize);
        host.Step();
        return (host, frame, over);
    }

    [Fact]
    public void An_opaque_backdrop_over_the_whole_window_hides_the_screen_below_and_the_text_shader_is_bound_again_for_what_follows()
    {
        var (host, frame, _) = TwoScreens(over => Panel(over, "Backdrop", Vector2.Zero, new Vector2(1920, 1080), EngineColor.Hex("8FD3FF")));
        using var _host = host;
        var steps = frame.Commands.ToList();
        // The sky, the hill, the shader's bind and the greeting below: gone.
        Assert.Equal(4, frame.Hidden);
        // The backdrop itself comes first, as the window's clear colour.
        Assert.Equal(UiOp.Backdrop, steps[0].Op);
        Assert.Equal(new Rect(0, 0, 1280, 720), steps[0].Rect);
        Assert.Equal(EngineColor.Hex("8FD3FF"), steps[0].Color);
        Assert.Single(steps, c => c.Op == UiOp.Backdrop);
        Assert.DoesNotContain(steps, c => c.Op == UiOp.Panel);
        Assert.DoesNotContain(steps, c => c.Op == UiOp.Ellipse);
        Assert.Equal(1, frame.ShaderBinds);
        var bind = steps.FindIndex(c => c.Op == UiOp.TextShader);
        var title = steps.FindIndex(c => c.Op == UiOp.Glyphs && c.DistanceField);
        // The shader bind below was hidden along with its text, so a new one has to come after the
        // backdrop at index 0 and before the title's glyphs.
        Assert.InRange(bind, 1, title - 1);
        Assert.Equal("Prêt ?", steps[title].Line.Span.ToString());
    }

    [Theory]
    [InlineData("see-through", 0.5f, 0f, 0f, false)]
    [InlineData("rounded", 1f, 24f, 0f, false)]
    [InlineData("a pixel short of the edge", 1f, 0f, 2f, false)]
    [InlineData("past the window", 1f, 0f, -30f, true)]
    public void Only_an_opaque_square_panel_that_covers_the_whole_window_hides_anything(string _, float alpha, float radius, float inset, bool hides)
    {
        // The inset moves all four edges: 2 gives a panel from 2 to 1918 across, leaving a gap on
        // each side, while -30 gives one from -30 to 1950, which still covers the window and so
        // hides what is below.
        var (host, frame, _) = TwoScreens(over =>
            Panel(over, "Backdrop", new Vector2(inset, inset), new Vector2(1920 - 2 * inset, 1080 - 2 * inset), new EngineColor(0.2f, 0.3f, 0.4f, alpha), radius));
        using var _host = host;
        Assert.Equal(hides ? 4 : 0, frame.Hidden);
        Assert.Equal(hides ? 0 : 1, frame.Commands.Count(c => c.Op == UiOp.Ellipse));
        // The first step is a backdrop either way: the screen below's own sky when nothing hides it, and the
        // panel over it stays a panel.
        Assert.Equal(UiOp.Backdrop, frame.Commands[0].Op);
        Assert.Equal(hides ? new EngineColor(0.2f, 0.3f, 0.4f, 1) : EngineColor.Hex("8FD3FF"), frame.Commands[0].Color);
        Assert.Single(frame.Commands, c => c.Op == UiOp.Backdrop);
        // The sky is drawn as the Backdrop step, not as a Panel, so the one panel counted is the
        // upper screen's.
        Assert.Equal(hides ? 0 : 1, frame.Commands.Count(c => c.Op == UiOp.Panel));
    }

    [Fact]
    public void A_backdrop_in_a_clipped_or_turned_part_of_the_screen_hides_nothing()
    {
        var (host, frame, over) = TwoScreens(over =>
        {
            var mask = GameObject.CreateUI("Mask", over);
            mask.rectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(1920, 1080), Vector2.Zero);
            // Fully transparent, so the mask's own image can't be what covers the screen below;
            // only the clipped panel inside it could.
            mask.AddComponent<Image>().color = new EngineColor(1, 1, 1, 0);
            mask.AddComponent<RectMask2D>();
            Panel(mask, "Backdrop", Vector2.Zero, new Vector2(1920, 1080), EngineColor.Hex("8FD3FF"));
        });
        using var _host = host;
        // The mask is as large as the canvas and cuts nothing off the backdrop, yet being under a
        // clip is enough to keep the lower screen drawn.
        Assert.Equal(0, frame.Hidden);
        Assert.Single(frame.Commands, c => c.Op == UiOp.Ellipse);

        // A backdrop tilted by a degree leaves the corners of the screen below uncovered.
        var (turnedHost, turnedFrame, _) = TwoScreens(over =>
            Panel(over, "Backdrop", Vector2.Zero, new Vector2(1920, 1080), EngineColor.Hex("8FD3FF")).rectTransform!.localRotation = 1);
        using var _turnedHost = turnedHost;
        // Over 1920 units, one degree shifts an edge by about 34 units (1920 × sin 1°), far more
        // than a rounding error.
        Assert.Equal(0, turnedFrame.Hidden);
        Assert.Single(turnedFrame.Commands, c => c.Op == UiOp.Ellipse);
    }
}
