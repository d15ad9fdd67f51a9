using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Pimbarello.Engine;
using Raylib_cs;

namespace Pimbarello.Desktop.Audio;

/// <summary>
/// Makes the engine's channels audible through the sound device. Game time decides what is playing; this
/// only follows it: each channel gets its own voice of its clip, whose level follows the channel's volume and
/// mixer group. Looping channels (music, ambiance) are streamed so the loop joins without a gap; others play
/// a loaded sound. Without a device it does nothing.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class LoadedClip { public Sound Sound; public required AudioClip Clip; }

    private abstract class Voice
    {
        public required AudioClip Clip;
        public abstract bool Loops { get; }
        public abstract void Play(float gain);
        public abstract void Follow(bool playing, float gain);
        public abstract void Stop();
        public abstract void Release();
    }

    private sealed class SoundVoice : Voice
    {
        public Sound Alias;
        public override bool Loops => false;
        public override void Play(float gain) { Raylib.SetSoundVolume(Alias, gain); Raylib.PlaySound(Alias); }

        public override void Follow(bool playing, float gain)
        {
            if (playing) Raylib.SetSoundVolume(Alias, gain);
            else if (Raylib.IsSoundPlaying(Alias)) Raylib.StopSound(Alias);
        }

        public override void Stop() => Raylib.StopSound(Alias);
        public override void Release() { Raylib.StopSound(Alias); Raylib.UnloadSoundAlias(Alias); }
    }

    private sealed class StreamVoice : Voice
    {
        public Music Music;
        /// <summary>The WAVE file the stream reads from; the decoder keeps pointing into it.</summary>
        public byte* File;
        public override bool Loops => true;
        public override void Play(float gain) { Raylib.SetMusicVolume(Music, gain); Raylib.PlayMusicStream(Music); }

        public override void Follow(bool playing, float gain)
        {
            if (playing)
            {
                Raylib.SetMusicVolume(Music, gain);
                if (!Raylib.IsMusicStreamPlaying(Music)) Raylib.PlayMusicStream(Music);
                Raylib.UpdateMusicStream(Music);
            }
            else if (Raylib.IsMusicStreamPlaying(Music)) Raylib.StopMusicStream(Music);
        }

        public override void Stop() => Raylib.StopMusicStream(Music);

        public override void Release()
        {
            Raylib.StopMusicStream(Music);
            Raylib.UnloadMusicStream(Music);
            NativeMemory.Free(File);
            File = null;
        }
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<LoadedClip> _loaded = new();

    public RaylibAudioBackend(bool deviceReady) => DeviceReady = deviceReady;

    public bool DeviceReady { get; }

    public void Play(AudioSource source)
    {
        if (!DeviceReady || source.clip is not { } clip) return;
        VoiceFor(source, clip)?.Play(Gain(source));
    }

    public void Stop(AudioSource source)
    {
        if (DeviceReady && _voices.TryGetValue(source, out var voice)) voice.Stop();
    }

    public void Update(IEnumerable<AudioSource> sources)
    {
        if (!DeviceReady) return;
        _live.Clear();
        if (sources is IReadOnlyList<AudioSource> list)
            for (var i = 0; i < list.Count; i++) Follow(list[i]);
        else
            foreach (var source in sources) Follow(source);
        // Channels destroyed since the last frame lose their voices.
        if (_live.Count == _voices.Count) return;
        foreach (var (source, voice) in _voices)
            if (!_live.Contains(source)) _gone.Add(source);
        foreach (var gone in _gone)
        {
            _voices[gone].Release();
            _voices.Remove(gone);
        }
        _gone.Clear();
    }

    // Kept between frames: the frame path makes no garbage.
    private readonly HashSet<AudioSource> _live = new();
    private readonly List<AudioSource> _gone = new();

    private void Follow(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        _live.Add(source);
        voice.Follow(source.isPlaying && source.clip == voice.Clip, Gain(source));
    }

    private static float Gain(AudioSource source) => Math.Clamp(source.EffectiveGain, 0, 1);

    private Voice? VoiceFor(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            if (voice.Clip == clip && voice.Loops == source.loop) return voice;
            voice.Release();
            _voices.Remove(source);
        }
        if (clip.samples == 0) return null;
        voice = source.loop ? Stream(clip) : SoundVoiceOf(clip);
        if (voice != null) _voices[source] = voice;
        return voice;
    }

    private SoundVoice SoundVoiceOf(AudioClip clip)
    {
        if (clip.HostHandle is not LoadedClip loaded)
        {
            // The clip's own samples, pinned for the call: the device makes its copy in its own format.
            fixed (short* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.samples, // frames, despite the name
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.channels,
                    Data = data,
                };
                loaded = new LoadedClip { Sound = Raylib.LoadSoundFromWave(wave), Clip = clip };
            }
            clip.HostHandle = loaded;
            _loaded.Add(loaded);
        }
        return new SoundVoice { Clip = clip, Alias = Raylib.LoadSoundAlias(loaded.Sound) };
    }

    private static StreamVoice? Stream(AudioClip clip)
    {
        // Written straight where the stream's decoder reads it: no file-sized array on the collected heap.
        var length = WavLength(clip);
        var file = (byte*)NativeMemory.Alloc((nuint)length);
        WriteWav(clip, new Span<byte>(file, length));
        var type = ".wav"u8;
        Music music;
        fixed (byte* t = type)
        {
            var zeroEnded = stackalloc sbyte[type.Length + 1];
            for (var i = 0; i < type.Length; i++) zeroEnded[i] = (sbyte)t[i];
            zeroEnded[type.Length] = 0;
            music = Raylib.LoadMusicStreamFromMemory(zeroEnded, file, length);
        }
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(file);
            return null;
        }
        music.Looping = true;
        return new StreamVoice { Clip = clip, Music = music, File = file };
    }

    private const int WAV_HEADER = 44;

    private static int WavLength(AudioClip clip) => WAV_HEADER + clip.Samples.Length * 2;

    /// <summary>The clip as a 16-bit PCM WAVE file.</summary>
    public static byte[] ToWav(AudioClip clip)
    {
        var wav = new byte[WavLength(clip)];
        WriteWav(clip, wav);
        return wav;
    }

    private static void WriteWav(AudioClip clip, Span<byte> s)
    {
        var dataBytes = clip.Samples.Length * 2;
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);                                     // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.frequency * clip.channels * 2);    // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.channels * 2));            // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var data = s[WAV_HEADER..];
        MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(data);
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, short>(data), MemoryMarshal.Cast<byte, short>(data));
    }

    public void Dispose()
    {
        if (!DeviceReady) return;
        foreach (var voice in _voices.Values) voice.Release();
        _voices.Clear();
        foreach (var loaded in _loaded)
        {
            Raylib.UnloadSound(loaded.Sound);
            // A clip can outlive this game (the introduction's sound is read once per process): a later game
            // must load it again, not play a sound unloaded here.
            if (loaded.Clip.HostHandle == loaded) loaded.Clip.HostHandle = null;
        }
        _loaded.Clear();
    }
}
