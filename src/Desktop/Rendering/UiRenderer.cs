using System.Numerics;
using Pimbarello.Engine;
using Raylib_cs;
using EngineColor = Pimbarello.Engine.Color;
using EngineRect = Pimbarello.Engine.Rect;
using RColor = Raylib_cs.Color;

namespace Pimbarello.Desktop.Rendering;

/// <summary>Paints the UI tree of a runtime into the window, in canvas units scaled to pixels.</summary>
internal sealed class UiRenderer
{
    /// <summary>Distance between baselines, in ems: room for a capital's accent under a descender.</summary>
    private const float LINE_SPACING = 1.3f;
    private const int ELLIPSE_SEGMENTS = 96;

    private readonly FontLibrary _fonts;
    private readonly GpuTextures _textures;
    private readonly SpacedGlyphs _spaced = new();
    private ReadingSpacing _spacing = new();

    public UiRenderer(FontLibrary fonts, GpuTextures textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public void Draw(Runtime runtime, float scale)
    {
        _spacing = ReadingSpacing.Of(runtime);
        EngineRect? scissor = null;
        foreach (var (item, clip) in DrawList.Build(runtime))
        {
            if (item.gameObject.rectTransform is not { } rt) continue;
            if (clip != scissor)
            {
                if (scissor != null) Raylib.EndScissorMode();
                scissor = clip;
                if (clip is { } c) BeginScissor(UiGeometry.ToPixels(c, scale));
            }
            var turns = UiGeometry.Turns(item.gameObject, scale);
            if (turns.Count > 0)
            {
                // Every vertex drawn until the pop goes through these turns, text and rims included.
                Rlgl.PushMatrix();
                foreach (var (pivot, degrees) in turns)
                {
                    Rlgl.Translatef(pivot.X, pivot.Y, 0);
                    Rlgl.Rotatef(-degrees, 0, 0, 1);
                    Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
                }
            }
            switch (item)
            {
                case Engine.Image image: DrawImage(image, rt, scale); break;
                case Text text: DrawText(text, rt, scale); break;
                case ParticleSystem system: DrawParticles(system, rt, scale); break;
            }
            if (turns.Count > 0) Rlgl.PopMatrix();
        }
        if (scissor != null) Raylib.EndScissorMode();
    }

    private static void BeginScissor(EngineRect pixels)
    {
        // Whole pixels that cover the clip, so a mask's edge is not shaved off.
        var x = (int)MathF.Floor(pixels.x);
        var y = (int)MathF.Floor(pixels.y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(pixels.xMax) - x, (int)MathF.Ceiling(pixels.yMax) - y);
    }

    private void DrawImage(Engine.Image image, RectTransform rt, float scale)
    {
        var color = image.DrawColor;
        var rect = UiGeometry.ToPixels(rt.worldRect, scale);
        if (color.a <= 0 || rect.width <= 0 || rect.height <= 0) return;
        var outline = image.outlineColor is { } oc && image.outlineWidth > 0
            ? (Color: RimColor(image, oc), Width: image.outlineWidth * scale * ScaleOf(rt))
            : ((EngineColor Color, float Width)?)null;

        if (image.sprite is { } sprite)
        {
            var dest = image.preserveAspect ? UiGeometry.FitAspect(rect, sprite.aspect) : rect;
            var source = new EngineRect(0, 0, 1, 1);
            if (image.type == ImageType.Filled) (dest, source) = UiGeometry.Fill(dest, image.fillMethod, image.fillAmount);
            if (dest.width <= 0 || dest.height <= 0) return;
            var gpu = _textures.Get(sprite.texture);
            var tw = sprite.texture.width;
            var th = sprite.texture.height;
            Raylib.DrawTexturePro(gpu, new Rectangle(source.x * tw, source.y * th, source.width * tw, source.height * th),
                Rl(dest), Vector2.Zero, 0, Rl(color));
            if (outline is { } o) Shapes.RoundedOutline(dest, image.cornerRadius * scale, o.Width, Rl(o.Color));
            return;
        }

        var shape = image.type == ImageType.Filled ? UiGeometry.Fill(rect, image.fillMethod, image.fillAmount).Dest : rect;
        if (shape.width <= 0 || shape.height <= 0) return;
        if (image.ellipse)
        {
            Shapes.Ellipse(shape, Rl(color), ELLIPSE_SEGMENTS);
            if (outline is { } o) Shapes.EllipseOutline(shape, o.Width, Rl(o.Color), ELLIPSE_SEGMENTS);
        }
        else
        {
            var radius = image.cornerRadius * scale * ScaleOf(rt);
            Shapes.RoundedRect(shape, radius, Rl(color));
            if (outline is { } o) Shapes.RoundedOutline(shape, radius, o.Width, Rl(o.Color));
        }
    }

    private void DrawText(Text text, RectTransform rt, float scale)
    {
        var color = text.DrawColor;
        if (color.a <= 0 || string.IsNullOrEmpty(text.text)) return;
        var rect = UiGeometry.ToPixels(rt.worldRect, scale);
        var size = text.fontSize * scale * ScaleOf(rt); // one em, in pixels
        if (size < 1) return;
        var (face, fakeBold) = _fonts.For(text.font, text.bold);
        var extra = _spacing.ExtraFor(text) * size;
        IGlyphMetrics metrics = face;
        if (extra > 0) { _spaced.Face = face; _spaced.Extra = extra; metrics = _spaced; }
        var lines = TextLayout.Wrap(text.text, size, rect.width, text.wrap, metrics);
        var lineHeight = size * LINE_SPACING;
        var boldShift = fakeBold ? MathF.Max(1, size * 0.035f) : 0;
        var outline = text.outlineColor is { } oc ? RimColor(text, oc) : (EngineColor?)null;
        var outlineWidth = MathF.Max(1, size * 0.06f);

        var distanceField = _fonts.DistanceFieldFor(face, size);
        if (distanceField is { } shader) Raylib.BeginShaderMode(shader);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var (x, y) = UiGeometry.LinePosition(rect, text.alignment, line.Width + boldShift, i, lines.Count, lineHeight, face.CellHeight(size));
            var origin = new Vector2(x, y);
            if (outline is { } o)
            {
                // Shifted copies all around make the rim; close enough together that its edge reads as a curve.
                var copies = Math.Clamp((int)MathF.Ceiling(2 * MathF.PI * outlineWidth / 1.5f), 8, 48);
                for (var k = 0; k < copies; k++)
                {
                    var angle = k * 2 * MathF.PI / copies;
                    var shift = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outlineWidth;
                    DrawLine(face, line.Text, origin + shift, size, Rl(o), boldShift, distanceField != null, extra);
                }
            }
            DrawLine(face, line.Text, origin, size, Rl(color), boldShift, distanceField != null, extra);
        }
        if (distanceField != null) Raylib.EndShaderMode();
    }

