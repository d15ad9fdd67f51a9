using System.Numerics;
using Raylib_cs;
using EngineRect = Pimbarello.Engine.Rect;

namespace Pimbarello.Desktop.Rendering;

/// <summary>Flat shapes of the UI: rounded panels, ellipses and their rims, all kept inside their rectangle.</summary>
internal static class Shapes
{
    public static void RoundedRect(EngineRect r, float radius, Color color)
    {
        var roundness = UiGeometry.Roundness(r, radius);
        if (roundness <= 0) Raylib.DrawRectangleRec(UiRenderer.Rl(r), color);
        else Raylib.DrawRectangleRounded(UiRenderer.Rl(r), roundness, Segments(radius), color);
    }

    /// <summary>A rim of the given width drawn inside the rectangle's edge.</summary>
    public static void RoundedOutline(EngineRect r, float radius, float width, Color color)
    {
        width = MathF.Min(width, MathF.Min(r.width, r.height) / 2);
        if (width <= 0) return;
        // The line grows outwards from the rectangle it is given, so it is given the rectangle shrunk by its width.
        var inner = new EngineRect(r.x + width, r.y + width, r.width - 2 * width, r.height - 2 * width);
        var innerRadius = MathF.Max(0, radius - width);
        Raylib.DrawRectangleRoundedLinesEx(UiRenderer.Rl(inner), UiGeometry.Roundness(inner, innerRadius), Segments(radius), width, color);
    }

    public static void Ellipse(EngineRect r, Color color, int segments)
    {
        var c = r.center;
        var points = Buffer(segments + 2);
        points[0] = c;
        for (var i = 0; i <= segments; i++)
        {
            // Screen y grows downwards, so walking the angle backwards keeps the fan's winding front-facing.
            var a = -i * 2 * MathF.PI / segments;
            points[i + 1] = new Vector2(c.X + r.width / 2 * MathF.Cos(a), c.Y + r.height / 2 * MathF.Sin(a));
        }
        Raylib.DrawTriangleFan(points, segments + 2, color);
    }

    public static void EllipseOutline(EngineRect r, float width, Color color, int segments)
    {
        var c = r.center;
        var (rx, ry) = (r.width / 2, r.height / 2);
        width = MathF.Min(width, MathF.Min(rx, ry));
        var points = Buffer(2 * (segments + 1));
        for (var i = 0; i <= segments; i++)
        {
            var a = i * 2 * MathF.PI / segments;
            var (cos, sin) = (MathF.Cos(a), MathF.Sin(a));
            points[2 * i] = new Vector2(c.X + rx * cos, c.Y + ry * sin);
            points[2 * i + 1] = new Vector2(c.X + (rx - width) * cos, c.Y + (ry - width) * sin);
        }
        Raylib.DrawTriangleStrip(points, 2 * (segments + 1), color);
    }

    // One buffer for every ellipse: drawing happens on the window's thread only, and a fresh array per
    // ellipse per frame would be garbage.
    private static Vector2[] _points = new Vector2[256];

    private static Vector2[] Buffer(int length)
    {
        if (_points.Length < length) _points = new Vector2[length];
        return _points;
    }

    /// <summary>Enough corner segments for a smooth curve at this radius.</summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 8, 48);
}
