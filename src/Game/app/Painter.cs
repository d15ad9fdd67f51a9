/*
 * Paints shapes into a grid of floating-point pixels and turns the result into a texture. Circle,
 * Ring, HalfDisc, Segment, Arc and RoundRect each hand Shade a bounding box and a signed distance
 * function, negative inside the shape and positive outside, and Shade does the clipping, edge
 * smoothing and blending. Pixels are changed in place, so a later shape covers an earlier one.
 * ToTexture reads the pixels at the moment it is called, so painting comes first.
 */
using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.App;

/// <summary>Paints anti-aliased shapes over each other into RGBA pixels.</summary>
public sealed class Painter
{
    private readonly int _w, _h;
    /// <summary>
    /// Row by row from the top, pixel (x, y) at y * _w + x. Colour is not premultiplied by the
    /// alpha in W, and both blending loops rely on that. A new painter starts fully transparent.
    /// </summary>
    private readonly Vector4[] _px;

    public Painter(int w, int h) { _w = w; _h = h; _px = new Vector4[w * h]; }

    public int Width => _w;
    public int Height => _h;

    public Painter Copy()
    {
        var copy = new Painter(_w, _h);
        Array.Copy(_px, copy._px, _px.Length);
        return copy;
    }

    /// <summary>
    /// Replaces every pixel, alpha included, instead of blending over it.
    /// </summary>
    public void Fill(Color c)
    {
        for (var i = 0; i < _px.Length; i++) _px[i] = new Vector4(c.r, c.g, c.b, c.a);
    }

    /// <summary>Lays another painting over this one with its top-left corner at (x, y).</summary>
    public void Blit(Painter src, int x, int y)
    {
        for (var sy = 0; sy < src._h; sy++)
        {
            var dy = y + sy;
            if (dy < 0 || dy >= _h) continue;
            for (var sx = 0; sx < src._w; sx++)
            {
                var dx = x + sx;
                if (dx < 0 || dx >= _w) continue;
                var s = src._px[sy * src._w + sx];
                // A fully transparent source pixel leaves the one below untouched.
                if (s.W <= 0) continue;
                ref var d = ref _px[dy * _w + dx];
                var outA = s.W + d.W * (1 - s.W);
                var rgb = (new Vector3(s.X, s.Y, s.Z) * s.W + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - s.W)) / MathF.Max(outA, 1e-6f);
                d = new Vector4(rgb, outA);
            }
        }
    }

    /// <summary>
    /// Pads the box by two pixels for the soft edge and clips it to the canvas, so shapes may hang
    /// over the border. A box smaller than its shape would cut it off.
    /// </summary>
    private void Shade(Vector2 min, Vector2 max, Color c, Func<Vector2, float> distance)
    {
        int x0 = Math.Max(0, (int)min.X - 2), y0 = Math.Max(0, (int)min.Y - 2);
        int x1 = Math.Min(_w - 1, (int)max.X + 2), y1 = Math.Min(_h - 1, (int)max.Y + 2);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var d = distance(new Vector2(x + 0.5f, y + 0.5f));
                // The edge fades over one pixel around distance 0: -0.5 gives full cover, 0 gives
                // half, 0.5 gives none.
                var cover = Math.Clamp(0.5f - d, 0, 1) * c.a;
                if (cover <= 0) continue;
                ref var dst = ref _px[y * _w + x];
                var src = new Vector4(c.r, c.g, c.b, 1);
                var outA = cover + dst.W * (1 - cover);
                // Dividing by the resulting alpha keeps colours undimmed: half cover over an empty
                // pixel gives alpha 0.5 and the shape's full colour. The small floor avoids
                // dividing by zero.
                var rgb = (new Vector3(src.X, src.Y, src.Z) * cover + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - cover)) / MathF.Max(outA, 1e-6f);
                dst = new Vector4(rgb, outA);
            }
    }

    public void Circle(Vector2 c, float r, Color colour) =>
        Shade(c - new Vector2(r), c + new Vector2(r), colour, p => Vector2.Distance(p, c) - r);

    /// <summary>
    /// The band is centred on r, half of the width on either side.
    /// </summary>
    public void Ring(Vector2 c, float r, float width, Color colour) =>
        Shade(c - new Vector2(r + width), c + new Vector2(r + width), colour, p => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2);

    /// <summary>
    /// The larger of two distances intersects two shapes: here the disc and everything below its
    /// centre.
    /// </summary>
    public void HalfDisc(Vector2 c, float r, Color colour) =>
        Shade(c - new Vector2(r), c + new Vector2(r), colour, p => MathF.Max(Vector2.Distance(p, c) - r, c.Y - p.Y));

    public void Segment(Vector2 a, Vector2 b, float width, Color colour) =>
        Shade(Vector2.Min(a, b) - new Vector2(width), Vector2.Max(a, b) + new Vector2(width), colour, p => SegmentDistance(p, a, b) - width / 2);

    /// <summary>An arc between two angles in degrees, measured with y going down (90° points down).</summary>
    public void Arc(Vector2 c, float r, float fromDeg, float toDeg, float width, Color colour)
    {
        float a0 = fromDeg * MathF.PI / 180, a1 = toDeg * MathF.PI / 180;
        var e0 = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var e1 = c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        Shade(c - new Vector2(r + width), c + new Vector2(r + width), colour, p =>
        {
            var angle = MathF.Atan2(p.Y - c.Y, p.X - c.X);
            if (angle < 0) angle += 2 * MathF.PI;
            // Lifts angles before the start by a full turn, so an arc may cross 0°: from 300 to
            // 420, a pixel at 30° becomes 390° and is inside. This needs a start between 0 and 360
            // and an end not below it.
            if (angle < a0) angle += 2 * MathF.PI;
            var inside = angle <= a1;
            // Beyond the ends, the distance to the nearer end point gives round caps.
            var d = inside ? MathF.Abs(Vector2.Distance(p, c) - r) : MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1));
            return d - width / 2;
        });
    }

    public void RoundRect(Vector2 min, Vector2 max, float radius, Color colour)
    {
        var centre = (min + max) / 2;
        // The rectangle shrunk by the radius; subtracting the radius from the distance to it
        // rounds the corners.
        var half = (max - min) / 2 - new Vector2(radius);
        Shade(min, max, colour, p =>
        {
            var q = Vector2.Abs(p - centre) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        });
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping t keeps the nearest point on the segment. With a equal to b the floor avoids
        // 0/0, and the segment becomes a dot.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }

    public Texture2D ToTexture(string name)
    {
        var bytes = new byte[_w * _h * 4];
        for (var i = 0; i < _px.Length; i++)
        {
            var v = _px[i];
            // Clamped before the cast because a channel outside 0 to 1 does not fit a byte.
            bytes[i * 4] = (byte)Math.Clamp(MathF.Round(v.X * 255), 0, 255);
            bytes[i * 4 + 1] = (byte)Math.Clamp(MathF.Round(v.Y * 255), 0, 255);
            bytes[i * 4 + 2] = (byte)Math.Clamp(MathF.Round(v.Z * 255), 0, 255);
            bytes[i * 4 + 3] = (byte)Math.Clamp(MathF.Round(v.W * 255), 0, 255);
        }
        return Texture2D.Packed(name, _w, _h, bytes);
    }
}
