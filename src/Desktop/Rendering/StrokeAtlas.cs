using Raylib_cs;

namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// Atlases for a font whose hairlines are thinner than a pixel at the sizes it is drawn (the school cursive's
/// joining strokes are a few thousandths of an em): the glyphs are rasterised large, every stroke is widened
/// by a fixed part of an em, and the plain and distance-field atlases are both made from that outline. Drawn
/// small or enlarged, a letter then keeps its joins instead of falling apart into pieces; its thick strokes
/// only grow by the same small amount.
/// </summary>
internal static class StrokeAtlas
{
    /// <summary>Line-box height the glyphs are rasterised at before being brought down to the atlases' sizes.</summary>
    public const int RASTER_SIZE = 512;
    /// <summary>Coverage from which a pixel of the large rasterisation counts as ink (a hairline is partly covered there).</summary>
    private const byte INSIDE = 16;
    /// <summary>Distance-field values per atlas pixel of distance: the field spans four pixels on each side of the outline.</summary>
    private const float FIELD_SCALE = 32f;
    private const int FIELD_SPREAD = 4;

    /// <summary>The plain atlas at <paramref name="plainSize"/> and the distance field at <paramref name="fieldSize"/>, with strokes widened by <paramref name="widenEm"/> ems on each side.</summary>
    public static unsafe (FontAtlas Plain, FontAtlas Field) Build(byte[] fontBytes, int[] codepoints, float emPerCell, int plainSize, int fieldSize, float widenEm, int padding)
    {
        if (RASTER_SIZE % plainSize != 0 || RASTER_SIZE % fieldSize != 0) throw new ArgumentException("The atlas sizes must divide the raster size.");
        fixed (byte* data = fontBytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, fontBytes.Length, RASTER_SIZE, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) throw new InvalidDataException("The font cannot be read.");
            try
            {
                var widen = widenEm * RASTER_SIZE * emPerCell;
                var plain = new List<(AtlasGlyph, byte[])>();
                var field = new List<(AtlasGlyph, byte[])>();
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    var (plainGlyph, fieldGlyph) = Glyph(g, widen, RASTER_SIZE / plainSize, RASTER_SIZE / fieldSize);
                    plain.Add(plainGlyph);
                    field.Add(fieldGlyph);
                }
                return (Pack(plain, plainSize, padding), Pack(field, fieldSize, padding));
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }

    private static unsafe ((AtlasGlyph, byte[]), (AtlasGlyph, byte[])) Glyph(GlyphInfo g, float widen, int plainStep, int fieldStep)
    {
        var (w, h) = (g.Image.Width, g.Image.Height);
        if (g.Image.Data == null || w <= 0 || h <= 0)
        {
            // A space or a glyph the font lacks: no picture, only its advance.
            var empty = new AtlasGlyph(g.Value, 0, 0, 0, 0, 0, 0, 0);
            return ((empty with { AdvanceX = g.AdvanceX / plainStep }, Array.Empty<byte>()), (empty with { AdvanceX = g.AdvanceX / fieldStep }, Array.Empty<byte>()));
        }
        // Room for the widened strokes and the field's spread, on a grid both atlas sizes divide.
        var step = Math.Max(plainStep, fieldStep);
        var margin = (int)MathF.Ceiling(widen) + FIELD_SPREAD * fieldStep + 1;
        var left = FloorTo(g.OffsetX - margin, step);
        var top = FloorTo(g.OffsetY - margin, step);
        var gw = CeilTo(g.OffsetX + w + margin, step) - left;
        var gh = CeilTo(g.OffsetY + h + margin, step) - top;
        var inside = new bool[gw * gh];
        var pixels = (byte*)g.Image.Data;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (pixels[y * w + x] >= INSIDE) inside[(g.OffsetY - top + y) * gw + g.OffsetX - left + x] = true;
        var distance = SignedDistance(inside, gw, gh);
        for (var i = 0; i < distance.Length; i++) distance[i] += widen;
        return (Plain(g, distance, gw, gh, left, top, plainStep), Field(g, distance, gw, gh, left, top, fieldStep));
    }

    /// <summary>Coverage: the share of each atlas pixel the widened outline covers, from its large samples.</summary>
    private static (AtlasGlyph, byte[]) Plain(GlyphInfo g, float[] d, int gw, int gh, int left, int top, int step)
    {
        var (w, h) = (gw / step, gh / step);
        var image = new byte[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var sum = 0f;
                for (var sy = 0; sy < step; sy++)
                    for (var sx = 0; sx < step; sx++)
                        sum += Math.Clamp(d[(y * step + sy) * gw + x * step + sx] + 0.5f, 0, 1);
                image[y * w + x] = (byte)MathF.Round(255 * sum / (step * step));
            }
        return (new AtlasGlyph(g.Value, left / step, top / step, (int)MathF.Round((float)g.AdvanceX / step), 0, 0, w, h), image);
    }

