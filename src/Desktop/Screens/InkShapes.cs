namespace Pimbarello.Desktop.Screens;

/// <summary>
/// Counts the separate shapes of ink in a picture: pixels at least as dark as a threshold, touching by a
/// side or a corner, make one shape. A letter drawn whole has as many shapes as its outline (i: two, a: one);
/// a hairline that broke adds shapes.
/// </summary>
public static class InkShapes
{
    /// <summary>Shapes of ink in the <paramref name="w"/> × <paramref name="h"/> window at (<paramref name="x0"/>, <paramref name="y0"/>).</summary>
    /// <param name="ink">One byte per pixel, 0 blank to 255 full ink, row by row, <paramref name="stride"/> bytes a row.</param>
    public static int Count(ReadOnlySpan<byte> ink, int stride, int x0, int y0, int w, int h, byte threshold)
    {
        var seen = new bool[w * h];
        var stack = new Stack<int>();
        var shapes = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                if (seen[i] || ink[(y0 + y) * stride + x0 + x] < threshold) continue;
                shapes++;
                seen[i] = true;
                stack.Push(i);
                while (stack.Count > 0)
                {
                    var p = stack.Pop();
                    var (px, py) = (p % w, p / w);
                    for (var dy = -1; dy <= 1; dy++)
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var (nx, ny) = (px + dx, py + dy);
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                            var n = ny * w + nx;
                            if (seen[n] || ink[(y0 + ny) * stride + x0 + nx] < threshold) continue;
                            seen[n] = true;
                            stack.Push(n);
                        }
                }
            }
        return shapes;
    }

    /// <summary>Ink of an RGBA picture of dark letters on white: how far each pixel is from white.</summary>
    public static byte[] FromRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var ink = new byte[width * height];
        for (var i = 0; i < ink.Length; i++)
        {
            var lightness = (rgba[4 * i] * 299 + rgba[4 * i + 1] * 587 + rgba[4 * i + 2] * 114) / 1000;
            ink[i] = (byte)(255 - lightness);
        }
        return ink;
    }
}
