/*
 * Builds the collection panel's objects in code and hands them to a CollectionManager, which fills
 * them from the pupil's record once the panel is shown. Build runs the page builders in turn: the
 * star sprites must be set before the cards page, whose cards copy one, and ready is set last. The
 * builders leave pictures, counters and the card and object presses to the manager, and give it
 * templates for making further cards and objects. The lists filled here are matched by index
 * there, so the loops must keep world and challenge order. Positions are fixed numbers, with y
 * growing downward from the top.
 */
using System.Globalization;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Session;
using Pimbarello.Protocol;

namespace Pimbarello.Game.Progression;

/// <summary>
/// The collection's layout, inside the main screen's collection panel: the menus' landscape, the title and the
/// page switch at the top; the cards page (six world boards, each with its scenery and a grid of cards); the
/// objects page (one board per reading challenge, turned with two arrows); and the big card over everything.
/// </summary>
public static class CollectionLayout
{
    /// <summary>
    /// Space between two columns of boards; the space between the two rows is the 16 written out in
    /// BuildCardsPage.
    /// </summary>
    public const float BOARD_GAP = 12;
    /// <summary>
    /// Height of the strip holding a world's name and counter. The sky window and the card row both
    /// start right below it, so changing it moves them together.
    /// </summary>
    public const float BOARD_HEADER = 56;
    /// <summary>
    /// Used by RowWidth, the grid's cells and the card's own frame, so a change here also widens
    /// the boards.
    /// </summary>
    public const float CARD_WIDTH = 90;
    public const float CARD_HEIGHT = 130;
    /// <summary>Between two cards of a row, and from the outer cards to the board's sides.</summary>
    public const float CARD_GAP = 6;
    /// <summary>
    /// Margin on each side of a row, counted twice in ColumnWidths. Seven cards take 7 * 90 + 6 * 6
    /// = 666, so their column is 686 wide.
    /// </summary>
    public const float GRID_INSET = 10;
    /// <summary>The share of a level sky's height, from its top, that holds its sun and planets.</summary>
    public const float SKY_CUT = 0.4f;

    /// <summary>
    /// A world's cards stand in one row, as a child reads the levels along the map: a board is as wide as its
    /// row needs, and the boards of a column share the widest one, so the space board's seven cards fit where
    /// six did.
    /// </summary>
    public static float RowWidth(int cards) => cards * CARD_WIDTH + (cards - 1) * CARD_GAP;

    /// <summary>
    /// Takes, for each of the three columns, the widest row found in it. Worlds 0 and 3 share
    /// column 0, 1 and 4 column 1, 2 and 5 column 2, the same w % 3 that BuildCardsPage uses to
    /// place the boards; the two must stay in step. With rows of six and seven cards in one column,
    /// 590 and 686, the column gets 686.
    /// </summary>
    public static float[] ColumnWidths()
    {
        var widths = new float[3];
        var levels = WorldScreenLayout.LEVELS_PER_WORLD;
        for (var w = 0; w < levels.Length; w++)
            widths[w % 3] = MathF.Max(widths[w % 3], RowWidth(levels[w]) + 2 * GRID_INSET);
        return widths;
    }

    /// <summary>The five buttons of the big card and the exercise each one replays.</summary>
    public static readonly (string Button, string Exercise)[] ExerciseButtons =
    [
        ("Exo1Button", nameof(ExerciseId.Exercise1)),
        ("Exo2Button", nameof(ExerciseId.Exercise2)),
        ("Exo3Button", nameof(ExerciseId.Exercise3)),
        ("Exo4Button", nameof(ExerciseId.Exercise4)),
        ("AllExoButton", nameof(ExerciseId.All)),
    ];

