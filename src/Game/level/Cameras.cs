using System.Numerics;
using Pimbarello.Engine;

namespace Pimbarello.Game.Levels;

/// <summary>The level's camera: it follows the avatar sideways and never shows past the current screen's edges.</summary>
public sealed class LevelCamera : Component
{
    public Transform? avatar { get; set; }
    public LevelManager? manager { get; set; }
    /// <summary>On the screen of this name (the one with a scrolling environment) the follow camera leads instead.</summary>
    public CameraFollow? follow { get; set; }
    public string? followScreen { get; set; }
    /// <summary>Before the child starts the level, the camera drifts with the pointer over the depth of the scenery.</summary>
    public CameraMouseParallax? parallax { get; set; }
    public float width { get; private set; }
    public float height { get; private set; }

    private Camera? _camera;

    public override void Awake()
    {
        _camera = GetComponent<Camera>();
        Measure();
    }

    /// <summary>The visible size in world units, for the window's current shape.</summary>
    public void Measure()
    {
        if (_camera == null) return;
        height = 2 * _camera.orthographicSize;
        width = height * _camera.ViewSize.X / _camera.ViewSize.Y;
    }

    public override void LateUpdate()
    {
        // The window may have changed shape since the last frame (a tablet turned, a window resized).
        Measure();
        var waiting = parallax != null && manager is { isPaused: true };
        if (parallax != null && parallax.enabled != waiting) parallax.enabled = waiting;
        if (waiting)
        {
            if (follow is { enabled: true }) follow.enabled = false;
            return;
        }
        var onStrip = follow != null && manager != null && manager.scenes.Count > manager.currentSceneIndex && manager.CurrentScene.name == followScreen;
        if (follow != null && follow.enabled != onStrip) follow.enabled = onStrip;
        if (onStrip || avatar == null) return;
        var p = transform.localPosition;
        p.X = avatar.localPosition.X;
        if (manager != null && manager.scenes.Count > manager.currentSceneIndex)
            p = Clamp(p, manager.CurrentScene.bounds, width, height);
        transform.localPosition = p;
    }

    /// <summary>Keeps a view of the given size inside the bounds; the right and top tests come last and win.</summary>
    public static Vector2 Clamp(Vector2 p, LevelRect bounds, float width, float height)
    {
        var c = bounds.center;
        if (p.X - width / 2 < bounds.min.X) p.X = c.X - (bounds.width - width) / 2;
        if (p.X + width / 2 > bounds.max.X) p.X = c.X + (bounds.width - width) / 2;
        if (p.Y - height / 2 < bounds.min.Y) p.Y = c.Y - (bounds.height - height) / 2;
        if (p.Y + height / 2 > bounds.max.Y) p.Y = c.Y + (bounds.height - height) / 2;
        return p;
    }
}

/// <summary>A camera that follows its target sideways between two fixed limits.</summary>
public sealed class CameraFollow : Component
{
    private sealed class Limits { public float valXmin = -50, valXmax = 55; }

    public static float valXmin { get => Runtime.Current.State<Limits>().valXmin; set => Runtime.Current.State<Limits>().valXmin = value; }
    public static float valXmax { get => Runtime.Current.State<Limits>().valXmax; set => Runtime.Current.State<Limits>().valXmax = value; }

    public GameObject? target { get; set; }
    public float camX { get; private set; }
    public float camY { get; private set; }

    public override void Start()
    {
        valXmin = -50;
        valXmax = 55;
    }

    public override void Update()
    {
        if (target == null) return;
        var p = transform.position;
        p.X = Math.Clamp(target.transform.position.X, valXmin, valXmax);
        transform.position = p;
        camX = p.X;
        camY = p.Y;
    }
}

/// <summary>A camera that drifts with the pointer inside a small dead zone, always looking at the scene's middle.</summary>
public sealed class CameraMouseParallax : Component
{
    public LevelRect DeadZone { get; set; } = new(-2, -2, 2, 2);
    public float CameraBaseDepth { get; set; } = -10;
    public float DeadZoneDepth { get; set; } = 25;

    /// <summary>Where the camera stands (x, y, depth) and the point it looks at.</summary>
    public Vector3 eye { get; private set; }
    public Vector3 lookAt { get; private set; }

    public override void Update()
    {
        var camera = GetComponent<Camera>();
        var view = camera?.ViewSize ?? Canvas.ReferenceResolution;
        var pointer = Runtime.Events.LastPressFrame >= 0 ? Runtime.Events.LastPressPosition : view / 2;
        // Canvas y goes down; the pointer's height on screen is measured from the bottom, as world y goes up.
        var x = EaseInOutQuad(DeadZone.x, DeadZone.width, pointer.X / view.X);
        var y = EaseInOutQuad(DeadZone.y, DeadZone.height, 1 - pointer.Y / view.Y);
        eye = new Vector3(x, y, CameraBaseDepth);
        lookAt = new Vector3(0, 0, DeadZoneDepth);
        transform.position = new Vector2(x, y);
    }

    public static float EaseInOutQuad(float a, float b, float t)
    {
        var d = b - a;
        var u = 2 * t;
        return u < 1 ? a + d / 2 * u * u : a - d / 2 * ((u - 1) * (u - 3) - 1);
    }
}

/// <summary>Puts a scenery picture in front of or behind the avatar by comparing their depths.</summary>
public sealed class DepthHandler : Component
{
    public GameObject? characterTransform { get; set; }
    public SpriteRenderer? spriteRenderer { get; set; }
    public Environment? environment { get; set; }

    public override void Start()
    {
        characterTransform ??= GameObject.FindWithTag(LevelManager.CHARACTER_TAG);
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        environment ??= GameObject.FindWithTag(Environment.TAG)?.GetComponent<Environment>();
    }

    public override void Update()
    {
        if (characterTransform == null || spriteRenderer == null || environment == null) return;
        var mine = Depth.WorldZ(gameObject);
        var theirs = Depth.WorldZ(characterTransform);
        spriteRenderer.sortingOrder = mine < theirs ? environment.PlayerOrder + 1 : environment.PlayerOrder - 1;
    }
}

/// <summary>A character of the scene that stops moving once its scene animation is over.</summary>
public sealed class CharacterManager : Component
{
    public Animator? sceneAnimation { get; set; }
    public Animator? animator { get; set; }

    public override void Awake() => animator ??= GetComponent<Animator>();

    public override void Update()
    {
        if (animator == null) return;
        if (sceneAnimation?.CurrentClip == null) animator.SetBool(SceneCharacterLook.STOP, true);
    }
}

/// <summary>
/// How a scene character looks: it travels its way while its scene animation plays and bobs as it goes; once its
/// <see cref="CharacterManager"/> has set "stop", it holds still where the way ended.
/// </summary>
public sealed class SceneCharacterLook : Component
{
    public const string STOP = "stop";

    public Animator? sceneAnimation { get; set; }
    public Vector2 from { get; set; }
    public Vector2 to { get; set; }
    public float bob { get; set; } = 0.6f;

    private Animator? _animator;

    public override void Awake() => _animator = GetComponent<Animator>();

    public override void Update()
    {
        if (_animator == null || _animator.GetBool(STOP)) return;
        var clip = sceneAnimation?.CurrentClip;
        var t = clip == null || clip.length <= 0 ? 1 : Math.Clamp(sceneAnimation!.ClipTime / clip.length, 0, 1);
        transform.localPosition = Vector2.Lerp(from, to, t) + new Vector2(0, MathF.Sin(Time.time * 3) * bob * (1 - t));
    }
}
