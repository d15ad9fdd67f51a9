/*
 * Checks the shipped curriculum against the rules of its four exercises and the asset names in the
 * bundle manifest. Problems does the work: it walks worlds, levels and questions and collects one
 * line of text per broken rule instead of stopping at the first. One test wants that list empty
 * for the shipped file, and another breaks one level at a time and wants the matching line. A
 * third makes sure that the spellings a level names are hidden in its words. Shipped parses the
 * file again at each call, so a test may change what it gets without touching the others.
 */
using System.Text.Json;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Content;

/// <summary>
/// The curriculum the account server hands out, checked as a teacher would before a class uses it, against the
/// sounds and pictures the committed bundles hold. Each problem names the level, the exercise and the word.
/// </summary>
public sealed class CurriculumContentTests
{
    /// <summary>
    /// The least number of questions in each exercise of a level. The first case in Breakages
    /// spells out 11 and 12, so it has to change with this value.
    /// </summary>
    public const int MIN_QUESTIONS = 12;
    /// <summary>
    /// One entry per world, in the order of the file. Problems stops after six worlds, the length
    /// of this array, so a seventh is reported without reading past the end.
    /// </summary>
    private static readonly int[] LevelsPerWorld = [6, 6, 6, 6, 6, 7];

    /// <summary>
    /// Declares only what the checks read. By default System.Text.Json skips properties that have
    /// no match here and compares names by exact case, so these stay in lowercase like the JSON.
    /// </summary>
    private sealed class World
    {
        public string? world { get; set; }
        public List<PhonemeData> levels { get; set; } = new();
    }

    /// <summary>
    /// The underscore keeps the name apart from System.IO.File, which the methods below call as
    /// File.
    /// </summary>
    private sealed class File_
    {
        public List<World> worlds { get; set; } = new();
    }

    private static File_ Shipped() =>
        JsonSerializer.Deserialize<File_>(File.ReadAllBytes(RepoFiles.PathOf("content", "curriculum", "curriculum.json")))!;

