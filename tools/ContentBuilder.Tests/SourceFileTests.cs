/*
 * Covers the tab-separated content files and the sound names derived from content. The loading
 * tests write a small file into a temporary ContentFolder, load it through the real paths and
 * check either the parsed rows or the ContentException, whose message must give file, line and
 * reason. The naming tests call SoundNames directly and need no files.
 */
using Pimbarello.ContentBuilder.Sources;
using Pimbarello.ContentBuilder.Speech;

namespace Pimbarello.ContentBuilder.Tests;

public class SourceFileTests
{
    [Theory]
    [InlineData("vo_a\tBonjour\nvo_a\tEncore\n", "lines.tsv:2", "already defined")]
    [InlineData("vo a\tBonjour\n", "lines.tsv:1", "cannot be a sound name")]
    [InlineData("vo_a\tDis [[S]] ici\n", "lines.tsv:1", "not both")]
    [InlineData("vo_a\t[[S#]]\n", "lines.tsv:1", "unknown phoneme")]
    [InlineData("# comment\n\nvo_a\n", "lines.tsv:3", "expected 2 to 3")]
    public void A_bad_voice_line_is_reported_with_its_line(string text, string where, string why)
    {
        using var folder = new ContentFolder().Write("content/voice/lines.tsv", text);

        var e = Assert.Throws<ContentException>(() => VoiceLines.Load(folder.Paths.VoiceLines));

        Assert.Contains(where, e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Voice_lines_keep_accented_names_in_lower_case_and_read_phoneme_input()
    {
        using var folder = new ContentFolder().Write("content/voice/lines.tsv", "# x\nVo_Robot_BonneRéponse_1\tBravo !\npimbarello\t[[pimbarEl'o]]\tnote\n");

        var lines = VoiceLines.Load(folder.Paths.VoiceLines);

        // The comment row yields no line, the rest keep file order, and lowering the case leaves
        // the accent in place.
        Assert.Equal(["vo_robot_bonneréponse_1", "pimbarello"], lines.Select(l => l.Name));
        Assert.Null(lines[0].Phonemes);
        Assert.Equal("p i m b a r E l o", lines[1].Phonemes!.ToString());
    }

    /// <summary>
    /// The repeated "ch" has a different reading the second time. It is refused, so neither row
    /// silently wins.
    /// </summary>
    [Theory]
    [InlineData("sound\tch\tS:\nsound\tch\tS\n", "listed twice")]
    [InlineData("noise\tch\tS:\n", "kind must be")]
    [InlineData("sound\tch\tS#\n", "unknown phoneme")]
    public void A_bad_pronunciation_row_is_reported(string text, string why)
    {
        using var folder = new ContentFolder().Write("content/pronunciation.tsv", text);

        var e = Assert.Throws<ContentException>(() => PronunciationTable.Load(folder.Paths.Pronunciation));

        Assert.Contains("pronunciation.tsv:", e.Message);
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// "(c|qu)" gives son_k and not son_c, because a special case comes before the first-spelling
    /// rule. "(o|au|eau)" gives its first spelling, and "OU" is lowered.
    /// </summary>
    [Theory]
    [InlineData("(c|qu)", "son_k")]
    [InlineData("(s|z)", "son_z")]
    [InlineData("(ai)", "son_è")]
    [InlineData("ch", "son_ch")]
    [InlineData("(o|au|eau)", "son_o")]
    [InlineData("OU", "son_ou")]
    public void A_level_asks_for_its_special_case_sound_or_son_and_its_first_spelling(string phoneme, string sound) =>
        Assert.Equal(sound, SoundNames.PhonemeSound(phoneme));

    [Fact]
    public void Hidden_and_kept_letters_name_their_clips_after_the_word()
    {
        // Positions count from 0. In "Maison", 1 and 2 pick "ai" and leave "m" + "son", hence
        // "mson". In "vache", 2 and 3 pick "ch" and leave "vae".
        Assert.Equal(("maison_ai", "maison_mson"), SoundNames.WordPartNames("Maison", [1, 2]));
        Assert.Equal(("vache_ch", "vache_vae"), SoundNames.WordPartNames("vache", [2, 3]));
    }
}
