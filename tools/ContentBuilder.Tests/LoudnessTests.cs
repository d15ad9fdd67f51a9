/*
 * These tests pin the loudness rules: clips built in memory go through Normalize, then GatedRmsDb,
 * PeakDb and Problem measure the result. Every synthetic clip comes from Tone, a sine between two
 * silences, so its level is known in advance. Other tests check how a bundle and path select a
 * family and which phonemes count as held. The last one decodes the bundles committed in the
 * repository, so it depends on those files as well as on the code.
 */
using Pimbarello.ContentBuilder.Audio;
using Pimbarello.ContentBuilder.Speech;

namespace Pimbarello.ContentBuilder.Tests;

public class LoudnessTests
{
    /// <summary>A tone of <paramref name="seconds"/> at <paramref name="amplitude"/>, with silence around it.</summary>
    private static PcmClip Tone(double amplitude, double seconds = 0.5, double silence = 0.5)
    {
        int rate = PcmClip.DEFAULT_RATE, pad = (int)(silence * rate), n = (int)(seconds * rate);
        var s = new float[pad + n + pad];
        // A sine's RMS sits about 3 dB under its peak, so amplitude 0.01 peaks at -40 dB and
        // measures about -43 dB once the silences are left out.
        for (int i = 0; i < n; i++) s[pad + i] = (float)(amplitude * Math.Sin(2 * Math.PI * 440 * i / rate));
        return new PcmClip(s);
    }

    [Theory]
    [InlineData(0.05, "Speech")]
    [InlineData(0.9, "Effects")]
    [InlineData(0.3, "Ambiance")]
    public void A_clip_is_brought_to_its_family_s_level_whatever_its_silences(double amplitude, string familyName)
    {
        var family = Enum.Parse<SoundFamily>(familyName);
        // The same 0.5 s tone lies in a clip of 0.7 s here and of 4.5 s below. A plain mean over
        // the whole clip would put them about 8 dB apart, so both reach the target only if the
        // measure ignores silence.
        var shortOne = Loudness.Normalize(Tone(amplitude, silence: 0.1), family);
        var longSilences = Loudness.Normalize(Tone(amplitude, silence: 2), family);
        foreach (var c in new[] { shortOne, longSilences })
        {
            Assert.InRange(Loudness.GatedRmsDb(c.Samples, c.SampleRate), Loudness.Target(family) - 0.1, Loudness.Target(family) + 0.1);
            Assert.Null(Loudness.Problem(c.Samples, c.SampleRate, family));
        }
    }

    [Fact]
    public void A_clip_whose_peaks_would_clip_keeps_its_headroom_and_is_not_called_too_quiet()
    {
        // A click: one loud sample in a quiet tone. Reaching the speech level would push it far over 0 dBFS.
        var click = Tone(0.01);
        // The middle sample falls inside the tone, not in a silence. The write must land in the
        // array Normalize reads, or there would be no click.
        click.Samples[click.Samples.Length / 2] = 0.9f;
        var c = Loudness.Normalize(click, SoundFamily.Speech);
        Assert.InRange(Loudness.PeakDb(c.Samples), Loudness.PEAK_CEILING_DB - 0.01, Loudness.PEAK_CEILING_DB + 0.01);
        // The 0.9 peak uses up the gain almost at once, so the tone stays far below its target.
        // Problem must still return null, because a clip already at the ceiling cannot be raised
        // further.
        Assert.True(Loudness.GatedRmsDb(c.Samples, c.SampleRate) < Loudness.Target(SoundFamily.Speech) - 3);
        Assert.Null(Loudness.Problem(c.Samples, c.SampleRate, SoundFamily.Speech));
    }

    [Fact]
    public void The_check_names_a_clip_at_full_scale_an_effect_louder_than_the_voice_and_a_quiet_one()
    {
        var full = Tone(1.0);
        Assert.Contains("peaks at", Loudness.Problem(full.Samples, full.SampleRate, SoundFamily.Speech));
        // Levelled for one family and checked against another: this only counts as too loud while
        // the Effects target is below the Speech target, which the last assertion holds in place.
        var effect = Loudness.Normalize(Tone(0.5), SoundFamily.Speech);
        Assert.Contains("louder than the Effects level", Loudness.Problem(effect.Samples, effect.SampleRate, SoundFamily.Effects));
        // Unlike the click above, this tone peaks near -40 dB and has room to be raised, so its
        // low level is reported.
        var quiet = Tone(0.01);
        Assert.Contains("quieter", Loudness.Problem(quiet.Samples, quiet.SampleRate, SoundFamily.Speech));
        Assert.True(Loudness.Target(SoundFamily.Effects) < Loudness.Target(SoundFamily.Speech));
    }

    /// <summary>
    /// The bundle alone does not decide: amb_forest.ogg sits in the music bundle yet is Ambiance.
    /// Nor does an _sfx ending, since the card sound is levelled as Speech.
    /// </summary>
    [Theory]
    [InlineData("sounds/sfx/select3.ogg", "sfx", "Effects")]
    [InlineData("sounds/music/music_menu.ogg", "music", "Music")]
    [InlineData("sounds/ambiance/amb_forest.ogg", "music", "Ambiance")]
    [InlineData("sounds/cards/card_forest_0_sfx.ogg", "cards", "Speech")]
    [InlineData("sounds/phonemes/son_a.ogg", "phonemes", "Speech")]
    public void Each_bundle_path_belongs_to_one_family(string path, string bundle, string family) =>
        Assert.Equal(Enum.Parse<SoundFamily>(family), Loudness.FamilyOf(bundle, path));

    [Theory]
    [InlineData("a:", true)]
    [InlineData("S:", true)]
    [InlineData("mmm", true)]
    [InlineData("p@", false)]
    [InlineData("ks@", false)]
    [InlineData("ma", false)]
    public void Vowels_and_continuants_of_the_table_are_held_stops_and_syllables_are_not(string sound, bool held)
    {
        // Each notation is both key and value source. "ma" is left out of the rows on purpose, so
        // it tests a string the table does not list.
        var rows = new[] { "a:", "S:", "mmm", "p@", "ks@" }.ToDictionary(r => r, PhonemeString.Parse);
        var table = new PronunciationTable(rows, new Dictionary<string, PhonemeString>());
        var speaker = new WordSpeaker(new FakeSpeech([]), table, _ => { });
        Assert.Equal(held, speaker.IsHeld(PhonemeString.Parse(sound)));
    }

    [Fact]
    public void The_committed_sounds_sit_at_their_family_s_level_and_the_held_sounds_last_about_six_tenths_of_a_second()
    {
        var clips = ClipMeasure.Folder(RepoFiles.Bundles);
        Assert.Empty(clips.Where(c => c.LevelProblem is not null).Select(c => c.Key + " " + c.LevelProblem));
        Assert.DoesNotContain(clips, c => c.PeakDb > -0.1);
        // Single also fails when a key is missing or appears in two bundles.
        foreach (var key in new[] { "son_a", "son_ou", "son_m", "son_r", "son_l", "son_ch", "son_v", "son_z", "son_j" })
            Assert.InRange(clips.Single(c => c.Key == key).Seconds, 0.5, 0.7);
        // A stop cannot be held, so its range ends below the 0.5 s where the held sounds begin.
        Assert.InRange(clips.Single(c => c.Key == "son_p").Seconds, 0.2, 0.45);
    }
}
