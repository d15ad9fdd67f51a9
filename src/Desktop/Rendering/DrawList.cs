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
        Build(runtime, list);
        return list;
    }

    /// <summary>Fills <paramref name="list"/> (cleared first), so a frame can reuse one list.</summary>
    public static void Build(Runtime runtime, List<DrawItem> list)
    {
        list.Clear();
        var roots = runtime.Canvases.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i].gameObject, null, list);
    }

    private static void Collect(GameObject go, Rect? clip, List<DrawItem> list)
    {
        if (!go.activeInHierarchy) return;
        if (go.GetComponent<RectMask2D>() is { Clips: true }) clip = RectMask2D.Intersect(clip, go.rectTransform!.worldRect);
        // Wholly clipped away: nothing under it can show.
        if (clip is { } c && (c.width <= 0 || c.height <= 0)) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic or ParticleSystem && components[i].isActiveAndEnabled) list.Add(new DrawItem(components[i], clip));
        var children = go.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], clip, list);
    }
}
