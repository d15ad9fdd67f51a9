using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Rendering;

/// <summary>The arithmetic of placing UI pictures and texts in window pixels, kept apart from the drawing calls.</summary>
public static class UiGeometry
{
    public static Rect ToPixels(Rect canvasRect, float scale) =>
        new(canvasRect.x * scale, canvasRect.y * scale, canvasRect.width * scale, canvasRect.height * scale);

    /// <summary>The largest rectangle of the given width/height ratio centred inside <paramref name="r"/>.</summary>
    public static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.width <= 0 || r.height <= 0) return r;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    /// <summary>
    /// The part of a filled image that shows: the left part for horizontal fills, the bottom part for vertical
    /// ones. Returns the destination and the matching fraction of the source (in 0..1 units).
    /// </summary>
    public static (Rect Dest, Rect Source) Fill(Rect dest, FillMethod method, float amount)
    {
        var f = Math.Clamp(amount, 0, 1);
        return method == FillMethod.Horizontal
            ? (dest with { width = dest.width * f }, new Rect(0, 0, f, 1))
            : (new Rect(dest.x, dest.y + dest.height * (1 - f), dest.width, dest.height * f), new Rect(0, 1 - f, 1, f));
    }

    /// <summary>The renderer's roundness (radius as a fraction of half the shorter side) for a corner radius.</summary>
    public static float Roundness(Rect r, float radius)
    {
        var half = MathF.Min(r.width, r.height) / 2;
        return half <= 0 || radius <= 0 ? 0 : Math.Clamp(radius / half, 0, 1);
    }

    /// <summary>Top-left corner of one line of a text block placed in <paramref name="r"/>.</summary>
    public static (float X, float Y) LinePosition(Rect r, TextAnchor alignment, float lineWidth, int lineIndex, int lineCount, float lineHeight, float glyphHeight)
    {
        var blockHeight = (lineCount - 1) * lineHeight + glyphHeight;
        var (h, v) = Split(alignment);
        var x = h switch { 0 => r.x, 1 => r.x + (r.width - lineWidth) / 2, _ => r.xMax - lineWidth };
        var top = v switch { 0 => r.y, 1 => r.y + (r.height - blockHeight) / 2, _ => r.yMax - blockHeight };
        return (x, top + lineIndex * lineHeight);
    }

    /// <summary>
    /// The turns to apply before drawing an object: one per turned object from the canvas down to it, each
    /// around its own pivot in window pixels. Positive degrees turn counter-clockwise on screen, as in the world.
    /// </summary>
    public static List<(Vector2 PivotPixels, float Degrees)> Turns(GameObject go, float scale)
    {
        var turns = new List<(Vector2, float)>();
        Turns(go, scale, turns);
        return turns;
    }

    /// <summary>Fills <paramref name="turns"/> (cleared first), so a frame can reuse one list.</summary>
    public static void Turns(GameObject go, float scale, List<(Vector2 PivotPixels, float Degrees)> turns)
    {
        turns.Clear();
        for (var g = go; g != null; g = g.Parent)
        {
            if (g.rectTransform is not { } rt || rt.localRotation == 0) continue;
            var r = rt.worldRect;
            turns.Add((new Vector2(r.x + r.width * rt.pivot.X, r.y + r.height * rt.pivot.Y) * scale, rt.localRotation));
        }
        turns.Reverse();
    }

    /// <summary>Column (0 left, 1 centre, 2 right) and row (0 top, 1 middle, 2 bottom) of an anchor.</summary>
    public static (int Horizontal, int Vertical) Split(TextAnchor a) => ((int)a % 3, (int)a / 3);
}
