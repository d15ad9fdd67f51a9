using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Levels;

public enum LevelPhase
{
    Animation = 0,
    Exercice1 = 1,
    Exercice2 = 2,
    Exercice3 = 3,
    Exercice4 = 4,
    End = 5,
}

public enum AvatarType
{
    Normal = 0,
    SpaceChar = 1,
    Water = 2,
    Fly = 3,
}

/// <summary>
/// The one level object of a level scene: its identity, its own animation played step by step, and the
/// exercise phases that animation announces for the session.
/// </summary>
public sealed class Level : Component
{
    private sealed class Current { public Level? instance; }

    /// <summary>The level of the running scene, or none.</summary>
    public static Level? instance
    {
        get => Runtime.Current.State<Current>().instance is { Destroyed: false } l ? l : null;
        private set => Runtime.Current.State<Current>().instance = value;
    }

    private bool _isPlayingLevelAnim = true;

    public List<string> activationFields { get; set; } = new();
    public List<LevelPhase> nextPhases { get; } = new();
    public Animator? animator { get; private set; }
    public int animIndex { get; private set; }
    public ActivableDebug debug { get; } = new("Level");
    public WorldType World { get; set; }
    public int LevelNumber { get; set; } = 1;
    public AvatarType avatarType { get; set; }

    public event Action? OnAnimStopped;

    public override void Awake()
    {
        instance = this;
        debug.Enabled = true;
        animator = GetComponent<Animator>();
        _isPlayingLevelAnim = animator != null;
    }

    public override void OnDestroy()
    {
        if (Runtime.Current.State<Current>().instance == this) instance = null;
    }

    public void StartSession()
    {
        debug.Log("Level.StartSession");
        if (!_isPlayingLevelAnim) return;
        debug.Log("Level.StartSession inside");
        if (animator != null) animator.enabled = true;
    }

    public void AddPhase(LevelPhase phase) => nextPhases.Add(phase);

    public void StartAnim()
    {
        if (animIndex >= activationFields.Count) return;
        var field = activationFields[animIndex];
        animIndex++;
        if (animator is null or { Destroyed: true })
        {
            // Without an animator nothing would ever report the step's end, and every wait on the level
            // animation would hold the session forever; the step is skipped instead.
            debug.LogWarning("Level.StartAnim: no animator to play " + field);
            return;
        }
        animator.SetBool(field, true);
        _isPlayingLevelAnim = true;
    }

    public void AnimStopped()
    {
        _isPlayingLevelAnim = false;
        if (animator != null) GameObject.Destroy(animator);
        animator = null;
        OnAnimStopped?.Invoke();
    }

    /// <summary>Forgets every listener of <see cref="OnAnimStopped"/> (a waiting scenario key listens once).</summary>
    public void RemoveAllAnimStoppedListeners() => OnAnimStopped = null;

    /// <summary>True when no animation step is playing: the condition the level-animation wait waits for.</summary>
    public bool IsPlayingLevelAnim(object? action) => !_isPlayingLevelAnim;

    public void PlayDirective(string name) => Sounds.Instance.PlayDirective(null, name);
    public void PlaySFX(string name) => Sounds.Instance.PlayEffet(name);
}
