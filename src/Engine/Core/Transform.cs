/*
 * Places an object relative to its parent, reading the hierarchy from the attached game object
 * rather than storing its own links. Attach must therefore run before parent, children or position
 * are used. Reading position climbs the parents until a root returns its local value.
 */
using System.Numerics;

namespace Pimbarello.Engine;

/// <summary>Position, rotation (degrees around the view axis) and scale of an object, relative to its parent.</summary>
public class Transform
{
    public GameObject gameObject { get; private set; } = null!;
    public Vector2 localPosition { get; set; }
    public float localRotation { get; set; }
    public Vector2 localScale { get; set; } = Vector2.One;

    internal void Attach(GameObject go) => gameObject = go;

    public Transform? parent => gameObject.Parent?.transform;
    public int childCount => gameObject.Children.Count;
    public Transform GetChild(int index) => gameObject.Children[index].transform;

    public Vector2 position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Vector2 lossyScale => parent == null ? localScale : parent.lossyScale * localScale;

    public Vector2 TransformPoint(Vector2 local)
    {
        // Scale comes before rotation: with scale (2, 1) and 90 degrees, (1, 0) becomes (2, 0),
        // then about (0, 2), and position is added last.
        var scaled = local * localScale;
        var r = localRotation * MathF.PI / 180f;
        var rotated = new Vector2(scaled.X * MathF.Cos(r) - scaled.Y * MathF.Sin(r), scaled.X * MathF.Sin(r) + scaled.Y * MathF.Cos(r));
        return position + rotated;
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var d = world - position;
        var r = -localRotation * MathF.PI / 180f;
        var rotated = new Vector2(d.X * MathF.Cos(r) - d.Y * MathF.Sin(r), d.X * MathF.Sin(r) + d.Y * MathF.Cos(r));
        // Undoes the scale last, mirroring TransformPoint; an axis scaled to zero gives 0 instead
        // of dividing by zero.
        return new Vector2(localScale.X == 0 ? 0 : rotated.X / localScale.X, localScale.Y == 0 ? 0 : rotated.Y / localScale.Y);
    }
}