    private static void DrawLine(FontFace face, string line, Vector2 origin, float size, RColor color, float boldShift, bool distanceField, float extra)
    {
        var pen = origin;
        foreach (var rune in line.EnumerateRunes())
        {
            if (boldShift > 0) face.Draw(rune.Value, pen + new Vector2(boldShift, 0), size, color, distanceField);
            pen.X += face.Draw(rune.Value, pen, size, color, distanceField) + extra;
        }
    }

    /// <summary>A UI effect rises from its object's pivot; its units are canvas units, y up.</summary>
    private void DrawParticles(ParticleSystem system, RectTransform rt, float scale)
    {
        var r = rt.worldRect;
        var origin = new Vector2(r.x + r.width * rt.pivot.X, r.y + r.height * rt.pivot.Y) * scale;
        var unit = scale * ScaleOf(rt);
        var fade = new EngineColor(1, 1, 1, CanvasGroup.EffectiveAlpha(system.gameObject));
        foreach (var p in system.particles)
            Particles.Draw(_textures, system.sprite, origin + new Vector2(p.Position.X, -p.Position.Y) * unit, system.SizeOf(p) * unit, system.ColorOf(p) * fade);
    }

    /// <summary>A rim has its own colour but fades and tints with its graphic, as the fill does.</summary>
    private static EngineColor RimColor(Graphic g, EngineColor rim) =>
        rim * g.tint * new EngineColor(1, 1, 1, CanvasGroup.EffectiveAlpha(g.gameObject));

    /// <summary>The scale an object's own and its parents' scales give its contents (a pulsing button's label grows with it).</summary>
    private static float ScaleOf(RectTransform rt)
    {
        var plain = rt.rect;
        var scaled = rt.worldRect;
        return plain.height > 0 ? scaled.height / plain.height : plain.width > 0 ? scaled.width / plain.width : 1;
    }

    internal static Rectangle Rl(EngineRect r) => new(r.x, r.y, r.width, r.height);

    internal static RColor Rl(EngineColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

}
