/*
 * Covers the static GameManager and the GameInfo values it works on: when a new phoneme is
 * accepted, what a new exercise loads, and how those values belong to the bound game. NewPhonetic
 * stores the phoneme, then NewExercice builds a QuestionManager from that phoneme, the exercise
 * and the current student, so they must be called in that order.
 */
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;
using static Pimbarello.Game.Tests.Session.ContentFixtures;

namespace Pimbarello.Game.Tests.Session;

public sealed class GameManagerTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(3, false, 5, false, false, 3)]  // another phoneme while playing: refused
    [InlineData(3, false, 5, true, true, 5)]    // forced
    [InlineData(3, true, 5, false, true, 5)]    // the exercise is finished
    [InlineData(3, false, 3, false, true, 3)]   // the same phoneme again
    public void NewPhonetic_changes_the_phoneme_only_when_allowed(int current, bool finished, int asked, bool force, bool accepted, int after)
    {
        GameInfo.idPhonetic = current;
        GameInfo.isFinished = finished;
        // The result tells whether the request was accepted, not whether anything changed: asking
        // for 3 while on 3 returns true.
        Assert.Equal(accepted, GameManager.NewPhonetic(asked, force));
        Assert.Equal(after, GameInfo.idPhonetic);
    }

    [Fact]
    public void A_new_exercise_runs_the_questions_of_the_current_phoneme_and_exercise()
    {
        // A new game starts at -1, with no phoneme chosen. NewExercice then creates no question
        // manager, and the two accessors answer 0 and an empty string.
        Assert.Equal(-1, GameInfo.idPhonetic);
        GameManager.NewExercice();
        Assert.Null(GameManager.questionManager);
        Assert.Equal(0, GameManager.idPhonetic());
        Assert.Equal("", GameManager.Phonetic());

        ProgressionManager.Instance.currentStudentData = Student(new[] { Phoneme(8, "(s|z)", 2) });
        GameManager.NewPhonetic(8, force: true);
        GameInfo.exerciseId = ExerciseId.Exercise4;
        GameManager.NewExercice();

        Assert.Equal("S", GameManager.Phonetic());
        Assert.Equal(8, GameManager.idPhonetic());
        // 90 is the fourth of the fixture's default timers, matching Exercise4.
        Assert.Equal(90, GameManager.questionManager!.timer);
    }

    [Fact]
    public void Each_game_keeps_its_own_process_wide_values()
    {
        GameInfo.idPhonetic = 42;
        // Creating a second game makes it the bound one, so GameInfo reads its fresh -1 until the
        // first game is bound again.
        using var other = new TestGame();
        Assert.Equal(-1, GameInfo.idPhonetic);
        _game.Runtime.Bind();
        Assert.Equal(42, GameInfo.idPhonetic);
    }
}
