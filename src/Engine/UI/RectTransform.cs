using System.Numerics;

namespace Pimbarello.Engine;

/// <summary>A rectangle in screen space (y grows downwards).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>
/// A UI rectangle placed inside its parent's rectangle by anchors (fractions of the parent), a pivot, an
/// anchored position and a size delta. Canvas coordinates have their origin top-left, y going down.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>Set by the canvas for its root rectangle.</summary>
    internal Rect? RootRect { get; set; }

    public RectTransform? parentRect => gameObject.Parent?.transform as RectTransform;

    /// <summary>The rectangle in canvas units, before scale and rotation.</summary>
    public Rect rect
    {
        get
        {
            if (RootRect is Rect root) return root;
            var p = parentRect?.rect ?? new Rect(0, 0, 1920, 1080);
            var aMin = new Vector2(p.x + p.width * anchorMin.X, p.y + p.height * anchorMin.Y);
            var aMax = new Vector2(p.x + p.width * anchorMax.X, p.y + p.height * anchorMax.Y);
            var size = aMax - aMin + sizeDelta;
            var reference = aMin + (aMax - aMin) * pivot;
            var pivotPoint = reference + anchoredPosition + localPosition;
            var min = pivotPoint - size * pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle with the scales of this object and its parents applied around their pivots.</summary>
    public Rect worldRect
    {
        get
        {
            var r = rect;
            var a = new Vector2(r.x, r.y);
            var b = new Vector2(r.xMax, r.yMax);
            for (var t = this; t != null; t = t.parentRect)
            {
                var tr = t == this ? r : t.rect;
                var tp = new Vector2(tr.x + tr.width * t.pivot.X, tr.y + tr.height * t.pivot.Y);
                var scale = t.localScale;
                a = tp + (a - tp) * scale;
                b = tp + (b - tp) * scale;
            }
            return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>Places the rectangle at a fixed size, anchored at one point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Whether a canvas point falls inside the scaled rectangle.</summary>
    public bool ContainsPoint(Vector2 canvasPoint) => worldRect.Contains(canvasPoint);
}