    /// <summary>
    /// Meant to run once per root: it adds its component and children without looking for earlier
    /// ones. The root comes back still hidden, and activating it is what makes the manager draw.
    /// </summary>
    public static CollectionManager Build(GameObject root)
    {
        // Built hidden: the manager draws its pages when the panel is shown, not while it is being made.
        root.SetActive(false);
        // Fully transparent but still a raycast target, so a press between the panel's own
        // controls lands here instead of on whatever lies behind the collection.
        var blocker = Ui.Panel(root, "Blocker", Color.white.WithAlpha(0), raycast: true);
        blocker.rectTransform.Stretch();
        Backdrop.Build(root);

        var manager = root.AddComponent<CollectionManager>();
        manager.topPanelCardsSprite = CollectionPictures.Load(CollectionPictures.CARDS);
        manager.topPanelObjectsSprite = CollectionPictures.Load(CollectionPictures.OBJECTS);
        // One locked and one unlocked star serve the four exercises, though the manager keeps a
        // pair for each.
        var locked = FinishPanel.StarSprite("finish_star_locked", Color.Hex("D7D3E8"), Color.Hex("A9A3C4"));
        var unlocked = FinishPanel.StarSprite("finish_star_unlocked", Ui.Sun, Color.Hex("E0A800"));
        // Has to come before BuildCardsPage, which creates cards at once, and BuildBigCard: both
        // read Exo1StarLockedSprite for their stars' first picture.
        manager.Exo1StarLockedSprite = manager.Exo2StarLockedSprite = manager.Exo3StarLockedSprite = manager.Exo4StarLockedSprite = locked;
        manager.Exo1StarUnlockedSprite = manager.Exo2StarUnlockedSprite = manager.Exo3StarUnlockedSprite = manager.Exo4StarUnlockedSprite = unlocked;

        BuildTopBar(root, manager);
        manager.cardsPanel = BuildCardsPage(root, manager);
        manager.objectsPanel = BuildObjectsPage(root, manager);
        BuildBigCard(root, manager);
        // OnEnable draws only when this is set, so it comes after the last builder; set earlier,
        // the manager could draw into pages and lists that are not filled yet.
        manager.ready = true;
        return manager;
    }

