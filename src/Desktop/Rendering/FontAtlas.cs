using System.Buffers.Binary;
using System.IO.Hashing;
using Raylib_cs;

namespace Pimbarello.Desktop.Rendering;

/// <summary>Where a glyph lies in an atlas and how it sits on the pen, in atlas pixels.</summary>
public readonly record struct AtlasGlyph(int Codepoint, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height);

/// <summary>
/// A font's glyphs rasterised at one size into one picture: coverage for the plain atlas, distance to the
/// outline for the distance field. Rasterising (the distance field above all) costs seconds, so an atlas
/// is made once and kept in the data folder, keyed by the font's bytes, the size and the kind.
/// </summary>
public sealed class FontAtlas
{
    private const uint MAGIC = 0x41464250; // "PBFA"
    /// <summary>Raised whenever the rasterisation or the file layout changes, so old files are made again.</summary>
    private const int FORMAT = 2;

    public FontAtlas(int baseSize, int padding, int width, int height, AtlasGlyph[] glyphs, byte[] alpha)
    {
        if (alpha.Length != width * height) throw new ArgumentException("The pixels do not match the atlas size.", nameof(alpha));
        BaseSize = baseSize;
        Padding = padding;
        Width = width;
        Height = height;
        Glyphs = glyphs;
        _alpha = alpha;
    }

    private FontAtlas(int baseSize, int padding, int width, int height, AtlasGlyph[] glyphs, UnmanagedPixels pixels)
    {
        BaseSize = baseSize;
        Padding = padding;
        Width = width;
        Height = height;
        Glyphs = glyphs;
        (_outside, _outsideLevels) = (pixels, 1);
    }

    public int BaseSize { get; }
    public int Padding { get; }
    public int Width { get; }
    public int Height { get; }
    public AtlasGlyph[] Glyphs { get; }
    /// <summary>
    /// One byte per pixel: coverage, or the distance field's value (128 on the outline). This is the form the GPU
    /// takes too (<see cref="AlphaOnlyTexture"/>). An atlas read back from its file for the window, or prepared
    /// with its smaller levels, holds its pixels once, outside the collected heap (<see cref="UnmanagedPixels"/>);
    /// this copies them out when asked.
    /// </summary>
    public byte[] Alpha => _alpha ?? (_outside is { } o ? o.Span[..(Width * Height)].ToArray() : _alpha = AlphaFromMipmaps());

    private byte[]? _alpha;
    private (byte[], int)? _mipmaps;
    // The pixels for the upload, outside the collected heap: the atlas alone (one level) or with its smaller levels.
    private UnmanagedPixels? _outside;
    private int _outsideLevels;

    /// <summary>The pixels followed by each smaller level (each half the size, a box average), one byte per pixel, and the level count.</summary>
    public (byte[] Pixels, int Levels) AlphaMipmaps
    {
        get
        {
            if (_mipmaps is { } made) return made;
            if (_outside is { } o && _outsideLevels > 1) return (o.Span.ToArray(), _outsideLevels);
            var chain = new byte[ChainLength(Width, Height, out var levels)];
            Alpha.CopyTo(chain, 0);
            FillLevels(chain, Width, Height);
            return (_mipmaps = (chain, levels)).Value;
        }
    }

    /// <summary>
    /// Makes the mipmapped form (off the window's thread, when called early) outside the collected heap, and lets
    /// every other copy go.
    /// </summary>
    public void PrepareMipmappedUpload()
    {
        if (_outside != null && _outsideLevels > 1) return;
        if (UnmanagedPixels.TryCreate(ChainLength(Width, Height, out var levels)) is not { } chain)
        {
            // No such memory here: the chain is an array, as on the first start.
            _ = AlphaMipmaps;
            _outside?.Dispose();
            _outside = null;
            _alpha = null;
            return;
        }
        if (_outside is { } alone) alone.Span.CopyTo(chain.Span);
        else Alpha.CopyTo(chain.Span);
        FillLevels(chain.Span, Width, Height);
        _outside?.Dispose();
        (_outside, _outsideLevels) = (chain, levels);
        _alpha = null;
        _mipmaps = null;
    }

    /// <summary>The pixels as the upload takes them, one byte a pixel: with their smaller levels after <see cref="PrepareMipmappedUpload"/>.</summary>
    public ReadOnlySpan<byte> UploadPixels(out int levels)
    {
        if (_outside is { } o) { levels = _outsideLevels; return o.Span; }
        if (_mipmaps is { } chain) { levels = chain.Item2; return chain.Item1; }
        levels = 1;
        return Alpha;
    }

    /// <summary>Lets the pixels go once the GPU holds them; the glyph table stays.</summary>
    public void ReleasePixels()
    {
        _outside?.Dispose();
        _outside = null;
        _mipmaps = null;
        _alpha = Array.Empty<byte>();
    }

