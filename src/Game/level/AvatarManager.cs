using System.Collections;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;

namespace Pimbarello.Game.Levels;

public enum AvatarState
{
    Front = 0,
    Back = 1,
    Left = 2,
    Right = 3,
    WalkLeft = 4,
    WalkRight = 5,
    Init = 6,
}

/// <summary>One look of the avatar: its standing pictures and the steps of its walk (drawn facing right).</summary>
public sealed class AvatarLook
{
    public string name { get; set; } = "";
    public Sprite? front { get; set; }
    public Sprite? back { get; set; }
    public Sprite? side { get; set; }
    public List<Sprite> walk { get; set; } = new();
}

/// <summary>
/// The child's avatar in a level: its look (Billy, Olivia, or the ship of flying levels) and the standing or
/// walking state the scenario asks for, applied through the animator's parameters.
/// </summary>
public sealed class AvatarManager : Component
{
    public const int FLY_LOOK = 2;
    /// <summary>Steps of the walk per second.</summary>
    public const float WALK_RATE = 6;

    public Animator? anim { get; set; }
    public SpriteRenderer? spriteRenderer { get; set; }
    public List<AvatarLook> characters { get; set; } = new();
    public GameObject? ship { get; set; }
    /// <summary>The glass bubble worn in levels under the sea or in space.</summary>
    public GameObject? helmet { get; set; }

    private AvatarState _state = AvatarState.Init;
    public AvatarState State { get; set; } = AvatarState.Front;
    public AvatarState shownState => _state;
    public bool init { get; private set; }
    public AvatarLook? look { get; private set; }

    public static string? ParameterOf(AvatarState state) => state switch
    {
        AvatarState.Back => "standBack",
        AvatarState.Left => "standLeft",
        AvatarState.Right => "standRight",
        AvatarState.WalkLeft => "goLeft",
        AvatarState.WalkRight => "goRight",
        _ => null,
    };

    public override void Awake()
    {
        anim ??= GetComponent<Animator>();
        spriteRenderer ??= GetComponentInChildren<SpriteRenderer>(includeInactive: true);
    }

    public override void Start() => StartCoroutine(ChooseLook());

    private IEnumerator ChooseLook()
    {
        while (Level.instance == null) yield return null;
        if (characters.Count == 0) { init = true; yield break; }
        var level = Level.instance;
        if (GameObject.FindWithTag(LevelManager.LEVEL_TAG) == null)
            look = characters[Engine.Random.Range(0, characters.Count)];
        else if (level.avatarType == AvatarType.Fly && characters.Count > FLY_LOOK)
        {
            look = characters[FLY_LOOK];
            ship?.SetActive(true);
            if (spriteRenderer != null) spriteRenderer.sprite = null;
        }
        else
        {
            var n = (int)(AccountManager.Instance.SelectedStudent?.personnal_info?.avatar ?? 0);
            look = characters[Math.Clamp(n, 0, characters.Count - 1)];
            helmet?.SetActive(level.avatarType is AvatarType.Water or AvatarType.SpaceChar);
        }
        init = true;
    }

    public override void Update()
    {
        if (!init) return;
        HandleState();
    }

    public void HandleState()
    {
        if (State == _state) return;
        SetStateValue(_state, false);
        SetStateValue(State, true);
        _state = State;
    }

    public void SetStateValue(AvatarState state, bool value)
    {
        if (anim != null && ParameterOf(state) is { } parameter) anim.SetBool(parameter, value);
    }

    public bool Flying => ship is { activeSelf: true };

    /// <summary>Shows the picture of the state: a step of the walk, or the standing picture.</summary>
    public override void LateUpdate()
    {
        if (look == null) return;
        var walking = _state is AvatarState.WalkLeft or AvatarState.WalkRight;
        if (Flying)
        {
            // The ship leans into its flight and hovers when it stops.
            if (ship!.GetComponent<SpriteRenderer>() is { } hull) hull.flipX = _state is AvatarState.WalkLeft or AvatarState.Left;
            ship.transform.localRotation = walking ? (_state == AvatarState.WalkLeft ? 6 : -6) : 0;
            ship.transform.localPosition = new Vector2(0, MathF.Sin(Time.time * 3) * 0.12f);
            return;
        }
        if (spriteRenderer == null) return;
        var sprite = _state switch
        {
            AvatarState.Back => look.back,
            AvatarState.Left or AvatarState.Right => look.side,
            AvatarState.WalkLeft or AvatarState.WalkRight when look.walk.Count > 0 =>
                look.walk[(int)(Time.time * WALK_RATE) % look.walk.Count],
            AvatarState.WalkLeft or AvatarState.WalkRight => look.side,
            _ => look.front,
        };
        spriteRenderer.sprite = sprite ?? look.front;
        spriteRenderer.flipX = _state is AvatarState.Left or AvatarState.WalkLeft;
        // A small hop on every step.
        spriteRenderer.transform.localPosition = walking ? new Vector2(0, MathF.Abs(MathF.Sin(Time.time * WALK_RATE * MathF.PI)) * 0.12f) : Vector2.Zero;
    }
}
