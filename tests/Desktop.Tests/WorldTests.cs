/*
 * Tests the path from world objects to the window: the camera maps world units to canvas units,
 * WorldDrawList picks and orders the sprites and then places each as a quad in window pixels. The
 * camera tests check the mapping both ways, its view size and the choice of main camera.
 * AlphaBleed, which prepares a picture's pixels, is tested on its own at the end.
 */
using System.Numerics;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

public class WorldTests
{
    /// <summary>
    /// Four bytes a pixel, all zero; the content is irrelevant here, as the tests use just the
    /// picture's size.
    /// </summary>
    private static Sprite Picture(int w, int h) => new(new Texture2D("p", w, h, new byte[w * h * 4]));

    /// <summary>
    /// The orthographic size is half the visible height, so the default of 5 shows 10 world units
    /// from top to bottom.
    /// </summary>
    private static Camera Eye(Vector2 at, float size = 5)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.transform.localPosition = at;
        camera.orthographicSize = size;
        return camera;
    }

    /// <summary>
    /// In the last row x is 960 − 1 × 108 = 852 and y is 540 + 2.5 × 108 = 810.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 960f, 540f)]     // the camera's centre is the canvas centre
    [InlineData(5f, 0f, 1500f, 540f)]    // 1080 canvas units over 10 world units: 108 per unit
    [InlineData(0f, 5f, 960f, 0f)]       // world y goes up, canvas y goes down
    [InlineData(-1f, -2.5f, 852f, 810f)]
    public void The_camera_maps_world_points_to_canvas_points_and_back(float wx, float wy, float cx, float cy)
    {
        using var host = new HeadlessHost();
        var camera = Eye(Vector2.Zero);
        var canvas = camera.WorldToCanvasPoint(new Vector2(wx, wy));
        Assert.Equal(cx, canvas.X, 3);
        Assert.Equal(cy, canvas.Y, 3);
        var back = camera.CanvasToWorldPoint(canvas);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void A_moved_camera_on_a_wider_window_sees_more_world_sideways_only()
    {
        using var host = new HeadlessHost();
        var camera = Eye(new Vector2(10, 1));
        // The scale follows the height, so it stays at 1080 / 10 = 108 per unit, and the extra
        // width shows 2400 / 108 ≈ 22.2 units instead of 17.8.
        camera.ApplyViewSize(new Vector2(2400, 1080));
        var (min, size) = camera.VisibleWorld;
        Assert.Equal(new Vector2(2400f / 108, 10), size);
        Assert.Equal(10 - size.X / 2, min.X, 3);
        Assert.Equal(-4, min.Y, 3);
        Assert.Equal(new Vector2(1200, 540), camera.WorldToCanvasPoint(new Vector2(10, 1)));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.main);
        var first = Eye(Vector2.Zero);
        var tagged = Eye(Vector2.One);
        Assert.Same(first, Camera.main);
        // The tag is set after both cameras exist, so the choice has to follow a later change of
        // tag.
        tagged.tag = Camera.MAIN_CAMERA_TAG;
        Assert.Same(tagged, Camera.main);
    }

    [Fact]
    public void Pictures_paint_by_sorting_order_then_creation_and_land_where_the_camera_puts_them()
    {
        using var host = new HeadlessHost();
        var camera = Eye(Vector2.Zero);
        SpriteRenderer Put(string name, int order, Vector2 at)
        {
            var r = new GameObject(name).AddComponent<SpriteRenderer>();
            r.sprite = Picture(200, 100);
            r.sortingOrder = order;
            r.transform.localPosition = at;
            return r;
        }
        var front = Put("Front", 3, Vector2.Zero);
        var back = Put("Back", -1, Vector2.Zero);
        var midA = Put("MidA", 0, Vector2.Zero);
        var midB = Put("MidB", 0, Vector2.Zero);
        var hidden = Put("Hidden", 9, Vector2.Zero);
        hidden.gameObject.SetActive(false);
        var blank = Put("Blank", 9, Vector2.Zero);
        blank.sprite = null;

        // Hidden and Blank have the highest order and would come last, but an inactive object or
        // one without a sprite is left out. MidA and MidB share order 0 and keep the order they
        // were created in.
        Assert.Equal(new[] { back, midA, midB, front }, WorldDrawList.Build(host.Runtime));

        // Under a scaled, turned parent: 2 × 1 world units, doubled, at (1, 1), turned 30° + 15°.
        var parent = new GameObject("Parent");
        parent.transform.localRotation = 30;
        parent.transform.localScale = new Vector2(2, 2);
        front.gameObject.SetParent(parent);
        front.transform.localRotation = 15;
        // Sets the world position after parenting, so the parent's scale and turn do not move the
        // sprite away from (1, 1); size and rotation still combine with the parent's.
        front.transform.position = new Vector2(1, 1);
        var quad = WorldDrawList.Place(camera, front, 0.5f);
        // The 200 × 100 picture measures 2 × 1 units, doubled to 4 × 2, then 108 canvas units each
        // and half of that in window pixels: 216 × 108.
        Assert.Equal(new Vector2(4, 2) * 108 * 0.5f, quad.Size);
        Assert.Equal((960 + 108) * 0.5f, quad.Center.X, 2);
        Assert.Equal((540 - 108) * 0.5f, quad.Center.Y, 2);
        // The turns add up to 45°, and the sign flips because y points down on the screen.
        Assert.Equal(-45, quad.ScreenRotation, 3);
    }

    /// <summary>
    /// Filtering blends neighbouring pixels, so the colour stored under a transparent one can show
    /// at an edge; Apply changes those hidden colours and keeps their alpha at 0.
    /// </summary>
    [Fact]
    public void Colour_spreads_into_transparent_pixels_without_changing_what_shows()
    {
        // 4 × 1: one opaque red pixel, a half-transparent blue one, then two transparent black ones.
        var pixels = new byte[] { 255, 0, 0, 255, 0, 0, 255, 128, 0, 0, 0, 0, 0, 0, 0, 0 };
        var bled = AlphaBleed.Apply(pixels, 4, 1);
        Assert.Equal(pixels[..8], bled[..8]);                        // visible pixels untouched
        Assert.Equal(new byte[] { 0, 0, 255, 0 }, bled[8..12]);       // nearest visible colour, still transparent
        Assert.Equal(new byte[] { 0, 0, 255, 0 }, bled[12..16]);      // and on outwards
        // Byte 10 is the blue value of the third pixel, which is 255 in the result, so a change
        // made in place would show here.
        Assert.Equal(0, pixels[10]);                                  // the picture itself is left alone

        // With no visible pixel there is no colour to spread, and the picture comes back
        // unchanged.
        var empty = new byte[16];
        Assert.Equal(empty, AlphaBleed.Apply(empty, 2, 2));
    }
}
