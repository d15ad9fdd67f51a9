/*
 * Drives the UI through a headless host: layout, pointer hits on buttons, the look of disabled
 * buttons and the fit of the canvas to a window. The interactive tests build a canvas, add buttons
 * that append their names to a list when clicked, send pointer events and then read that list.
 * Drawn colours are read after a Step, which brings them up to date with the button's state.
 */
using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// The host is created before the canvas object, and the caller owns it: each test that calls
    /// this disposes it.
    /// </summary>
    private static (HeadlessHost Host, GameObject Canvas) MakeCanvas()
    {
        var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        return (host, canvas);
    }

    /// <summary>
    /// Anchor and pivot are both (0, 0), so the button covers the area from pos to pos + size, and
    /// a test can work out by hand which points hit it.
    /// </summary>
    private static Button MakeButton(GameObject parent, string name, Vector2 pos, Vector2 size, List<string> clicks)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform!.Place(new Vector2(0, 0), pos, size, new Vector2(0, 0));
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void Rect_follows_anchors_pivot_and_size()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var panel = GameObject.CreateUI("panel", canvas).rectTransform!;
        // The margins come off the 1920 by 1080 canvas: 1920 - 100 - 100 = 1720 and 1080 - 50 - 50
        // = 980.
        panel.Stretch(100, 50, 100, 50);
        Assert.Equal(new Rect(100, 50, 1720, 980), panel.rect);
        var child = GameObject.CreateUI("child", panel.gameObject).rectTransform!;
        // No pivot is passed and the centre is used: the anchor (1720, 980) moved by -10 gives
        // (1710, 970), and half the size taken off gives (1610, 920).
        child.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(200, 100));
        Assert.Equal(new Rect(1620 - 10, 930 - 10, 200, 100), child.rect);
        // Scaling works about the panel's centre: the width halves from 1720 to 860, so each side
        // moves in by 430, and the height loses 245 at each end.
        panel.localScale = new Vector2(0.5f, 0.5f);
        Assert.Equal(new Rect(100 + 430, 50 + 245, 860, 490), panel.worldRect);
    }

    [Fact]
    public void Click_reaches_the_top_most_element_only_and_respects_interactable_and_groups()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var clicks = new List<string>();
        var under = MakeButton(canvas, "under", new Vector2(100, 100), new Vector2(300, 300), clicks);
        var over = MakeButton(canvas, "over", new Vector2(200, 200), new Vector2(100, 100), clicks);
        // (250, 250) lies in both buttons and goes to the one made later; (120, 120) lies in
        // "under" alone.
        host.Click(new Vector2(250, 250));
        host.Click(new Vector2(120, 120));
        Assert.Equal(new[] { "over", "under" }, clicks);

        clicks.Clear();
        over.interactable = false;
        host.Click(new Vector2(250, 250));   // a disabled button still blocks what lies beneath
        var group = canvas.AddComponent<CanvasGroup>();
        group.interactable = false;
        host.Click(new Vector2(120, 120));
        group.interactable = true;
        // The group is interactable again here, so a missing click can now come from
        // blocksRaycasts alone.
        group.blocksRaycasts = false;
        host.Click(new Vector2(120, 120));
        Assert.Empty(clicks);

        // Hits are let through again first, so that the silence below is down to the removed
        // listener.
        group.blocksRaycasts = true;
        under.onClick.RemoveAllListeners();
        host.Click(new Vector2(120, 120));
        Assert.Empty(clicks);
        host.Step();
        Assert.Equal(under.disabledColor, over.targetGraphic!.tint);
    }

    /// <summary>
    /// A disabled button reads as greyed and stays opaque, whatever its colour: a faded one let the picture
    /// behind show through it. A button given its own disabled colour keeps exactly that look.
    /// </summary>
    [Theory]
    [InlineData("7C5CFF")]   // violet
    [InlineData("FF9F1C")]   // orange
    [InlineData("3FB950")]   // green
    [InlineData("FFFFFF")]   // white (a picture's tint)
    [InlineData("2B2D42")]   // ink
    public void A_disabled_button_is_drawn_grey_and_opaque(string hex)
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var button = MakeButton(canvas, "b", Vector2.Zero, new Vector2(100, 100), new List<string>());
        var face = (Image)button.targetGraphic!;
        face.color = Color.Hex(hex);
        host.Step();
        var enabled = face.DrawColor;
        button.interactable = false;
        host.Step();
        var disabled = face.DrawColor;
        Assert.Equal(1, disabled.a);
        // The gap between the strongest and weakest channel, which is 0 for a pure grey. For
        // 7C5CFF it is (255 - 92) / 255 = 0.64, so the disabled face may keep about 0.13; the
        // extra 0.001 leaves room for rounding when the enabled face is white and has no spread.
        static float Spread(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));
        Assert.True(Spread(disabled) <= 0.2f * Spread(enabled) + 0.001f, $"{disabled} is not grey");
        // Being grey is not enough: white is grey already, so the summed channel change must show
        // that it was darkened too.
        var change = MathF.Abs(disabled.r - enabled.r) + MathF.Abs(disabled.g - enabled.g) + MathF.Abs(disabled.b - enabled.b);
        Assert.True(change >= 0.2f, $"{hex}: {disabled} does not look different from {enabled}");

        button.interactable = true;
        host.Step();
        Assert.Equal(enabled, face.DrawColor);

        var key = MakeButton(canvas, "key", new Vector2(200, 0), new Vector2(100, 100), new List<string>());
        // A white tint leaves the face colour as it is, which shows that a button's own disabled
        // colour replaces the greying.
        key.disabledColor = Color.white;
        ((Image)key.targetGraphic!).color = Color.Hex(hex);
        key.interactable = false;
        host.Step();
        Assert.Equal(Color.Hex(hex), key.targetGraphic.DrawColor);
    }

    [Fact]
    public void Press_on_one_button_and_release_on_another_is_not_a_click()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var clicks = new List<string>();
        MakeButton(canvas, "a", new Vector2(0, 0), new Vector2(100, 100), clicks);
        MakeButton(canvas, "b", new Vector2(300, 0), new Vector2(100, 100), clicks);
        // The press lands in "a", which spans 0 to 100, and the release in "b", which spans 300 to
        // 400.
        host.PointerDown(new Vector2(50, 50));
        host.PointerUp(new Vector2(350, 50));
        host.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void Canvas_fit_keeps_reference_height_on_wide_windows_and_width_on_4_3()
    {
        var (scale, size) = Canvas.Fit(1280, 720);
        Assert.Equal(1280f / 1920f, scale, 4);
        Assert.Equal(new Vector2(1920, 1080), size);
        (scale, size) = Canvas.Fit(1024, 768);
        // Width is the tighter side here: 1024 / 1920 = 0.533 against 768 / 1080 = 0.711. The
        // canvas keeps its 1920 and grows to 768 / 0.533 = 1440 in height.
        Assert.Equal(1920, size.X, 1);
        Assert.Equal(1440, size.Y, 1);
    }
}
