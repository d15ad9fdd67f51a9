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

    [Fact]
    public void An_atlas_read_back_for_the_window_keeps_its_pixels_off_the_collected_heap_and_uploads_the_same_ones()
    {
        // 512×512: large enough that an array of its pixels would show in the bytes allocated.
        var alpha = Enumerable.Range(0, 512 * 512).Select(i => (byte)(i * 7 % 251)).ToArray();
        var written = new FontAtlas(128, 4, 512, 512, new[] { new AtlasGlyph('a', 1, 2, 30, 8, 8, 20, 30) }, (byte[])alpha.Clone());
        var file = new MemoryStream();
        written.Write(file);

        file.Position = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var read = FontAtlas.Read(file, outsideHeap: true)!;
        read.PrepareMipmappedUpload();
        var upload = read.UploadPixels(out var levels);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 512 * 512 / 4, $"{allocated} bytes allocated on the heap");

        Assert.Equal(10, levels); // 512 down to 1
        Assert.Equal(written.AlphaMipmaps.Pixels, upload.ToArray());
        Assert.Equal(alpha, read.Alpha);
        Assert.Equal(written.Glyphs, read.Glyphs);
        read.ReleasePixels();
        Assert.Empty(read.Alpha);
        Assert.Equal(0, read.UploadPixels(out _).Length);
    }

    [Fact]
    public void A_damaged_atlas_file_is_refused_whichever_way_it_is_read()
    {
        var atlas = new FontAtlas(32, 2, 4, 4, Array.Empty<AtlasGlyph>(), new byte[16]);
        var file = new MemoryStream();
        atlas.Write(file);
        var whole = file.ToArray();
        foreach (var outside in new[] { false, true })
        {
            Assert.NotNull(FontAtlas.Read(new MemoryStream(whole), outside));
            Assert.Null(FontAtlas.Read(new MemoryStream(whole[..^3]), outside));        // pixels cut short
            Assert.Null(FontAtlas.Read(new MemoryStream([.. whole, 0]), outside));      // a byte past the end
        }
    }
}
