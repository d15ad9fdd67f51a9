/*
 * Checks, inside a running level scene, when the gesture of the level's sound is visible and how
 * the paged sound picker behaves. ChildOnSecondLevel does the shared setup: it creates a child,
 * posts a first test and a level result, fills the global selection the scene reads, and loads the
 * forest's second level. The tests then look objects up by name or tag, press them through the
 * host and step frames before asserting. Picking a sound loads the scene again, so objects found
 * before a pick must be looked up afresh afterwards.
 */
using System.Globalization;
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
/// The gesture of a level's sound and the paged sound picker inside the level scene, on the headless host against
/// the real account server, for a child whose first level is played through a posted result.
/// </summary>
public sealed class LevelSoundPanelsTests(RealServer server) : IClassFixture<RealServer>
{
    /// <summary>
    /// Sprite names and bundle keys contain the sound's id as text, so it is formatted without
    /// regard to the machine's culture.
    /// </summary>
    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A child past the first test who played one exercise of the first level, on its second level as Play opens it.</summary>
    private static (ClientGame Game, StudentData Student) ChildOnSecondLevel(RealServer server, Action? beforeTheLevel = null)
    {
        var game = new ClientGame(server.Address);
        // Flow gives back an error text, empty on success. The calls depend on this order: the
        // login provides the account, the account lists the new child, and loading that child
        // fills currentStudentData, which the test result is built from.
        Assert.Equal("", game.Flow(f => game.Account.LoginDeviceUID(f)));
        Assert.Equal("", game.Flow(f => game.Account.CreateNewStudent("Maël", new StudentPersonnalInfo { avatar = KidAvatar.Billy }, null, f)));
        // Relies on the child just created being at the end of the account's list.
        var student = game.Account.Account!.students.Last();
        var progression = ProgressionManager.Instance;
        Assert.Equal("", game.Flow(f => progression.GetStudentDatas(student.id!, f)));
        Assert.Equal("", game.Flow(f => progression.SyncTest(ProgressionSyncTests.FirstTestJson(progression.currentStudentData!), f)));
        // Three right answers in exercise 1 of world 0, level 0: enough to mark that level played
        // and make level 1 playable, as the assertions below confirm.
        var result = new ExerciceResults
        {
            appVersion = "2.3.1", sessionId = Guid.NewGuid().ToString(), worldIdx = 0, levelIdx = 0,
            currentExercise = 1, exo1Done = true, exercice1Good = 3,
        }.ToJson();
        Assert.Equal("", game.Flow(f => progression.SyncProgression(result, f)));
        // Read again after the sync, so the assertions and the returned record reflect the posted
        // result.
        var record = progression.currentStudentData!;
        Assert.Equal(LevelState.Played, record.progression!.worlds[0].levels[0].state);
        Assert.True(progression.IsLevelPlayable(0, 1), "the posted result opens the second level");

        // What the world map's Play button does for level 2 of the forest.
        var level = record.progression.worlds[0].levels[1];
        // The phonemes are initialised before GetPhonemeDataStruct looks one up for the selection
        // below.
        PhonemeManager.Instance.InitPhonemes();
        GameManager.NewPhonetic(level.phoneme!.id, true);
        GlobalGameState.CurrentWorldIndex = 0;
        GlobalGameState.CurrentLevelIndex = 1;
        GlobalGameState.SelectedPhoneme = PhonemeManager.Instance.GetPhonemeDataStruct(level.phoneme);
        GlobalGameState.Programme = (int)ExerciseId.All;
        AssetBundleManager.Instance.LoadLocalBundles();
        GameScenes.RegisterAll(game.Host.Runtime);
        game.Host.Runtime.Scenes.Register(SceneLoader.WELCOME, () => new GameObject("WelcomeMarker"));
        // One frame, so the services made on first use here keep over the scene load as they do in the game.
        game.Host.Step();
        // The callback runs once the sound is selected and the bundles are loaded, but before the
        // scene is built. It can therefore read SelectedPhoneme and alter the bundle index in time
        // for the level to see the change.
        beforeTheLevel?.Invoke();
        game.Host.LoadScene(LevelScenes.SceneName(0, 1));
        game.Host.Step();
        return (game, record);
    }

