using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Rendering;

public enum UiOp : byte
{
    /// <summary>Clip what follows to <see cref="UiCommand.Rect"/>, until <see cref="Unclip"/>.</summary>
    Clip,
    Unclip,
    /// <summary>Turn what follows by <see cref="UiCommand.Radius"/> degrees around <see cref="UiCommand.Point"/>; turns nest.</summary>
    Turn,
    /// <summary>Undo every turn since the object's first one.</summary>
    Unturn,
    /// <summary>A texture's <see cref="UiCommand.Source"/> part (in 0..1 units) into <see cref="UiCommand.Rect"/>.</summary>
    Picture,
    Panel,
    PanelRim,
    Ellipse,
    EllipseRim,
    /// <summary>A round dot filling <see cref="UiCommand.Rect"/> (a particle without a picture).</summary>
    Dot,
    /// <summary>One line of text at <see cref="UiCommand.Point"/> (its line box's top left).</summary>
    Glyphs,
    /// <summary>Bind the text shader for the rest of the frame.</summary>
    TextShader,
    /// <summary>
    /// An opaque panel over the whole window (<see cref="UiCommand.Rect"/>, <see cref="UiCommand.Color"/>): always
    /// the frame's first step, since it hides whatever was before it. The window clears to its colour, which
    /// the software renderer does tile by tile on its workers, instead of sorting two window-sized triangles.
    /// </summary>
    Backdrop,
    /// <summary>
    /// The rim under one line of text (drawn before the line): its glyphs shifted all around by
    /// <see cref="UiCommand.Radius"/> pixels (<see cref="TextRim.Copies"/> copies), in the rim's colour.
    /// </summary>
    GlyphRim,
}

/// <summary>One drawing step of the UI, in window pixels. Which fields matter depends on <see cref="Op"/>.</summary>
public struct UiCommand
{
    public UiOp Op;
    public Rect Rect;
    public Rect Source;
    public Color Color;
    /// <summary>Corner radius, turn in degrees, or a text rim's width.</summary>
    public float Radius;
    /// <summary>Rim width, or the text's em size in pixels.</summary>
    public float Width;
    public Vector2 Point;
    /// <summary>The texture of a picture (null: a plain panel), or the face of a line of text.</summary>
    public object? Ref;
    public TextLine Line;
    public float BoldShift;
    public bool DistanceField;
    /// <summary>Extra pixels after each glyph (the reading-spacing option).</summary>
    public float Spacing;
}

/// <summary>
/// Turns the UI tree into the frame's drawing steps without touching the GPU, so what a frame draws can be
/// checked headless. Everything is kept between frames: building a steady frame makes no garbage, and a
/// text is laid out again only when its text, face, size or width changes.
/// </summary>
public sealed class UiFrame
{
    /// <summary>Distance between baselines, in ems: room for a capital's accent under a descender.</summary>
    public const float LINE_SPACING = 1.3f;

    private readonly IFontSource _fonts;
    private readonly List<DrawItem> _items = new();
    private readonly List<(Vector2 PivotPixels, float Degrees)> _turns = new();
    private readonly List<UiCommand> _commands = new();
    private bool _textShader;

    public UiFrame(IFontSource fonts) => _fonts = fonts;

    public IReadOnlyList<UiCommand> Commands => _commands;

    /// <summary>How many times this frame binds the text shader (the batch is flushed at each bind).</summary>
    public int ShaderBinds
    {
        get
        {
            var n = 0;
            foreach (var c in _commands) if (c.Op == UiOp.TextShader) n++;
            return n;
        }
    }

    public void Build(Runtime runtime, float scale)
    {
        _spacing = ReadingSpacing.Of(runtime);
        _commands.Clear();
        _textShader = false;
        Hidden = 0;
        DrawList.Build(runtime, _items);
        Rect? scissor = null;
        foreach (var (item, clip) in _items)
        {
            if (item.gameObject.rectTransform is not { } rt) continue;
            if (clip != scissor)
            {
                if (scissor != null) Add(new UiCommand { Op = UiOp.Unclip });
                scissor = clip;
                if (clip is { } c) Add(new UiCommand { Op = UiOp.Clip, Rect = UiGeometry.ToPixels(c, scale) });
            }
            _clipped = scissor != null;
            UiGeometry.Turns(item.gameObject, scale, _turns);
            // Every vertex drawn until the undo goes through these turns, text and rims included.
            foreach (var (pivot, degrees) in _turns) Add(new UiCommand { Op = UiOp.Turn, Point = pivot, Radius = degrees });
            switch (item)
            {
                case Engine.Image image: AddImage(image, rt, scale); break;
                case Text text: AddText(text, rt, scale); break;
                case ParticleSystem system: AddParticles(system, rt, scale); break;
            }
            if (_turns.Count > 0) Add(new UiCommand { Op = UiOp.Unturn });
        }
        if (scissor != null) Add(new UiCommand { Op = UiOp.Unclip });
    }

