using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;
using Pimbarello.Client.Tests.Menu;
using SessionOrchestrator = Pimbarello.Game.Session.LevelOrchestrator;

namespace Pimbarello.Client.Tests;

/// <summary>
/// One level of each world played from the world map and back, on the headless host against the real account
/// server serving the committed bundles: a child signed in on a device account, the map's Play button, the
/// level's start button, the walks, every search tapped object by object, the four exercises answered with real
/// presses and drags (a wrong answer first, then right ones), the results stored, the finish panel and its
/// button, and the map again playing what the level won in its fixed order before it clears the change.
/// </summary>
public sealed class LevelOfEachWorldTests : IClassFixture<RealServer>
{
    private readonly RealServer _server;

    public LevelOfEachWorldTests(RealServer server)
    {
        _server = server;
        // The server serves what the desktop's embedded server serves: the committed bundles.
        var committed = AssetBundleManager.FindLocalBundleFolder() ?? throw new InvalidOperationException("no committed bundles");
        foreach (var file in Directory.GetFiles(committed, "*" + AssetBundleManager.BUNDLE_EXTENSION))
        {
            var copy = Path.Combine(server.BundlesFolder, Path.GetFileName(file));
            if (!File.Exists(copy)) File.Copy(file, copy);
        }
    }

    /// <summary>
    /// A child who travelled the worlds before this one: every test taken, every star of the earlier worlds, and
    /// in this world one star short of opening the next, its first level never played (so the second is shut)
    /// and the stars won in the later ones.
    /// </summary>
    private static void OneStarShortOfTheNextWorld(Server.Rules.ProgressState s, int world)
    {
        Array.Fill(s.EvalCompleted, true);
        for (var w = 0; w < world; w++) foreach (var level in s.Stars[w]) Array.Fill(level, true);
        var missing = Server.Rules.ProgressionRules.RequiredStars(world) - 1;
        for (var l = 2; l < s.Stars[world].Count && missing > 0; l++)
            for (var e = 0; e < Server.Rules.ProgressionRules.STARS_PER_LEVEL && missing > 0; e++, missing--)
                s.Stars[world][l][e] = true;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_level_of_each_world_is_played_from_the_map_to_its_end_and_the_map_then_plays_its_rewards_in_order(int world)
    {
        using var game = new MenuGame(_server.Address);
        var host = game.Host;
        game.UntilPanel(Panels.Kids);
        game.Click(MenuGame.Find(game.Welcome.EmailsInputPopup!.gameObject, "CancelButton"));
        game.Client.Bind();
        var accounts = AccountManager.Instance;
        var progression = ProgressionManager.Instance;
        Assert.Equal("", game.Client.Flow(f => accounts.CreateNewStudent("Léa", new StudentPersonnalInfo { avatar = KidAvatar.Billy }, null, f)));
        var id = accounts.Account!.students.Last(s => s.name == "Léa").id!;
        _server.SetProgress(id, s => OneStarShortOfTheNextWorld(s, world));
        Assert.Equal("", game.Client.Flow(f => progression.GetStudentDatas(id, f)));
        progression.HaveSeenIntro = true;
        var nextWorld = world + 1 < LevelScenes.LevelsPerWorld.Length ? world + 1 : -1;
        var required = progression.GetWorldData(world)!.requiredStars;

        // The main menu's Play opens the map on this world; the child chooses its first level.
        game.Welcome.ActivateScreen(Panels.Main);
        game.ClickNamed(game.Panel(Panels.Main), "PlayButton");
        Assert.Equal(Panels.World, game.Welcome.currentMenu);
        var map = game.Screen<WorldScreen>(Panels.World);
        game.Until(() => !map.IsUpdating, "the map update");
        Assert.Equal(world, map.currentWorldIndex);
        game.Host.RunFor(1.2f);
        game.Click(map.worlds[world].levels[0].AccessibleButton!);
        Assert.Equal((world, 0), map.selectedlevelIndexes);
        Assert.Equal(LevelState.Locked, progression.GetWorldData(world)!.levels[1].state);
        var sound = PhonemeManager.Instance.GetPhonemeDataStruct(progression.GetWorldData(world)!.levels[0].phoneme!);

        game.ClickNamed(game.Panel(Panels.World), "PlayButton");
        var storedBefore = _server.StoredResults("level");
        game.Until(() => host.Runtime.Scenes.ActiveSceneName == LevelScenes.SceneName(world, 0), "the level scene", 30);
        game.Client.Bind();
        Assert.Equal((world, 0, (int)ExerciseId.All), (GlobalGameState.CurrentWorldIndex, GlobalGameState.CurrentLevelIndex, GlobalGameState.Programme));
        Assert.Equal(sound, GlobalGameState.SelectedPhoneme);
        Assert.Null(GameObject.Find("LevelErrorCanvas"));

        var o = PlayLevel(game.Client, world);
        Assert.Equal(storedBefore + 4 + 1, _server.StoredResults("level"));
        // What the server keeps: each exercise of this level once, with the wrong answers given and the right ones.
        var stored = _server.StoredBodies(id, "level").Select(b => System.Text.Json.JsonSerializer.Deserialize<ExerciceResults>(b)!).ToList();
        Assert.All(stored, r => Assert.Equal((world, 0), (r.worldIdx, r.levelIdx)));
        for (var e = 1; e <= 4; e++)
        {
            var post = Assert.Single(stored, r => r.currentExercise == e && r.AnswersOf(e).Count > 0);
            float good = e switch { 1 => post.exercice1Good, 2 => post.exercice2Good, 3 => post.exercice3Good, _ => post.exercice4Good };
            Assert.True(good >= 1, "exercise " + e + " holds no right answer");
            if (e != 3) Assert.True(post.AnswersOf(e).Count > good, "exercise " + e + " holds no wrong answer");
        }

        // The finish panel's button leaves for the menu, which comes back on the map.
        Assert.True(o.finish!.GetBool("Show"));
        host.RunFor(2);
        var leave = o.finish.gameObject.GetComponentsInChildren<Button>().First(b => b.name == FinishAction.FINISH);
        host.Click(leave);
        game.Until(() => host.Runtime.Scenes.ActiveSceneName == SceneLoader.WELCOME && GameObject.FindObjectOfType<Welcome>() is { currentMenu: Panels.World },
            "the map after the level", 30);
        Assert.True(progression.HaveProgressionChange(), "the level's change waits for the map");
        var change = progression.GetPlayerProgressionChange()!;
        Assert.Equal((world, 0), (change.worldIdx, change.levelIdx));
        Assert.Equal((world, 1), (change.unlockedLevelIdxWorld, change.unlockedLevelIdxLevel));
        Assert.Equal(nextWorld, change.unlockedWorldIdx);
        Assert.All(change.prevStars, Assert.False);
        var won = change.newStars.Count(b => b);
        Assert.True(won >= 1, "the level won no star");

        map = game.Screen<WorldScreen>(Panels.World);
        var played = map.worlds[world].levels[0];
        var opened = map.worlds[world].levels[1];
        var counter = map.worlds[world].totalStarCountText!;
        var firstWon = change.newStars.IndexOf(true);
        var shut = map.worlds[world].lockImage!;
        var grey = nextWorld >= 0 ? map.worlds[nextWorld].notAvailableImage! : null;

        // What the child had before the level, although the record already holds the new state.
        bool PreviousLocks() => grey == null || shut.enabled && shut.color.a > 0.99f && grey.enabled && grey.color.a >= MapWorld.GREY_ALPHA - 0.001f;
        game.Until(() => opened.NotAccessibleImage!.enabled && played.mark!.enabled && PreviousLocks(), "the previous state");
        Assert.False(played.starsValidatedImage[firstWon].enabled);
        Assert.Equal(required - 1 + " / " + required, counter.text);
        Assert.False(opened.AccessibleImage!.enabled);
        Assert.True(progression.HaveProgressionChange());

        // Then frame by frame, the first frame each step is seen.
        var seen = new Dictionary<string, int>();
        void Note(string what, bool now)
        {
            if (now && !seen.ContainsKey(what)) seen[what] = host.Runtime.Time.frameCount;
        }
        game.Until(() =>
        {
            Note("star won appears", played.starsValidatedImage[firstWon].enabled && played.starsValidatedImage[firstWon].color.a > 0.99f);
            Note("counter at the new total", counter.text == required - 1 + won + " / " + required);
            Note("marker of the played level gone", played.mark!.color.a < 0.01f);
            if (grey != null)
            {
                Note("lock of the world gone", !shut.enabled || shut.color.a < 0.01f);
                Note("next world no longer grey", grey.color.a < 0.01f);
            }
            Note("next level unlocking", opened.levelAnimator!.GetBool(MapLevel.UNLOCK));
            Note("marker on the next level", opened.mark!.enabled && opened.AccessibleImage.enabled);
            Note("change cleared", !progression.HaveProgressionChange());
            return !map.IsUpdating;
        }, "the rewards", 60);

        var order = new List<string> { "star won appears", "counter at the new total", "marker of the played level gone" };
        if (grey != null) order.Add("lock of the world gone");
        order.AddRange(["next level unlocking", "marker on the next level"]);
        if (grey != null) order.Add("next world no longer grey");
        order.Add("change cleared");
        Assert.Equal(order, seen.OrderBy(p => p.Value).Select(p => p.Key).ToList());
        if (grey != null) Assert.Equal(nextWorld, map.currentWorldIndex);
        Assert.False(progression.HaveProgressionChange());
        Assert.Equal(LevelState.Played, progression.GetWorldData(world)!.levels[0].state);
    }

    /// <summary>
    /// Plays the level scene on screen: its start button, the walks and fades, each search tapped object by
    /// object (the wrong ones first), each exercise answered; ends when the session shows the finish panel.
    /// </summary>
    internal static SessionOrchestrator PlayLevel(ClientGame game, int world)
    {
        var host = game.Host;
        var manager = GameObject.FindWithTag(LevelManager.LEVEL_TAG)!.GetComponent<LevelManager>()!;
        var o = GameObject.FindWithTag(LevelManager.GAME_CONTROLLER_TAG)!.GetComponent<SessionOrchestrator>()!;
        var camera = Camera.main!;
        var intro = GameObject.FindWithTag(LevelManager.INTRO_BUTTON_TAG)!.GetComponent<Button>()!;
        Assert.Equal((WorldType)world, Level.instance!.World);
        Assert.Equal(GlobalGameState.SelectedPhoneme.phoneme, GameObject.FindWithTag(LevelManager.PHONEME_CARD_TAG)!.GetComponent<Text>()!.text);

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
                rightAnswers.Add(PlayExercise(game, o, exercise));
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
            // Results posts travel to the server on real time: let them.
            if (game.Network.NetworkRequestInProgress) Thread.Yield();
            host.Step();
        }
        Assert.True(ClosingStepsReached(o), "the level never reached its closing steps");
        Assert.Equal(new[] { ExerciseId.Exercise1, ExerciseId.Exercise2, ExerciseId.Exercise3, ExerciseId.Exercise4 }, exercises);
        Assert.Equal(new HashSet<int> { 0, 1 }, screensSeen);
        // Words found by presses on their cards, syllables coloured by dragging the paints, dictated words written with the keyboard.
        Assert.True(rightAnswers.All(n => n > 0), "right answers: " + string.Join(", ", rightAnswers));
        Assert.Equal(12, taps);
        Assert.Empty(manager.scenario);
        Assert.IsType<FinishAction>(o.CurrentAction);
        // The end key's own post goes out after the panel shows: wait for its answer.
        game.Settle();
        return o;
    }

