/*
 * Builds SVG pictures as plain strings: small helpers each return one element, and the drawing
 * methods join those elements back to front, so a later element covers an earlier one. All passes
 * one list through the layer, prop, potion and avatar methods to collect names and texts, and
 * WriteAll puts on disk those that differ from what is there. The scenery layers of one world
 * share a single random generator, so the order in which the code takes numbers is part of the
 * result: swap two calls and whatever is drawn after them in that world changes. Nothing is kept
 * between calls.
 */
using System.Globalization;
using System.Text;
using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Pictures;

/// <summary>
/// The level scenery drawings (SVG) of the six worlds, the potions and the avatars, written into
/// content/pictures/scenery. One style everywhere: flat rounded shapes, a darker outline of the same hue (6 px at
/// 100 px per world unit), soft vertical gradients for skies, no text. Shapes are placed by a generator seeded with
/// the world's name, so the files never change unless this code does: the committed drawings are exactly what it
/// writes, to the byte, and a test holds them to it.
/// </summary>
public static class SceneryDrawings
{
    private const int LINE = 6;
    private const int W = 2000;   // every layer is 2000 wide: sky 550 high, far 300, mid 250, ground 150, shown at scale 2
    /// <summary>
    /// Each name is both the generator's seed and the prefix of the file names, so renaming a world
    /// redraws its layers. A new name also needs a case in WorldLayers and in Props; without one,
    /// the switch falls through and no drawing is made.
    /// </summary>
    private static readonly string[] Worlds = ["forest", "ocean", "cavern", "volcano", "sky", "space"];
    private const string SKIN = "#F4C7A1";
    /// <summary>
    /// This is the outline Paint gives to white: Shade scales 255 by 0.7 to 178.5 and cuts it to
    /// 178, which is b2. The cloud code searches for this exact text, so a change to the 0.7 in
    /// Paint or to the attribute's spelling would leave white clouds with a grey outline.
    /// </summary>
    private const string WHITE_OUTLINE = "stroke=\"#b2b2b2\"";
    private const string CLOUD_OUTLINE = "stroke=\"#C9E6FF\"";

    /// <summary>Every drawing: its name (the file name without ".svg") and its text.</summary>
    public static List<(string Name, string Svg)> All()
    {
        // The list order is fixed: each world's layers then its props, the potions, and last the
        // avatars. WorldLayers starts a fresh generator per world, so adding or moving a world
        // leaves the others' drawings as they were.
        var files = new List<(string, string)>();
        foreach (var world in Worlds)
        {
            WorldLayers(world, files);
            Props(world, files);
        }
        Potions(files);
        Avatars(files);
        return files;
    }

    /// <summary>Writes every drawing into <paramref name="folder"/>; returns the names of the files it changed.</summary>
    public static List<string> WriteAll(string folder)
    {
        // Creating a folder that already exists does nothing, so this can run over an earlier
        // result. Files in the folder that no longer match a drawing's name are left where they
        // are.
        Directory.CreateDirectory(folder);
        var changed = new List<string>();
        foreach (var (name, svg) in All())
        {
            var path = Path.Combine(folder, name + ".svg");
            // GetBytes adds no byte order mark, so the bytes hold the SVG text and nothing else.
            var bytes = Encoding.UTF8.GetBytes(svg);
            // Comparing bytes rather than text also catches a changed line ending or encoding. An
            // equal file is skipped, so its timestamp stays and it is not reported as changed.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(path, bytes);
            changed.Add(name);
        }
        return changed;
    }

    // ---- numbers and shapes ----

    private static string F(double v) => PyFormat.Fixed(v, 1);
    /// <summary>
    /// The number of decimals is part of the committed bytes: F with one decimal serves most
    /// coordinates, F0 whole numbers inside some paths, and F2 the opacity of stars. Swapping one
    /// for another rewrites files even where the picture looks the same.
    /// </summary>
    private static string F0(double v) => PyFormat.Fixed(v, 0);
    private static string F2(double v) => PyFormat.Fixed(v, 2);
    /// <summary>
    /// Taking a FormattableString lets the numbers be formatted here with the invariant culture; a
    /// plain interpolated string would use the machine's culture, which can change the minus sign
    /// or the decimal mark. Strings that hold only text or the results of F need no such wrapping.
    /// </summary>
    private static string I(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The viewBox equals the width and height, so one unit in a shape is one pixel of the picture
    /// and whatever lies outside is cut off. The final newline belongs to the compared bytes.
    /// </summary>
    private static string Svg(int w, int h, string body, string defs = "") =>
        I($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\"><defs>{defs}</defs>{body}</svg>\n");

    /// <summary>
    /// With x1 and x2 equal and y running from 0 to 1, the blend goes straight down the shape that
    /// uses it, from its top to its bottom.
    /// </summary>
    private static string Grad(string id, string top, string bottom) =>
        $"<linearGradient id=\"{id}\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\">" +
        $"<stop offset=\"0\" stop-color=\"{top}\"/><stop offset=\"1\" stop-color=\"{bottom}\"/></linearGradient>";

    /// <summary>The colour with each channel scaled by <paramref name="f"/> and cut to a whole number.</summary>
    private static string Shade(string hex, double f)
    {
        // The colour must have six hex digits after the optional #. A shorter one throws while
        // being sliced, and digits after the sixth are ignored.
        var h = hex.TrimStart('#');
        var sb = new StringBuilder("#");
        for (int i = 0; i < 6; i += 2)
        {
            int c = int.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // The cast cuts rather than rounds: #7CC47A at 0.7 gives 86.8, 137.2 and 85.4, so
            // #568955. The clamp matters only for factors above 1 or below 0, and the result is in
            // lower case whatever the input was.
            sb.Append(Math.Clamp((int)(c * f), 0, 255).ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The outline is centred on the edge, so half of LINE, 3 pixels, sticks out beyond the shape's
    /// given size. Without an outline the text is only the fill attribute, a form that some callers
    /// search for and replace.
    /// </summary>
    private static string Paint(string c, bool line) =>
        line ? I($"fill=\"{c}\" stroke=\"{Shade(c, 0.7)}\" stroke-width=\"{LINE}\" stroke-linejoin=\"round\"") : $"fill=\"{c}\"";

    private static string Circle(double x, double y, double r, string c, bool line = true) =>
        $"<circle cx=\"{F(x)}\" cy=\"{F(y)}\" r=\"{F(r)}\" " + Paint(c, line) + "/>";

    private static string Ellipse(double x, double y, double rx, double ry, string c, bool line = true) =>
        $"<ellipse cx=\"{F(x)}\" cy=\"{F(y)}\" rx=\"{F(rx)}\" ry=\"{F(ry)}\" " + Paint(c, line) + "/>";

    private static string Rect(double x, double y, double w, double h, double r, string c, bool line = true) =>
        $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h)}\" rx=\"{F(r)}\" " + Paint(c, line) + "/>";

    private static string Poly(IEnumerable<(double X, double Y)> points, string c, bool line = true) =>
        "<polygon points=\"" + string.Join(" ", points.Select(p => F(p.X) + "," + F(p.Y))) + "\" " + Paint(c, line) + "/>";

    private static string PathOf(string d, string c, bool line = true) => $"<path d=\"{d}\" " + Paint(c, line) + "/>";

    /// <summary>
    /// The function runs once per copy, in order, so each copy takes its own random numbers from
    /// the generator the lambda captured.
    /// </summary>
    private static string Repeat(int n, Func<string> one)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) sb.Append(one());
        return sb.ToString();
    }

