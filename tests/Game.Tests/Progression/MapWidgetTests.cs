/*
 * Builds the world screen on a headless host, fills its first world widget from hand-made records
 * and reads back the images, texts and colours it shows. Bind installs one child in both managers
 * and then hands the widget its data, so the tests that look at states or animations go through
 * it. Animations are coroutines started on the screen; the tests then step the host until the
 * coroutine ends and measure its progress on the game's own clock. The last test binds no record:
 * it resizes the canvas and compares the rectangles of every card in the layout.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Progression;

/// <summary>The map's world and level widgets on the headless host: what they show and how their animations run.</summary>
public sealed class MapWidgetTests : IDisposable
{
    /// <summary>
    /// Frames last 0.02 s, and the timing test below depends on it: its windows leave about 0.05 s
    /// after the ideal moment, so only two or three frames of delay still pass.
    /// </summary>
    private readonly TestGame _game = new(frameTime: 1f / 50f, audio: new RecordingAudio());
    private readonly WorldScreen _screen;

    /// <summary>
    /// The read of Sounds.Instance is discarded because only its effect matters, and it comes
    /// before the layout is built. The final step runs one frame, so tests start from a screen that
    /// has already been through an update.
    /// </summary>
    public MapWidgetTests()
    {
        GameScenes.RegisterAll(_game.Runtime);
        _ = Sounds.Instance;
        var canvas = Ui.Canvas("C");
        var panel = GameObject.CreateUI(Panels.World, canvas);
        panel.rectTransform!.Stretch();
        _screen = (WorldScreen)WorldScreenLayout.Build(panel);
        _game.Host.Step();
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the game made above serves
    /// one case only and ends here.
    /// </summary>
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Each state given becomes one level, indexed by its position, with its four stars unwon. A
    /// test that needs won stars writes them into the result before binding it.
    /// </summary>
    private static WorldData World(int index, int total, int required, bool available, params LevelState[] states) => new()
    {
        worldIdx = index,
        available = available,
        totalStars = total,
        requiredStars = required,
        levels = states.Select((s, i) => new LevelData { worldIdx = index, levelIdx = i, state = s, stars = [false, false, false, false] }).ToList(),
    };

    /// <summary>
    /// The same student goes to the progression manager and to the account manager, because
    /// progression queries answer their defaults while no child is selected. The widget used is the
    /// first one whatever the record's index, so callers pass world 0.
    /// </summary>
    private MapWorld Bind(WorldData data)
    {
        var student = new StudentData { id = "s1", name = "Lou", progression = new PlayerProgressionData { worlds = [data] } };
        ProgressionManager.Instance.currentStudentData = student;
        AccountManager.Instance.SelectedStudent = student;
        var widget = _screen.worlds[0];
        widget.UpdateWorldData(data, null, null);
        return widget;
    }

    /// <summary>
    /// Two played, one unlocked and three locked levels: the first three must look open and the
    /// last three closed. Index 2 is the most recently opened level, the one the forced-back test
    /// closes again.
    /// </summary>
    private static readonly LevelState[] SixOpen = [LevelState.Played, LevelState.Played, LevelState.Unlocked, LevelState.Locked, LevelState.Locked, LevelState.Locked];

    /// <summary>
    /// The cases sit around the limit: 7 of 12 keeps the lock closed and 12 of 12 opens it, so
    /// equality is enough. 15 of 12 is shown as it is, not cut down to 12, and a world that needs 0
    /// stars is open with none won.
    /// </summary>
    [Theory]
    [InlineData(7, 12, true, false, "7 / 12")]
    [InlineData(12, 12, false, true, "12 / 12")]
    [InlineData(15, 12, false, true, "15 / 12")]
    [InlineData(0, 0, false, true, "0 / 0")]
    public void The_lock_stays_closed_while_the_world_lacks_stars_and_the_counter_shows_won_over_needed(int total, int required, bool closed, bool open, string shown)
    {
        var world = Bind(World(0, total, required, true, SixOpen));
        Assert.Equal((closed, open), (world.lockImage!.enabled, world.unLockImage!.enabled));
        Assert.Equal(shown, world.totalStarCountText!.text);
        Assert.False(world.notAvailableImage!.enabled);
    }

    [Fact]
    public void A_level_shows_open_or_closed_by_its_state_and_its_stars_by_its_record()
    {
        var data = World(0, 3, 12, false, SixOpen);
        // Won and unwon stars alternate, so a shifted or reversed star order would fail the checks
        // on the second level.
        data.levels[1].stars = [true, false, true, false];
        var world = Bind(data);
        Assert.True(world.notAvailableImage!.enabled);
        // A veil, not a slab: the closed world's scenery and levels show through it, and its padlock at full.
        Assert.InRange(world.notAvailableImage.color.a, 0.5f, 0.9f);
        _game.Host.Step();
        var padlock = world.notAvailableImage.gameObject.GetComponentsInChildren<Image>().Single(i => i.gameObject.name == "Padlock");
        Assert.Equal(1, padlock.color.a, 3);
        // Played and unlocked levels look alike here: both show the open picture and have their
        // button enabled.
        Assert.Equal(new[] { true, true, true, false, false, false }, world.levels.Select(l => l.AccessibleImage!.enabled));
        Assert.Equal(new[] { false, false, false, true, true, true }, world.levels.Select(l => l.NotAccessibleImage!.enabled));
        Assert.Equal(new[] { true, true, true, false, false, false }, world.levels.Select(l => l.AccessibleButton!.enabled));
        var second = world.levels[1];
        // The two star lists complement each other: at each index either the won or the empty
        // picture is enabled, never both.
        Assert.Equal(new[] { true, false, true, false }, second.starsValidatedImage.Select(s => s.enabled));
        Assert.Equal(new[] { false, true, false, true }, second.starsImage.Select(s => s.enabled));
    }

    [Fact]
    public void Forced_back_the_newly_opened_level_shows_closed_although_its_record_says_open()
    {
        var world = Bind(World(0, 5, 12, true, SixOpen));
        // The change names level 2 of world 0 as newly opened, after play on level 1. The record
        // bound above already has level 2 unlocked, so only the coroutine can make it look closed.
        var change = new ShowUnlockedData { worldIdx = 0, levelIdx = 1, unlockedLevelIdxWorld = 0, unlockedLevelIdxLevel = 2 };
        _screen.StartCoroutine(world.ForcePreviousUnlockedLevelValues(change));
        // Eight frames are 0.16 s of game time, enough for the coroutine to have closed the level.
        _game.Host.Steps(8);
        Assert.Equal(new[] { true, true, false, false, false, false }, world.levels.Select(l => l.AccessibleImage!.enabled));
        Assert.True(world.levels[2].NotAccessibleImage!.enabled);
        Assert.False(world.levels[2].levelAnimator!.enabled);
    }

    [Fact]
    public void Counting_from_4_to_7_over_two_seconds_shows_the_truncated_values_and_ends_on_7_with_the_blink_off()
    {
        var world = Bind(World(0, 7, 12, true, SixOpen));
        var shown = new List<string>();
        var routine = _screen.StartCoroutine(world.LerpTotalStarsValue(4, 7, 2));
        // No frame is stepped between the start and this check, so the blink has to be switched on
        // before StartCoroutine returns.
        Assert.True(world.totalStarsAnimator!.GetBool("Blink"));
        // The condition also does the sampling: each time it is evaluated it adds the text if it
        // differs from the last one kept, so a repeated value appears once and a skipped or
        // backward one would show in the list. The 5 leaves room beyond the two-second count.
        _game.Host.RunUntil(() =>
        {
            var text = world.totalStarCountText!.text;
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
            return !routine.IsRunning;
        }, 5);
        Assert.Equal(new[] { "4 / 12", "5 / 12", "6 / 12", "7 / 12" }, shown);
        Assert.False(world.totalStarsAnimator.GetBool("Blink"));
        Assert.Contains("Lerp total stars from 4 to 7", _game.Logs.Messages);
    }

    [Fact]
    public void Stars_won_at_indexes_0_and_2_are_animated_one_after_the_other_and_the_others_are_left_alone()
    {
        var data = World(0, 2, 12, true, SixOpen);
        // The record already holds the result, with stars 0, 1 and 2 won. SetStars below puts the
        // widget back to star 1 alone, the state from which the animation must start.
        data.levels[0].stars = [true, true, true, false];
        var world = Bind(data);
        var level = world.levels[0];
        level.starAppearDuration = 0.5f;
        level.SetStars([false, true, false, false]);
        var change = new ShowUnlockedData { levelIdx = 0, prevStars = [false, true, false, false], newStars = [true, true, true, false] };
        var start = _game.Now;
        // -1 means not seen yet, so each time is stored once, at the first sample where the star
        // is enabled.
        var first = -1.0;
        var second = -1.0;
        var routine = _screen.StartCoroutine(level.PlayStarChange(change));
        _game.Host.RunUntil(() =>
        {
            if (first < 0 && level.starsValidatedImage[0].enabled) first = _game.Now - start;
            if (second < 0 && level.starsValidatedImage[2].enabled) second = _game.Now - start;
            return !routine.IsRunning;
        }, 10);
        // A wait of one duration, then star 0; three durations later star 2; three more before the end.
        Assert.InRange(first, 0.49, 0.55);
        // With a duration of 0.5 s, star 0 is due at 0.5 s, star 2 at 0.5 + 1.5 = 2.0 s and the
        // end at 2.0 + 1.5 = 3.5 s.
        Assert.InRange(second, 1.99, 2.05);
        Assert.InRange(_game.Now - start, 3.49, 3.56);
        // The colours are compared only after three more seconds, so a fade still running when the
        // coroutine ends has time to finish.
        _game.Host.RunFor(3);
        Assert.Equal(1, level.starsValidatedImage[0].color.a, 3);
        Assert.Equal(0, level.starsImage[0].color.a, 3);
        Assert.Equal(1, level.starsValidatedImage[2].color.a, 3);
        // Star 1 was won before: untouched, still shown as won only.
        Assert.True(level.starsValidatedImage[1].enabled);
        Assert.False(level.starsImage[1].enabled);
        Assert.False(level.starsValidatedImage[3].enabled);
    }

    /// <summary>
    /// The same width with two heights gives a 16:9 and a 4:3 canvas, so the cards are checked in
    /// two proportions.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1920, 1440)]
    public void Each_world_card_keeps_its_lock_inside_and_its_counter_clear_of_the_levels_and_of_the_sky_s_suns(float width, float height)
    {
        // The frame after the resize comes before any rectangle is read, otherwise the boxes could
        // still belong to the former canvas size.
        _game.Runtime.ApplyCanvasSize(new System.Numerics.Vector2(width, height));
        _game.Host.Step();
        var shapesSeen = 0;
        for (var w = 0; w < _screen.worlds.Count; w++)
        {
            var world = _screen.worlds[w];
            var card = world.gameObject.rectTransform!.worldRect;
            // The box measured is the counter's parent, not the text inside it, so the whole badge
            // has to stay clear.
            var counter = world.totalStarCountText!.gameObject.Parent!.rectTransform!.worldRect;
            // Three boxes per level, each with a name that goes into the failure message: the
            // level picture, its marker and its row of stars.
            var levels = world.levels.SelectMany(l => new[]
            {
                ($"level {l.gameObject.name}", l.AccessibleImage!.rectTransform.worldRect),
                ($"marker of {l.gameObject.name}", l.mark!.rectTransform.worldRect),
                ($"stars of {l.gameObject.name}", l.starsParent!.rectTransform!.worldRect),
            }).ToList();
            Assert.True(SkyShapes.Inside(counter, card, 8), $"world {w}: the counter leaves the card");
            foreach (var (name, r) in levels) Assert.False(SkyShapes.Overlap(counter, r), $"world {w}: the counter covers the {name}");
            // OfType drops null images, so a world without one of the two locks is checked on the
            // other alone.
            foreach (var lockImage in new[] { world.lockImage, world.unLockImage }.OfType<Image>())
            {
                var r = lockImage.rectTransform.worldRect;
                Assert.True(SkyShapes.Inside(r, card, 8), $"world {w}: the {lockImage.name} sits on the card's rim: {r} in {card}");
                Assert.True(r.width >= 88 && r.height >= 88, $"world {w}: the {lockImage.name} is too small for a finger");
                foreach (var (name, level) in levels) Assert.False(SkyShapes.Overlap(r, level), $"world {w}: the {lockImage.name} covers the {name}");
            }
            // Inactive children are searched too, and Single fails if a card has no sky or more
            // than one.
            var sky = world.gameObject.GetComponentsInChildren<Image>(true).Single(i => i.name == "Sky").rectTransform.worldRect;
            var shapes = SkyShapes.On(WorldScreenLayout.SceneryPrefix[w], sky);
            shapesSeen += shapes.Count;
            foreach (var (what, box) in shapes) Assert.False(SkyShapes.Overlap(counter, box), $"the {what} shows under the counter of world {w}");
        }
        // The forest's sun, the sky's sun, the space planets and ring: the check above looked at real shapes.
        Assert.True(shapesSeen >= 5, $"{shapesSeen} sky shapes found");
    }
}
