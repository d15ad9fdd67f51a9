using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Activities;

/// <summary>
/// The pictures of the exercise screen, painted in code from a few smooth shapes: the mascot's four faces, the
/// next and validate signs, and the paint blobs of the colour buttons. Each is made once per name and kept.
/// </summary>
public static class ActivityPictures
{
    public const string TIBO_EXPLAIN = "tibo_explain";
    public const string TIBO_NICE = "tibo_nice";
    public const string TIBO_SAD = "tibo_sad";
    public const string TIBO_EXCITED = "tibo_excited";
    public const string NEXT = "next_arrow";
    public const string VALIDATE = "validate_check";
    public const string COLOR_CHOSEN = "color_chosen";
    public const string REPEAT = "button_repeat";
    public const string RESET = "button_reset";
    public const string QUIT = "button_quit";

    private static readonly Dictionary<string, Sprite> _made = new(StringComparer.Ordinal);
    private static readonly object _gate = new();

    private static readonly Color Metal = Ui.RobotMetal;
    private static readonly Color Dark = Ui.RobotDark;
    private static readonly Color Screen = Ui.RobotScreen;
    private static readonly Color Glow = Ui.RobotGlow;
    private static readonly Color Coral = Ui.Coral;
    private static readonly Color Sun = Ui.Sun;

    /// <summary>The picture of that name; a colour picture ("Images/Colors/" + code) for any other name.</summary>
    public static Sprite Load(string name)
    {
        lock (_gate)
        {
            if (_made.TryGetValue(name, out var sprite)) return sprite;
            var canvas = name switch
            {
                TIBO_EXPLAIN => Robot(Face.Explain),
                TIBO_NICE => Robot(Face.Nice),
                TIBO_SAD => Robot(Face.Sad),
                TIBO_EXCITED => Robot(Face.Excited),
                NEXT => Arrow(),
                VALIDATE => Check(),
                COLOR_CHOSEN => Blob(chosen: true),
                REPEAT => Repeat(),
                RESET => ResetSign(),
                QUIT => Quit(),
                _ => Blob(chosen: false),
            };
            sprite = new Sprite(canvas.ToTexture(name));
            _made[name] = sprite;
            return sprite;
        }
    }

    private enum Face { Explain, Nice, Sad, Excited }

    private static Painter Robot(Face face)
    {
        var p = new Painter(256, 288);
        var tip = face == Face.Excited ? Sun : Coral;
        p.Segment(new(128, 18), new(128, 56), 6, Dark);
        p.Circle(new(128, 18), 14, tip);
        p.RoundRect(new(10, 104), new(30, 170), 10, Dark);
        p.RoundRect(new(226, 104), new(246, 170), 10, Dark);
        p.RoundRect(new(24, 50), new(232, 232), 46, Dark);
        p.RoundRect(new(32, 58), new(224, 224), 40, Metal);
        p.RoundRect(new(50, 76), new(206, 206), 30, Screen);
        var eyeY = 124f;
        switch (face)
        {
            case Face.Explain:
                p.Circle(new(94, eyeY), 17, Glow);
                p.Circle(new(162, eyeY), 17, Glow);
                p.Ring(new(128, 172), 15, 6, Glow);
                break;
            case Face.Nice:
                p.Arc(new(94, eyeY + 8), 16, 200, 340, 6, Glow);
                p.Arc(new(162, eyeY + 8), 16, 200, 340, 6, Glow);
                p.Arc(new(128, 152), 34, 25, 155, 7, Glow);
                break;
            case Face.Sad:
                p.Circle(new(94, eyeY + 6), 12, Glow);
                p.Circle(new(162, eyeY + 6), 12, Glow);
                p.Segment(new(76, eyeY - 12), new(106, eyeY - 24), 5, Glow);
                p.Segment(new(180, eyeY - 12), new(150, eyeY - 24), 5, Glow);
                p.Arc(new(128, 196), 26, 215, 325, 6, Glow);
                p.Circle(new(172, eyeY + 34), 7, Color.Hex("8ED6FF"));
                break;
            case Face.Excited:
                p.Circle(new(94, eyeY), 21, Glow);
                p.Circle(new(162, eyeY), 21, Glow);
                p.Circle(new(100, eyeY - 7), 6, Color.white);
                p.Circle(new(168, eyeY - 7), 6, Color.white);
                p.HalfDisc(new(128, 160), 30, Glow);
                p.Circle(new(70, 170), 10, Coral.WithAlpha(0.8f));
                p.Circle(new(186, 170), 10, Coral.WithAlpha(0.8f));
                break;
        }
        p.RoundRect(new(70, 238), new(186, 282), 22, Dark);
        p.RoundRect(new(76, 244), new(180, 276), 18, Metal);
        p.Circle(new(128, 260), 10, Coral);
        return p;
    }

    private static readonly Color Leaf = Color.Hex("3FA34D");
    private static readonly Color LeafRim = Color.Hex("2A7A37");
    private static readonly Color Blue = Color.Hex("4D8BFF");
    private static readonly Color BlueRim = Color.Hex("2F5FC4");

    private static Painter ButtonBase(Color fill, Color rim)
    {
        var p = new Painter(240, 160);
        p.RoundRect(new(4, 4), new(236, 156), 44, rim);
        p.RoundRect(new(12, 12), new(228, 148), 36, fill);
        p.RoundRect(new(30, 20), new(210, 50), 15, new Color(1, 1, 1, 0.25f));
        return p;
    }