    /// <summary>
    /// Concat walks the items once, straight away and in order, so random numbers taken inside the
    /// function are drawn here and not at some later time.
    /// </summary>
    private static string Each<T>(IEnumerable<T> items, Func<T, string> one) => string.Concat(items.Select(one));

    /// <summary>Python's range(start, stop, step) for a positive step.</summary>
    private static IEnumerable<int> Range(int start, int stop, int step)
    {
        for (int x = start; x < stop; x += step) yield return x;
    }

    /// <summary>
    /// The fill refers to the id g, so a drawing that uses this must also pass a Grad with that id
    /// as its defs, or the sky has no gradient to show.
    /// </summary>
    private static string SkyRect() => I($"<rect width=\"{W}\" height=\"550\" fill=\"url(#g)\"/>");

    /// <summary>A rolling silhouette from the left edge to the right edge, filled down to the bottom.</summary>
    private static string Hills(int w, int h, int baseY, int amp, int count, string c, PyRandom rng, bool line = true)
    {
        // Division in double keeps the bends evenly spread when the count does not divide the
        // width: 2000 over 7 hills gives about 285.7 each.
        double step = (double)w / count;
        // The outline runs on past both edges and under the bottom, so no upright stroke is drawn at an edge: copies of
        // the picture laid side by side (the scrolling environment's strip) then join without a seam.
        var d = new StringBuilder(I($"M-20,{h + 20} L-20,{baseY} L0,{baseY}"));
        double prevX = 0, last = baseY;
        for (int i = 1; i <= count; i++)
        {
            double x = i * step;
            // Two numbers are drawn per hill, first the crest and then the end point. With baseY
            // 170 and amp 110, the control point below lands between 16 and 93 and the end point
            // between 126 and 170, so the curve bulges upwards, as y grows downwards.
            double y = baseY - rng.Uniform(0.3, 1.0) * amp;
            double cx = (prevX + x) / 2;
            last = baseY - rng.Uniform(0, 0.4) * amp;
            d.Append($" Q{F(cx)},{F(y - amp * 0.4)} {F(x)},{F(last)}");
            prevX = x;
        }
        // The last end height is carried on flat for 20 past the right edge, then the shape drops
        // 20 below the bottom and closes, which keeps the closing strokes out of the picture.
        d.Append(I($" L{w + 20},{F(last)} L{w + 20},{h + 20} Z"));
        return PathOf(d.ToString(), c, line);
    }

    /// <summary>
    /// One cloud is four overlapping ellipses without outlines, grouped so that the opacity applies
    /// to the whole; set on each ellipse instead, the overlaps would show as denser patches.
    /// </summary>
    private static string Clouds(PyRandom rng, int w, int y0, int y1, int n, string c = "#ffffff", string alpha = "0.9") => Repeat(n, () =>
    {
        // Three numbers per cloud, in the order x, y, size. All four ellipses use the same size
        // factor, so the cloud keeps its form from 0.6 to 1.2.
        double x = rng.Uniform(0, w), y = rng.Uniform(y0, y1), s = rng.Uniform(0.6, 1.2);
        return $"<g opacity=\"{alpha}\">" + Ellipse(x, y, 70 * s, 26 * s, c, false) + Ellipse(x - 40 * s, y + 6 * s, 40 * s, 20 * s, c, false)
            + Ellipse(x + 45 * s, y + 4 * s, 45 * s, 22 * s, c, false) + Ellipse(x + 5 * s, y - 16 * s, 38 * s, 24 * s, c, false) + "</g>";
    });

