/*
 * Checks how ProgressionManager reads a child's record and posts exercise, level and evaluation
 * results, using a ClientGame and a real in-process account server shared by the class's tests.
 * Each test signs the device in and creates a child, then loads that child with GetStudentDatas,
 * which makes it the current one before anything is posted. A successful post replaces the current
 * record with the one in the server's answer, and a refused one leaves it untouched. The first
 * evaluation has to be posted before the first level opens, so tests that need a playable level
 * call SyncTest first.
 */
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Client.Tests;

/// <summary>The progression service reading and posting through the real account server.</summary>
public sealed class ProgressionSyncTests(RealServer server) : IClassFixture<RealServer>
{
    /// <summary>
    /// Flow returns the error text a call ended with, and "" means success. The server takes at
    /// most two children an account (RealServer.MAX_CHILDREN), so a third call on one game would
    /// fail in the second assertion.
    /// </summary>
    private static StudentData SignInWithChild(ClientGame game, string name)
    {
        Assert.Equal("", game.Flow(f => game.Account.LoginDeviceUID(f)));
        Assert.Equal("", game.Flow(f => game.Account.CreateNewStudent(name, new StudentPersonnalInfo { avatar = KidAvatar.Olivia }, null, f)));
        return game.Account.Account!.students.Last(s => s.name == name);
    }

    /// <summary>
    /// One exercise's results: the exercise argument counts from 0 while currentExercise counts
    /// from 1. ExerciseJson(1, 0) gives currentExercise 2, exo2Done true and no good answer, that
    /// is, an exercise finished without a star. Each call makes a new sessionId.
    /// </summary>
    private static string ExerciseJson(int exercise, int good) => new ExerciceResults
    {
        appVersion = "2.3.1",
        sessionId = Guid.NewGuid().ToString(),
        currentExercise = exercise + 1,
        exo1Done = exercise == 0,
        exo2Done = exercise == 1,
        exo3Done = exercise == 2,
        exercice1Good = exercise == 0 ? good : 0,
        exercice2Good = exercise == 1 ? good : 0,
        exercice3Good = exercise == 2 ? good : 0,
    }.ToJson();

    /// <summary>
    /// Results for world 0, level 0 in which only exercise 1 is done. The answers list is built to
    /// agree with the count: good 8 gives eight right answers, with task ids 1100 to 1107.
    /// </summary>
    private static string LevelJson(int good) => new ExerciceResults
    {
        appVersion = "2.3.1",
        sessionId = Guid.NewGuid().ToString(),
        worldIdx = 0,
        levelIdx = 0,
        phonemeId = 1,
        timeStart = 1_800_000_000,
        timeEnd = 1_800_000_300,
        currentExercise = 1,
        exo1Done = true,
        exercice1Good = good,
        Exo1Answers = Enumerable.Range(0, good).Select(i => new ExerciceAnswer { taskId = 1100 + i, answered = "ami", expected = "ami" }).ToList(),
    }.ToJson();

    /// <summary>
    /// A complete first evaluation for the given child, carrying that child's token.
    /// </summary>
    internal static string FirstTestJson(StudentData student)
    {
        var test = new TestResults { id = EvaluationId.Eval1, appVersion = "2.3.1", token = student.token, timeStart = 1_800_000_000, timeEnd = 1_800_000_600 };
        // ToList makes a copy, so the record does not share the server's own sequence.
        test.epreuves = Server.Rules.ProgressionRules.EVALUATION_SEQUENCES[0].ToList();
        // The lists run in parallel: each entry of epreuves needs one score and one list of
        // answers at the same index. Here each gets a score of 1 and one right answer.
        foreach (var _ in test.epreuves)
        {
            test.score.Add(1);
            test.answers.Add([new TestAnswer { timeStart = 1, timeEnd = 2, options = ["a", "b"], answered = "a", expected = "a" }]);
        }
        return System.Text.Json.JsonSerializer.Serialize(test);
    }

    [Fact]
    public void Choosing_a_profile_installs_its_record_and_a_level_post_installs_the_answer()
    {
        using var game = new ClientGame(server.Address);
        var student = SignInWithChild(game, "Léa");
        var progression = ProgressionManager.Instance;

        Assert.Equal("", game.Flow(f => progression.GetStudentDatas(student.id!, f)));
        Assert.Contains("[ProgressionManager] GetStudentDatas for student " + student.id, game.Logs.Messages);
        Assert.Equal(student.id, progression.currentStudentData?.id);
        // The manager and the account hold the same object, not two copies, so a change seen
        // through one is seen through the other.
        Assert.Same(progression.currentStudentData, game.Account.SelectedStudent);
        Assert.Equal(37, PhonemeManager.Instance.Phonemes.Count);
        Assert.False(progression.HaveSeenIntro);
        // The very first level waits for the first evaluation test.
        Assert.Equal(LevelState.LockedByEval1, progression.GetWorldData(0)!.levels[0].state);
        Assert.Equal("", game.Flow(f => progression.SyncTest(FirstTestJson(student), f)));
        Assert.True(progression.IsLevelPlayable(0, 0));
        Assert.False(progression.IsLevelPlayable(0, 1));
        // Kept to show that the post below swaps the record for a new object; anything still
        // holding this reference then sees the old state.
        var before = progression.currentStudentData;

        Assert.Equal("", game.Flow(f => progression.SyncProgression(LevelJson(good: 8), f)));
        Assert.NotSame(before, progression.currentStudentData);
        // Read again after the post, since a level fetched earlier belongs to the replaced record.
        var level = progression.GetWorldData(0)!.levels[0];
        Assert.True(level.IsStarObtained(0));
        Assert.Equal(LevelState.Played, level.state);
        // This level was closed before the post; winning the star in level 0 opened it, and it is
        // now the last playable one.
        Assert.True(progression.IsLevelPlayable(0, 1));
        Assert.True(progression.HaveProgressionChange());
        Assert.Equal((0, 1), progression.GetLastPlayableLevelIndexes());
    }

