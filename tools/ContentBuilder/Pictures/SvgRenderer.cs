using Pimbarello.ContentBuilder.Audio;

namespace Pimbarello.ContentBuilder.Pictures;

/// <summary>Turns a drawing into the PNG the game loads.</summary>
internal interface IPictureRenderer
{
    byte[] Render(string svgPath);

    /// <summary>At the size the drawing declares (scenery, avatars and potions have sizes of their own).</summary>
    byte[] RenderAtOwnSize(string svgPath) => Render(svgPath);

    /// <summary>A drawing made by the builder itself (the hand gestures), at the fixed size.</summary>
    byte[] RenderText(string svg)
    {
        string file = Path.Combine(Path.GetTempPath(), $"pimbarello-drawing-{Guid.NewGuid():N}.svg");
        try
        {
            File.WriteAllText(file, svg);
            return Render(file);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/// <summary>
/// rsvg-convert at a fixed size. Its PNG output carries no timestamp, so the same drawing always gives the
/// same bytes.
/// </summary>
internal sealed class RsvgRenderer(string workDirectory) : IPictureRenderer
{
    public const int SIZE = 256;
    private int _counter;

    public byte[] Render(string svgPath) => Run(svgPath, ["-w", SIZE.ToString(), "-h", SIZE.ToString()]);

    public byte[] RenderAtOwnSize(string svgPath) => Run(svgPath, []);

    private byte[] Run(string svgPath, string[] size)
    {
        string png = Path.Combine(workDirectory, $"pic{Interlocked.Increment(ref _counter)}.png");
        try
        {
            ExternalTool.Run("rsvg-convert", [.. size, "-f", "png", "-o", png, svgPath]);
            var bytes = File.ReadAllBytes(png);
            if (bytes.Length < 8 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G')
                throw new InvalidDataException($"{svgPath} did not render to a PNG");
            return bytes;
        }
        finally
        {
            File.Delete(png);
        }
    }
}
