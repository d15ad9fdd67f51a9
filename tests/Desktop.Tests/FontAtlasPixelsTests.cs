using Pimbarello.Desktop.Rendering;

namespace Pimbarello.Desktop.Tests;

public sealed class FontAtlasPixelsTests
{
    private static FontAtlas Atlas(out byte[] alpha)
    {
        // 5×3: odd sizes, so the smaller levels round down, and every value differs.
        alpha = Enumerable.Range(0, 15).Select(i => (byte)(i * 17 + 3)).ToArray();
        return new FontAtlas(32, 2, 5, 3, Array.Empty<AtlasGlyph>(), (byte[])alpha.Clone());
    }

    [Fact]
    public void An_atlas_prepared_for_upload_gives_back_the_same_pixels_in_every_form()
    {
        foreach (var order in new[] { "as read", "mipmapped", "mipmapped twice", "grey and alpha, then mipmapped" })
        {
            var atlas = Atlas(out var alpha);
            if (order.StartsWith("grey", StringComparison.Ordinal)) _ = atlas.GrayAlpha;
            if (order.Contains("mipmapped", StringComparison.Ordinal)) atlas.PrepareMipmappedUpload();
            if (order.EndsWith("twice", StringComparison.Ordinal)) atlas.PrepareMipmappedUpload();

            Assert.Equal(alpha, atlas.Alpha);
            var (chain, levels) = atlas.AlphaMipmaps;
            Assert.Equal(3, levels); // 5×3, 2×1, 1×1
            Assert.Equal(15 + 2 + 1, chain.Length);
            Assert.Equal(alpha, chain[..15]);
            // The 2×1 level averages 2×2 blocks of the first: (3, 20, 88, 105) and (37, 54, 122, 139); the last, those two.
            Assert.Equal(new byte[] { 54, 88, 71 }, chain[15..]);

            var pairs = alpha.SelectMany(a => new byte[] { 255, a }).ToArray();
            Assert.Equal(pairs, atlas.GrayAlpha);
            var (grey, greyLevels) = atlas.GrayAlphaMipmaps;
            Assert.Equal(3, greyLevels);
            Assert.Equal(pairs, grey[..pairs.Length]);
            Assert.Equal(new byte[] { 255, 54, 255, 88, 255, 71 }, grey[pairs.Length..]);
        }
    }

    [Fact]
    public void A_released_atlas_holds_no_pixels_and_a_mipmapped_one_holds_them_once()
    {
        var atlas = Atlas(out var alpha);
        atlas.PrepareMipmappedUpload();
        // The one-byte copy read back from the chain is a copy: writing to it leaves the upload's pixels as they were.
        var copy = atlas.Alpha;
        copy[0] = 0;
        Assert.Equal(alpha[0], atlas.AlphaMipmaps.Pixels[0]);

        atlas.ReleasePixels();
        Assert.Empty(atlas.Alpha);
        Assert.Equal(32, atlas.BaseSize);
    }

    [Fact]
    public void Without_a_window_the_one_byte_texture_form_is_refused_so_the_grey_and_alpha_form_is_used()
    {
        // No OpenGL context is current in a test: whatever the library answers, the swizzle cannot be confirmed.
        Assert.False(AlphaOnlyTexture.Apply(1));
        Assert.False(AlphaOnlyTexture.Apply(0));
    }
}
