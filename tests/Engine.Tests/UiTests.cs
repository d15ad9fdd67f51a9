using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Engine.Tests;

public class UiTests
{
    private static (HeadlessHost Host, GameObject Canvas) MakeCanvas()
    {
        var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        return (host, canvas);
    }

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
        panel.Stretch(100, 50, 100, 50);
        Assert.Equal(new Rect(100, 50, 1720, 980), panel.rect);
        var child = GameObject.CreateUI("child", panel.gameObject).rectTransform!;
        child.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(200, 100));
        Assert.Equal(new Rect(1620 - 10, 930 - 10, 200, 100), child.rect);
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
        group.blocksRaycasts = false;
        host.Click(new Vector2(120, 120));
        Assert.Empty(clicks);

        group.blocksRaycasts = true;
        under.onClick.RemoveAllListeners();
        host.Click(new Vector2(120, 120));
        Assert.Empty(clicks);
        host.Step();
        Assert.Equal(under.disabledColor, over.targetGraphic!.tint);
    }

    [Fact]
    public void Press_on_one_button_and_release_on_another_is_not_a_click()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var clicks = new List<string>();
        MakeButton(canvas, "a", new Vector2(0, 0), new Vector2(100, 100), clicks);
        MakeButton(canvas, "b", new Vector2(300, 0), new Vector2(100, 100), clicks);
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
        Assert.Equal(1920, size.X, 1);
        Assert.Equal(1440, size.Y, 1);
    }
}
