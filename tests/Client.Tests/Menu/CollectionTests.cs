using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Activities;
using Pimbarello.Game.Evaluation;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Client.Tests.Menu;

/// <summary>
/// The collection on the main screen against the real account server, for children whose records come from the
/// results they posted, with the game's own card and object bundles: which cards are bright, the big card, the
/// replay of a level from it, and the objects won in the reading challenges.
/// </summary>
public sealed class CollectionTests : IClassFixture<RealServer>
{
    private static readonly Color Grey = new(0.2745098f, 0.2745098f, 0.2745098f, 1);
    private readonly RealServer _server;

    public CollectionTests(RealServer server)
    {
        _server = server;
        if (!File.Exists(Path.Combine(server.BundlesFolder, "images.bundle"))) MenuGame.PutBundles(server, "images", "sounds");
    }

    /// <summary>One level result as the persist action posts it; a number of right answers per exercise, null when not played.</summary>
    private static string LevelJson(int world, int level, params int?[] good) => new ExerciceResults
    {
        appVersion = "2.3.1",
        sessionId = Guid.NewGuid().ToString(),
        worldIdx = world,
        levelIdx = level,
        currentExercise = 4,
        exo1Done = good.ElementAtOrDefault(0) != null,
        exo2Done = good.ElementAtOrDefault(1) != null,
        exo3Done = good.ElementAtOrDefault(2) != null,
        exo4Done = good.ElementAtOrDefault(3) != null,
        exercice1Good = good.ElementAtOrDefault(0) ?? 0,
        exercice2Good = good.ElementAtOrDefault(1) ?? 0,
        exercice3Good = good.ElementAtOrDefault(2) ?? 0,
        exercice4Good = good.ElementAtOrDefault(3) ?? 0,
    }.ToJson();

    /// <summary>
    /// A signed-in menu on the main screen for a new child who took the first reading challenge and played the
    /// first level once: exercises 1 and 3 won, exercise 2 lost, exercise 4 not played.
    /// </summary>
    private MenuGame ChildWhoPlayedTheFirstLevel(string name)
    {
        var game = new MenuGame(_server.Address);
        game.UntilPanel(Panels.Kids);
        game.Click(MenuGame.Find(game.Welcome.EmailsInputPopup!.gameObject, "CancelButton"));
        game.Client.Bind();
        var accounts = AccountManager.Instance;
        Assert.Equal("", game.Client.Flow(f => accounts.CreateNewStudent(name, new StudentPersonnalInfo { avatar = KidAvatar.Olivia }, null, f)));
        var student = accounts.Account!.students.Last(s => s.name == name);
        var progression = ProgressionManager.Instance;
        Assert.Equal("", game.Client.Flow(f => progression.GetStudentDatas(student.id!, f)));
        progression.HaveSeenIntro = true;
        Assert.Equal("", game.Client.Flow(f => progression.SyncTest(ProgressionSyncTests.FirstTestJson(progression.currentStudentData!), f)));
        Assert.Equal("", game.Client.Flow(f => progression.SyncProgression(LevelJson(0, 0, 3, 0, 3, null), f)));
        progression.ResetPlayerProgressionChange();
        // The game's real pictures and sounds, as a child's machine has them.
        AssetBundleManager.Instance.LoadLocalBundles();
        game.Welcome.ActivateScreen(Panels.Main);
        if (game.Welcome.IsRegisterAccountOpen) game.Welcome.OnRegisterAccountNOk();
        game.Host.Step();
        return game;
    }

    private static CollectionManager OpenCollection(MenuGame game)
    {
        game.ClickNamed(game.Panel(Panels.Main), "CollectionButton");
        var main = game.Screen<MainScreen>(Panels.Main);
        Assert.True(main.leaderboard!.activeSelf, "the collection button opens the collection");
        game.Host.Step();
        var collection = main.leaderboard.GetComponent<CollectionManager>()!;
        // The pictures are decoded on workers and shown on the frame after.
        game.Until(() => collection.PicturesPending == 0, "the collection's pictures");
        return collection;
    }

    private static CollectionCard Card(CollectionManager c, int world, int level) =>
        MenuGame.Find(c.Worlds[world], CollectionManager.CARDS_CONTAINER).Children[level].GetComponent<CollectionCard>()!;