    private void Add(in UiCommand command) => _commands.Add(command);

    private bool _clipped;

    /// <summary>How many drawing steps of the last frame built were left out, hidden under an opaque panel over the whole window.</summary>
    public int Hidden { get; private set; }

    /// <summary>
    /// A panel without rounding, fully opaque, neither clipped nor turned, that covers the whole window (a
    /// screen's backdrop laid over the one it opened from) hides everything drawn so far: those steps are
    /// dropped. The software renderer sorts every triangle of them into the screen's tiles on the main
    /// thread, a full-window one into every tile, for nothing.
    /// </summary>
    private bool HideUnder(Image image, Rect shape, float radius, Color color, float scale)
    {
        if (color.a < 1 || radius > 0 || _clipped || _turns.Count > 0) return false;
        Canvas? root = null;
        for (var g = image.gameObject; g != null; g = g.Parent)
            if (g.GetComponent<Canvas>() is { } canvas) root = canvas;
        if (root == null) return false;
        var window = root.Size * scale;
        if (shape.x > 0 || shape.y > 0 || shape.xMax < window.X || shape.yMax < window.Y) return false;
        Hidden += _commands.Count;
        _commands.Clear();
        // A bind dropped with them is made again by the next enlarged text.
        _textShader = false;
        return true;
    }

    private void AddImage(Engine.Image image, RectTransform rt, float scale)
    {
        var color = image.DrawColor;
        var rect = UiGeometry.ToPixels(rt.worldRect, scale);
        if (color.a <= 0 || rect.width <= 0 || rect.height <= 0) return;
        var hasRim = image.outlineColor is not null && image.outlineWidth > 0;
        var rimColor = hasRim ? RimColor(image, image.outlineColor!.Value) : default;
        var rimWidth = hasRim ? image.outlineWidth * scale * ScaleOf(rt) : 0;

        if (image.sprite is { } sprite)
        {
            var dest = image.preserveAspect ? UiGeometry.FitAspect(rect, sprite.aspect) : rect;
            var source = new Rect(0, 0, 1, 1);
            if (image.type == ImageType.Filled) (dest, source) = UiGeometry.Fill(dest, image.fillMethod, image.fillAmount);
            if (dest.width <= 0 || dest.height <= 0) return;
            Add(new UiCommand { Op = UiOp.Picture, Ref = sprite.texture, Rect = dest, Source = source, Color = color });
            if (hasRim) Add(new UiCommand { Op = UiOp.PanelRim, Rect = dest, Radius = image.cornerRadius * scale, Width = rimWidth, Color = rimColor });
            return;
        }

        var shape = image.type == ImageType.Filled ? UiGeometry.Fill(rect, image.fillMethod, image.fillAmount).Dest : rect;
        if (shape.width <= 0 || shape.height <= 0) return;
        if (image.ellipse)
        {
            Add(new UiCommand { Op = UiOp.Ellipse, Rect = shape, Color = color });
            if (hasRim) Add(new UiCommand { Op = UiOp.EllipseRim, Rect = shape, Width = rimWidth, Color = rimColor });
        }
        else
        {
            var radius = image.cornerRadius * scale * ScaleOf(rt);
            Add(new UiCommand { Op = HideUnder(image, shape, radius, color, scale) ? UiOp.Backdrop : UiOp.Panel, Rect = shape, Radius = radius, Color = color });
            if (hasRim) Add(new UiCommand { Op = UiOp.PanelRim, Rect = shape, Radius = radius, Width = rimWidth, Color = rimColor });
        }
    }

    /// <summary>The lines of a text as last laid out, kept on the text itself.</summary>
    private sealed class Layout
    {
        public string Text = "";
        public ITextFace? Face;
        public float Size = -1, Width = -1, Height = -1;
        public bool Wrap, Shrink;
        public float ExtraEms;
        /// <summary>The size the lines were laid out at: the text's own, or less when it shrinks to fit.</summary>
        public float DrawnSize;
        public readonly List<TextLine> Lines = new();
    }

    /// <summary>How many texts were laid out since this frame builder was made (a text that does not change is laid out once).</summary>
    public int Layouts { get; private set; }

    private readonly SpacedGlyphs _spaced = new();
    private ReadingSpacing _spacing = new();

