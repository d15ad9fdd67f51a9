/*
 * Runs the whole content build on small throwaway folders and inspects what comes out. Each test
 * writes sources into a ContentFolder, which already holds a minimal set of voice, pronunciation
 * and picture files, then calls the Build helper with a FakeSpeech. The results are read from
 * three places: the returned asset set, the text log, and the list of utterances the fake engine
 * recorded. Tests of refused content expect an exception whose message names the culprit.
 */
using Pimbarello.ContentBuilder.Audio;
using Pimbarello.ContentBuilder.Bundles;
using Pimbarello.ContentBuilder.Pipeline;
using Pimbarello.ContentBuilder.Sources;

namespace Pimbarello.ContentBuilder.Tests;

public class ContentBuildTests
{
    /// <summary>
    /// One level for the sound "ch" with one task for each of the four exercises. The positions in
    /// "hidechar" count from 0, so [0, 1] hides the "ch" of "Chat". That word has a capital on
    /// purpose: it must share the key "chat" with the other tasks. One test swaps the sound by
    /// replacing the exact text "ch", "timers", so keep that spelling and spacing.
    /// </summary>
    private const string Level = """
        { "worlds": [ { "world": "Forest", "levels": [ {
            "id": 19, "phoneme": "ch", "timers": [60, 60, 90, 120],
            "tasks_1": [ { "id": 1, "trueword": "chat", "falseword": "tapis" } ],
            "tasks_2": [ { "id": 2, "word": "Chat", "closehand": "left", "hidechar": [0, 1] } ],
            "tasks_3": [ { "id": 3, "word": "chat" } ],
            "tasks_4": [ { "id": 4, "word": ["ch", "at"], "sounds": ["son_ch", "at"], "fixedchar": [] } ]
        } ] } ] }
        """;

    /// <summary>
    /// The fake engine throws for a word that is missing here, so every word to be transcribed
    /// needs a reading. "Sa" leaves the final t of "chat" silent, which is why its "at" is spoken
    /// as "a" alone.
    /// </summary>
    private static readonly Dictionary<string, string> Readings = new() { ["chat"] = "Sa", ["tapis"] = "tapi" };

    /// <summary>
    /// The audio encoder is replaced by a plain WAV writer that also hands back the clip's length,
    /// and the renderer returns the drawing's own text. Pass a new FakeSpeech for each build, since
    /// its list of utterances keeps growing.
    /// </summary>
    private static BundleSet Build(ContentFolder folder, FakeSpeech speech, TextWriter? log = null) =>
        new ContentBuild(speech, clip => (WavFile.Write(clip), clip.LengthSeconds), new FakeRenderer(), log ?? TextWriter.Null).Build(folder.Paths);

    [Fact]
    public void A_word_part_named_like_a_levels_sound_is_left_to_that_sound()
    {
        // Write replaces the default pronunciation table, so "ou" and "l" are the only sounds it
        // lists.
        using var folder = new ContentFolder()
            .Write("content/pronunciation.tsv", "sound\tou\tu:\nsound\tl\tl@\n")
            .Write("content/curriculum/ou.json", """
                [ { "id": 15, "phoneme": "ou", "timers": [1, 1, 1, 1],
                    "tasks_4": [ { "id": 1, "word": ["l", "ou", "p"], "sounds": ["l", "ou", "son_"], "fixedchar": [] } ] } ]
                """);

        var keys = Build(folder, new FakeSpeech(new() { ["loup"] = "lu" })).Assets.Select(a => a.Key).ToHashSet();

        // Exercise 1 asks for "OU": it must reach "son_ou", not a piece of "loup".
        Assert.DoesNotContain("ou", keys);
        Assert.Contains("son_ou", keys);
        // "l" is also a sound of the table, but no level here teaches it, so the word part keeps
        // its plain key.
        Assert.Contains("l", keys);
        Assert.Contains("loup", keys);
    }

