/*
 * Builds a complete level scene without a window for the exercise tests and records the sounds it
 * starts. The constructor does the whole set-up in order: host, sound and picture bundle, student
 * record, scene, intro click and finally the exercise action. Tests then move simulated time
 * through Host, tap through Tap, and read the orchestrator, the results and RecordingAudio.
 * Content and WordPairs supply the question data. Disposing the stage disposes the host, so each
 * test should hold it in a using declaration.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Activities;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Activities;

/// <summary>Remembers every sound the channels start, by channel group.</summary>
internal sealed class RecordingAudio : IAudioBackend
{
    /// <summary>
    /// Times are simulated seconds on the runtime's clock, comparable with ExerciseStage.Now. A
    /// source without a clip is recorded under an empty name.
    /// </summary>
    public readonly List<(string Group, string Name, double At)> Played = new();
    public void Play(AudioSource source) => Played.Add((source.outputGroup, source.clip?.name ?? "", Runtime.Current.Time.timeAsDouble));
    /// <summary>
    /// A stopped sound stays in Played, which lists starts and says nothing about how long a sound
    /// was heard.
    /// </summary>
    public void Stop(AudioSource source) { }
    public void Update(IEnumerable<AudioSource> sources) { }
    public void Dispose() { }

    /// <summary>
    /// Effects and Voice are lazy and read Played at each enumeration, so a kept reference also
    /// sees later sounds and is empty after Clear.
    /// </summary>
    public IEnumerable<string> Effects => Played.Where(p => p.Group == "Sounds").Select(p => p.Name);
    public IEnumerable<string> Voice => Played.Where(p => p.Group == "Voice").Select(p => p.Name);
    public void Clear() => Played.Clear();
}

/// <summary>
/// A level scene with the real exercise screen, a student record holding one sound's questions, and a sound
/// bundle in which every sound lasts half a second. The child's taps go through the event system.
/// </summary>
internal sealed class ExerciseStage : IDisposable
{
    /// <summary>
    /// Length in seconds of each sound in the bundle. Waits that last until a voice ends depend on
    /// it, so changing it shifts the times the tests measure.
    /// </summary>
    public const double SOUND_LENGTH = 0.5;
    public const int PHONEME = 15;

    /// <summary>
    /// Sounds that do not come from the question's words. A test that makes the game play another
    /// fixed sound needs its name here.
    /// </summary>
    private static readonly string[] BaseSounds =
    {
        "select3", "sfx_success", "sfx_error", "sfx_activite_success", "vo_a1_2", "son_ou", "son_è", "vo_a1_è",
        "consignecacher_dans", "vo_a2_1_2", "vo_a2_2_3", "vo_a2_3_1",
        "vo_robot_bonneréponse_1", "vo_robot_bonneréponse_2", "vo_robot_bonneréponse_3", "vo_robot_bonneréponse_4", "vo_robot_bonneréponse_5",
        "vo_robot_pasgrave_1", "vo_robot_pasgrave_2", "vo_robot_pasgrave_3", "vo_robot_pasgrave_4", "vo_robot_pasgrave_5",
        "vo_a3_1_2", "vo_a3_2_1", "consignesyllabe", "consignecolorier", "pimbarello", "sfx_ballon_01", "paint1", "vo_a4_1",
    };

    /// <summary>Every key's spoken name, for the dictation's keyboard.</summary>
    private static IEnumerable<string> Letters => "abcdefghijklmnopqrstuvwxyzéèêàâôç".Select(c => "lettre_" + c);

    /// <summary>
    /// With start false the scene is ready but Action is not added, which lets a test add an action
    /// of its own with other settings.
    /// </summary>
    public ExerciseStage(PhonemeData phoneme, ExerciseId exercise, bool stopOnEnd = true, Animator? levelAnimation = null, bool start = true)
    {
        Audio = new RecordingAudio();
        // A step of 1/64 s is exact in binary, so adding up frames brings no rounding drift.
        // RethrowFaults is on so that faults reach the test.
        Host = new HeadlessHost(1f / 64f, new RuntimeOptions { AudioBackend = Audio, RethrowFaults = true });
        // Distinct keeps a name shared by several tasks from being packed twice.
        var names = BaseSounds.Concat(Letters).Concat(WordsOf(phoneme)).Distinct();
        var bundles = AssetBundleManager.Instance;
        // Pictures only for the words of exercise 4 that do not end with an "x": a word without one shows the frame empty.
        var pictures = (phoneme.tasks_4 ?? new()).Select(t => string.Concat(t.word!)).Where(w => !w.EndsWith('x'))
            .Select(w => ("pictures/" + w + "_img.png", TestAssets.Png(8, 8)));
        var files = names.Select(n => ("sounds/" + n + ".wav", TestAssets.Wav(SOUND_LENGTH))).Concat(pictures).ToArray();
        bundles.AddLoadedBundle("test", AssetBundle.LoadFromMemory(TestAssets.Zip(files), "test"));
        // The id must equal the name under which the bundle was added just above.
        bundles.RequiredAssetBundles = new List<RequiredAssetBundle> { new() { id = "test" } };
        // Read for its effect alone, once the bundle is in place and before the scene is built.
        _ = Sounds.Instance;

        Student = new StudentData
        {
            id = "s1",
            name = "Lou",
            token = "t1",
            progression = new PlayerProgressionData
            {
                worlds = new List<WorldData> { new() { worldIdx = 2, levels = new List<LevelData> { new() { worldIdx = 2, levelIdx = 2, phoneme = phoneme } } } },
            },
        };
        // Exercises are numbered from 1 here, while the enum value is one lower.
        ExerciseLaunch.Prepare(Student, phoneme.id, (int)exercise + 1);
        O = ExerciseScreen.BuildLevelScene(levelFedByScenario: true, levelAnimation);
        Host.Step();
        // The intro panel is dismissed through its own button before any exercise action is added.
        Host.Click(O.IntroPanel!.GetComponentInChildren<Button>()!);
        Action = new StartExerciceAction { Exercice = exercise, StopOnEnd = stopOnEnd };
        if (start) O.AddAction(Action);
    }

    /// <summary>
    /// Lists the clip names the questions need. For exercise 2, "salade" with hidden positions 0
    /// and 1 gives "salade", "salade_sa" and "salade_lade". Missing task lists count as empty.
    /// </summary>
    private static IEnumerable<string> WordsOf(PhonemeData p)
    {
        foreach (var t in p.tasks_1 ?? new()) { yield return t.trueword!; yield return t.falseword!; }
        foreach (var t in p.tasks_2 ?? new())
        {
            var w = t.word!;
            // Letters are joined in the order of hidechar, not of the word, and positions outside
            // the word are dropped.
            var hidden = string.Concat((t.hidechar ?? Array.Empty<int>()).Where(i => i >= 0 && i < w.Length).Select(i => w[i]));
            var kept = string.Concat(w.Where((_, i) => !(t.hidechar ?? Array.Empty<int>()).Contains(i)));
            yield return w;
            yield return w + "_" + hidden;
            yield return w + "_" + kept;
        }
        foreach (var t in p.tasks_3 ?? new()) yield return t.word!;
        foreach (var t in p.tasks_4 ?? new())
        {
            yield return string.Concat(t.word!);
            // An empty sound name stands for no clip and is skipped.
            foreach (var sound in t.sounds ?? Array.Empty<string>()) if (sound.Length > 0) yield return sound;
        }
    }

    public HeadlessHost Host { get; }
    public RecordingAudio Audio { get; }
    public StudentData Student { get; }
    public LevelOrchestrator O { get; }
    public StartExerciceAction Action { get; }
    public ExerciceResults Results => O.results;
    public double Now => Host.Runtime.Time.timeAsDouble;

    /// <summary>
    /// Lists left out become empty rather than null, and the one timer value is used for all four
    /// entries.
    /// </summary>
    public static PhonemeData Content(string sound = "ou", IEnumerable<Tasks1>? ex1 = null, IEnumerable<Tasks2>? ex2 = null, int timer = 300,
        IEnumerable<Tasks3>? ex3 = null, IEnumerable<Tasks4>? ex4 = null) => new()
    {
        id = PHONEME,
        phoneme = sound,
        timers = new[] { timer, timer, timer, timer },
        tasks_1 = (ex1 ?? Enumerable.Empty<Tasks1>()).ToList(),
        tasks_2 = (ex2 ?? Enumerable.Empty<Tasks2>()).ToList(),
        tasks_3 = (ex3 ?? Enumerable.Empty<Tasks3>()).ToList(),
        tasks_4 = (ex4 ?? Enumerable.Empty<Tasks4>()).ToList(),
    };

    /// <summary>
    /// Each true word contains "ou" and no false word does. Ten pairs exist, so a larger count
    /// still gives ten. The words stay the same when a test asks for another sound.
    /// </summary>
    public static IEnumerable<Tasks1> WordPairs(int count) =>
        new[] { ("loup", "lune"), ("hibou", "vélo"), ("souris", "tapis"), ("poule", "moto"), ("mouton", "lit"), ("bouche", "sac"), ("roue", "sel"), ("cou", "pré"), ("nous", "ami"), ("tour", "pic") }
            .Take(count).Select((p, i) => new Tasks1 { id = 100 + i, trueword = p.Item1, falseword = p.Item2 });

    /// <summary>Runs until the question is on screen and its cards can be tapped (exercise 1: after both words and the instruction).</summary>
    public void UntilAnswerable(float timeout = 30)
    {
        // The count is tested first because All accepts an empty list. The timeout is in simulated
        // seconds.
        Assert.True(Host.RunUntil(() => Action.playing && Action.cards.Count > 0
            && Action.cards.All(c => !c.Destroyed && c.button.interactable)
            && (Action.Exercice != ExerciseId.Exercise1 || O.repeatInstructionAvailable && Sounds.Instance.isDirectiveFinished), timeout),
            "the question never became answerable");
    }

    /// <summary>
    /// The click goes to the face of the card, so the card must carry a CardLook.
    /// </summary>
    public void Tap(CardManager card) => Host.Click(card.GetComponent<CardLook>()!.face);
    public void Tap(Button button) => Host.Click(button);

    /// <summary>The cards of the word shown in row <paramref name="row"/> (exercise 1).</summary>
    public List<CardManager> Row(int row) => Action.cards.Where(c => c.TmpValue == row).ToList();
    /// <summary>
    /// The index in exo1_options equals the TmpValue of that word's cards, which is what lets
    /// Row(RightRow) find them.
    /// </summary>
    public int RightRow => Action.exo1_options.IndexOf(Action.exo1_answer);

    public void Dispose() => Host.Dispose();
}
