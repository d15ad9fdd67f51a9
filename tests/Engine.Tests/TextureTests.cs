/*
 * Checks when a Texture2D holds its raw four-byte pixels and when it can drop and rebuild them.
 * One picture is decoded from a bundled PNG, one wraps a caller's array and one is packed. The
 * tests move between ReleasePixels, which lets the bytes go, and the Pixels getter, which brings
 * them back, and read PixelsHeld on the way.
 */
namespace Pimbarello.Engine.Tests;

public class TextureTests
{
    private static byte[] ShippedPng()
    {
        // Climbs from the test binaries towards the root, so the depth of the build output folder
        // does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "bundles", "scenery.bundle");
            if (!File.Exists(path)) continue;
            var bundle = AssetBundle.LoadFromFile(path);
            return bundle.LoadBytes(bundle.AssetPaths.First(p => p.EndsWith(".png", StringComparison.Ordinal)))!;
        }
        throw new FileNotFoundException("scenery.bundle not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_decoded_picture_lets_its_pixels_go_and_gives_the_same_ones_when_read_again()
    {
        var picture = Texture2D.Decode("scenery", ShippedPng());
        // Cloned so that the later comparison is with an independent copy, not with the picture's
        // own array.
        var before = (byte[])picture.Pixels.Clone();
        Assert.True(picture.ReleasePixels());
        Assert.False(picture.PixelsHeld);
        Assert.Equal(before, picture.Pixels);
        Assert.True(picture.PixelsHeld);
        Assert.Equal(before.Length, picture.width * picture.height * 4);
    }

    [Fact]
    public void A_picture_made_from_pixels_alone_keeps_them()
    {
        var pixels = new byte[4 * 4 * 4];
        pixels[5] = 200;
        var frame = new Texture2D("camera", 4, 4, pixels);
        // There is no encoded source to rebuild from, so the release is refused and the caller's
        // own array stays in use.
        Assert.False(frame.ReleasePixels());
        Assert.True(frame.PixelsHeld);
        Assert.Same(pixels, frame.Pixels);
    }

    [Fact]
    public void A_packed_picture_holds_its_pixels_deflated_and_gives_the_same_ones_each_time_they_are_read()
    {
        // Painted art: flat colours, a soft edge, and one row of noise that does not deflate.
        const int size = 128;
        var pixels = new byte[size * size * 4];
        // The fixed seed keeps the noise, and so the deflated size, the same on each run.
        var random = new System.Random(7);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                var inside = (x - 64) * (x - 64) + (y - 64) * (y - 64) < 40 * 40;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = inside ? ((byte)255, (byte)200, (byte)40, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)(x % 7 == 0 ? 30 : 0));
                if (y == 3) pixels[i] = (byte)random.Next(256);
            }
        var picture = Texture2D.Packed("painted", size, size, (byte[])pixels.Clone());

        Assert.False(picture.PixelsHeld);
        // The raw picture is 128 * 128 * 4 = 65536 bytes, so fewer than 8192 may be held.
        Assert.True(picture.HeldWhileReleased < pixels.Length / 8, $"{picture.HeldWhileReleased} bytes held");
        Assert.Equal(pixels, picture.Pixels);
        Assert.True(picture.PixelsHeld);
        Assert.True(picture.ReleasePixels());
        Assert.False(picture.PixelsHeld);
        Assert.Equal(pixels, picture.Pixels);
    }
}