    [Fact]
    public void Hidden_letters_that_do_not_sound_like_their_level_are_pointed_out()
    {
        // The table reads "o" as the closed "o:". The hidden letter at position 1 is an open "O"
        // in "robe" ("rOb") but a closed "o" in "moto", so only the first disagrees with the
        // level.
        using var folder = new ContentFolder()
            .Write("content/pronunciation.tsv", "sound\to\to:\nsound\tch\tS:\n")
            .Write("content/curriculum/o.json", """
                [ { "id": 3, "phoneme": "o", "timers": [1, 1, 1, 1], "tasks_2": [
                    { "id": 1, "word": "robe", "closehand": "left", "hidechar": [1] },
                    { "id": 2, "word": "moto", "closehand": "left", "hidechar": [1] } ] } ]
                """);
        var log = new StringWriter();

        Build(folder, new FakeSpeech(new() { ["robe"] = "rOb", ["moto"] = "moto" }), log);

        // A mismatch is written to the log and the build still finishes. The name "robe_o" is the
        // word followed by its hidden letters.
        Assert.Contains("robe_o says [O:], its level's son_o says [o:]", log.ToString());
        Assert.DoesNotContain("moto_o says", log.ToString());
    }

    [Fact]
    public void Level_content_gets_every_sound_the_exercises_ask_for_in_the_right_bundle()
    {
        using var folder = new ContentFolder().Write("content/curriculum/sample.json", Level);
        var speech = new FakeSpeech(Readings);

        var set = Build(folder, speech);

        // ToDictionary throws on a repeated key, so this line also proves that each asset has a
        // key of its own.
        var where = set.Assets.ToDictionary(a => a.Key, a => a.BundleId);
        Assert.Equal("words", where["chat"]);
        Assert.Equal("words", where["tapis"]);
        Assert.Equal("words", where["chat_ch"]);   // exercise 2: the hidden letters
        Assert.Equal("words", where["chat_at"]);   // exercise 2: what is left, and exercise 4's part "at"
        Assert.Equal("phonemes", where["son_ch"]);
        Assert.Equal("voice", where["vo_robot_bonneréponse_1"]);
        Assert.Equal("letters", where["lettre_b"]);
        Assert.Contains("select3", where.Keys);
        Assert.Contains("amb_forest", where.Keys);
        Assert.Equal("sounds/voice/vo_robot_bonneréponse_1.ogg", set.Assets.Single(a => a.Key == "vo_robot_bonneréponse_1").Path);
        // Whole words get a picture under word + "_img"; a word missing from the picture table gets the listen picture.
        string Picture(string key) => System.Text.Encoding.UTF8.GetString(set.Assets.Single(a => a.Key == key).Bytes);
        // The default picture table maps "chat" to the cat emoji, whose code point names the file
        // 1f431.svg. The fake renderer returns that file unchanged, so the text shows which
        // drawing was chosen.
        Assert.Equal("<svg>cat</svg>", Picture("chat_img"));
        Assert.Equal("<svg>listen</svg>", Picture("tapis_img"));
        // Cut pieces of a word are sounds only and get no picture.
        Assert.DoesNotContain("chat_ch_img", where.Keys);
        Assert.Equal("pictures/words/chat_img.png", set.Assets.Single(a => a.Key == "chat_img").Path);
        // The hidden "ch" says the held sound, like "son_ch", and never the letter names.
        Assert.Equal(2, speech.Said.Count(s => s == "phonemes:S:"));
        Assert.DoesNotContain("text:ch", speech.Said);
        // "son_a", the "at" left in "chat" in exercise 2, and the part "at" of exercise 4
        Assert.Equal(3, speech.Said.Count(s => s == "phonemes:a:"));
    }

    [Fact]
    public void Fixture_records_nest_level_content_deeper_and_still_get_their_words()
    {
        // Here the outer "phoneme" is an object that holds the level itself, with its sound in an
        // inner "phoneme". Levels therefore have to be found at any such depth, not just under
        // "worlds".
        using var folder = new ContentFolder().Write("content/fixtures/student.json", """
            { "student": { "progression": { "worlds": [ { "levels": [ { "phoneme": { "id": 3, "phoneme": "t",
              "timers": [1, 1, 1, 1], "tasks_3": [ { "id": 9, "word": "tapis" } ] } } ] } ] } } }
            """);

        var set = Build(folder, new FakeSpeech(Readings));

        Assert.Contains(set.Assets, a => a.Key == "tapis");
    }

    /// <summary>
    /// Three kinds of trial: a prefix joined to the answer ("lettre_" and "b" give "lettre_b"),
    /// bare syllables without a prefix, and a word with custom options. The "zz" question is marked
    /// as bypassed and must produce nothing. The instruction "vo_a4_1" exists in the folder's
    /// default voice lines.
    /// </summary>
    private const string Trials = """
        { "tests": [
          { "audioInstructions": "vo_a4_1", "audioPrefix": "lettre_", "questions": [ { "correctAnswer": "b" } ] },
          { "audioInstructions": "vo_a4_1", "audioPrefix": "", "questions": [
              { "correctAnswer": "pa" }, { "correctAnswer": "do" }, { "bypass": true, "correctAnswer": "zz" } ] },
          { "audioInstructions": "vo_a4_1", "audioPrefix": "", "questions": [
              { "correctAnswer": "chat", "importantOptions": ["ch", "at"], "options": { "type": 2, "customOptions": ["son_ch", "at"] } } ] }
        ] }
        """;

