using System.Numerics;
using Pimbarello.Engine;
using Raylib_cs;
using EngineColor = Pimbarello.Engine.Color;
using EngineRect = Pimbarello.Engine.Rect;
using RColor = Raylib_cs.Color;

namespace Pimbarello.Desktop.Rendering;

/// <summary>Paints the UI tree of a runtime into the window: the frame's steps are built, then played on the GPU.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly FontLibrary _fonts;
    private readonly GpuTextures _textures;
    /// <summary>The uploads the renderer draws from (a screenshot waits for their finishing).</summary>
    public GpuTextures Textures => _textures;

    private readonly Raylib_cs.Texture2D? _disc;
    /// <summary>The disc ellipses are drawn from, when the text shader is there to draw it.</summary>
    internal Raylib_cs.Texture2D? Disc => _disc;

    public unsafe UiRenderer(FontLibrary fonts, GpuTextures textures)
    {
        _fonts = fonts;
        _textures = textures;
        Frame = new UiFrame(fonts);
        if (fonts.TextShader != null)
        {
            _disc = UploadDisc();
            _batch = LoadBatch();
        }
    }

    /// <summary>Quads the UI's batch holds before it is handed to the driver (the library's own size).</summary>
    private const int BATCH_QUADS = 8192;
    /// <summary>Where the library's shaders read a vertex's normal.</summary>
    private const uint NORMAL_LOCATION = 2;
    private const int GL_FLOAT = 0x1406;

    // The library's own batch sets up only the attributes its default shader reads, so a vertex's normal never
    // reaches a shader through it; the UI's batch also hands the normals over, which carry a text rim's shape.
    private readonly unsafe RenderBatch* _batch;

    private static unsafe RenderBatch* LoadBatch()
    {
        var batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, BATCH_QUADS);
        var buffer = batch->VertexBuffer;
        if (Rlgl.EnableVertexArray(buffer->VaoId))
        {
            Rlgl.EnableVertexBuffer(buffer->VboId[2]);
            Rlgl.SetVertexAttribute(NORMAL_LOCATION, 3, GL_FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(NORMAL_LOCATION);
            Rlgl.DisableVertexArray();
        }
        Rlgl.DisableVertexBuffer();
        return batch;
    }

    private static unsafe Raylib_cs.Texture2D UploadDisc()
    {
        fixed (byte* pixels = Shapes.DiscField())
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = Shapes.DISC_SIZE, Height = Shapes.DISC_SIZE, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            // Filtered linearly, never mipmapped: a field stays a field only when it is interpolated.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    public UiFrame Frame { get; }

    public void Draw(Runtime runtime, float scale)
    {
        Frame.Build(runtime, scale);
        Play();
    }

    /// <summary>Plays the steps <see cref="Frame"/> last built.</summary>
    public unsafe void Play()
    {
        if (_batch != null) Rlgl.SetRenderBatchActive(_batch);
        TextRim.Batch = _batch;
        try { PlayCommands(); }
        finally
        {
            // Back to the library's batch (this one handed to the driver first), which the rest of the frame uses.
            TextRim.Batch = null;
            if (_batch != null) Rlgl.SetRenderBatchActive(null);
        }
    }

    private void PlayCommands()
    {
        var shaderOn = false;
        var turned = 0;
        var commands = Frame.Commands;
        // Ellipses are drawn from a distance field too, and text rims by the shader: with any in the frame, the
        // shader is bound from the start (the frame's one bind, still), since the backdrop's hills and a title's
        // rim come before any text.
        if (_fonts.TextShader is { } text && NeedsShaderFromStart(commands))
        {
            Raylib.BeginShaderMode(text);
            shaderOn = true;
        }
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
                case UiOp.Backdrop:
                    // First of the frame, nothing of the UI's batch pending: the clear cannot overtake a step.
                    if (i == 0) Raylib.ClearBackground(Rl(c.Color));
                    else Raylib.DrawRectangleRec(Rl(c.Rect), Rl(c.Color));
                    break;
                case UiOp.PanelRim: Shapes.RoundedOutline(c.Rect, c.Radius, c.Width, Rl(c.Color)); break;
                case UiOp.Ellipse:
                    if (shaderOn && _disc is { } disc) Shapes.Ellipse(c.Rect, Rl(c.Color), disc);
                    else Shapes.Ellipse(c.Rect, Rl(c.Color));
                    break;
                case UiOp.EllipseRim: Shapes.EllipseOutline(c.Rect, c.Width, Rl(c.Color)); break;
                case UiOp.Dot: Raylib.DrawCircleV(c.Rect.center, c.Rect.width / 2, Rl(c.Color)); break;
                case UiOp.TextShader:
                    if (!shaderOn && _fonts.TextShader is { } shader)
                    {
                        Raylib.BeginShaderMode(shader);
                        shaderOn = true;
                    }
                    break;
                case UiOp.Glyphs: DrawLine((FontFace)c.Ref!, c.Line, c.Point, c.Width, Rl(c.Color), c.BoldShift, c.DistanceField && shaderOn, c.Spacing); break;
                case UiOp.GlyphRim: DrawRim(c, shaderOn); break;
            }
        }
        if (turned > 0) Rlgl.PopMatrix();
        if (shaderOn) Raylib.EndShaderMode();
        _textures.EndFrame();
    }

    public unsafe void Dispose()
    {
        if (_disc is { } disc) Raylib.UnloadTexture(disc);
        if (_batch != null)
        {
            Rlgl.UnloadRenderBatch(*_batch);
            System.Runtime.InteropServices.NativeMemory.Free(_batch);
        }
    }

    private bool NeedsShaderFromStart(IReadOnlyList<UiCommand> commands)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Op == UiOp.Ellipse && _disc != null) return true;
            if (c.Op == UiOp.GlyphRim && ((FontFace)c.Ref!).RimFits) return true;
        }
        return false;
    }

    /// <summary>Draws every rim as its shifted copies, as without the shader (the rim check compares the two).</summary>
    internal bool RimsAsCopies { get; set; }

    /// <summary>A line's rim: one quad a glyph for the shader, or, without it, every shifted copy drawn.</summary>
    private void DrawRim(in UiCommand c, bool shaderOn)
    {
        var face = (FontFace)c.Ref!;
        var copies = TextRim.Copies(c.Radius);
        var color = Rl(c.Color);
        var distanceField = c.DistanceField && shaderOn;
        if (shaderOn && face.RimFits && TextRim.Ready && !RimsAsCopies)
        {
            DrawLine(face, c.Line, c.Point, c.Width, color, c.BoldShift, distanceField, c.Spacing, c.Radius, copies);
            return;
        }
        for (var k = 0; k < copies; k++)
            DrawLine(face, c.Line, c.Point + TextRim.Shift(k, copies, c.Radius), c.Width, color, c.BoldShift, distanceField, c.Spacing);
    }

    private static void BeginScissor(EngineRect pixels)
    {
        // Whole pixels that cover the clip, so a mask's edge is not shaved off.
        var x = (int)MathF.Floor(pixels.x);
        var y = (int)MathF.Floor(pixels.y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(pixels.xMax) - x, (int)MathF.Ceiling(pixels.yMax) - y);
    }

    private static void DrawLine(FontFace face, TextLine line, Vector2 origin, float size, RColor color, float boldShift, bool distanceField, float spacing, float rim = 0, int rimCopies = 0)
    {
        var pen = origin;
        foreach (var rune in line.Span.EnumerateRunes())
        {
            if (boldShift > 0) face.Draw(rune.Value, pen + new Vector2(boldShift, 0), size, color, distanceField, rim, rimCopies);
            pen.X += face.Draw(rune.Value, pen, size, color, distanceField, rim, rimCopies) + spacing;
        }
    }

    internal static Rectangle Rl(EngineRect r) => new(r.x, r.y, r.width, r.height);

    internal static RColor Rl(EngineColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