    [Fact]
    public void Pictures_decoded_on_workers_land_on_their_cards_and_a_collection_opened_again_shows_them_on_its_first_frame()
    {
        using var game = ChildWhoPlayedTheFirstLevel("Inès");
        game.ClickNamed(game.Panel(Panels.Main), "CollectionButton");
        var collection = game.Screen<MainScreen>(Panels.Main).leaderboard!.GetComponent<CollectionManager>()!;
        // The frame that opens it only asks for them: seventy pictures are not decoded in the microseconds that follow.
        Assert.True(collection.PicturesPending > 0, "the pictures are decoded on workers");
        game.Until(() => collection.PicturesPending == 0, "the collection's pictures");
        var cards = Enumerable.Range(0, 6).SelectMany(w => Enumerable.Range(0, w == 5 ? 7 : 6).Select(l => (w, l))).ToList();
        foreach (var (w, l) in cards)
        {
            var picture = Card(collection, w, l).picture!;
            Assert.True(picture.enabled, $"card {w}.{l} is shown");
            Assert.Same(CardCollectionAsset.Shipped().GetCardSprite(w, l), picture.sprite);
        }

        game.Host.PressKey(Key.Escape);
        game.Host.Step();
        Assert.False(collection.gameObject.activeSelf);
        game.ClickNamed(game.Panel(Panels.Main), "CollectionButton");
        // Decoded the first time: no picture waits, none is blank for a frame.
        Assert.Equal(0, collection.PicturesPending);
        foreach (var (w, l) in cards)
        {
            var picture = Card(collection, w, l).picture!;
            Assert.True(picture.enabled, $"card {w}.{l} is shown at once");
            Assert.Same(CardCollectionAsset.Shipped().GetCardSprite(w, l), picture.sprite);
        }
    }

    [Fact]
    public void Only_played_levels_have_bright_cards_every_world_gets_all_its_cards_and_each_grid_is_as_tall_as_its_rows()
    {
        using var game = ChildWhoPlayedTheFirstLevel("Jade");
        var record = ProgressionManager.Instance.currentStudentData!.progression!;
        Assert.Equal(LevelState.Played, record.worlds[0].levels[0].state);
        Assert.Equal(LevelState.Unlocked, record.worlds[0].levels[1].state);
        Assert.Equal(LevelState.LockedByWorld, record.worlds[1].levels[0].state);

        var collection = OpenCollection(game);
        Assert.Equal("Collection de Cartes", collection.topPanelText!.text);
        Assert.Equal("Mes objets", collection.topPanelButtonText!.text);
        Assert.True(collection.cardsPanel!.activeSelf);
        Assert.False(collection.objectsPanel!.activeSelf);

        // Each world's grid was made with one card; the others are added: six a world, seven in space.
        int[] counts = [6, 6, 6, 6, 6, 7];
        for (var w = 0; w < 6; w++)
        {
            var container = MenuGame.Find(collection.Worlds[w], CollectionManager.CARDS_CONTAINER);
            Assert.Equal(counts[w], container.Children.Count);
            for (var l = 0; l < counts[w]; l++)
            {
                var card = container.Children[l].GetComponent<CollectionCard>()!;
                Assert.Same(CardCollectionAsset.Shipped().GetCardSprite(w, l), card.picture!.sprite);
                Assert.NotNull(card.picture.sprite);
                Assert.Equal(w == 0 && l == 0 ? Color.white : Grey, card.picture.color);
            }
            // Six cards a row, 146 units a row, one row more: 292 for six cards as for seven.
            Assert.Equal(292, container.rectTransform!.sizeDelta.Y, 3);
        }
        Assert.Equal("1 / 6", collection.worldCounters[0].text);
        Assert.Equal("0 / 7", collection.worldCounters[5].text);
        // The small stars of the played card: exercises 1 and 3 won.
        var played = Card(collection, 0, 0);
        Assert.Equal([true, false, true, false], played.stars.Select(s => s.sprite == collection.Exo1StarUnlockedSprite).ToArray());
        Assert.All(Card(collection, 0, 1).stars, s => Assert.False(s.gameObject.activeSelf));

        // A grey card, playable but never played, and one of a closed world: a press opens nothing.
        game.Click(Card(collection, 0, 1).gameObject);
        game.Click(Card(collection, 1, 0).gameObject);
        Assert.False(collection.IsBigCardOpen);
        Assert.False(collection.source!.isPlaying);
        game.Click(played.gameObject);
        Assert.True(collection.IsBigCardOpen);
    }