    private List<TextLine> LinesOf(Text text, ITextFace face, bool fakeBold, ref float size, float width, float height, float extraEms)
    {
        if (text.HostCache is not Layout layout) text.HostCache = layout = new Layout();
        var shrink = text.shrinkToFit;
        if (!ReferenceEquals(layout.Text, text.text) || layout.Face != face || layout.Size != size || layout.Width != width || layout.Height != height || layout.Wrap != text.wrap
            || layout.Shrink != shrink || layout.ExtraEms != extraEms)
        {
            layout.Text = text.text;
            layout.Face = face;
            layout.Size = size;
            layout.Width = width;
            layout.Height = height;
            layout.Wrap = text.wrap;
            layout.Shrink = shrink;
            layout.ExtraEms = extraEms;
            layout.DrawnSize = shrink ? TextLayout.FitSize(text.text, size, width, height, text.wrap, face, extraEms, fakeBold, LINE_SPACING) : size;
            IGlyphMetrics metrics = face;
            var extra = extraEms * layout.DrawnSize;
            if (extra > 0)
            {
                _spaced.Face = face;
                _spaced.Extra = extra;
                metrics = _spaced;
            }
            TextLayout.Wrap(text.text, layout.DrawnSize, width, text.wrap, metrics, layout.Lines);
            Layouts++;
        }
        size = layout.DrawnSize;
        return layout.Lines;
    }

    private void AddText(Text text, RectTransform rt, float scale)
    {
        var color = text.DrawColor;
        if (color.a <= 0 || string.IsNullOrEmpty(text.text)) return;
        var rect = UiGeometry.ToPixels(rt.worldRect, scale);
        var size = text.fontSize * scale * ScaleOf(rt); // one em, in pixels
        if (size < 1) return;
        var (face, fakeBold) = _fonts.For(text.font, text.bold);
        var extraEms = _spacing.ExtraFor(text);
        var lines = LinesOf(text, face, fakeBold, ref size, rect.width, rect.height, extraEms);
        var extra = extraEms * size;
        var lineHeight = size * LINE_SPACING;
        var boldShift = TextLayout.BoldShift(fakeBold, size);
        var distanceField = _fonts.UsesDistanceField(face, size);
        if (distanceField && !_textShader)
        {
            Add(new UiCommand { Op = UiOp.TextShader });
            _textShader = true;
        }
        var hasRim = text.outlineColor is not null;
        var rimColor = hasRim ? RimColor(text, text.outlineColor!.Value) : default;
        var rimWidth = TextRim.Width(size);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var (x, y) = UiGeometry.LinePosition(rect, text.alignment, line.Width + boldShift, i, lines.Count, lineHeight, face.CellHeight(size));
            var origin = new Vector2(x, y);
            if (hasRim)
                Add(new UiCommand { Op = UiOp.GlyphRim, Ref = face, Line = line, Point = origin, Width = size, Radius = rimWidth, Color = rimColor, BoldShift = boldShift, DistanceField = distanceField, Spacing = extra });
            Add(new UiCommand { Op = UiOp.Glyphs, Ref = face, Line = line, Point = origin, Width = size, Color = color, BoldShift = boldShift, DistanceField = distanceField, Spacing = extra });
        }
    }

    /// <summary>A UI effect rises from its object's pivot; its units are canvas units, y up.</summary>
    private void AddParticles(ParticleSystem system, RectTransform rt, float scale)
    {
        var r = rt.worldRect;
        var origin = new Vector2(r.x + r.width * rt.pivot.X, r.y + r.height * rt.pivot.Y) * scale;
        var unit = scale * ScaleOf(rt);
        var fade = new Color(1, 1, 1, CanvasGroup.EffectiveAlpha(system.gameObject));
        var particles = system.particles;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var center = origin + new Vector2(p.Position.X, -p.Position.Y) * unit;
            var size = system.SizeOf(p) * unit;
            var color = system.ColorOf(p) * fade;
            if (size <= 0 || color.a <= 0) continue;
            if (system.sprite is not { } sprite)
            {
                Add(new UiCommand { Op = UiOp.Dot, Rect = new Rect(center.X - size / 2, center.Y - size / 2, size, size), Color = color });
                continue;
            }
            var height = size / MathF.Max(sprite.aspect, 1e-3f);
            Add(new UiCommand { Op = UiOp.Picture, Ref = sprite.texture, Rect = new Rect(center.X - size / 2, center.Y - height / 2, size, height), Source = new Rect(0, 0, 1, 1), Color = color });
        }
    }

    /// <summary>A rim has its own colour but fades, tints and greys with its graphic, as the fill does.</summary>
    private static Color RimColor(Graphic g, Color rim) =>
        Graphic.Greyed(rim * g.tint, g.greyed) * new Color(1, 1, 1, CanvasGroup.EffectiveAlpha(g.gameObject));

    /// <summary>The scale an object's own and its parents' scales give its contents (a pulsing button's label grows with it).</summary>
    private static float ScaleOf(RectTransform rt)
    {
        var plain = rt.rect;
        var scaled = rt.worldRect;
        return plain.height > 0 ? scaled.height / plain.height : plain.width > 0 ? scaled.width / plain.width : 1;
    }
}
