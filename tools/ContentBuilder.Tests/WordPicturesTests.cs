/*
 * Tests how a word leads to its SVG: through an emoji's code points, through a drawing of our own,
 * or through a default when the table has no row for it. Each file test writes a words.tsv or
 * drawings into a temporary ContentFolder, loads WordPictures from it and asks for drawings or
 * runs the import.
 */
using Pimbarello.ContentBuilder.Pictures;
using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Tests;

public class WordPicturesTests
{
    /// <summary>
    /// Names are lower-case hex code points joined by "-". When fe0f is present, the name without
    /// it comes first, then the full one: "2600", then "2600-fe0f". The joiner 200d is always kept,
    /// and plain letters give no names.
    /// </summary>
    [Theory]
    [InlineData("🐱", new[] { "1f431.svg" })]
    [InlineData("☀️", new[] { "2600.svg", "2600-fe0f.svg" })]
    [InlineData("👩‍👧", new[] { "1f469-200d-1f467.svg" })]
    [InlineData("0️⃣", new[] { "30-20e3.svg", "30-fe0f-20e3.svg" })]
    [InlineData("cat", new string[0])]
    public void Drawings_are_found_by_code_points_with_and_without_the_variation_selector(string emoji, string[] names) =>
        Assert.Equal(names, WordPictures.FileNames(emoji));

    [Fact]
    public void A_word_without_its_drawing_stops_the_build_and_says_how_to_import_it()
    {
        using var folder = new ContentFolder().Write("content/pictures/words.tsv", "chat\t🐱\nchien\t🐶\n");
        var pictures = WordPictures.Load(folder.Paths.PictureTable, folder.Paths.Drawings);

        Assert.EndsWith("1f431.svg", pictures.DrawingFor("chat"));
        // "tapis" has no row, so it falls back to 1f50a.svg. "chien" has a row but no drawing, and
        // that must throw instead of using the fallback.
        Assert.EndsWith("1f50a.svg", pictures.DrawingFor("tapis"));
        var e = Assert.Throws<ContentException>(() => pictures.DrawingFor("chien"));
        Assert.Contains("import-pictures", e.Message);
    }

    [Fact]
    public void A_word_marked_drawn_uses_our_own_drawing_and_needs_it()
    {
        // Both words are marked drawn but only tapis has its file, so gomme shows that the error
        // names the missing SVG.
        using var folder = new ContentFolder()
            .Write("content/pictures/words.tsv", "tapis\tdrawn\ngomme\tdrawn\n")
            .Write("content/pictures/drawn/tapis.svg", "<svg>rug</svg>");
        var pictures = WordPictures.Load(folder.Paths.PictureTable, folder.Paths.Drawings);

        Assert.Equal(Path.Combine(folder.Paths.Root, "content", "pictures", "drawn", "tapis.svg"), pictures.DrawingFor("tapis"));
        Assert.True(pictures.HasOwnPicture("tapis"));
        Assert.Contains("gomme.svg", Assert.Throws<ContentException>(() => pictures.DrawingFor("gomme")).Message);
        // The marker shares the column with emojis. If it were listed among them, it would be
        // treated as one.
        Assert.DoesNotContain(WordPictures.DRAWN, pictures.Emojis);
    }

    [Fact]
    public void Import_copies_the_drawings_the_table_needs_and_drops_the_others()
    {
        // One stale drawing is already in place, and the package holds two that are needed plus a
        // dog that is not.
        using var folder = new ContentFolder()
            .Write("content/pictures/twemoji/1f999.svg", "<svg>old</svg>")
            .Write("package/1f431.svg", "<svg>new cat</svg>")
            .Write("package/1f50a.svg", "<svg>listen</svg>")
            .Write("package/1f436.svg", "<svg>dog</svg>");
        var pictures = WordPictures.Load(folder.Paths.PictureTable, folder.Paths.Drawings);

        var kept = pictures.ImportFrom(Path.Combine(folder.Paths.Root, "package"));

        Assert.Equal(["1f431.svg", "1f50a.svg"], kept);
        // The folder must hold exactly the returned names, which shows both that 1f999.svg was
        // deleted and that 1f436.svg was not copied.
        Assert.Equal(kept, Directory.GetFiles(folder.Paths.Drawings).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("<svg>new cat</svg>", File.ReadAllText(Path.Combine(folder.Paths.Drawings, "1f431.svg")));
    }
}
