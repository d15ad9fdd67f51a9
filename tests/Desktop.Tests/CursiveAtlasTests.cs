/*
 * Checks that cursive letters, whose thin joins can break when drawn at a fixed size, come out as
 * one connected stroke, and that the atlases holding them survive storage and scaling. The shape
 * counter and the signed distance are first tested on tiny hand-made pictures. The real font is
 * then built into a widened pair, a plain atlas and a distance field, and compared with the stock
 * rasterisation of the same letters. The remaining tests cover the file format, the cache key and
 * the mipmaps. Each test builds its own atlases, so they share only the letter list.
 */
using Pimbarello.Desktop.Rendering;
using Pimbarello.Desktop.Screens;

namespace Pimbarello.Desktop.Tests;

public class CursiveAtlasTests
{
    /// <summary>
    /// Lays the rows end to end, one byte a pixel. The rows must be equally long, because the
    /// length of the first is passed on as the width of the whole picture.
    /// </summary>
    private static byte[] Picture(params string[] rows) =>
        rows.SelectMany(r => r.Select(c => c == '#' ? (byte)255 : c == '+' ? (byte)100 : (byte)0)).ToArray();

    [Theory]
    [InlineData(1, 128, new[] { "##..", ".#..", "..#." })]            // corners touch: one stroke
    [InlineData(2, 128, new[] { "##...", ".....", "..##." })]          // a row of paper between: two
    [InlineData(1, 64, new[] { "#+#" })]                               // a faint pixel still joins at a low threshold
    [InlineData(2, 128, new[] { "#+#" })]                              // but not at a high one
    [InlineData(0, 128, new[] { "...", "..." })]
    public void Ink_shapes_are_counted_eight_connected_from_a_threshold(int shapes, int threshold, string[] rows)
    {
        var ink = Picture(rows);
        Assert.Equal(shapes, InkShapes.Count(ink, rows[0].Length, 0, 0, rows[0].Length, rows.Length, (byte)threshold));
    }

    [Fact]
    public void The_signed_distance_is_exact_on_both_sides_of_an_edge()
    {
        // A 3-pixel-wide bar in the middle of 11 columns.
        const int W = 11;
        // The bar runs through all three rows, so in the middle row only the left and right edges
        // set the distance.
        var inside = Enumerable.Range(0, W * 3).Select(i => i % W is >= 4 and <= 6).ToArray();
        var d = StrokeAtlas.SignedDistance(inside, W, 3);
        var row = Enumerable.Range(0, W).Select(x => d[W + x]).ToArray();
        // The edge lies halfway between two pixels, hence the halves: column 0 is 4 columns from
        // the bar, giving -(4 - 0.5) = -3.5, and column 5 is 2 from the paper, giving 2 - 0.5 =
        // 1.5.
        Assert.Equal(new[] { -3.5f, -2.5f, -1.5f, -0.5f, 0.5f, 1.5f, 0.5f, -0.5f, -1.5f, -2.5f, -3.5f }, row);
    }

    private static (FontAtlas Plain, FontAtlas Field, float EmPerCell, byte[] Bytes) Widened()
    {
        var bytes = File.ReadAllBytes(Repo.File("assets/fonts/" + FontLibrary.CURSIVE_FILE));
        var metrics = FontMetrics.Read(bytes);
        var (plain, field) = StrokeAtlas.Build(bytes, Letters, 1 / metrics.Height, FontLibrary.BASE_SIZE, FontLibrary.CURSIVE_FIELD_SIZE, FontLibrary.CURSIVE_WIDEN_EM, 4);
        return (plain, field, 1 / metrics.Height, bytes);
    }

    /// <summary>The small letters a keyboard key shows, each one stroke in the font.</summary>
    private static readonly int[] Letters = "abcdeghlmnopqrsuvwxy".Select(c => (int)c).ToArray();

    /// <summary>
    /// Counts only inside the glyph's own rectangle, so neighbours in the atlas add nothing. Single
    /// throws if the letter is missing or present twice.
    /// </summary>
    private static int Shapes(FontAtlas atlas, int codepoint, byte threshold)
    {
        var g = atlas.Glyphs.Single(x => x.Codepoint == codepoint);
        return InkShapes.Count(atlas.Alpha, atlas.Width, (int)g.X, (int)g.Y, (int)g.Width, (int)g.Height, threshold);
    }

    /// <summary>
    /// A letter with a separate dot, such as i, would count as two shapes, so it cannot join the
    /// shared list.
    /// </summary>
    [Fact]
    public void Widened_cursive_letters_are_one_stroke_in_both_atlases_where_the_plain_rasterisation_breaks_them()
    {
        var (plain, field, _, bytes) = Widened();
        // The field's inside is where its value passes 128; the plain atlas is read as the screen shows it, faint ink included.
        Assert.All(Letters, c => Assert.Equal(1, Shapes(plain, c, CursiveCheck.RENDERED_INK)));
        Assert.All(Letters, c => Assert.Equal(1, Shapes(field, c, 128)));

        // The rasteriser's own distance field at the same size loses the hairlines: the fault being mended.
        var stock = FontAtlas.Rasterise(bytes, FontLibrary.CURSIVE_FIELD_SIZE, Letters, distanceField: true, padding: 4);
        var broken = Letters.Where(c => Shapes(stock, c, 128) > 1).Select(c => (char)c).ToArray();
        // Keeps the test meaningful: if the stock field held these letters together, the checks
        // above would pass without any widening.
        Assert.True(broken.Length >= 3, "the stock field keeps the hairlines; broken only: " + new string(broken));
    }

