using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;
using SessionOrchestrator = Pimbarello.Game.Session.LevelOrchestrator;

namespace Pimbarello.Client.Tests;

/// <summary>
/// One level of each world played from beginning to end on the headless host, against the real account
/// server: a child signed in on a device account, the level chosen as the world map's Play button chooses it,
/// the start button, the walks, every search tapped object by object, the four exercises answered with real
/// presses on the cards and the validate button, and the closing steps.
/// </summary>
public sealed class LevelOfEachWorldTests(RealServer server) : IClassFixture<RealServer>
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_level_of_each_world_is_played_to_its_end(int world)
    {
        using var game = new ClientGame(server.Address);
        var host = game.Host;
        Assert.Equal("", game.Flow(f => game.Account.LoginDeviceUID(f)));
        Assert.Equal("", game.Flow(f => game.Account.CreateNewStudent("Léa", new StudentPersonnalInfo { avatar = KidAvatar.Billy }, null, f)));
        var id = game.Account.Account!.students.Last().id!;
        server.OpenEveryLevel(id);
        APIStudentDataResponse? read = null;
        game.Network.GetStudent(id, r => read = r);
        game.Until(() => read != null);
        var student = read!.student!;

        // What the world map's Play button does: the child, the level, its sound, every exercise.
        var level = student.progression!.worlds[world].levels[0];
        Assert.True(level.state is LevelState.Unlocked or LevelState.Played, "the fixture child may play every level");
        ProgressionManager.Instance.currentStudentData = student;
        game.Account.SelectedStudent = student;
        PhonemeManager.Instance.InitPhonemes();
        GameManager.NewPhonetic(level.phoneme!.id, true);
        GlobalGameState.CurrentWorldIndex = world;
        GlobalGameState.CurrentLevelIndex = 0;
        GlobalGameState.SelectedPhoneme = PhonemeManager.Instance.GetPhonemeDataStruct(level.phoneme);
        GlobalGameState.Programme = (int)ExerciseId.All;
        AssetBundleManager.Instance.LoadLocalBundles();
        GameScenes.RegisterAll(host.Runtime);
        // Leaving a level opens the menu scene; here a marker stands for it.
        host.Runtime.Scenes.Register(SceneLoader.WELCOME, () => new GameObject("WelcomeMarker"));
        var storedBefore = server.StoredResults("level");
        host.LoadScene(LevelScenes.SceneName(world, 0));
        host.Step();

        var manager = GameObject.FindWithTag(LevelManager.LEVEL_TAG)!.GetComponent<LevelManager>()!;
        var o = GameObject.FindWithTag(LevelManager.GAME_CONTROLLER_TAG)!.GetComponent<SessionOrchestrator>()!;
        var camera = Camera.main!;
        var intro = GameObject.FindWithTag(LevelManager.INTRO_BUTTON_TAG)!.GetComponent<Button>()!;
        Assert.Equal((WorldType)world, Level.instance!.World);
        Assert.Equal(level.phoneme.id == 0 ? "" : GlobalGameState.SelectedPhoneme.phoneme,
            GameObject.FindWithTag(LevelManager.PHONEME_CARD_TAG)!.GetComponent<Text>()!.text);

        Assert.True(host.RunUntil(() => intro.interactable, 30), "the start button waits for the introduction, not forever");
        host.Click(intro);

        var exercises = new List<ExerciseId>();
        var rightAnswers = new List<int>();
        var screensSeen = new HashSet<int>();
        var taps = 0;
        var guard = 0;
        while (!ClosingStepsReached(o) && guard++ < 200_000)
        {
            screensSeen.Add(manager.currentSceneIndex);
            if (o.CurrentAction is StartExerciceAction exercise)
            {
                exercises.Add(exercise.Exercice);
                rightAnswers.Add(PlayExercise(host, o, exercise));
                continue;
            }
            if (manager.currentScenarioKey is { type: ScenarioKeyType.PickItem, init: true, done: false } key && o.CurrentAction == null && o.Pending.Count == 0
                && !manager.GetComponent<ItemPickerManager>()!.potionFound)
            {
                // The child taps what is there: the wrong objects first, then the one that holds the potion.
                var items = manager.CurrentScene.interactables.Where(i => (int)i.group == key.group).Select(i => manager.idMap![i.id])
                    .OrderBy(i => i.GetComponent<ItemTokem>() != null).ToList();
                host.RunFor(0.5f);
                foreach (var item in items)
                {
                    host.Click(camera.WorldToCanvasPoint(item.transform.position));
                    taps++;
                    host.RunFor(0.4f);
                }
                continue;
            }
            host.Step();
        }
        Assert.True(ClosingStepsReached(o), "the level never reached its closing steps");
        Assert.Equal(new[] { ExerciseId.Exercise1, ExerciseId.Exercise2, ExerciseId.Exercise3, ExerciseId.Exercise4 }, exercises);
        Assert.Equal(new HashSet<int> { 0, 1 }, screensSeen);
        // Words found by presses on their cards, syllables coloured by dragging the paints, dictated words written with the keyboard.
        Assert.True(rightAnswers.All(n => n > 0), "right answers: " + string.Join(", ", rightAnswers));
        Assert.Equal(12, taps);
        Assert.Empty(manager.scenario);

        // Each exercise's results were posted and stored, then the end key's own post; the end panel waits for the child.
        Assert.IsType<FinishAction>(o.CurrentAction);
        Assert.Equal(storedBefore + 4 + 1, server.StoredResults("level"));
        Assert.True(o.finish!.GetBool("Show"));
        host.RunFor(2);
        var leave = o.finish.gameObject.GetComponentsInChildren<Button>().First(b => b.name == FinishAction.FINISH);
        host.Click(leave);
        host.Steps(2);
        Assert.Equal(SceneLoader.WELCOME, host.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("WelcomeMarker"));
    }

    /// <summary>The session took over the end: the finish panel waits for the child's choice.</summary>
    private static bool ClosingStepsReached(SessionOrchestrator o) => o.CurrentAction is FinishAction;

    /// <summary>Answers every question of an exercise with presses, right answers only, until the exercise closes; gives the score it reached.</summary>
    private static int PlayExercise(HeadlessHost host, SessionOrchestrator o, StartExerciceAction a)
    {
        var score = 0;
        object? question = null;
        var answered = false;
        var limit = host.Runtime.Time.timeAsDouble + 900;
        while (o.CurrentAction == a)
        {
            Assert.True(host.Runtime.Time.timeAsDouble < limit, "exercise " + ((int)a.Exercice + 1) + " waits for an answer this player cannot give"
                + $" (playing {a.playing}, finished {a.finished}, answered {answered}, cards {a.cards.Count}, usable {a.cards.Count(c => !c.Destroyed && c.button.interactable)},"
                + $" repeat {o.repeatInstructionAvailable}, voice done {Pimbarello.Game.Sound.Sounds.Instance.isDirectiveFinished}, next {o.next?.interactable})");
            // A new question counts once it is on screen: its cards can be pressed.
            if (!ReferenceEquals(a.question, question) && Ready(o, a)) { question = a.question; answered = false; }
            // A word to write again (the try before was wrong) is open for writing while the validate button is not.
            if (a.Exercice is ExerciseId.Exercise3 or ExerciseId.Exercise4 && answered && Ready(o, a) && o.next is { interactable: false }) answered = false;
            if (a.playing && !a.finished && !answered && Ready(o, a))
            {
                if (a.Exercice == ExerciseId.Exercise4) Write(host, a.activity4!);
                else if (a.Exercice == ExerciseId.Exercise3) Colour(host, o, a);
                else foreach (var card in RightCards(a)) { host.Click(card.GetComponent<CardLook>()!.face.gameObject); host.RunFor(0.3f); }
                answered = true;
                continue;
            }
            if (o.next is { interactable: true } next && o.next.gameObject.activeInHierarchy && (answered || !Ready(o, a)))
            {
                host.Click(next);
                host.RunFor(0.3f);
                continue;
            }
            score = Math.Max(score, a.Exercice switch { ExerciseId.Exercise1 => o.scoreExo1, ExerciseId.Exercise2 => o.scoreExo2, ExerciseId.Exercise3 => o.scoreExo3, _ => o.scoreExo4 });
            host.Step();
        }
        return score;
    }

    /// <summary>Chooses as many colours as the word has syllables, validates, then paints each syllable with its colour.</summary>
    private static void Colour(HeadlessHost host, SessionOrchestrator o, StartExerciceAction a)
    {
        for (var i = 0; i < a.exo3_answers.Length; i++) host.Click(a.exo3_colors[i]);
        host.Click(o.next!);
        Assert.True(host.RunUntil(() => a.exo3_colors[0].GetComponent<ColorDragEven>() != null && Pimbarello.Game.Sound.Sounds.Instance.isDirectiveFinished, 15),
            "the colours never became ready to paint");
        for (var i = 0; i < a.exo3_answers.Length; i++) Paint(host, a, i, a.exo3_answers[i]);
    }

    /// <summary>Drags a colour over letters with real pointer moves: along the colours' row, then up to each letter.</summary>
    private static void Paint(HeadlessHost host, StartExerciceAction a, int colour, int[] positions)
    {
        var last = a.exo3_colors[colour].rectTransform.worldRect.center;
        host.PointerDown(last);
        host.Step();
        var below = new Vector2(a.cards[positions[0]].rectTransform.worldRect.center.X, last.Y);
        for (var k = 1; k <= 3; k++) { host.PointerMove(Vector2.Lerp(last, below, k / 3f)); host.Step(); }
        last = below;
        foreach (var p in positions)
        {
            var to = a.cards[p].rectTransform.worldRect.center;
            for (var k = 1; k <= 3; k++) { host.PointerMove(Vector2.Lerp(last, to, k / 3f)); host.Step(); }
            last = to;
            host.RunFor(0.3f);
        }
        host.PointerUp(last);
        host.Step();
        host.RunFor(1.1f);
    }

    /// <summary>Drags the key of each letter of the dictated word onto its slot, as a child writes with the keyboard.</summary>
    private static void Write(HeadlessHost host, Pimbarello.Game.Writing.EncodingActivity activity)
    {
        var expected = activity.ExpectedWord;
        for (var i = 0; i < expected.Length; i++)
        {
            if (activity.FixedChars != null && activity.FixedChars.Contains(i)) continue;
            var letter = expected[i].ToString();
            // A letter the keyboard has no key for (the œ of "cœur") cannot be written: the child puts another one.
            var key = activity.keyboard.letters.FirstOrDefault(k => string.Equals(k.GetText(), letter, StringComparison.InvariantCultureIgnoreCase))
                ?? activity.keyboard.letters[0];
            host.Drag(key.rectTransform.worldRect.center, activity.findWord.findWordSlots[i].rectTransform.worldRect.center);
        }
    }

    private static bool Ready(SessionOrchestrator o, StartExerciceAction a)
    {
        if (a.Exercice == ExerciseId.Exercise4) return a.activity4 is { Interactable: true };
        if (a.Exercice == ExerciseId.Exercise3) return !a.exo_3PlayingTuto && a.exo3_colors.Count > 0 && a.exo3_colors.All(c => !c.Destroyed && c.button.interactable);
        if (a.Exercice is not (ExerciseId.Exercise1 or ExerciseId.Exercise2)) return false;
        if (a.cards.Count == 0 || !a.cards.All(c => !c.Destroyed && c.button.interactable)) return false;
        return a.Exercice != ExerciseId.Exercise1 || o.repeatInstructionAvailable && Pimbarello.Game.Sound.Sounds.Instance.isDirectiveFinished;
    }

    private static IEnumerable<CardManager> RightCards(StartExerciceAction a)
    {
        if (a.Exercice == ExerciseId.Exercise1)
        {
            var row = a.exo1_options.IndexOf(a.exo1_answer);
            return a.cards.Where(c => c.TmpValue == row).Take(1).ToList();
        }
        return a.exo2_answers.Where(p => p >= 0 && p < a.cards.Count).Select(p => a.cards[p]).ToList();
    }
}
