using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

public class ShapesTests
{
    /// <summary>The most a chord of a circle of radius r with this many segments per quarter strays inside it.</summary>
    private static double QuarterSag(double r, int segments) => r * (1 - Math.Cos(Math.PI / 4 / segments));

    [Fact]
    public void Rounded_corners_stay_within_a_quarter_pixel_of_the_true_curve_with_few_segments()
    {
        for (var r = 0.5f; r <= 400; r *= 1.25f)
        {
            var n = Shapes.CornerSegments(r);
            Assert.InRange(n, 4, 48);
            // Within the tolerance unless the cap of 48 is reached (a corner far larger than any screen's).
            if (n < 48) Assert.True(QuarterSag(r, n) <= Shapes.CURVE_TOLERANCE + 1e-4, $"radius {r}: {n} segments stray {QuarterSag(r, n):F3} px");
            // Not wasteful either: one segment fewer would stray past it (or the floor of 4 holds).
            if (n > 4) Assert.True(QuarterSag(r, n - 1) > Shapes.CURVE_TOLERANCE, $"radius {r}: {n - 1} segments would do");
        }
        // The cards of an exercise (20 px at 1280 × 720) and the big card (40 px) get 5 and 8, where 10 and 20 were drawn.
        Assert.Equal(5, Shapes.CornerSegments(20));
        Assert.Equal(8, Shapes.CornerSegments(40));
    }

    [Theory]
    [InlineData(0, 0, 1733, 347)]  // a wide hill of the backdrop
    [InlineData(10, 20, 100, 100)] // a mascot's eye
    [InlineData(5, 5, 7, 7)]       // a dot
    [InlineData(0, 0, 40, 300)]    // tall
    public void An_ellipse_strip_lies_on_the_ellipse_and_covers_it_slice_by_slice(float x, float y, float w, float h)
    {
        var rect = new Rect(x, y, w, h);
        var points = Shapes.Buffer(2 * (Shapes.EllipseSegments(w / 2, h / 2) / 2 + 1));
        var count = Shapes.EllipseStrip(rect, points);
        Assert.True(count >= 8 && count % 2 == 0);
        var (c, rx, ry) = (rect.center, w / 2, h / 2);
        for (var i = 0; i < count; i++)
        {
            var p = (points[i] - c) / new Vector2(rx, ry);
            Assert.InRange(p.LengthSquared(), 1 - 1e-3, 1 + 1e-3);
        }
        for (var i = 0; i < count; i += 2)
        {
            // Each slice runs straight down from the top edge to the bottom one.
            Assert.Equal(points[i].X, points[i + 1].X, 3);
            Assert.Equal(c.Y - points[i].Y, points[i + 1].Y - c.Y, 2);
            if (i > 0) Assert.True(points[i].X < points[i - 2].X, "the slices go right to left");
        }
        // It reaches both ends and the top and bottom.
        Assert.Equal(rect.xMax, points[0].X, 2);
        Assert.Equal(rect.x, points[count - 1].X, 2);
        Assert.Equal(rect.y, points.Take(count).Min(p => p.Y), 2);
        Assert.Equal(rect.yMax, points.Take(count).Max(p => p.Y), 2);
        // Between two points the edge strays no more than the tolerance (the widest hill keeps its former 96 segments).
        var worst = 0.0;
        for (var i = 2; i < count; i += 2)
        {
            var mid = (points[i] + points[i - 2]) / 2 - c;
            var onCurve = mid / MathF.Sqrt((mid.X / rx) * (mid.X / rx) + (mid.Y / ry) * (mid.Y / ry));
            worst = Math.Max(worst, (onCurve - mid).Length());
        }
        Assert.True(worst <= (w > 1000 ? 0.5 : Shapes.CURVE_TOLERANCE + 0.02), $"the edge strays {worst:F3} px");
    }
}

public class DiscFieldTests
{
    [Fact]
    public void The_disc_field_is_half_on_the_inscribed_circle_and_falls_off_evenly_across_it()
    {
        const int size = 128;
        var field = Shapes.DiscField(size);
        byte Alpha(int x, int y) => field[(y * size + x) * 4 + 3];
        // Row through the middle: the circle crosses it at the square's left and right edges.
        var middle = size / 2;
        Assert.InRange(Alpha(0, middle), 120, 135);
        Assert.InRange(Alpha(size - 1, middle), 120, 135);
        Assert.Equal(255, Alpha(middle, middle));
        // The square's corner lies well outside the circle.
        Assert.InRange(Alpha(0, 0), 0, 40);
        // Inward from the edge the field rises by the same step each texel (a distance, not a blur), until it is full.
        var steps = Enumerable.Range(1, 10).Select(x => Alpha(x, middle) - Alpha(x - 1, middle)).ToList();
        Assert.All(steps, d => Assert.InRange(d, 3, 5));
        // The same distance from the centre gives the same value in any direction.
        Assert.Equal(Alpha(middle, 5), Alpha(5, middle - 1), 2f);
        // Colour is white everywhere: the drawn colour comes from the vertices.
        Assert.All(Enumerable.Range(0, size * size), i => Assert.Equal(255, field[i * 4]));
    }
}