    /// <summary>
    /// The holes of the string are filled from left to right, so each star takes x, y, radius and
    /// opacity in that order, four numbers in all.
    /// </summary>
    private static string Stars(PyRandom rng, int w, int h, int n, string c = "#ffffff") => Repeat(n, () =>
        $"<circle cx=\"{F(rng.Uniform(0, w))}\" cy=\"{F(rng.Uniform(0, h))}\" r=\"{F(rng.Uniform(1.5, 4))}\" fill=\"{c}\" opacity=\"{F2(rng.Uniform(0.5, 1))}\"/>");

    /// <summary>
    /// The trunk comes first so that the three leaf circles cover its top. The tree stands on baseY
    /// and is 137 * s high (95 up to the main circle's centre plus its radius 42), about 164 at s =
    /// 1.2.
    /// </summary>
    private static string Tree(double x, double baseY, double s, string leaf, string trunk) =>
        Rect(x - 8 * s, baseY - 70 * s, 16 * s, 70 * s, 4 * s, trunk)
        + Circle(x, baseY - 95 * s, 42 * s, leaf) + Circle(x - 30 * s, baseY - 70 * s, 28 * s, leaf) + Circle(x + 30 * s, baseY - 72 * s, 30 * s, leaf);

    private static string Pine(double x, double baseY, double s, string leaf, string trunk) =>
        Rect(x - 6 * s, baseY - 30 * s, 12 * s, 30 * s, 3 * s, trunk)
        + Poly([(x - 45 * s, baseY - 25 * s), (x, baseY - 130 * s), (x + 45 * s, baseY - 25 * s)], leaf);

    // ---- the four layers of each world ----

