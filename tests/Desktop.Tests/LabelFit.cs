using Pimbarello.Desktop.Rendering;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Tests;

/// <summary>
/// The shipped faces with their own letter widths, made as the window makes them but never uploaded: what a
/// label really measures, where <see cref="TestFonts"/> gives every letter the same width.
/// </summary>
internal sealed class RealFonts : IFontSource
{
    private static readonly Lazy<RealFonts> _shared = new(() => new RealFonts());
    public static RealFonts Shared => _shared.Value;

    private readonly FontFace _print, _bold, _cursive;
    private readonly Dictionary<ITextFace, Ink> _ink = new();

    /// <summary>Where a face's letters leave ink, from its plain atlas: what the eye sees of a line's height.</summary>
    private sealed class Ink(FontMetrics metrics, FontAtlas atlas, Ink? fallback)
    {
        private readonly Dictionary<int, AtlasGlyph> _glyphs = atlas.Glyphs.Where(g => g.Height > 0).ToDictionary(g => g.Codepoint);
        private readonly Dictionary<int, (int, int)> _composed = new();

        public void Compose(int letter, int first, int second) => _composed[letter] = (first, second);

        /// <summary>The ink's top and bottom, in pixels below the top of the line's box; null for a line of spaces.</summary>
        public (float Top, float Bottom)? Of(ReadOnlySpan<char> line, float em)
        {
            (float, float)? span = null;
            foreach (var c in line) span = Union(span, Letter(c, em));
            return span;
        }

        private (float, float)? Letter(int c, float em)
        {
            if (_composed.TryGetValue(c, out var pair)) return Union(Letter(pair.Item1, em), Letter(pair.Item2, em));
            if (_glyphs.TryGetValue(c, out var g))
            {
                var scale = em * metrics.Height / atlas.BaseSize;
                return (g.OffsetY * scale, (g.OffsetY + g.Height) * scale);
            }
            // Drawn by the fallback face, set on this face's baseline.
            if (fallback?.Letter(c, em) is not { } f) return null;
            var shift = (metrics.Ascent - fallback.Metrics.Ascent) * em;
            return (f.Item1 + shift, f.Item2 + shift);
        }

        private FontMetrics Metrics => metrics;

        private static (float, float)? Union((float, float)? a, (float, float)? b) =>
            a is not { } x ? b : b is not { } y ? a : (Math.Min(x.Item1, y.Item1), Math.Max(x.Item2, y.Item2));
    }

    private RealFonts()
    {
        var folder = Path.GetDirectoryName(Repo.File("assets/fonts/Andika-Regular.ttf"))!;
        // The atlases are kept between runs, as the window keeps them, so only the first run rasterises.
        var cache = Path.Combine(Path.GetTempPath(), "pimbarello-test-font-atlases");
        var prepared = FontLibrary.Prepare(folder, cache).GetAwaiter().GetResult();
        _print = new FontFace(prepared.Print.File, prepared.Print.Metrics, prepared.Print.Plain, null);
        _bold = new FontFace(prepared.Bold.File, prepared.Bold.Metrics, prepared.Bold.Plain, null, _print);
        _cursive = new FontFace(prepared.Cursive.File, prepared.Cursive.Metrics, prepared.Cursive.Plain, null, _print);
        foreach (var (letter, first, second, overlap) in FontLibrary.CursiveComposed) _cursive.Compose(letter, first, second, overlap);
        var print = new Ink(prepared.Print.Metrics, prepared.Print.Plain, null);
        _ink[_print] = print;
        _ink[_bold] = new Ink(prepared.Bold.Metrics, prepared.Bold.Plain, print);
        var cursive = _ink[_cursive] = new Ink(prepared.Cursive.Metrics, prepared.Cursive.Plain, print);
        foreach (var (letter, first, second, _) in FontLibrary.CursiveComposed) cursive.Compose(letter, first, second);
    }

    /// <summary>How far below the top of its line's box a line's ink starts and ends, in pixels; null when it leaves none.</summary>
    public (float Top, float Bottom)? InkOf(ITextFace face, ReadOnlySpan<char> line, float em) => _ink[face].Of(line, em);

