using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Evaluation;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Evaluation;

/// <summary>
/// The scene "Test" on the headless host, with a child selected, the content given (the shipped content by
/// default) and a sound bundle in which every sound lasts half a second. The child's taps go through the event
/// system; the results go to a recorder unless the real progression service is asked for.
/// </summary>
internal sealed class TestStage : IDisposable
{
    public const double SOUND_LENGTH = 0.5;

    public static readonly string[] SceneSounds =
    [
        "select3", "success1", "success1fx", "vo_robot_eval_objets1", "vo_robot_eval_objets2", "vo_robot_eval_dejapris",
        "vo_robot_wouhouh", "vo_robot_continue_1", "vo_robot_equipe",
    ];

    public TestStage(EvaluationId id, int completed = 0, IReadOnlyList<Test?>? tests = null, IReadOnlyList<EvaluationEpreuveId>? sequence = null, bool realSync = false, Action<TestStage>? before = null)
    {
        Game = new TestGame(audio: Audio);
        GameScenes.RegisterAll(Game.Runtime);
        var content = tests ?? TestContent.Default.tests;
        var names = SceneSounds
            .Concat(content.Where(t => t != null).SelectMany(t => t!.questions.Select(q => TestManager.ItemSound(t, q.correctAnswer).ToLowerInvariant()).Append(t.audioInstructions)))
            .Concat(ObjectCollection.Default.evaluations.SelectMany(e => e.objects.Select(o => o.sound)))
            .Distinct().Select(n => (n, SOUND_LENGTH)).ToArray();
        var bundles = AssetBundleManager.Instance;
        bundles.AddLoadedBundle("test", AssetBundle.LoadFromMemory(TestAssets.SoundBundle(names), "test"));
        bundles.RequiredAssetBundles = [new RequiredAssetBundle { id = "test" }];
        _ = Sounds.Instance;

        Student = new StudentData
        {
            id = "s1", name = "Lou", token = "tok-1",
            progression = new PlayerProgressionData
            {
                evaluations = new EvaluationsData { completed = Enumerable.Range(0, 4).Select(i => i < completed).ToList() },
            },
        };
        ProgressionManager.Instance.currentStudentData = Student;
        AccountManager.Instance.SelectedStudent = Student;
        TestConst.Id = id;
        before?.Invoke(this);
        M = TestScene.Build();
        if (tests != null) M.tests = tests;
        if (sequence != null) M.sequenceOf = _ => sequence;
        if (!realSync) M.syncTest = (json, done) => { Posts.Add(json); done(""); };
        Host.Step();
    }

    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public RecordingAudio Audio { get; } = new();
    public StudentData Student { get; }
    public TestManager M { get; }
    public List<string> Posts { get; } = new();
    public double Now => Game.Now;

    public IEnumerable<string> Voice => Audio.Played.Where(p => p.Group == "Voice").Select(p => p.Clip);
    public IEnumerable<string> Effects => Audio.Played.Where(p => p.Group == "Sounds").Select(p => p.Clip);

    /// <summary>A trial of the given kind whose questions have these answers, each with three wrong choices.</summary>
    public static Test Trial(EvaluationEpreuveId kind, params string[] answers) => new()
    {
        epreuve = kind,
        instructions = "Écoute, et touche la lettre que je dis.",
        audioInstructions = "vo_eval_" + kind.ToString().ToLowerInvariant(),
        audioPrefix = "item_",
        numberOfChoices = 4,
        questions = answers.Select(a => new Question { correctAnswer = a, importantOptions = [a + "1", a + "2", a + "3"] }).ToList(),
    };

    public static Test?[] Content(params Test[] trials)
    {
        var all = new Test?[8];
        foreach (var t in trials) all[(int)t.epreuve] = t;
        return all;
    }

    public void UntilPicker() =>
        Assert.True(Host.RunUntil(() => M.currentState == TestState.ItemSelection && M.objectSelector.IsShown, 30), "the object picker never showed");

    public void Pick(int index = 0)
    {
        UntilPicker();
        Host.Click(M.objectSelector.testObjects[index].button);
    }

    /// <summary>Runs until the question's choices can be tapped (after the robot has said the question).</summary>
    public void UntilAnswerable() =>
        Assert.True(Host.RunUntil(() => M.choiceButtons.Count > 0 && M.choiceButtons.All(b => b.onClick.ListenerCount > 0) && M.currentQuestionData != null, 30),
            "the question never became answerable");

    public void Choose(string text)
    {
        UntilAnswerable();
        var i = M.currentOptions.IndexOf(text);
        Assert.True(i >= 0, $"\"{text}\" is not among {string.Join(", ", M.currentOptions)}");
        Host.Click(M.choiceButtons[i]);
    }

    public void Next() => Host.Click(M.nextButton);

    /// <summary>Picks an object, then answers every question of the trial on screen with the choice <paramref name="answer"/> gives.</summary>
    public void PlayTrial(Func<Question, string> answer, int pick)
    {
        var trialsBefore = M.answers.Count;
        Pick(pick);
        while (true)
        {
            UntilAnswerable();
            Choose(answer(M.currentQuestionData!));
            var index = M.currentQuestion;
            Next();
            if (M.currentQuestion >= M.currentTestData!.questions.Count) break;
            Assert.True(M.currentQuestion == index + 1);
        }
        Assert.Equal(trialsBefore + 1, M.answers.Count);
    }

    public void Dispose() => Game.Dispose();
}