    [Fact]
    public void A_played_card_opens_large_with_its_sound_its_world_and_level_and_a_result_for_each_exercise()
    {
        using var game = ChildWhoPlayedTheFirstLevel("Hugo");
        var collection = OpenCollection(game);
        var level = ProgressionManager.Instance.GetWorldData(0)!.levels[0];
        var sound = PhonemeManager.Instance.GetPhonemeDataStruct(level.phoneme!);

        game.Click(Card(collection, 0, 0).gameObject);
        Assert.True(collection.CardAnimator!.GetBool("open"));
        Assert.True(MenuGame.Find(collection.gameObject, "BigCard").activeInHierarchy);
        // The card's own sound, once, on the collection's player.
        var sfx = CardCollectionAsset.Shipped().GetCardSfx(0, 0);
        Assert.NotNull(sfx);
        Assert.Same(sfx, collection.source!.clip);
        Assert.True(collection.source.isPlaying);
        Assert.False(collection.source.loop);

        Assert.Same(CardCollectionAsset.Shipped().GetCardSprite(0, 0), collection.BigCard!.sprite);
        Assert.Equal("L’écureuil", collection.BigCardName!.text);
        Assert.Equal(sound.phoneme, collection.PhonemeLabel!.text);
        Assert.Equal("La forêt - Niveau 1", collection.WorldLabel!.text);
        Assert.Equal(sound, collection.selectedData);
        Assert.Equal((0, 0), (collection.worldIndex, collection.levelIndex));
        // The hand gesture of the sound, from the game's gestures bundle.
        Assert.True(collection.KavriSprite!.gameObject.activeInHierarchy);
        Assert.Equal(sound.id.ToString(System.Globalization.CultureInfo.InvariantCulture), collection.KavriSprite.sprite!.name);
        Assert.NotNull(collection.KavriSprite.sprite.texture);
        Assert.Equal(collection.bubbleBesideGesture, collection.phonemeBubble!.anchoredPosition);

        // Exercises 1 and 3 won, 2 and 4 not: win, lose, win, lose, and not the whole level.
        Assert.Same(collection.Exo1SpriteWin, collection.Exo1Image!.sprite);
        Assert.Same(collection.Exo2SpriteLose, collection.Exo2Image!.sprite);
        Assert.Same(collection.Exo3SpriteWin, collection.Exo3Image!.sprite);
        Assert.Same(collection.Exo4SpriteLose, collection.Exo4Image!.sprite);
        Assert.Same(collection.AllExoSpriteLose, collection.AllExoImage!.sprite);
        Assert.NotSame(collection.Exo1SpriteWin, collection.Exo1SpriteLose);
        Sprite?[] stars = [collection.Exo1StarUnlockedSprite, collection.Exo2StarLockedSprite, collection.Exo3StarUnlockedSprite, collection.Exo4StarLockedSprite];
        Assert.Equal(stars, collection.ExoStarImages.Select(s => s.sprite).ToArray());
        Assert.All(collection.ExoStarImages, s => Assert.Equal(Color.white, s.color));

        // Back (the shared button, as Esc) closes the big card first, then the collection.
        Assert.True(game.Welcome.backBtn!.activeSelf);
        game.Click(game.Welcome.backBtn);
        Assert.False(collection.IsBigCardOpen);
        Assert.True(collection.gameObject.activeSelf);
        game.Host.PressKey(Key.Escape);
        game.Host.Step();
        Assert.False(collection.gameObject.activeSelf);
        Assert.False(game.Welcome.backBtn.activeSelf);
        Assert.Equal(Panels.Main, game.Welcome.currentMenu);
    }

