using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.Levels;

/// <summary>Bobs a piece of scenery up and down (or rocks it) with the engine's time.</summary>
public sealed class Wobble : Component
{
    public float Height { get; set; } = 1;
    /// <summary>−1 asks for a random speed, chosen once at creation.</summary>
    public float Speed { get; set; } = 1;
    public bool rotate { get; set; }
    public Vector2 originalPosition { get; set; }
    public float offset { get; private set; }

    public override void Awake()
    {
        originalPosition = transform.localPosition;
        offset = Engine.Random.Range(0f, MathF.PI);
    }

    public override void Start()
    {
        // The creator sets the speed after the component is made, so the random one is drawn here.
        if (Speed == -1) Speed = Engine.Random.Range(0.5f, 3f);
    }

    public override void Update()
    {
        if (rotate) transform.localRotation = MathF.Cos(Time.time * Speed) * Height;
        else transform.localPosition = originalPosition + new Vector2(0, MathF.Cos(offset + Time.time * Speed) * Height);
    }
}

/// <summary>
/// The depth of a world object along the view axis (the engine's transforms are flat): a smaller world z lies
/// nearer the viewer. It adds up over the parents, like a position.
/// </summary>
public sealed class Depth : Component
{
    public float localZ { get; set; }

    public static float WorldZ(GameObject go)
    {
        var z = 0f;
        for (var g = go; g != null; g = g.Parent) z += g.GetComponent<Depth>()?.localZ ?? 0;
        return z;
    }

    public static void Set(GameObject go, float z)
    {
        var d = go.GetComponent<Depth>() ?? go.AddComponent<Depth>();
        d.localZ = z;
    }
}
