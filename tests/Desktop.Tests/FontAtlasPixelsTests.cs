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
        foreach (var order in new[] { "plain", "mipmapped", "plain then mipmapped", "mipmapped then plain" })
        {
            var atlas = Atlas(out var alpha);
            if (order.StartsWith("plain", StringComparison.Ordinal)) atlas.PrepareUpload(); else atlas.PrepareMipmappedUpload();
            if (order.Contains("then mipmapped", StringComparison.Ordinal)) atlas.PrepareMipmappedUpload();
            if (order.Contains("then plain", StringComparison.Ordinal)) atlas.PrepareUpload();

            Assert.Equal(alpha, atlas.Alpha);
            var pairs = alpha.SelectMany(a => new byte[] { 255, a }).ToArray();
            Assert.Equal(pairs, atlas.GrayAlpha);
            var (mipmaps, levels) = atlas.GrayAlphaMipmaps;
            Assert.Equal(3, levels); // 5×3, 2×1, 1×1
            Assert.Equal(pairs, mipmaps[..pairs.Length]);
            // The 2×1 level averages 2×2 blocks of the first: (3, 20, 88, 105) and (37, 54, 122, 139).
            Assert.Equal(new byte[] { 255, 54, 255, 88 }, mipmaps[pairs.Length..(pairs.Length + 4)]);
        }
    }
}
