namespace Pimbarello.Desktop.Screens;

public readonly record struct PictureStats(int Width, int Height, int DistinctColours, float DominantShare);

/// <summary>
/// Tells a rendered screen from a failed one. A window that drew nothing, or only its clear colour, is one
/// flat colour; a real screen has shapes and smooth text edges, so many colours and no colour covering
/// nearly everything.
/// </summary>
public static class PictureCheck
{
    public const int MIN_DISTINCT_COLOURS = 16;
    public const float MAX_DOMINANT_SHARE = 0.97f;

    public static PictureStats Measure(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException("The pixels do not match the picture size.");
        var counts = new Dictionary<uint, int>();
        for (var i = 0; i < width * height; i++)
        {
            // Alpha is ignored: a screenshot's alpha says nothing about what a person sees.
            var key = (uint)(rgba[i * 4] << 16 | rgba[i * 4 + 1] << 8 | rgba[i * 4 + 2]);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return new PictureStats(width, height, counts.Count, (float)counts.Values.Max() / (width * height));
    }

    public static string? Problem(PictureStats s) =>
        s.DistinctColours < MIN_DISTINCT_COLOURS ? $"only {s.DistinctColours} distinct colours"
        : s.DominantShare > MAX_DOMINANT_SHARE ? $"one colour covers {s.DominantShare:P1} of the picture"
        : null;

    /// <summary>Checks PNG files; prints one line per file and returns the number that failed.</summary>
    public static int CheckFiles(IEnumerable<string> paths, TextWriter output)
    {
        var failed = 0;
        foreach (var path in paths)
        {
            string? problem;
            PictureStats stats = default;
            try
            {
                var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                stats = Measure(image.Width, image.Height, image.Data);
                problem = Problem(stats);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                problem = ex.Message;
            }
            if (problem == null)
                output.WriteLine($"ok   {path}: {stats.Width}x{stats.Height}, {stats.DistinctColours} colours, largest {stats.DominantShare:P0}");
            else
            {
                output.WriteLine($"FAIL {path}: {problem}");
                failed++;
            }
        }
        return failed;
    }
}
