/*
 * Creates a level scene in code: the level object, the orchestrator, and the screen whose controls
 * and panels are stored in the orchestrator's fields. BuildLevelScene makes the first two and
 * calls Build, which works down the canvas from back to front with one helper per piece. Nothing
 * is kept here between calls; state lives in the orchestrator and the components attached. The
 * look components (PanelSlide, CardLook, HandFigure, ValidatePulse) read flags from an Animator
 * that is also handed to the orchestrator or to a card, so one side raises a flag and the other
 * draws it. Creation order matters, since later siblings are drawn above earlier ones.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.App;
using Pimbarello.Game.Levels;
using Pimbarello.Game.Session;
using Pimbarello.Game.Writing;

namespace Pimbarello.Game.Activities;

/// <summary>
/// Builds a level scene's shared exercise screen in code and hands every piece to the orchestrator: the
/// instruction bubble, the exercise number, the score, the mascot and its four faces, the buttons, the card
/// and colour groups, the hourglass, and the help, hands, sync, intro and exit panels.
/// </summary>
public static class ExerciseScreen
{
    /// <summary>
    /// The grid cell, not the visible card: CardTemplate's insets of 30 and 16 on each side leave a
    /// face of 150 by 204. Before any spacing, five cells take 1050 of CARD_ROW_ROOM's 1100, while
    /// six would need 1260.
    /// </summary>
    public static readonly Vector2 CARD_CELL = new(210, 236);
    /// <summary>The widest a word's row of cards is drawn; a longer word's cards are drawn smaller.</summary>
    public const float CARD_ROW_ROOM = 1100;
    public static readonly Vector2 COLOR_CELL = new(130, 130);

    private static readonly Color Board = Ui.Cream;
    private static readonly Color BoardRim = Ui.BoardRim;
    private static readonly Color Ink = Ui.Ink;
    private static readonly Color Violet = Ui.Violet;
    private static readonly Color Dim = Ui.Scrim;

    /// <summary>
    /// A level scene: the level object (tagged "Level" when a scenario or a launcher feeds the queue), the
    /// orchestrator named "GameManager" and the screen. The orchestrator starts on the next frame.
    /// </summary>
    public static LevelOrchestrator BuildLevelScene(bool levelFedByScenario, Animator? levelAnimation = null)
    {
        // The level object exists, with its tag and animation, before the orchestrator is created.
        var levelGo = new GameObject("Level");
        if (levelFedByScenario) levelGo.tag = LevelOrchestrator.LEVEL_TAG;
        if (levelAnimation != null) levelGo.AddComponent(levelAnimation);
        levelGo.AddComponent<Level>();
        // The name is the constant declared by OnEnterExer_3 rather than a literal here, so both
        // places keep the same name if it changes.
        var orchestrator = new GameObject(OnEnterExer_3.ORCHESTRATOR_NAME).AddComponent<LevelOrchestrator>();
        // Fills the orchestrator's fields within this call, before the next frame on which it
        // starts; putting this off would let it start with empty references.
        Build(orchestrator);
        return orchestrator;
    }

    /// <summary>
    /// Expects an orchestrator whose fields are still to be filled, and adds a new canvas at each
    /// call. What is created under the board slides with the exercise panel; what is created
    /// directly under the canvas stays put and is stacked in the order of the calls below.
    /// </summary>
    public static void Build(LevelOrchestrator o)
    {
        var canvas = Ui.Canvas("ExerciseCanvas");
        App.Backdrop.Build(canvas, full: false);

        // Set before the mascot is made, because its first picture is taken from this set.
        o.tiboConfig = new TiboFaces
        {
            Explain = ActivityPictures.Load(ActivityPictures.TIBO_EXPLAIN),
            Nice = ActivityPictures.Load(ActivityPictures.TIBO_NICE),
            Sad = ActivityPictures.Load(ActivityPictures.TIBO_SAD),
            Excited = ActivityPictures.Load(ActivityPictures.TIBO_EXCITED),
        };
        o.nextSprite = ActivityPictures.Load(ActivityPictures.NEXT);
        o.validateSprite = ActivityPictures.Load(ActivityPictures.VALIDATE);
        o.WinAudio = new List<string> { "vo_robot_bonneréponse_1", "vo_robot_bonneréponse_2", "vo_robot_bonneréponse_3", "vo_robot_bonneréponse_4", "vo_robot_bonneréponse_5" };
        o.LoseAudio = new List<string> { "vo_robot_pasgrave_1", "vo_robot_pasgrave_2", "vo_robot_pasgrave_3", "vo_robot_pasgrave_4", "vo_robot_pasgrave_5" };

        // ---- The exercise panel ----
        var panelGo = GameObject.CreateUI("ExercisePanel", canvas);
        panelGo.rectTransform!.Stretch();
        // One Animator serves two sides: the orchestrator holds it as its panel, and PanelSlide
        // reads its "Show" flag. Until that flag is true the panel stays 1200 down and
        // transparent, and its group takes no taps. Halfway through the slide it is still 1200 x
        // 0.5 x 0.5 = 300 from its place.
        var panelAnim = panelGo.AddComponent<Animator>();
        var slide = panelGo.AddComponent<PanelSlide>();
        slide.anim = panelAnim;
        slide.fade = panelGo.AddComponent<CanvasGroup>();
        o.panel = panelAnim;

        // The board is the parent of everything used during play, so a single slide and a single
        // fade carry it all.
        var board = BoardPanel(panelGo);
        board.rectTransform.Stretch(40, 30, 40, 30);
        var b = board.gameObject;

        o.testNumber = NumberBadge(b, new Vector2(200, 115), "testNumber");
        o.instructions = InstructionBubble(b, new Vector2(-10, 30), new Vector2(1060, 170), "instructions", 54, 14);

        // Score.
        var scorePill = Ui.Panel(b, "ScorePill", Ui.Sun, 40);
        scorePill.outlineColor = Ui.Gold;
        scorePill.outlineWidth = 6;
        scorePill.rectTransform.Place(new Vector2(1, 0), new Vector2(-36, 40), new Vector2(330, 96), new Vector2(1, 0));
        o.score = Ui.Label(scorePill.gameObject, "score", "Score : 0", 52, Ink, bold: true);
        o.score.rectTransform.Stretch(10, 4, 10, 4);

        o.chrono = Hourglass(b);

        // The mascot.
        var mascotSpot = GameObject.CreateUI("MascotSpot", b);
        // The placement sits on this outer object because MascotBob overwrites the local position
        // of the picture on each frame. Placed directly, the picture would be pulled back to its
        // parent's origin.
        mascotSpot.rectTransform!.Place(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(300, 340), new Vector2(0, 0.5f));
        var tiboGo = GameObject.CreateUI("tibo", mascotSpot);
        tiboGo.rectTransform!.Stretch();
        o.tibo = tiboGo.AddComponent<Image>();
        // The mascot lets taps through to whatever lies under it.
        o.tibo.raycastTarget = false;
        o.tibo.sprite = o.tiboConfig.Explain;
        // MascotBob compares the sprite with the last one it saw, which is none at first, so a
        // loaded face makes the mascot hop once on its first frame as well as at later changes.
        tiboGo.AddComponent<MascotBob>().picture = o.tibo;
        o.studentName = Ui.Label(b, "studentName", "", 44, Violet, bold: true);
        // A name may be up to sixty letters long: drawn smaller rather than cut.
        o.studentName.wrap = false;
        o.studentName.shrinkToFit = true;
        o.studentName.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 250), new Vector2(300, 60), new Vector2(0, 0.5f));

        // Cards and colours.
        var cardsGo = GameObject.CreateUI("Cards", b);
        // The area is shifted 90 to the right of the board's centre to leave room for the mascot.
        // It is wider than CARD_ROW_ROOM, which is the limit given to the card group for a word's
        // row.
        cardsGo.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(90, -10), new Vector2(1460, 540), new Vector2(0.5f, 0.5f));
        var grid = cardsGo.AddComponent<GridLayoutGroup>();
        grid.cellSize = CARD_CELL;
        var cardGroup = cardsGo.AddComponent<CardGroupManager>();
        cardGroup.panelCards = cardsGo;
        cardGroup.group = grid;
        // Between the robot on the left and the hourglass on the right, at 16:9 and 4:3 alike.
        cardGroup.rowRoom = CARD_ROW_ROOM;
        // A template holds a function that builds a card under a given parent, not a finished card
        // to copy. The spacer is a bare object with nothing to draw or tap.
        cardGroup.cardTemplate = new Template("Card", CardTemplate);
        cardGroup.spacerTemplate = new Template("Spacer", parent => GameObject.CreateUI("Spacer", parent));
        o.cardGroup = cardGroup;

        // The dictation's writing activity is made here when exercise 4 starts, and removed when it ends.
        var writing = GameObject.CreateUI("WritingArea", b);
        writing.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(50, 10), WritingScreen.AREA, new Vector2(0.5f, 0.5f));
        o.encodingActivityParent = writing;

        var colorsGo = GameObject.CreateUI("Colors", b);
        // Hung from the board's bottom edge: the row ends 210 above it, while the round of buttons
        // below reaches 40 + 150 = 190, which leaves a gap of 20.
        colorsGo.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(90, -210), new Vector2(1000, 150), new Vector2(0.5f, 1));
        var colorGrid = colorsGo.AddComponent<GridLayoutGroup>();
        colorGrid.cellSize = COLOR_CELL;
        // Six colours fit on one line: 6 x 130 + 5 x 30 = 930 of the 1000 available. A seventh
        // would need 1090.
        colorGrid.spacing = new Vector2(30, 0);
        var colorGroup = colorsGo.AddComponent<ColorGroupManager>();
        colorGroup.panelColor = colorsGo;
        colorGroup.spriteColor = ActivityPictures.Load(ActivityPictures.COLOR_CHOSEN);
        colorGroup.buttonTemplate = new Template("Color", ColorTemplate);
        o.colorGroup = colorGroup;

        // The buttons along the bottom.
        o.reset = PictureButton(b, "reset", ActivityPictures.RESET, new Vector2(0.5f, 1), new Vector2(-330, -40), new Vector2(150, 150));
        o.repeat = PictureButton(b, "repeat", ActivityPictures.REPEAT, new Vector2(0.5f, 1), new Vector2(-130, -40), new Vector2(150, 150));
        o.help = HelpButton(b);
        // One button serves for both validating and moving on: it starts with the validate
        // picture, and the orchestrator holds both sprites.
        o.next = PictureButton(b, "next", ActivityPictures.VALIDATE, new Vector2(1, 1), new Vector2(-60, -40), new Vector2(300, 200));
        o.next.interactable = false;
        // ValidatePulse follows the "CanValidate" flag of this Animator and does not look at the
        // button's interactable state. Code that opens or closes the button has to set both, or it
        // would breathe while refusing taps.
        o.animButtonValidate = o.next.gameObject.AddComponent<Animator>();
        o.next.gameObject.AddComponent<ValidatePulse>().anim = o.animButtonValidate;
        // These start closed like the validate button, so no tap counts until they are made
        // interactable.
        foreach (var button in new[] { o.reset, o.repeat, o.help }) button.interactable = false;
        // Built after the validate button because it is given that button's rectangle.
        o.exo3tuto = Exo3TutorialLook.Build(b, o.next.rectTransform);

        // ---- Overlays, above the panel ----
        o.panelHelp = HelpPanel(canvas);
        // Returns nothing: it stores the panel and both hands in the orchestrator itself.
        HandsPanel(canvas, o);
        o.flaskInstructions = Banner(canvas, "flaskInstructions", "Trouve la potion !");
        FinishPanel.Build(canvas, o);

        // A child of the canvas rather than of the board, so it stays in its corner while the
        // exercise panel slides away.
        o.quit = PictureButton(canvas, "quit", ActivityPictures.QUIT, new Vector2(0, 0), new Vector2(14, 10), new Vector2(110, 110));
        o.quit.interactable = false;
        o.quit.onClick.AddListener(o.OnExitButtonClic);

        // The last three are made after the quit button so that they cover it. Their full-screen
        // backgrounds take the taps, which keeps the buttons underneath out of reach while one is
        // up. The exit question comes last and so lies above the other two.
        o.panelSync = SyncPanel(canvas);
        o.IntroPanel = IntroPanel(canvas, o);
        o.exitPanel = ExitPanel(canvas, o);
    }

    /// <summary>The cream board, rimmed in gold, on which the exercises and the evaluation are played.</summary>
    public static Image BoardPanel(GameObject parent)
    {
        // Only the look is set here; the caller places the board, as Build does with margins of 40
        // and 30.
        var board = Ui.Panel(parent, "Board", Board, 60);
        board.outlineColor = BoardRim;
        board.outlineWidth = 10;
        return board;
    }

    /// <summary>The exercise's or the trial's number, in a round violet badge at the board's top left.</summary>
    public static Text NumberBadge(GameObject board, Vector2 position, string labelName)
    {
        var badge = Ui.Ellipse(board, "NumberBadge", Violet, new Vector2(0, 0), position, new Vector2(150, 150));
        badge.outlineColor = Ui.VioletRim;
        badge.outlineWidth = 8;
        // The label is what the method returns, so the caller can change the number without
        // knowing the badge. The "1" is only its first text.
        var number = Ui.Label(badge.gameObject, labelName, "1", 96, Color.white, bold: true);
        number.rectTransform.Stretch();
        return number;
    }

    /// <summary>The white bubble at the board's top in which the instruction is written.</summary>
    public static Text InstructionBubble(GameObject board, Vector2 position, Vector2 size, string labelName, float fontSize, float padding)
    {
        var bubble = Ui.Panel(board, "InstructionBubble", Color.white, 50);
        bubble.outlineColor = Ui.Mist;
        bubble.outlineWidth = 8;
        bubble.rectTransform.Place(new Vector2(0.5f, 0), position, size, new Vector2(0.5f, 0));
        var label = Ui.Label(bubble.gameObject, labelName, "", fontSize, Ink, bold: true);
        // The side margins are fixed at 40 and the caller chooses the others: the exercise bubble
        // of 1060 by 170 with a padding of 14 leaves 980 by 142 for the text.
        label.rectTransform.Stretch(40, padding, 40, padding);
        return label;
    }

    /// <summary>
    /// The root carries the components and keeps the place the grid gives it. Rising and pulsing
    /// are applied by CardLook to the face alone, so they don't disturb the layout, and the letter
    /// and cover follow as children of the face.
    /// </summary>
    private static GameObject CardTemplate(GameObject? parent)
    {
        var root = GameObject.CreateUI("Card", parent);
        var anim = root.AddComponent<Animator>();

        // Made before the face so that it lies behind it. Its insets are 12 smaller on each side,
        // which shows as a rim around a resting face once CardLook raises the alpha for a blinking
        // card.
        var halo = Ui.Panel(root, "Halo", Ui.Amber.WithAlpha(0), 40);
        halo.rectTransform.Stretch(18, 4, 18, 4);

        // The face is the part of the card that receives taps for the button on the root.
        var face = Ui.Panel(root, "Face", CardLook.Paper, 30, raycast: true);
        face.outlineColor = Ui.Khaki;
        face.outlineWidth = 6;
        face.rectTransform.Stretch(30, 16, 30, 16);
        var letter = Ui.Label(face.gameObject, "Letter", "q", 150, CardLook.InkColor);
        letter.wrap = false;
        // The inset of 14 at the bottom only moves the letter's centre up by 7. The "q" is a first
        // text; CardManager gets the label.
        letter.rectTransform.Stretch(0, 0, 0, 14);

        // Created after the letter so that it hides it when active. It starts inactive, and
        // CardLook then switches it on each frame from the HIDE flag.
        var cover = Ui.Panel(face.gameObject, "Cover", CardLook.CoverColor, 30);
        cover.outlineColor = Ui.VioletDeep;
        cover.outlineWidth = 6;
        cover.rectTransform.Stretch();
        for (var i = 0; i < 3; i++)
            Ui.Ellipse(cover.gameObject, "Star" + i, Color.white.WithAlpha(0.85f), new Vector2(0.25f + i * 0.25f, 0.5f), Vector2.Zero, new Vector2(26, 26));
        cover.gameObject.SetActive(false);

        var button = root.AddComponent<Button>();
        button.targetGraphic = face;
        // A card waiting for the voice stays fully visible: only a lost tap would tell it apart.
        button.normalColor = Color.white;
        // White also matters to CardLook, which takes a face tint with any channel under 0.99 for
        // paint. A greyer disabled colour would make a waiting card count as painted and lose its
        // yellow when chosen.
        button.disabledColor = Color.white;

        var card = root.AddComponent<CardManager>();
        // CardManager and CardLook share this Animator: the flags are named by CardManager's
        // constants, and CardLook reads them to draw the card.
        card.anim = anim;
        card.button = button;
        card.label = letter;

        var look = root.AddComponent<CardLook>();
        look.anim = anim;
        look.face = face;
        look.letter = letter;
        look.cover = cover;
        look.halo = halo;
        return root;
    }

    /// <summary>
    /// Makes a tappable image with no picture or colour of its own; ColorManager receives the image
    /// and the button.
    /// </summary>
    private static GameObject ColorTemplate(GameObject? parent)
    {
        var root = GameObject.CreateUI("Color", parent);
        var image = root.AddComponent<Image>();
        var button = root.AddComponent<Button>();
        button.targetGraphic = image;
        var colour = root.AddComponent<ColorManager>();
        colour.button = button;
        colour.image = image;
        // The drag behaviour is given at the colouring step only: at the counting step colours are tapped.
        return root;
    }

    /// <summary>
    /// The anchor serves as the pivot too, so the position is the distance between matching edges.
    /// With the anchor (1, 1), the position (-60, -40) leaves 60 on the right and 40 below, since Y
    /// grows downward.
    /// </summary>
    internal static Button PictureButton(GameObject parent, string name, string picture, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform!.Place(anchor, position, size, anchor);
        var image = go.AddComponent<Image>();
        image.sprite = ActivityPictures.Load(picture);
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    private static Button HelpButton(GameObject parent)
    {
        // Reuses PictureButton for the placing and the click target. The picture passed is dropped
        // just below, where the image becomes a yellow disc with a question mark.
        var help = PictureButton(parent, "help", ActivityPictures.QUIT, new Vector2(0.5f, 1), new Vector2(70, -40), new Vector2(150, 150));
        var image = help.GetComponent<Image>()!;
        image.sprite = null;
        image.ellipse = true;
        image.color = Ui.Sun;
        image.outlineColor = Ui.Gold;
        image.outlineWidth = 8;
        var mark = Ui.Label(help.gameObject, "Mark", "?", 110, Ink, bold: true);
        mark.rectTransform.Stretch(0, 0, 0, 10);
        return help;
    }

    private static Chrono Hourglass(GameObject parent)
    {
        // Drawn at twice the timer's own units, so the bar heights stay those the timer computes.
        var glass = GameObject.CreateUI("Hourglass", parent);
        // Hung by its top right corner and enlarged 1.6 times, so 90 by 150 is drawn as 144 by
        // 240. It therefore spans 170 to 410 from the board's top, and the time label starts just
        // under it at 420.
        glass.rectTransform!.Place(new Vector2(1, 0), new Vector2(-120, 170), new Vector2(90, 150), new Vector2(1, 0));
        glass.transform.localScale = new Vector2(1.6f, 1.6f);
        var wood = Ui.Wood;
        var sand = Ui.Honey;
        Ui.Panel(glass, "CapTop", wood, 6).rectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(90, 12), new Vector2(0.5f, 0));
        Ui.Panel(glass, "CapBottom", wood, 6).rectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(90, 12), new Vector2(0.5f, 1));
        var upper = Ui.Panel(glass, "UpperBulb", Color.white.WithAlpha(0.7f), 26);
        upper.outlineColor = Ui.Steel;
        upper.outlineWidth = 3;
        upper.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(70, 60), new Vector2(0.5f, 0));
        var lower = Ui.Panel(glass, "LowerBulb", Color.white.WithAlpha(0.7f), 26);
        lower.outlineColor = Ui.Steel;
        lower.outlineWidth = 3;
        lower.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(70, 60), new Vector2(0.5f, 1));

        // Both heaps of sand are pinned by their bottom edge, so a change of height moves only the
        // top of the heap. The upper one starts at 54, which leaves 3 free above and below in its
        // bulb of 60; the lower one starts at 14.5.
        var top = Ui.Panel(upper.gameObject, "Top", sand, 18);
        top.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -3), new Vector2(60, 54), new Vector2(0.5f, 1));
        var bottom = Ui.Panel(lower.gameObject, "Bottom", sand, 18);
        bottom.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -3), new Vector2(60, 14.5f), new Vector2(0.5f, 1));

        var drip = GameObject.CreateUI("Drip", glass);
        // Starts 6 above the lower edge of the upper bulb (12 + 60 = 72) and ends at 106, inside
        // the lower bulb, which begins at 78. The height of 40 equals SandDrip's default fall;
        // change them together.
        drip.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(6, 40), new Vector2(0.5f, 0));
        var falling = drip.AddComponent<SandDrip>();
        for (var i = 0; i < 3; i++)
        {
            var grain = Ui.Ellipse(drip, "Grain" + i, sand, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(7, 7));
            // SandDrip sets each grain's distance from the top of the drip, so the grain is held
            // by its own top edge. Three grains over a fall of 40 follow each other about 13.3
            // apart.
            grain.rectTransform.pivot = new Vector2(0.5f, 0);
            falling.grains.Add(grain.rectTransform);
        }

        // A child of the board, not of the glass, so the enlargement doesn't apply to the text.
        var label = Ui.Label(parent, "ChronoLabel", "", 44, Ink, bold: true);
        label.rectTransform.Place(new Vector2(1, 0), new Vector2(-50, 420), new Vector2(240, 60), new Vector2(1, 0));

        var chrono = glass.AddComponent<Chrono>();
        chrono.Top = top.rectTransform;
        chrono.Bottom = bottom.rectTransform;
        chrono.Drip = drip;
        chrono.Label = label;
        return chrono;
    }

    private static GameObject HelpPanel(GameObject canvas)
    {
        var panel = Ui.Panel(canvas, "panelHelp", Color.white, 50);
        panel.outlineColor = Ui.Sun;
        panel.outlineWidth = 12;
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(900, 560), new Vector2(0.5f, 0.5f));
        // The first four children are the sound's letters: print capital, print small, cursive capital, cursive small.
        var cells = new[] { new Vector2(0.27f, 0.36f), new Vector2(0.73f, 0.36f), new Vector2(0.27f, 0.78f), new Vector2(0.73f, 0.78f) };
        // Cell i and child i go together: the upper row holds print and the lower row cursive,
        // capitals on the left. Changing the order of this loop changes which letter form each
        // position stands for.
        for (var i = 0; i < 4; i++)
        {
            // The cursive's small letters are shorter than print ones at the same size.
            var t = Ui.Label(panel.gameObject, "Letters" + i, "", i < 2 ? 170 : 220, i < 2 ? Ink : Violet, bold: i < 2);
            if (i >= 2) t.font = Fonts.CURSIVE;
            t.wrap = false;
            t.rectTransform.Place(cells[i], Vector2.Zero, new Vector2(400, 230), new Vector2(0.5f, 0.5f));
        }
        // Made after the four letters on purpose: created earlier it would become the first child
        // and shift the letters' positions by one.
        var title = Ui.Label(panel.gameObject, "Title", "Le son s'écrit :", 50, Ink);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(800, 70), new Vector2(0.5f, 0));
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>
    /// The two hands get different flags, each read from that hand's own Animator, so one can close
    /// while the other stays open.
    /// </summary>
    private static void HandsPanel(GameObject canvas, LevelOrchestrator o)
    {
        var panel = Ui.Panel(canvas, "Hands", Color.white, 50);
        panel.outlineColor = Ui.Peach;
        panel.outlineWidth = 10;
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(900, 520), new Vector2(0.5f, 0.5f));
        var title = Ui.Label(panel.gameObject, "Title", "Quelle main cache le son ?", 50, Ink);
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(860, 70), new Vector2(0.5f, 0));
        o.HandL = Hand(panel.gameObject, "HandL", "LTC", new Vector2(0.28f, 0.5f), left: true);
        o.HandR = Hand(panel.gameObject, "HandR", "RTC", new Vector2(0.72f, 0.5f), left: false);
        panel.gameObject.SetActive(false);
        o.Hands = panel.gameObject;
    }

    /// <summary>
    /// Builds one hand from a left-hand drawing 280 wide and mirrors it for the right. The name of
    /// the flag passed here is the one HandFigure looks up to fold the fingers.
    /// </summary>
    private static GameObject Hand(GameObject parent, string name, string flag, Vector2 anchor, bool left)
    {
        var skin = Ui.Skin;
        var rim = Ui.SkinRim;
        var hand = GameObject.CreateUI(name, parent);
        hand.rectTransform!.Place(anchor, Vector2.Zero, new Vector2(280, 340), new Vector2(0.5f, 0.5f));
        var anim = hand.AddComponent<Animator>();
        var figure = hand.AddComponent<HandFigure>();
        figure.anim = anim;
        figure.flag = flag;
        // These are the fingers' centres, hence the 24 (half a width of 48) taken off when placing
        // them. The first finger covers 34 to 82 on the left hand; mirrored, its centre is 280 -
        // 58 = 222 and it covers 198 to 246.
        float[] xs = { 58, 108, 158, 208 };
        float[] lengths = { 130, 160, 150, 115 };
        for (var i = 0; i < 4; i++)
        {
            var finger = Ui.Panel(hand, "Finger" + i, skin, 24);
            finger.outlineColor = rim;
            finger.outlineWidth = 5;
            var x = left ? xs[i] : 280 - xs[i];
            // Held by its lower end at 170, so folding shortens it downward into the palm.
            // HandFigure keeps 0.38 of the length when closed: a finger of 160 shrinks to about
            // 61.
            finger.rectTransform.Place(new Vector2(0, 0), new Vector2(x - 24, 170), new Vector2(48, lengths[i]), new Vector2(0, 1));
            figure.fingers.Add(finger.rectTransform);
            // The lists run in parallel: HandFigure reads lengths[i] for each finger, so a finger
            // added without its length would fail there.
            figure.lengths.Add(lengths[i]);
        }
        // Drawn after the fingers and starting at 150, so it covers the last 20 of each and hides
        // where they join.
        var palm = Ui.Panel(hand, "Palm", skin, 60);
        palm.outlineColor = rim;
        palm.outlineWidth = 6;
        palm.rectTransform.Place(new Vector2(0, 0), new Vector2(30, 150), new Vector2(220, 180), new Vector2(0, 0));
        // Left out of the fingers list, so it keeps its size when the hand closes.
        var thumb = Ui.Panel(hand, "Thumb", skin, 24);
        thumb.outlineColor = rim;
        thumb.outlineWidth = 5;
        thumb.rectTransform.Place(new Vector2(0, 0), new Vector2(left ? 232 : 0, 170), new Vector2(48, 100), new Vector2(0, 0));
        var caption = Ui.Label(hand, "Caption", left ? "gauche" : "droite", 44, Ink, bold: true);
        caption.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(280, 60), new Vector2(0.5f, 0));
        return hand;
    }

    private static GameObject Banner(GameObject canvas, string name, string text)
    {
        var banner = Ui.Panel(canvas, name, Color.white, 50);
        banner.outlineColor = Violet;
        banner.outlineWidth = 10;
        banner.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1000, 150), new Vector2(0.5f, 0));
        Ui.Label(banner.gameObject, "Text", text, 72, Ink, bold: true).rectTransform.Stretch(20, 10, 20, 10);
        // Starts hidden; the caller keeps the returned object to switch it on and off.
        banner.gameObject.SetActive(false);
        return banner.gameObject;
    }

    private static GameObject SyncPanel(GameObject canvas)
    {
        // The veil fills the screen and takes taps, so nothing beneath can be pressed while
        // results are being sent.
        var dim = Ui.Panel(canvas, "panelSync", Dim, raycast: true);
        dim.rectTransform.Stretch();
        var box = Ui.Panel(dim.gameObject, "Box", Color.white, 50);
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1060, 320), new Vector2(0.5f, 0.5f));
        Ui.Label(box.gameObject, "Text", "J'envoie tes résultats…", 62, Ink, bold: true)
            .rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(980, 100), new Vector2(0.5f, 0));
        var spinner = box.gameObject.AddComponent<Spinner>();
        // Four dots centred on the box, from 0.35 to 0.65 of its width. Spinner runs through 4 x
        // 0.6 = 2.4 units at 3 per second: each dot is lit for 0.2 s and the round takes 0.8 s.
        for (var i = 0; i < 4; i++)
            spinner.dots.Add(Ui.Ellipse(box.gameObject, "Dot" + i, Violet, new Vector2(0.35f + i * 0.1f, 0.72f), Vector2.Zero, new Vector2(50, 50)));
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    private static GameObject IntroPanel(GameObject canvas, LevelOrchestrator o)
    {
        // Unlike the other panels built in this class, this one is left active, so it is what the
        // player sees first. Its background is the sky colour instead of the dim veil.
        var dim = Ui.Panel(canvas, "IntroPanel", Ui.Sky, raycast: true);
        dim.rectTransform.Stretch();
        App.Backdrop.Build(dim.gameObject, full: false, hillHeight: 420);
        var title = Ui.Label(dim.gameObject, "Title", "Prêt à jouer avec les sons ?", 96, Color.white, bold: true);
        title.outlineColor = Ui.Dusk;
        title.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(1600, 160), new Vector2(0.5f, 0));
        var robot = GameObject.CreateUI("Robot", dim.gameObject);
        robot.rectTransform!.Place(new Vector2(0.3f, 0.62f), Vector2.Zero, new Vector2(340, 382), new Vector2(0.5f, 0.5f));
        robot.AddComponent<Image>().sprite = ActivityPictures.Load(ActivityPictures.TIBO_EXCITED);
        var go = Ui.Button(dim.gameObject, "StartButton", "C'est parti !", Ui.Orange, Color.white, 90, 70);
        go.rectTransform.Place(new Vector2(0.62f, 0.62f), Vector2.Zero, new Vector2(640, 220), new Vector2(0.5f, 0.5f));
        go.gameObject.AddComponent<Breathe>().amplitude = 0.04f;
        // The button only calls StartSession; nothing here takes the panel away.
        go.onClick.AddListener(o.StartSession);
        return dim.gameObject;
    }

    /// <summary>
    /// YesNoPanel returns the box, but the orchestrator needs the veil around it: hiding the box
    /// alone would leave the screen dimmed and blocked.
    /// </summary>
    private static GameObject ExitPanel(GameObject canvas, LevelOrchestrator o) =>
        YesNoPanel(canvas, "Tu veux vraiment partir ?", 72, new Vector2(1300, 520), 140, 70, o.OnExitValidClic, o.OnExitCancelClic).Parent!;

    /// <summary>
    /// A question over a veiled screen, "Oui" on the left and "Non" on the right, <paramref name="buttonsUp"/> above
    /// the box's bottom; the veil starts hidden. Returns the box, whose parent is the veil.
    /// </summary>
    public static GameObject YesNoPanel(GameObject canvas, string question, float fontSize, Vector2 size, float questionHeight, float buttonsUp, Action yes, Action no)
    {
        // The veil bears this name whatever the question asked.
        var dim = Ui.Panel(canvas, "exitPanel", Dim, raycast: true);
        dim.rectTransform.Stretch();
        var box = Ui.Panel(dim.gameObject, "Box", Color.white, 60);
        box.outlineColor = Ui.Coral;
        box.outlineWidth = 10;
        // The box must be tall enough for its content: 60 + questionHeight + 160 for the buttons +
        // buttonsUp. For the exit question that makes 60 + 140 + 160 + 70 = 430 of 520, which
        // leaves 90 between the text and the buttons.
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        Ui.Label(box.gameObject, "Question", question, fontSize, Ink, bold: true)
            .rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(size.X - 100, questionHeight), new Vector2(0.5f, 0));
        var yesButton = Ui.Button(box.gameObject, "Yes", "Oui", Ui.Coral, Color.white, 70, 50);
        yesButton.rectTransform.Place(new Vector2(0.28f, 1), new Vector2(0, -buttonsUp), new Vector2(340, 160), new Vector2(0.5f, 1));
        // Neither answer closes the question by itself, so both callbacks have to hide the veil if
        // play is to go on.
        yesButton.onClick.AddListener(yes);
        var noButton = Ui.Button(box.gameObject, "No", "Non", Ui.Leaf, Color.white, 70, 50);
        noButton.rectTransform.Place(new Vector2(0.72f, 1), new Vector2(0, -buttonsUp), new Vector2(340, 160), new Vector2(0.5f, 1));
        noButton.onClick.AddListener(no);
        dim.gameObject.SetActive(false);
        return box.gameObject;
    }
}