    [Fact]
    public void The_gesture_picture_of_the_sound_shows_on_the_big_card_and_a_sound_without_one_hides_it()
    {
        using var game = ChildWhoPlayedTheFirstLevel("Inès");
        var collection = OpenCollection(game);
        var id = ProgressionManager.Instance.GetWorldData(0)!.levels[0].phoneme!.id;
        var picture = new Sprite(new Texture2D(id.ToString(System.Globalization.CultureInfo.InvariantCulture), 4, 4, new byte[64]));

        // Only a picture for another sound, and a placeholder: the placeholder is never shown.
        collection.kavri.sprites.Clear();
        collection.kavri.sprites.Add(new Sprite(new Texture2D((id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 4, 4, new byte[64])));
        collection.kavri.placeholder = new Sprite(new Texture2D("placeholder", 4, 4, new byte[64]));
        game.Click(Card(collection, 0, 0).gameObject);
        Assert.False(collection.KavriSprite!.gameObject.activeSelf);
        Assert.Equal(collection.bubbleAlone, collection.phonemeBubble!.anchoredPosition);

        game.Click(MenuGame.Find(collection.gameObject, "CloseCardButton"));
        Assert.False(collection.IsBigCardOpen);
        collection.kavri.sprites.Add(picture);
        game.Click(Card(collection, 0, 0).gameObject);
        Assert.True(collection.KavriSprite.gameObject.activeInHierarchy);
        Assert.Same(picture, collection.KavriSprite.sprite);
        Assert.Equal(collection.bubbleBesideGesture, collection.phonemeBubble.anchoredPosition);
    }

    [Theory]
    [InlineData("Exo3Button", (int)ExerciseId.Exercise3)]
    [InlineData("AllExoButton", (int)ExerciseId.All)]
    public void Replaying_from_the_big_card_sets_the_level_its_sound_and_programme_hides_the_collection_and_loads_the_level_a_second_later(string button, int programme)
    {
        using var game = ChildWhoPlayedTheFirstLevel("Zoé" + programme);
        var collection = OpenCollection(game);
        var sound = PhonemeManager.Instance.GetPhonemeDataStruct(ProgressionManager.Instance.GetWorldData(0)!.levels[0].phoneme!);
        // Something else was being played before: the replay must not keep it.
        GlobalGameState.Programme = 1;
        GlobalGameState.CurrentWorldIndex = 3;
        GlobalGameState.SelectedPhoneme = new PhonemeDataStruct(999, "zz", "zz");
        GameInfo.idPhonetic = 999;
        game.Click(Card(collection, 0, 0).gameObject);

        game.ClickNamed(collection.gameObject, button);
        Assert.Equal(programme, GlobalGameState.Programme);
        Assert.Equal(sound, GlobalGameState.SelectedPhoneme);
        Assert.Equal((0, 0), (GlobalGameState.CurrentWorldIndex, GlobalGameState.CurrentLevelIndex));
        Assert.False(collection.gameObject.activeSelf, "the collection is hidden at once");
        Assert.True(game.Welcome.IsLoadingShown);
        Assert.Equal("Chargement...\nVeuillez patienter", game.Welcome.loadingText!.text);
        Assert.Equal(50, game.Welcome.loadingText.fontSize);

        // A second on the loading panel, then the level's sound becomes the phoneme and the level opens.
        game.Host.RunFor(0.5f);
        Assert.Equal(SceneLoader.WELCOME, game.Host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(999, GameInfo.idPhonetic);
        game.Until(() => game.Host.Runtime.Scenes.ActiveSceneName == "Level_00", "the level scene");
        Assert.Equal(sound.id, GameInfo.idPhonetic);
        Assert.Equal(programme, GlobalGameState.Programme);

        // In the level, the searches of the other exercises are passed over: the first exercise is the one chosen.
        Assert.Equal(programme == (int)ExerciseId.All ? ExerciseId.Exercise1 : (ExerciseId)programme, FirstExerciseOfTheLevel(game));
    }

    /// <summary>Starts the level and taps the objects of each search until the level's first exercise begins.</summary>
    private static ExerciseId FirstExerciseOfTheLevel(MenuGame game)
    {
        var host = game.Host;
        game.Client.Bind();
        var manager = GameObject.FindWithTag(LevelManager.LEVEL_TAG)!.GetComponent<LevelManager>()!;
        var o = GameObject.FindWithTag(LevelManager.GAME_CONTROLLER_TAG)!.GetComponent<Game.Session.LevelOrchestrator>()!;
        var intro = GameObject.FindWithTag(LevelManager.INTRO_BUTTON_TAG)!.GetComponent<Button>()!;
        Assert.True(host.RunUntil(() => intro.interactable, 30), "the start button waits for the introduction, not forever");
        host.Click(intro);
        for (var guard = 0; guard < 100_000; guard++)
        {
            if (o.CurrentAction is StartExerciceAction exercise) return exercise.Exercice;
            if (manager.currentScenarioKey is { type: ScenarioKeyType.PickItem, init: true, done: false } key && o.CurrentAction == null
                && !manager.GetComponent<ItemPickerManager>()!.potionFound)
            {
                // The wrong objects first, then the one that holds the potion.
                var items = manager.CurrentScene.interactables.Where(i => (int)i.group == key.group).Select(i => manager.idMap![i.id])
                    .OrderBy(i => i.GetComponent<ItemTokem>() != null).ToList();
                host.RunFor(0.5f);
                foreach (var item in items)
                {
                    host.Click(Camera.main!.WorldToCanvasPoint(item.transform.position));
                    host.RunFor(0.4f);
                }
                continue;
            }
            host.Step();
        }
        throw new Xunit.Sdk.XunitException("the level never started an exercise");
    }

    [Fact]
    public void The_objects_page_shows_the_first_challenge_s_objects_bright_and_the_others_dark_one_challenge_at_a_time()
    {
        using var game = ChildWhoPlayedTheFirstLevel("Adam");
        Assert.Equal([true, false, false, false], ProgressionManager.Instance.currentStudentData!.progression!.evaluations.completed);
        var collection = OpenCollection(game);
        game.ClickNamed(collection.gameObject, "SwitchButton");
        Assert.Equal("Collection d'Objets", collection.topPanelText!.text);
        Assert.Equal("Mes cartes", collection.topPanelButtonText!.text);
        Assert.Same(collection.topPanelObjectsSprite, collection.topPanelIcon!.sprite);
        Assert.True(collection.objectsPanel!.activeSelf);
        Assert.False(collection.cardsPanel!.activeSelf);

        var objects = ObjectCollection.Default.evaluations;
        Assert.Equal(4, collection.EvalPanels.Count);
        for (var p = 0; p < 4; p++)
        {
            var tiles = collection.ObjectImageParents[p].Children;
            Assert.Equal(objects[p].objects.Length, tiles.Count);
            for (var i = 0; i < tiles.Count; i++)
            {
                var picture = tiles[i].GetComponentsInChildren<Image>(true)[1];
                Assert.NotNull(picture.sprite);
                Assert.Same(objects[p].objects[i].sprite, picture.sprite);
                Assert.Equal(p == 0 ? collection.EnabledColor : collection.DisabledColor, picture.color);
            }
            Assert.Equal(p != 0, collection.EvalHints[p].activeSelf);
        }
        Assert.NotEqual(collection.EnabledColor, collection.DisabledColor);

        // One challenge at a time; the arrows stop at both ends.
        Assert.Equal(0, collection.EvalId);
        Assert.True(collection.EvalPanels[0].activeSelf);
        Assert.False(collection.previousEvalButtonGO!.activeSelf);
        Assert.True(collection.NextEvalButtonGO!.activeSelf);
        // A won object says its sentence again.
        game.Click(collection.ObjectImageParents[0].Children[1]);
        Assert.Equal(objects[0].objects[1].sound, collection.source!.clip!.name);
        for (var p = 1; p < 4; p++)
        {
            game.Click(collection.NextEvalButtonGO);
            Assert.Equal(p, collection.EvalId);
            Assert.Equal([false, p == 1, p == 2, p == 3], collection.EvalPanels.Select(e => e.activeSelf).ToArray());
        }
        Assert.False(collection.NextEvalButtonGO.activeSelf);
        Assert.True(collection.previousEvalButtonGO.activeSelf);
        collection.ChangeObjectPanel(4);
        Assert.Equal(3, collection.EvalId);
        // A dark object says nothing.
        collection.source.Stop();
        game.Click(collection.ObjectImageParents[3].Children[0]);
        Assert.False(collection.source.isPlaying);
        game.Click(collection.previousEvalButtonGO);
        Assert.Equal(2, collection.EvalId);

        // Shown again, the collection starts on the cards, its objects made once more and not added twice.
        game.Click(game.Welcome.backBtn!);
        game.ClickNamed(game.Panel(Panels.Main), "CollectionButton");
        game.Host.Step();
        Assert.Equal(CollectionViewState.Cards, collection.state);
        Assert.True(collection.cardsPanel.activeSelf);
        Assert.Equal(objects[0].objects.Length, collection.ObjectImageParents[0].Children.Count);
        Assert.Equal(objects.Sum(e => e.objects.Length), collection.collectionObjects.Count);
    }
}