    private static Painter Arrow()
    {
        var p = ButtonBase(Blue, BlueRim);
        p.Segment(new(72, 82), new(160, 82), 18, Color.white);
        p.Segment(new(164, 82), new(128, 46), 18, Color.white);
        p.Segment(new(164, 82), new(128, 118), 18, Color.white);
        return p;
    }

    private static Painter Check()
    {
        var p = ButtonBase(Leaf, LeafRim);
        p.Segment(new(78, 84), new(108, 114), 20, Color.white);
        p.Segment(new(108, 114), new(164, 50), 20, Color.white);
        return p;
    }

    private static Painter RoundBase(Color fill, Color rim)
    {
        var p = new Painter(160, 160);
        p.Circle(new(80, 80), 76, rim);
        p.Circle(new(80, 80), 68, fill);
        return p;
    }

    private static Painter Repeat()
    {
        var p = RoundBase(Color.Hex("8ED6FF"), Color.Hex("3E9BD6"));
        p.RoundRect(new(40, 64), new(64, 96), 5, Color.white);
        for (var x = 62; x <= 88; x += 2) p.Segment(new(x, 80 - (x - 58) * 1.1f), new(x, 80 + (x - 58) * 1.1f), 3, Color.white);
        p.Arc(new(86, 80), 16, 300, 420 - 0.01f, 7, Color.white);
        p.Arc(new(86, 80), 32, 300, 420 - 0.01f, 7, Color.white);
        return p;
    }

    private static Painter ResetSign()
    {
        var p = RoundBase(Color.Hex("FF9F1C"), Color.Hex("C76E00"));
        p.Arc(new(80, 82), 34, 60, 330, 12, Color.white);
        p.Segment(new(109, 62), new(114, 34), 11, Color.white);
        p.Segment(new(109, 62), new(82, 54), 11, Color.white);
        return p;
    }

    private static Painter Quit()
    {
        var p = RoundBase(Coral, Color.Hex("C23B3B"));
        p.Segment(new(54, 54), new(106, 106), 16, Color.white);
        p.Segment(new(106, 54), new(54, 106), 16, Color.white);
        return p;
    }

    private static Painter Blob(bool chosen)
    {
        var p = new Painter(128, 128);
        p.Circle(new(64, 64), 56, Color.white);
        p.Circle(new(46, 44), 12, new Color(1, 1, 1, 0.6f));
        if (chosen) p.Ring(new(64, 64), 60, 6, Color.Hex("2B2D42"));
        return p;
    }

    /// <summary>Paints anti-aliased shapes over each other into RGBA pixels.</summary>
    private sealed class Painter
    {
        private readonly int _w, _h;
        private readonly Vector4[] _px;

        public Painter(int w, int h) { _w = w; _h = h; _px = new Vector4[w * h]; }

        private void Shade(Vector2 min, Vector2 max, Color c, Func<Vector2, float> distance)
        {
            int x0 = Math.Max(0, (int)min.X - 2), y0 = Math.Max(0, (int)min.Y - 2);
            int x1 = Math.Min(_w - 1, (int)max.X + 2), y1 = Math.Min(_h - 1, (int)max.Y + 2);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var d = distance(new Vector2(x + 0.5f, y + 0.5f));
                    var cover = Math.Clamp(0.5f - d, 0, 1) * c.a;
                    if (cover <= 0) continue;
                    ref var dst = ref _px[y * _w + x];
                    var src = new Vector4(c.r, c.g, c.b, 1);
                    var outA = cover + dst.W * (1 - cover);
                    var rgb = (new Vector3(src.X, src.Y, src.Z) * cover + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - cover)) / MathF.Max(outA, 1e-6f);
                    dst = new Vector4(rgb, outA);
                }
        }

        public void Circle(Vector2 c, float r, Color colour) =>
            Shade(c - new Vector2(r), c + new Vector2(r), colour, p => Vector2.Distance(p, c) - r);

        public void Ring(Vector2 c, float r, float width, Color colour) =>
            Shade(c - new Vector2(r + width), c + new Vector2(r + width), colour, p => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2);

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
                if (angle < a0) angle += 2 * MathF.PI;
                var inside = angle <= a1;
                var d = inside ? MathF.Abs(Vector2.Distance(p, c) - r) : MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1));
                return d - width / 2;
            });
        }

        public void RoundRect(Vector2 min, Vector2 max, float radius, Color colour)
        {
            var centre = (min + max) / 2;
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
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            return Vector2.Distance(p, a + t * ab);
        }

        public Texture2D ToTexture(string name)
        {
            var bytes = new byte[_w * _h * 4];
            for (var i = 0; i < _px.Length; i++)
            {
                var v = _px[i];
                bytes[i * 4] = (byte)Math.Clamp(MathF.Round(v.X * 255), 0, 255);
                bytes[i * 4 + 1] = (byte)Math.Clamp(MathF.Round(v.Y * 255), 0, 255);
                bytes[i * 4 + 2] = (byte)Math.Clamp(MathF.Round(v.Z * 255), 0, 255);
                bytes[i * 4 + 3] = (byte)Math.Clamp(MathF.Round(v.W * 255), 0, 255);
            }
            return new Texture2D(name, _w, _h, bytes);
        }
    }
}
