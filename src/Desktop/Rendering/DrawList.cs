using Pimbarello.Engine;

namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// The order the UI is painted in: root canvases from the lowest sorting order up (the later made on top
/// when orders tie), each tree parents first, then children in sibling order. This is the reverse of the
/// order the event system searches for the top-most element, so what is seen on top is what is touched.
/// </summary>
public static class DrawList
{
    public static List<Graphic> Build(Runtime runtime)
    {
        var list = new List<Graphic>();
        foreach (var canvas in RootCanvases(runtime)) Collect(canvas.gameObject, list);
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

    private static void Collect(GameObject go, List<Graphic> list)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.Components)
            if (c is Graphic { isActiveAndEnabled: true } g) list.Add(g);
        foreach (var child in go.Children) Collect(child, list);
    }
}
