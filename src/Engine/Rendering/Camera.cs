using System.Numerics;

namespace Pimbarello.Engine;

/// <summary>
/// An orthographic view of the 2D world (y up), centred on its object. It shows <see cref="orthographicSize"/>
/// world units above and below its centre, over the whole window; the width follows the window's shape.
/// Pointer events arrive in canvas units, so the conversions here take and give canvas points.
/// </summary>
public sealed class Camera : Component
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    /// <summary>Half the visible height, in world units.</summary>
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = Color.Hex("8ED6FF");

    /// <summary>The canvas size the view covers; the host sets it every frame, as it does for canvases.</summary>
    public Vector2 ViewSize { get; private set; } = Canvas.ReferenceResolution;

    public void ApplyViewSize(Vector2 canvasSize) => ViewSize = canvasSize;

    /// <summary>The camera tagged "MainCamera", else the first active one.</summary>
    public static Camera? main
    {
        get
        {
            // Asked for every frame by the host: walked in place rather than collected.
            Camera? first = null;
            foreach (var c in Runtime.Current.Components)
            {
                if (c is not Camera camera || camera.Destroyed || !camera.enabled || !camera.gameObject.activeInHierarchy) continue;
                if (camera.tag == MAIN_CAMERA_TAG) return camera;
                first ??= camera;
            }
            return first;
        }
    }

    /// <summary>Canvas units per world unit.</summary>
    public float UnitsToCanvas => ViewSize.Y / (2 * MathF.Max(orthographicSize, 1e-4f));

    public Vector2 WorldToCanvasPoint(Vector2 world)
    {
        var d = (world - transform.position) * UnitsToCanvas;
        return ViewSize / 2 + new Vector2(d.X, -d.Y);
    }

    public Vector2 CanvasToWorldPoint(Vector2 canvas)
    {
        var d = (canvas - ViewSize / 2) / UnitsToCanvas;
        return transform.position + new Vector2(d.X, -d.Y);
    }

    /// <summary>The world rectangle in view: its lower-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) VisibleWorld
    {
        get
        {
            var size = ViewSize / UnitsToCanvas;
            return (transform.position - size / 2, size);
        }
    }
}