    /// <summary>
    /// The title and the button's caption start with the cards page's texts and the icon with no
    /// sprite. ChangeUIState sets the three together whenever the page changes, and OnShown calls
    /// it first.
    /// </summary>
    private static void BuildTopBar(GameObject root, CollectionManager manager)
    {
        var bar = Ui.Panel(root, "TopPanel", Ui.Cream, 60, raycast: true);
        bar.outlineColor = Ui.BoardRim;
        bar.outlineWidth = 8;
        bar.rectTransform.Place(new Vector2(0, 0), new Vector2(40, 24), new Vector2(980, 124), new Vector2(0, 0));
        var icon = GameObject.CreateUI("Icon", bar.gameObject).AddComponent<Image>();
        icon.raycastTarget = false;
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(100, 100), new Vector2(0, 0.5f));
        manager.topPanelIcon = icon;
        var title = Ui.Label(bar.gameObject, "Title", CollectionManager.TITLE_CARDS, 66, Ui.Dusk, TextAnchor.MiddleLeft, bold: true);
        title.wrap = false;
        title.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(800, 110), new Vector2(0, 0.5f));
        manager.topPanelText = title;

        // Left of the quit button, which every menu keeps in the top right corner.
        var change = MenuKit.Action(root, "SwitchButton", CollectionManager.SWITCH_TO_OBJECTS, new Vector2(1, 0), Vector2.Zero, new Vector2(440, 124), Ui.Violet, 56);
        // Replaces the zero offset given to Action. With the pivot on its right edge the button
        // covers 640 to 200 units left of the screen's edge, level with the title bar: both start
        // at 24 and are 124 high.
        change.rectTransform.Place(new Vector2(1, 0), new Vector2(-200, 24), new Vector2(440, 124), new Vector2(1, 0));
        change.onClick.AddListener(manager.OnSwitchStateButtonChange);
        // The true includes inactive objects. The root is hidden during the build, so a search
        // among active children could miss the caption.
        manager.topPanelButtonText = change.GetComponentInChildren<Text>(true);
    }

    // ---- Cards page ----

    private static GameObject BuildCardsPage(GameObject root, CollectionManager manager)
    {
        var page = GameObject.CreateUI("CardsPage", root);
        page.rectTransform!.Stretch();
        // One height for every board, taken from the last world, which has the most cards.
        var boardHeight = BOARD_HEADER + CardCollectionHeightHandler.HeightFor(WorldScreenLayout.LEVELS_PER_WORLD[^1]) + 10;
        var columns = ColumnWidths();
        var block = GameObject.CreateUI("Worlds", page);
        // Sized for exactly three columns and two rows: two column gaps in the width and one 16
        // gap in the height. The block is centred, then raised by 18.
        block.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -18), new Vector2(columns.Sum() + 2 * BOARD_GAP, 2 * boardHeight + 16), new Vector2(0.5f, 0.5f));

        // The manager reuses this template for the cards it adds, so the first card and the later
        // ones come out of the same BuildCard.
        manager.cardTemplate = new Template("CollectionCard", parent => BuildCard(parent!, manager));
        // WorldTint and SceneryPrefix are read with the same index, so a world added to the table
        // needs an entry in both. A seventh world would also start a third row, outside the height
        // given to the block.
        for (var w = 0; w < WorldScreenLayout.LEVELS_PER_WORLD.Length; w++)
        {
            // Fills row by row: world 4 gives column 1, row 1. Its left edge is then the width of
            // column 0 plus one gap, for example 590 + 12 = 602.
            var (column, row) = (w % 3, w / 3);
            var boardWidth = columns[column];
            var left = columns.Take(column).Sum() + column * BOARD_GAP;
            var board = Ui.Panel(block, "World" + w, WorldScreenLayout.WorldTint[w], 36);
            board.outlineColor = Ui.BoardRim;
            board.outlineWidth = 6;
            board.rectTransform.Place(new Vector2(0, 0), new Vector2(left, row * (boardHeight + 16)), new Vector2(boardWidth, boardHeight), new Vector2(0, 0));
            var prefix = WorldScreenLayout.SceneryPrefix[w];
            // The world's name and its counter sit on the board's own colour. Under them the sky is seen through
            // a window that cuts its top away: the sun and planets of a wide level sky, squeezed onto a small
            // board, only ever showed as pieces under the counter and between the cards.
            var window = GameObject.CreateUI("SkyWindow", board.gameObject);
            window.rectTransform!.Stretch(6, BOARD_HEADER, 6, 6);
            window.AddComponent<RectMask2D>();
            // The window shows only the lower 1 - SKY_CUT of the sky, so the sky is made taller by
            // that ratio and aligned to the window's bottom. For a window 300 high the sky is 500,
            // and the mask hides its top 200.
            var skyHeight = (boardHeight - BOARD_HEADER - 6) / (1 - SKY_CUT);
            var sky = Ui.Panel(window, "Sky", Color.white);
            sky.preserveAspect = false;
            // Disabled while it has no picture, because an enabled panel would show as a plain
            // white rectangle. Here it is only given the name of its picture.
            sky.enabled = false;
            sky.rectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(boardWidth - 12, skyHeight), new Vector2(0.5f, 1));
            sky.gameObject.AddComponent<SceneryPicture>().pictureName = prefix + "_sky";
            // A child of the board and not of the window, so the mask does not cut it. It stands
            // on the board's bottom edge, inside the 6 wide rim.
            var far = Ui.Panel(board.gameObject, "Far", Color.white);
            far.preserveAspect = false;
            far.enabled = false;
            far.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(boardWidth - 12, 150), new Vector2(0.5f, 1));
            far.gameObject.AddComponent<SceneryPicture>().pictureName = prefix + "_far";

            // Written once, at build time, and not refreshed by UpdateCards. The lookup is static
            // and falls back to the shipped names, so it works before the WorldDataManager exists.
            var name = Ui.Label(board.gameObject, "WorldName", WorldDataManager.GetWorldName(w), 42, Color.white, TextAnchor.MiddleLeft, bold: true);
            name.outlineColor = Ui.Dusk;
            name.wrap = false;
            name.rectTransform.Place(new Vector2(0, 0), new Vector2(22, 6), new Vector2(400, BOARD_HEADER - 4), new Vector2(0, 0));
            var pill = Ui.Panel(board.gameObject, "Counter", Ui.Cream, 24);
            pill.rectTransform.Place(new Vector2(1, 0), new Vector2(-14, 10), new Vector2(150, 46), new Vector2(1, 0));
            // Stays empty until UpdateCards writes something like "3 / 6"; without a selected
            // pupil's record that method returns early and leaves it as it is.
            var count = Ui.Label(pill.gameObject, "Text", "", 34, Ui.Dusk, bold: true);
            count.wrap = false;
            count.rectTransform.Stretch();
            // UpdateCards finds a world's counter by its index, so there must be exactly one per
            // board, added in world order.
            manager.worldCounters.Add(count);

            // One card to begin with: the manager adds the others from the template when it first draws the page.
            // Centred, so a board wider than its row (its column holds a longer world) keeps even margins.
            var cardCount = WorldScreenLayout.LEVELS_PER_WORLD[w];
            // UpdateCards looks for this name among the board's direct children. Renamed or nested
            // deeper, the container would be passed over and its cards never drawn.
            var cards = GameObject.CreateUI(CollectionManager.CARDS_CONTAINER, board.gameObject);
            cards.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, BOARD_HEADER), new Vector2(RowWidth(cardCount), CardCollectionHeightHandler.ROW_HEIGHT), new Vector2(0.5f, 0));
            var grid = cards.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(CARD_WIDTH, CARD_HEIGHT);
            // The vertical spacing is what is left of ROW_HEIGHT after the card, so rows follow
            // each other at ROW_HEIGHT.
            grid.spacing = new Vector2(CARD_GAP, CardCollectionHeightHandler.ROW_HEIGHT - CARD_HEIGHT);
            grid.constraint = GridConstraint.FixedColumnCount;
            // As many columns as the world has levels keeps the cards in one row. The manager adds
            // cards up to GetCardCount, so that number must agree with this table, or the extra
            // cards wrap to a second row.
            grid.constraintCount = cardCount;
            cards.AddComponent<CardCollectionHeightHandler>();
            manager.cardTemplate.Instantiate(cards).name = "Card0";
            manager.Worlds.Add(board.gameObject);
        }
        return page;
    }

    /// <summary>
    /// Makes an unfilled card: no picture and no press action. DrawCard loads the picture by its
    /// key, and adds the listener that opens the card only when its level is played.
    /// </summary>
    private static GameObject BuildCard(GameObject parent, CollectionManager manager)
    {
        var frame = Ui.Panel(parent, "Card", Ui.Paper, 16, raycast: true);
        frame.outlineColor = Ui.BoardRim;
        frame.outlineWidth = 4;
        frame.rectTransform.sizeDelta = new Vector2(CARD_WIDTH, CARD_HEIGHT);
        var button = frame.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;
        var card = frame.gameObject.AddComponent<CollectionCard>();
        card.button = button;
        var picture = GameObject.CreateUI("Picture", frame.gameObject).AddComponent<Image>();
        // Lets presses through to the frame, which carries the button.
        picture.raycastTarget = false;
        picture.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(78, 78), new Vector2(0.5f, 0));
        card.picture = picture;
        for (var i = 0; i < 4; i++)
        {
            var star = GameObject.CreateUI("Star" + i, frame.gameObject).AddComponent<Image>();
            star.raycastTarget = false;
            star.sprite = manager.Exo1StarLockedSprite;
            // Centres four stars on the card at -30, -10, 10 and 30. They are 22 wide at a step of
            // 20, so neighbours overlap by 2.
            star.rectTransform.Place(new Vector2(0.5f, 1), new Vector2((i - 1.5f) * 20, -8), new Vector2(22, 22), new Vector2(0.5f, 1));
            // The position in this list is the exercise index that DrawCard passes to
            // IsStarObtained.
            card.stars.Add(star);
        }
        return frame.gameObject;
    }

    // ---- Objects page ----

    private static GameObject BuildObjectsPage(GameObject root, CollectionManager manager)
    {
        var page = GameObject.CreateUI("ObjectsPage", root);
        page.rectTransform!.Stretch();
        var board = MenuKit.Card(page, "Board", new Vector2(1400, 790), new Vector2(0.5f, 0.5f), new Vector2(0, 40));
        // Nothing is instantiated here. UpdateObjects destroys the previous tiles and makes new
        // ones from this template every time the collection is shown.
        manager.objectTemplate = new Template("CollectionObject", parent => BuildObject(parent!));
        // The four panels lie on top of one another and ChangeObjectPanel leaves one active.
        // Panel, hint and object container are added once per turn, since UpdateObjects uses one
        // index for the three lists and for the test it asks about; only the displayed number
        // starts at 1.
        for (var p = 0; p < 4; p++)
        {
            var panel = GameObject.CreateUI("Eval" + (p + 1), board.gameObject);
            panel.rectTransform!.Stretch();
            var number = (p + 1).ToString(CultureInfo.InvariantCulture);
            MenuKit.Title(panel, "Défi lecture " + number, 18, 1200, 66);
            var hint = MenuKit.Line(panel, "Hint", "Fais le défi lecture " + number + " pour gagner ces objets !",
                new Vector2(0.5f, 0), new Vector2(0, 135), new Vector2(1200, 50), 38, Ui.OrangeRim);
            manager.EvalHints.Add(hint.gameObject);
            var objects = GameObject.CreateUI("Objects", panel);
            objects.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1300, 580), new Vector2(0.5f, 1));
            var grid = objects.AddComponent<GridLayoutGroup>();
            // Four tiles and three gaps take 4 * 290 + 3 * 30 = 1250 of the 1300 width, and two
            // rows take 570 of the 580 height. A challenge with more than eight objects would run
            // out of the container.
            grid.cellSize = new Vector2(290, 270);
            grid.spacing = new Vector2(30, 30);
            grid.constraint = GridConstraint.FixedColumnCount;
            grid.constraintCount = 4;
            manager.EvalPanels.Add(panel);
            manager.ObjectImageParents.Add(objects);
        }
        var previous = ArrowButton(page, "PreviousEvalButton", left: true);
        previous.onClick.AddListener(manager.OnPreviousEvaluationObjectClic);
        // Kept as an object because ChangeObjectPanel hides this arrow on the first panel, as it
        // hides the other on the last.
        manager.previousEvalButtonGO = previous.gameObject;
        var next = ArrowButton(page, "NextEvalButton", left: false);
        next.onClick.AddListener(manager.OnNextEvaluationObjectClic);
        manager.NextEvalButtonGO = next.gameObject;
        return page;
    }

    private static Button ArrowButton(GameObject page, string name, bool left)
    {
        var b = Ui.Button(page, name, "", Ui.SkyRim, Color.white, 40, 75);
        b.GetComponent<Image>()!.ellipse = true;
        // The arrows flank the 1400 wide board at its own height: centred 790 from the middle and
        // 150 wide, they begin at 715, which is 15 beyond the board's edge at 700.
        b.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(left ? -790 : 790, 40), new Vector2(150, 150), new Vector2(0.5f, 0.5f));
        var arrow = GameObject.CreateUI("Arrow", b.gameObject).AddComponent<Image>();
        arrow.sprite = MapPictures.Arrow(left);
        arrow.raycastTarget = false;
        arrow.rectTransform.Stretch(22, 22, 22, 22);
        return b;
    }

    /// <summary>An object's tile: the frame is the first picture, the object's own picture the second.</summary>
    private static GameObject BuildObject(GameObject parent)
    {
        var frame = Ui.Panel(parent, "Object", Color.white, 30, raycast: true);
        frame.outlineColor = Ui.BoardRim;
        frame.outlineWidth = 6;
        // Has no listener yet; UpdateObjects adds the one that plays the object's sound only when
        // the challenge has been done.
        var button = frame.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;
        // Must remain the second Image of the tile: UpdateObjects puts the object's picture in
        // images[1], so an Image created before this one would receive it instead.
        var picture = GameObject.CreateUI("Picture", frame.gameObject).AddComponent<Image>();
        picture.raycastTarget = false;
        picture.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(160, 160), new Vector2(0.5f, 0));
        var label = Ui.Label(frame.gameObject, "Label", "", 32, Ui.Ink, bold: true);
        label.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(270, 84), new Vector2(0.5f, 1));
        return frame.gameObject;
    }

    // ---- Big card ----

    private static void BuildBigCard(GameObject root, CollectionManager manager)
    {
        // The holder stays active and carries the Animator, while the window inside it is what
        // gets hidden. The manager does not touch the window: OpenCard and CloseBigCard only set
        // the Animator's "open" flag.
        var holder = GameObject.CreateUI("BigCard", root);
        holder.rectTransform!.Stretch();
        manager.CardAnimator = holder.AddComponent<Animator>();
        var window = MenuKit.Dim(holder, "Window").gameObject;
        var dimClose = window.AddComponent<Button>();
        // Pressing the dimmed surround does the same as the cross button: the select sound, then
        // the flag cleared.
        dimClose.onClick.AddListener(() => { Sound.Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND); manager.CloseBigCard(); });
        holder.AddComponent<BigCardOpener>().window = window;
        window.SetActive(false);

        var board = Ui.Panel(window, "Board", Ui.Cream, 60, raycast: true);
        board.outlineColor = Ui.Sun;
        board.outlineWidth = 12;
        board.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 900), new Vector2(0.5f, 0.5f));
        board.gameObject.AddComponent<PopIn>();
        var b = board.gameObject;

        // The card, as the end of a level shows it.
        var card = Ui.Panel(b, "RewardCard", Color.white, 40);
        card.outlineColor = Ui.Violet;
        card.outlineWidth = 10;
        card.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(480, 740), new Vector2(0, 0.5f));
        // Created before the picture so that it lies beneath, and centred on the same point 42%
        // down the card. At 400 against 340 it shows as a ring 30 wide.
        Ui.Ellipse(card.gameObject, "Halo", Ui.Sun.WithAlpha(0.45f), new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(400, 400)).raycastTarget = false;
        var picture = GameObject.CreateUI("CardPicture", card.gameObject).AddComponent<Image>();
        picture.raycastTarget = false;
        picture.rectTransform.Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(340, 340), new Vector2(0.5f, 0.5f));
        manager.BigCard = picture;
        var cardName = Ui.Label(card.gameObject, "CardName", "", 50, Ui.Violet, bold: true);
        cardName.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(450, 130), new Vector2(0.5f, 1));
        manager.BigCardName = cardName;

        // The right side: the sound and its gesture, the world and level, a star and a button per exercise.
        const float right = 265;
        var bubble = Ui.Panel(b, "Phoneme", Color.white, 50);
        bubble.outlineColor = Ui.Violet;
        bubble.outlineWidth = 8;
        // The right-hand side is centred 265 right of the board's middle. Beside a gesture the
        // bubble moves to 115 and covers -45 to 275, leaving 30 before the gesture picture, which
        // covers 305 to 525. OpenCard picks one of the two positions for each sound.
        manager.bubbleBesideGesture = new Vector2(right - 150, 50);
        manager.bubbleAlone = new Vector2(right, 50);
        bubble.rectTransform.Place(new Vector2(0.5f, 0), manager.bubbleAlone, new Vector2(320, 200), new Vector2(0.5f, 0));
        manager.phonemeBubble = bubble.rectTransform;
        var sound = Ui.Label(bubble.gameObject, "PhonemeLabel", "", 130, Ui.Violet, bold: true);
        sound.wrap = false;
        sound.rectTransform.Stretch(10, 0, 10, 10);
        manager.PhonemeLabel = sound;
        var gesture = GameObject.CreateUI("KavriSprite", b).AddComponent<Image>();
        gesture.raycastTarget = false;
        gesture.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(right + 150, 40), new Vector2(220, 220), new Vector2(0.5f, 0));
        // Hidden until OpenCard finds a gesture whose sprite name equals the sound's id; otherwise
        // the bubble stays alone.
        gesture.gameObject.SetActive(false);
        manager.KavriSprite = gesture;

        var world = Ui.Label(b, "WorldLabel", "", 56, Ui.Dusk, bold: true);
        world.wrap = false;
        world.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(right, 270), new Vector2(900, 80), new Vector2(0.5f, 0));
        manager.WorldLabel = world;
        Ui.Label(b, "ReplayOne", FinishPanel.REPLAY_ONE, 44, Ui.Ink)
            .rectTransform.Place(new Vector2(0.5f, 0), new Vector2(right, 360), new Vector2(980, 64), new Vector2(0.5f, 0));

        // The exercises share one picture per result, but OpenCard reads a separate property for
        // each, so every one of them has to be set.
        manager.Exo1SpriteWin = manager.Exo2SpriteWin = manager.Exo3SpriteWin = manager.Exo4SpriteWin = CollectionPictures.Load(CollectionPictures.EXERCISE_WIN);
        manager.Exo1SpriteLose = manager.Exo2SpriteLose = manager.Exo3SpriteLose = manager.Exo4SpriteLose = CollectionPictures.Load(CollectionPictures.EXERCISE_LOSE);
        manager.AllExoSpriteWin = CollectionPictures.Load(CollectionPictures.ALL_WIN);
        manager.AllExoSpriteLose = CollectionPictures.Load(CollectionPictures.ALL_LOSE);
        // Entries 0 to 3 are the single exercises and entry 4 the whole level, in the order of
        // ExerciseButtons.
        var results = new Image[5];
        for (var i = 0; i < 4; i++)
        {
            // Each star and its button share a column: x is -65, 155, 375 and 595. The last
            // button, 160 wide, ends at 675, inside the board's half width of 750.
            var x = right + (i - 1.5f) * 220;
            var star = GameObject.CreateUI("Exo" + (i + 1) + "Star", b).AddComponent<Image>();
            star.raycastTarget = false;
            star.sprite = manager.Exo1StarLockedSprite;
            star.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(x, 430), new Vector2(110, 110), new Vector2(0.5f, 0));
            manager.ExoStarImages[i] = star;
            results[i] = ExerciseButton(b, manager, i, new Vector2(x, 550), new Vector2(160, 160), (i + 1).ToString(CultureInfo.InvariantCulture), 90);
        }
        // OpenCard gives this button its winning picture only when the four stars are all won.
        results[4] = ExerciseButton(b, manager, 4, new Vector2(right, 740), new Vector2(560, 140), FinishPanel.RETRY_TEXT, 60);
        (manager.Exo1Image, manager.Exo2Image, manager.Exo3Image, manager.Exo4Image, manager.AllExoImage) = (results[0], results[1], results[2], results[3], results[4]);

        var close = Ui.Button(b, "CloseCardButton", "", Ui.SkyRim, Color.white, 40, 65);
        close.GetComponent<Image>()!.ellipse = true;
        close.rectTransform.Place(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(120, 120), new Vector2(1, 0));
        var cross = GameObject.CreateUI("Cross", close.gameObject).AddComponent<Image>();
        cross.sprite = CollectionPictures.Load(CollectionPictures.CLOSE);
        cross.raycastTarget = false;
        cross.rectTransform.Stretch(20, 20, 20, 20);
        close.onClick.AddListener(() => { Sound.Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND); manager.CloseBigCard(); });
    }

    /// <summary>A replay button whose own picture is the exercise's result (gold once its star is won).</summary>
    private static Image ExerciseButton(GameObject board, CollectionManager manager, int index, Vector2 at, Vector2 size, string caption, float fontSize)
    {
        // The exercise travels as text that StartExercise parses back into an ExerciseId. Taking
        // it from nameof keeps the two in step when a member is renamed; an unknown name would
        // only log an error and start nothing.
        var (name, exercise) = ExerciseButtons[index];
        var image = GameObject.CreateUI(name, board).AddComponent<Image>();
        // Lets the result picture fill the button's whole size, which is square for one exercise
        // and 560 by 140 for the whole level.
        image.preserveAspect = false;
        image.rectTransform.Place(new Vector2(0.5f, 0), at, size, new Vector2(0.5f, 0));
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(() => manager.StartExercise(exercise));
        var label = Ui.Label(image.gameObject, "Label", caption, fontSize, Color.white, bold: true);
        label.outlineColor = Ui.Ink.WithAlpha(0.6f);
        label.wrap = false;
        // The inset of 12 at the bottom only moves the caption's centre up by 6.
        label.rectTransform.Stretch(8, 0, 8, 12);
        return image;
    }
}
