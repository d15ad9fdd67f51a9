using System.Collections;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Sound;

/// <summary>
/// The one sound service. Spoken feedback is a directive: sound names played one after another on the voice
/// channel, each followed by a one-second pause, then an end callback. Names resolve through the content
/// bundles, falling back to the selected phoneme's sound and then to "son_" + name.
/// </summary>
public sealed class Sounds : ComponentSingleton<Sounds>
{
    public const string SOUND_PREFIX = SoundNaming.SOUND_PREFIX;
    public const string LETTER_PREFIX = SoundNaming.LETTER_PREFIX;
    /// <summary>The pause after each sound of a directive, in seconds.</summary>
    public const float pauseAudio = 1.0f;

    public const string MUSIC_VOLUME = "MusicVolume";
    public const string SOUNDS_VOLUME = "SoundsVolume";
    public const string AMBIANCE_VOLUME = "AmbianceVolume";

    /// <summary>Phonemes with several spellings, by their stored form, and the one sound that speaks them.</summary>
    public static IReadOnlyDictionary<string, string> SpecialCases => SoundNaming.SpecialCases;

    public AudioSource musiqueAudio = null!;
    public AudioSource voiceAudio = null!;
    public AudioSource sfxAudio = null!;
    public AudioSource ambianceAudio = null!;
    public AudioSource videoAudio = null!;

    public readonly ActivableDebug debug = new("Sounds");

    /// <summary>True when no directive plays and the last one ended normally or was stopped.</summary>
    public bool isDirectiveFinished { get; set; } = true;

    /// <summary>Whether a directive's normal end sets <see cref="isDirectiveFinished"/>; callers chaining directives turn it off.</summary>
    public bool SetDirectiveFinishedAtEnd { get; set; } = true;

    /// <summary>The names of the current directive, kept for a repeat.</summary>
    public string?[]? sounds;
    public Action? endDirectiveCallback;

    private Coroutine? _directive;

    public override void Awake()
    {
        base.Awake();
        // Switched on at creation rather than on the first frame, so a directive asked for in the frame the
        // service is made still reports its missing names.
        debug.Enabled = true;
        musiqueAudio = Channel("Music");
        voiceAudio = Channel("Voice");
        sfxAudio = Channel("Sounds");
        ambianceAudio = Channel("Ambiance");
        videoAudio = Channel("Video");
        // Spoken sounds and the video follow the sounds slider: the options screen has three sliders, and a
        // parent lowering "sounds" expects the robot's voice to follow.
        var mixer = Runtime.Audio.Mixer;
        mixer.Expose(MUSIC_VOLUME, "Music");
        mixer.Expose(SOUNDS_VOLUME, "Sounds", "Voice", "Video");
        mixer.Expose(AMBIANCE_VOLUME, "Ambiance");
    }

    private AudioSource Channel(string group)
    {
        var source = AddComponent<AudioSource>();
        source.outputGroup = group;
        return source;
    }

    public override void Start()
    {
        debug.Enabled = true;
        musiqueAudio.loop = true;
        ambianceAudio.loop = true;
        DontDestroyOnLoad();
        StartCoroutine(WaitForBundles());
    }

    private IEnumerator WaitForBundles()
    {
        yield return AssetBundleManager.WaitForBundle();
        debug.Log("Sounds asset bundle loaded");
    }

    // ---- Directives ----

    /// <summary>Plays the names on the voice channel, then calls <paramref name="endCallback"/>. A directive in progress is abandoned without its callback.</summary>
    public void PlayDirective(Action? endCallback, params string?[]? names)
    {
        endDirectiveCallback = endCallback;
        // A copy: a caller reusing its array must not change what is playing or what a repeat plays.
        sounds = names?.ToArray();
        StartDirective();
    }

    /// <summary>Plays the last directive again, with its callback, once it is over; nothing while one plays or after a stop.</summary>
    public void RepeatDirective()
    {
        // After StopDirective there is nothing left to repeat: replaying "no names" would only log an error
        // and call back a directive the caller had abandoned.
        if (!isDirectiveFinished || sounds == null) return;
        StartDirective();
    }

    public void StopDirective()
    {
        StopCoroutine(_directive);
        voiceAudio.Stop();
        sounds = null;
        isDirectiveFinished = true;
    }

    private void StartDirective()
    {
        isDirectiveFinished = false;
        // Every routine of the service goes, effects and ambiance still waiting for the bundles included.
        StopAllCoroutines();
        _directive = StartCoroutine(PlayDirectiveRoutine(sounds, endDirectiveCallback));
    }