    private static HashSet<string> BundleKeys()
    {
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(RepoFiles.PathOf("assets", "bundles", "manifest.json")));
        // The property names under "assets" are the keys, and their values are not read. The
        // comparison is ordinal, so callers put a name in lowercase before looking it up.
        return manifest.RootElement.GetProperty("assets").EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The letters of the dictation keyboard, small: the child writes each letter of the word with one.</summary>
    private static readonly HashSet<string> DictationKeys = Pimbarello.Game.Writing.KeyboardLayoutCollection.Shipped.GetLayout(Pimbarello.Game.Writing.KeyboardLayout.Activity)
        .Letters.Select(l => l.Letter.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// "(er|ez|et)" gives er, ez and et, while "s" gives itself alone.
    /// </summary>
    private static string[] Spellings(string phoneme) =>
        phoneme.StartsWith('(') && phoneme.EndsWith(')') ? phoneme[1..^1].Split('|') : [phoneme];

    /// <summary>Every problem of the file, each as "world/level "sound" exercise N "word": what is wrong".</summary>
    private static List<string> Problems(File_ file, ISet<string> keys)
    {
        var problems = new List<string>();
        if (file.worlds.Count != 6) problems.Add($"the map has {file.worlds.Count} worlds, not 6");
        // Maps a question id to the first place that used it. It is created outside the loops, so
        // an id must be unique in the whole curriculum and not just in its level.
        var ids = new Dictionary<int, string>();
        for (var w = 0; w < file.worlds.Count && w < 6; w++)
        {
            var levels = file.worlds[w].levels;
            if (levels.Count != LevelsPerWorld[w]) problems.Add($"world {w} has {levels.Count} levels, not {LevelsPerWorld[w]}");
            for (var l = 0; l < levels.Count; l++)
            {
                var p = levels[l];
                // Both numbers count from 0: level 1/3 is the fourth level of the second world.
                var at = $"level {w}/{l} \"{p.phoneme}\"";
                void Say(int exercise, string? word, string what) => problems.Add($"{at} exercise {exercise} \"{word}\": {what}");
                // A sound passes under its own key or with "son_" in front: for "sa", either "sa"
                // or "son_sa" will do.
                void Sound(int exercise, string? word, string name)
                {
                    var key = name.ToLowerInvariant();
                    if (!keys.Contains(key) && !keys.Contains("son_" + key)) Say(exercise, word, $"no sound \"{key}\" in the bundles");
                }
                // The first user keeps the id, so later repeats are all reported against that
                // place.
                void Id(int exercise, string? word, int id)
                {
                    if (ids.TryGetValue(id, out var first)) Say(exercise, word, $"question id {id} already used by {first}");
                    else ids[id] = $"{at} exercise {exercise} \"{word}\"";
                }
                var spellings = Spellings(p.phoneme ?? "");
                // A missing list counts as zero questions and is reported as too short. The loops
                // below then read it as empty.
                var counts = new[] { p.tasks_1?.Count ?? 0, p.tasks_2?.Count ?? 0, p.tasks_3?.Count ?? 0, p.tasks_4?.Count ?? 0 };
                for (var e = 0; e < 4; e++)
                    if (counts[e] < MIN_QUESTIONS) Say(e + 1, null, $"{counts[e]} questions, fewer than {MIN_QUESTIONS}");
                // The pattern also fails on null, so Any runs only on an array of four. Exercise 0
                // in the message stands for the level as a whole.
                if (p.timers is not { Length: 4 } || p.timers.Any(t => t <= 0)) Say(0, null, "the four time limits are missing");

                foreach (var t in p.tasks_1 ?? new())
                {
                    Id(1, t.trueword, t.id);
                    // The checks after this one call methods on both words, so a missing word has
                    // to end the question here. Its id has already been recorded.
                    if (string.IsNullOrEmpty(t.trueword) || string.IsNullOrEmpty(t.falseword)) { Say(1, t.trueword, "both words are needed"); continue; }
                    if (!spellings.Any(s => t.trueword.Contains(s, StringComparison.Ordinal))) Say(1, t.trueword, "does not hold the sound's letters");
                    if (t.trueword == t.falseword) Say(1, t.trueword, "the two words are the same");
                    Sound(1, t.trueword, t.trueword);
                    Sound(1, t.falseword, t.falseword);
                }
                foreach (var t in p.tasks_2 ?? new())
                {
                    Id(2, t.word, t.id);
                    var word = t.word ?? "";
                    var hide = t.hidechar ?? [];
                    // The lines below index the word with these positions, so one outside it must
                    // end the question here.
                    if (hide.Length == 0 || hide.Any(i => i < 0 || i >= word.Length)) { Say(2, word, "hidden letters outside the word"); continue; }
                    // Pairs each position with the next. [0, 2] gives the pair (0, 2), and 2 is
                    // not 0 + 1, so it is reported. A single position makes no pair and passes.
                    if (hide.Zip(hide.Skip(1)).Any(x => x.Second != x.First + 1)) Say(2, word, "hidden letters do not follow each other");
                    var hidden = string.Concat(hide.Select(i => word[i]));
                    // The hidden run must equal one of the spellings, not just contain one.
                    if (!spellings.Contains(hidden)) Say(2, word, $"hidden letters \"{hidden}\" do not spell the sound");
                    if (t.closehand is not ("left" or "right")) Say(2, word, "the hand is neither left nor right");
                    var kept = string.Concat(word.Where((_, i) => !hide.Contains(i)));
                    Sound(2, word, word);
                    // These two names are built like those of LevelNames in
                    // SoundNamesResolveTests, so a change in how such sounds are named has to
                    // reach both.
                    Sound(2, word, word + "_" + hidden);
                    Sound(2, word, word + "_" + kept);
                }
                foreach (var t in p.tasks_3 ?? new())
                {
                    Id(3, t.word, t.id);
                    var word = t.word ?? "";
                    // Laid end to end, the syllables must count 0, 1, 2 and so on to the last
                    // letter. For "sapin", [[0, 1], [2, 3]] stops at 3 and leaves letter 4 out, so
                    // it is reported. Gaps, repeats and a wrong order fail the same way.
                    var flat = (t.sylpos ?? []).SelectMany(s => s).ToArray();
                    // SplitDouble sees only the lengths of the syllables, which tell where the
                    // cuts fall only once the positions are known to cover the word in order. That
                    // is why it comes in the else branch.
                    if (t.sylpos is not { Length: > 0 } || t.sylpos.Any(s => s.Length == 0) || !flat.SequenceEqual(Enumerable.Range(0, word.Length)))
                        Say(3, word, "the syllables do not cover its letters in order");
                    else if (SplitDouble(word, t.sylpos.Select(x => x.Length)) is { } cut)
                        Say(3, word, $"the doubled \"{cut}\" is cut between two syllables");
                    Sound(3, word, word);
                }
                foreach (var t in p.tasks_4 ?? new())
                {
                    // The whole word comes first because it names the question in the messages,
                    // even in the one about its parts.
                    var whole = t.GetResult();
                    Id(4, whole, t.id);
                    // Here word is an array of parts, and the sound of a part stands at the same
                    // index in sounds. Both arrays must have the same length and hold no empty
                    // entry, since the checks below read them without testing again.
                    if (t.word is not { Length: > 0 } || t.sounds is null || t.sounds.Length != t.word.Length || t.word.Any(string.IsNullOrEmpty) || t.sounds.Any(string.IsNullOrEmpty))
                    {
                        Say(4, whole, "each part needs one sound");
                        continue;
                    }
                    if (SplitDouble(whole, t.word.Select(x => x.Length)) is { } cut) Say(4, whole, $"the doubled \"{cut}\" is cut between two parts");
                    if ((t.fixedchar ?? []).Any(i => i < 0 || i >= whole.Length)) Say(4, whole, "fixed letters outside the word");
                    if ((t.fixedchar ?? []).Length >= whole.Length) Say(4, whole, "every letter is given: nothing left to write");
                    foreach (var s in t.sounds) Sound(4, whole, s);
                    Sound(4, whole, whole);
                    // A picture has no second form as a sound has with "son_": "selle" needs
                    // exactly "selle_img".
                    if (!keys.Contains(whole.ToLowerInvariant() + "_img")) Say(4, whole, "no picture \"" + whole.ToLowerInvariant() + "_img\"");
                    var fixedAt = t.fixedchar ?? [];
                    // Letters given in advance need no key. The others are compared in lowercase,
                    // so "ï" in "saïs" is reported because the activity layout has no such letter.
                    foreach (var (c, i) in whole.Select((c, i) => (c, i)))
                        if (!fixedAt.Contains(i) && !DictationKeys.Contains(char.ToLowerInvariant(c).ToString()))
                            Say(4, whole, $"no key for \"{c}\" on the dictation keyboard");
                }
            }
        }
        return problems;
    }

    /// <summary>
    /// Spoken syllables keep a doubled letter whole ("ba-llon", "ca-rotte"): the two letters say one sound, so a
    /// cut between them gives a syllable a letter it does not say. Answers the doubled letters cut, or none.
    /// </summary>
    private static string? SplitDouble(string word, IEnumerable<int> lengths)
    {
        // Holds the index of the first letter after the cut. For "ballon" cut 3 and 3 it is 3,
        // letters 2 and 3 are both l, and "ll" is returned. Cut 2 and 4, the letters are a and l,
        // and the answer is null.
        var at = 0;
        // The last length is skipped because it ends at the end of the word, which is not a cut.
        foreach (var length in lengths.SkipLast(1))
        {
            at += length;
            // The range test keeps a cut at the start of the word, or past its end, from reading
            // outside it.
            if (at > 0 && at < word.Length && word[at - 1] == word[at] && char.IsLetter(word[at])) return word.Substring(at - 1, 2);
        }
        return null;
    }

    [Fact]
    public void The_shipped_curriculum_has_no_problem()
    {
        var problems = Problems(Shipped(), BundleKeys());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Spellings a level names that no word a child of five knows and that can be drawn says right: the final -et
    /// of "bonnet" or "poulet" is said è, not é, and nothing a child draws is written with gê or gî.
    /// </summary>
    private static readonly Dictionary<string, string[]> SpellingsWithoutAWord = new()
    {
        ["(er|ez|et)"] = ["et"],
        ["(ge|gi|gé|gè|gê|gî)"] = ["gê", "gî"],
    };

    [Fact]
    public void Every_spelling_a_level_names_is_hidden_in_one_of_its_words()
    {
        var missing = new List<string>();
        foreach (var level in Shipped().worlds.SelectMany(w => w.levels))
        {
            var spellings = Spellings(level.phoneme ?? "");
            // With a single spelling there is nothing to look for: Problems already wants each
            // hidden run to equal it.
            if (spellings.Length < 2) continue;
            // Collects the run of letters each question of exercise 2 hides. A position outside
            // the word throws here, while Problems reports it as a line of text.
            var hidden = (level.tasks_2 ?? new()).Select(t => string.Concat((t.hidechar ?? []).Select(i => t.word![i]))).ToHashSet();
            // Exceptions are found by the exact text of the phoneme, so changing that text in the
            // curriculum loses them. For "(er|ez|et)", only er and ez have to be hidden in a word.
            foreach (var s in spellings.Except(SpellingsWithoutAWord.GetValueOrDefault(level.phoneme!, [])))
                if (!hidden.Contains(s)) missing.Add($"\"{level.phoneme}\": no word hides \"{s}\"");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    /// <summary>
    /// Each case has a label, a change to one level and the line Problems must then give. The
    /// changes are written for level 1/3 and count on its present questions: tasks_2[1] is "sapin",
    /// and the first question of tasks_1 has id 10100. Editing that level in the curriculum can
    /// mean editing these cases. The first case leaves 11 questions, one under the minimum.
    /// </summary>
    public static TheoryData<string, Action<PhonemeData>, string> Breakages() => new()
    {
        { "too few questions", p => p.tasks_3!.RemoveRange(0, p.tasks_3.Count - 11), "level 1/3 \"s\" exercise 3 \"\": 11 questions, fewer than 12" },
        { "a repeated id", p => p.tasks_2![1].id = p.tasks_1![0].id, "level 1/3 \"s\" exercise 2 \"sapin\": question id 10100 already used by level 1/3 \"s\" exercise 1 \"sac\"" },
        { "hidden letters apart", p => p.tasks_2![1].hidechar = [0, 2], "level 1/3 \"s\" exercise 2 \"sapin\": hidden letters do not follow each other" },
        { "hidden letters elsewhere", p => p.tasks_2![1].hidechar = [1], "level 1/3 \"s\" exercise 2 \"sapin\": hidden letters \"a\" do not spell the sound" },
        { "a position outside", p => p.tasks_2![0].hidechar = [9], "level 1/3 \"s\" exercise 2 \"sac\": hidden letters outside the word" },
        { "syllables short", p => p.tasks_3![1].sylpos = [[0, 1], [2, 3]], "level 1/3 \"s\" exercise 3 \"sapin\": the syllables do not cover its letters in order" },
        { "a part without its sound", p => p.tasks_4![1].sounds = ["sa"], "level 1/3 \"s\" exercise 4 \"sapin\": each part needs one sound" },
        { "a word nothing says", p => p.tasks_1![0].falseword = "zorglub", "level 1/3 \"s\" exercise 1 \"zorglub\": no sound \"zorglub\" in the bundles" },
        { "a word without its picture", p => (p.tasks_4![0].word, p.tasks_4[0].sounds) = (["sel", "le"], ["sel", "le"]), "level 1/3 \"s\" exercise 4 \"selle\": no picture \"selle_img\"" },
        { "the sound not in the word", p => p.tasks_1![2].trueword = "lune", "level 1/3 \"s\" exercise 1 \"lune\": does not hold the sound's letters" },
        { "a doubled letter cut in the syllables", p => (p.tasks_3![0].word, p.tasks_3[0].sylpos) = ("ballon", [[0, 1, 2], [3, 4, 5]]), "level 1/3 \"s\" exercise 3 \"ballon\": the doubled \"ll\" is cut between two syllables" },
        { "a letter without its key", p => (p.tasks_4![0].word, p.tasks_4[0].sounds) = (["sa", "ïs"], ["sa", "ïs"]), "level 1/3 \"s\" exercise 4 \"saïs\": no key for \"ï\" on the dictation keyboard" },
        { "a doubled letter cut in the dictation", p => (p.tasks_4![0].word, p.tasks_4[0].sounds) = (["bal", "lon"], ["bal", "lon"]), "level 1/3 \"s\" exercise 4 \"ballon\": the doubled \"ll\" is cut between two parts" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_question_is_named_by_level_exercise_and_word(string _, Action<PhonemeData> breakIt, string expected)
    {
        var file = Shipped();
        breakIt(file.worlds[1].levels[3]);
        // Compares whole entries of the list, so the wording must match exactly. Other problems
        // brought about by the same change are allowed.
        Assert.Contains(expected, Problems(file, BundleKeys()));
    }
}
