using System.Numerics;
using Raylib_cs;

namespace Pimbarello.Desktop.Rendering;

/// <summary>A face as the UI layout sees it: widths and line height by em size.</summary>
public interface ITextFace : IGlyphMetrics
{
    /// <summary>Height of one line's box (ascender to descender) at this em size.</summary>
    float CellHeight(float em);
}

/// <summary>The faces texts ask for by name, and which texts are drawn from the distance field.</summary>
public interface IFontSource
{
    /// <summary>The face for a text, and whether bold must be imitated (the cursive has no bold cut).</summary>
    (ITextFace Face, bool FakeBold) For(string fontName, bool bold);

    /// <summary>Whether a text of this face and em size is drawn from the distance field.</summary>
    bool UsesDistanceField(ITextFace face, float em);
}

/// <summary>
/// A font in two GPU atlases, a plain one (mipmapped, for text drawn at or below its size) and a distance
/// field (for text enlarged past it), with every French character, measured and drawn by em size.
/// Characters the font itself lacks come from a fallback face, set on the same baseline, or are composed of
/// two of its own glyphs (the cursive's œ is its o and e joined), so no word ever shows a hole.
/// </summary>
internal sealed class FontFace : ITextFace, IDisposable
{
    /// <summary>Texture coordinates of distance-field glyphs are moved this many texture widths right: the one
    /// text shader tells the two kinds of glyph apart by it, so plain and distance-field text share one bind.</summary>
    public const float DISTANCE_FIELD_U_SHIFT = 2;

    private readonly AtlasGlyph[] _plain;
    private readonly AtlasGlyph[]? _sdf;
    private readonly int _plainSize, _plainPadding, _sdfSize, _sdfPadding;
    // Uploaded on first use: a face no screen has shown yet (the cursive, on the menus) costs the start nothing.
    private Texture2D _plainTexture;
    private Texture2D _sdfTexture;
    private FontAtlas? _plainAtlas, _sdfAtlas;

    internal Texture2D PlainTexture
    {
        get
        {
            if (_plainAtlas != null) { _plainTexture = Upload(_plainAtlas, mipmaps: true); _plainAtlas.ReleasePixels(); _plainAtlas = null; }
            return _plainTexture;
        }
    }

    internal Texture2D SdfTexture
    {
        get
        {
            if (_sdfAtlas != null) { _sdfTexture = Upload(_sdfAtlas, mipmaps: false); _sdfAtlas.ReleasePixels(); _sdfAtlas = null; }
            return _sdfTexture;
        }
    }
    private readonly Dictionary<int, int> _index = new();
    private readonly int[] _latinIndex = new int[0x180];
    private readonly HashSet<int> _missing = new();
    private readonly Dictionary<int, (int First, int Second, float Overlap)> _composed = new();
    private readonly FontFace? _fallback;

    public FontFace(string name, FontMetrics metrics, FontAtlas plain, FontAtlas? distanceField, FontFace? fallback = null)
    {
        Name = name;
        Metrics = metrics;
        _fallback = fallback;
        _plain = plain.Glyphs;
        _plainSize = plain.BaseSize;
        _plainPadding = plain.Padding;
        _plainAtlas = plain;
        if (distanceField != null && distanceField.Glyphs.Length == plain.Glyphs.Length)
        {
            _sdf = distanceField.Glyphs;
            _sdfSize = distanceField.BaseSize;
            _sdfPadding = distanceField.Padding;
            _sdfAtlas = distanceField;
        }
        _rimFits = TextRim.Fits(plain.Width, plain.Height) && (distanceField == null || TextRim.Fits(distanceField.Width, distanceField.Height));
        Array.Fill(_latinIndex, -1);
        for (var i = 0; i < _plain.Length; i++)
        {
            var g = _plain[i];
            if (g.Codepoint >= 0 && g.Codepoint < _latinIndex.Length) _latinIndex[g.Codepoint] = i;
            _index[g.Codepoint] = i;
            if (!FrenchCodepoints.IsSpace(g.Codepoint) && g.AdvanceX == 0 && g.Width == 0) _missing.Add(g.Codepoint);
        }
    }

    private static bool _toldTwoBytes;

