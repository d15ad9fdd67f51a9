namespace Pimbarello.Engine;

/// <summary>
/// A channel that plays one clip at a time. Whether it is playing is decided by game time (a clip plays for
/// exactly its length), so spoken sequences behave the same with or without a sound device; the host's
/// backend only makes it audible.
/// </summary>
public sealed class AudioSource : Component
{
    private double _startedAt;
    private bool _playing;
    private float _pausedAt = -1;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public float volume { get; set; } = 1f;
    /// <summary>The mixer group whose exposed volume applies ("Music", "Sounds", "Ambiance", "Voice", "Video").</summary>
    public string outputGroup { get; set; } = "Sounds";
    public bool playOnAwake { get; set; }

    public bool isPlaying
    {
        get
        {
            if (!_playing || clip == null) return false;
            if (loop) return true;
            var now = Runtime.CurrentOrNull?.Time.timeAsDouble ?? _startedAt;
            // A microsecond of tolerance: frame times summed in binary fractions miss round lengths by a hair.
            return now - _startedAt + 1e-6 < clip.lengthAsDouble;
        }
    }

    public float time => !_playing || clip == null ? 0 : (float)((Runtime.Current.Time.timeAsDouble - _startedAt) % Math.Max(clip.length, 1e-6));

    public void Play()
    {
        if (clip == null) { _playing = false; return; }
        _playing = true;
        _pausedAt = -1;
        _startedAt = Runtime.Current.Time.timeAsDouble;
        Runtime.Current.Audio.Backend.Play(this);
    }

    public void PlayOneShot(AudioClip oneShot)
    {
        clip = oneShot;
        Play();
    }

    public void Stop()
    {
        var wasOn = _playing;
        _playing = false;
        _pausedAt = -1;
        if (wasOn) Runtime.CurrentOrNull?.Audio.Backend.Stop(this);
    }

    public void Pause()
    {
        if (!isPlaying) return;
        _pausedAt = time;
        _playing = false;
        Runtime.Current.Audio.Backend.Stop(this);
    }

    public void UnPause()
    {
        if (_pausedAt < 0 || clip == null) return;
        _playing = true;
        _startedAt = Runtime.Current.Time.timeAsDouble - _pausedAt;
        _pausedAt = -1;
        Runtime.Current.Audio.Backend.Play(this);
    }

    /// <summary>The level the speakers play this channel at: its volume times its mixer group's gain.</summary>
    public float EffectiveGain => volume * Runtime.Current.Audio.Mixer.GainOf(outputGroup);

    public override void Awake() { if (playOnAwake) Play(); }
    public override void OnDisable() => Stop();
}

/// <summary>Exposed volume parameters in decibels (0 = full level), each driving a group of channels.</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _parameters = new();
    private readonly Dictionary<string, string> _groupParameter = new();

    public event Action? Changed;

    /// <summary>Routes a channel group to an exposed parameter.</summary>
    public void Expose(string parameter, params string[] groups)
    {
        _parameters.TryAdd(parameter, 0f);
        foreach (var g in groups) _groupParameter[g] = parameter;
    }

    public bool SetFloat(string parameter, float decibels)
    {
        if (!_parameters.ContainsKey(parameter)) return false;
        _parameters[parameter] = decibels;
        Changed?.Invoke();
        return true;
    }

    public bool GetFloat(string parameter, out float decibels) => _parameters.TryGetValue(parameter, out decibels);

    public float GainOf(string group)
    {
        if (!_groupParameter.TryGetValue(group, out var p)) return 1f;
        var db = _parameters[p];
        return db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
    }
}

/// <summary>What makes sources audible. The headless backend plays nothing.</summary>
public interface IAudioBackend : IDisposable
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void Update(IEnumerable<AudioSource> sources);
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Update(IEnumerable<AudioSource> sources) { }
    public void Dispose() { }
}

public sealed class AudioSystem : IDisposable
{
    private readonly Runtime _runtime;
    internal AudioSystem(Runtime runtime, IAudioBackend backend) { _runtime = runtime; Backend = backend; }
    public IAudioBackend Backend { get; }
    public AudioMixer Mixer { get; } = new();
    // Filled again each frame; handed over as a list so a backend can walk it without an enumerator object.
    private readonly List<AudioSource> _sources = new();

    internal void Update()
    {
        _sources.Clear();
        foreach (var c in _runtime.Components)
            if (c is AudioSource source) _sources.Add(source);
        Backend.Update(_sources);
    }
    public void Dispose() => Backend.Dispose();
}