    [Fact]
    public void Widening_keeps_the_letters_advance_and_line_place()
    {
        var (plain, _, _, bytes) = Widened();
        var stock = FontAtlas.Rasterise(bytes, FontLibrary.BASE_SIZE, Letters, distanceField: false, padding: 4);
        foreach (var c in Letters)
        {
            var a = plain.Glyphs.Single(g => g.Codepoint == c);
            var b = stock.Glyphs.Single(g => g.Codepoint == c);
            // Both atlases are made at BASE_SIZE, so their numbers compare directly, and the
            // advance may move by one pixel at most.
            Assert.InRange(a.AdvanceX, b.AdvanceX - 1, b.AdvanceX + 1);
            // The widened picture holds the stock one, a little larger all round.
            Assert.True(a.OffsetX <= b.OffsetX && a.OffsetY <= b.OffsetY, $"{(char)c} starts inside the stock glyph");
            // Checked as well as the offsets, since a glyph merely shifted up and left would pass
            // those alone.
            Assert.True(a.OffsetX + a.Width >= b.OffsetX + b.Width && a.OffsetY + a.Height >= b.OffsetY + b.Height, $"{(char)c} ends inside the stock glyph");
        }
    }

    [Fact]
    public void A_kept_atlas_reads_back_the_same_and_a_damaged_or_foreign_file_is_refused()
    {
        // Glyph b ends at 2 + 2 = 4, exactly the atlas width, so a glyph touching the border must
        // still be accepted.
        var atlas = new FontAtlas(64, 2, 4, 3, new[] { new AtlasGlyph('a', 1, -2, 30, 0, 0, 2, 3), new AtlasGlyph('b', 0, 0, 28, 2, 0, 2, 2) },
            Enumerable.Range(0, 12).Select(i => (byte)(i * 20)).ToArray());
        using var file = new MemoryStream();
        atlas.Write(file);
        var bytes = file.ToArray();

        var back = FontAtlas.Read(new MemoryStream(bytes))!;
        Assert.Equal((atlas.BaseSize, atlas.Padding, atlas.Width, atlas.Height), (back.BaseSize, back.Padding, back.Width, back.Height));
        Assert.Equal(atlas.Glyphs, back.Glyphs);
        Assert.Equal(atlas.Alpha, back.Alpha);

        Assert.Null(FontAtlas.Read(new MemoryStream(bytes[..^1])));                     // cut short
        Assert.Null(FontAtlas.Read(new MemoryStream(bytes.Concat(new byte[] { 1 }).ToArray()))); // trailing bytes
        var foreign = (byte[])bytes.Clone();
        // The length stays right, so only a check of the leading bytes can refuse this copy.
        foreign[0] ^= 0xFF;
        Assert.Null(FontAtlas.Read(new MemoryStream(foreign)));
        var outside = (byte[])bytes.Clone();
        // The first glyph's record starts at byte 28 and four 4-byte values precede its x, so a
        // change of layout must move this offset too.
        BitConverter.GetBytes(3f).CopyTo(outside, 28 + 4 * 4);                         // first glyph's x: 3 + 2 > 4 wide
        Assert.Null(FontAtlas.Read(new MemoryStream(outside)));
    }

    [Fact]
    public void The_cache_key_changes_with_the_font_the_size_the_kind_and_the_characters()
    {
        var font = new byte[] { 1, 2, 3 };
        var cps = new[] { 65, 66 };
        var key = FontAtlas.CacheName("F.ttf", font, 128, "plain", cps);
        Assert.StartsWith("F-128-plain-", key);
        Assert.NotEqual(key, FontAtlas.CacheName("F.ttf", new byte[] { 1, 2, 4 }, 128, "plain", cps));
        Assert.NotEqual(key, FontAtlas.CacheName("F.ttf", font, 256, "plain", cps));
        Assert.NotEqual(key, FontAtlas.CacheName("F.ttf", font, 128, "sdf", cps));
        // Same count and same first character, so the key has to depend on the whole list.
        Assert.NotEqual(key, FontAtlas.CacheName("F.ttf", font, 128, "plain", new[] { 65, 67 }));
        // A new array with equal contents must give the same key, or a kept atlas would not be
        // found again.
        Assert.Equal(key, FontAtlas.CacheName("F.ttf", font, 128, "plain", new[] { 65, 66 }));
    }

    [Fact]
    public void The_mipmap_chain_halves_each_level_down_to_one_pixel_averaging_each_square_of_four()
    {
        var atlas = new FontAtlas(64, 0, 4, 2, Array.Empty<AtlasGlyph>(), new byte[] { 0, 255, 100, 100, 255, 0, 100, 101 });
        var (pixels, levels) = atlas.GrayAlphaMipmaps;
        Assert.Equal(3, levels);                                  // 4×2, 2×1, 1×1
        // Each pixel is two bytes, gray then alpha, with the levels back to back from the largest:
        // 8 + 2 + 1 = 11 pixels.
        var alpha = pixels.Where((_, i) => i % 2 == 1).ToArray();
        Assert.True(pixels.Where((_, i) => i % 2 == 0).All(g => g == 255));
        // The left square gives (0 + 255 + 255 + 0) / 4 = 127.5, rounded to 128, the right one
        // 100.25, rounded to 100. The last level has just those two to average: 114.
        Assert.Equal(new byte[] { 0, 255, 100, 100, 255, 0, 100, 101, 128, 100, 114 }, alpha);
    }
}
