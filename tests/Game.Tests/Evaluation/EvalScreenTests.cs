/*
 * Drives the evaluation screen in a running test game: which tests are open, what score and trend
 * they show, and what a tap starts. xUnit creates a new instance for each test, so the constructor
 * builds a fresh game and screen and Dispose ends them. A test sets the student with Child, calls
 * UpdateUI to bring the screen in line, then reads the widgets or clicks.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Evaluation;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Evaluation;

public sealed class EvalScreenTests : IDisposable
{
    private readonly TestGame _game = new(audio: new RecordingAudio());
    private readonly EvalScreen _screen;

    public EvalScreenTests()
    {
        GameScenes.RegisterAll(_game.Runtime);
        // The value is discarded; the read is there for what the getter does.
        _ = Sounds.Instance;
        var canvas = Ui.Canvas("C");
        var panel = GameObject.CreateUI(Panels.Eval, canvas);
        panel.rectTransform!.Stretch();
        _screen = (EvalScreen)EvalScreen.Build(panel);
        _game.Host.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The four arrays run in parallel, one entry per evaluation. The same student object goes to
    /// both managers, so they cannot disagree about who is playing. The screen does not follow
    /// until UpdateUI is called.
    /// </summary>
    private void Child(bool[] completed, int[] scores, int[] max, EvaluationProgression[] trends)
    {
        var student = new StudentData
        {
            id = "s1", name = "Lou", token = "t",
            progression = new PlayerProgressionData { evaluations = new EvaluationsData { completed = completed.ToList(), scores = scores, scoresMax = max, progressions = trends } },
        };
        ProgressionManager.Instance.currentStudentData = student;
        AccountManager.Instance.SelectedStudent = student;
    }

    [Fact]
    public void A_test_opens_when_the_one_before_is_done_and_shows_its_score_or_a_question_mark()
    {
        Child([true, true, false, false], [7, 10, -1, -1], [12, 14, 0, 0],
            [EvaluationProgression.Unknown, EvaluationProgression.Positive, EvaluationProgression.Unknown, EvaluationProgression.Unknown]);
        _screen.UpdateUI();
        // A test is open if it is the first or the one before it is completed: with two done, the
        // third opens and the fourth stays locked.
        Assert.Equal(new[] { true, true, true, false }, _screen.evalButtons.Select(b => b.interactable));
        Assert.Equal(new[] { false, false, false, true }, _screen.locks.Select(l => l.activeSelf));
        Assert.Equal(new[] { "7/12", "10/14", "?", "?" }, _screen.resultTexts.Select(t => t.text));
        // An Unknown trend hides its image, so only the second evaluation shows one.
        Assert.Equal(new[] { false, true, false, false }, _screen.trendImages.Select(t => t.gameObject.activeSelf));
        Assert.Same(_screen.trendSprites[(int)EvaluationProgression.Positive], _screen.trendImages[1].sprite);
        Assert.Equal(5, _screen.trendSprites.Distinct().Count());
    }

    [Fact]
    public void A_score_of_zero_is_a_score_and_with_no_child_nothing_can_start()
    {
        // A score of 0 out of 9 must read "0/9". The second score is −3, so the question mark is
        // not tied to the value −1 alone.
        Child([true, false, false, false], [0, -3, -1, -1], [9, 0, 0, 0], [EvaluationProgression.VeryNegative, EvaluationProgression.Unknown, EvaluationProgression.Unknown, EvaluationProgression.Unknown]);
        _screen.UpdateUI();
        Assert.Equal("0/9", _screen.resultTexts[0].text);
        Assert.Equal("?", _screen.resultTexts[1].text);
        Assert.Same(_screen.trendSprites[0], _screen.trendImages[0].sprite);

        // Both managers are cleared, and the refresh must then disable even the first test, which
        // needs no earlier one.
        ProgressionManager.Instance.currentStudentData = null;
        AccountManager.Instance.SelectedStudent = null;
        _screen.UpdateUI();
        Assert.All(_screen.evalButtons, b => Assert.False(b.interactable));
    }

    [Fact]
    public void Tapping_an_open_test_chooses_it_and_loads_the_test_scene()
    {
        Child([true, true, false, false], [7, 10, -1, -1], [12, 14, 0, 0], [EvaluationProgression.Unknown, EvaluationProgression.Neutral, EvaluationProgression.Unknown, EvaluationProgression.Unknown]);
        _screen.UpdateUI();
        _game.Host.Click(_screen.evalButtons[3]);   // not open yet
        // A direct call does not go through the button, so LaunchTest itself has to refuse a
        // locked test (3) and an index past the end (7).
        _screen.LaunchTest(3);
        _screen.LaunchTest(7);
        // Eval1 is the value before any launch, so this shows that the three refused attempts left
        // the choice alone.
        Assert.Equal(EvaluationId.Eval1, TestConst.Id);
        Assert.NotEqual(SceneLoader.TEST, _game.Runtime.Scenes.ActiveSceneName);
        _game.Host.Click(_screen.evalButtons[2]);
        Assert.Equal(EvaluationId.Eval3, TestConst.Id);
        Assert.Equal(SceneLoader.TEST, _game.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.FindObjectOfType<TestManager>());
    }
}
