/*
 * Tests the way from a student file and command-line options to a playable exercise. ReadStudent
 * turns the file into a record, Prepare selects a sound and its level in the global game state,
 * and Configure and Parse handle the options and the scenes. The fixture record is also checked
 * against the asset manifest, so that its words have clips and pictures, and is then played to the
 * end with right answers. Prepare must come before GameManager.NewExercice, which builds its
 * questions from the selected state.
 */
using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Activities;

public class ExerciseLaunchTests
{
    /// <summary>
    /// Finds the repository root by looking for the solution file in each folder above the test
    /// binaries, since the fixture and the manifest are read from the source tree and not from the
    /// build output.
    /// </summary>
    private static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pimbarello.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository was not found above " + AppContext.BaseDirectory);
    }

    private static string Fixture => Path.Combine(Repo(), ExerciseLaunch.DEFAULT_FIXTURE);

    [Fact]
    public void Every_word_and_word_part_the_fixture_makes_the_exercises_say_has_a_sound()
    {
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo(), "assets", "bundles", "manifest.json")));
        var assets = manifest.RootElement.GetProperty("assets");
        var student = ExerciseLaunch.ReadStudent(Fixture);
        var levels = student.progression!.worlds.SelectMany(w => w.levels).ToList();
        // Guards against an empty pass: with no levels, the loop below would find nothing missing.
        Assert.True(levels.Count >= 3);
        // Names are collected over the whole fixture, so one failure lists all the missing ones
        // together.
        var missing = new List<string>();
        foreach (var phoneme in levels.Select(l => l.phoneme!))
        {
            Assert.NotEmpty(phoneme.tasks_1!);
            Assert.NotEmpty(phoneme.tasks_2!);
            var names = new List<string> { "son_" + phoneme.phoneme };
            foreach (var t in phoneme.tasks_1!) names.AddRange(new[] { t.trueword!, t.falseword! });
            foreach (var t in phoneme.tasks_2!)
            {
                // Splits the word by position. With "loup" and hidden positions 1 and 2, hidden is
                // "ou" and kept is "lp", so clips are needed for "loup", "loup_ou" and "loup_lp".
                // The hidden part must also spell the sound being practised.
                var hidden = string.Concat(t.hidechar!.Select(i => t.word![i]));
                Assert.Equal(phoneme.phoneme, hidden);
                Assert.Contains(t.closehand, new[] { "left", "right" });
                var kept = string.Concat(t.word!.Where((_, i) => !t.hidechar!.Contains(i)));
                names.AddRange(new[] { t.word!, t.word + "_" + hidden, t.word + "_" + kept });
            }
            Assert.NotEmpty(phoneme.tasks_3!);
            Assert.NotEmpty(phoneme.tasks_4!);
            foreach (var t in phoneme.tasks_3!)
            {
                // Read one after another, the syllables' positions must give 0, 1, 2 and so on to
                // the last letter, so no letter is skipped, repeated or out of order. A six-letter
                // word may be split as 0 1 2 and 3 4 5.
                Assert.Equal(Enumerable.Range(0, t.word!.Length), t.sylpos!.SelectMany(p => p));
                names.Add(t.word);
            }
            foreach (var t in phoneme.tasks_4!)
            {
                // The dictated word, its picture and the sound of each of its parts.
                names.AddRange(new[] { t.GetResult(), t.GetResult() + "_img" });
                names.AddRange(t.sounds!);
            }
            // A part named like a sound ("an", "o") has no clip of its own: the sound service plays "son_" + it.
            missing.AddRange(names.Where(n => !assets.TryGetProperty(n.ToLowerInvariant(), out _) && !assets.TryGetProperty("son_" + n.ToLowerInvariant(), out _)));
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Preparing_the_fixture_selects_the_child_the_level_and_the_sound()
    {
        using var host = new HeadlessHost();
        // Prepare returns nothing that is used here: its effect is read from the static game
        // state, which the assertions below go through.
        ExerciseLaunch.Prepare(ExerciseLaunch.ReadStudent(Fixture), 28, 2);
        Assert.Equal(28, GameInfo.idPhonetic);
        Assert.Equal((4, 3), (GlobalGameState.CurrentWorldIndex, GlobalGameState.CurrentLevelIndex));
        Assert.Equal("è", GlobalGameState.SelectedPhoneme.phoneme);
        Assert.Equal(1, GlobalGameState.Programme);
        // Builds the question list for the level just selected; the fixture gives it six
        // questions.
        GameManager.NewExercice();
        Assert.Equal(6, GameManager.questionManager!.Questions!.Count);
    }

    /// <summary>
    /// The three cases are JSON cut short, an empty file and, for null, a file that is never
    /// written. The first two can be read but not parsed, hence the different reason.
    /// </summary>
    [Theory]
    [InlineData("{\"id\": 3, \"progression\": [", "is not a student record")]
    [InlineData("", "is not a student record")]
    [InlineData(null, "cannot be read")]
    public void A_student_file_that_cannot_be_used_is_refused_with_its_reason(string? content, string reason)
    {
        // The random part of the name keeps runs that share the temp folder from using each
        // other's file.
        var path = Path.Combine(Path.GetTempPath(), "pimbarello-student-" + Guid.NewGuid().ToString("N") + ".json");
        if (content != null) File.WriteAllText(path, content);
        // File.Delete does nothing when the file is absent, so the same clean-up serves the null
        // case.
        try
        {
            var ex = Assert.Throws<ArgumentException>(() => ExerciseLaunch.ReadStudent(path));
            Assert.Contains(reason, ex.Message);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// One case for each kind of mistake: a number out of range, a value not on the list, and an
    /// option at the end with no value after it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--exercise", "5" }, "--exercise needs a whole number from 1 to 4")]
    [InlineData(new[] { "--exercise", "1", "--script", "maybe" }, "--script is one of")]
    [InlineData(new[] { "--exercise", "2", "--phoneme" }, "--phoneme needs a value")]
    public void Malformed_options_are_refused_with_what_is_wrong(string[] args, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => ExerciseLaunch.Parse(args));
        Assert.Contains(message, ex.Message);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Exercises_three_and_four_open_like_the_others_with_their_demo_scenes(int exercise)
    {
        using var host = new HeadlessHost();
        // Configure registers the scenes with the runtime and returns the name of the one to open
        // first, which is the same for both exercises.
        var first = ExerciseLaunch.Configure(host.Runtime, new[] { "--exercise", exercise.ToString(), "--script", "right" });
        Assert.Equal(ExerciseLaunch.SCENE, first);
        // The names are sorted before comparing, so the order of registration does not matter. The
        // four demo scenes are there whichever exercise was asked for.
        Assert.Equal(new[] { "exercise1-demo", "exercise2-demo", "exercise3-demo", "exercise4-demo" },
            host.Runtime.Scenes.RegisteredScenes.Where(n => n.EndsWith("-demo", StringComparison.Ordinal)).Order());
        var options = ExerciseLaunch.Parse(new[] { "--exercise", exercise.ToString(), "--script", "wrong" });
        Assert.Equal(exercise, options.Exercise);
        Assert.Equal("wrong", options.Script);

        // The scene is loaded and stepped once before the demo object is looked for.
        host.LoadScene(ExerciseLaunch.SCENE);
        host.Step();
        var demo = GameObject.FindObjectOfType<ExerciseDemo>();
        Assert.NotNull(demo);
        // The option counts exercises from 1 and the enum from 0, so option 3 must give the value
        // 2.
        Assert.Equal((ExerciseId)(exercise - 1), demo!.exercise);
    }

    [Fact]
    public void A_sound_no_level_of_the_record_practises_is_refused()
    {
        using var host = new HeadlessHost();
        // No level of the fixture has the id 999, and the message must name it so that the user
        // can see which value was refused.
        var ex = Assert.Throws<ArgumentException>(() => ExerciseLaunch.Prepare(ExerciseLaunch.ReadStudent(Fixture), 999, 1));
        Assert.Contains("999", ex.Message);
    }

    [Theory]
    [InlineData(ExerciseId.Exercise1)]
    [InlineData(ExerciseId.Exercise2)]
    public void The_fixture_exercise_plays_to_its_end_with_right_answers(ExerciseId exercise)
    {
        // The stage needs one level's tasks, so the level whose sound has the id 15 is picked from
        // all the worlds.
        var phoneme = ExerciseLaunch.ReadStudent(Fixture).progression!.worlds.SelectMany(w => w.levels).First(l => l.phoneme!.id == 15).phoneme!;
        using var s = new ExerciseStage(phoneme, exercise);
        var answered = 0;
        while (!s.Action.finished)
        {
            s.UntilAnswerable();
            // Exercise 1 takes one card from the right row. Exercise 2 may need several, so each
            // position in exo2_answers is turned into its card and tapped in that order.
            var right = exercise == ExerciseId.Exercise1
                ? s.Row(s.RightRow).Take(1).ToList()
                : s.Action.exo2_answers.Select(p => s.Action.cards[p]).ToList();
            foreach (var card in right) s.Tap(card);
            s.Tap(s.O.next!);
            answered++;
            Assert.True(s.Host.RunUntil(() => s.O.next!.interactable, 10));
            s.Tap(s.O.next!);
            // Stops a run that never finishes; six questions cannot properly lead to ten answers.
            Assert.True(answered < 10, "the exercise never ended");
        }
        var answers = s.Results.AnswersOf((int)exercise + 1);
        Assert.Equal(answered, answers.Count);
        Assert.All(answers, a => Assert.Equal(a.expected, a.answered));
        // The good answers are kept in a separate counter for each exercise, and it must equal the
        // number of questions answered, as none was missed.
        Assert.Equal(answered, exercise == ExerciseId.Exercise1 ? s.O.results.exercice1Good : s.O.results.exercice2Good);
        Assert.True(exercise == ExerciseId.Exercise1 ? s.Results.exo1Done : s.Results.exo2Done);
        // Six questions, right answers from the third on: the third to the sixth are asked.
        Assert.Equal(4, answered);
    }

    [Fact]
    public void All_four_exercises_of_the_fixture_play_to_their_end_in_one_run_and_fill_the_results_record()
    {
        var phoneme = ExerciseLaunch.ReadStudent(Fixture).progression!.worlds.SelectMany(w => w.levels).First(l => l.phoneme!.id == 15).phoneme!;
        // Not started by the stage, because the test queues its own four actions.
        using var s = new ExerciseStage(phoneme, ExerciseId.Exercise1, start: false);
        var actions = StartExerciceAction.Playable.Select(k => new StartExerciceAction { Exercice = k.Id, StopOnEnd = true }).ToList();
        Assert.Equal(new[] { 1, 2, 3, 4 }, StartExerciceAction.Playable.Select(k => k.Number));
        // The actions are queued together before anything runs, so each must start by itself when
        // the one before it closes.
        foreach (var a in actions) s.O.AddAction(a);

        var counts = new List<int>();
        foreach (var a in actions)
        {
            // The next action becomes current some steps after the last one finished, so it is
            // waited for before it is played.
            Assert.True(s.Host.RunUntil(() => s.O.CurrentAction == a, 10), "exercise " + ((int)a.Exercice + 1) + " never started");
            // PlayRight gives back how many questions it answered, and the three comparisons below
            // hold that count against the answer lists, the good-answer totals and the scores.
            counts.Add(ExercisePlayer.PlayRight(s, a));
        }
        s.Host.Steps(3);
        Assert.Null(s.O.CurrentAction);

        var r = s.Results;
        Assert.True(r.exo1Done && r.exo2Done && r.exo3Done && r.exo4Done);
        Assert.Equal(counts, new[] { r.Exo1Answers.Count, r.Exo2Answers.Count, r.Exo3Answers.Count, r.Exo4Answers.Count });
        Assert.Equal(counts.Select(c => (float)c), new[] { r.exercice1Good, r.exercice2Good, r.exercice3Good, r.exercice4Good });
        Assert.Equal(counts, new[] { s.O.scoreExo1, s.O.scoreExo2, s.O.scoreExo3, s.O.scoreExo4 });
        // Six questions each, right answers from the third on: four are asked.
        Assert.All(counts, c => Assert.Equal(4, c));
        Assert.All(new[] { r.exercice1Time, r.exercice2Time, r.exercice3Time, r.exercice4Time }, t => Assert.True(t > 0));
        // For right answers, the syllables the child made must match the split given by the task,
        // and their number must match too.
        Assert.All(r.Exo3Answers, a => Assert.Equal(a.sylpos, a.syllabes));
        Assert.All(r.Exo3Answers, a => Assert.Equal(a.sylpos!.Length, a.syllabeCount));
        Assert.All(r.Exo4Answers, a => Assert.Equal(a.expected, a.answered));
        // A recorded answer carries the id of its task, so the tasks are indexed by id to compare
        // their fixed letters.
        var tasks4 = phoneme.tasks_4!.ToDictionary(t => t.id);
        Assert.All(r.Exo4Answers, a => Assert.Equal(tasks4[a.taskId].fixedchar, a.fixedChars));
        // The help went down one level after each right answer, from the highest.
        Assert.Equal(new[] { 3, 2, 1, 0 }, r.Exo4Answers.Select(a => a.helpLevel));
        // currentExercise counts from 1 and still names the last exercise played.
        Assert.Equal(4, r.currentExercise);
    }
}