    private static void WorldLayers(string world, List<(string, string)> files)
    {
        // C# evaluates arguments and the parts of a sum from left to right, and the numbers below
        // are taken in that order. One more star or cloud therefore shifts each later random value
        // of the same world, and with it the layers that follow.
        var rng = PyRandom.FromText(world);
        // The body is complete before this runs, so it takes no random numbers itself. The world's
        // name goes in front of the layer's, which gives the world called sky a file named
        // sky_sky.
        void Write(string layer, int h, string body, string defs = "") => files.Add((world + "_" + layer, Svg(W, h, body, defs)));
        switch (world)
        {
            case "forest":
            {
                Write("sky", 550, SkyRect() + Circle(1650, 110, 70, "#FFE066") + Clouds(rng, W, 60, 240, 9), Grad("g", "#7CCBFF", "#E6F8FF"));
                // The hills are made first, both to take their numbers first and to lie behind the
                // pines added to the same string.
                string far = Hills(W, 300, 170, 110, 7, "#A6DB8E", rng);
                far += Repeat(22, () => Pine(rng.Uniform(0, W), 200 + rng.Uniform(0, 40), 0.55, "#7CC47A", "#7A5A3A"));
                Write("far", 300, far);
                // Trees stand every 120 from 40 to 1960, with their feet on the bottom edge at
                // 250. Size and leaf colour are drawn once per tree and passed in, so its parts
                // agree.
                Write("mid", 250, Each(Range(40, W, 120), x => Tree(x, 250, rng.Uniform(0.9, 1.2), rng.Choice(["#3FA34D", "#4DB35A", "#379945"]), "#8B5A2B")));
                // The slab runs 10 past both sides and 20 below the bottom, so that only its top
                // outline shows. The grass blades start at y 40, below the slab's top at 30, so no
                // gap opens under them, and they take no random numbers.
                Write("ground", 150, Rect(-10, 30, W + 20, 140, 20, "#6BBF59")
                    + Each(Range(0, W, 37), x => Poly([(x, 40), (x + 8, 12), (x + 16, 40)], "#58A84A", false))
                    + Repeat(60, () => Circle(rng.Uniform(0, W), rng.Uniform(70, 140), rng.Uniform(4, 7), rng.Choice(["#FFFFFF", "#FFD23F", "#FF8FB1"]), false)));
                break;
            }
            case "ocean":
            {
                // The rays come from fixed steps, not from the generator, so only the bubbles take
                // numbers before the far hills.
                string rays = Each(Range(100, W, 330), x => I($"<polygon points=\"{x},0 {x + 60},0 {x + 260},550 {x + 140},550\" fill=\"#ffffff\" opacity=\"0.10\"/>"));
                string bubbles = Repeat(40, () =>
                    $"<circle cx=\"{F(rng.Uniform(0, W))}\" cy=\"{F(rng.Uniform(50, 500))}\" r=\"{F(rng.Uniform(5, 14))}\" fill=\"none\" stroke=\"#DFF6FF\" stroke-width=\"3\" opacity=\"0.7\"/>");
                Write("sky", 550, SkyRect() + rays + bubbles, Grad("g", "#3FB6E8", "#0F6A9A"));
                string far = Hills(W, 300, 180, 120, 6, "#2F86AD", rng);
                far += Repeat(10, () => Rect(rng.Uniform(0, W), 150 + rng.Uniform(0, 40), 30, 160, 15, "#2A7396"));
                Write("far", 300, far);
                Write("mid", 250, Each(Range(30, W, 95), x =>
                {
                    // The colour is drawn before the kind of plant is known, and the seaweed
                    // ignores it. Moving this line into the coral branch would change how many
                    // numbers a seaweed takes and so redraw the plants after it.
                    string c = rng.Choice(["#FF8C69", "#FF6FA8", "#FFB84D", "#2EC4B6"]);
                    // A seaweed takes one more number, for its height, than a coral does. Changing
                    // the 0.5 thus alters not only the mix but also the values that later plants
                    // and the sand receive.
                    if (rng.Random() < 0.5)
                        return PathOf(I($"M{x},250 C{x - 30},180 {x + 30},140 {x},{F0(90 + rng.Uniform(0, 40))} C{x + 40},140 {x + 10},190 {x + 24},250 Z"), "#2EC4B6");
                    return Circle(x, 200, 34, c) + Circle(x - 26, 170, 22, c) + Circle(x + 24, 168, 24, c) + Rect(x - 10, 200, 20, 50, 6, c);
                }));
                // T mirrors the control point before it: (500, 10) about (1000, 36) gives (1500,
                // 62), so the sand rises in the left half and dips in the right without a kink
                // between them.
                Write("ground", 150, PathOf("M-10,40 Q500,10 1000,36 T2010,30 L2010,160 L-10,160 Z", "#F2D49B")
                    + Repeat(70, () => Ellipse(rng.Uniform(0, W), rng.Uniform(60, 140), rng.Uniform(6, 14), rng.Uniform(3, 6), "#E2BF80", false)));
                break;
            }
            case "cavern":
            {
                // The triangles hang from the top edge, 40 wide every 70, the last from 1960 to
                // 2000, and only the depth of the tip is random.
                string tites = Each(Range(0, W, 70), x => Poly([(x, 0), (x + 40, 0), (x + 20, rng.Uniform(60, 170))], "#3D3357"));
                string glow = Repeat(50, () =>
                    $"<circle cx=\"{F(rng.Uniform(0, W))}\" cy=\"{F(rng.Uniform(150, 520))}\" r=\"{F(rng.Uniform(3, 7))}\" fill=\"#B8FFF2\" opacity=\"0.6\"/>");
                Write("sky", 550, SkyRect() + tites + glow, Grad("g", "#1E1830", "#4A3B6B"));
                string far = Hills(W, 300, 150, 120, 8, "#3F3560", rng);
                far += Each(Range(0, W, 110), x => Poly([(x, 300), (x + 50, 300), (x + 25, rng.Uniform(120, 220))], "#4B4070"));
                Write("far", 300, far);
                Write("mid", 250, Each(Range(40, W, 130), x =>
                {
                    string c = rng.Choice(["#7DF9FF", "#B388FF", "#FF9FF3"]);
                    // Both crystals use this one height, the second at 0.7 of it: with 100, the
                    // tips lie at y 150 and y 180. Drawing a second number here would shift what
                    // comes after.
                    double h = rng.Uniform(90, 170);
                    return Poly([(x - 26, 250), (x - 8, 250 - h), (x + 10, 250)], c) + Poly([(x - 2, 250), (x + 22, 250 - h * 0.7), (x + 40, 250)], Shade(c, 0.85))
                        + Ellipse(x + 60, 240, 40, 18, "#5E5470");
                }));
                Write("ground", 150, Rect(-10, 30, W + 20, 140, 20, "#5E5470")
                    + Repeat(40, () => Ellipse(rng.Uniform(0, W), rng.Uniform(60, 140), rng.Uniform(12, 30), rng.Uniform(5, 10), "#4E4560", false)));
                break;
            }
            case "volcano":
            {
                // The smoke is built before the embers because both take numbers from the
                // generator, and it also lies behind them.
                string smoke = Clouds(rng, W, 40, 200, 7, "#8A6A6A", "0.6");
                string embers = Repeat(45, () =>
                    $"<circle cx=\"{F(rng.Uniform(0, W))}\" cy=\"{F(rng.Uniform(80, 520))}\" r=\"{F(rng.Uniform(2, 5))}\" fill=\"#FFB347\" opacity=\"0.8\"/>");
                Write("sky", 550, SkyRect() + smoke + embers, Grad("g", "#5A2A2A", "#FF9A5A"));
                // The two mountains, the lava and the plume have fixed places; only the hills take
                // random numbers. They come last to cover the mountains' feet, and the part of the
                // plume above y 0 is cut off by the frame.
                Write("far", 300, Poly([(300, 300), (620, 60), (720, 60), (1040, 300)], "#4A2626") + Poly([(640, 62), (700, 62), (720, 140), (620, 140)], "#FF6B35", false)
                    + PathOf("M660,60 C640,20 700,0 690,-30", "#8A6A6A", false) + Poly([(1200, 300), (1450, 130), (1520, 130), (1800, 300)], "#552C2C")
                    + Hills(W, 300, 240, 60, 9, "#3B1F1F", rng));
                // Each rock is 110 wide and the lava hump fills the 40 up to the next rock, since
                // the step is 150. Change the step or either width and the row gets gaps or
                // overlaps.
                Write("mid", 250, Each(Range(20, W, 150), x =>
                    Poly([(x, 250), (x + 20, 150 + rng.Uniform(0, 40)), (x + 70, 120 + rng.Uniform(0, 40)), (x + 110, 250)], "#5B3333")
                    + PathOf(I($"M{x + 110},250 C{x + 120},230 {x + 140},230 {x + 150},250 Z"), "#FF7B29")));
                // Each crack takes five numbers: its starting height, then across and down for two
                // strokes. The lower-case l makes those strokes relative to the last point, and
                // the second may climb because its range starts at -20.
                Write("ground", 150, Rect(-10, 30, W + 20, 140, 20, "#4A3030") + Each(Range(0, W, 90), x =>
                    I($"<path d=\"M{x},{F0(60 + rng.Uniform(0, 40))} l{F0(rng.Uniform(20, 50))},{F0(rng.Uniform(10, 30))} l{F0(rng.Uniform(20, 40))},{F0(rng.Uniform(-20, 10))}\" fill=\"none\" stroke=\"#FF8C42\" stroke-width=\"5\" stroke-linecap=\"round\"/>")));
                break;
            }
            case "sky":
            {
                Write("sky", 550, SkyRect() + Circle(300, 90, 45, "#FFE066") + Clouds(rng, W, 40, 480, 14), Grad("g", "#8FD3FF", "#FFF4FB"));
                // The loop goes beyond the width so that a cloud centred off the picture can still
                // reach into it: the last one, at 2160, comes back to 1960 when its half width is
                // 200.
                Write("far", 300, Each(Range(0, W + 200, 240), x =>
                    Ellipse(x, 250, rng.Uniform(120, 200), rng.Uniform(60, 110), "#FFFFFF").Replace(WHITE_OUTLINE, CLOUD_OUTLINE)));
                Write("mid", 250, Each(Range(120, W, 360), x =>
                {
                    double y = rng.Uniform(110, 160);
                    // These two heights go through a different formatter from the one-decimal F
                    // used for the ellipse below, and the committed text depends on that. The
                    // curve's lowest point is halfway to its control point, so the island hangs 60
                    // below y, at most at 220 of 250.
                    string y0 = PyFormat.Shortest(y), y1 = PyFormat.Shortest(y + 120);
                    return PathOf(I($"M{x - 110},{y0} Q{x},{y1} {x + 110},{y0} Z"), "#B98B5E") + Ellipse(x, y, 115, 22, "#7ED957")
                        + Tree(x + rng.Uniform(-50, 50), y - 5, 0.5, "#4DB35A", "#8B5A2B");
                }));
                // The circles stand 70 apart and have a radius of at least 50, so neighbours
                // overlap and form a closed bank of cloud. The loop runs to 2030 so that the right
                // edge is covered too.
                Write("ground", 150, Each(Range(0, W + 60, 70), x =>
                    Circle(x, 90 + rng.Uniform(-10, 10), rng.Uniform(50, 75), "#FFFFFF").Replace(WHITE_OUTLINE, CLOUD_OUTLINE)));
                break;
            }
            case "space":
            {
                // The ring is drawn over the planet without an outline. Ellipse has no opacity
                // argument, so the attribute is put in by replacing the start of the tag.
                Write("sky", 550, SkyRect() + Stars(rng, W, 550, 220)
                    + Circle(1500, 140, 70, "#FF9F1C") + Ellipse(1500, 140, 120, 22, "#FFD23F", false).Replace("<ellipse", "<ellipse opacity=\"0.7\"")
                    + Circle(420, 90, 34, "#7B61FF"), Grad("g", "#0B0B24", "#2B2B6B"));
                // The planet's centre lies below the picture's bottom at 300, so only its upper
                // part shows, from y 70, and the hills then cover its foot.
                Write("far", 300, Circle(1100, 330, 260, "#3B3F7A") + Hills(W, 300, 230, 70, 8, "#4A4F8C", rng));
                string mid = Hills(W, 250, 190, 60, 10, "#8A8FB0", rng);
                mid += Repeat(14, () =>
                {
                    double x = rng.Uniform(0, W);
                    return Ellipse(x, 220, rng.Uniform(20, 40), rng.Uniform(6, 10), "#70759A", false);
                });
                Write("mid", 250, mid);
                // The sizes are all drawn before the places.
                var sizes = Enumerable.Range(0, 30).Select(_ => rng.Uniform(12, 30)).ToList();
                Write("ground", 150, Rect(-10, 30, W + 20, 140, 20, "#B8BCD6")
                    + Each(sizes, r => Ellipse(rng.Uniform(0, W), rng.Uniform(60, 140), r, r * 0.35, "#9EA3C2")));
                break;
            }
        }
    }

