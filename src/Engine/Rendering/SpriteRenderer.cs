using System.Numerics;

namespace Pimbarello.Engine;

/// <summary>
/// A picture standing in the 2D world (scenery, the avatar, items). Its size is the picture's pixels over
/// <see cref="pixelsPerUnit"/>, times the object's scale; higher sorting orders draw in front, and equal
/// orders draw in the order they were made.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public int sortingOrder { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public float pixelsPerUnit { get; set; } = 100f;

    /// <summary>Width and height in world units, scale included (zero without a picture).</summary>
    public Vector2 size =>
        sprite == null || pixelsPerUnit <= 0 ? Vector2.Zero
        : new Vector2(sprite.texture.width, sprite.texture.height) / pixelsPerUnit * Abs(transform.lossyScale);

    /// <summary>The turn of the picture in degrees, counter-clockwise, summed over its parents.</summary>
    public float worldRotation
    {
        get
        {
            var r = 0f;
            for (var t = transform; t != null; t = t.parent) r += t.localRotation;
            return r;
        }
    }

    /// <summary>Whether a world point falls on the picture's rectangle (rotation ignored).</summary>
    public bool Contains(Vector2 world)
    {
        var half = size / 2;
        var d = world - transform.position;
        return MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
    }

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));
}