    public (ITextFace Face, bool FakeBold) For(string fontName, bool bold) =>
        fontName == Fonts.CURSIVE ? (_cursive, bold) : (bold ? _bold : _print, false);

    public bool UsesDistanceField(ITextFace face, float em) => false;
}

/// <summary>
/// Lays out every label on screen as the window lays it out, with a face's real letter widths and the reading
/// spacing in force, and says which line runs out of its box or its button, or where a word is cut.
/// </summary>
internal static class LabelFit
{
    /// <summary>A child's name as long as a grown-up may type it, of long words.</summary>
    public const string LONG_NAME = "Marie-Éléonore-Joséphine-Wilhelmine de Montmorency-Laval";

    /// <summary>Room for the rounding of a glyph's advance, in pixels at the reference size.</summary>
    private const float SLACK = 1;

    /// <summary>What a label's lines take, laid out as the window lays them out, with its face's real widths.</summary>
    public static List<string> Overflows(Runtime runtime, RealFonts fonts)
    {
        var spacing = ReadingSpacing.Of(runtime);
        var found = new List<string>();
        foreach (var text in GameObject.FindObjectsOfType<Text>())
        {
            if (!text.gameObject.activeInHierarchy || string.IsNullOrEmpty(text.text) || text.DrawColor.a <= 0) continue;
            var rt = text.rectTransform;
            var rect = UiGeometry.ToPixels(rt.worldRect, 1);
            var size = text.fontSize * (rt.rect.height > 0 ? rt.worldRect.height / rt.rect.height : 1);
            var (face, fakeBold) = fonts.For(text.font, text.bold);
            if (text.shrinkToFit) size = TextLayout.FitSize(text.text, size, rect.width, rect.height, text.wrap, face, spacing.ExtraFor(text), fakeBold, UiFrame.LINE_SPACING);
            var extra = spacing.ExtraFor(text) * size;
            IGlyphMetrics metrics = extra > 0 ? new SpacedGlyphs { Face = face, Extra = extra } : face;
            var lines = TextLayout.Wrap(text.text, size, rect.width, text.wrap, metrics);
            var boldShift = TextLayout.BoldShift(fakeBold, size);
            // Its button's face, else its own box.
            var onButton = text.gameObject.Parent is { } p && p.GetComponent<Button>() != null;
            var holder = onButton ? UiGeometry.ToPixels(text.gameObject.Parent!.rectTransform!.worldRect, 1) : rect;
            var what = $"\"{text.text}\" ({Where(text.gameObject)})";
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                var (x, y) = UiGeometry.LinePosition(rect, text.alignment, line.Width + boldShift, i, lines.Count, size * UiFrame.LINE_SPACING, face.CellHeight(size));
                var right = x + line.Width + boldShift;
                if (x < holder.x - SLACK || right > holder.xMax + SLACK || x < rect.x - SLACK || right > rect.xMax + SLACK)
                    found.Add($"{what}: the line \"{line.Text}\" spans {x:0}..{right:0}, its box {rect.x:0}..{rect.xMax:0}, its button {holder.x:0}..{holder.xMax:0}");
                var next = line.Start + line.Length;
                if (next < text.text.Length && text.text[next] is not (' ' or '\n' or '\r') && !(i + 1 < lines.Count && lines[i + 1].Start > next))
                    found.Add($"{what}: a word is cut after \"{line.Text}\"");
                // Up and down, the part of the line's em its letters ink: an accent may rise past the em, as type does, and a
                // cursive "a" drawn large on a key leaves the em's top and bottom empty; neither spills.
                var emTop = y + (face.CellHeight(size) - size) / 2;
                if (fonts.InkOf(face, line.Span, size) is not { } ink) continue;
                var (top, bottom) = (MathF.Max(emTop, y + ink.Top), MathF.Min(emTop + size, y + ink.Bottom));
                if (top < holder.y - SLACK || bottom > holder.yMax + SLACK)
                    found.Add($"{what}: the line \"{line.Text}\" spans {top:0}..{bottom:0} down, {(onButton ? "its button" : "its box")} {holder.y:0}..{holder.yMax:0}");
            }
        }
        return found;
    }

    private static string Where(GameObject go) => go.Parent == null ? go.name : Where(go.Parent) + "/" + go.name;
}