    /// <summary>Distance to the widened outline at each atlas pixel's centre, 128 on the outline.</summary>
    private static (AtlasGlyph, byte[]) Field(GlyphInfo g, float[] d, int gw, int gh, int left, int top, int step)
    {
        var (w, h) = (gw / step, gh / step);
        var image = new byte[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var sum = 0f;
                for (var sy = 0; sy < step; sy++)
                    for (var sx = 0; sx < step; sx++)
                        sum += d[(y * step + sy) * gw + x * step + sx];
                var atlasPixels = sum / (step * step) / step;
                image[y * w + x] = (byte)Math.Clamp(MathF.Round(128 + atlasPixels * FIELD_SCALE), 0, 255);
            }
        return (new AtlasGlyph(g.Value, left / step, top / step, (int)MathF.Round((float)g.AdvanceX / step), 0, 0, w, h), image);
    }

    /// <summary>Rows of glyphs, tallest first, in an atlas as wide as needed for a roughly square picture.</summary>
    private static FontAtlas Pack(List<(AtlasGlyph Glyph, byte[] Image)> glyphs, int baseSize, int padding)
    {
        var area = glyphs.Sum(g => (g.Glyph.Width + 2 * padding) * (g.Glyph.Height + 2 * padding));
        var width = 256;
        while (width * width < area * 1.3) width *= 2;
        var order = Enumerable.Range(0, glyphs.Count).OrderByDescending(i => glyphs[i].Glyph.Height).ToArray();
        var placed = new AtlasGlyph[glyphs.Count];
        int x = padding, y = padding, rowHeight = 0;
        foreach (var i in order)
        {
            var g = glyphs[i].Glyph;
            if (x + g.Width + padding > width) { x = padding; y += rowHeight + 2 * padding; rowHeight = 0; }
            placed[i] = g with { X = x, Y = y };
            x += (int)g.Width + 2 * padding;
            rowHeight = Math.Max(rowHeight, (int)g.Height);
        }
        var height = y + rowHeight + padding;
        var alpha = new byte[width * height];
        for (var i = 0; i < glyphs.Count; i++)
        {
            var (g, image) = (placed[i], glyphs[i].Image);
            var (gw, gh) = ((int)g.Width, (int)g.Height);
            for (var row = 0; row < gh; row++)
                Array.Copy(image, row * gw, alpha, ((int)g.Y + row) * width + (int)g.X, gw);
        }
        return new FontAtlas(baseSize, padding, width, height, placed, alpha);
    }

    /// <summary>Distance in pixels to the outline: positive inside the ink, negative outside.</summary>
    public static float[] SignedDistance(bool[] inside, int w, int h)
    {
        var toInside = SquaredDistance(inside, w, h, wanted: true);
        var toOutside = SquaredDistance(inside, w, h, wanted: false);
        var d = new float[w * h];
        for (var i = 0; i < d.Length; i++)
            d[i] = inside[i] ? MathF.Sqrt(toOutside[i]) - 0.5f : 0.5f - MathF.Sqrt(toInside[i]);
        return d;
    }

    /// <summary>Squared distance from each pixel to the nearest pixel whose inside flag is <paramref name="wanted"/> (exact, in two passes).</summary>
    private static float[] SquaredDistance(bool[] inside, int w, int h, bool wanted)
    {
        const float FAR = 1e20f;
        var grid = new float[w * h];
        for (var i = 0; i < grid.Length; i++) grid[i] = inside[i] == wanted ? 0 : FAR;
        var n = Math.Max(w, h);
        var f = new float[n];
        var result = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++) f[y] = grid[y * w + x];
            Transform(f, h, result, v, z);
            for (var y = 0; y < h; y++) grid[y * w + x] = result[y];
        }
        for (var y = 0; y < h; y++)
        {
            Array.Copy(grid, y * w, f, 0, w);
            Transform(f, w, result, v, z);
            Array.Copy(result, 0, grid, y * w, w);
        }
        return grid;
    }

    /// <summary>The one-dimensional squared distance transform: the lower envelope of parabolas.</summary>
    private static void Transform(float[] f, int n, float[] d, int[] v, float[] z)
    {
        var k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            var s = Intersection(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersection(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = (float)s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            var p = v[k];
            d[q] = (q - p) * (q - p) + f[p];
        }
    }

    private static double Intersection(float[] f, int q, int p) =>
        ((f[q] + (double)q * q) - (f[p] + (double)p * p)) / (2.0 * (q - p));

    private static int FloorTo(int value, int step) => (int)Math.Floor((double)value / step) * step;
    private static int CeilTo(int value, int step) => (int)Math.Ceiling((double)value / step) * step;
}
