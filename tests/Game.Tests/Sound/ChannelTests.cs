/*
 * Checks the sound service's channels and the small sound helpers around them. The channel tests
 * drive the service inherited from SoundsTestBase, step the game's clock by hand, and read both
 * the audio sources and the list of sounds the recording audio saw played. The content tests need
 * no channel: they parse short JSON texts and check which sound names come out, with a scripted
 * random source in place of a real one.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Sound;

public sealed class ChannelTests : SoundsTestBase
{
    private static AudioClip Clip(string name) => AssetBundleManager.Instance.LoadAsset<AudioClip>(name)!;

    [Fact]
    public void The_service_has_five_channels_with_music_and_ambiance_looping()
    {
        var channels = new[] { Sounds.musiqueAudio, Sounds.voiceAudio, Sounds.sfxAudio, Sounds.ambianceAudio, Sounds.videoAudio };
        Assert.Equal(5, channels.Distinct().Count());
        Assert.All(channels, c => Assert.Same(Sounds.gameObject, c.gameObject));
        // The order follows the array above: only the first (music) and the fourth (ambiance)
        // loop.
        Assert.Equal(new[] { true, false, false, true, false }, channels.Select(c => c.loop));
        Assert.Same(Sounds.videoAudio, Sounds.GetVideoAudioSource());
        Assert.True(Sounds.gameObject.SurvivesSceneLoads);
    }

    [Fact]
    public void An_effect_replaces_the_one_playing_and_an_unknown_one_silences_the_channel()
    {
        Sounds.PlayEffet("sfx_success");
        Game.Host.Step();
        // The capitals check that the name is looked up in small letters, since the clip found is
        // select3.
        Sounds.PlayEffet("SELECT3");
        Assert.Equal("select3", Sounds.sfxAudio.clip!.name);
        Assert.True(Sounds.sfxAudio.isPlaying);

        Sounds.PlayEffet("no_such_effect");
        // The clip must be cleared as well as stopped, so an unknown name leaves nothing of the
        // previous effect on the channel.
        Assert.Null(Sounds.sfxAudio.clip);
        Assert.False(Sounds.sfxAudio.isPlaying);
    }

    [Fact]
    public void Music_starts_once_and_only_a_new_clip_changes_it()
    {
        var menu = Clip("music_menu");
        Sounds.PlayMusic(menu);
        Game.Host.RunFor(1);
        // Asking for the clip already playing must not restart it, so the record still holds one
        // start after a second of play.
        Sounds.PlayMusic(menu);
        Assert.Single(Audio.Played, p => p.Group == "Music");
        Assert.True(Sounds.musiqueAudio.isPlaying);

        Sounds.StopMusic();
        // After a stop the same clip counts as new again and starts a second time. A check on the
        // clip alone, without looking at whether it plays, would leave the music silent here.
        Sounds.PlayMusic(menu);
        Assert.Equal(2, Audio.Played.Count(p => p.Group == "Music"));

        var other = Clip("amb_forest");
        Sounds.PlayMusic(other);
        Assert.Same(other, Sounds.musiqueAudio.clip);
    }

    [Fact]
    public void Stops_silence_their_own_channel_only()
    {
        Sounds.PlayAmbiance("amb_forest");
        // The same clip goes to the effects and to the music channel, so StopSFX has to act on its
        // channel and not on whatever plays that clip.
        Sounds.PlaySFX(Clip("music_menu"));
        Sounds.PlayMusic(Clip("music_menu"));
        Sounds.StopAmbiance();
        Sounds.StopSFX();
        Assert.Equal((false, false, true), (Sounds.ambianceAudio.isPlaying, Sounds.sfxAudio.isPlaying, Sounds.musiqueAudio.isPlaying));
    }

    [Fact]
    public void Volumes_go_unchanged_to_the_three_exposed_parameters()
    {
        Sounds.SetMusicVolume(-10);
        Sounds.SetSFXVolume(-80);
        Sounds.SetAmbianceVolume(-6.5f);
        var mixer = Game.Runtime.Audio.Mixer;

        Assert.True(mixer.GetFloat("MusicVolume", out var music));
        Assert.True(mixer.GetFloat("SoundsVolume", out var sfx));
        Assert.True(mixer.GetFloat("AmbianceVolume", out var ambiance));
        Assert.Equal((-10f, -80f, -6.5f), (music, sfx, ambiance));
        // The parameter is in decibels and gain is 10^(dB/20): -10 gives 10^-0.5, about 0.316,
        // compared to five decimals.
        Assert.Equal(MathF.Pow(10, -0.5f), mixer.GainOf(Sounds.musiqueAudio.outputGroup), 5);
        // At -80 the formula would give 0.0001, but exactly 0 is expected. The voice output is
        // silent too, although no call here names a voice volume.
        Assert.Equal(0f, mixer.GainOf(Sounds.voiceAudio.outputGroup));
        Assert.Equal(0f, mixer.GainOf(Sounds.sfxAudio.outputGroup));
    }

    [Fact]
    public void A_busy_SFXAnimator_drops_the_fifth_sound()
    {
        var animator = new GameObject("chest").AddComponent<SFXAnimator>();
        Game.Host.Step();
        Assert.Equal(4, animator.channels.Count);
        var clip = Clip("music_menu");
        // Five requests meet four channels. The count of starts below matters as much as
        // isPlaying: had the fifth sound taken over a busy channel, all four would still be
        // playing but five starts would be recorded.
        for (var i = 0; i < 5; i++) animator.PlaySound(clip);

        Assert.All(animator.channels, c => Assert.True(c.isPlaying));
        Assert.Equal(4, Audio.Played.Count(p => p.Clip == "music_menu"));

        // By 4.1 seconds the clips have ended, and the next sound must take the first free
        // channel, index 0.
        Game.Host.RunFor(4.1f);
        animator.PlaySound(Clip("select3"));
        Assert.Equal("select3", animator.channels[0].clip!.name);
    }

    [Fact]
    public void PlaySource_plays_its_first_source_whatever_the_argument()
    {
        var go = new GameObject("anim");
        var first = go.AddComponent<AudioSource>();
        first.clip = Clip("select3");
        var second = go.AddComponent<AudioSource>();
        second.clip = Clip("sfx_success");
        var player = go.AddComponent<PlaySource>();
        player.sources = new[] { first, second };

        // Index 7 lies outside the two-item array, so using the argument would throw instead of
        // playing the first source.
        player.Play(7);
        Assert.True(first.isPlaying);
        Assert.False(second.isPlaying);
        // Here no sources were assigned. There is nothing to assert: the test fails if Play
        // throws.
        new GameObject("empty").AddComponent<PlaySource>().Play(0);
    }
}

public sealed class SoundContentTests
{
    /// <summary>
    /// Hands out the given picks in turn, starting over after the last, and records the integer
    /// bounds it was asked for. At least one pick is needed, because the index is taken modulo
    /// their number.
    /// </summary>
    private sealed class FixedRandom(params int[] picks) : IRandomSource
    {
        private int _next;
        public List<(int, int)> Asked { get; } = new();
        public int Range(int minInclusive, int maxExclusive) { Asked.Add((minInclusive, maxExclusive)); return picks[_next++ % picks.Length]; }
        public float Range(float minInclusive, float maxExclusive) => minInclusive;
    }

    [Fact]
    public void A_random_sound_is_drawn_over_the_whole_pool()
    {
        // Picks 2 and then 0 select the last and the first of three names. The recorded bounds (0,
        // 3) have an exclusive upper end, which proves that the last name can be drawn.
        var random = new FixedRandom(2, 0);
        using var game = new TestGame(random: random);
        var pool = RandomSounds.FromJson("{\"sounds\":[\"sfx_buisson_01\",\"sfx_ballon_01\",\"Paint1\"]}");

        Assert.Equal(new[] { "Paint1", "sfx_buisson_01" }, new[] { pool.GetRandomSound(), pool.GetRandomSound() });
        Assert.Equal(new[] { (0, 3), (0, 3) }, random.Asked);
        Assert.Equal("", new RandomSounds().GetRandomSound());
    }

    [Fact]
    public void The_introduction_of_a_phoneme_is_its_first_entry()
    {
        // Id 3 appears twice on purpose: the first entry must win, so "later" is not returned. An
        // id that is absent, like 9 below, gives null.
        var collection = PhonemeSoundsCollection.FromJson("""
            {"phonemes":[{"id":3,"pre_activite":["vo_intro_a","son_a"]},{"id":3,"pre_activite":["later"]},{"id":4,"pre_activite":[]}]}
            """);
        Assert.Equal(new[] { "vo_intro_a", "son_a" }, collection.GetPhonemeSounds(new PhonemeDataStruct(3, "a", "a"))!.pre_activite);
        Assert.Null(collection.GetPhonemeSounds(new PhonemeDataStruct(9, "o", "o")));
    }
}