    // ---- props: decorations 400x400, searchable items 200x200 ----

    private static void Props(string world, List<(string, string)> files)
    {
        // Props take no numbers from the world's generator, so redrawing the layers leaves them
        // alone, and the reverse. Both helpers add the name as given, so it has to carry the
        // world's prefix itself.
        void Deco(string name, string body) => files.Add((name, Svg(400, 400, body)));
        void Item(string name, string body) => files.Add((name, Svg(200, 200, body)));
        switch (world)
        {
            case "forest":
                Deco("forest_deco1", Tree(200, 396, 3.0, "#3FA34D", "#8B5A2B"));
                Deco("forest_deco2", Rect(170, 240, 60, 150, 25, "#FFF3DC") + PathOf("M60,250 Q200,60 340,250 Z", "#E63946")
                    + Circle(150, 190, 18, "#FFFFFF", false) + Circle(230, 160, 22, "#FFFFFF", false) + Circle(280, 215, 14, "#FFFFFF", false));
                Item("forest_item1", Circle(100, 120, 62, "#4DB35A") + Circle(55, 140, 40, "#43A64F") + Circle(148, 138, 44, "#43A64F")
                    + Circle(80, 100, 8, "#E63946", false) + Circle(130, 115, 8, "#E63946", false) + Circle(105, 150, 8, "#E63946", false));
                Item("forest_item2", Rect(40, 70, 120, 120, 18, "#A0703C") + Ellipse(100, 72, 60, 22, "#D9A66B")
                    + Ellipse(100, 72, 34, 11, "#C48A4E", false) + Ellipse(100, 72, 14, 4, "#A0703C", false));
                Item("forest_item3", PathOf("M30,190 Q20,80 100,70 Q180,80 170,190 Z", "#8E8E9E") + Ellipse(80, 110, 16, 10, "#B6B6C4", false)
                    + PathOf("M60,80 Q100,20 140,80", "#5BC85B"));
                break;
            case "ocean":
            {
                (int X, string C)[] weeds = [(120, "#2EC4B6"), (200, "#25A89C"), (280, "#2EC4B6")];
                // The index raises the third number's start by 30 per weed, so the tips lie at y
                // 120, 150 and 180 and the three do not look like copies.
                Deco("ocean_deco1", string.Concat(weeds.Select((w, i) =>
                    PathOf(I($"M{w.X},400 C{w.X - 40},300 {w.X + 40},220 {w.X},{120 + i * 30} C{w.X + 50},220 {w.X + 10},300 {w.X + 30},400 Z"), w.C))));
                (int X, int Y, int R)[] bubbles = [(200, 300, 60), (130, 170, 40), (260, 120, 30), (190, 50, 20)];
                Deco("ocean_deco2", Each(bubbles, b =>
                    I($"<circle cx=\"{b.X}\" cy=\"{b.Y}\" r=\"{b.R}\" fill=\"#E8FBFF\" fill-opacity=\"0.35\" stroke=\"#FFFFFF\" stroke-width=\"6\"/>")));
                (int X, int Y)[] ribs = [(45, 80), (75, 55), (100, 48), (125, 55), (155, 80)];
                Item("ocean_item1", PathOf("M100,180 L20,90 Q100,10 180,90 Z", "#FFB4A2")
                    + Each(ribs, p => I($"<path d=\"M100,180 L{p.X},{p.Y}\" stroke=\"#E08A76\" stroke-width=\"6\"/>")));
                Item("ocean_item2", Rect(25, 80, 150, 105, 14, "#A0703C") + PathOf("M25,85 Q100,10 175,85 Z", "#B8834A")
                    + Rect(90, 95, 20, 30, 4, "#FFD23F"));
                // A five-pointed star: the points on a circle of 85, the hollows between them at 0.45 of it.
                var angles = Enumerable.Range(0, 10).Select(k => -Math.PI / 2 + k * Math.PI / 5);
                // The angles start at -90 degrees, which is up because y grows downwards, and go
                // on by 36. Even points use the full 85 and odd ones 38.25: the first is (100,
                // 25), the second about (122.5, 79.1).
                var star = angles.Select((a, i) =>
                    (100 + 85 * Math.Cos(a) * (i % 2 == 0 ? 1 : 0.45), 110 + 85 * Math.Sin(a) * (i % 2 == 0 ? 1 : 0.45)));
                Item("ocean_item3", Poly(star, "#FF8C42") + Circle(85, 100, 8, "#2B2D42", false) + Circle(115, 100, 8, "#2B2D42", false));
                break;
            }
            case "cavern":
                Deco("cavern_deco1", Poly([(120, 400), (170, 80), (220, 400)], "#7DF9FF") + Poly([(190, 400), (260, 150), (310, 400)], "#B388FF")
                    + Poly([(60, 400), (100, 220), (140, 400)], "#FF9FF3"));
                Deco("cavern_deco2", Rect(185, 200, 30, 200, 10, "#6B5B8A") + Ellipse(200, 200, 110, 60, "#7DF9FF")
                    + "<circle cx=\"200\" cy=\"200\" r=\"150\" fill=\"#7DF9FF\" opacity=\"0.15\"/>");
                Item("cavern_item1", PathOf("M20,190 Q10,90 90,70 Q170,60 185,190 Z", "#6E6488") + Ellipse(70, 110, 18, 10, "#8E84A8", false));
                Item("cavern_item2", Rect(30, 60, 140, 130, 12, "#9C6B3C") + "<path d=\"M30,60 L170,190 M170,60 L30,190\" stroke=\"#7A5230\" stroke-width=\"10\"/>");
                Item("cavern_item3", Poly([(60, 190), (80, 60), (100, 190)], "#B388FF") + Poly([(90, 190), (120, 30), (150, 190)], "#7DF9FF")
                    + Poly([(30, 190), (45, 110), (65, 190)], "#FF9FF3"));
                break;
            case "volcano":
                // The smoke has its own generator with a fixed seed, so it comes out the same on
                // each run and does not depend on how many numbers the volcano's layers took.
                Deco("volcano_deco1", Poly([(40, 400), (170, 160), (230, 160), (360, 400)], "#5B3333") + Poly([(175, 162), (225, 162), (240, 230), (160, 230)], "#FF6B35", false)
                    + Clouds(new PyRandom(3), 400, 40, 120, 2, "#9A8080", "0.7"));
                Deco("volcano_deco2", "<path d=\"M200,400 L200,180 M200,250 L120,150 M200,220 L290,120 M120,150 L90,110 M290,120 L320,90\" stroke=\"#3B2A2A\" stroke-width=\"26\" stroke-linecap=\"round\" fill=\"none\"/>");
                Item("volcano_item1", PathOf("M20,190 Q20,80 100,70 Q185,75 180,190 Z", "#8A6A60") + "<path d=\"M60,120 l30,20 l30,-15\" stroke=\"#FF8C42\" stroke-width=\"7\" fill=\"none\" stroke-linecap=\"round\"/>");
                Item("volcano_item2", Rect(45, 40, 110, 150, 30, "#8C4A2F") + Rect(40, 70, 120, 14, 6, "#5A3020") + Rect(40, 145, 120, 14, 6, "#5A3020"));
                Item("volcano_item3", PathOf("M60,60 Q20,120 50,185 L150,185 Q180,120 140,60 Z", "#C0653A") + Rect(55, 40, 90, 26, 10, "#A0522D"));
                break;
            case "sky":
            {
                Deco("sky_deco1", Ellipse(200, 130, 110, 120, "#FF6B6B") + PathOf("M110,150 Q200,230 290,150", "#FFD23F")
                    + "<path d=\"M150,240 L170,300 M250,240 L230,300\" stroke=\"#8B5A2B\" stroke-width=\"6\"/>" + Rect(160, 300, 80, 60, 12, "#C68642"));
                // A rainbow: one arc per colour, each 22 narrower on both sides than the one outside it.
                string[] bands = ["#FF6B6B", "#FF9F1C", "#FFD23F", "#5BC85B", "#4D8BFF", "#7B61FF"];
                // Each band moves both ends in by 22 and cuts the radius by 22, so the radius
                // stays half the distance between the ends: the sixth runs from 130 to 270 with
                // radius 70. The stroke is also 22 wide, so neighbouring bands touch without a
                // gap.
                Deco("sky_deco2", string.Concat(bands.Select((c, i) =>
                    $"<path d=\"M20,380 A180,180 0 0 1 380,380\" fill=\"none\" stroke=\"{c}\" stroke-width=\"22\"/>"
                        .Replace("A180,180", I($"A{180 - i * 22},{180 - i * 22}")).Replace("M20,380", I($"M{20 + i * 22},380")).Replace("380,380", I($"{380 - i * 22},380")))));
                Item("sky_item1", Circle(100, 110, 50, "#FFB3D1") + Circle(55, 130, 38, "#FFB3D1") + Circle(148, 128, 40, "#FFB3D1")
                    + Rect(40, 125, 120, 40, 20, "#FFB3D1") + Circle(80, 105, 10, "#FFFFFF", false));
                Item("sky_item2", PathOf("M20,120 Q100,200 180,120 Z", "#B98B5E") + Circle(75, 110, 18, "#F5F0E1") + Circle(105, 105, 18, "#F5F0E1") + Circle(130, 112, 16, "#F5F0E1"));
                Item("sky_item3", Poly([(100, 20), (165, 95), (100, 170), (35, 95)], "#4D8BFF") + "<path d=\"M100,170 Q80,185 100,195\" stroke=\"#2B2D42\" stroke-width=\"5\" fill=\"none\"/>"
                    + Poly([(100, 20), (165, 95), (100, 95)], "#FFD23F"));
                break;
            }
            case "space":
                Deco("space_deco1", Rect(190, 80, 14, 320, 5, "#D0D4E8") + Poly([(204, 90), (330, 130), (204, 170)], "#FF6B6B"));
                Deco("space_deco2", Rect(160, 160, 80, 80, 12, "#C9D6E8") + Rect(40, 180, 110, 40, 6, "#4D8BFF") + Rect(250, 180, 110, 40, 6, "#4D8BFF")
                    + "<path d=\"M200,160 L200,110\" stroke=\"#C9D6E8\" stroke-width=\"8\"/>" + Circle(200, 105, 12, "#FFD23F"));
                Item("space_item1", PathOf("M25,185 Q15,90 95,70 Q180,70 180,185 Z", "#9EA3C2") + Circle(80, 120, 14, "#7F84A6", false) + Circle(130, 150, 10, "#7F84A6", false));
                Item("space_item2", Rect(30, 70, 140, 115, 16, "#C9D6E8") + Rect(30, 70, 140, 28, 10, "#7B61FF") + Circle(100, 140, 16, "#7DF9FF"));
                Item("space_item3", PathOf("M100,190 Q60,120 70,70 Q100,40 130,70 Q140,120 100,190 Z", "#5BC85B")
                    + Circle(85, 80, 9, "#FFFFFF", false) + Circle(115, 80, 9, "#FFFFFF", false) + Circle(85, 80, 4, "#2B2D42", false) + Circle(115, 80, 4, "#2B2D42", false));
                break;
        }
    }

