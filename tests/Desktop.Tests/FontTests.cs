/*
 * Checks the font reader against font files found on disk and against junk bytes, and checks the
 * set of characters loaded for French. Metrics are compared in ems, that is, font units divided by
 * units per em: 2500 / 2048 is about 1.2207.
 */
using Pimbarello.Desktop.Rendering;

namespace Pimbarello.Desktop.Tests;

public class FontTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds assets/fonts, so the tests don't
    /// depend on the build output's depth.
    /// </summary>
    private static string FontFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "fonts", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"assets/fonts/{name} not found above {AppContext.BaseDirectory}");
    }

    [Theory]
    [InlineData("Andika-Regular.ttf", 2500 / 2048f, 800 / 2048f)]
    [InlineData("Andika-Bold.ttf", 2500 / 2048f, 800 / 2048f)]
    [InlineData("Ecolier-court.ttf", 0.741f, 0.482f)]
    public void Reads_the_shipped_fonts_vertical_metrics_in_ems(string file, float ascent, float descent)
    {
        var m = FontMetrics.Read(File.ReadAllBytes(FontFile(file)));
        Assert.Equal(ascent, m.Ascent, 4);
        Assert.Equal(descent, m.Descent, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(400)]
    public void Refuses_what_is_not_a_font(int length)
    {
        // The cast wraps at 256, giving a repeatable pattern; length 0 covers the empty file.
        var junk = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        Assert.Throws<InvalidDataException>(() => FontMetrics.Read(junk));
    }

    [Fact]
    public void The_loaded_characters_cover_written_french()
    {
        const string french = "àâäçéèêëîïôöùûüÿœæ ÀÂÄÇÉÈÊËÎÏÔÖÙÛÜŸŒÆ « » ’ ‘ “ ” – — … € ° ! ? ; : ' \" 0123456789 azAZ";
        // The set drops duplicates, so comparing its size with the full list's exposes a repeated
        // codepoint.
        var loaded = FrenchCodepoints.All.ToHashSet();
        var missing = french.EnumerateRunes().Where(r => !loaded.Contains(r.Value)).Select(r => r.ToString()).ToArray();
        Assert.Empty(missing);
        Assert.Equal(loaded.Count, FrenchCodepoints.All.Length); // each loaded once
    }
}
