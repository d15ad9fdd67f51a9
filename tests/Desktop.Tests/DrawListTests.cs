/*
 * Checks the list of graphics to paint: its order, what is left out of it, and the clip each entry
 * carries. Each test builds a small tree of canvases and panels, steps the host once so the tree
 * is laid out, then builds the list from the runtime. Several tests also ask the event system what
 * the pointer hits at a point, because painting and touching must agree on order and clipping.
 */
using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

public class DrawListTests
{
    /// <summary>
    /// The rectangle is relative to the parent, so nested positions add up: Row at (-50, 20) inside
    /// Window at (100, 100) starts at (50, 120), and Inner at (250, 0) inside Row starts at (300,
    /// 120).
    /// </summary>
    private static Image Panel(GameObject parent, string name, Rect r)
    {
        var img = GameObject.CreateUI(name, parent).AddComponent<Image>();
        img.rectTransform.Place(Vector2.Zero, new Vector2(r.x, r.y), r.size, Vector2.Zero);
        return img;
    }

    private static GameObject Canvas(string name, int order)
    {
        var go = GameObject.CreateUI(name, null);
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    [Fact]
    public void Canvases_paint_by_sorting_order_then_each_tree_parents_before_children()
    {
        using var host = new HeadlessHost();
        var top = Canvas("Top", 5);
        var a = Canvas("A", 0);
        var b = Canvas("B", 0);
        var popup = Panel(top, "Popup", new Rect(0, 0, 100, 100));
        var back = Panel(a, "Back", new Rect(0, 0, 100, 100));
        var child = Panel(back.gameObject, "Child", new Rect(0, 0, 50, 50));
        var sibling = Panel(a, "Sibling", new Rect(0, 0, 100, 100));
        var label = GameObject.CreateUI("Label", b).AddComponent<Text>();
        host.Step();

        // Top is created first but has order 5, so its popup comes last. A and B tie at 0 and keep
        // their creation order. Child comes before Sibling because a panel's whole subtree is
        // painted before the next sibling.
        Assert.Equal(new Graphic[] { back, child, sibling, label, popup }, DrawList.Build(host.Runtime).Select(i => i.Graphic));
    }

    [Fact]
    public void Hidden_objects_disabled_graphics_and_inactive_canvases_are_not_painted()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas("Main", 0);
        var hiddenParent = Panel(canvas, "Hidden", new Rect(0, 0, 10, 10));
        Panel(hiddenParent.gameObject, "UnderHidden", new Rect(0, 0, 10, 10));
        hiddenParent.gameObject.SetActive(false);
        var off = Panel(canvas, "Off", new Rect(0, 0, 10, 10));
        off.enabled = false;
        var shown = Panel(canvas, "Shown", new Rect(0, 0, 10, 10));
        var other = Canvas("Other", 1);
        Panel(other, "InOther", new Rect(0, 0, 10, 10));
        other.SetActive(false);
        host.Step();

        // UnderHidden and InOther are themselves active and enabled; they drop out only because an
        // ancestor is inactive.
        Assert.Equal(new Graphic[] { shown }, DrawList.Build(host.Runtime).Select(i => i.Graphic));
    }

    [Fact]
    public void Masks_clip_what_is_under_them_and_nested_masks_clip_to_their_overlap()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas("Main", 0);
        var window = Panel(canvas, "Window", new Rect(100, 100, 300, 200));
        window.gameObject.AddComponent<RectMask2D>();
        var row = Panel(window.gameObject, "Row", new Rect(-50, 20, 500, 50));
        var inner = Panel(row.gameObject, "Inner", new Rect(250, 0, 200, 50));
        inner.gameObject.AddComponent<RectMask2D>();
        var deep = Panel(inner.gameObject, "Deep", new Rect(0, 0, 10, 10));
        var gone = Panel(window.gameObject, "ScrolledAway", new Rect(0, 400, 300, 50));
        gone.gameObject.AddComponent<RectMask2D>();
        Panel(gone.gameObject, "UnderScrolledAway", new Rect(0, 0, 10, 10));
        var outside = Panel(canvas, "Outside", new Rect(0, 0, 50, 50));
        host.Step();