    private IEnumerator PlayDirectiveRoutine(string?[]? names, Action? endCallback)
    {
        var playable = true;
        if (names == null)
        {
            debug.LogError("Try to play null sound array");
            playable = false;
        }
        if (!Bundles.AreAllBundleLoaded())
        {
            debug.LogError("No sound bundle loaded!");
            playable = false;
        }
        if (playable)
        {
            foreach (var name in names!)
            {
                if (string.IsNullOrEmpty(name))
                {
                    debug.LogWarning("Asked to Play null or empty sound");
                    continue;
                }
                var lower = name.ToLowerInvariant();
                var (bundleId, path) = Resolve(lower);
                var clip = Bundles.LoadAsset<AudioClip>(bundleId, path);
                if (clip != null)
                {
                    debug.Log("Play " + clip.name);
                    voiceAudio.clip = clip;
                    voiceAudio.Play();
                    yield return new WaitWhile(() => voiceAudio.isPlaying);
                }
                else debug.LogWarning("Sound not found " + lower);
                yield return new WaitForSeconds(pauseAudio);
            }
        }
        if (SetDirectiveFinishedAtEnd) isDirectiveFinished = true;
        endCallback?.Invoke();
    }

    /// <summary>
    /// Decodes these directive sounds ahead, so that playing them later finds them decoded (a voice line decoded
    /// as it is played cost its frame 20 to 50 ms). They go through the warm-up's one worker, in turn, with its
    /// young collections (<see cref="SoundWarmUp.Ask"/>): on the thread pool, a test's few dozen decoders ran
    /// side by side and left 2-3 MB of their tables to the collector. One played while still queued is decoded
    /// by that frame at once. Names are resolved as <see cref="PlayDirective"/> resolves them; one not found is
    /// only reported when it is played. How many decodes it queued.
    /// </summary>
    public int Prefetch(IEnumerable<string?> names) => Prefetch(names, SoundWarmUp.Queue);

    public int Prefetch(IEnumerable<string?> names, DecodeQueue queue)
    {
        if (!Bundles.AreAllBundleLoaded()) return 0;
        var asked = 0;
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name)) continue;
            var (bundleId, path) = Resolve(name.ToLowerInvariant());
            if (path != null && Bundles.GetLoadedBundle(bundleId) is { } bundle) SoundWarmUp.Ask(bundle, path, queue, ref asked);
        }
        return asked;
    }

    /// <summary>
    /// The bundle and path of a lower-cased name: the name itself; else, while a phoneme with several spellings
    /// is selected, that phoneme's sound; else "son_" + name. Either part may be none.
    /// </summary>
    public (string? BundleId, string? Path) Resolve(string lowerName)
    {
        var bundles = Bundles;
        var bundleId = bundles.GetBundleId(lowerName);
        var path = bundles.GetBundlePath(lowerName);
        if (bundleId != null && path != null) return (bundleId, path);
        var selected = GlobalGameState.SelectedPhoneme;
        var fallback = selected.id != 0 && selected.fullPhoneme != null && SpecialCases.TryGetValue(selected.fullPhoneme, out var special)
            ? special
            : SOUND_PREFIX + lowerName;
        return (bundles.GetBundleId(fallback), bundles.GetBundlePath(fallback));
    }

    private static AssetBundleManager Bundles => AssetBundleManager.Instance;

    // ---- Effects, ambiance, music ----

    /// <summary>Plays an effect, replacing the one playing; waits for the bundles when they are not all there yet.</summary>
    public void PlayEffet(string name) => StartCoroutine(PlayWhenBundlesReady(sfxAudio, name));

    /// <summary>Plays a looping ambiance; waits for the bundles when they are not all there yet.</summary>
    public void PlayAmbiance(string name) => StartCoroutine(PlayWhenBundlesReady(ambianceAudio, name));

    private IEnumerator PlayWhenBundlesReady(AudioSource channel, string? name)
    {
        while (!Bundles.AreAllBundleLoaded()) yield return null;
        var clip = string.IsNullOrEmpty(name) ? null : Bundles.LoadAsset<AudioClip>(name.ToLowerInvariant());
        if (clip == null) debug.LogWarning("Sound not found " + name?.ToLowerInvariant());
        channel.clip = clip;
        channel.Play();
    }

    public void PlayMusic(AudioClip clip)
    {
        if (musiqueAudio.clip != clip) musiqueAudio.clip = clip;
        if (!musiqueAudio.isPlaying) musiqueAudio.Play();
    }

    public void PlaySFX(AudioClip clip)
    {
        sfxAudio.clip = clip;
        sfxAudio.Play();
    }

    public void StopMusic() => musiqueAudio.Stop();
    public void StopAmbiance() => ambianceAudio.Stop();
    public void StopSFX() => sfxAudio.Stop();

    // ---- Volumes, in the mixer's decibels (0 = full level), as the sliders and the options give them ----

    public void SetMusicVolume(float value) => Runtime.Audio.Mixer.SetFloat(MUSIC_VOLUME, value);
    public void SetSFXVolume(float value) => Runtime.Audio.Mixer.SetFloat(SOUNDS_VOLUME, value);
    public void SetAmbianceVolume(float value) => Runtime.Audio.Mixer.SetFloat(AMBIANCE_VOLUME, value);

    public AudioSource GetVideoAudioSource() => videoAudio;
}
