/*
 * Paints one frame of the world through Raylib, inside a drawing pass the caller has begun.
 * WorldDrawList chooses, sorts and places the items; Draw walks them from first to last, so a
 * later one covers an earlier one.
 */
using System.Numerics;
using Pimbarello.Engine;
using Raylib_cs;

namespace Pimbarello.Desktop.Rendering;

/// <summary>Paints the 2D world as the main camera sees it, behind every canvas.</summary>
internal sealed class WorldRenderer
{
    private readonly GpuTextures _textures;

    public WorldRenderer(GpuTextures textures) => _textures = textures;

    private readonly List<Component> _items = new();
    private readonly List<(int, int, Component)> _keyed = new();

    /// <summary>Clears to the camera's background and draws the world; false when there is no camera.</summary>
    public bool Draw(Runtime runtime, float scale)
    {
        var camera = Engine.Camera.main;
        if (camera == null) return false;
        Raylib.ClearBackground(UiRenderer.Rl(camera.backgroundColor));
        WorldDrawList.Build(runtime, _items, _keyed);
        foreach (var item in _items)
        {
            if (item is ParticleSystem system)
            {
                var particles = system.particles;
                for (var i = 0; i < particles.Count; i++)
                {
                    var p = particles[i];
                    var (center, size) = WorldDrawList.Place(camera, system, p, scale);
                    Particles.Draw(_textures, system.sprite, center, size, system.ColorOf(p));
                }
                continue;
            }
            // WorldDrawList.Build lists only these two kinds, and only renderers that have a
            // sprite; the cast and the ! below rely on it.
            var sprite = (SpriteRenderer)item;
            var quad = WorldDrawList.Place(camera, sprite, scale);
            if (quad.Size.X <= 0 || quad.Size.Y <= 0 || sprite.color.a <= 0) continue;
            var texture = sprite.sprite!.texture;
            // A negative source width or height makes Raylib mirror the picture, while dest keeps
            // its positive size.
            var source = new Rectangle(0, 0, sprite.flipX ? -texture.width : texture.width, sprite.flipY ? -texture.height : texture.height);
            var dest = new Rectangle(quad.Center.X, quad.Center.Y, quad.Size.X, quad.Size.Y);
            // An origin of half the size puts the quad's centre at dest's X and Y and makes it the
            // point the picture turns about.
            Raylib.DrawTexturePro(_textures.Get(texture), source, dest, quad.Size / 2, quad.ScreenRotation, UiRenderer.Rl(sprite.color));
        }
        return true;
    }
}