    /// <summary>
    /// Throws with the missing name instead of returning null; where absence is the expected
    /// result, the tests call GameObject.Find directly.
    /// </summary>
    private static GameObject Named(string name) => GameObject.Find(name) ?? throw new InvalidOperationException("no shown " + name);

    private static Image Gesture(string holder) => Named(holder).GetComponentsInChildren<Image>().Single(i => i.gameObject.name == "Gesture");

    /// <summary>
    /// The corner is hidden through its alpha, 0 for hidden and 1 for shown, while the object
    /// itself stays findable; Named would throw otherwise.
    /// </summary>
    private static float CornerAlpha() => Named("GestureCorner").GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void The_level_shows_its_sound_s_gesture_on_the_welcome_panel_then_in_the_corner_and_hides_it_during_an_exercise()
    {
        var (game, record) = ChildOnSecondLevel(server);
        // The helper hands over a running game inside a tuple, so this second variable is what
        // disposes it when the test ends.
        using var _ = game;
        var host = game.Host;
        var sound = record.progression!.worlds[0].levels[1].phoneme!;

        Assert.Equal(Id(sound.id), Gesture("IntroGesture").sprite!.name);
        Assert.Equal(Id(sound.id), Gesture("GestureCorner").sprite!.name);
        host.Step();
        // The corner already holds the right sprite but stays transparent while the welcome panel
        // shows the same gesture.
        Assert.Equal(0, CornerAlpha());

        // Played by the level's own demo script, with real presses: start, walk, search, tap the potion.
        var built = new LevelSceneBuilder.Built(
            GameObject.FindWithTag(LevelManager.LEVEL_TAG)!.GetComponent<LevelManager>()!, Level.instance!,
            GameObject.FindWithTag(LevelManager.GAME_CONTROLLER_TAG)!.GetComponent<SessionOrchestrator>()!,
            GameObject.FindWithTag(LevelManager.CHARACTER_TAG)!.GetComponent<AvatarManager>()!,
            GameObject.FindWithTag(LevelManager.LEVEL_TAG)!.GetComponent<ItemPickerManager>()!, Camera.main!,
            GameObject.FindWithTag(LevelManager.INTRO_BUTTON_TAG)!.GetComponent<Button>()!);
        // Script and scene parts are assigned before the next frame is run, so the demo has both
        // when it first updates.
        var demo = built.Manager.AddComponent<LevelDemo>();
        demo.script = "potion";
        demo.built = built;
        // The pattern needs an existing panel that is inactive; a missing panel would not count as
        // a pressed start button.
        Assert.True(host.RunUntil(() => built.Orchestrator.IntroPanel is { activeSelf: false }, 40), "the start button pressed");
        host.Step();
        Assert.Equal(1, CornerAlpha());
        Assert.Equal(Id(sound.id), Gesture("GestureCorner").sprite!.name);

        // Waits for the exercise panel's Show flag as well as the action, because the corner is to
        // be hidden once the exercise is on screen.
        Assert.True(host.RunUntil(() => built.Orchestrator.CurrentAction is StartExerciceAction && built.Orchestrator.panel!.GetBool("Show"), 60), "the first exercise");
        host.Step();
        Assert.Equal(0, CornerAlpha());
        // A transparent group can still catch presses, so it must also let them through to the
        // exercise beneath.
        Assert.False(Named("GestureCorner").GetComponent<CanvasGroup>()!.blocksRaycasts);
    }

