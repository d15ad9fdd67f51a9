/*
 * Tests the path from a row of the curriculum table to the game's JSON, and the check of the words
 * by ear. ReadWord turns a marked word into letters, syllables and hidden positions; CloseHand and
 * FixedChars derive exercise settings from that result. Load applies the rules for a whole table,
 * and ToJson must reproduce the committed file. The ear check then compares the marked letters
 * with readings, supplied here by FakeSpeech.
 */
using System.Text.Json;
using Pimbarello.ContentBuilder.Sources;
using Pimbarello.ContentBuilder.Speech;

namespace Pimbarello.ContentBuilder.Tests;

public class CurriculumTableTests
{
    /// <summary>
    /// A hyphen ends a syllable and brackets enclose the letters of the sound; positions count from
    /// 0 in the word without its marks. In "pa-p[i-ll]on" the brackets reach across the hyphen, so
    /// the hidden letters 3, 4, 5 belong to two syllables: "pi" (2, 3) and "llon" (4 to 7).
    /// </summary>
    [Theory]
    [InlineData("ca-[r]otte", "carotte", "0,1|2,3,4,5,6", "2")]
    [InlineData("pa-p[i-ll]on", "papillon", "0,1|2,3|4,5,6,7", "3,4,5")]
    [InlineData("[ch]at", "chat", "0,1,2,3", "0,1")]
    public void A_marked_word_gives_its_letters_spoken_syllables_and_the_sound_s_letters(string marked, string word, string syllables, string hidden)
    {
        var w = CurriculumTable.ReadWord(marked, "lune", "t:1");
        Assert.Equal(word, w.Word);
        Assert.Equal(syllables, string.Join("|", w.Syllables.Select(s => string.Join(",", s))));
        Assert.Equal(hidden, string.Join(",", w.Hidden));
    }

