namespace Pimbarello.Engine;

/// <summary>
/// Clips its object and everything under it to its rectangle, for drawing and for the pointer alike: a
/// scrolling list shows, and lets a child touch, only what lies inside its window.
/// </summary>
public sealed class RectMask2D : Component
{
    /// <summary>Whether this mask clips right now.</summary>
    public bool Clips => isActiveAndEnabled && gameObject.rectTransform != null;

    /// <summary>The part of the canvas an object may show in: the overlap of every enclosing mask, or null when none clips.</summary>
    public static Rect? ClipOf(GameObject go)
    {
        Rect? clip = null;
        for (var g = go; g != null; g = g.Parent)
            if (g.GetComponent<RectMask2D>() is { Clips: true }) clip = Intersect(clip, g.rectTransform!.worldRect);
        return clip;
    }

    /// <summary>The overlap of two rectangles (empty, zero-sized, when they do not meet); null stands for "everything".</summary>
    public static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not Rect r) return b;
        var x = MathF.Max(r.x, b.x);
        var y = MathF.Max(r.y, b.y);
        var xMax = MathF.Min(r.xMax, b.xMax);
        var yMax = MathF.Min(r.yMax, b.yMax);
        return new Rect(x, y, MathF.Max(0, xMax - x), MathF.Max(0, yMax - y));
    }
}
