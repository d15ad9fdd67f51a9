/*
 * Tests QuestionManager, which finds a phoneme in the current student's progression, takes the
 * questions and time limit of one exercise, and decides which question comes next. The student
 * must be in place before the constructor runs, since the content is read there. NextQuestion
 * takes two flags, whether the last answer was right and whether this is the start of a run, and
 * it changes the question list, the index and the error list as it goes. Other tests cover the
 * tuning values from GameDataManager, broken or missing content, and reading the content from
 * JSON.
 */
using System.Text.Json;
using Pimbarello.Engine;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;
using static Pimbarello.Game.Tests.Session.ContentFixtures;

namespace Pimbarello.Game.Tests.Session;

public sealed class QuestionManagerTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Fills the questions of exercise 0 only, with ids equal to their starting positions, so an id
    /// tells which position was offered.
    /// </summary>
    private QuestionManager RunOf(int questions, int exercise = 0)
    {
        ProgressionManager.Instance.currentStudentData = Student(new[] { Phoneme(7, "ch", questions) });
        return new QuestionManager(7, exercise);
    }

    /// <summary>
    /// Maps the null that ends a run to a null id, so it can stand in an expected list.
    /// </summary>
    private static int? Id(BaseTask? task) => task?.id;

    [Fact]
    public void Twelve_questions_start_a_quarter_in_and_skip_ahead_only_while_far_from_the_end()
    {
        var run = RunOf(12);
        var walk = new List<(int? Id, int Index)>();
        walk.Add((Id(run.NextQuestion(false, true)), run.currentQuestionIndex));
        // A right answer removes the question, so the same index already points at the next one
        // and any skip is added to that. Removing 3 leaves 4 at index 3, and a skip of one offers
        // 5 at index 4.
        for (var i = 0; i < 3; i++) walk.Add((Id(run.NextQuestion(true, false)), run.currentQuestionIndex));

        // 3; then 11 left, 4 < 8: +round(1.1); 10 left, 4 < 6: +1; 9 left, 4 < 4 fails: stays.
        Assert.Equal(new (int?, int)[] { (3, 3), (5, 4), (7, 5), (8, 5) }, walk);
        Assert.Equal(9, run.Questions!.Count);
    }

    /// <summary>
    /// The start is a quarter of the count, with halves rounded to the even neighbour: 0.5 gives 0,
    /// while 1.5 and 2.5 both give 2.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]   // 0.75
    [InlineData(12, 3)]
    [InlineData(2, 0)]   // 0.5 goes to the even neighbour
    [InlineData(6, 2)]   // 1.5
    [InlineData(10, 2)]  // 2.5
    [InlineData(0, 0)]
    public void The_run_starts_at_the_rounded_quarter(int questions, int start)
    {
        var run = RunOf(questions);
        var first = run.NextQuestion(false, true);
        Assert.Equal(start, run.currentQuestionIndex);
        // An empty list offers no question, yet the index is still set to 0.
        Assert.Equal(questions == 0 ? null : start, Id(first));
    }

    [Fact]
    public void A_failure_on_the_first_question_of_the_list_ends_the_run()
    {
        var run = RunOf(2);
        Assert.Equal(0, Id(run.NextQuestion(false, true)));
        // A failure steps back to the question before. From index 0 that is -1, which ends the run
        // although question 1 was never offered.
        Assert.Null(run.NextQuestion(false, false));
        Assert.Equal(-1, run.currentQuestionIndex);
    }

    [Fact]
    public void A_failed_question_comes_back_once_at_the_end_and_is_dropped_when_failed_again()
    {
        var run = RunOf(3);
        // The list goes [0,1,2], then [0,2,1] after the first failure, [2,1], [1] and finally
        // empty. With so few questions left, the speed-up does not apply.
        var offered = new List<int?>
        {
            Id(run.NextQuestion(false, true)),   // 1
            Id(run.NextQuestion(false, false)),  // 1 fails: goes to the end, back to 0
            Id(run.NextQuestion(true, false)),   // 0 right: 2 follows
            Id(run.NextQuestion(true, false)),   // 2 right: 1 is back
            Id(run.NextQuestion(false, false)),  // 1 fails again: dropped, nothing before it
        };

        Assert.Equal(new int?[] { 1, 0, 2, 1, null }, offered);
        Assert.Empty(run.Questions!);
        // Both failures are recorded, so the same question appears twice.
        Assert.Equal(new[] { 1, 1 }, run.errors.Select(t => t.id));
    }

    [Fact]
    public void A_new_first_question_forgets_the_errors_of_the_last_run()
    {
        // Six questions start at index 2, so the failure below has a question to step back to and
        // the run goes on.
        var run = RunOf(6);
        run.NextQuestion(false, true);
        run.NextQuestion(false, false);
        Assert.Single(run.errors);
        run.NextQuestion(false, true);
        Assert.Empty(run.errors);
    }

    [Fact]
    public void Server_tuning_replaces_the_defaults()
    {
        GameDataManager.Instance.SetGameData(new StaticGameData
        {
            exerciseData = new ExerciseData { startQuestionPercentage = 0.5f, lastXQuestionsNoSpeedUp = 0, speedUpPercentage = 0.5f },
        });
        // Eight questions at a start share of 0.5 begin at 4, where the default quarter would give
        // 2.
        var run = RunOf(8);
        Assert.Equal(4, Id(run.NextQuestion(false, true)));
        // 7 left, 0 < 3: + round(3.5) = 4 → position 8, past the end.
        Assert.Null(run.NextQuestion(true, false));
    }

    [Fact]
    public void An_answer_without_gamedata_keeps_the_defaults()
    {
        // Neither a null answer nor one whose exerciseData is null may wipe the tuning.
        GameDataManager.Instance.SetGameData(null);
        GameDataManager.Instance.SetGameData(JsonSerializer.Deserialize<StaticGameData>("{\"exerciseData\":null}"));
        var tuning = GameDataManager.Instance.gameData.exerciseData;
        Assert.Equal((0.25f, 4, 0.1f), (tuning.startQuestionPercentage, tuning.lastXQuestionsNoSpeedUp, tuning.speedUpPercentage));
    }

    [Theory]
    [InlineData("(c|qu)", "c", "C")]
    [InlineData("(s|z)", "s", "S")]
    [InlineData("ch", "ch", "CH")]
    [InlineData("é", "é", "É")]
    [InlineData("(ai)", "ai", "AI")]
    [InlineData("(er|ez|et)", "er", "ER")]
    public void The_display_form_is_the_first_spelling(string stored, string display, string upper)
    {
        ProgressionManager.Instance.currentStudentData = Student(new[] { Phoneme(4, stored, 1) });
        // Exercises count from zero here, so 2 reads the third timer, 80.
        var run = new QuestionManager(4, 2);
        Assert.Equal(display, run.phonetic);
        Assert.Equal(upper, run.GetPhonetic());
        Assert.Equal(4, run.GetIdPhonetic());
        Assert.Equal(80, run.GetTimerExercice());
    }

    [Fact]
    public void Each_exercise_takes_its_own_questions_and_time_limit()
    {
        var p = Phoneme(3, "ou", 2);
        p.tasks_2 = new List<Tasks2> { new() { id = 20, word = "loup" } };
        p.tasks_3 = new List<Tasks3> { new() { id = 30, word = "poule" }, new() { id = 31, word = "roue" } };
        p.tasks_4 = new List<Tasks4> { new() { id = 40, word = new[] { "l", "ou", "p" } } };
        ProgressionManager.Instance.currentStudentData = Student(new[] { Phoneme(1, "a", 1) }, new[] { p });

        // Index e picks both tasks_(e+1) and timers[e]. Phoneme 3 sits in the second world, so the
        // search has to go past the first.
        var ids = Enumerable.Range(0, 4).Select(e => new QuestionManager(3, e)).Select(q => (q.timer, string.Join(",", q.Questions!.Select(t => t.id)))).ToArray();
        Assert.Equal(new[] { (60, "0,1"), (70, "20"), (80, "30,31"), (90, "40") }, ids);
        // An exercise number beyond the four has no list at all: null, not empty.
        Assert.Null(new QuestionManager(3, 4).Questions);
    }

    [Fact]
    public void The_first_level_carrying_the_phoneme_gives_the_content()
    {
        // The same phoneme with one question here and four in a later world, so the count shows
        // which level was read.
        var first = Phoneme(5, "on", 1);
        var later = Phoneme(5, "on", 4);
        ProgressionManager.Instance.currentStudentData = Student(new[] { Phoneme(1, "a") }, new[] { first }, new[] { later });
        Assert.Single(new QuestionManager(5, 0).Questions!);
    }

    [Fact]
    public void Without_a_student_nothing_is_set()
    {
        // Having no student is treated as a normal state: nothing is set and nothing is logged,
        // unlike the broken content below.
        var run = new QuestionManager(1, 0);
        Assert.Null(run.Questions);
        Assert.Null(run.NextQuestion(false, true));
        Assert.Empty(_game.Logs.Entries);
    }

    [Fact]
    public void Broken_content_is_logged_and_keeps_what_was_read()
    {
        ProgressionManager.Instance.currentStudentData = Student(new[] { Phoneme(2, "in", 3, timers: new[] { 30 }) });

        var missing = new QuestionManager(9, 0);
        Assert.Null(missing.phonetic);
        // Exercise 3 needs a fourth timer and the list has one. The spelling and questions are
        // read before that failure and stay, while the timer keeps its 0. The list is empty here
        // but not null.
        var shortTimers = new QuestionManager(2, 3);
        Assert.Equal("in", shortTimers.phonetic);
        Assert.NotNull(shortTimers.Questions);
        Assert.Equal(0, shortTimers.timer);

        var errors = _game.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, m => Assert.StartsWith("QuestionManager Data is probably corrupted : ", m));
        Assert.Contains("phoneme 9", errors[0]);
    }

    [Fact]
    public void Questions_are_read_from_json_by_field_name()
    {
        const string json = """
        {"id":12,"phoneme":"(c|qu)","timers":[10,20,30,40],
         "tasks_1":[{"id":1,"trueword":"coq","falseword":"lit"}],
         "tasks_2":[{"id":2,"word":"quille","closehand":"left","hidechar":[0,1]}],
         "tasks_3":[{"id":3,"word":"cabane","sylpos":[[0,1],[2,3],[4,5]]}],
         "tasks_4":[{"id":4,"word":["ca","nard"],"sounds":["son_ka","son_nar"],"fixedchar":[2]}],
         "unknown":true}
        """;
        var p = JsonSerializer.Deserialize<PhonemeData>(json)!;

        Assert.Equal((12, "(c|qu)"), (p.id, p.phoneme));
        // GetResult gives trueword for the first kind, word for the next two, and the joined parts
        // for the last: "ca" + "nard". The unknown field in the JSON is ignored.
        Assert.Equal(new[] { "coq", "quille", "cabane", "canard" },
            new BaseTask[] { p.tasks_1![0], p.tasks_2![0], p.tasks_3![0], p.tasks_4![0] }.Select(t => t.GetResult()));
        Assert.Equal(new[] { 0, 1 }, p.tasks_2[0].hidechar);
        Assert.Equal(new[] { 4, 5 }, p.tasks_3[0].sylpos![2]);
        Assert.Equal(new[] { "son_ka", "son_nar" }, p.tasks_4[0].sounds);

        // With no word in the JSON the field stays null, and GetResult answers with an empty
        // string instead of throwing.
        var sparse = JsonSerializer.Deserialize<Tasks4>("{\"id\":5}")!;
        Assert.Null(sparse.word);
        Assert.Equal("", sparse.GetResult());
    }
}
