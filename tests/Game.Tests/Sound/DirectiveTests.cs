/*
 * Checks spoken directives: lists of sound names played one after another on the voice channel,
 * each followed by a one-second pause, with one callback at the end. Tests start a directive,
 * advance the simulated clock in frames of 1/64 second, and compare start times, callback times
 * and log lines with exact values. The first class has its sound bundles from the start. The
 * second begins without them and registers them midway, to show what ends at once, what waits and
 * what is dropped.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Sound;

public sealed class DirectiveTests : SoundsTestBase
{
    /// <summary>
    /// Callback times in seconds since _t0, rounded to six decimals so that they can be compared
    /// exactly.
    /// </summary>
    private readonly List<double> _callbacks = new();
    private double _t0;

    private void Play(params string?[]? names)
    {
        // Must be set before the call, because the callback can run inside PlayDirective. The
        // lambda reads _t0 when it runs, so a repeat is still measured from the latest Play.
        _t0 = Now;
        Sounds.PlayDirective(() => _callbacks.Add(Math.Round(Now - _t0, 6)), names);
    }

    [Fact]
    public void Three_sounds_each_wait_for_their_end_plus_one_second_then_call_back_once()
    {
        Play("vo_a1_2", "lettre_a", "son_ch");
        Assert.False(Sounds.isDirectiveFinished);

        // One frame short of the total of 4.5 seconds: the last pause has to run out before the
        // callback comes and the flag goes up.
        Game.Host.RunFor(4.5f - 1f / 64);
        Assert.Empty(_callbacks);
        Assert.False(Sounds.isDirectiveFinished);
        // Runs well past the end, so that a second callback would show.
        Game.Host.RunFor(3);

        // 0.5 + 1, 0.25 + 1, 0.75 + 1.
        Assert.Equal(new[] { (0.0, "vo_a1_2"), (1.5, "lettre_a"), (2.75, "son_ch") }, VoiceSince(_t0));
        Assert.Equal(new[] { 4.5 }, _callbacks);
        Assert.True(Sounds.isDirectiveFinished);
        Assert.True(Logged(LogLevel.Info, "Play lettre_a"));
    }

    [Fact]
    public void A_missing_name_is_reported_pauses_one_second_and_the_directive_goes_on()
    {
        Play("nowhere_to_be_found");
        Game.Host.RunFor(3);
        // A missing sound has no length, so only its pause of one second comes before the
        // callback.
        Assert.Equal(new[] { 1.0 }, _callbacks);
        Assert.True(Logged(LogLevel.Warning, "Sound not found nowhere_to_be_found"));

        Play("vo_a1_2", "", null, "Missing_ONE", "lettre_a");
        Game.Host.RunFor(6);
        // Empty names are skipped without a pause; the missing one costs its second.
        Assert.Equal(new[] { (0.0, "vo_a1_2"), (2.5, "lettre_a") }, VoiceSince(_t0));
        // The second time is 0.5 + 1 for vo_a1_2, 1 for the missing name, then 0.25 + 1 for
        // lettre_a, which makes 3.75.
        Assert.Equal(new[] { 1.0, 3.75 }, _callbacks);
        Assert.Equal(2, Game.Logs.Count("[Sounds] Asked to Play null or empty sound"));
        Assert.True(Logged(LogLevel.Warning, "Sound not found missing_one"));
    }

    [Fact]
    public void Repeat_does_nothing_while_playing_and_replays_names_and_callback_once_over()
    {
        Play("vo_a1_2");
        // vo_a1_2 lasts 0.5 seconds, so this repeat comes halfway through it. It must be ignored
        // rather than kept for later: one start and one callback are expected after three more
        // seconds.
        Game.Host.RunFor(0.25f);
        Sounds.RepeatDirective();
        Game.Host.RunFor(3);
        Assert.Equal(new[] { 1.5 }, _callbacks);
        Assert.Single(VoiceSince(_t0));

        var again = Now;
        Sounds.RepeatDirective();
        Assert.False(Sounds.isDirectiveFinished);
        Game.Host.RunFor(3);
        Assert.Equal(2, _callbacks.Count);
        // The callback time counts from the first Play, so adding _t0 gives clock time and
        // subtracting the moment of the repeat leaves its own duration, 1.5 seconds.
        Assert.Equal(1.5, Math.Round(_t0 + _callbacks[1] - again, 6));
        Assert.Equal(new[] { "vo_a1_2", "vo_a1_2" }, VoiceSince(_t0).Select(v => v.Clip));
    }

    [Fact]
    public void A_repeat_plays_the_names_as_they_were_given_even_if_the_caller_reuses_its_array()
    {
        var names = new[] { "lettre_a" };
        Play(names);
        // An array passed to a params parameter is handed over as is, not copied. This change
        // would therefore reach the service's stored names if it kept the caller's array.
        names[0] = "son_ch";
        Game.Host.RunFor(2);
        Sounds.RepeatDirective();
        Game.Host.RunFor(2);
        Assert.Equal(new[] { "lettre_a", "lettre_a" }, VoiceSince(_t0).Select(v => v.Clip));
    }

    [Fact]
    public void Stop_abandons_the_directive_without_callback_and_leaves_nothing_to_repeat()
    {
        Play("vo_a1_2", "lettre_a");
        Game.Host.RunFor(0.25f);
        Sounds.StopDirective();

        Assert.True(Sounds.isDirectiveFinished);
        Assert.False(Sounds.voiceAudio.isPlaying);
        Assert.Null(Sounds.sounds);
        // With the names gone, a repeat must start nothing and log no error, even though the
        // finished flag would allow it.
        Sounds.RepeatDirective();
        Game.Host.RunFor(5);
        Assert.Empty(_callbacks);
        Assert.Single(VoiceSince(_t0));
        Assert.DoesNotContain(Game.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_new_directive_replaces_the_current_one_whose_callback_never_comes()
    {
        var first = 0;
        Sounds.PlayDirective(() => first++, "vo_a1_2", "son_ch");
        // At one second vo_a1_2 has ended but its pause lasts until 1.5, so the replacement
        // arrives between two sounds. The old directive must neither go on to son_ch nor call
        // back.
        Game.Host.RunFor(1);
        Play("lettre_a");
        Game.Host.RunFor(5);
        Assert.Equal(0, first);
        Assert.Equal(new[] { 1.25 }, _callbacks);
    }

    [Fact]
    public void Without_finished_at_end_the_flag_stays_down_after_the_callback()
    {
        // The callback and the flag are separate: the callback still comes at 1.25 seconds, but
        // the flag stays false, and that flag is what lets a repeat through.
        Sounds.SetDirectiveFinishedAtEnd = false;
        Play("lettre_a");
        Game.Host.RunFor(2);
        Assert.Equal(new[] { 1.25 }, _callbacks);
        Assert.False(Sounds.isDirectiveFinished);
        Sounds.RepeatDirective();                    // not finished: no repeat
        Game.Host.RunFor(2);
        Assert.Single(_callbacks);
    }

    [Fact]
    public void Names_are_compared_in_small_letters()
    {
        Play("VO_A1_2", "Lettre_A");
        Game.Host.RunFor(4);
        Assert.Equal(new[] { "vo_a1_2", "lettre_a" }, VoiceSince(_t0).Select(v => v.Clip));
    }

    /// <summary>
    /// The parentheses mark such a phoneme, even around a single spelling as in (ai). The sound
    /// cannot be worked out from the first spelling: (c|qu) gives son_k and (ill|...) gives
    /// son_yeu.
    /// </summary>
    [Theory]
    [InlineData("(s|z)", "son_z")]
    [InlineData("(c|qu)", "son_k")]
    [InlineData("(ai)", "son_è")]
    [InlineData("(er|ez|et)", "son_é")]
    [InlineData("(eu|œu)", "son_e")]
    [InlineData("(ge|gi|gé|gè|gê|gî)", "son_j")]
    [InlineData("(ill|ie|hi|ay|io|ail|y)", "son_yeu")]
    public void With_a_phoneme_of_several_spellings_selected_a_missing_name_plays_its_sound(string fullPhoneme, string expected)
    {
        GlobalGameState.SelectedPhoneme = new PhonemeDataStruct(12, "x", fullPhoneme);
        // son_ch exists in the library, yet "ch" must play the selected phoneme's sound here,
        // because that rule comes before the "son_" fallback.
        Play("missing_word", "chat", "ch");
        Game.Host.RunFor(6);
        // A name that exists wins; any missing one, whatever it is, speaks the selected phoneme.
        Assert.Equal(new[] { expected, "chat", expected }, VoiceSince(_t0).Select(v => v.Clip));
    }

    [Theory]
    [InlineData(0, "(s|z)")]   // no phoneme selected
    [InlineData(12, "ch")]     // a plain phoneme
    public void Otherwise_a_missing_name_falls_back_to_its_phoneme_sound(int id, string fullPhoneme)
    {
        GlobalGameState.SelectedPhoneme = new PhonemeDataStruct(id, fullPhoneme, fullPhoneme);
        // "CH" is lowered and, having no sound of its own, becomes son_ch; "z" becomes son_z.
        // "nothing" has no son_nothing either, so it is only reported. Id 0 counts as no selection
        // even with a spelling in parentheses.
        Play("CH", "z", "nothing");
        Game.Host.RunFor(6);
        Assert.Equal(new[] { "son_ch", "son_z" }, VoiceSince(_t0).Select(v => v.Clip));
        Assert.True(Logged(LogLevel.Warning, "Sound not found nothing"));
    }

    [Fact]
    public void An_absent_names_array_is_an_error_that_still_calls_back_at_once()
    {
        Play(null);
        // No frame has been stepped, so the callback ran inside the call itself. A caller waiting
        // for it is not left hanging.
        Assert.Equal(new[] { 0.0 }, _callbacks);
        Assert.True(Sounds.isDirectiveFinished);
        Assert.True(Logged(LogLevel.Error, "Try to play null sound array"));
    }
}

public sealed class DirectiveWithoutBundlesTests : SoundsTestBase
{
    public DirectiveWithoutBundlesTests() : base(withBundles: false) { }

    [Fact]
    public void Without_bundles_a_directive_ends_at_once_with_its_callback()
    {
        var called = 0;
        Sounds.PlayDirective(() => called++, "vo_a1_2");
        Assert.Equal(1, called);
        Assert.True(Sounds.isDirectiveFinished);
        Assert.True(Logged(LogLevel.Error, "No sound bundle loaded!"));

        // This call logs both errors but still calls back only once, taking the count from 1 to 2.
        Sounds.PlayDirective(() => called++, null);
        Assert.Equal(2, called);
        Assert.True(Logged(LogLevel.Error, "Try to play null sound array"));
        Assert.Equal(2, Game.Logs.Count("[Sounds] No sound bundle loaded!"));
        Assert.Empty(Audio.Played);
    }

    [Fact]
    public void Effects_and_ambiance_wait_for_the_bundles_and_play_in_the_frame_they_arrive()
    {
        Sounds.PlayEffet("Select3");
        Sounds.PlayAmbiance("amb_forest");
        // Five frames pass in silence: the two requests are held, neither played nor lost.
        Game.Host.Steps(5);
        Assert.Empty(Audio.Played);

        RegisterBundles();
        var arrived = Now;
        Game.Host.Step();
        Assert.Equal(new[] { ("select3", "Sounds"), ("amb_forest", "Ambiance") }, Audio.Played.Select(p => (p.Clip, p.Group)));
        // One frame lasts 1/64 second, so both sounds start in the first frame after the bundles
        // were registered, in the order they were asked for.
        Assert.All(Audio.Played, p => Assert.Equal(arrived + 1.0 / 64, p.Time, 6));
        Assert.True(Sounds.ambianceAudio.loop);
    }

    [Fact]
    public void Starting_a_directive_abandons_effects_still_waiting()
    {
        Sounds.PlayEffet("select3");
        // A null callback is accepted. The directive itself ends for lack of bundles, but starting
        // it has already dropped the waiting effect, which must stay silent once the bundles
        // arrive.
        Sounds.PlayDirective(null, "vo_a1_2");
        RegisterBundles();
        Game.Host.Steps(3);
        Assert.DoesNotContain(Audio.Played, p => p.Group == "Sounds");
    }

    [Fact]
    public void Once_the_bundles_arrive_the_service_says_so()
    {
        RegisterBundles();
        Game.Host.Step();
        Assert.True(Logged(LogLevel.Info, "Sounds asset bundle loaded"));
    }
}