    /// <summary>
    /// Each row breaks one marking rule: no brackets, two pairs, an empty syllable, a trailing
    /// hyphen, a space inside the word.
    /// </summary>
    [Theory]
    [InlineData("carotte", "between [ and ]")]
    [InlineData("[c]a-[r]otte", "one pair")]
    [InlineData("ca--[r]otte", "empty syllable")]
    [InlineData("ca-[r]otte-", "ends with a hyphen")]
    [InlineData("ca-[r]ot te", "not a letter")]
    public void A_badly_marked_word_is_refused_with_its_line(string marked, string reason)
    {
        var e = Assert.Throws<ContentException>(() => CurriculumTable.ReadWord(marked, "lune", "levels.tsv:9"));
        // The last argument of ReadWord is the place of the row. It opens the message, so an
        // author can find the line.
        Assert.StartsWith("levels.tsv:9:", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_hand_follows_the_side_of_the_sound_and_later_dictations_give_the_other_syllables()
    {
        // The sound opens "cheval" and gives the left hand; it closes "camion" and gives the
        // right.
        Assert.Equal("left", CurriculumTable.CloseHand(CurriculumTable.ReadWord("[ch]e-val", "lit", "")));
        Assert.Equal("right", CurriculumTable.CloseHand(CurriculumTable.ReadWord("ca-mi[on]", "lit", "")));
        var sapin = CurriculumTable.ReadWord("sa-p[in]", "lit", "");
        Assert.Empty(CurriculumTable.FixedChars(sapin, 0));
        // With 0 no letter is given; with 3 the syllable without the sound is given, here "sa" at
        // 0 and 1.
        Assert.Equal([0, 1], CurriculumTable.FixedChars(sapin, 3));
        // The only syllable of "chat" holds the sound, so there is nothing to give, however high
        // the number.
        Assert.Empty(CurriculumTable.FixedChars(CurriculumTable.ReadWord("[ch]at", "lit", ""), 5));
        // A doubled letter the child cannot hear is shown with the rest: "ba" and one "l" of "ballon".
        Assert.Equal([0, 1, 2], CurriculumTable.FixedChars(CurriculumTable.ReadWord("ba-ll[on]", "lit", ""), 2));
        Assert.Equal([0, 1, 2], CurriculumTable.FixedChars(CurriculumTable.ReadWord("po-mmi[er]", "lit", ""), 2));
        // Where the doubled letters are the sound's own, the child writes them.
        Assert.Equal([0, 1, 2], CurriculumTable.FixedChars(CurriculumTable.ReadWord("pou-[ss]in", "lit", ""), 2));
        // The sound is in the first syllable here, so the whole of "sson" is given, with both its
        // s.
        Assert.Equal([3, 4, 5, 6], CurriculumTable.FixedChars(CurriculumTable.ReadWord("p[oi]-sson", "lit", ""), 2));
    }

    /// <summary>
    /// Builds a table of 37 levels, each with the asked number of words. The words differ by the
    /// count of h after the c: "sac", "sach", "sachh". The marked word must therefore contain a c,
    /// or all its rows would be the same.
    /// </summary>
    private static string Table(int words, string sound = "a", string word = "s[a]c") =>
        string.Concat(Enumerable.Range(0, 37).Select(i =>
        {
            // The first 30 levels fill five worlds of six, and the last seven go to the sixth. For
            // example i = 8 is level 2 of "ocean", and i = 36 is level 6 of "space".
            int w = i < 30 ? i / 6 : 5, l = i < 30 ? i % 6 : i - 30;
            var world = new[] { "forest", "ocean", "cavern", "volcano", "sky", "space" }[w];
            return $"niveau\t{world}\t{l}\t{sound}\t120 120 150 180\n" + string.Concat(Enumerable.Range(0, words).Select(k => $"mot\t{word.Replace("c", "c" + new string('h', k))}\tlune\n"));
        }));

    [Fact]
    public void A_level_with_fewer_than_twelve_words_or_letters_that_are_not_its_sound_is_refused()
    {
        using var folder = new ContentFolder();
        string path = Path.Combine(folder.Paths.Content, "curriculum", "levels.tsv");
        // Each Write overwrites the same file, so the four cases follow one another on one path.
        // Eleven words is one below the minimum.
        folder.Write("content/curriculum/levels.tsv", Table(11));
        Assert.Contains("11 words", Assert.Throws<ContentException>(() => CurriculumTable.Load(path)).Message);
        folder.Write("content/curriculum/levels.tsv", Table(12, word: "[s]ac"));
        Assert.Contains("are not a spelling of the sound \"a\"", Assert.Throws<ContentException>(() => CurriculumTable.Load(path)).Message);
        // Renumbering the last level makes "space" 5 appear twice while the total stays at 37
        // levels.
        folder.Write("content/curriculum/levels.tsv", Table(12).Replace("niveau\tspace\t6", "niveau\tspace\t5"));
        Assert.Contains("given 2 times", Assert.Throws<ContentException>(() => CurriculumTable.Load(path)).Message);
        folder.Write("content/curriculum/levels.tsv", Table(12));
        var levels = CurriculumTable.Load(path);
        Assert.Equal(Enumerable.Range(1, 37), levels.Select(l => l.Id));
    }

    [Fact]
    public void The_committed_curriculum_is_what_the_table_gives()
    {
        var table = Path.Combine(RepoFiles.Root, "content", "curriculum", CurriculumTable.FILE_NAME);
        var json = Path.Combine(RepoFiles.Root, "content", "curriculum", CurriculumTable.JSON_NAME);
        // The JSON is compared as exact text, so a change to the table, or to how ToJson formats
        // it, needs the committed file regenerated.
        Assert.Equal(File.ReadAllText(json), System.Text.Encoding.UTF8.GetString(CurriculumTable.ToJson(CurriculumTable.Load(table))));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(json));
        // Both indexes count from 0. The word is stored in pieces, so they are joined before
        // comparing, and Single fails if "carotte" is absent or present twice.
        var carotte = doc.RootElement.GetProperty("worlds")[1].GetProperty("levels")[2].GetProperty("tasks_4").EnumerateArray()
            .Single(t => string.Concat(t.GetProperty("word").EnumerateArray().Select(x => x.GetString())) == "carotte");
        Assert.Equal(["ca", "rotte"], carotte.GetProperty("sounds").EnumerateArray().Select(x => x.GetString()));
    }

    [Fact]
    public void The_ear_check_hears_a_look_alike_spelling_a_doubled_sound_and_a_sound_without_its_letters()
    {
        var speech = new FakeSpeech(new()
        {
            ["maison"] = "mEzO~", ["main"] = "mE~", ["lune"] = "lyn", ["pomme"] = "pOm", ["auto"] = "oto",
            ["moto"] = "moto", ["robe"] = "rOb", ["sac"] = "sak",
        });
        // Both dictionaries are empty, so no table entry supplies or overrides a reading.
        var ear = new CurriculumEarCheck(speech, new PronunciationTable(new Dictionary<string, PhonemeString>(), new Dictionary<string, PhonemeString>()));
        // The marked "ai" is heard as "E" in "maison", but in "main" the reading is "mE~", where
        // the same letters belong to a nasal vowel. Only the second row may be reported.
        var ai = new CurriculumLevel(4, 4, 29, "(ai)", [1, 1, 1, 1],
            [CurriculumTable.ReadWord("m[ai]-son", "lune", "t:2"), CurriculumTable.ReadWord("m[ai]n", "lune", "t:3")], "t:1");
        var problems = ear.Problems(ai).ToList();
        Assert.DoesNotContain(problems, p => p.StartsWith("t:2"));
        Assert.Contains(problems, p => p.StartsWith("t:3") && p.Contains("\"main\""));

        // "moto" holds the sound twice. "robe" is paired with "auto", read "oto", so the word
        // meant to lack the sound has it as well.
        var o = new CurriculumLevel(0, 2, 3, "o", [1, 1, 1, 1],
            [CurriculumTable.ReadWord("m[o]to", "sac", "t:5"), CurriculumTable.ReadWord("r[o]be", "auto", "t:6")], "t:4");
        problems = ear.Problems(o).ToList();
        Assert.Contains(problems, p => p.StartsWith("t:5") && p.Contains("2 times"));
        Assert.Contains(problems, p => p.StartsWith("t:6") && p.Contains("\"auto\""));
    }

    /// <summary>
    /// The pairs tried are d with t in both directions, b with p, and v with f. Each other word
    /// contains the twin and not the sound itself.
    /// </summary>
    [Theory]
    [InlineData("d", "ca-[d]eau", "kado", "tapis", "tapi")]
    [InlineData("t", "[t]a-pis", "tapi", "cadeau", "kado")]
    [InlineData("b", "[b]ol", "bOl", "pomme", "pOm")]
    [InlineData("v", "[v]ache", "vaS", "fée", "fe")]
    public void The_other_word_of_exercise_one_may_not_hold_the_sound_s_voiced_or_voiceless_twin(string sound, string marked, string reading, string other, string otherReading)
    {
        // The fake readings are looked up by the plain word, so the marks come off: "ca-[d]eau"
        // becomes "cadeau".
        var word = marked.Replace("[", "").Replace("]", "").Replace("-", "");
        var speech = new FakeSpeech(new() { [word] = reading, [other] = otherReading, ["lune"] = "lyn" });
        var ear = new CurriculumEarCheck(speech, new PronunciationTable(new Dictionary<string, PhonemeString>(), new Dictionary<string, PhonemeString>()));
        // Both rows use the same marked word and differ only in the other word. "lune" ("lyn") has
        // none of the paired consonants, so a problem on t:2 alone must come from the twin.
        var level = new CurriculumLevel(2, 1, 20, sound, [1, 1, 1, 1],
            [CurriculumTable.ReadWord(marked, other, "t:2"), CurriculumTable.ReadWord(marked, "lune", "t:3")], "t:1");
        var problems = ear.Problems(level).ToList();
        Assert.Contains(problems, p => p.StartsWith("t:2") && p.Contains("\"" + other + "\""));
        Assert.DoesNotContain(problems, p => p.StartsWith("t:3"));
    }
}
