/*
 * Checks the chain of ever smaller pictures that MipChain.Build packs into one RGBA array, largest
 * first: its level count and length, then the averaged pixels.
 */
using Pimbarello.Desktop.Rendering;
using Xunit;

namespace Pimbarello.Desktop.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(4, 2, 3)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1, 1)]
    [InlineData(2000, 1200, 11)]
    public void Every_level_down_to_one_pixel_follows_the_picture(int width, int height, int levels)
    {
        var (pixels, count) = MipChain.Build(new byte[width * height * 4], width, height);
        Assert.Equal(levels, count);
        var (expected, w, h) = (0, width, height);
        // Sides halve rounding down and stop at 1: 5x3, 2x1, 1x1 take 60 + 8 + 4 = 72 bytes.
        for (var i = 0; i < levels; i++) { expected += w * h * 4; (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2)); }
        Assert.Equal(expected, pixels.Length);
    }

    [Fact]
    public void Each_level_is_the_box_average_of_the_one_above()
    {
        // 4x2: the left square opaque red, the right square transparent white.
        var rgba = new byte[4 * 2 * 4];
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 4; x++)
            {
                var i = (y * 4 + x) * 4;
                if (x < 2) { rgba[i] = 255; rgba[i + 3] = 255; }
                else { rgba[i] = rgba[i + 1] = rgba[i + 2] = 255; }
            }
        var (pixels, _) = MipChain.Build(rgba, 4, 2);
        Assert.Equal(rgba, pixels[..32]);
        // The 2x1 level follows the first 32 bytes. Colour isn't weighted by alpha, so transparent
        // white stays 255. In the last level 127.5 rounds up to 128.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 255, 255, 0 }, pixels[32..40]);
        // 1x1: red 255; green and blue (0 + 255 + 2) / 4; alpha the same.
        Assert.Equal(new byte[] { 255, 128, 128, 128 }, pixels[40..44]);
    }
}
