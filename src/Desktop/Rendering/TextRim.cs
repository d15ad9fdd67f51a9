using System.Numerics;
using Raylib_cs;

namespace Pimbarello.Desktop.Rendering;

/// <summary>
/// The rim around a text: the glyphs shifted all around by the rim's width, in the rim's colour, under the
/// text. With the text shader bound, each glyph's rim is one quad grown by that width, in which the shader
/// takes every shifted copy's sample itself: the copies used to be a quad each, a dozen or more per letter,
/// and every vertex of them costs the software renderer main-thread time each frame.
/// </summary>
internal static class TextRim
{
    /// <summary>The rim's width in pixels for a text of this em size.</summary>
    public static float Width(float em) => MathF.Max(1, em * 0.06f);

    /// <summary>Shifted copies all around: close enough together that the rim's edge reads as a curve.</summary>
    public static int Copies(float width) => Math.Clamp((int)MathF.Ceiling(2 * MathF.PI * width / 1.5f), 8, 48);

    /// <summary>The shift of copy <paramref name="k"/> of <paramref name="copies"/>, for a rim <paramref name="width"/> pixels wide.</summary>
    public static Vector2 Shift(int k, int copies, float width)
    {
        var angle = k * 2 * MathF.PI / copies;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * width;
    }

    /// <summary>
    /// Texture coordinates of a rim quad are moved this many texture widths right (plain glyphs) or two more
    /// (distance-field glyphs): the shader knows a rim by it.
    /// </summary>
    public const float U_SHIFT = 4;

    /// <summary>
    /// The rim's shape is handed to the shader in the vertices' normal, the one attribute the UI does not use:
    /// the glyph's rectangle in the atlas in whole texels, two coordinates a number (each below this), and
    /// the copies with the shift in texels.
    /// </summary>
    public const int PACK = 4096;

    /// <summary>Texels of shift the third number can carry beside the copies.</summary>
    public const int SHIFT_ROOM = 1024;

    /// <summary>Whether an atlas of this size can be described in the normal (its coordinates must fit <see cref="PACK"/>).</summary>
    public static bool Fits(int width, int height) => width < PACK && height < PACK;

    /// <summary>
    /// The numbers the shader reads: the rectangle's left and right, its top and bottom (whole texels, taken
    /// outwards: the padding around a glyph is empty, so a part texel more reads nothing), then the copies
    /// and the shift in texels.
    /// </summary>
    public static Vector3 Pack(Rectangle source, int copies, float shiftTexels)
    {
        var (x0, x1) = (MathF.Floor(source.X), MathF.Ceiling(source.X + source.Width));
        var (y0, y1) = (MathF.Floor(source.Y), MathF.Ceiling(source.Y + source.Height));
        return new Vector3(x0 * PACK + x1, y0 * PACK + y1, copies * SHIFT_ROOM + MathF.Min(shiftTexels, SHIFT_ROOM - 1));
    }

    /// <summary>
    /// One glyph's rim: <paramref name="dest"/> and <paramref name="source"/> are the glyph's own quad (source in
    /// texels, without any distance-field shift), grown here by the rim's width on every side.
    /// </summary>
    public static unsafe void Quad(Texture2D texture, Rectangle source, Rectangle dest, Color color, float width, int copies, bool distanceField)
    {
        var batch = Batch;
        if (batch == null || dest.Width <= 0 || dest.Height <= 0 || source.Width <= 0) return;
        var texels = width * source.Width / dest.Width;
        var normal = Pack(source, copies, texels);
        var (tw, th) = ((float)texture.Width, (float)texture.Height);
        var shift = U_SHIFT + (distanceField ? FontFace.DISTANCE_FIELD_U_SHIFT : 0);
        var (u0, u1) = (shift + (source.X - texels) / tw, shift + (source.X + source.Width + texels) / tw);
        var (v0, v1) = ((source.Y - texels) / th, (source.Y + source.Height + texels) / th);
        var (x0, y0, x1, y1) = (dest.X - width, dest.Y - width, dest.X + dest.Width + width, dest.Y + dest.Height + width);
        // Room for the whole quad first: were the batch handed over between its corners, the normals written
        // below would land in the next one.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Corners in the order the library lists a picture's (front-facing).
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        // The library makes every normal it is given a unit one (and turns it with the drawing), so the numbers
        // are written into the four corners' normals in the batch itself.
        var written = 0;
        for (var i = 0; i < batch->DrawCounter; i++) written += batch->Draws[i].VertexCount + batch->Draws[i].VertexAlignment;
        var normals = batch->VertexBuffer[0].Normals + 3 * (written - 4);
        for (var i = 0; i < 4; i++)
        {
            normals[3 * i] = normal.X;
            normals[3 * i + 1] = normal.Y;
            normals[3 * i + 2] = normal.Z;
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>The batch the UI is being drawn into (with the normals handed to the shader), while it is.</summary>
    internal static unsafe RenderBatch* Batch;

    /// <summary>Whether rims can be drawn as quads now: the UI's batch is the one being filled.</summary>
    public static unsafe bool Ready => Batch != null;
}
