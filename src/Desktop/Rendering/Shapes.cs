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
        else Raylib.DrawRectangleRounded(UiRenderer.Rl(r), roundness, CornerSegments(MathF.Min(radius, MathF.Min(r.width, r.height) / 2)), color);
    }

    /// <summary>A rim of the given width drawn inside the rectangle's edge.</summary>
    public static void RoundedOutline(EngineRect r, float radius, float width, Color color)
    {
        width = MathF.Min(width, MathF.Min(r.width, r.height) / 2);
        if (width <= 0) return;
        // The line grows outwards from the rectangle it is given, so it is given the rectangle shrunk by its width.
        var inner = new EngineRect(r.x + width, r.y + width, r.width - 2 * width, r.height - 2 * width);
        var innerRadius = MathF.Max(0, radius - width);
        Raylib.DrawRectangleRoundedLinesEx(UiRenderer.Rl(inner), UiGeometry.Roundness(inner, innerRadius), CornerSegments(MathF.Min(radius, MathF.Min(r.width, r.height) / 2)), width, color);
    }

    /// <summary>Texels across the disc whose distance field fills ellipses.</summary>
    public const int DISC_SIZE = 512;
    /// <summary>Texels over which the field runs from its inside to its outside: the width of smoothing it allows.</summary>
    private const float DISC_SPREAD = 32;

    /// <summary>
    /// The alpha of a disc's distance field: 0.5 on the circle inscribed in the square, more inside, less outside,
    /// changing by a half over <see cref="DISC_SPREAD"/> texels. The text shader draws it with a smooth edge one
    /// pixel wide at any size, stretched to any ellipse.
    /// </summary>
    public static byte[] DiscField(int size = DISC_SIZE)
    {
        var rgba = new byte[size * size * 4];
        var radius = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var (dx, dy) = (x + 0.5f - radius, y + 0.5f - radius);
                var inside = radius - MathF.Sqrt(dx * dx + dy * dy);
                var i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)Math.Clamp(MathF.Round((0.5f + inside / (2 * DISC_SPREAD)) * 255), 0, 255);
            }
        return rgba;
    }

    /// <summary>
    /// An ellipse as one quad of the disc's field, for the text shader (already bound) to smooth: 4 vertices where
    /// the polygon needed a hundred, and no sliver triangles for the software renderer to sort into tiles.
    /// </summary>
    public static void Ellipse(EngineRect r, Color color, Texture2D disc)
    {
        Rlgl.SetTexture(disc.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Quad(r.x, r.y, r.xMax, r.yMax, 0, 0, 1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One quad of the field, corners listed as the library lists a picture's (front-facing).</summary>
    private static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        // Texture coordinates moved two widths right mark the glyphs (and this disc) as distance fields.
        Rlgl.TexCoord2f(2 + u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(2 + u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(2 + u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(2 + u1, v0); Rlgl.Vertex2f(x1, y0);
    }

    public static void Ellipse(EngineRect r, Color color)
    {
        var points = Buffer(2 * (EllipseSegments(r.width / 2, r.height / 2) / 2 + 1));
        Raylib.DrawTriangleStrip(points, EllipseStrip(r, points), color);
    }

    /// <summary>
    /// The ellipse as a strip of side-by-side slices from its bottom edge to its top one (bottom, top, bottom,
    /// top..., right to left), not a fan from the centre: the software renderer sorts every triangle into the
    /// screen's tiles on the main thread, and a fan's thin triangles all cross the middle tiles (one wide hill of
    /// the backdrop cost as much as the rest of the screen). Returns the number of points written.
    /// </summary>
    public static int EllipseStrip(EngineRect r, Vector2[] points)
    {
        var c = r.center;
        var (rx, ry) = (r.width / 2, r.height / 2);
        var half = EllipseSegments(rx, ry) / 2;
        for (var i = 0; i <= half; i++)
        {
            var a = i * MathF.PI / half;
            var (x, dy) = (c.X + rx * MathF.Cos(a), ry * MathF.Sin(a));
            points[2 * i] = new Vector2(x, c.Y + dy);
            points[2 * i + 1] = new Vector2(x, c.Y - dy);
        }
        return 2 * (half + 1);
    }

    public static void EllipseOutline(EngineRect r, float width, Color color)
    {
        var c = r.center;
        var segments = EllipseSegments(r.width / 2, r.height / 2);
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

    public static Vector2[] Buffer(int length)
    {
        if (_points.Length < length) _points = new Vector2[length];
        return _points;
    }

    /// <summary>
    /// How far, in pixels, a drawn curve may stray inside the true one. Edges are not smoothed, so a quarter of
    /// a pixel cannot be seen; every segment more is vertices the software renderer works through on the main
    /// thread, each frame.
    /// </summary>
    public const float CURVE_TOLERANCE = 0.25f;

    /// <summary>Segments of one side of a polygon whose corners lie on a circle of <paramref name="radius"/> pixels, so its
    /// chords stray at most the tolerance: the sagitta r(1 − cos(θ/2)).</summary>
    private static float SegmentAngle(float radius) =>
        radius <= CURVE_TOLERANCE ? MathF.PI : 2 * MathF.Acos(1 - CURVE_TOLERANCE / radius);

    /// <summary>Segments of a quarter circle of this radius in pixels (4 at least: fewer, and the library picks its own).</summary>
    public static int CornerSegments(float radius) =>
        Math.Clamp((int)MathF.Ceiling(MathF.PI / 2 / SegmentAngle(radius)), 4, 48);

    /// <summary>
    /// Segments of a whole ellipse of these half-axes in pixels. With equal steps of its angle, the chords stray
    /// most where it is flattest, as a circle of the larger half-axis would; 96 at most, which is what the
    /// widest backdrop hills have always had.
    /// </summary>
    public static int EllipseSegments(float rx, float ry)
    {
        var n = Math.Clamp((int)MathF.Ceiling(2 * MathF.PI / SegmentAngle(MathF.Max(rx, ry))), 12, 96);
        // A multiple of 4, so the ellipse's four extremes are points of it.
        return (n + 3) / 4 * 4;
    }
}
