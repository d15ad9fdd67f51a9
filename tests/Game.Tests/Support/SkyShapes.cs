using System.Globalization;
using System.Text.RegularExpressions;
using Pimbarello.Engine;

namespace Pimbarello.Game.Tests.Support;

/// <summary>
/// The suns, planets and rings drawn in a world's level sky (content/pictures/scenery/WORLD_sky.svg), as boxes on
/// the canvas where a picture of that sky is stretched over a rectangle: what must never peek out from under a
/// label. Stars, bubbles, clouds and smoke are not counted.
/// </summary>
public static partial class SkyShapes
{
    private const float SKY_WIDTH = 2000, SKY_HEIGHT = 550;

    [GeneratedRegex("<circle cx=\"([0-9.]+)\" cy=\"([0-9.]+)\" r=\"([0-9.]+)\"")]
    private static partial Regex Circle();

    [GeneratedRegex("<ellipse(?: opacity=\"[0-9.]+\")? cx=\"([0-9.]+)\" cy=\"([0-9.]+)\" rx=\"([0-9.]+)\" ry=\"([0-9.]+)\" ")]
    private static partial Regex Ellipse();

    public static List<(string What, Rect Box)> On(string world, Rect picture)
    {
        var svg = File.ReadAllText(RepoFiles.PathOf("content", "pictures", "scenery", world + "_sky.svg"));
        static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);
        var shapes = new List<(string, float, float, float, float)>();
        foreach (Match m in Circle().Matches(svg))
            if (F(m.Groups[3]) >= 20) shapes.Add(("circle", F(m.Groups[1]), F(m.Groups[2]), F(m.Groups[3]), F(m.Groups[3])));
        // A planet's ring is an ellipse around its centre; the other ellipses are clouds and smoke.
        var bodies = shapes.ToList();
        foreach (Match m in Ellipse().Matches(svg))
            if (bodies.Any(b => b.Item2 == F(m.Groups[1]) && b.Item3 == F(m.Groups[2])))
                shapes.Add(("ring", F(m.Groups[1]), F(m.Groups[2]), F(m.Groups[3]), F(m.Groups[4])));
        var (sx, sy) = (picture.width / SKY_WIDTH, picture.height / SKY_HEIGHT);
        return shapes.Select(s => ($"{world} {s.Item1} at {s.Item2},{s.Item3}",
            new Rect(picture.x + (s.Item2 - s.Item4) * sx, picture.y + (s.Item3 - s.Item5) * sy, 2 * s.Item4 * sx, 2 * s.Item5 * sy))).ToList();
    }

    public static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    public static bool Inside(Rect inner, Rect outer, float margin = 0) =>
        inner.x >= outer.x + margin && inner.xMax <= outer.xMax - margin && inner.y >= outer.y + margin && inner.yMax <= outer.yMax - margin;
}
