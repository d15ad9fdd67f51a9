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
    public static List<Component> Build(Runtime runtime)
    {
        var list = new List<Component>();
        Build(runtime, list, new List<(int, int, Component)>());
        return list;
    }

    /// <summary>Fills <paramref name="list"/> (cleared first) using <paramref name="keyed"/> as room to sort, so a frame can reuse both.</summary>
    public static void Build(Runtime runtime, List<Component> list, List<(int Order, int Index, Component Item)> keyed)
    {
        list.Clear();
        keyed.Clear();
        var all = runtime.AllComponents;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            var drawn = c.isActiveAndEnabled && c switch
            {
                SpriteRenderer r => r.sprite != null,
                ParticleSystem => c.gameObject.rectTransform == null,
                _ => false,
            };
            if (drawn) keyed.Add((SortingOrder(c), i, c));
        }
        // The creation index breaks ties, so the unstable sort still keeps equal orders in creation order.
        keyed.Sort(ByOrder);
        foreach (var k in keyed) list.Add(k.Item);
    }

    private static readonly Comparison<(int Order, int Index, Component Item)> ByOrder =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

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