    /// <summary>The session took over the end: the finish panel waits for the child's choice.</summary>
    private static bool ClosingStepsReached(SessionOrchestrator o) => o.CurrentAction is FinishAction;

    /// <summary>
    /// Answers every question of an exercise with presses until the exercise closes: the first answer of exercises
    /// 1, 2 and 4 wrong (the other word, a letter that is not the sound, a wrong first letter), every other right.
    /// Gives the score it reached.
    /// </summary>
    private static int PlayExercise(ClientGame game, SessionOrchestrator o, StartExerciceAction a)
    {
        var host = game.Host;
        var score = 0;
        object? question = null;
        var answered = false;
        var wrongGiven = a.Exercice == ExerciseId.Exercise3;
        var limit = host.Runtime.Time.timeAsDouble + 900;
        while (o.CurrentAction == a)
        {
            Assert.True(host.Runtime.Time.timeAsDouble < limit, "exercise " + ((int)a.Exercice + 1) + " waits for an answer this player cannot give"
                + $" (playing {a.playing}, finished {a.finished}, answered {answered}, cards {a.cards.Count}, usable {a.cards.Count(c => !c.Destroyed && c.button.interactable)},"
                + $" repeat {o.repeatInstructionAvailable}, voice done {Pimbarello.Game.Sound.Sounds.Instance.isDirectiveFinished}, next {o.next?.interactable})");
            // A new question counts once it is on screen: its cards can be pressed.
            if (!ReferenceEquals(a.question, question) && Ready(o, a)) { question = a.question; answered = false; }
            // A question asked again (the try before was wrong) is open for answering while the validate button is not.
            if (a.Exercice is not ExerciseId.Exercise1 && answered && Ready(o, a) && o.next is { interactable: false } && !Chosen(a)) answered = false;
            if (a.playing && !a.finished && !answered && Ready(o, a))
            {
                var right = wrongGiven;
                wrongGiven = true;
                if (a.Exercice == ExerciseId.Exercise4) Write(host, a.activity4!, right);
                else if (a.Exercice == ExerciseId.Exercise3) Colour(host, o, a);
                else foreach (var card in Cards(a, right)) { host.Click(card.GetComponent<CardLook>()!.face.gameObject); host.RunFor(0.3f); }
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
            if (game.Network.NetworkRequestInProgress) Thread.Yield();
            host.Step();
        }
        return score;
    }

    /// <summary>Whether the question on screen already holds a choice of the child (so it is not a fresh try).</summary>
    private static bool Chosen(StartExerciceAction a) => a.Exercice switch
    {
        ExerciseId.Exercise2 => a.exo2_choices.Count > 0,
        _ => false,
    };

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
    private static void Write(HeadlessHost host, Pimbarello.Game.Writing.EncodingActivity activity, bool right)
    {
        var expected = activity.ExpectedWord;
        for (var i = 0; i < expected.Length; i++)
        {
            if (activity.FixedChars != null && activity.FixedChars.Contains(i)) continue;
            var letter = expected[i].ToString();
            if (!right)
            {
                // A wrong first letter: a key that is not it.
                var other = activity.keyboard.letters.First(k => !string.Equals(k.GetText(), letter, StringComparison.InvariantCultureIgnoreCase));
                host.Drag(other.rectTransform.worldRect.center, activity.findWord.findWordSlots[i].rectTransform.worldRect.center);
                right = true;
                continue;
            }
            // Every letter of a dictated word has its key ("œ" of "cœur" too).
            var key = activity.keyboard.letters.FirstOrDefault(k => string.Equals(k.GetText(), letter, StringComparison.InvariantCultureIgnoreCase));
            Assert.True(key != null, $"no key for \"{letter}\" of \"{expected}\"");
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

    /// <summary>The cards to press: the right word or letters, or the other word, or one letter that is not the sound.</summary>
    private static IEnumerable<CardManager> Cards(StartExerciceAction a, bool right)
    {
        if (a.Exercice == ExerciseId.Exercise1)
        {
            var row = a.exo1_options.IndexOf(a.exo1_answer);
            return a.cards.Where(c => c.TmpValue == (right ? row : 1 - row)).Take(1).ToList();
        }
        if (!right) return a.cards.Where((c, i) => !a.exo2_answers.Contains(i)).Take(1).ToList();
        return a.exo2_answers.Where(p => p >= 0 && p < a.cards.Count).Select(p => a.cards[p]).ToList();
    }
}
