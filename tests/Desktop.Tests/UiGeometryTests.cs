/*
 * Pins down the pure layout arithmetic of UiGeometry: fitting a picture by its aspect, cutting a
 * partial fill, turning a corner radius into a roundness, and placing lines of text by anchor.
 * These tests pass rectangles and compare exact results, with y growing downwards. The last one
 * needs a headless host, because Turns walks the parents of a real object and reads their laid-out
 * rectangles.
 */
using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

public class UiGeometryTests
{
    /// <summary>
    /// Aspect is width over height. In the first row the full width of 400 gives a height of 400 /
    /// 2 = 200, and the 100 left over is split into two bands of 50. The box starts at (10, 20) so
    /// that a forgotten offset would show.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 2f, 0, 50, 400, 200)]   // a wide picture in a squarer box: bands above and below
    [InlineData(400, 300, 0.5f, 125, 0, 150, 300)] // a tall picture: bands left and right
    [InlineData(400, 200, 2f, 0, 0, 400, 200)]     // the box's own shape fills it
    public void Kept_proportions_centre_the_picture_in_its_box(float w, float h, float aspect, float x, float y, float ew, float eh) =>
        Assert.Equal(new Rect(10 + x, 20 + y, ew, eh), UiGeometry.FitAspect(new Rect(10, 20, w, h), aspect));

    /// <summary>
    /// Fill returns where to draw and which part of the picture to take, in fractions. Both are cut
    /// alike, so the picture is cropped and not squeezed: a quarter of a vertical fill starts 75
    /// down the box and at 0.75 of the source.
    /// </summary>
    [Fact]
    public void Horizontal_fills_show_the_left_part_and_vertical_fills_the_bottom_part()
    {
        var box = new Rect(100, 100, 200, 100);
        Assert.Equal((new Rect(100, 100, 50, 100), new Rect(0, 0, 0.25f, 1)), UiGeometry.Fill(box, FillMethod.Horizontal, 0.25f));
        Assert.Equal((new Rect(100, 175, 200, 25), new Rect(0, 0.75f, 1, 0.25f)), UiGeometry.Fill(box, FillMethod.Vertical, 0.25f));
        // Amounts outside 0 to 1 are clamped: 3 gives the full box and −1 a width of zero.
        Assert.Equal(box, UiGeometry.Fill(box, FillMethod.Vertical, 3f).Dest);
        Assert.Equal(0, UiGeometry.Fill(box, FillMethod.Horizontal, -1f).Dest.width);
    }

    /// <summary>
    /// For a 200 × 100 box half the short side is 50, so a radius of 25 gives 0.5, and 80 would
    /// give 1.6 but stops at 1. A box with no width gives 0, where a plain division would have a
    /// zero divisor.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 25, 0.5f)]
    [InlineData(200, 100, 80, 1f)]   // more than half the short side is a full semicircle end
    [InlineData(200, 100, 0, 0f)]
    [InlineData(0, 100, 10, 0f)]
    public void Corner_radius_becomes_a_fraction_of_half_the_short_side(float w, float h, float radius, float roundness) =>
        Assert.Equal(roundness, UiGeometry.Roundness(new Rect(0, 0, w, h), radius), 3);

    /// <summary>
    /// The free space is 200 − 60 = 140 across and 100 − 40 = 60 down; centred anchors take half of
    /// it, right and lower ones all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 70, 0)]
    [InlineData(TextAnchor.UpperRight, 140, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 30)]
    [InlineData(TextAnchor.MiddleCenter, 70, 30)]
    [InlineData(TextAnchor.MiddleRight, 140, 30)]
    [InlineData(TextAnchor.LowerLeft, 0, 60)]
    [InlineData(TextAnchor.LowerCenter, 70, 60)]
    [InlineData(TextAnchor.LowerRight, 140, 60)]
    public void Text_blocks_sit_where_their_anchor_says(TextAnchor anchor, float x, float y)
    {
        // A 60-wide line in a 200 × 100 box; two lines of a 40-high block (20 apart, glyph box 20).
        var box = new Rect(0, 0, 200, 100);
        Assert.Equal((x, y), UiGeometry.LinePosition(box, anchor, 60, 0, 2, 20, 20));
        Assert.Equal((x, y + 20), UiGeometry.LinePosition(box, anchor, 60, 1, 2, 20, 20));
    }

    [Fact]
    public void Turned_objects_turn_what_they_hold_around_their_own_pivots_outermost_first()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var card = GameObject.CreateUI("Card", canvas);
        card.rectTransform!.Place(Vector2.Zero, new Vector2(100, 200), new Vector2(300, 400), new Vector2(0.5f, 0.5f));
        var still = GameObject.CreateUI("Still", card);
        still.rectTransform!.Stretch();
        var star = GameObject.CreateUI("Star", still);
        star.rectTransform!.Place(Vector2.Zero, new Vector2(10, 20), new Vector2(40, 40), Vector2.Zero);
        host.Step();

        // Objects with no rotation add no entry, which is also why Still is missing from the list
        // further down.
        Assert.Empty(UiGeometry.Turns(star, 0.5f));

        card.rectTransform.localRotation = 30;
        star.rectTransform.localRotation = -90;
        var turns = UiGeometry.Turns(star, 0.5f);
        // The card's pivot is its centre, the star's its top-left corner; both halved into window pixels.
        Assert.Equal(new[] { (new Vector2(100, 200) * 0.5f, 30f), (new Vector2(-40, 20) * 0.5f, -90f) }, turns);
    }
}