    [Fact]
    public void Evaluation_trials_get_their_items_said_alone_and_their_dictated_words()
    {
        using var folder = new ContentFolder().Write("content/evaluation/eval.json", Trials);
        // The engine reads "do" as English ("du"); the spelling rules take over.
        var speech = new FakeSpeech(new() { ["chat"] = "Sa", ["pa"] = "pa", ["do"] = "du" });

        var set = Build(folder, speech);

        var keys = set.Assets.Select(a => a.Key).ToHashSet();
        // Superset asks that the built keys contain at least these; the build's other sounds do
        // not disturb it.
        Assert.Superset(new HashSet<string> { "pa", "do", "chat", "chat_img", "at", "lettre_b" }, keys);
        Assert.DoesNotContain("zz", keys);
        Assert.Contains("phonemes:pa", speech.Said);
        // "do" is spoken from the sounds d and o. Neither the engine's reading "du" nor the raw
        // text may be used.
        Assert.Contains("phonemes:do", speech.Said);
        Assert.DoesNotContain("text:do", speech.Said);
    }

    [Fact]
    public void An_evaluation_instruction_without_a_voice_line_stops_the_build()
    {
        // The replaced text includes the prefix "lettre_", so only the first trial gets the
        // unknown instruction.
        using var folder = new ContentFolder().Write("content/evaluation/eval.json", Trials.Replace("\"vo_a4_1\", \"audioPrefix\": \"lettre_\"", "\"vo_eval_absent\", \"audioPrefix\": \"lettre_\""));

        var e = Assert.Throws<ContentException>(() => Build(folder, new FakeSpeech(Readings)));

        Assert.Contains("vo_eval_absent", e.Message);
    }

    [Fact]
    public void A_sound_nothing_can_make_stops_the_build_and_names_it()
    {
        // Only the level's own sound becomes "gn", which the default pronunciation table does not
        // list; the words keep their letters and readings.
        using var folder = new ContentFolder().Write("content/curriculum/sample.json", Level.Replace("\"ch\", \"timers\"", "\"gn\", \"timers\""));
        var speech = new FakeSpeech(Readings);

        var e = Assert.Throws<ContentException>(() => Build(folder, speech));

        Assert.Contains("\"son_gn\"", e.Message);
        Assert.Contains("pronunciation.tsv", e.Message);
        Assert.Empty(speech.Said); // nothing was spoken before the check
    }

    [Fact]
    public void A_voice_line_that_takes_a_name_already_used_elsewhere_stops_the_build()
    {
        using var folder = new ContentFolder().Write("content/voice/lines.tsv", "son_ch\tUn son\n");

        var e = Assert.Throws<DuplicateKeyException>(() => Build(folder, new FakeSpeech(Readings)));

        Assert.Contains("son_ch", e.Message);
        Assert.Contains("lines.tsv:1", e.Message);
    }

    [Fact]
    public void The_same_sources_build_the_same_bytes()
    {
        using var folder = new ContentFolder().Write("content/curriculum/sample.json", Level);
        using var a = new TempDir();
        using var b = new TempDir();

        // Each build gets its own engine and its own folder, so nothing carries over from the
        // first to the second.
        Build(folder, new FakeSpeech(Readings)).WriteTo(a.Path);
        Build(folder, new FakeSpeech(Readings)).WriteTo(b.Path);

        Assert.Empty(BundleComparison.Compare(a.Path, b.Path));
        // Two empty folders would also compare as equal, so the build must be seen to have written
        // something.
        Assert.NotEmpty(Directory.GetFiles(a.Path, "*.bundle"));
    }
}

/// <summary>
/// A uniquely named temporary directory, deleted with its contents on Dispose. Hold it in a using
/// so that a failing assertion still cleans up.
/// </summary>
internal sealed class TempDir : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pimbarello-test-");
    /// <summary>
    /// Inside this class the name Path means this property and hides System.IO.Path.
    /// </summary>
    public string Path => _dir.FullName;
    public void Dispose() => _dir.Delete(true);
}