    /// <summary>
    /// Each bottle has the same shapes and only the liquid's colour differs. The position in the
    /// colour list gives the file its number, counted from 1, so reordering the list swaps the
    /// pictures behind the names.
    /// </summary>
    private static void Potions(List<(string, string)> files)
    {
        string[] colours = ["#FF6B6B", "#4D8BFF", "#5BC85B", "#B388FF"];
        for (int i = 0; i < colours.Length; i++)
        {
            // The neck is painted before the round flask, which covers its lower end. The liquid's
            // arc joins points 108 apart, so its radius of 56 is just over the half of 54 that an
            // arc needs; it dips to about y 177, inside the flask's bottom at 192.
            string body = Rect(62, 14, 36, 22, 6, "#C68642") + Rect(66, 34, 28, 36, 6, "#DDF3FF") + Circle(80, 130, 62, "#DDF3FF")
                + PathOf("M26,136 Q80,110 134,136 A56,56 0 0 1 26,136 Z", colours[i], false) + Circle(60, 112, 10, "#FFFFFF", false);
            files.Add(($"potion_{i + 1}", Svg(160, 200, body)));
        }
    }

    // ---- avatars 200x300: front, back, side (facing right), two walking steps; the ship 360x300 ----

    private static string Child(string view, string who, int step = 0)
    {
        // Anyone but billy gets the second set of colours, while the dress and the bunches of hair
        // below ask for olivia by name. The step has an effect only in the side view.
        bool billy = who == "billy";
        string hair = billy ? "#7A4A2A" : "#C0392B", cloth = billy ? "#4D8BFF" : "#FF9F1C", legs = billy ? "#2F4A8A" : "#7B61FF";
        var out_ = new StringBuilder();
        // Legs and shoes.
        if (view == "side")
        {
            // The child faces right, so a positive shift is forwards. Step 1 puts one leg 18
            // forwards and the other 18 back, step 2 swaps them, and any other value stands still.
            var (near, far) = step switch { 1 => (18, -18), 2 => (-18, 18), _ => (0, 0) };
            out_.Append(Rect(88 + near, 205, 24, 70, 10, legs) + Rect(88 + far, 205, 24, 70, 10, Shade(legs, 0.85)));
            out_.Append(Ellipse(104 + near, 280, 22, 12, "#3B3B4F") + Ellipse(104 + far, 280, 22, 12, "#3B3B4F"));
        }
        else
        {
            out_.Append(Rect(72, 205, 24, 70, 10, legs) + Rect(104, 205, 24, 70, 10, legs));
            out_.Append(Ellipse(82, 280, 20, 12, "#3B3B4F") + Ellipse(118, 280, 20, 12, "#3B3B4F"));
        }
        // Body.
        out_.Append(who == "olivia" ? PathOf("M60,215 L80,130 L120,130 L140,215 Z", cloth) : Rect(62, 128, 76, 90, 24, cloth));
        // Arms.
        if (view == "side")
        {
            // The arm swings against the near leg, back by 16 when that leg is 18 forwards, as in
            // a natural walk.
            int a = step switch { 1 => -16, 2 => 16, _ => 0 };
            out_.Append(Rect(90 + a, 135, 22, 70, 10, SKIN));
        }
        else
        {
            out_.Append(Rect(42, 135, 22, 66, 10, SKIN) + Rect(136, 135, 22, 66, 10, SKIN));
        }
        // Head.
        out_.Append(Circle(100, 80, 52, SKIN));
        if (view == "back")
        {
            // No face is drawn from behind: the hair circle, radius 54 against the head's 52 and
            // set 4 higher, covers nearly all of the head.
            out_.Append(Circle(100, 76, 54, hair));
        }
        else if (view == "side")
        {
            out_.Append(PathOf("M52,70 Q60,20 110,24 Q150,30 150,66 L120,60 Q90,58 70,96 Z", hair));
            // The mouth should be a line, but PathOf only fills. With no outline, its fill
            // attribute is the exact text searched for here and is swapped for a stroke, so the
            // colour must be the same in all three places.
            out_.Append(Circle(128, 80, 6, "#2B2D42", false)
                + PathOf("M120,104 Q132,110 142,100", "#C0392B", false).Replace("fill=\"#C0392B\"", "fill=\"none\" stroke=\"#C0392B\" stroke-width=\"4\""));
        }
        else
        {
            out_.Append(PathOf("M48,80 Q50,22 100,24 Q150,22 152,80 Q140,50 100,48 Q60,50 48,80 Z", hair));
            out_.Append(Circle(82, 84, 7, "#2B2D42", false) + Circle(118, 84, 7, "#2B2D42", false));
            out_.Append("<path d=\"M84,104 Q100,118 116,104\" fill=\"none\" stroke=\"#C0392B\" stroke-width=\"5\" stroke-linecap=\"round\"/>");
            out_.Append(Circle(70, 100, 7, "#FF9FA8", false) + Circle(130, 100, 7, "#FF9FA8", false));
        }
        // The bunches come after the head so that they lie on top of it. Seen from the side there
        // is only one, at x 58, which is the back of the head for a child facing right.
        if (who == "olivia" && view != "side") out_.Append(Circle(42, 82, 18, hair) + Circle(158, 82, 18, hair));
        if (who == "olivia" && view == "side") out_.Append(Circle(58, 84, 18, hair));
        return Svg(200, 300, out_.ToString());
    }

