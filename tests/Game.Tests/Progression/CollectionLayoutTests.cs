/*
 * Exercises the collection panel as a child would meet it: grid heights, cards and stars, button
 * sizes, board placement, labels and exercise starts. Each test gets its own game from the
 * constructor and releases it in Dispose. Tests that need a child's record put it in the
 * progression and account singletons before building the panel, then activate the panel and step
 * the host so that it draws. The selected student and the current progression data are separate
 * settings, and one test deliberately makes them disagree.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Tests.Progression;

/// <summary>The collection panel built alone on the headless host: its grids, and what it does with and without a child.</summary>
public sealed class CollectionLayoutTests : IDisposable
{
    private readonly TestGame _game = new(audio: new RecordingAudio());

    public CollectionLayoutTests()
    {
        GameScenes.RegisterAll(_game.Runtime);
        // The value is discarded; the getter is read only for what reaching the instance sets up.
        _ = Sounds.Instance;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Builds the panel on a canvas-filling root and runs one frame, so layout has happened before
    /// a test reads it. Callers that check drawn cards activate the panel themselves afterwards.
    /// </summary>
    private CollectionManager Collection()
    {
        var canvas = Ui.Canvas("C");
        var root = GameObject.CreateUI("Collection", canvas);
        root.rectTransform!.Stretch();
        var collection = CollectionLayout.Build(root);
        _game.Host.Step();
        return collection;
    }

    /// <summary>
    /// Looks only at the world's direct children and throws instead of returning null, so a missing
    /// or renamed container fails with the world's number.
    /// </summary>
    private static GameObject Grid(CollectionManager c, int world)
    {
        foreach (var child in c.Worlds[world].Children)
            if (child.name == CollectionManager.CARDS_CONTAINER) return child;
        throw new InvalidOperationException("no card grid in world " + world);
    }

    /// <summary>
    /// The height is 146 for each of children / 6 + 1 rows, in whole division. Five cards give 1
    /// row (146), but exactly six already give 2 (292) and twelve give 3 (438), so a full last row
    /// is followed by an empty one.
    /// </summary>
    [Theory]
    [InlineData(1, 146)]
    [InlineData(5, 146)]
    [InlineData(6, 292)]
    [InlineData(7, 292)]
    [InlineData(12, 438)]
    [InlineData(13, 438)]
    public void A_card_grid_is_one_row_taller_than_its_full_rows_of_six(int children, float height)
    {
        var grid = GameObject.CreateUI("Cards", Ui.Canvas("C"));
        grid.rectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(586, 10), Vector2.Zero);
        // The cards exist before the handler is added, so its first frame counts them all. The
        // starting height of 10 must be replaced while the width of 586 is kept.
        for (var i = 0; i < children; i++) GameObject.CreateUI("Card" + i, grid);
        grid.AddComponent<CardCollectionHeightHandler>();
        _game.Host.Step();
        Assert.Equal(new Vector2(586, height), grid.rectTransform.sizeDelta);
    }

    [Fact]
    public void With_no_child_selected_the_cards_are_not_drawn_and_each_world_keeps_its_one_card()
    {
        // The record of a child who was chosen before, but nobody is chosen now.
        ProgressionManager.Instance.currentStudentData = Record();
        // The record stays in the progression data, so only the missing selection can keep the
        // cards from being drawn.
        AccountManager.Instance.SelectedStudent = null;
        var collection = Collection();
        collection.gameObject.SetActive(true);
        _game.Host.Step();
        Assert.Equal(CollectionViewState.Cards, collection.state);
        for (var w = 0; w < 6; w++)
        {
            var grid = Grid(collection, w);
            Assert.Single(grid.Children);
            Assert.Null(grid.Children[0].GetComponent<CollectionCard>()!.picture!.sprite);
            // Drawn at its creation with its one card: a single row.
            Assert.Equal(146, grid.rectTransform!.sizeDelta.Y);
        }
        Assert.Equal("", collection.worldCounters[0].text);
        // The objects do not need a child: they are all there, none won.
        Assert.All(collection.collectionObjects, o => Assert.Equal(collection.DisabledColor, o.GetComponentsInChildren<Image>(true)[1].color));
        // Assert.All passes on an empty list, so this makes the colour check above mean something.
        Assert.NotEmpty(collection.collectionObjects);
    }

    /// <summary>Six worlds of levels, all closed but the first level, played with every star.</summary>
    private static StudentData Record()
    {
        var worlds = new List<WorldData>();
        for (var w = 0; w < 6; w++)
        {
            var world = new WorldData { worldIdx = w, available = w == 0 };
            // The last world has seven levels and the others six, 37 in all. Stars are set on
            // every level, locked ones included. With fewer than ten levels per world, the id 10 *
            // w + l + 1 is unique: 1 for the first level, 57 for the last.
            for (var l = 0; l < (w == 5 ? 7 : 6); l++)
                world.levels.Add(new LevelData
                {
                    worldIdx = w, levelIdx = l, state = w == 0 && l == 0 ? LevelState.Played : LevelState.Locked,
                    phoneme = new PhonemeData { id = 10 * w + l + 1, phoneme = "a" }, stars = [true, true, true, true],
                });
            worlds.Add(world);
        }
        return new StudentData { id = "s1", name = "Lou", progression = new PlayerProgressionData { worlds = worlds } };
    }

    [Fact]
    public void A_grey_card_dims_the_big_card_s_stars_and_a_card_opened_after_it_shows_them_whole()
    {
        var student = Record();
        ProgressionManager.Instance.currentStudentData = student;
        AccountManager.Instance.SelectedStudent = student;
        var collection = Collection();
        // The tint is set after the build and before activation, so the change checked next comes
        // from drawing the cards. Red, green and blue must survive while alpha drops from 1 to
        // 0.5.
        foreach (var star in collection.ExoStarImages) star.color = new Color(1, 0.5f, 0, 1);
        collection.gameObject.SetActive(true);
        _game.Host.Step();
        Assert.All(collection.ExoStarImages, s => Assert.Equal(new Color(1, 0.5f, 0, 0.5f), s.color));

        collection.OpenCard(0, 0);
        // Opening a card must reset the whole colour to white, not just the alpha, or the dimming
        // left by the locked cards would show on a level that was won.
        Assert.All(collection.ExoStarImages, s => Assert.Equal(Color.white, s.color));
        // All four stars of this level are true, which selects the winning picture.
        Assert.Same(collection.AllExoSpriteWin, collection.AllExoImage!.sprite);
        Assert.Equal("a", collection.PhonemeLabel!.text);
    }

    [Fact]
    public void Every_button_of_the_collection_is_big_enough_for_a_finger()
    {
        ProgressionManager.Instance.currentStudentData = Record();
        AccountManager.Instance.SelectedStudent = ProgressionManager.Instance.currentStudentData;
        var collection = Collection();
        collection.gameObject.SetActive(true);
        collection.OpenCard(0, 0);
        _game.Host.Step();
        var buttons = collection.gameObject.GetComponentsInChildren<Button>(true);
        // At least 46 buttons must be found, inactive ones included, so the size check below
        // cannot pass on a half-built panel.
        Assert.True(buttons.Count > 37 + 8, "the cards, the big card's buttons and the arrows");
        Assert.All(buttons, b => Assert.True(b.rectTransform.rect.width >= 88 && b.rectTransform.rect.height >= 88,
            b.name + " is " + b.rectTransform.rect.width + " × " + b.rectTransform.rect.height));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1920, 1440)]
    public void Each_world_s_cards_stand_in_one_row_inside_its_board_and_no_sun_shows_through(float width, float height)
    {
        // The canvas size is applied before the panel is built, so the layout is made for the wide
        // or the 4:3 screen under test.
        _game.Runtime.ApplyCanvasSize(new Vector2(width, height));
        var student = Record();
        ProgressionManager.Instance.currentStudentData = student;
        AccountManager.Instance.SelectedStudent = student;
        var collection = Collection();
        collection.gameObject.SetActive(true);
        _game.Host.Step();
        _game.Host.Step();
        var boards = collection.Worlds.Select(b => b.rectTransform!.worldRect).ToList();
        var shapesSeen = 0;
        for (var w = 0; w < 6; w++)
        {
            var board = boards[w];
            Assert.True(board.x >= 0 && board.xMax <= width && board.y >= 0 && board.yMax <= height, $"board {w} leaves the screen: {board}");
            // Comparing each board only with those before it covers every pair once.
            for (var o = 0; o < w; o++) Assert.False(SkyShapes.Overlap(board, boards[o]), $"boards {o} and {w} overlap");
            var cards = Grid(collection, w).Children.Select(c => c.rectTransform!.worldRect).ToList();
            Assert.Equal(w == 5 ? 7 : 6, cards.Count);
            foreach (var (card, i) in cards.Select((c, i) => (c, i)))
            {
                // Inside the board's rim, and on the first row like the others.
                Assert.True(SkyShapes.Inside(card, board, 6), $"world {w} card {i} at {card} leaves its board {board}");
                // Tops are compared to one decimal place. In the last world this holds the seventh
                // card to the same row as the other six.
                Assert.Equal(cards[0].y, card.y, 1);
                if (i > 0) Assert.False(SkyShapes.Overlap(card, cards[i - 1]), $"world {w}: cards {i - 1} and {i} overlap");
            }
            var images = collection.Worlds[w].GetComponentsInChildren<Image>(true);
            // The window is the parent of the sky picture. The picture's own rectangle is used
            // further down to place the sky shapes, because the window may show only a part of it.
            var window = images.Single(i => i.name == "Sky").gameObject.Parent!.rectTransform!.worldRect;
            var counter = collection.worldCounters[w].gameObject.Parent!.rectTransform!.worldRect;
            Assert.True(SkyShapes.Inside(counter, board, 6), $"world {w}: the counter leaves its board");
            var shapes = SkyShapes.On(WorldScreenLayout.SceneryPrefix[w], images.Single(i => i.name == "Sky").rectTransform.worldRect);
            shapesSeen += shapes.Count;
            // The sky is seen only through its window, and the counter sits outside it, on the board's own colour.
            Assert.False(SkyShapes.Overlap(counter, window), $"world {w}: the counter stands on the sky");
            foreach (var (what, box) in shapes)
                Assert.False(SkyShapes.Overlap(window, box), $"the {what} shows in board {w}, where the cards and the counter would cut it into pieces");
        }
        // Without a minimum total, the overlap check would pass unnoticed if no shapes were found
        // for any world.
        Assert.True(shapesSeen >= 5, $"{shapesSeen} sky shapes found");
    }

    /// <summary>
    /// Both arguments count from zero and only the level is shown as a number, one higher: world 5,
    /// level 6 reads as level 7 of the last world.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "La forêt - Niveau 1")]
    [InlineData(2, 0, "La caverne - Niveau 1")]
    [InlineData(5, 6, "L’espace - Niveau 7")]
    public void The_big_card_names_the_world_then_the_level_counted_from_one(int world, int level, string label) =>
        Assert.Equal(label, CollectionManager.WorldLevelLabel(world, level));

    [Fact]
    public void An_exercise_name_that_is_not_one_starts_nothing()
    {
        var collection = Collection();
        // A known starting value shows that neither call changes the programme. The log is checked
        // for the second name only.
        GlobalGameState.Programme = 1;
        collection.StartExercise("Exercise9");
        collection.StartExercise("Exo1");
        Assert.Equal(1, GlobalGameState.Programme);
        Assert.Contains(_game.Logs.Messages, m => m.Contains("StartExercise: no exercise named Exo1", StringComparison.Ordinal));
    }
}
