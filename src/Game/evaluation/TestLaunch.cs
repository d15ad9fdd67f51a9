using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Evaluation;

/// <summary>
/// Registers the scene "Test", and demo scenes that open it on the committed fixture child and walk it to one
/// moment, for a person or a screenshot: "test-picker", "test-choice", "test-writing", "test-celebration",
/// "test-end", "test-second-pick" (the picker again, with the first object won), "test-exit" (the question
/// asked before leaving, with the grown-ups' link to the publisher's site). The demos send nothing.
/// </summary>
public static class TestLaunch
{
    public static readonly string[] Demos = ["test-picker", "test-choice", "test-writing", "test-celebration", "test-end", "test-second-pick", "test-exit"];
    public const string EVAL_SCREEN_DEMO = "eval-screen-demo";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(SceneLoader.TEST, () => TestScene.Build());
        foreach (var demo in Demos)
        {
            var name = demo;
            runtime.Scenes.Register(name, () => OpenDemo(name));
        }
        runtime.Scenes.Register(EVAL_SCREEN_DEMO, OpenEvalScreenDemo);
    }

    /// <summary>The evaluation screen as the menu shows it, for a child who took two tests.</summary>
    private static void OpenEvalScreenDemo()
    {
        SelectFixtureChild();
        if (ProgressionManager.Instance.currentStudentData?.progression is { } p)
            p.evaluations = new EvaluationsData
            {
                completed = [true, true, false, false],
                scores = [19, 27, -1, -1],
                scoresMax = [26, 32, 0, 0],
                progressions = [EvaluationProgression.Unknown, EvaluationProgression.Positive, EvaluationProgression.Unknown, EvaluationProgression.Unknown],
            };
        if (!AssetBundleManager.Instance.AreAllBundleLoaded()) AssetBundleManager.Instance.LoadLocalBundles();
        var canvas = Ui.Canvas("EvalDemoCanvas");
        Backdrop.Build(canvas);
        var panel = GameObject.CreateUI(Panels.Eval, canvas);
        panel.rectTransform!.Stretch();
        ((EvalScreen)EvalScreen.Build(panel)).UpdateUI();
    }

    private static void SelectFixtureChild()
    {
        if (ExerciseLaunch.FindFixture() is not { } file) return;
        var student = ExerciseLaunch.ReadStudent(file);
        ProgressionManager.Instance.currentStudentData = student;
        AccountManager.Instance.SelectedStudent = student;
    }

    private static void OpenDemo(string name)
    {
        SelectFixtureChild();
        if (!AssetBundleManager.Instance.AreAllBundleLoaded()) AssetBundleManager.Instance.LoadLocalBundles();
        _ = Sounds.Instance;
        TestConst.Id = name == "test-writing" ? EvaluationId.Eval4 : EvaluationId.Eval1;
        var m = TestScene.Build();
        m.syncTest = (_, done) => done("");
        var only = name switch
        {
            "test-writing" => EvaluationEpreuveId.Encoding,
            "test-choice" => EvaluationEpreuveId.Words,
            _ => (EvaluationEpreuveId?)null,
        };
        if (name is "test-celebration" or "test-end" or "test-second-pick")
        {
            // Short trials of one question, so the end (or the second pick) comes quickly.
            var tests = TestContent.Default.tests.Select(t => t?.Copy()).ToList();
            foreach (var t in tests) t?.questions.RemoveRange(1, t.questions.Count - 1);
            m.tests = tests;
            only = EvaluationEpreuveId.LetterKnowledge;
        }
        if (name == "test-second-pick") m.sequenceOf = _ => [EvaluationEpreuveId.LetterKnowledge, EvaluationEpreuveId.SoundKnowledge];
        else if (only is { } kind) m.sequenceOf = _ => [kind];
        var demo = m.AddComponent<TestDemo>();
        demo.script = name;
    }
}

/// <summary>Plays a demo's part of the test with the child's own taps: pick the first object, choose, answer.</summary>
public sealed class TestDemo : Component
{
    public string script = "";
    private TestManager _m = null!;
    private int _step;

    public override void Start() => _m = GetComponent<TestManager>()!;

    public override void Update()
    {
        if (script == "test-picker") return;
        if (script == "test-exit")
        {
            if (_step == 0 && _m.currentState == TestState.ItemSelection && _m.objectSelector.IsShown && Time.time > 1.5f)
            {
                _m.ExitTest();
                _step++;
            }
            return;
        }
        switch (_step)
        {
            case 0 when _m.currentState == TestState.ItemSelection && _m.objectSelector.IsShown && Time.time > 1.5f:
                _m.objectSelector.testObjects[1].OnObjectClic();
                _step++;
                break;
            case 1 when _m.currentQuestionData != null && _m.choiceButtons.Count > 0 && _m.choiceButtons[0].onClick.ListenerCount > 0:
                var right = _m.currentOptions.IndexOf(_m.currentAnswer.expected ?? "");
                _m.SelectChoice(script == "test-choice" ? (right + 1) % _m.currentOptions.Count : right);
                _step++;
                break;
            case 2 when script is "test-celebration" or "test-end" or "test-second-pick" && _m.nextButton.IsInteractable():
                _m.NextQuestion();
                _step++;
                break;
        }
    }
}