        // Keyed by graphic, so a graphic listed twice would throw here. A null clip means that no
        // mask applies.
        var items = DrawList.Build(host.Runtime).ToDictionary(i => i.Item, i => i.Clip);
        var windowRect = new Rect(100, 100, 300, 200);
        Assert.Equal(windowRect, items[window]);
        Assert.Equal(windowRect, items[row]);
        Assert.Equal(new Rect(300, 120, 100, 50), items[deep]);     // inner (300..500) cut by the window (..400)
        Assert.Null(items[outside]);
        Assert.DoesNotContain(gone, items.Keys);                    // its own mask lies outside the window
        // The pointer obeys the same clip: the row's part outside the window cannot be touched.
        Assert.Equal(row.gameObject, host.Runtime.Events.RaycastUI(new Vector2(120, 130)));
        // The point x = 60 lies within the row, which spans 50 to 550, but left of the window's
        // edge at 100.
        Assert.Null(host.Runtime.Events.RaycastUI(new Vector2(60, 130)));
    }

    [Fact]
    public void What_is_painted_last_at_a_point_is_what_the_pointer_reaches()
    {
        using var host = new HeadlessHost();
        var low = Canvas("Low", 0);
        var high = Canvas("High", 2);
        var under = Panel(low, "Under", new Rect(0, 0, 400, 400));
        Panel(under.gameObject, "Inner", new Rect(50, 50, 100, 100));
        Panel(high, "Over", new Rect(300, 300, 200, 200));
        Panel(low, "Later", new Rect(100, 100, 300, 300));
        host.Step();

        // The points cover each case: (60, 60) reaches Inner, (120, 120) reaches Later because it
        // follows Inner's parent, (350, 350) reaches Over on the higher canvas, (10, 10) reaches
        // Under, and (900, 900) reaches nothing.
        foreach (var point in new[] { new Vector2(60, 60), new Vector2(120, 120), new Vector2(350, 350), new Vector2(10, 10), new Vector2(900, 900) })
        {
            // The last entry containing the point is the one on top, and an entry without a clip
            // counts as unclipped. When nothing matches, the default entry has no Item, so the
            // result is null, like the raycast's.
            var painted = DrawList.Build(host.Runtime).LastOrDefault(i => i.Item.rectTransform.ContainsPoint(point) && (i.Clip?.Contains(point) ?? true)).Item?.gameObject;
            Assert.Equal(host.Runtime.Events.RaycastUI(point), painted);
        }
    }

    [Fact]
    public void A_canvas_inside_another_is_painted_and_touched_as_part_of_its_parents_tree()
    {
        using var host = new HeadlessHost();
        var low = Canvas("Low", 0);
        var nested = GameObject.CreateUI("Nested", low);
        nested.AddComponent<Canvas>().sortingOrder = 10;
        nested.rectTransform!.Stretch();
        var inNested = Panel(nested, "InNested", new Rect(0, 0, 200, 200));
        var high = Canvas("High", 5);
        var cover = Panel(high, "Cover", new Rect(100, 100, 200, 200));
        host.Step();

        // Nested is absent because it sits under Low; only the roots are sorted against each
        // other, here 0 before 5.
        Assert.Equal(new[] { "Low", "High" }, host.Runtime.Canvases.Roots.Select(c => c.name));
        Assert.Equal(new Graphic[] { inNested, cover }, DrawList.Build(host.Runtime).Select(i => i.Graphic));
        // The nested canvas's own order does not lift it over the higher root: the cover is on top, where it is painted.
        Assert.Equal(cover.gameObject, host.Runtime.Events.RaycastUI(new Vector2(150, 150)));
        // This point is inside InNested but outside the cover, which starts at (100, 100), so the
        // nested canvas still receives touches.
        Assert.Equal(inNested.gameObject, host.Runtime.Events.RaycastUI(new Vector2(50, 50)));
    }
}
