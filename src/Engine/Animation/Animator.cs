namespace Pimbarello.Engine;

/// <summary>A timeline: a length and events that call the program at given times.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length) { this.name = name; this.length = length; }
    public string name { get; }
    public float length { get; }
    public List<(float Time, Action Call)> Events { get; } = new();
    public AnimationClip AddEvent(float time, Action call) { Events.Add((time, call)); return this; }
}

/// <summary>
/// Parameter-driven animation. It stores bool, int, float and trigger parameters and tells its listeners
/// when one changes, so small visual behaviours can react; it can also play timeline clips, started either
/// directly or when a bool parameter bound to a clip turns true, whose events call back the program.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly HashSet<string> _triggers = new();
    private readonly Dictionary<string, AnimationClip> _clipsByBool = new();
    private AnimationClip? _clip;
    private List<(float Time, Action Call)> _events = new();
    private float _clipTime;
    private int _nextEvent;

    /// <summary>Raised with the parameter's name whenever a value changes or a trigger fires.</summary>
    public event Action<string>? ParameterChanged;

    public AnimationClip? CurrentClip => _clip;
    public float ClipTime => _clipTime;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0;
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value)
    {
        var changed = GetBool(name) != value || !_bools.ContainsKey(name);
        _bools[name] = value;
        if (value && _clipsByBool.TryGetValue(name, out var clip) && enabled) Play(clip);
        if (changed) ParameterChanged?.Invoke(name);
    }

    public void SetInteger(string name, int value)
    {
        var changed = GetInteger(name) != value || !_ints.ContainsKey(name);
        _ints[name] = value;
        if (changed) ParameterChanged?.Invoke(name);
    }

    public void SetFloat(string name, float value)
    {
        var changed = GetFloat(name) != value;
        _floats[name] = value;
        if (changed) ParameterChanged?.Invoke(name);
    }

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        ParameterChanged?.Invoke(name);
    }

    /// <summary>A reacting behaviour consumes the trigger it handled.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Plays <paramref name="clip"/> whenever the bool parameter turns true while the animator is on.</summary>
    public void BindClip(string boolParameter, AnimationClip clip) => _clipsByBool[boolParameter] = clip;

    public void Play(AnimationClip clip)
    {
        _clip = clip;
        _clipTime = 0;
        _nextEvent = 0;
        // Sorted once per play rather than on every frame the clip runs.
        _events = clip.Events.OrderBy(e => e.Time).ToList();
        FireEventsUpTo(0);
    }

    public override void OnEnable()
    {
        // Parameters set while the animator was off start their clip when it is switched on.
        if (_clip != null) return;
        foreach (var (param, clip) in _clipsByBool)
            if (GetBool(param)) { Play(clip); break; }
    }

    public override void Update()
    {
        if (_clip == null) return;
        _clipTime += Time.deltaTime;
        FireEventsUpTo(_clipTime);
        if (_clip != null && _clipTime >= _clip.length && _nextEvent >= _events.Count) _clip = null;
    }

    private void FireEventsUpTo(float t)
    {
        var clip = _clip;
        if (clip == null) return;
        var events = _events;
        while (_nextEvent < events.Count && events[_nextEvent].Time <= t + 1e-6f && _clip == clip && !Destroyed)
        {
            var call = events[_nextEvent].Call;
            _nextEvent++;
            call();
        }
    }
}