    [Fact]
    public void The_paged_picker_greys_the_played_sound_turns_pages_and_starts_the_level_again_with_the_sound_picked()
    {
        var (game, record) = ChildOnSecondLevel(server);
        using var _ = game;
        var host = game.Host;
        // Flattened world by world, so a position here matches the same position in the picker:
        // levels[1] is the forest's second level and picker.phonemes[1] its sound.
        var levels = record.progression!.worlds.SelectMany(w => w.levels).ToList();

        Assert.Null(GameObject.Find("SoundPicker"));
        host.Click(Named("ChangeSoundButton"));
        host.Step();
        var picker = Named("SoundPicker").GetComponent<PhonemePickerManager>()!;
        Assert.Equal(levels.Count, picker.phonemes.Count);
        // Six buttons per page, reused for all pages: button b on page offset p stands for sound p
        // * 6 + b.
        Assert.Equal(6, picker.Buttons.Count);

        // Page 1: the played first level is a grey, silent button; the others show their sound and gesture.
        var played = picker.Buttons[0];
        Assert.False(played.interactable);
        Assert.Equal(PhonemePickerManager.DoneColor, played.targetGraphic!.color);
        // Passing true includes inactive texts, needed because the children of a played button are
        // switched off.
        Assert.Equal("", played.GetComponentsInChildren<Text>(true)[0].text);
        Assert.All(played.gameObject.Children.ToArray(), c => Assert.False(c.activeSelf));
        // Starts at 1 because button 0 is the played level checked above.
        for (var b = 1; b < 6; b++)
        {
            var button = picker.Buttons[b];
            Assert.True(button.interactable);
            Assert.Equal(PhonemeManager.Instance.Phonemes[b].phoneme, button.GetComponentsInChildren<Text>()[0].text);
            var gesture = button.gameObject.Children.ToArray().Single(c => c.name == PhonemeScreen.KAVRI);
            Assert.True(gesture.activeSelf);
            Assert.Equal(Id(levels[b].phoneme!.id), gesture.GetComponent<Image>()!.sprite!.name);
        }
        var prev = Named("PreviousSoundsButton").GetComponent<Button>()!;
        var next = Named("NextSoundsButton").GetComponent<Button>()!;
        Assert.False(prev.interactable);
        Assert.True(next.interactable);

        host.Click(next);
        // offset counts pages, not sounds: 1 means the sounds at positions 6 to 11.
        Assert.Equal(1, picker.offset);
        Assert.True(prev.interactable);
        Assert.Equal(levels.Skip(6).Take(6).Select(l => PhonemePattern.DisplayForm(l.phoneme!.phoneme!)),
            picker.Buttons.Select(b => b.GetComponentsInChildren<Text>()[0].text));
        host.Click(prev);
        Assert.Equal(0, picker.offset);
        // Leaves the second page showing for the pick: button 2 there is sound 1 * 6 + 2 = 8, the
        // levels[8] expected below.
        host.Click(next);

        // A pick plays this same level (forest, level 2) again, now with the sound picked.
        var pick = levels[8].phoneme!;
        host.Click(picker.Buttons[2]);
        host.Step();
        // The scene name is the same before and after the pick, so the new sound and the vanished
        // picker are what show that the level started again.
        Assert.Equal(LevelScenes.SceneName(0, 1), host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(pick.id, GameInfo.idPhonetic);
        Assert.Equal(pick.id, GlobalGameState.SelectedPhoneme.id);
        Assert.Equal(PhonemePattern.DisplayForm(pick.phoneme!), GameObject.FindWithTag(LevelManager.PHONEME_CARD_TAG)!.GetComponent<Text>()!.text);
        Assert.Equal(Id(pick.id), Gesture("IntroGesture").sprite!.name);
        Assert.Null(GameObject.Find("SoundPicker"));

        // The server's 37 levels make seven pages; the last holds one sound and clears the five buttons after it.
        host.Click(Named("ChangeSoundButton"));
        host.Step();
        // The earlier picker and next button belonged to the scene before the pick, so both are
        // looked up again.
        picker = Named("SoundPicker").GetComponent<PhonemePickerManager>()!;
        next = Named("NextSoundsButton").GetComponent<Button>()!;
        // Six presses go from offset 0 to 6, whose first sound is 6 * 6 = 36, the last of the 37.
        for (var page = 1; page < 7; page++) host.Click(next);
        Assert.Equal(6, picker.offset);
        Assert.False(next.interactable);
        Assert.True(Named("PreviousSoundsButton").GetComponent<Button>()!.interactable);
        Assert.Equal(PhonemePattern.DisplayForm(levels[36].phoneme!.phoneme!), picker.Buttons[0].GetComponentsInChildren<Text>()[0].text);
        Assert.True(picker.Buttons[0].interactable);
        // Empty buttons are disabled and blank like a played one, but white instead of DoneColor,
        // which tells the two cases apart.
        foreach (var cleared in picker.Buttons.Skip(1))
        {
            Assert.False(cleared.interactable);
            Assert.Equal(Color.white, cleared.targetGraphic!.color);
            Assert.Equal("", cleared.GetComponentsInChildren<Text>(true)[0].text);
            Assert.All(cleared.gameObject.Children.ToArray(), c => Assert.False(c.activeSelf));
        }
        // Pressing the disabled button on the last page must not move past it.
        host.Click(next);
        Assert.Equal(6, picker.offset);
        host.Click(Named("CloseSoundsButton"));
        host.Step();

        // Closing the picker without a pick keeps the level's sound.
        host.Click(Named("ChangeSoundButton"));
        host.Step();
        host.Click(Named("CloseSoundsButton"));
        host.Step();
        Assert.Null(GameObject.Find("SoundPicker"));
        // The sound is still the one picked earlier, not the level's first one, since closing
        // changes no selection.
        Assert.Equal(pick.id, GameInfo.idPhonetic);
    }

    [Fact]
    public void A_sound_whose_gesture_the_bundles_lack_shows_no_gesture_panel_and_no_gesture_on_its_picker_button()
    {
        // Assigned by the callback while ChildOnSecondLevel runs, so it holds the sound's id by
        // the time the helper returns.
        var lacking = 0;
        var (game, record) = ChildOnSecondLevel(server, () =>
        {
            // The bundles as a build that drew no gesture for the level's sound would ship them.
            lacking = GlobalGameState.SelectedPhoneme.id;
            var key = KavriHelper.BUNDLE_PREFIX + Id(lacking) + AssetBundleManager.IMG_PREFIX;
            // Remove returns false for an absent key, so this also proves the gesture was there to
            // take away; without it the test could pass on a wrong key.
            Assert.True(AssetBundleManager.Instance.assetPathByAssetName.Remove(key), "the shipped bundles carry " + key);
        });
        using var _ = game;
        var host = game.Host;
        Assert.Equal(record.progression!.worlds[0].levels[1].phoneme!.id, lacking);
        host.Step();
        foreach (var holder in new[] { "IntroGesture", "GestureCorner" })
        {
            // The panel is expected to be inactive, so the search has to include inactive children
            // to find it.
            var panel = Named(holder).GetComponentsInChildren<KavriHelpManager>(true).Single();
            Assert.False(panel.gameObject.activeSelf, "the " + holder + " panel is hidden, not left empty");
        }
        Assert.NotNull(GameObject.FindWithTag(LevelManager.PHONEME_CARD_TAG));

        host.Click(Named("ChangeSoundButton"));
        host.Step();
        var picker = Named("SoundPicker").GetComponent<PhonemePickerManager>()!;
        // Button 1 of the first page is the second level's own sound, the one whose gesture was
        // removed.
        var own = picker.Buttons[1];
        Assert.Equal(lacking, picker.phonemes[1].id);
        Assert.True(own.interactable);
        Assert.False(own.gameObject.Children.ToArray().Single(c => c.name == PhonemeScreen.KAVRI).activeSelf);
        // The button's other child stays visible, so the sound can still be read and picked
        // without its gesture.
        Assert.True(own.gameObject.Children.ToArray().Single(c => c.name != PhonemeScreen.KAVRI).activeSelf);
        // The neighbouring button keeps its gesture, which shows that the removal affects one
        // sound and not the whole picker.
        Assert.True(picker.Buttons[2].gameObject.Children.ToArray().Single(c => c.name == PhonemeScreen.KAVRI).activeSelf);
    }
}
