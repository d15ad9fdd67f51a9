using System.Numerics;
using Raylib_cs;

namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// A font loaded into a GPU atlas with every French character, measured and drawn by em size. Characters the
/// font itself lacks (the cursive has no capital Œ, for one) come from a fallback face, set on the same
/// baseline, so no word ever shows a hole.
/// </summary>
internal sealed unsafe class FontFace : IGlyphMetrics, IDisposable
{
    private Font _font;
    private readonly HashSet<int> _missing = new();
    private readonly FontFace? _fallback;

    /// <summary>Empty room around each glyph of the distance-field atlas, so smoothing never reaches a neighbour.</summary>
    private const int SDF_PADDING = 4;

    private Font? _sdf;

    public FontFace(string path, int baseSize, int[] codepoints, bool withDistanceField, FontFace? fallback = null)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The font {path} is missing; the fonts folder must ship next to the program.", path);
        var bytes = File.ReadAllBytes(path);
        Metrics = FontMetrics.Read(bytes);
        _fallback = fallback;
        _font = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
        if (_font.GlyphCount <= 0 || _font.Texture.Id == 0) throw new InvalidDataException($"The font {path} cannot be read.");
        // Mipmaps keep small text smooth when the large atlas is drawn shrunk.
        var texture = _font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _font.Texture = texture;
        foreach (var cp in codepoints)
        {
            if (FrenchCodepoints.IsSpace(cp)) continue;
            var index = Raylib.GetGlyphIndex(_font, cp);
            var glyph = _font.Glyphs[index];
            if (glyph.Value != cp || glyph.AdvanceX == 0 && _font.Recs[index].Width == 0) _missing.Add(cp);
        }
        Name = Path.GetFileName(path);
        if (withDistanceField) _sdf = LoadDistanceField(bytes, baseSize, codepoints);
    }

    /// <summary>
    /// The same glyphs as distances to their outline rather than coverage: drawn through the distance-field
    /// shader they stay sharp however far they are enlarged, where the plain atlas would blur.
    /// </summary>
    private static Font? LoadDistanceField(byte[] bytes, int baseSize, int[] codepoints)
    {
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, baseSize, cps, codepoints.Length, FontType.Sdf);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, SDF_PADDING, 0);
            var font = new Font
            {
                BaseSize = baseSize,
                GlyphCount = codepoints.Length,
                GlyphPadding = SDF_PADDING,
                Glyphs = glyphs,
                Recs = recs,
                Texture = Raylib.LoadTextureFromImage(atlas),
            };
            Raylib.UnloadImage(atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
    }

    public bool HasDistanceField => _sdf != null;

    public string Name { get; }
    public FontMetrics Metrics { get; }
    public IReadOnlyCollection<int> Missing => _missing;

    /// <summary>Height of one line's box (ascender to descender) at this em size.</summary>
    public float CellHeight(float em) => em * Metrics.Height;

    private FontFace FaceFor(int codepoint) => _missing.Contains(codepoint) && _fallback != null ? _fallback : this;

    public float Advance(int codepoint, float em)
    {
        if (FrenchCodepoints.IsSpace(codepoint)) codepoint = ' ';
        var face = FaceFor(codepoint);
        var index = Raylib.GetGlyphIndex(face._font, codepoint);
        var glyph = face._font.Glyphs[index];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : face._font.Recs[index].Width;
        return advance * face.CellHeight(em) / face._font.BaseSize;
    }

    /// <summary>
    /// Draws one character whose line box starts at <paramref name="top"/>; returns how far the pen moves.
    /// With <paramref name="distanceField"/> the distance-field glyphs are used; the caller has the shader on.
    /// </summary>
    public float Draw(int codepoint, Vector2 top, float em, Color color, bool distanceField)
    {
        var advance = Advance(codepoint, em);
        if (FrenchCodepoints.IsSpace(codepoint)) return advance;
        var face = FaceFor(codepoint);
        var baselineShift = (Metrics.Ascent - face.Metrics.Ascent) * em;
        var font = distanceField && face._sdf is { } sdf ? sdf : face._font;
        Raylib.DrawTextCodepoint(font, codepoint, top + new Vector2(0, baselineShift), face.CellHeight(em), color);
        return advance;
    }

    public void Dispose()
    {
        if (_font.Texture.Id != 0) Raylib.UnloadFont(_font);
        _font = default;
        if (_sdf is { } sdf) Raylib.UnloadFont(sdf);
        _sdf = null;
    }
}
