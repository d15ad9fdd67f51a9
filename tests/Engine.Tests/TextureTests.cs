namespace Pimbarello.Engine.Tests;

public class TextureTests
{
    private static byte[] ShippedPng()
    {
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
        Assert.False(frame.ReleasePixels());
        Assert.True(frame.PixelsHeld);
        Assert.Same(pixels, frame.Pixels);
    }
}