    [Fact]
    public void Changes_not_shown_yet_are_carried_through_the_level_s_later_posts_and_start_again_once_shown()
    {
        using var game = new ClientGame(server.Address);
        var student = SignInWithChild(game, "Mia");
        var progression = ProgressionManager.Instance;
        Assert.Equal("", game.Flow(f => progression.GetStudentDatas(student.id!, f)));
        Assert.Equal("", game.Flow(f => progression.SyncTest(FirstTestJson(student), f)));
        // The evaluation post brought changes of its own; clearing them makes the comparison below
        // start at zero stars.
        progression.ResetPlayerProgressionChange();

        // Exercise 1 wins a star and opens the next level; exercise 2 wins nothing.
        Assert.Equal("", game.Flow(f => progression.SyncProgression(ExerciseJson(0, 3), f)));
        Assert.Equal("", game.Flow(f => progression.SyncProgression(ExerciseJson(1, 0), f)));
        var change = progression.GetPlayerProgressionChange()!;
        // The start comes from before the first post and the end from after the second. The second
        // post alone would have run from 1 star to 1 with no level opened, losing the star and the
        // unlocking the map has yet to show.
        Assert.Equal(new[] { false, false, false, false }, change.prevStars);
        Assert.Equal(new[] { true, false, false, false }, change.newStars);
        Assert.Equal((0, 1), (change.prevTotalStars, change.newTotalStars));
        Assert.Equal((0, 1), (change.unlockedLevelIdxWorld, change.unlockedLevelIdxLevel));
        Assert.True(progression.HaveProgressionChange());

        // The map showed it: the next post's change is its own.
        progression.ResetPlayerProgressionChange();
        Assert.Equal("", game.Flow(f => progression.SyncProgression(ExerciseJson(2, 3), f)));
        change = progression.GetPlayerProgressionChange()!;
        // After the reset the start is the state already shown, with star 1 won. Exercise 3 adds
        // the third star, exercise 2's stays false, and -1 says that no level was opened this
        // time, level 1 being open already.
        Assert.Equal(new[] { true, false, false, false }, change.prevStars);
        Assert.Equal(new[] { true, false, true, false }, change.newStars);
        Assert.Equal((1, 2, -1), (change.prevTotalStars, change.newTotalStars, change.unlockedLevelIdxLevel));
    }

    [Fact]
    public void A_refused_post_or_read_keeps_the_record_and_reports_the_error()
    {
        using var game = new ClientGame(server.Address);
        var student = SignInWithChild(game, "Noé");
        var progression = ProgressionManager.Instance;
        Assert.Equal("", game.Flow(f => progression.GetStudentDatas(student.id!, f)));
        // Compared by reference below, so even an equal copy put in its place would fail the test.
        var kept = progression.currentStudentData;

        // A results record the server cannot read is refused with its error text; nothing moves here.
        var refused = game.Flow(f => progression.SyncProgression("{ not json", f));
        Assert.NotEqual("", refused);
        Assert.Same(kept, progression.currentStudentData);

        // An id that is not one of this account's children: the read ends with the client's own
        // constant, and the child chosen before stays selected.
        Assert.Equal(ProgressionManager.NULL_ERROR, game.Flow(f => progression.GetStudentDatas("999999", f)));
        Assert.Same(kept, progression.currentStudentData);
    }

    [Fact]
    public void A_test_post_completes_the_first_evaluation()
    {
        using var game = new ClientGame(server.Address);
        var student = SignInWithChild(game, "Inès");
        var progression = ProgressionManager.Instance;
        Assert.Equal("", game.Flow(f => progression.GetStudentDatas(student.id!, f)));
        Assert.False(progression.HaveDoneATest);

        Assert.False(progression.IsLevelPlayable(0, 0));
        Assert.Equal("", game.Flow(f => progression.SyncTest(FirstTestJson(student), f)));
        Assert.True(progression.HaveDoneATest);
        // Evaluations are indexed from 0, so 0 is Eval1; finishing it makes the next one, index 1,
        // available.
        Assert.True(progression.HaveDoneTest(0));
        Assert.True(progression.IsEvaluationAvailable(1));
        Assert.True(progression.IsLevelPlayable(0, 0));
    }
}