    private static Texture2D Upload(FontAtlas atlas, bool mipmaps)
    {
        // Mipmaps keep small text smooth when the large atlas is drawn shrunk; they are made with the pixels,
        // off the window's thread, rather than by the GPU driver, which is the CPU on a software renderer.
        if (mipmaps) atlas.PrepareMipmappedUpload();
        var pixels = atlas.UploadPixels(out var levels);
        var texture = Upload(pixels, atlas.Width, atlas.Height, levels, PixelFormat.UncompressedGrayscale);
        if (!AlphaOnlyTexture.Apply(texture.Id))
        {
            // Read as grey it would draw every glyph as an opaque box: this driver gets white and alpha, twice the size.
            Raylib.UnloadTexture(texture);
            if (!_toldTwoBytes)
            {
                _toldTwoBytes = true;
                Console.Error.WriteLine("This driver cannot read a one-channel texture as alpha: the font atlases are uploaded as grey and alpha, twice the memory.");
            }
            texture = Upload(mipmaps ? atlas.GrayAlphaMipmaps.Pixels : atlas.GrayAlpha, atlas.Width, atlas.Height, levels, PixelFormat.UncompressedGrayAlpha);
        }
        Raylib.SetTextureFilter(texture, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return texture;
    }

    private static unsafe Texture2D Upload(ReadOnlySpan<byte> pixels, int width, int height, int levels, PixelFormat format)
    {
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = format };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) throw new InvalidDataException("The font atlas cannot be uploaded.");
        return texture;
    }

    public bool HasDistanceField => _sdf != null;

    private readonly bool _rimFits;
    /// <summary>Whether a rim of this face (and of the face it borrows from) can be drawn as one quad a glyph.</summary>
    public bool RimFits => _rimFits && (_fallback?.RimFits ?? true);
    public int PlainSize => _plainSize;

    public string Name { get; }
    public FontMetrics Metrics { get; }

    /// <summary>
    /// Draws <paramref name="codepoint"/> as <paramref name="first"/> followed by <paramref name="second"/>,
    /// pulled together by <paramref name="overlap"/> ems, for a letter the font lacks but can spell.
    /// </summary>
    public void Compose(int codepoint, int first, int second, float overlap)
    {
        if (IndexOf(first) < 0 || IndexOf(second) < 0 || _missing.Contains(first) || _missing.Contains(second)) return;
        _composed[codepoint] = (first, second, overlap);
    }

    public float CellHeight(float em) => em * Metrics.Height;

    private int IndexOf(int codepoint)
    {
        if (codepoint >= 0 && codepoint < _latinIndex.Length) return _latinIndex[codepoint];
        return _index.TryGetValue(codepoint, out var i) ? i : -1;
    }

    private FontFace FaceFor(int codepoint) =>
        (_missing.Contains(codepoint) || IndexOf(codepoint) < 0) && _fallback != null && !_composed.ContainsKey(codepoint) ? _fallback : this;

    public float Advance(int codepoint, float em)
    {
        if (FrenchCodepoints.IsSpace(codepoint)) codepoint = ' ';
        if (_composed.TryGetValue(codepoint, out var pair))
            return Advance(pair.First, em) + Advance(pair.Second, em) - pair.Overlap * em;
        var face = FaceFor(codepoint);
        var index = face.IndexOf(codepoint);
        if (index < 0) index = face.IndexOf('?');
        if (index < 0) return 0;
        var glyph = face._plain[index];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Width;
        return advance * face.CellHeight(em) / face._plainSize;
    }

    /// <summary>
    /// Draws one character whose line box starts at <paramref name="top"/>; returns how far the pen moves.
    /// With <paramref name="distanceField"/> the distance-field glyphs are used; the text shader is on.
    /// With a <paramref name="rim"/> width (the shader on), the character's rim of <paramref name="rimCopies"/>
    /// copies is drawn instead, as one quad.
    /// </summary>
    public float Draw(int codepoint, Vector2 top, float em, Color color, bool distanceField, float rim = 0, int rimCopies = 0)
    {
        var advance = Advance(codepoint, em);
        if (FrenchCodepoints.IsSpace(codepoint)) return advance;
        if (_composed.TryGetValue(codepoint, out var pair))
        {
            var first = Draw(pair.First, top, em, color, distanceField, rim, rimCopies);
            Draw(pair.Second, top + new Vector2(first - pair.Overlap * em, 0), em, color, distanceField, rim, rimCopies);
            return advance;
        }
        var face = FaceFor(codepoint);
        var baselineShift = (Metrics.Ascent - face.Metrics.Ascent) * em;
        face.DrawGlyph(codepoint, top + new Vector2(0, baselineShift), face.CellHeight(em), color, distanceField, rim, rimCopies);
        return advance;
    }

    private void DrawGlyph(int codepoint, Vector2 position, float cellHeight, Color color, bool distanceField, float rim, int rimCopies)
    {
        var index = IndexOf(codepoint);
        if (index < 0) index = IndexOf('?');
        if (index < 0) return;
        var sdf = distanceField && _sdf != null;
        var g = sdf ? _sdf![index] : _plain[index];
        var size = sdf ? _sdfSize : _plainSize;
        var padding = sdf ? _sdfPadding : _plainPadding;
        var texture = sdf ? SdfTexture : PlainTexture;
        var scale = cellHeight / size;
        var dest = new Rectangle(position.X + (g.OffsetX - padding) * scale, position.Y + (g.OffsetY - padding) * scale,
            (g.Width + 2 * padding) * scale, (g.Height + 2 * padding) * scale);
        if (rim > 0)
        {
            TextRim.Quad(texture, new Rectangle(g.X - padding, g.Y - padding, g.Width + 2 * padding, g.Height + 2 * padding), dest, color, rim, rimCopies, sdf);
            return;
        }
        var source = new Rectangle(g.X - padding + (sdf ? DISTANCE_FIELD_U_SHIFT * texture.Width : 0), g.Y - padding, g.Width + 2 * padding, g.Height + 2 * padding);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, color);
    }

    public void Dispose()
    {
        _plainAtlas = _sdfAtlas = null;
        if (_plainTexture.Id != 0) Raylib.UnloadTexture(_plainTexture);
        _plainTexture = default;
        if (_sdfTexture.Id != 0) Raylib.UnloadTexture(_sdfTexture);
        _sdfTexture = default;
    }
}
