namespace Pimbarello.Engine;

/// <summary>
/// The order canvases are painted in, kept in one place so that the host's painting and the event system's
/// search agree: what is seen on top is what is touched. Root canvases (active, not inside another canvas)
/// go from the lowest sorting order up, the one made later on top when orders tie; a canvas inside another
/// is painted, and touched, as part of its parent's tree.
/// </summary>
public sealed class CanvasOrder
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _roots = new();

    internal CanvasOrder(Runtime runtime) => _runtime = runtime;

    /// <summary>The root canvases in painting order (bottom first), as the world is now.</summary>
    /// <remarks>The list is reused: read it before the next call.</remarks>
    public IReadOnlyList<Canvas> Roots
    {
        get
        {
            _roots.Clear();
            foreach (var c in _runtime.Components)
            {
                if (c is not Canvas canvas || !canvas.isActiveAndEnabled || IsNested(canvas)) continue;
                // Insertion keeps creation order among equal sorting orders; there are only a few canvases.
                var at = _roots.Count;
                while (at > 0 && _roots[at - 1].sortingOrder > canvas.sortingOrder) at--;
                _roots.Insert(at, canvas);
            }
            return _roots;
        }
    }

    internal static bool IsNested(Canvas canvas)
    {
        for (var g = canvas.gameObject.Parent; g != null; g = g.Parent)
            if (g.GetComponent<Canvas>() != null) return true;
        return false;
    }
}