    /// <summary>
    /// The side picture is step 0, the standing pose, and the two walking pictures use the mirrored
    /// steps 1 and 2. The ship and the helmet do not go through Child.
    /// </summary>
    private static void Avatars(List<(string, string)> files)
    {
        foreach (var who in new[] { "billy", "olivia" })
        {
            files.Add(($"avatar_{who}_front", Child("front", who)));
            files.Add(($"avatar_{who}_back", Child("back", who)));
            files.Add(($"avatar_{who}_side", Child("side", who, 0)));
            files.Add(($"avatar_{who}_walk1", Child("side", who, 1)));
            files.Add(($"avatar_{who}_walk2", Child("side", who, 2)));
        }
        // The order makes the pilot sit inside: glow, glass dome, head and hair, then the hull.
        // The hull's top edge is at y 140 and the head reaches down to 156, so the hull hides the
        // chin. The replacement makes the dome's fill partly clear but leaves its outline solid.
        string ship = "<ellipse cx=\"180\" cy=\"150\" rx=\"150\" ry=\"90\" fill=\"#7DF9FF\" opacity=\"0.18\"/>"
            + Circle(180, 120, 70, "#DDF3FF").Replace("fill=\"#DDF3FF\"", "fill=\"#DDF3FF\" fill-opacity=\"0.8\"")
            + Circle(180, 118, 38, SKIN) + PathOf("M144,112 Q150,76 180,76 Q212,76 216,112 Q200,94 180,94 Q160,94 144,112 Z", "#7A4A2A")
            + Circle(168, 122, 5, "#2B2D42", false) + Circle(192, 122, 5, "#2B2D42", false)
            + Ellipse(180, 190, 150, 50, "#FF6B6B") + Ellipse(180, 180, 110, 22, "#FFD23F")
            + Circle(90, 195, 12, "#7DF9FF", false) + Circle(180, 210, 12, "#7DF9FF", false) + Circle(270, 195, 12, "#7DF9FF", false)
            + Poly([(130, 235), (160, 235), (150, 290), (120, 290)], "#C9D6E8") + Poly([(200, 235), (230, 235), (240, 290), (210, 290)], "#C9D6E8");
        files.Add(("avatar_ship", Svg(360, 300, ship)));
        // A glass bubble round the head, for the levels under the sea and on the moon.
        files.Add(("avatar_helmet", Svg(200, 300, "<circle cx=\"100\" cy=\"80\" r=\"66\" fill=\"#DDF3FF\" fill-opacity=\"0.28\" stroke=\"#FFFFFF\" stroke-width=\"6\"/>"
            + "<path d=\"M62,50 Q78,28 104,24\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"8\" stroke-linecap=\"round\" opacity=\"0.9\"/>")));
    }
}
