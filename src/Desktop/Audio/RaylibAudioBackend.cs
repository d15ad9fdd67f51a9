using Pimbarello.Engine;
using Raylib_cs;

namespace Pimbarello.Desktop.Audio;

/// <summary>
/// Makes the engine's channels audible through the sound device. Game time decides what is playing; this
/// only follows it: each channel gets its own voice of the clip, its level follows the channel's volume and
/// mixer group, and looping channels are restarted when their voice runs out. Without a device it does nothing.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class LoadedClip { public Sound Sound; }
    private sealed class Voice { public required AudioClip Clip; public Sound Alias; }

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<LoadedClip> _loaded = new();

    public RaylibAudioBackend(bool deviceReady) => DeviceReady = deviceReady;

    public bool DeviceReady { get; }

    public void Play(AudioSource source)
    {
        if (!DeviceReady || source.clip is not { } clip) return;
        var voice = VoiceFor(source, clip);
        if (voice == null) return;
        Raylib.SetSoundVolume(voice.Alias, Math.Clamp(source.EffectiveGain, 0, 1));
        Raylib.PlaySound(voice.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (!DeviceReady || !_voices.TryGetValue(source, out var voice)) return;
        Raylib.StopSound(voice.Alias);
    }

    public void Update(IEnumerable<AudioSource> sources)
    {
        if (!DeviceReady) return;
        var live = new HashSet<AudioSource>();
        foreach (var source in sources)
        {
            live.Add(source);
            if (!_voices.TryGetValue(source, out var voice)) continue;
            var playing = Raylib.IsSoundPlaying(voice.Alias);
            if (source.isPlaying && source.clip == voice.Clip)
            {
                Raylib.SetSoundVolume(voice.Alias, Math.Clamp(source.EffectiveGain, 0, 1));
                if (!playing && source.loop) Raylib.PlaySound(voice.Alias);
            }
            else if (playing)
            {
                Raylib.StopSound(voice.Alias);
            }
        }
        // Channels destroyed since the last frame lose their voices.
        foreach (var gone in _voices.Keys.Where(s => !live.Contains(s)).ToList())
        {
            Release(_voices[gone]);
            _voices.Remove(gone);
        }
    }

    private Voice? VoiceFor(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            if (voice.Clip == clip) return voice;
            Release(voice);
            _voices.Remove(source);
        }
        var sound = SoundOf(clip);
        if (sound is not { } loaded) return null;
        voice = new Voice { Clip = clip, Alias = Raylib.LoadSoundAlias(loaded) };
        _voices[source] = voice;
        return voice;
    }

    private static void Release(Voice voice)
    {
        Raylib.StopSound(voice.Alias);
        Raylib.UnloadSoundAlias(voice.Alias);
    }

    /// <summary>The device sound of a clip, made once from its samples and kept on the clip.</summary>
    private Sound? SoundOf(AudioClip clip)
    {
        if (clip.HostHandle is LoadedClip known) return known.Sound;
        if (clip.samples == 0) return null;
        var pcm = ToPcm16(clip.Samples);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples, // frames, despite the name
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = data,
            };
            // The device keeps its own converted copy, so the pinned buffer may go afterwards.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var entry = new LoadedClip { Sound = sound };
        clip.HostHandle = entry;
        _loaded.Add(entry);
        return sound;
    }

    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    public void Dispose()
    {
        if (!DeviceReady) return;
        foreach (var voice in _voices.Values) Release(voice);
        _voices.Clear();
        foreach (var clip in _loaded) Raylib.UnloadSound(clip.Sound);
        _loaded.Clear();
    }
}
