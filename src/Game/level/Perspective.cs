using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.Levels;

/// <summary>
/// Draws a picture of the scrolling environment where a camera standing <see cref="CameraDistance"/> in front of
/// the avatar's plane would see it: a picture at depth z appears 10 / (z + 10) as large and as far from the
/// middle of the view, so far layers drift slower than near ones as the camera follows the avatar. The engine's
/// world is flat; this is the depth the environment's layers are laid for. Pictures on the avatar's plane
/// (depth 0) are left where they are, so what the child taps is where it is drawn.
/// </summary>
public sealed class Projected : Component
{
    public const float CameraDistance = 10;

    /// <summary>Where the picture stands before projection, in its parent's space.</summary>
    public Vector2 trueLocal { get; private set; }
    private Vector2 _baseScale;
    private Vector2 _written;
    private bool _started;

    public override void Start()
    {
        trueLocal = transform.localPosition;
        _baseScale = transform.localScale;
        _written = trueLocal;
        _started = true;
    }

    /// <summary>How large a picture at depth z appears: 1 on the avatar's plane, less behind it.</summary>
    public static float Factor(float z) => z <= -CameraDistance + 0.01f ? 1 : CameraDistance / (z + CameraDistance);

    /// <summary>Where a point at depth z is drawn for a camera at <paramref name="eye"/>.</summary>
    public static Vector2 Project(Vector2 world, float z, Vector2 eye) => eye + (world - eye) * Factor(z);

    public override void LateUpdate()
    {
        if (!_started || Camera.main is not { } camera) return;
        // Something else moved the picture since it was projected (the clouds' bobbing): that is where it stands now.
        var now = transform.localPosition;
        if (now != _written) trueLocal = now;
        var parent = transform.parent?.position ?? Vector2.Zero;
        var z = Depth.WorldZ(gameObject);
        var drawn = Project(parent + trueLocal, z, camera.transform.position) - parent;
        transform.localPosition = drawn;
        transform.localScale = _baseScale * Factor(z);
        _written = drawn;
    }
}
