/*
 * Builds the evaluation screen in code and wires it to a TestManager, which then runs the test.
 * Build creates the canvas, the manager and the board, then the layers above it, and stores in the
 * manager's fields the elements its flow will drive. Choices, the end button and the picker's
 * cards are only described here as templates; the manager and the selector instantiate them later.
 * Creation order matters, since what is built later lies above what was built before.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Activities;
using Pimbarello.Game.App;

namespace Pimbarello.Game.Evaluation;

/// <summary>
/// The scene "Test": the evaluation board with the robot, the instruction, the choices and the buttons; the
/// object picker, the celebration and the exit question above it.
/// </summary>
public static class TestScene
{
    public const string PICKER_TITLE = "Choisis un objet à gagner !";
    public const string EXIT_QUESTION = "Tu veux vraiment arrêter le test ?";
    public const string WEBSITE_BUTTON = "Le site de Pimbarello (parents)";

    private static readonly Color Dim = Ui.Scrim;
    private static readonly Color Ink = Ui.Ink;

    /// <summary>
    /// The manager's scene fields start as null and its Start already uses the user panel and
    /// several buttons, so they must be filled before Start runs.
    /// </summary>
    public static TestManager Build()
    {
        var canvas = Ui.Canvas("TestCanvas");
        Backdrop.Build(canvas, full: false);

        var managerGo = GameObject.CreateUI("TestManager", canvas);
        managerGo.rectTransform!.Stretch();
        var m = managerGo.AddComponent<TestManager>();
        // Celebration below hands this animator on, so it has to be set before that call. The
        // manager raises its "win" flag for each celebration and "end" when leaving.
        m.mainAnimator = managerGo.AddComponent<Animator>();

        m.userPanel = UserPanel.Build(canvas, new Vector2(0, 0), new Vector2(30, 14));

        var board = ExerciseScreen.BoardPanel(canvas);
        board.rectTransform.Stretch(40, 170, 40, 30);
        var b = board.gameObject;

        m.epreuveNumberText = ExerciseScreen.NumberBadge(b, new Vector2(130, 110), "epreuveNumberText");
        m.instructionLabel = ExerciseScreen.InstructionBubble(b, new Vector2(60, 36), new Vector2(1380, 160), "instructionLabel", 58, 10);
        // With this prompt present, ShowInstruction goes through Type or Show and no longer writes
        // the label's text itself.
        m.instructionPrompt = m.instructionLabel.gameObject.AddComponent<LabelPrompt>();
        m.instructionPrompt.delay = 0.08f;

        var robot = Mascot.Build(b, new Vector2(0, 0.52f), new Vector2(170, 0), 330, MascotFace.Explain, "Mascot");
        robot.gameObject.AddComponent<MascotBob>().picture = robot;
        // Kept so that the end screen can swap the robot's face.
        m.mascot = robot;

        var choicesGo = GameObject.CreateUI("choiceParent", b);
        // Placement anchors count y from the top: 0 is the upper edge and 1 the lower one, so a
        // negative y offset moves an element up.
        choicesGo.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 10), new Vector2(1460, 520), new Vector2(0.5f, 0.5f));
        m.choiceParent = choicesGo.AddComponent<ChoiceArea>();
        m.choiceParent.fade = choicesGo.AddComponent<CanvasGroup>();
        // The text stays empty here; ChoiceRoutine writes the option into each button it
        // instantiates.
        m.choiceTemplate = new Template("Choice", parent => ChoiceButton(parent, "Choice", Color.white, Ink).gameObject);
        m.endButtonTemplate = new Template("EndButton", parent => EndButton(parent).gameObject);

        m.wonObjectsParent = GameObject.CreateUI("wonObjects", b);
        // Same centre line and width as the choices. ShowWonObjects lays out pictures 190 wide
        // with gaps of 30, so six take 6 × 190 + 5 × 30 = 1290 of the 1460, while seven would need
        // 1510.
        m.wonObjectsParent.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(110, -90), new Vector2(1460, 220), new Vector2(0.5f, 0.5f));

        m.encodingActivityParent = GameObject.CreateUI("encodingActivityParent", b);
        // Clear of the robot on the left; the keys' two full rows pass above the next button on the right.
        m.encodingActivityParent.rectTransform!.Stretch(375, 205, 325, 24);

        m.listenButton = ExerciseScreen.PictureButton(b, "listenButton", ActivityPictures.REPEAT, new Vector2(0, 1), new Vector2(90, -36), new Vector2(170, 170));
        m.listenButton.interactable = false;
        m.nextButton = ExerciseScreen.PictureButton(b, "nextButton", ActivityPictures.NEXT, new Vector2(1, 1), new Vector2(-50, -36), new Vector2(300, 200));
        // Locked until a choice is tapped or a word is filled in. The Enter key checks the same
        // state, so locking the button blocks both ways forward.
        m.nextButton.interactable = false;
        // The flow switches a stop button, but nothing is bound to it: it stays out of sight so no child taps a dead button.
        m.stopButton = ExerciseScreen.PictureButton(b, "stopButton", ActivityPictures.QUIT, new Vector2(1, 1), new Vector2(-380, -36), new Vector2(140, 140));
        m.stopButton.gameObject.SetActive(false);

        // Built visible; the manager's Initialization state fills it, then hides it until the
        // first pick.
        m.objectSelector = Picker(canvas);
        Celebration(canvas, m);
        // Above the picker and the celebration: the child can ask to leave at any moment.
        m.exitButton = ExerciseScreen.PictureButton(canvas, "exitButton", ActivityPictures.QUIT, new Vector2(1, 0), new Vector2(-24, 18), new Vector2(124, 124));
        // An empty object: Initialization switches it off, so the field needs a value.
        m.stopPanel = GameObject.CreateUI("stopPanel", canvas);
        m.exitPanel = ExitPanel(canvas, m);
        // Built last to lie above the exit panel, whose website button opens it. Esc follows the
        // same order, closing the gate first and then the panel.
        m.parentalGate = ParentalGateControl.Build(canvas);
        return m;
    }

    private static Button ChoiceButton(GameObject? parent, string name, Color fill, Color ink)
    {
        var button = Ui.Button(parent!, name, "", fill, ink, 110, 48);
        // The outline belongs to Image, so this relies on the button's target graphic being one.
        var image = (Image)button.targetGraphic!;
        image.outlineColor = Ui.Mist;
        image.outlineWidth = 10;
        button.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 260), new Vector2(0.5f, 0.5f));
        return button;
    }

    /// <summary>
    /// No position or size is set here: ShowEnd sets both after Arrange, so values placed here
    /// would be overwritten.
    /// </summary>
    private static Button EndButton(GameObject? parent)
    {
        var button = Ui.Button(parent!, "EndButton", TestManager.END_BUTTON, Ui.Orange, Color.white, 72, 60);
        button.gameObject.AddComponent<Breathe>().amplitude = 0.03f;
        return button;
    }

    private static TestObjectSelector Picker(GameObject canvas)
    {
        // The full-screen panel catches taps, so the board beneath cannot be used while the picker
        // shows.
        var dim = Ui.Panel(canvas, "objectSelector", Dim, raycast: true);
        dim.rectTransform.Stretch();
        var selector = dim.gameObject.AddComponent<TestObjectSelector>();
        // The group sits on the dim panel itself, so Display shows, hides and locks the box, title
        // and cards together. The object stays active when hidden; only alpha and the input flags
        // change.
        selector.canvasGroup = dim.gameObject.AddComponent<CanvasGroup>();
        var box = Ui.Panel(dim.gameObject, "Box", Ui.Cream, 60);
        box.outlineColor = Ui.Sun;
        box.outlineWidth = 12;
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1560, 900), new Vector2(0.5f, 0.5f));
        Ui.Label(box.gameObject, "Title", PICKER_TITLE, 76, Ink, bold: true)
            .rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(1400, 110), new Vector2(0.5f, 0));
        var grid = GameObject.CreateUI("objectParent", box.gameObject);
        grid.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(1440, 690), new Vector2(0.5f, 0));
        var layout = grid.AddComponent<GridLayoutGroup>();
        // Four columns fill the width exactly, 4 × 330 + 3 × 40 = 1440, and two rows fill the
        // height, 2 × 330 + 30 = 690. The grid therefore holds eight cards; more objects, or
        // larger cells or gaps, need a new box size.
        layout.cellSize = new Vector2(330, 330);
        layout.spacing = new Vector2(40, 30);
        selector.objectParent = grid;
        selector.objectTemplate = new Template("TestObject", ObjectButton);
        return selector;
    }

    private static GameObject ObjectButton(GameObject? parent)
    {
        var card = Ui.Panel(parent!, "TestObject", Color.white, 40, raycast: true);
        card.outlineColor = Ui.Mist;
        card.outlineWidth = 8;
        var button = card.gameObject.AddComponent<Button>();
        button.targetGraphic = card;
        var o = card.gameObject.AddComponent<TestObject>();
        o.button = button;
        var picture = GameObject.CreateUI("objectmage", card.gameObject);
        picture.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(220, 220), new Vector2(0.5f, 0));
        o.objectmage = picture.AddComponent<Image>();
        // The picture lets taps through to the card, which is the button's target.
        o.objectmage.raycastTarget = false;
        o.label = Ui.Label(card.gameObject, "Label", "", 38, Ink, bold: true);
        o.label.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(310, 64), new Vector2(0.5f, 1));
        // Already won in this test: a green tick in the corner.
        var tick = GameObject.CreateUI("selectedImage", card.gameObject).AddComponent<Image>();
        tick.sprite = TrendPictures.Tick();
        tick.raycastTarget = false;
        tick.rectTransform.Place(new Vector2(1, 0), new Vector2(-44, 44), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        // The tick is active as built; TestObject.Initialize hides it through SetState(false).
        o.selectedImage = tick.gameObject;
        return card.gameObject;
    }

    private static void Celebration(GameObject canvas, TestManager m)
    {
        var overlay = Ui.Panel(canvas, "Celebration", Dim, raycast: true);
        overlay.rectTransform.Stretch();
        // Halo, glow and picture share this parent, so CelebrationLook receives them as one piece,
        // apart from the confetti and the "Bravo !" label. They are built from largest to
        // smallest, 760, 580 and 440, so each lies above the one before.
        var pop = GameObject.CreateUI("Pop", overlay.gameObject);
        pop.rectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(760, 760), new Vector2(0.5f, 0.5f));
        Ui.Ellipse(pop, "Halo", Ui.SunHalo.WithAlpha(0.85f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 760));
        Ui.Ellipse(pop, "Glow", Ui.Sun, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580, 580));
        var picture = GameObject.CreateUI("objectEnd", pop);
        picture.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 440), new Vector2(0.5f, 0.5f));
        m.objectEnd = picture.AddComponent<Image>();
        m.objectEnd.raycastTarget = false;
        var particles = GameObject.CreateUI("objectEndParticleSystem", overlay.gameObject);
        particles.rectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        m.objectEndParticleSystem = particles.AddComponent<Confetti>();
        m.objectEndParticleAnim = particles.AddComponent<Animator>();
        particles.SetActive(false);
        var bravo = Ui.Label(overlay.gameObject, "Bravo", "Bravo !", 120, Color.white, bold: true);
        bravo.outlineColor = Ui.Dusk;
        bravo.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1200, 160), new Vector2(0.5f, 1));
        // Placed on the canvas and not on the overlay, which is switched off below, so the
        // component's own object stays active while the overlay is hidden.
        var look = canvas.AddComponent<CelebrationLook>();
        look.animator = m.mainAnimator;
        look.overlay = overlay.gameObject;
        look.pop = pop.rectTransform!;
        overlay.gameObject.SetActive(false);
    }

    private static GameObject ExitPanel(GameObject canvas, TestManager m)
    {
        // The first action belongs to "Oui", which leaves the test, and the second to "Non", which
        // only closes the panel.
        var box = ExerciseScreen.YesNoPanel(canvas, EXIT_QUESTION, 68, new Vector2(1100, 660), 160, 190, m.QuitWithSound, m.ContinueTest);
        // For the grown-up: quiet colours and a smaller text, so it does not compete with "Oui" and "Non".
        var site = Ui.Button(box, "WebsiteButton", WEBSITE_BUTTON, Ui.Mist, Ui.Dusk, 40, 36);
        // On one line, with the wide reading spacing too.
        site.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(960, 96), new Vector2(0.5f, 1));
        // The gate is built after this panel, but OpenWebsite reads the field when tapped, so it
        // finds the gate by then.
        site.onClick.AddListener(m.OpenWebsite);
        // The manager switches the box's parent and not the box alone, so everything around the
        // box appears and disappears with it.
        return box.Parent!;
    }
}
