/*
 * Draws one particle at once through Raylib, as a tinted picture or, without a sprite, a filled
 * circle.
 */
using System.Numerics;
using Raylib_cs;
using EngineColor = Pimbarello.Engine.Color;

namespace Pimbarello.Desktop.Rendering;

internal static class Particles
{
    /// <summary>One particle: its picture centred on the point, or a round dot of that width.</summary>
    public static void Draw(GpuTextures textures, Engine.Sprite? sprite, Vector2 center, float size, EngineColor color)
    {
        if (size <= 0 || color.a <= 0) return;
        if (sprite == null)
        {
            Raylib.DrawCircleV(center, size / 2, UiRenderer.Rl(color));
            return;
        }
        var t = sprite.texture;
        // Size is the width: 20 at aspect 2 gives a height of 10. The floor keeps a zero aspect
        // from dividing by zero.
        var height = size / MathF.Max(sprite.aspect, 1e-3f);
        // The origin of half the drawn size puts the picture's middle, not its corner, on the
        // centre.
        Raylib.DrawTexturePro(textures.Get(t), new Rectangle(0, 0, t.width, t.height),
            new Rectangle(center.X, center.Y, size, height), new Vector2(size, height) / 2, 0, UiRenderer.Rl(color));
    }
}
