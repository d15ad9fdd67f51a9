/*
 * Opens the game's menu against a server shared by the class and checks what the world map shows,
 * where its controls lead and what Play hands to the level. A test first calls ChildOnMenu, which
 * creates a child and can post the first evaluation test, then shapes the record by posting
 * results or by editing the client's copy, and last opens the map, usually with OpenMap. The order
 * matters: the record has to be in its final state before the map is shown. Posted results also
 * leave a pending progression change that the map plays as an animation, so tests about something
 * else reset it first. Most checks read the map's public state right after a click, and run game
 * time before looking at positions.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Client.Tests.Menu;

/// <summary>
/// The world map against the real account server, for children whose records come from results they posted:
/// what each level press does, the scrolling, Play, and the rewards shown after a level.
/// </summary>
public sealed class WorldMapTests : IClassFixture<RealServer>
{
    /// <summary>
    /// The class fixture: one server instance serves the whole class, so children created by one
    /// test are still there for the next. The tests use different child names to stay apart.
    /// </summary>
    private readonly RealServer _server;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs many times against the same folder.
    /// The existence checks turn the later runs into no-ops.
    /// </summary>
    public WorldMapTests(RealServer server)
    {
        _server = server;
        // The images bundle stands for both: when it is there, the sounds are taken to have been
        // put beside it and neither is written again.
        if (!File.Exists(Path.Combine(server.BundlesFolder, "images.bundle"))) MenuGame.PutBundles(server, "images", "sounds");
        // The real gesture pictures, downloaded from the server like any bundle.
        var gestures = Path.Combine(server.BundlesFolder, "gestures.bundle");
        // File.Copy without an overwrite flag throws when the target exists, hence the check. If
        // no local bundle folder is found, Path.Combine throws on the null and the test fails
        // here, before its own steps.
        if (!File.Exists(gestures)) File.Copy(Path.Combine(AssetBundleManager.FindLocalBundleFolder()!, "gestures.bundle"), gestures);
    }

    /// <summary>
    /// Result of a single exercise of the very first level. The exercise is counted from zero while
    /// currentExercise counts from one: ExerciseJson(0, 3) gives currentExercise 1, exo1Done true,
    /// exercice1Good 3 and zero for the others. Values 0 to 2 are covered; a 3 would mark nothing
    /// as done. A new session id is made on every call, so two posts are never the same session.
    /// </summary>
    private static string ExerciseJson(int exercise, int good) => new ExerciceResults
    {
        appVersion = "2.3.1",
        sessionId = Guid.NewGuid().ToString(),
        worldIdx = 0,
        levelIdx = 0,
        currentExercise = exercise + 1,
        exo1Done = exercise == 0,
        exo2Done = exercise == 1,
        exo3Done = exercise == 2,
        exercice1Good = exercise == 0 ? good : 0,
        exercice2Good = exercise == 1 ? good : 0,
        exercice3Good = exercise == 2 ? good : 0,
    }.ToJson();

    /// <summary>A signed-in menu with a new child chosen; <paramref name="firstTest"/> posts the first evaluation test.</summary>
    private MenuGame ChildOnMenu(string name, bool firstTest)
    {
        // The caller owns the returned game and disposes it with using.
        var game = new MenuGame(_server.Address);
        game.UntilPanel(Panels.Kids);
        game.Click(MenuGame.Find(game.Welcome.EmailsInputPopup!.gameObject, "CancelButton"));
        game.Client.Bind();
        var accounts = AccountManager.Instance;
        Assert.Equal("", game.Client.Flow(f => accounts.CreateNewStudent(name, new StudentPersonnalInfo { avatar = KidAvatar.Billy }, null, f)));
        // Looks the child up by name in the account just updated. Last takes the later entry if
        // the name is listed twice, and throws if the child was not added.
        var student = accounts.Account!.students.Last(s => s.name == name);
        var progression = ProgressionManager.Instance;
        // Loads the child's record. It has to come before the first test is posted, because
        // FirstTestJson is built from currentStudentData.
        Assert.Equal("", game.Client.Flow(f => progression.GetStudentDatas(student.id!, f)));
        progression.HaveSeenIntro = true;
        if (firstTest)
        {
            Assert.Equal("", game.Client.Flow(f => progression.SyncTest(ProgressionSyncTests.FirstTestJson(progression.currentStudentData!), f)));
            // The test's own change (the first level opened) was shown by the evaluation screen.
            progression.ResetPlayerProgressionChange();
        }
        return game;
    }

    /// <summary>
    /// Shows the map and runs the game until its update has ended, so callers get a settled screen.
    /// A test that wants to watch the update itself has to activate the panel on its own, since
    /// here the animation would already be over.
    /// </summary>
    private static WorldScreen OpenMap(MenuGame game)
    {
        game.Client.Bind();
        game.Welcome.ActivateScreen(Panels.World);
        var map = game.Screen<WorldScreen>(Panels.World);
        game.Until(() => !map.IsUpdating, "the map update");
        return map;
    }

    /// <summary>
    /// Both indexes count from zero, so Level(map, 0, 1) is the second level of the first world.
    /// </summary>
    private static MapLevel Level(WorldScreen map, int world, int level) => map.worlds[world].levels[level];

    [Fact]
    public void A_record_with_fewer_worlds_than_the_map_opens_with_the_missing_worlds_closed()
    {
        using var game = ChildOnMenu("Maël", firstTest: true);
        // A record from an older, smaller curriculum: two worlds where the map has six.
        var record = ProgressionManager.Instance.currentStudentData!.progression!;
        // Cuts the client's copy, not the server's. With six worlds this removes four, starting at
        // index 2, and leaves indexes 0 and 1.
        record.worlds.RemoveRange(2, record.worlds.Count - 2);
        // After the first test the first world alone is open. Opening the second gives the first
        // press of the arrow somewhere to go, so that the second press is the one that meets the
        // end of the record.
        record.worlds[1].available = true;

        var map = OpenMap(game);
        Assert.Equal(0, map.currentWorldIndex);
        game.Click(MenuGame.Find(map.gameObject, "NextWorldButton"));
        Assert.Equal(1, map.currentWorldIndex);
        // Past the record's last world there is nothing open to scroll to.
        game.Click(MenuGame.Find(map.gameObject, "NextWorldButton"));
        Assert.Equal(1, map.currentWorldIndex);
        // World 4 exists on the map but not in the shortened record: the answer has to be a plain
        // false and not an index error.
        Assert.False(ProgressionManager.Instance.IsLevelPlayable(4, 0));
        // An exception that was caught and logged would leave the checks above green, so the log
        // is searched as well.
        Assert.DoesNotContain(game.Client.Logs.Messages, m => m.Contains("Exception"));
    }

    [Fact]
    public void After_a_level_the_map_shows_the_old_stars_then_the_star_the_marker_leaving_and_the_new_level_and_clears_the_change_last()
    {
        using var game = ChildOnMenu("Jade", firstTest: true);
        var progression = ProgressionManager.Instance;
        // Exercise 1 of the first level, won: a star, and the second level opens.
        Assert.Equal("", game.Client.Flow(f => progression.SyncProgression(ExerciseJson(0, 3), f)));
        // The change is deliberately not reset in this test: it is what the map is about to play.
        Assert.True(progression.HaveProgressionChange());

        // Activated by hand instead of through OpenMap, which would run past the states checked
        // below.
        game.Welcome.ActivateScreen(Panels.World);
        var map = game.Screen<WorldScreen>(Panels.World);
        // Set before the first frame runs, so the whole animation uses this duration.
        map.lerpDuration = 1;
        var played = Level(map, 0, 0);
        var opened = Level(map, 0, 1);
        var counter = map.worlds[0].totalStarCountText!;
        game.Host.Step();

        // What the child had before the level, although the record already holds the new state.
        Assert.Equal(LevelState.Unlocked, progression.GetWorldData(0)!.levels[1].state);
        Assert.True(played.starsImage[0].enabled);
        Assert.False(played.starsValidatedImage[0].enabled);
        // Twelve agrees with the three levels of four stars that the second-test case below plays
        // to open a world.
        Assert.Equal("0 / 12", counter.text);
        // A few frames into the update the old state must still be standing, with the marker on
        // the level just played.
        game.Host.Steps(4);
        Assert.True(opened.NotAccessibleImage!.enabled);
        Assert.False(opened.AccessibleImage!.enabled);
        Assert.True(played.mark!.enabled);
        Assert.False(opened.mark!.enabled);

        // Then frame by frame, the first frame each step is seen.
        var seen = new Dictionary<string, int>();
        var changeLeftWhenOpened = false;
        // Keeps the first frame on which a condition holds. Conditions such as the counter text
        // stay true for many frames, and without the key check each later frame would overwrite
        // the first and spoil the order.
        void Note(string what, bool now)
        {
            if (now && !seen.ContainsKey(what)) seen[what] = game.Host.Runtime.Time.frameCount;
        }
        var blinked = false;
        // The condition doubles as the observer: it takes its notes before it answers, so what
        // happens on the very frame the update ends is still recorded.
        game.Until(() =>
        {
            // Nearly full opacity is asked for, not just an enabled image, so the star counts as
            // shown once its fade is over.
            Note("star won appears", played.starsValidatedImage[0].enabled && played.starsValidatedImage[0].color.a > 0.99f);
            // Blinking is over by the time the update ends, so having seen it once is remembered
            // here and its end is checked separately.
            blinked |= map.worlds[0].totalStarsAnimator!.GetBool("Blink");
            Note("counter at 1", counter.text == "1 / 12");
            Note("marker of level 1 gone", played.mark.color.a < 0.01f);
            // Must stay above the matching Note: that call adds the key, after which this branch
            // can no longer be entered. It samples the pending change on the one frame where the
            // unlocking is first seen.
            if (opened.levelAnimator!.GetBool("Unlock") && !seen.ContainsKey("level 2 unlocking"))
                changeLeftWhenOpened = progression.HaveProgressionChange();
            Note("level 2 unlocking", opened.levelAnimator.GetBool("Unlock"));
            Note("level 2 open", opened.AccessibleImage.enabled && !opened.NotAccessibleImage.enabled);
            Note("marker on level 2", opened.mark.enabled);
            Note("change cleared", !progression.HaveProgressionChange());
            return !map.IsUpdating;
        }, "the rewards", 60);

        string[] order = ["star won appears", "counter at 1", "marker of level 1 gone", "level 2 unlocking", "level 2 open", "marker on level 2", "change cleared"];
        // A step that was never seen makes the arrays differ in length and fails too. OrderBy is
        // stable, so steps first seen on the same frame are not reordered by it.
        Assert.Equal(order, seen.OrderBy(p => p.Value).Select(p => p.Key).ToArray());
        Assert.True(blinked, "the counter blinks while it counts");
        Assert.False(map.worlds[0].totalStarsAnimator!.GetBool("Blink"));
        Assert.True(changeLeftWhenOpened, "the change is cleared only after the last animation");
        // The new marker fades in on its own after the rewards end.
        game.Host.RunFor(1);
        Assert.Equal(1, opened.mark.color.a, 3);
        Assert.Contains("Lerp total stars from 0 to 1", game.Client.Logs.Messages);
        Assert.Equal(4, played.starsImage.Length);
        // One exercise was won, so one of the four stars changes and the second stays unvalidated.
        Assert.False(played.starsValidatedImage[1].enabled, "a star that did not change is left alone");

        // Shown again, the map plays nothing: the new level is open at once.
        game.Welcome.ActivateScreen(Panels.Main);
        // Going back to the main panel may bring up the account registration. It is dismissed if
        // it is open, so that the map can be shown again.
        if (game.Welcome.IsRegisterAccountOpen) game.Welcome.OnRegisterAccountNOk();
        game.Welcome.ActivateScreen(Panels.World);
        game.Host.Steps(2);
        // The change was cleared at the end of the first showing, so there is nothing left to
        // animate and the final state is there after two frames.
        Assert.False(map.IsUpdating);
        Assert.True(opened.AccessibleImage.enabled);
        Assert.True(opened.mark.enabled);
        Assert.Equal("1 / 12", counter.text);
    }

    [Fact]
    public void A_level_press_selects_a_playable_level_refuses_a_locked_one_and_offers_the_test_for_one_held_by_it()
    {
        using var game = ChildOnMenu("Lina", firstTest: false);
        var map = OpenMap(game);

        // A new child: the first level waits for the first test.
        var first = Level(map, 0, 0);
        Assert.True(first.NotAccessibleImage!.enabled);
        game.Click(first.NotAccessibleButton!);
        Assert.True(game.Welcome.IsPromptOpen);
        Assert.Equal("C'est l'heure de t'équiper ! Pour passer au niveau suivant, tu dois d'abord gagner des objets.", game.Welcome.PromptText!.text);
        // Refusing closes the prompt and stays in the menu scene. The same button is then pressed
        // again to take the other answer.
        game.Click(game.Welcome.PromptNOkButton!);
        Assert.False(game.Welcome.IsPromptOpen);
        Assert.Equal(SceneLoader.WELCOME, game.Host.Runtime.Scenes.ActiveSceneName);

        game.Click(first.NotAccessibleButton!);
        game.Click(game.Welcome.PromptOkButton!);
        // The press on OK picks the evaluation at once; the scene change follows later, which is
        // why it is waited for.
        Assert.Equal(EvaluationId.Eval1, Game.Evaluation.TestConst.Id);
        game.Until(() => game.Host.Runtime.Scenes.ActiveSceneName == "Test", "the test scene");
    }

    /// <summary>The four exercises of one level done well, in one post.</summary>
    private static string AllFourJson(int world, int level) => new ExerciceResults
    {
        appVersion = "2.3.1",
        sessionId = Guid.NewGuid().ToString(),
        worldIdx = world,
        levelIdx = level,
        currentExercise = 4,
        exo1Done = true, exo2Done = true, exo3Done = true, exo4Done = true,
        exercice1Good = 3, exercice2Good = 3, exercice3Good = 3, exercice4Good = 3,
    }.ToJson();

    [Fact]
    public void A_level_held_by_the_second_test_shows_the_same_prompt_and_its_OK_starts_the_second_test()
    {
        using var game = ChildOnMenu("Léo", firstTest: true);
        var progression = ProgressionManager.Instance;
        // Three levels with four stars open the next world: the forest, then the ocean, lead to the cavern's gate.
        foreach (var (w, l) in new[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2) })
            Assert.Equal("", game.Client.Flow(f => progression.SyncProgression(AllFourJson(w, l), f)));
        // Six posts leave a pending change; without this reset, opening the map would play it.
        progression.ResetPlayerProgressionChange();
        Assert.True(progression.GetWorldData(2)!.available);
        // Two separate gates: the twelve stars of the ocean have opened the cavern as a world, but
        // its first level still waits for the second test.
        Assert.Equal(LevelState.LockedByEval2, progression.GetWorldData(2)!.levels[0].state);

        var map = OpenMap(game);
        var next = MenuGame.Find(game.Panel(Panels.World), "NextWorldButton");
        // The world the map opens on is not assumed: the loop presses as often as needed from
        // wherever it starts.
        while (map.currentWorldIndex < 2)
        {
            game.Click(next);
            game.Host.RunFor(1.2f);
        }
        Assert.Equal("La caverne", map.worldNameText!.text);
        var gate = Level(map, 2, 0);
        Assert.True(gate.NotAccessibleImage!.enabled);
        game.Click(gate.NotAccessibleButton!);
        Assert.True(game.Welcome.IsPromptOpen);
        Assert.Equal("C'est l'heure de t'équiper ! Pour passer au niveau suivant, tu dois d'abord gagner des objets.", game.Welcome.PromptText!.text);
        game.Click(game.Welcome.PromptOkButton!);
        Assert.Equal(EvaluationId.Eval2, Game.Evaluation.TestConst.Id);
        game.Until(() => game.Host.Runtime.Scenes.ActiveSceneName == "Test", "the test scene");
    }

    [Fact]
    public void After_the_first_test_the_first_level_is_chosen_the_next_is_refused_and_play_loads_the_level_with_the_chosen_programme()
    {
        using var game = ChildOnMenu("Hugo", firstTest: true);
        var map = OpenMap(game);
        var first = Level(map, 0, 0);
        var second = Level(map, 0, 1);
        Assert.True(first.AccessibleImage!.enabled);
        Assert.True(first.mark!.enabled);
        Assert.Equal((0, 0), map.selectedlevelIndexes);
        Assert.True(map.grapheneButton!.interactable, "a level never played may change its sound");
        // The expected sound is read from the child's record and not written out, so the check
        // holds whichever sound the curriculum starts with.
        var sound = PhonemeManager.Instance.GetPhonemeDataStruct(ProgressionManager.Instance.GetWorldData(0)!.levels[0].phoneme!);
        Assert.Equal(sound.phoneme, map.grapheneButtonText!.text);

        game.Click(second.NotAccessibleButton!);
        Assert.True(game.Welcome.IsPrompt1Open);
        Assert.Equal("Ce niveau n'est pas accessible, fais d'abord le précédent.", game.Welcome.Prompt1Text!.text);
        game.Click(game.Welcome.Prompt1OkButton!);
        // A refused press leaves the selection where it was.
        Assert.Equal((0, 0), map.selectedlevelIndexes);

        // The lock of the world says how many stars open the next one.
        game.Click(map.worlds[0].lockImage!);
        Assert.Equal("Pour débloquer le monde suivant, il vous faut 12 étoiles.", game.Welcome.Prompt1Text!.text);
        game.Click(game.Welcome.Prompt1OkButton!);

        // The third game only.
        game.ClickNamed(game.Panel(Panels.World), "ProgrammeButton");
        Assert.True(map.programmeChooserGO!.activeSelf);
        game.ClickNamed(map.programmeChooserGO, "Programme2");
        Assert.False(map.programmeChooserGO.activeSelf);
        // Programmes count from zero: index 2 names the button, picks the sprite and is the value
        // Play stores below.
        Assert.Same(map.programmeSprites[2], map.programmeImage!.sprite);

        game.ClickNamed(game.Panel(Panels.World), "PlayButton");
        // Play writes the chosen programme, level and sound while the menu scene is still active,
        // so they can be read before the level has loaded.
        Assert.Equal(2, GlobalGameState.Programme);
        Assert.Equal((0, 0), (GlobalGameState.CurrentWorldIndex, GlobalGameState.CurrentLevelIndex));
        Assert.Equal(sound, GlobalGameState.SelectedPhoneme);
        Assert.True(game.Welcome.IsLoadingShown);
        Assert.Equal("Chargement...\nVeuillez patienter", game.Welcome.loadingText!.text);
        game.Host.RunFor(0.5f);
        // The loading message is up but the scene has not changed after half a second; the switch
        // comes some time later.
        Assert.Equal(SceneLoader.WELCOME, game.Host.Runtime.Scenes.ActiveSceneName);
        game.Until(() => game.Host.Runtime.Scenes.ActiveSceneName == "Level_00", "the level scene");
    }

    [Fact]
    public void Play_without_a_chosen_programme_plays_all_four_and_choosing_another_level_drops_the_chosen_sound()
    {
        using var game = ChildOnMenu("Zoé", firstTest: true);
        var progression = ProgressionManager.Instance;
        Assert.Equal("", game.Client.Flow(f => progression.SyncProgression(ExerciseJson(0, 3), f)));
        progression.ResetPlayerProgressionChange();
        var map = OpenMap(game);
        // With the first level played, the map preselects the level that has just opened, not the
        // first one.
        Assert.Equal((0, 1), map.selectedlevelIndexes);
        game.Welcome.SetForcedPhoneme(99, "ch", "ch");
        // Called by hand because the sound was forced directly, without the trip through the sound
        // screen that would bring the map up again.
        map.UpdateGrapheneAndProgrammeButton(0, 1);
        Assert.Equal("ch", map.grapheneButtonText!.text);

        // The same level again keeps the chosen sound; the played one drops it.
        game.Click(Level(map, 0, 1).AccessibleButton!);
        Assert.Equal("ch", map.grapheneButtonText.text);
        game.Click(Level(map, 0, 0).AccessibleButton!);
        Assert.Equal((0, 0), map.selectedlevelIndexes);
        Assert.False(game.Welcome.IsThereAForcedPhoneme());
        Assert.False(map.grapheneButton!.interactable, "a played level keeps its sound");
        Assert.True(Level(map, 0, 0).mark!.enabled);
        Assert.False(Level(map, 0, 1).mark!.enabled);

        game.ClickNamed(game.Panel(Panels.World), "PlayButton");
        // The programme chooser was never opened here, so Play falls back to all the exercises.
        Assert.Equal((int)ExerciseId.All, GlobalGameState.Programme);
    }

    [Fact]
    public void On_records_from_the_server_the_arrows_keys_wheel_and_drags_stop_at_the_last_open_world()
    {
        // A new child past the first test: the forest alone is open, as the server says.
        using (var game = ChildOnMenu("Chloé", firstTest: true))
        {
            var record = ProgressionManager.Instance.currentStudentData!.progression!;
            // States the starting point: six worlds, of which the first alone is open, so any move
            // forward must be refused.
            Assert.Equal([true, false, false, false, false, false], record.worlds.Select(w => w.available));
            var map = OpenMap(game);
            var next = MenuGame.Find(game.Panel(Panels.World), "NextWorldButton");
            game.Click(next);
            game.Host.PressKey(Key.Right);
            game.Host.Step();
            game.Client.Bind();
            ScrollRect.Wheel(game.Host.Runtime, new Vector2(960, 540), -1);
            // A drag of 700 to the left would turn to the next world if it were open. The time run
            // afterwards lets the strip come back to rest before its position is checked.
            game.Host.Drag(new Vector2(1200, 300), new Vector2(500, 300));
            game.Host.RunFor(1.2f);
            Assert.Equal(0, map.currentWorldIndex);
            Assert.Equal(0, map.contentRectTransform!.anchoredPosition.X, 1);
        }

        // A child the server opened every level for: one world a step, up to the last, and back.
        using (var game = ChildOnMenu("Noé", firstTest: true))
        {
            // Changes the record on the server without the client knowing, so the data has to be
            // fetched again before the map is opened.
            _server.OpenEveryLevel(ProgressionManager.Instance.currentStudentData!.id!);
            var progression = ProgressionManager.Instance;
            Assert.Equal("", game.Client.Flow(f => progression.GetStudentDatas(progression.currentStudentData!.id!, f)));
            Assert.All(progression.currentStudentData!.progression!.worlds, w => Assert.True(w.available));
            var map = OpenMap(game);
            var next = MenuGame.Find(game.Panel(Panels.World), "NextWorldButton");
            var previous = MenuGame.Find(game.Panel(Panels.World), "PreviousWorldButton");
            // Walks back from whichever world the map opened on. From world 5 that is five
            // presses, ending at 0; from world 0 the loop is skipped.
            for (var w = map.currentWorldIndex - 1; w >= 0; w--)
            {
                game.Click(previous);
                Assert.Equal(w, map.currentWorldIndex);
                game.Host.RunFor(1.2f);
            }
            // One press too many at either end must change nothing: the strip does not wrap round.
            game.Click(previous);
            Assert.Equal(0, map.currentWorldIndex);
            for (var w = 1; w < 6; w++)
            {
                game.Click(next);
                Assert.Equal(w, map.currentWorldIndex);
                game.Host.RunFor(1.2f);
            }
            game.Click(next);
            Assert.Equal(5, map.currentWorldIndex);
            Assert.Equal("L’espace", map.worldNameText!.text);
            game.Host.PressKey(Key.Left);
            game.Host.Step();
            Assert.Equal(4, map.currentWorldIndex);
            game.Client.Bind();
            // A positive wheel step goes to the previous world and a negative one to the next.
            ScrollRect.Wheel(game.Host.Runtime, new Vector2(960, 540), 1);
            Assert.Equal(3, map.currentWorldIndex);
            game.Host.RunFor(1.2f);
            game.Host.Drag(new Vector2(600, 300), new Vector2(1200, 300));
            Assert.Equal(2, map.currentWorldIndex);
            game.Host.RunFor(1.2f);
            Assert.Equal(-3000, map.contentRectTransform!.anchoredPosition.X, 1);
        }
    }

    [Fact]
    public void Arrows_keys_wheel_and_drags_turn_only_to_open_worlds()
    {
        using var game = ChildOnMenu("Adam", firstTest: true);
        var record = ProgressionManager.Instance.currentStudentData!.progression!;
        // Guards the premise: if the second world were already open there would be no gap to pass
        // over.
        Assert.False(record.worlds[1].available);
        // A record with a gap (world 2 open, world 1 not) shows that closed worlds are passed over, not only trailing ones.
        record.worlds[2].available = true;
        var map = OpenMap(game);
        Assert.Equal(0, map.currentWorldIndex);
        var strip = map.contentRectTransform!;
        var next = MenuGame.Find(game.Panel(Panels.World), "NextWorldButton");
        var previous = MenuGame.Find(game.Panel(Panels.World), "PreviousWorldButton");

        game.Click(next);
        // A single press goes from 0 to 2. The index changes with the click, while the strip is
        // still sliding.
        Assert.Equal(2, map.currentWorldIndex);
        Assert.Equal("La caverne", map.worldNameText!.text);
        game.Host.RunFor(1.2f);
        // World 2 rests at -3000 and world 0 at 0, which makes 1500 for each world.
        Assert.Equal(-3000, strip.anchoredPosition.X, 1);
        game.Click(next);
        // Worlds 3 to 5 are closed, so the arrow finds no further target and stays.
        Assert.Equal(2, map.currentWorldIndex);

        game.Host.PressKey(Key.Left);
        game.Host.Step();
        Assert.Equal(0, map.currentWorldIndex);
        game.Host.PressKey(Key.Right);
        game.Host.Step();
        Assert.Equal(2, map.currentWorldIndex);

        game.Client.Bind();
        var middle = new Vector2(960, 540);
        Assert.True(ScrollRect.Wheel(game.Host.Runtime, middle, 1));
        Assert.Equal(0, map.currentWorldIndex);
        ScrollRect.Wheel(game.Host.Runtime, middle, -1);
        Assert.Equal(2, map.currentWorldIndex);
        game.Host.RunFor(1.2f);

        // A short drag settles back; a long one turns the page.
        game.Host.Drag(new Vector2(800, 300), new Vector2(880, 300));
        game.Host.RunFor(1);
        Assert.Equal(2, map.currentWorldIndex);
        Assert.Equal(-3000, strip.anchoredPosition.X, 1);
        game.Host.Drag(new Vector2(600, 300), new Vector2(1200, 300));
        Assert.Equal(0, map.currentWorldIndex);
        game.Host.RunFor(1.2f);
        Assert.Equal(0, strip.anchoredPosition.X, 1);

        game.Click(previous);
        Assert.Equal(0, map.currentWorldIndex);
        Assert.Equal("La forêt", map.worldNameText.text);
    }

    [Fact]
    public void The_sound_screen_lists_only_sounds_with_a_level_left_and_a_pick_goes_back_to_the_map_with_that_sound()
    {
        using var game = ChildOnMenu("Inès", firstTest: true);
        var progression = ProgressionManager.Instance;
        var all = PhonemeManager.Instance.Phonemes.ToList();
        // The first entry of the sound list is taken as the sound of the first level, the one
        // played just below.
        var first = all[0];
        // The first level, played: its sound has no level left unless another level practises it too.
        Assert.Equal("", game.Client.Flow(f => progression.SyncProgression(ExerciseJson(0, 3), f)));
        progression.ResetPlayerProgressionChange();
        // Later entries that share the first one's full sound are expected to disappear with it.
        // With ten entries and one such double, 10 - 1 - 1 = 8 buttons remain.
        var others = all.Skip(1).Count(e => e.fullPhoneme == first.fullPhoneme);

        var map = OpenMap(game);
        game.ClickNamed(game.Panel(Panels.World), "GrapheneButton");
        Assert.Equal(Panels.Phonemes, game.Welcome.currentMenu);
        var screen = game.Screen<PhonemeScreen>(Panels.Phonemes);
        game.Host.Step();
        var shown = screen.buttons.Select(b => b.GetComponentInChildren<Text>()!.text).ToList();
        Assert.Equal(all.Count - 1 - others, shown.Count);
        // The order counts as well as the content: buttons follow the curriculum, which lets the
        // loop below pair them with the entries by index.
        Assert.Equal(all.Skip(1).Where(e => e.fullPhoneme != first.fullPhoneme).Select(e => e.phoneme), shown);
        // Every sound of the curriculum has its hand gesture, shown on its button, the picture named after the sound's id.
        var shownEntries = all.Skip(1).Where(e => e.fullPhoneme != first.fullPhoneme).ToList();
        for (var i = 0; i < shownEntries.Count; i++)
        {
            var gesture = MenuGame.Find(screen.buttons[i].gameObject, PhonemeScreen.KAVRI).GetComponent<Image>()!;
            Assert.Equal(shownEntries[i].id.ToString(System.Globalization.CultureInfo.InvariantCulture), gesture.sprite!.name);
            Assert.True(gesture.sprite.texture.width >= 128, "a gesture big enough to read");
        }

        // A sound whose gesture is missing from the bundles: its button hides the gesture, the others keep theirs.
        var bare = shownEntries[2];
        // Takes the picture out of the loaded set only. The buttons already on screen keep theirs,
        // so the panel is left and opened again to have them filled anew.
        screen.kavri.sprites.RemoveAll(s => s.name == bare.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        game.Click(game.Welcome.backBtn!);
        game.UntilPanel(Panels.World);
        game.ClickNamed(game.Panel(Panels.World), "GrapheneButton");
        game.Host.Step();
        Assert.Null(MenuGame.FindOrNull(screen.buttons[2].gameObject, PhonemeScreen.KAVRI));
        Assert.Equal(bare.phoneme, screen.buttons[2].GetComponentInChildren<Text>()!.text);
        // The neighbours on both sides are checked, which shows that one missing picture does not
        // shift or hide the others. This needs at least four sounds in the list.
        Assert.NotNull(MenuGame.FindOrNull(screen.buttons[1].gameObject, PhonemeScreen.KAVRI));
        Assert.NotNull(MenuGame.FindOrNull(screen.buttons[3].gameObject, PhonemeScreen.KAVRI));

        var pick = screen.buttons[3];
        // Read before the click, because the pick leaves this screen.
        var text = pick.GetComponentInChildren<Text>()!.text;
        game.Click(pick);
        Assert.Equal(Panels.World, game.Welcome.currentMenu);
        Assert.True(game.Welcome.IsThereAForcedPhoneme());
        Assert.Equal(text, game.Welcome.GetForcedPhoneme().phoneme);
        game.Until(() => !map.IsUpdating, "the map update");
        Assert.Equal(text, map.grapheneButtonText!.text);
        game.ClickNamed(game.Panel(Panels.World), "PlayButton");
        // The picked sound is still forced after Play and takes the place of the level's own.
        Assert.Equal(game.Welcome.GetForcedPhoneme(), GlobalGameState.SelectedPhoneme);
    }
}
