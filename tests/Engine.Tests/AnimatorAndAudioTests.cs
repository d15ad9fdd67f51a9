/*
 * Checks the animator, the audio source, the mixer and the sound decoder. The timed tests share
 * one path: create a HeadlessHost with a 0.1 s step, build the components under it, step frames,
 * then read what was recorded, so event times can be stated exactly. The decoding tests need no
 * host and hand bytes straight to AudioClip.Decode. Those bytes are written by hand or built by
 * Wave, which can also produce a wrong width or a cut file.
 */
using Pimbarello.Engine;

namespace Pimbarello.Engine.Tests;

public class AnimatorAndAudioTests
{
    [Fact]
    public void Animator_reports_changes_and_plays_bound_clip_events_in_time()
    {
        using var host = new HeadlessHost(0.1f);
        var anim = new GameObject("a").AddComponent<Animator>();
        var changed = new List<string>();
        var events = new List<string>();
        anim.ParameterChanged += changed.Add;
        anim.BindClip("Step1", new AnimationClip("step1", 1f)
            .AddEvent(0.5f, () => events.Add("half@" + Time.time.ToString("0.0")))
            .AddEvent(1f, () => events.Add("end@" + Time.time.ToString("0.0"))));
        anim.SetBool("Show", true);
        // Setting the value it already has raises no ParameterChanged, so "Show" appears once in
        // the list below.
        anim.SetBool("Show", true);
        anim.SetInteger("Count", 2);
        anim.SetTrigger("Flash");
        Assert.Equal(new[] { "Show", "Count", "Flash" }, changed);
        Assert.True(anim.GetBool("Show"));
        Assert.Equal(2, anim.GetInteger("Count"));

        // Raising the bound bool starts the clip at time 0. At 0.1 s a frame the events fall on
        // frames 5 and 10, and 1.2 s runs past the 1 s end, which clears CurrentClip.
        anim.SetBool("Step1", true);
        host.RunFor(1.2f);
        Assert.Equal(new[] { "half@0.5", "end@1.0" }, events);
        Assert.Null(anim.CurrentClip);
    }

    [Fact]
    public void A_clip_bound_while_off_starts_when_the_animator_is_switched_on()
    {
        using var host = new HeadlessHost(0.1f);
        var anim = new GameObject("a").AddComponent<Animator>();
        anim.enabled = false;
        var fired = 0;
        anim.BindClip("Go", new AnimationClip("go", 0.2f).AddEvent(0.2f, () => fired++));
        anim.SetBool("Go", true);
        // Longer than the 0.2 s clip, so a clip running behind a disabled animator would have
        // fired by now.
        host.RunFor(0.5f);
        Assert.Equal(0, fired);
        anim.enabled = true;
        host.RunFor(0.5f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_source_plays_for_exactly_the_clip_length_in_game_time()
    {
        using var host = new HeadlessHost(0.1f);
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = AudioClip.Silence("x", 0.3f, 1000);
        source.Play();
        host.Step();
        host.Step();
        Assert.True(source.isPlaying);     // t = 0.2
        host.Step();
        Assert.False(source.isPlaying);    // t = 0.3
        source.loop = true;
        source.Play();
        // Spans the 0.3 s clip more than three times, so only looping can keep the source playing.
        host.RunFor(1f);
        Assert.True(source.isPlaying);
        source.Stop();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Mixer_parameters_are_decibels_applied_to_their_groups()
    {
        using var host = new HeadlessHost();
        var mixer = host.Runtime.Audio.Mixer;
        mixer.Expose("MusicVolume", "Music");
        // The result tells whether the name was exposed; an unknown name gives false rather than
        // an exception.
        Assert.True(mixer.SetFloat("MusicVolume", -20f));
        Assert.False(mixer.SetFloat("Unknown", 0));
        // Decibels become a linear factor: 10^(-20/20) = 0.1.
        Assert.Equal(0.1f, mixer.GainOf("Music"), 4);
        mixer.SetFloat("MusicVolume", -80f);
        // The same formula would give 0.0001 at -80 dB, but exact zero is expected: this level
        // counts as silence.
        Assert.Equal(0f, mixer.GainOf("Music"));
        Assert.Equal(1f, mixer.GainOf("Voice"));
    }

    /// <summary>
    /// Each row pairs bad bytes with the start of the expected message; the last one stays open
    /// because more text may follow the colon. In the truncated row the header announces 4 data
    /// bytes, and cutting 3 leaves 1.
    /// </summary>
    public static TheoryData<byte[], string> BrokenSounds => new()
    {
        { Array.Empty<byte>(), "The sound broken is neither Ogg Vorbis nor WAVE." },
        { Wave(channels: 1, samples: new short[] { 1, 2 }, cutBy: 3), "The sound broken is truncated." },
        { Wave(channels: 1, samples: new short[] { 1, 2 }, bits: 8), "The sound broken is not 16-bit PCM." },
        { "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), "The sound broken has no sample data." },
        { new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 1, 2, 3 }, "The sound broken cannot be decoded: " },
    };

    [Theory]
    [MemberData(nameof(BrokenSounds))]
    public void Broken_sound_files_give_a_clear_error(byte[] data, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("broken", data));
        Assert.StartsWith(message, ex.Message);
    }

    [Fact]
    public void A_wave_file_gives_its_own_samples_to_the_last_bit()
    {
        // Both ends of the 16-bit range, so any scaling or clipping on the way would show.
        var samples = new short[] { short.MinValue, short.MaxValue, 1, -1, 0, 12345 };
        var clip = AudioClip.Decode("stereo", Wave(channels: 2, samples));
        // The six interleaved values make 3 samples per channel; Samples still holds all 6.
        Assert.Equal((2, 3, 32000), (clip.channels, clip.samples, clip.frequency));
        Assert.Equal(samples, clip.Samples);
    }

    /// <summary>A RIFF WAVE file of 16-bit samples (or another width), with its last bytes cut off if asked.</summary>
    private static byte[] Wave(int channels, short[] samples, int bits = 16, int cutBy = 0)
    {
        var file = new List<byte>();
        file.AddRange("RIFF"u8.ToArray());
        // The RIFF size leaves out its own 8-byte header: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36, plus two bytes a sample.
        file.AddRange(BitConverter.GetBytes(36 + samples.Length * 2));
        file.AddRange("WAVEfmt "u8.ToArray());
        file.AddRange(BitConverter.GetBytes(16));
        file.AddRange(BitConverter.GetBytes((short)1));
        file.AddRange(BitConverter.GetBytes((short)channels));
        file.AddRange(BitConverter.GetBytes(32000));
        file.AddRange(BitConverter.GetBytes(32000 * channels * 2));
        file.AddRange(BitConverter.GetBytes((short)(channels * 2)));
        // Only this field follows the bits argument; rates, sizes and samples stay 16-bit.
        file.AddRange(BitConverter.GetBytes((short)bits));
        file.AddRange("data"u8.ToArray());
        file.AddRange(BitConverter.GetBytes(samples.Length * 2));
        foreach (var sample in samples) file.AddRange(BitConverter.GetBytes(sample));
        // The cut comes after the sizes are written, so the header goes on announcing the full
        // length.
        return file.Take(file.Count - cutBy).ToArray();
    }
}
