namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// A picture followed by each smaller level down to one pixel (each half the size, a box average), as one array
/// the upload takes whole. Made here rather than by the driver: a software renderer draws each level on the frame
/// thread, and compiles that drawing afresh in every process for each size class (60–70 ms each, never kept).
/// </summary>
internal static class MipChain
{
    public static (byte[] Pixels, int Levels) Build(byte[] rgba, int width, int height)
    {
        var (total, levels, w, h) = (0, 0, width, height);
        while (true)
        {
            total += w * h * 4;
            levels++;
            if (w == 1 && h == 1) break;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
        var chain = new byte[total];
        Buffer.BlockCopy(rgba, 0, chain, 0, width * height * 4);
        var (src, sw, sh) = (0, width, height);
        for (var level = 1; level < levels; level++)
        {
            var (nw, nh) = (Math.Max(1, sw / 2), Math.Max(1, sh / 2));
            var dst = src + sw * sh * 4;
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, sh - 1);
                var y1 = Math.Min(y0 + 1, sh - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, sw - 1);
                    var x1 = Math.Min(x0 + 1, sw - 1);
                    var (a, b, c, d) = (src + (y0 * sw + x0) * 4, src + (y0 * sw + x1) * 4, src + (y1 * sw + x0) * 4, src + (y1 * sw + x1) * 4);
                    var o = dst + (y * nw + x) * 4;
                    for (var k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            (src, sw, sh) = (dst, nw, nh);
        }
        return (chain, levels);
    }
}