    /// <summary>
    /// The pixels as white with this alpha, two bytes a pixel, made afresh on each call: only a driver that cannot
    /// read a one-channel texture as alpha needs them, at its upload.
    /// </summary>
    public byte[] GrayAlpha => ToGrayAlpha(Alpha);

    /// <summary>The mipmapped form as white with its alpha (see <see cref="GrayAlpha"/>).</summary>
    public (byte[] Pixels, int Levels) GrayAlphaMipmaps
    {
        get
        {
            var (chain, levels) = AlphaMipmaps;
            return (ToGrayAlpha(chain), levels);
        }
    }

    private byte[] AlphaFromMipmaps()
    {
        var chain = _mipmaps?.Item1 ?? throw new InvalidOperationException("The atlas holds no pixels.");
        return chain[..(Width * Height)];
    }

    private static int ChainLength(int width, int height, out int levels)
    {
        var (total, w, h) = (0, width, height);
        levels = 0;
        while (true)
        {
            total += w * h;
            levels++;
            if (w == 1 && h == 1) return total;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }
    }

    /// <summary>Fills each smaller level after the first, which the chain already holds.</summary>
    private static void FillLevels(Span<byte> chain, int width, int height)
    {
        var (src, sw, sh) = (0, width, height);
        while (sw > 1 || sh > 1)
        {
            var (nw, nh) = (Math.Max(1, sw / 2), Math.Max(1, sh / 2));
            var dst = src + sw * sh;
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, sh - 1);
                var y1 = Math.Min(y0 + 1, sh - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, sw - 1);
                    var x1 = Math.Min(x0 + 1, sw - 1);
                    chain[dst + y * nw + x] = (byte)((chain[src + y0 * sw + x0] + chain[src + y0 * sw + x1] + chain[src + y1 * sw + x0] + chain[src + y1 * sw + x1] + 2) / 4);
                }
            }
            (src, sw, sh) = (dst, nw, nh);
        }
    }

    private static byte[] ToGrayAlpha(byte[] alpha)
    {
        var pairs = new byte[alpha.Length * 2];
        for (var i = 0; i < alpha.Length; i++) { pairs[2 * i] = 255; pairs[2 * i + 1] = alpha[i]; }
        return pairs;
    }

    /// <summary>The file name an atlas of these font bytes, size and kind is kept under.</summary>
    public static string CacheName(string fontName, ReadOnlySpan<byte> fontBytes, int baseSize, bool distanceField, IReadOnlyList<int> codepoints) =>
        CacheName(fontName, fontBytes, baseSize, distanceField ? "sdf" : "plain", codepoints);

    public static string CacheName(string fontName, ReadOnlySpan<byte> fontBytes, int baseSize, string kind, IReadOnlyList<int> codepoints)
    {
        var hash = new XxHash64();
        hash.Append(fontBytes);
        Span<byte> cp = stackalloc byte[4];
        foreach (var c in codepoints) { BinaryPrimitives.WriteInt32LittleEndian(cp, c); hash.Append(cp); }
        var key = Convert.ToHexString(hash.GetCurrentHash()).ToLowerInvariant();
        return $"{Path.GetFileNameWithoutExtension(fontName)}-{baseSize}-{kind}-{key}.atlas";
    }

    /// <summary>Rasterises the glyphs with the window's font tools (no window needed).</summary>
    public static unsafe FontAtlas Rasterise(byte[] fontBytes, int baseSize, int[] codepoints, bool distanceField, int padding)
    {
        fixed (byte* data = fontBytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, fontBytes.Length, baseSize, cps, codepoints.Length, distanceField ? FontType.Sdf : FontType.Default);
            if (glyphs == null) throw new InvalidDataException("The font cannot be read.");
            try
            {
                Rectangle* recs = null;
                var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, padding, 0);
                try
                {
                    var result = new AtlasGlyph[codepoints.Length];
                    for (var i = 0; i < codepoints.Length; i++)
                    {
                        var g = glyphs[i];
                        var r = recs[i];
                        result[i] = new AtlasGlyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
                    }
                    var alpha = new byte[image.Width * image.Height];
                    var pixels = (byte*)image.Data;
                    // The atlas comes as grey and alpha pairs, the grey always white.
                    for (var i = 0; i < alpha.Length; i++) alpha[i] = pixels[2 * i + 1];
                    return new FontAtlas(baseSize, padding, image.Width, image.Height, result, alpha);
                }
                finally
                {
                    Raylib.UnloadImage(image);
                    Raylib.MemFree(recs);
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }

    public void Write(Stream s)
    {
        using var w = new BinaryWriter(s, System.Text.Encoding.UTF8, leaveOpen: true);
        w.Write(MAGIC);
        w.Write(FORMAT);
        w.Write(BaseSize);
        w.Write(Padding);
        w.Write(Width);
        w.Write(Height);
        w.Write(Glyphs.Length);
        foreach (var g in Glyphs)
        {
            w.Write(g.Codepoint); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
            w.Write(g.X); w.Write(g.Y); w.Write(g.Width); w.Write(g.Height);
        }
        w.Write(Alpha);
    }

    /// <summary>Reads a kept atlas; null when the file is of another format or damaged, so it is made again.</summary>
    public static FontAtlas? Read(Stream s) => Read(s, outsideHeap: false);

    /// <param name="outsideHeap">The pixels go straight into <see cref="UnmanagedPixels"/> (the window's atlases), not an array.</param>
    internal static FontAtlas? Read(Stream s, bool outsideHeap)
    {
        UnmanagedPixels? outside = null;
        try
        {
            using var r = new BinaryReader(s, System.Text.Encoding.UTF8, leaveOpen: true);
            if (r.ReadUInt32() != MAGIC || r.ReadInt32() != FORMAT) return null;
            var baseSize = r.ReadInt32();
            var padding = r.ReadInt32();
            var width = r.ReadInt32();
            var height = r.ReadInt32();
            var count = r.ReadInt32();
            if (baseSize is <= 0 or > 1024 || padding is < 0 or > 64 || width is <= 0 or > 16384 || height is <= 0 or > 16384 || count is < 0 or > 65536) return null;
            var glyphs = new AtlasGlyph[count];
            for (var i = 0; i < count; i++)
                glyphs[i] = new AtlasGlyph(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            foreach (var g in glyphs)
                if (g.X < 0 || g.Y < 0 || g.Width < 0 || g.Height < 0 || g.X + g.Width > width || g.Y + g.Height > height) return null;
            FontAtlas atlas;
            if (outsideHeap && UnmanagedPixels.TryCreate(width * height) is { } pixels)
            {
                outside = pixels;
                s.ReadExactly(outside.Span);
                atlas = new FontAtlas(baseSize, padding, width, height, glyphs, outside);
            }
            else
            {
                var alpha = r.ReadBytes(width * height);
                if (alpha.Length != width * height) return null;
                atlas = new FontAtlas(baseSize, padding, width, height, glyphs, alpha);
            }
            if (s.ReadByte() != -1) return null;
            outside = null;
            return atlas;
        }
        catch (EndOfStreamException)
        {
            return null;
        }
        finally
        {
            // Set only when the file was refused after its pixels were read.
            outside?.Dispose();
        }
    }

    /// <summary>The kept atlas when there is a sound one, else a freshly made one, kept for the next start.</summary>
    public static FontAtlas Load(string? cacheFolder, string fontName, byte[] fontBytes, int baseSize, int[] codepoints, bool distanceField, int padding)
    {
        var path = cacheFolder == null ? null : Path.Combine(cacheFolder, CacheName(fontName, fontBytes, baseSize, distanceField, codepoints));
        if (Kept(path, baseSize, codepoints.Length) is { } kept) return kept;
        var made = Rasterise(fontBytes, baseSize, codepoints, distanceField, padding);
        if (path != null) Keep(path, made);
        return made;
    }

    /// <summary>Two atlases made together (they come from one costly rasterisation), kept and reused as a pair.</summary>
    public static (FontAtlas First, FontAtlas Second) LoadPair(string? cacheFolder, string fontName, byte[] fontBytes, int[] codepoints,
        (int Size, string Kind) first, (int Size, string Kind) second, Func<(FontAtlas, FontAtlas)> make)
    {
        var a = cacheFolder == null ? null : Path.Combine(cacheFolder, CacheName(fontName, fontBytes, first.Size, first.Kind, codepoints));
        var b = cacheFolder == null ? null : Path.Combine(cacheFolder, CacheName(fontName, fontBytes, second.Size, second.Kind, codepoints));
        if (Kept(a, first.Size, codepoints.Length) is { } keptA && Kept(b, second.Size, codepoints.Length) is { } keptB) return (keptA, keptB);
        var made = make();
        if (a != null) Keep(a, made.Item1);
        if (b != null) Keep(b, made.Item2);
        return made;
    }

    private static FontAtlas? Kept(string? path, int baseSize, int glyphs)
    {
        if (path == null || !File.Exists(path)) return null;
        try
        {
            using var f = File.OpenRead(path);
            if (Read(f, outsideHeap: true) is not { } kept) return null;
            if (kept.BaseSize == baseSize && kept.Glyphs.Length == glyphs) return kept;
            kept.ReleasePixels();
            return null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static void Keep(string path, FontAtlas atlas)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written aside and renamed, so a start that is cut short never leaves half a file behind.
            var temp = path + "." + Environment.ProcessId + ".tmp";
            using (var f = File.Create(temp)) atlas.Write(f);
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException ex) { Console.Error.WriteLine("The font atlas cannot be kept (" + ex.Message + "); it is made again at the next start."); }
        catch (UnauthorizedAccessException ex) { Console.Error.WriteLine("The font atlas cannot be kept (" + ex.Message + "); it is made again at the next start."); }
    }
}
