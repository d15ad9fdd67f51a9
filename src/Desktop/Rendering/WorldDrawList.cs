using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Rendering;

/// <summary>Where a world picture lands in window pixels: its centre, its size and its turn on screen.</summary>
public readonly record struct SpriteQuad(Vector2 Center, Vector2 Size, float ScreenRotation);

/// <summary>The world pictures in painting order, and where the camera puts each one.</summary>
public static class WorldDrawList
{
    /// <summary>
    /// Active pictures and particle effects of the world (not of a canvas), from the lowest sorting order up;
    /// equal orders in the order they were made.
    /// </summary>
    public static List<Component> Build(Runtime runtime) =>
        runtime.Components
            .Where(c => c.isActiveAndEnabled && c switch
            {
                SpriteRenderer r => r.sprite != null,
                ParticleSystem => c.gameObject.rectTransform == null,
                _ => false,
            })
            .Select((c, index) => (c, index))
            .OrderBy(p => SortingOrder(p.c)).ThenBy(p => p.index)
            .Select(p => p.c)
            .ToList();

    private static int SortingOrder(Component c) => c is SpriteRenderer r ? r.sortingOrder : ((ParticleSystem)c).sortingOrder;

    /// <summary>Where a world particle lands in window pixels, and its width there.</summary>
    public static (Vector2 Center, float Size) Place(Camera camera, ParticleSystem system, Particle particle, float scale) =>
        (camera.WorldToCanvasPoint(system.transform.position + particle.Position) * scale,
         system.SizeOf(particle) * camera.UnitsToCanvas * scale);

    public static SpriteQuad Place(Camera camera, SpriteRenderer sprite, float scale)
    {
        var center = camera.WorldToCanvasPoint(sprite.transform.position) * scale;
        var size = sprite.size * camera.UnitsToCanvas * scale;
        // The world turns counter-clockwise with y up; the screen's y goes down, so the turn flips.
        return new SpriteQuad(center, size, -sprite.worldRotation);
    }
}
