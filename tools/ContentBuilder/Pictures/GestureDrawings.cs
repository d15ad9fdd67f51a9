using System.Globalization;
using System.Text;

namespace Pimbarello.ContentBuilder.Pictures;

/// <summary>
/// Our hand-gesture alphabet: one drawing per sound, a hand shape and a short cue of what the hand does.
/// The same sound always gets the same gesture whatever its spelling ("au" and "eau" are the gesture of "o"),
/// as a teacher signs the sound, not the letters. The cues keep one meaning everywhere:
/// a violet arrow is the hand's movement, orange arcs are the voice buzzing (b, d, g, v, z, j, m, n, gn:
/// the voiced twin of a sound is its gesture with the buzz added), blue waves are breath, short violet
/// rays a burst or a wide-open mouth.
/// </summary>
internal static class GestureDrawings
{
    public const int SIZE = 256;

    private const string SKIN = "#FFCFA3", SKIN_LINE = "#9A5B34", MOVE = "#7B61FF", VOICE = "#FF9F1C", BREATH = "#3E9BD6";
    private const string CARD = "#FFF8E7", CARD_RIM = "#E8C77A";
    private const double LINE = 6.5;

    /// <summary>The gesture of each stored sound of the curriculum (the table's third column).</summary>
    public static readonly IReadOnlyDictionary<string, string> GestureOfSound = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["a"] = "a", ["i"] = "i", ["o"] = "o", ["au"] = "o", ["eau"] = "o", ["u"] = "u",
        ["é"] = "é", ["(er|ez|et)"] = "é", ["è"] = "è", ["(ai)"] = "è", ["e"] = "e",
        ["l"] = "l", ["m"] = "m", ["n"] = "n", ["gn"] = "gn", ["r"] = "r",
        ["s"] = "s", ["(s|z)"] = "z", ["t"] = "t", ["d"] = "d", ["p"] = "p", ["b"] = "b",
        ["f"] = "f", ["ph"] = "f", ["v"] = "v", ["ch"] = "ch", ["j"] = "j", ["(ge|gi|gé|gè|gê|gî)"] = "j",
        ["(c|qu)"] = "k", ["g"] = "g", ["ou"] = "ou", ["on"] = "on", ["an"] = "an", ["in"] = "in",
        ["oi"] = "oi", ["(eu|œu)"] = "eu", ["(ill|ie|hi|ay|io|ail|y)"] = "ill",
    };

    /// <summary>The drawing of a sound, or null when the alphabet has no gesture for it.</summary>
    public static string? SvgFor(string storedSound) =>
        GestureOfSound.TryGetValue(storedSound, out var name) && Gestures.TryGetValue(name, out var draw) ? Draw(draw) : null;

    public static IEnumerable<string> Names => Gestures.Keys;

    public static string SvgOfGesture(string name) => Draw(Gestures[name]);

    // ---- The alphabet ----

    private static readonly Dictionary<string, Action<Svg>> Gestures = new(StringComparer.Ordinal)
    {
        // The mouth opens wide: the whole hand opens, fingers spread.
        ["a"] = s => { s.Hand(Spread(), 122, 160, 0, 0.92); s.Rays(122, 160, 0, [(-52, -112), (-4, -122), (46, -112), (-86, -64), (78, -70)], 18); },
        // One finger standing like the letter, its dot above, pushed up.
        ["i"] = s => { s.Hand(Point(), 110, 160, 0); s.Dot(86, 38, 13); s.Arrow([(160, 200), (160, 120), (160, 62)]); },
        // Rounded lips: the hand makes an O and turns round.
        ["o"] = s => { s.Hand(RoundO(), 128, 164, 0, 0.95); s.CircleArrow(128, 140, 104, 150, 390); },
        // Lips pushed forward: two fingers together, pushed forward.
        ["u"] = s => { s.Hand(Two(), 90, 128, 90); s.Arrow([(150, 200), (196, 200), (236, 200)]); },
        // The acute accent's slope: a flat hand rising to the right.
        ["é"] = s => { s.Hand(Flat(), 96, 150, 45); s.Arrow([(136, 232), (184, 184), (234, 134)]); },
        // The grave accent's slope: a flat hand going down to the right.
        ["è"] = s => { s.Hand(Flat(), 104, 104, 135); s.Arrow([(126, 22), (176, 72), (232, 128)]); },
        // A small, soft sound: the fist nods down once.
        ["e"] = s => { s.Hand(Fist(), 112, 150, 0); s.Arrow([(188, 64), (218, 100), (212, 150)]); },
        // The tongue lifts: an L of thumb and finger, flicking up.
        ["l"] = s => { s.Hand(Ell(), 132, 160, 0); s.Arrow([(214, 178), (222, 110), (190, 62)]); },
        // Three legs of m pointing down, lips closed and humming.
        ["m"] = s => { s.Hand(Three(), 118, 112, 180); s.Buzz(196, 116, 1); s.Buzz(40, 116, -1); },
        // Two legs of n pointing down, humming.
        ["n"] = s => { s.Hand(Two(), 118, 112, 180); s.Buzz(180, 116, 1); s.Buzz(56, 116, -1); },
        // The soft gn: bent fingers, humming like m and n.
        ["gn"] = s => { s.Hand(Claw(), 128, 160, 0); s.Buzz(200, 110, 1); s.Buzz(56, 110, -1); },
        // The rolling r of the throat: a fist and a rattling line.
        ["r"] = s => { s.Hand(Fist(), 84, 156, 0); s.Zigzag([(120, 84), (144, 50), (166, 90), (188, 50), (210, 90), (236, 52)]); },
        // The snake's hiss: the finger draws an S.
        ["s"] = s => { s.Hand(Point(), 80, 100, 90); s.Snake(110, 184, 236, 184); },
        // The bee's buzz: the finger draws a Z, and the voice buzzes.
        ["z"] = s => { s.Hand(Point(), 80, 104, 90); s.Zigzag([(150, 160), (226, 160), (150, 222), (226, 222)]); s.Buzz(200, 76, 1); },
        // The tongue taps once: the finger taps down.
        ["t"] = s => { s.Hand(Point(), 112, 92, 180); s.Tap(112, 226); },
        // The same tap with the voice buzzing.
        ["d"] = s => { s.Hand(Point(), 104, 92, 180); s.Tap(104, 226); s.Buzz(176, 96, 1); },
        // The lips pop: the fingers burst open at the tip.
        ["p"] = s => { s.Hand(Pinch(), 92, 126, 90); s.Rays(92, 126, 90, [(-40, -104), (0, -112), (40, -104)], 22); },
        // The same pop with the voice buzzing.
        ["b"] = s => { s.Hand(Pinch(), 86, 146, 90); s.Rays(86, 146, 90, [(-40, -104), (0, -112), (40, -104)], 22); s.Buzz(128, 56, 1, vertical: true); },
        // Breath over the lip: a flat hand and the air going out.
        ["f"] = s => { s.Hand(Flat(), 78, 118, 90); s.Breath(160, 184, 3); },
        // The V of two fingers, the breath and the buzz.
        ["v"] = s => { s.Hand(Vee(), 92, 156, 0); s.Breath(160, 150, 2); s.Buzz(168, 70, 1); },
        // "Chut!": the finger up before the lips and the breath out to both sides.
        ["ch"] = s => { s.Hand(Point(), 128, 160, 0); s.Breath(164, 70, 2); s.Breath(92, 70, 2, left: true); },
        // The same breath with the voice buzzing.
        ["j"] = s => { s.Hand(Point(), 128, 166, 0); s.Breath(164, 70, 2); s.Breath(92, 70, 2, left: true); s.Buzz(182, 172, 1); },
        // The click at the back of the mouth: a C-shaped hand snapping.
        ["k"] = s => { s.Hand(OpenC(), 92, 140, 0); s.Rays(92, 140, 0, [(84, -4), (98, -30), (100, 22)], 16); },
        // The same click with the voice buzzing.
        ["g"] = s => { s.Hand(OpenC(), 84, 150, 0); s.Rays(84, 150, 0, [(84, -4), (98, -30), (100, 22)], 16); s.Buzz(140, 40, 1, vertical: true); },
        // The rounded lips of "ou", pushed straight forward.
        ["ou"] = s => { s.Hand(RoundO(), 96, 150, 0); s.Arrow([(162, 86), (200, 86), (238, 86)]); },
        // Through the nose: the fingers pinch the nose; "on" is round.
        ["on"] = s => { s.Hand(NosePinch(), 122, 162, 0); s.CircleArrow(196, 70, 38, 120, 420); },
        // "an" is wide: the pinch and a wide sweep down.
        ["an"] = s => { s.Hand(NosePinch(), 146, 164, 0); s.Arrow([(24, 96), (40, 190), (110, 236)]); },
        // "in" is thin: the pinch and a short push up.
        ["in"] = s => { s.Hand(NosePinch(), 146, 176, 0); s.Arrow([(58, 190), (58, 120), (58, 56)]); },
        // o then a: the round hand opens out.
        ["oi"] = s => { s.Hand(RoundO(), 96, 160, 0); s.Arrow([(150, 76), (184, 52), (226, 64)]); s.Rays(96, 160, 0, [(-28, -124), (22, -126), (62, -100)], 14); },
        // The rounded "eu": bent fingers wobbling from side to side.
        ["eu"] = s => { s.Hand(Claw(), 128, 166, 0); s.DoubleArrow(40, 44, 216, 44); },
        // The glide of "ill" and "y": thumb and little finger out, the hand waving.
        ["ill"] = s => { s.Hand(Shaka(), 118, 172, 0); s.Wave(30, 44, 226, 44); },
    };

    private static string Draw(Action<Svg> gesture)
    {
        var s = new Svg();
        gesture(s);
        return s.ToString();
    }

    // ---- Hand shapes, drawn upright (fingers up, palm to the viewer, thumb on the left) around the palm's middle ----

    private sealed record Limb(List<(double X, double Y)> Points, double Width, bool OverPalm = false);

    private sealed class HandShape
    {
        public double PalmHalfWidth = 34, PalmTop = -30, PalmBottom = 44;
        public List<Limb> Limbs { get; } = new();
        public List<((double X, double Y) A, (double X, double Y) B)> Creases { get; } = new();
    }

    private static readonly double[] BaseX = [-24, -8, 8, 24];
    private static readonly double[] Length = [60, 66, 60, 48];
    private static readonly double[] Width = [19, 19.5, 18.5, 16.5];

    private static (double X, double Y) Along((double X, double Y) from, double angleDeg, double length)
    {
        double a = angleDeg * Math.PI / 180;
        return (from.X + Math.Sin(a) * length, from.Y - Math.Cos(a) * length);
    }

    private static Limb Finger(int i, double angle = 0, double scale = 1, double baseShift = 0)
    {
        var start = (BaseX[i] + baseShift, -24.0);
        return new Limb([start, Along(start, angle, Length[i] * scale)], Width[i]);
    }

    /// <summary>A finger folded into the palm: only its knuckle shows above it.</summary>
    private static void Curl(HandShape h, int i)
    {
        h.Limbs.Add(new Limb([(BaseX[i], -26), (BaseX[i], -34)], Width[i]));
        if (i < 3) h.Creases.Add(((BaseX[i] + 8, -42), (BaseX[i] + 8, -22)));
    }

    private static void FistFront(HandShape h, params int[] curled)
    {
        foreach (var i in curled) Curl(h, i);
        h.Creases.Add(((-28, -12), (28, -12)));
    }

    private static Limb ThumbOut(double angle = -50) => new([(-28, 22), Along((-28, 22), angle, 50)], 21);

    private static Limb ThumbAcross() => new([(-30, 26), (-10, 8), (8, 4)], 21, OverPalm: true);

    private static Limb Wrist() => new([(0, 40), (0, 150)], 46);

    private static HandShape Spread()
    {
        var h = new HandShape();
        h.Limbs.Add(Wrist());
        double[] angles = [-24, -8, 8, 24];
        for (int i = 0; i < 4; i++) h.Limbs.Add(Finger(i, angles[i]));
        h.Limbs.Add(ThumbOut(-62));
        return h;
    }

    private static HandShape Flat()
    {
        var h = new HandShape { PalmHalfWidth = 31 };
        h.Limbs.Add(Wrist());
        double[] x = [-21, -7, 7, 21];
        for (int i = 0; i < 4; i++)
        {
            var start = (x[i], -24.0);
            h.Limbs.Add(new Limb([start, (x[i], -24 - Length[i])], 16));
            if (i < 3) h.Creases.Add(((x[i] + 7, -30), (x[i] + 7, -24 - Length[i + 1] * 0.72)));
        }
        h.Limbs.Add(new Limb([(-26, 22), (-36, 0), (-38, -14)], 19));
        return h;
    }

    private static HandShape Point()
    {
        var h = new HandShape();
        h.Limbs.Add(Wrist());
        h.Limbs.Add(Finger(0, 0, 1.12));
        FistFront(h, 1, 2, 3);
        h.Limbs.Add(ThumbAcross());
        return h;
    }

    private static HandShape Two()
    {
        var h = new HandShape();
        h.Limbs.Add(Wrist());
        h.Limbs.Add(Finger(0, 2, 1.05, 3));
        h.Limbs.Add(Finger(1, -2, 1.05, -3));
        h.Creases.Add(((-13, -34), (-14, -80)));
        FistFront(h, 2, 3);
        h.Limbs.Add(ThumbAcross());
        return h;
    }

    private static HandShape Vee()
    {
        var h = new HandShape();
        h.Limbs.Add(Wrist());
        h.Limbs.Add(Finger(0, -18, 1.05));
        h.Limbs.Add(Finger(1, 16, 1.05));
        FistFront(h, 2, 3);
        h.Limbs.Add(ThumbAcross());
        return h;
    }

    private static HandShape Three()
    {
        var h = new HandShape();
        h.Limbs.Add(Wrist());
        h.Limbs.Add(Finger(0, -12));
        h.Limbs.Add(Finger(1, 0));
        h.Limbs.Add(Finger(2, 12));
        FistFront(h, 3);
        h.Limbs.Add(ThumbAcross());
        return h;
    }

    private static HandShape Ell()
    {
        var h = new HandShape();
        h.Limbs.Add(Wrist());
        h.Limbs.Add(Finger(0, 0, 1.1));
        FistFront(h, 1, 2, 3);
        h.Limbs.Add(new Limb([(-26, 18), (-78, 12)], 21));
        return h;
    }

    private static HandShape Fist()
    {
        var h = new HandShape();
        h.Limbs.Add(Wrist());
        FistFront(h, 0, 1, 2, 3);
        h.Limbs.Add(ThumbAcross());
        return h;
    }

    private static HandShape Shaka()
    {
        var h = new HandShape();
        h.Limbs.Add(Wrist());
        h.Limbs.Add(Finger(3, 34, 1.1));
        FistFront(h, 0, 1, 2);
        h.Limbs.Add(ThumbOut(-70));
        return h;
    }

    private static HandShape Claw()
    {
        var h = new HandShape();
        h.Limbs.Add(Wrist());
        double[] angles = [-20, -7, 7, 20];
        for (int i = 0; i < 4; i++)
        {
            var start = (BaseX[i], -24.0);
            var knuckle = Along(start, angles[i], Length[i] * 0.55);
            var tip = Along(knuckle, angles[i] * 0.4, Length[i] * 0.2);
            h.Limbs.Add(new Limb([start, knuckle, tip], Width[i]));
            // The bent joint: the nail side shows as a fold across the finger.
            var a = Along(knuckle, angles[i] - 90, Width[i] * 0.42);
            var b = Along(knuckle, angles[i] + 90, Width[i] * 0.42);
            h.Creases.Add((a, b));
        }
        h.Limbs.Add(new Limb([(-28, 22), (-52, -4), (-50, -24)], 21));
        return h;
    }

    /// <summary>Every fingertip meets the thumb above the palm: a round O with the hole in its middle.</summary>
    private static HandShape RoundO()
    {
        var h = new HandShape { PalmHalfWidth = 30 };
        h.Limbs.Add(Wrist());
        const double cx = 0, cy = -70, r = 37;
        var ring = new List<(double X, double Y)>();
        for (int i = 0; i <= 12; i++)
        {
            double a = (60 - 250.0 * i / 12) * Math.PI / 180;
            ring.Add((cx + r * Math.Cos(a), cy + r * Math.Sin(a)));
        }
        h.Limbs.Add(new Limb(ring, 22));
        h.Limbs.Add(new Limb([(-28, 20), (-46, -10), (-35, -44)], 20));
        foreach (var deg in new[] { -130.0, -90, -50 })
        {
            double a = deg * Math.PI / 180;
            h.Creases.Add(((cx + (r + 1) * Math.Cos(a), cy + (r + 1) * Math.Sin(a)), (cx + (r + 11) * Math.Cos(a), cy + (r + 11) * Math.Sin(a))));
        }
        return h;
    }

    /// <summary>Seen from the side: a C, fingers above and thumb below with the gap open.</summary>
    private static HandShape OpenC()
    {
        var h = new HandShape { PalmHalfWidth = 20, PalmTop = -22 };
        h.Limbs.Add(new Limb([(0, 40), (0, 150)], 40));
        h.Limbs.Add(new Limb([(4, -16), (14, -50), (44, -68), (74, -62), (88, -48)], 32));
        h.Limbs.Add(new Limb([(10, 30), (44, 38), (76, 36)], 22));
        h.Creases.Add(((24, -46), (54, -50)));
        return h;
    }

    /// <summary>Fingertips gathered into a beak, the thumb under them.</summary>
    private static HandShape Pinch()
    {
        var h = new HandShape { PalmHalfWidth = 30 };
        h.Limbs.Add(Wrist());
        h.Limbs.Add(new Limb([(-22, -24), (-6, -84)], 18));
        h.Limbs.Add(new Limb([(-7, -24), (-1, -92)], 18.5));
        h.Limbs.Add(new Limb([(8, -24), (3, -88)], 17.5));
        h.Limbs.Add(new Limb([(22, -24), (6, -78)], 15.5));
        h.Limbs.Add(new Limb([(-28, 20), (-30, -22), (-10, -80)], 20));
        h.Creases.Add(((-10, -36), (-4, -76)));
        h.Creases.Add(((4, -36), (2, -78)));
        return h;
    }

    /// <summary>Thumb and index meeting at their tips (pinching the nose), the other fingers folded.</summary>
    private static HandShape NosePinch()
    {
        var h = new HandShape();
        h.Limbs.Add(Wrist());
        h.Limbs.Add(new Limb([(-24, -24), (-28, -62), (-44, -84)], 19));
        FistFront(h, 1, 2, 3);
        h.Limbs.Add(new Limb([(-28, 20), (-58, -18), (-52, -76)], 21));
        return h;
    }

    // ---- SVG writing ----

    private sealed class Svg
    {
        private readonly StringBuilder _under = new();
        private readonly StringBuilder _body = new();

        public Svg()
        {
            _under.Append($"<rect x=\"6\" y=\"6\" width=\"244\" height=\"244\" rx=\"44\" fill=\"{CARD}\"/>");
        }

        private static string N(double v) => Math.Round(v, 2).ToString(CultureInfo.InvariantCulture);

        private static string Transform(double x, double y, double rotate) => $"translate({N(x)} {N(y)}) rotate({N(rotate)})";

        private static string Path(IReadOnlyList<(double X, double Y)> p)
        {
            // Catmull-Rom through the points, as cubic Béziers: limbs and arrows bend smoothly.
            var sb = new StringBuilder($"M{N(p[0].X)} {N(p[0].Y)}");
            if (p.Count == 2) return sb.Append($" L{N(p[1].X)} {N(p[1].Y)}").ToString();
            for (int i = 0; i < p.Count - 1; i++)
            {
                var p0 = p[Math.Max(i - 1, 0)];
                var p1 = p[i];
                var p2 = p[i + 1];
                var p3 = p[Math.Min(i + 2, p.Count - 1)];
                sb.Append($" C{N(p1.X + (p2.X - p0.X) / 6)} {N(p1.Y + (p2.Y - p0.Y) / 6)} {N(p2.X - (p3.X - p1.X) / 6)} {N(p2.Y - (p3.Y - p1.Y) / 6)} {N(p2.X)} {N(p2.Y)}");
            }
            return sb.ToString();
        }

        private static string Stroke(string d, string colour, double width) =>
            $"<path d=\"{d}\" fill=\"none\" stroke=\"{colour}\" stroke-width=\"{N(width)}\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>";

        public void Hand(HandShape h, double x, double y, double rotate, double scale = 1.05)
        {
            var g = new StringBuilder($"<g transform=\"{Transform(x, y, rotate)} scale({N(scale)})\">");
            string palm = $"M{N(-h.PalmHalfWidth)} {N(h.PalmTop + 20)} Q{N(-h.PalmHalfWidth)} {N(h.PalmTop)} {N(-h.PalmHalfWidth + 20)} {N(h.PalmTop)} L{N(h.PalmHalfWidth - 20)} {N(h.PalmTop)} Q{N(h.PalmHalfWidth)} {N(h.PalmTop)} {N(h.PalmHalfWidth)} {N(h.PalmTop + 20)} L{N(h.PalmHalfWidth)} {N(h.PalmBottom - 18)} Q{N(h.PalmHalfWidth)} {N(h.PalmBottom)} {N(h.PalmHalfWidth - 18)} {N(h.PalmBottom)} L{N(-h.PalmHalfWidth + 18)} {N(h.PalmBottom)} Q{N(-h.PalmHalfWidth)} {N(h.PalmBottom)} {N(-h.PalmHalfWidth)} {N(h.PalmBottom - 18)} Z";
            var under = h.Limbs.Where(l => !l.OverPalm).ToList();
            var over = h.Limbs.Where(l => l.OverPalm).ToList();
            // Outline of the whole silhouette first, then its fill, so the fingers join the palm without seams.
            foreach (var l in under) g.Append(Stroke(Path(l.Points), SKIN_LINE, l.Width + 2 * LINE));
            g.Append($"<path d=\"{palm}\" fill=\"{SKIN_LINE}\" stroke=\"{SKIN_LINE}\" stroke-width=\"{N(2 * LINE)}\" stroke-linejoin=\"round\"/>");
            foreach (var l in under) g.Append(Stroke(Path(l.Points), SKIN, l.Width));
            g.Append($"<path d=\"{palm}\" fill=\"{SKIN}\"/>");
            foreach (var (a, b) in h.Creases) g.Append(Stroke(Path([a, b]), SKIN_LINE, 4.5));
            foreach (var l in over)
            {
                g.Append(Stroke(Path(l.Points), SKIN_LINE, l.Width + 2 * LINE));
                g.Append(Stroke(Path(l.Points), SKIN, l.Width));
            }
            _body.Append(g).Append("</g>");
        }

        private void Haloed(string d, string colour, double width)
        {
            _body.Append(Stroke(d, "#FFFFFF", width + 10));
            _body.Append(Stroke(d, colour, width));
        }

        private void Head((double X, double Y) tip, (double X, double Y) from, StringBuilder? into = null)
        {
            double dx = tip.X - from.X, dy = tip.Y - from.Y, len = Math.Sqrt(dx * dx + dy * dy);
            dx /= len; dy /= len;
            const double L = 30, W = 19;
            var back = (X: tip.X - dx * L, Y: tip.Y - dy * L);
            var a = (X: back.X - dy * W, Y: back.Y + dx * W);
            var b = (X: back.X + dy * W, Y: back.Y - dx * W);
            var tri = $"<path d=\"M{N(tip.X + dx * 6)} {N(tip.Y + dy * 6)} L{N(a.X)} {N(a.Y)} L{N(b.X)} {N(b.Y)} Z\" fill=\"{MOVE}\" stroke=\"#FFFFFF\" stroke-width=\"5\" stroke-linejoin=\"round\" paint-order=\"stroke\"/>";
            (into ?? _body).Append(tri);
        }

        /// <summary>The hand's movement: a violet line through the points with its head at the last one.</summary>
        public void Arrow((double X, double Y)[] points, bool behind = false)
        {
            var target = behind ? _under : _body;
            var end = points[^1];
            var before = points[^2];
            // The line stops under the head so its round end does not poke through the point.
            double dx = end.X - before.X, dy = end.Y - before.Y, len = Math.Sqrt(dx * dx + dy * dy);
            var shortened = points.ToArray();
            shortened[^1] = (end.X - dx / len * 20, end.Y - dy / len * 20);
            var d = Path(shortened);
            target.Append(Stroke(d, "#FFFFFF", 22));
            target.Append(Stroke(d, MOVE, 12));
            Head(end, before, target);
        }

        public void DoubleArrow(double x1, double y, double x2, double _)
        {
            Arrow([((x1 + x2) / 2, y), (x2, y)]);
            Arrow([((x1 + x2) / 2, y), (x1, y)]);
        }

        /// <summary>A turning movement: an arc from one angle to another (degrees, clockwise from the right) with its head.</summary>
        public void CircleArrow(double cx, double cy, double r, double from, double to)
        {
            var pts = new List<(double X, double Y)>();
            for (int i = 0; i <= 16; i++)
            {
                double a = (from + (to - from) * i / 16) * Math.PI / 180;
                pts.Add((cx + r * Math.Cos(a), cy + r * Math.Sin(a)));
            }
            Arrow(pts.ToArray());
        }

        public void Zigzag((double X, double Y)[] points)
        {
            var sb = new StringBuilder($"M{N(points[0].X)} {N(points[0].Y)}");
            foreach (var p in points.Skip(1).Take(points.Length - 2)) sb.Append($" L{N(p.X)} {N(p.Y)}");
            var end = points[^1];
            var before = points[^2];
            double dx = end.X - before.X, dy = end.Y - before.Y, len = Math.Sqrt(dx * dx + dy * dy);
            sb.Append($" L{N(end.X - dx / len * 20)} {N(end.Y - dy / len * 20)}");
            _body.Append(Stroke(sb.ToString(), "#FFFFFF", 22).Replace("stroke-linejoin=\"round\"", "stroke-linejoin=\"miter\""));
            _body.Append(Stroke(sb.ToString(), MOVE, 12).Replace("stroke-linejoin=\"round\"", "stroke-linejoin=\"miter\""));
            Head(end, before);
        }

        public void Snake(double x1, double y, double x2, double _)
        {
            double w = (x2 - x1) / 4;
            Arrow([(x1, y), (x1 + w, y - 34), (x1 + 2 * w, y), (x1 + 3 * w, y + 34), (x2, y)]);
        }

        public void Wave(double x1, double y, double x2, double _)
        {
            double w = (x2 - x1) / 6;
            var pts = Enumerable.Range(0, 7).Select(i => (x1 + i * w, y + (i % 2 == 0 ? 0 : (i % 4 == 1 ? -22 : 22)))).ToArray();
            Arrow(pts);
        }

        /// <summary>The finger taps: a short push down onto a line with two marks of the knock.</summary>
        public void Tap(double x, double y)
        {
            Arrow([(x + 70, y - 76), (x + 70, y - 20)]);
            Haloed($"M{N(x - 50)} {N(y)} L{N(x + 50)} {N(y)}", MOVE, 10);
            Haloed($"M{N(x - 60)} {N(y - 20)} L{N(x - 74)} {N(y - 36)}", MOVE, 8);
            Haloed($"M{N(x + 100)} {N(y - 10)} L{N(x + 116)} {N(y - 24)}", MOVE, 8);
        }

        /// <summary>Short rays out of a point of the hand (in the hand's upright frame, turned with it).</summary>
        public void Rays(double x, double y, double rotate, (double X, double Y)[] ends, double length)
        {
            var sb = new StringBuilder($"<g transform=\"{Transform(x, y, rotate)} scale(1.05)\">");
            foreach (var (ex, ey) in ends)
            {
                double len = Math.Sqrt(ex * ex + ey * ey);
                double ux = ex / len, uy = ey / len;
                string d = $"M{N(ex)} {N(ey)} L{N(ex + ux * length)} {N(ey + uy * length)}";
                sb.Append(Stroke(d, "#FFFFFF", 20)).Append(Stroke(d, MOVE, 10));
            }
            _body.Append(sb).Append("</g>");
        }

        public void Dot(double x, double y, double r) =>
            _body.Append($"<circle cx=\"{N(x)}\" cy=\"{N(y)}\" r=\"{N(r)}\" fill=\"{MOVE}\" stroke=\"#FFFFFF\" stroke-width=\"5\" paint-order=\"stroke\"/>");

        /// <summary>The voice buzzing: three orange arcs opening to the right (left when <paramref name="side"/> is -1, up when vertical).</summary>
        public void Buzz(double x, double y, int side, bool vertical = false)
        {
            for (int i = 0; i < 3; i++)
            {
                double r = 14 + i * 13;
                double a = 42 * Math.PI / 180;
                (double X, double Y) P(double ang)
                {
                    double c = Math.Cos(ang) * r, s = Math.Sin(ang) * r;
                    return vertical ? (x + s, y - c) : (x + side * c, y + s);
                }
                var p1 = P(-a);
                var p2 = P(a);
                int sweep = vertical ? 0 : side > 0 ? 1 : 0;
                if (vertical) sweep = 1;
                string d = $"M{N(p1.X)} {N(p1.Y)} A{N(r)} {N(r)} 0 0 {sweep} {N(p2.X)} {N(p2.Y)}";
                Haloed(d, VOICE, 8);
            }
        }

        /// <summary>Breath: a few blue waves going right (left when asked) from a point.</summary>
        public void Breath(double x, double y, int lines, bool left = false)
        {
            int dir = left ? -1 : 1;
            for (int i = 0; i < lines; i++)
            {
                double yy = y + (i - (lines - 1) / 2.0) * 30;
                double len = 70 - Math.Abs(i - (lines - 1) / 2.0) * 12;
                string d = $"M{N(x)} {N(yy)} q{N(dir * len / 4)} {N(-12)} {N(dir * len / 2)} 0 t{N(dir * len / 2)} 0";
                Haloed(d, BREATH, 8);
            }
        }

        // The arm leaves the picture at the card's edge, under the rim.
        public override string ToString() =>
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{SIZE}\" height=\"{SIZE}\" viewBox=\"0 0 {SIZE} {SIZE}\">" +
            "<defs><clipPath id=\"card\"><rect x=\"6\" y=\"6\" width=\"244\" height=\"244\" rx=\"44\"/></clipPath></defs>" +
            $"<g clip-path=\"url(#card)\">{_under}{_body}</g>" +
            $"<rect x=\"6\" y=\"6\" width=\"244\" height=\"244\" rx=\"44\" fill=\"none\" stroke=\"{CARD_RIM}\" stroke-width=\"6\"/></svg>\n";
    }
}
