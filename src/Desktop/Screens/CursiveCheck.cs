using System.Text;
using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;
using Raylib_cs;

namespace Pimbarello.Desktop.Screens;

/// <summary>
/// Renders the cursive sheet at each checked size through the window's own text drawing and checks that
/// every letter's ink is as many shapes as the font's outline has: a hairline that breaks adds shapes.
/// The sheets are written as PNG files for a person to look at.
/// </summary>
internal static class CursiveCheck
{
    /// <summary>Ink at least this dark joins a shape: a faint hairline still joins, a gap of paper does not.</summary>
    public const byte RENDERED_INK = 48;
    /// <summary>
    /// The outline's shapes are counted on a large rasterisation, where any pixel the outline covers in part
    /// is inside: there even the thinnest hairline is a connected run of pixels.
    /// </summary>
    public const byte OUTLINE_INK = 16;
    /// <summary>Line-box height of the large rasterisation the outline is read from.</summary>
    private const int OUTLINE_SIZE = 1024;

    /// <summary>Shapes of each letter's outline, read from the font file itself; letters the font lacks are left out.</summary>
    public static unsafe Dictionary<int, int> OutlineShapes(byte[] fontBytes, string letters)
    {
        var metrics = FontMetrics.Read(fontBytes);
        var composed = FontLibrary.CursiveComposed.ToDictionary(c => c.Letter);
        var codepoints = letters.EnumerateRunes().Select(r => r.Value)
            .Concat(composed.Values.SelectMany(c => new[] { c.First, c.Second }))
            .Where(c => !composed.ContainsKey(c)).Distinct().ToArray();
        var result = new Dictionary<int, int>();
        fixed (byte* data = fontBytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, fontBytes.Length, OUTLINE_SIZE, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) throw new InvalidDataException("The cursive cannot be read.");
            try
            {
                var byCodepoint = new Dictionary<int, GlyphInfo>();
                for (var i = 0; i < codepoints.Length; i++) byCodepoint[codepoints[i]] = glyphs[i];
                var em = OUTLINE_SIZE / metrics.Height;
                foreach (var rune in letters.EnumerateRunes())
                {
                    var parts = composed.TryGetValue(rune.Value, out var c)
                        ? new[] { (byCodepoint[c.First], 0f), (byCodepoint[c.Second], byCodepoint[c.First].AdvanceX - c.Overlap * em) }
                        : new[] { (byCodepoint[rune.Value], 0f) };
                    if (parts.Any(p => p.Item1.Image.Data == null)) continue;
                    // The parts pasted on one line, as they are drawn.
                    var width = (int)(parts.Max(p => p.Item2 + p.Item1.OffsetX + p.Item1.Image.Width) + 4);
                    var height = OUTLINE_SIZE * 2;
                    var ink = new byte[width * height];
                    foreach (var (g, pen) in parts)
                    {
                        var pixels = (byte*)g.Image.Data;
                        for (var y = 0; y < g.Image.Height; y++)
                            for (var x = 0; x < g.Image.Width; x++)
                            {
                                var (tx, ty) = ((int)(pen + g.OffsetX) + x + 2, g.OffsetY + y + OUTLINE_SIZE / 2);
                                if (tx < 0 || ty < 0 || tx >= width || ty >= height) continue;
                                ink[ty * width + tx] = Math.Max(ink[ty * width + tx], pixels[y * g.Image.Width + x]);
                            }
                    }
                    result[rune.Value] = InkShapes.Count(ink, width, 0, 0, width, height, OUTLINE_INK);
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
        return result;
    }

    /// <summary>Needs the window (its GPU context) open. Returns the number of letters drawn broken.</summary>
    public static int Run(FontLibrary fonts, string fontsFolder, string outFolder, TextWriter output)
    {
        Directory.CreateDirectory(outFolder);
        var expected = OutlineShapes(File.ReadAllBytes(Path.Combine(fontsFolder, FontLibrary.CURSIVE_FILE)), CursiveCheckScene.LETTERS);
        var ui = new UiRenderer(fonts, new GpuTextures());
        var broken = 0;
        foreach (var em in CursiveCheckScene.Sizes)
        {
            var (columns, sheet) = CursiveCheckScene.Sheet(em);
            var (w, h) = ((int)MathF.Ceiling(sheet.X), (int)MathF.Ceiling(sheet.Y));
            byte[] rgba;
            using (var runtime = new Runtime(new RuntimeOptions { RethrowFaults = true }))
            {
                CursiveCheckScene.Build(em, sheet.X);
                runtime.ApplyCanvasSize(sheet);
                rgba = RenderSheet(runtime, ui, w, h, Path.Combine(outFolder, $"cursive-{em}.png"));
            }
            var ink = InkShapes.FromRgba(rgba, w, h);
            var wrong = new StringBuilder();
            var joined = new StringBuilder();
            var index = 0;
            foreach (var rune in CursiveCheckScene.LETTERS.EnumerateRunes())
            {
                var cell = CursiveCheckScene.Cell(em, index++, columns);
                // A letter the cursive lacks comes from the print font; it has no cursive outline to compare with.
                if (!expected.TryGetValue(rune.Value, out var outline)) continue;
                var shapes = InkShapes.Count(ink, w, (int)cell.x, (int)cell.y, (int)cell.width, (int)cell.height, RENDERED_INK);
                if (shapes == outline) continue;
                // Fewer shapes is no break: the widened strokes closed a gap the font leaves almost shut (a t's bar, a cedilla).
                if (shapes < outline) { joined.Append(' ').Append(rune.ToString()); continue; }
                broken++;
                wrong.Append($" {rune} ({shapes} shapes, the outline has {outline})");
            }
            output.WriteLine(wrong.Length == 0
                ? $"cursive at {em}: every letter is drawn whole ({index} letters)"
                : $"FAIL cursive at {em}, broken:{wrong}");
            if (joined.Length > 0) output.WriteLine($"  at {em}, parts that touch where the outline leaves a hair's gap:{joined}");
        }
        return broken;
    }

    /// <summary>
    /// One frame of the runtime drawn off screen on white, saved as a picture and given back as RGBA rows, top
    /// first. Needs the window's GPU context.
    /// </summary>
    internal static byte[] RenderSheet(Runtime runtime, UiRenderer ui, int w, int h, string picturePath)
    {
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            runtime.Frame(1f / 60, () =>
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Raylib_cs.Color.White);
                ui.Draw(runtime, 1);
                Raylib.EndTextureMode();
            });
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // What is drawn into a texture lies upside down in it.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = ImageBytes(image);
            Raylib.ExportImage(image, picturePath);
            Raylib.UnloadImage(image);
            return rgba;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static unsafe byte[] ImageBytes(Raylib_cs.Image image)
    {
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        return bytes;
    }
}
