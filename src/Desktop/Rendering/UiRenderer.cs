using System.Numerics;
using Pimbarello.Engine;
using Raylib_cs;
using EngineColor = Pimbarello.Engine.Color;
using EngineRect = Pimbarello.Engine.Rect;
using RColor = Raylib_cs.Color;

namespace Pimbarello.Desktop.Rendering;

/// <summary>Paints the UI tree of a runtime into the window: the frame's steps are built, then played on the GPU.</summary>
internal sealed class UiRenderer
{
    private const int ELLIPSE_SEGMENTS = 96;

    private readonly FontLibrary _fonts;
    private readonly GpuTextures _textures;
    /// <summary>The uploads the renderer draws from (a screenshot waits for their finishing).</summary>
    public GpuTextures Textures => _textures;

    public UiRenderer(FontLibrary fonts, GpuTextures textures)
    {
        _fonts = fonts;
        _textures = textures;
        Frame = new UiFrame(fonts);
    }

    public UiFrame Frame { get; }

    public void Draw(Runtime runtime, float scale)
    {
        Frame.Build(runtime, scale);
        Play();
    }

    /// <summary>Plays the steps <see cref="Frame"/> last built.</summary>
    public void Play()
    {
        var shaderOn = false;
        var turned = 0;
        var commands = Frame.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Op)
            {
                case UiOp.Clip: BeginScissor(c.Rect); break;
                case UiOp.Unclip: Raylib.EndScissorMode(); break;
                case UiOp.Turn:
                    if (turned++ == 0) Rlgl.PushMatrix();
                    Rlgl.Translatef(c.Point.X, c.Point.Y, 0);
                    Rlgl.Rotatef(-c.Radius, 0, 0, 1);
                    Rlgl.Translatef(-c.Point.X, -c.Point.Y, 0);
                    break;
                case UiOp.Unturn:
                    if (turned > 0) Rlgl.PopMatrix();
                    turned = 0;
                    break;
                case UiOp.Picture:
                {
                    var texture = (Engine.Texture2D)c.Ref!;
                    var gpu = _textures.Get(texture);
                    var (tw, th) = (texture.width, texture.height);
                    Raylib.DrawTexturePro(gpu, new Rectangle(c.Source.x * tw, c.Source.y * th, c.Source.width * tw, c.Source.height * th),
                        Rl(c.Rect), Vector2.Zero, 0, Rl(c.Color));
                    break;
                }
                case UiOp.Panel: Shapes.RoundedRect(c.Rect, c.Radius, Rl(c.Color)); break;
                case UiOp.PanelRim: Shapes.RoundedOutline(c.Rect, c.Radius, c.Width, Rl(c.Color)); break;
                case UiOp.Ellipse: Shapes.Ellipse(c.Rect, Rl(c.Color), ELLIPSE_SEGMENTS); break;
                case UiOp.EllipseRim: Shapes.EllipseOutline(c.Rect, c.Width, Rl(c.Color), ELLIPSE_SEGMENTS); break;
                case UiOp.Dot: Raylib.DrawCircleV(c.Rect.center, c.Rect.width / 2, Rl(c.Color)); break;
                case UiOp.TextShader:
                    if (!shaderOn && _fonts.TextShader is { } shader)
                    {
                        Raylib.BeginShaderMode(shader);
                        shaderOn = true;
                    }
                    break;
                case UiOp.Glyphs: DrawLine((FontFace)c.Ref!, c.Line, c.Point, c.Width, Rl(c.Color), c.BoldShift, c.DistanceField && shaderOn, c.Spacing); break;
            }
        }
        if (turned > 0) Rlgl.PopMatrix();
        if (shaderOn) Raylib.EndShaderMode();
    }

    private static void BeginScissor(EngineRect pixels)
    {
        // Whole pixels that cover the clip, so a mask's edge is not shaved off.
        var x = (int)MathF.Floor(pixels.x);
        var y = (int)MathF.Floor(pixels.y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(pixels.xMax) - x, (int)MathF.Ceiling(pixels.yMax) - y);
    }

    private static void DrawLine(FontFace face, TextLine line, Vector2 origin, float size, RColor color, float boldShift, bool distanceField, float spacing)
    {
        var pen = origin;
        foreach (var rune in line.Span.EnumerateRunes())
        {
            if (boldShift > 0) face.Draw(rune.Value, pen + new Vector2(boldShift, 0), size, color, distanceField);
            pen.X += face.Draw(rune.Value, pen, size, color, distanceField) + spacing;
        }
    }

    internal static Rectangle Rl(EngineRect r) => new(r.x, r.y, r.width, r.height);

    internal static RColor Rl(EngineColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
