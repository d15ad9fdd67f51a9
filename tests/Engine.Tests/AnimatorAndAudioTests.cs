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
        anim.SetBool("Show", true);
        anim.SetInteger("Count", 2);
        anim.SetTrigger("Flash");
        Assert.Equal(new[] { "Show", "Count", "Flash" }, changed);
        Assert.True(anim.GetBool("Show"));
        Assert.Equal(2, anim.GetInteger("Count"));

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
        Assert.True(mixer.SetFloat("MusicVolume", -20f));
        Assert.False(mixer.SetFloat("Unknown", 0));
        Assert.Equal(0.1f, mixer.GainOf("Music"), 4);
        mixer.SetFloat("MusicVolume", -80f);
        Assert.Equal(0f, mixer.GainOf("Music"));
        Assert.Equal(1f, mixer.GainOf("Voice"));
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'d', (byte)'a', (byte)'t', (byte)'a', 255, 255, 0, 0 })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 1, 2, 3 })]
    public void Broken_sound_files_give_a_clear_error(byte[] data)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("broken", data));
        Assert.Contains("broken", ex.Message);
    }
}
