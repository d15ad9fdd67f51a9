using Pimbarello.Engine;

namespace Pimbarello.Desktop.Rendering;

/// <summary>One thing to paint (a graphic or a particle effect), and the canvas rectangle it is clipped to (null: not clipped).</summary>
public readonly record struct DrawItem(Component Item, Rect? Clip)
{
    public Graphic? Graphic => Item as Graphic;
}

/// <summary>
/// The order the UI is painted in: root canvases from the lowest sorting order up (the later made on top
/// when orders tie), each tree parents first, then children in sibling order. This is the reverse of the
/// order the event system searches for the top-most element, so what is seen on top is what is touched.
/// </summary>
public static class DrawList
{
    public static List<DrawItem> Build(Runtime runtime)
    {
        var list = new List<DrawItem>();
        foreach (var canvas in RootCanvases(runtime)) Collect(canvas.gameObject, null, list);
        return list;
    }

    /// <summary>Active canvases that are not inside another canvas, in painting order.</summary>
    public static IEnumerable<Canvas> RootCanvases(Runtime runtime)
    {
        var all = runtime.Components.OfType<Canvas>().ToList();
        return all.Where(c => c.isActiveAndEnabled && c.gameObject.Parent?.GetComponentInParent<Canvas>() == null)
            .Select((c, index) => (c, index))
            .OrderBy(p => p.c.sortingOrder).ThenBy(p => p.index)
            .Select(p => p.c);
    }

    private static void Collect(GameObject go, Rect? clip, List<DrawItem> list)
    {
        if (!go.activeInHierarchy) return;
        if (go.GetComponent<RectMask2D>() is { Clips: true }) clip = RectMask2D.Intersect(clip, go.rectTransform!.worldRect);
        // Wholly clipped away: nothing under it can show.
        if (clip is { } c && (c.width <= 0 || c.height <= 0)) return;
        foreach (var component in go.Components)
            if (component is Graphic or ParticleSystem && component.isActiveAndEnabled) list.Add(new DrawItem(component, clip));
        foreach (var child in go.Children) Collect(child, clip, list);
    }
}
