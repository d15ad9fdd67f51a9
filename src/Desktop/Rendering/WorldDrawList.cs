using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Desktop.Rendering;

/// <summary>Where a world picture lands in window pixels: its centre, its size and its turn on screen.</summary>
public readonly record struct SpriteQuad(Vector2 Center, Vector2 Size, float ScreenRotation);

/// <summary>The world pictures in painting order, and where the camera puts each one.</summary>
public static class WorldDrawList
{
    /// <summary>Active pictures from the lowest sorting order up; equal orders in the order they were made.</summary>
    public static List<SpriteRenderer> Build(Runtime runtime) =>
        runtime.Components.OfType<SpriteRenderer>()
            .Where(r => r.isActiveAndEnabled && r.sprite != null)
            .Select((r, index) => (r, index))
            .OrderBy(p => p.r.sortingOrder).ThenBy(p => p.index)
            .Select(p => p.r)
            .ToList();

    public static SpriteQuad Place(Camera camera, SpriteRenderer sprite, float scale)
    {
        var center = camera.WorldToCanvasPoint(sprite.transform.position) * scale;
        var size = sprite.size * camera.UnitsToCanvas * scale;
        // The world turns counter-clockwise with y up; the screen's y goes down, so the turn flips.
        return new SpriteQuad(center, size, -sprite.worldRotation);
    }
}
