/*
 * Assembles the whole menu scene in code and hands its pieces to one Welcome component on the
 * canvas. Build runs from back to front: backdrop, the Menus root with its loading panel and the
 * other panels, then the back button and the popups; last it fills Welcome's fields and connects
 * the buttons. The private helpers each make one piece and return, or pass out, the controls
 * Welcome needs. The order matters twice: later objects draw over earlier ones, and the wiring
 * needs its objects made first. Dots is the loading panel's small animation, moved by its own
 * Update.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;

namespace Pimbarello.Game.App;

/// <summary>
/// The menu scene: the landscape, the panels (one per menu screen, each named after its panel), the shared
/// back button, the loading panel, the prompts and the popups, and the menu controller that runs them.
/// </summary>
public static class WelcomeScene
{
    /// <summary>
    /// How each panel's screen is made inside its panel object. Subsystems that own a screen (the world map,
    /// the phoneme picker, the evaluation screen) put their builder here; a panel without one shows a
    /// screen saying that this part of the game is coming, with a way back.
    /// </summary>
    public static readonly Dictionary<string, Func<GameObject, BaseScreen>> PanelBuilders = new(StringComparer.Ordinal)
    {
        [Panels.Login] = LoginScreen.Build,
        [Panels.Kids] = KidsScreen.Build,
        [Panels.Main] = MainScreen.Build,
        [Panels.Options] = OptionsScreen.Build,
        [Panels.Share] = ShareScreen.Build,
        [Panels.Continue] = ContinueScreen.Build,
        [Panels.Eval] = Evaluation.EvalScreen.Build,
        [Panels.World] = Progression.WorldScreenLayout.Build,
        [Panels.Phonemes] = Progression.PhonemeScreen.Build,
    };

    /// <summary>The panels in the order they are made (later ones draw over earlier ones).</summary>
    public static readonly string[] PanelOrder =
        [Panels.Loading, Panels.Login, Panels.Kids, Panels.Main, Panels.Eval, Panels.World, Panels.Options, Panels.Phonemes, Panels.Share, Panels.Continue];

    /// <summary>
    /// Walks PanelOrder and looks each name up in PanelBuilders, so a new screen needs an entry in
    /// both: a builder whose name is missing from the order is not called here, and a name without
    /// a builder gets the placeholder screen.
    /// </summary>
    public static void Build()
    {
        var canvas = Ui.Canvas("WelcomeCanvas");
        Backdrop.Build(canvas);

        var root = GameObject.CreateUI("Menus", canvas);
        root.rectTransform!.Stretch();
        // Sits on the menus' root, so what Welcome does through its canvasGroup list reaches the
        // panels, the logo and the exit button, but not the back button or the popups, which are
        // children of the canvas itself.
        var group = root.AddComponent<CanvasGroup>();

        // A name is never broken: with the wider reading spacing it ran past its box and lost its last letter
        // to a second line, over the screen's title.
        var logo = Ui.Label(root, "Logo", "Pimbarello", 96, Color.white, TextAnchor.MiddleLeft, bold: true);
        logo.outlineColor = Ui.Dusk;
        logo.wrap = false;
        logo.rectTransform.Place(new Vector2(0, 0), new Vector2(64, 20), new Vector2(700, 130), new Vector2(0, 0));
        var version = Ui.Label(root, "version", "", 30, Ui.Dusk, TextAnchor.LowerRight);
        version.rectTransform.Place(new Vector2(1, 1), new Vector2(-30, -16), new Vector2(400, 50), new Vector2(1, 1));

        var loading = LoadingPanel(root, out var loadingText, out var retry, out var progressBar, out var dotsObject);
        foreach (var name in PanelOrder)
        {
            // The loading panel was made just above by LoadingPanel, which passes out controls
            // that the builders in the table have no way to return. Without this skip the root
            // would get a second panel of the same name.
            if (name == Panels.Loading) continue;
            var panel = GameObject.CreateUI(name, root);
            panel.rectTransform!.Stretch();
            var build = PanelBuilders.GetValueOrDefault(name) ?? ComingSoonScreen.Build;
            build(panel);
        }
        _ = loading;

        var quit = ExitButton.Build(root);
        _ = quit;

        var back = BackButton(canvas);

        // Made after the menus and the back button on the same canvas, so that an open popup draws
        // over both.
        var popups = GameObject.CreateUI("Popups", canvas);
        popups.rectTransform!.Stretch();
        var update = UpdateManager.Build(popups);
        var (emails, emailsAnimator) = EmailsInputPopup.Build(popups);
        var register = RegisterConfirmation(popups, out var registerOk, out var registerNok);
        var (prompt, promptAnimator, promptText, promptOk, promptNok) = Prompt(popups, "Prompt", twoButtons: true);
        // The fifth element is null for a prompt with one button, hence the discard.
        var (prompt1, prompt1Animator, prompt1Text, prompt1Ok, _) = Prompt(popups, "Prompt1", twoButtons: false);
        var gate = ParentalGateControl.Build(popups);
        _ = prompt; _ = prompt1;

        var welcome = canvas.AddComponent<Welcome>();
        welcome.menusElementsRoot = root;
        welcome.backBtn = back.gameObject;
        welcome.version = version;
        welcome.logo = logo.gameObject;
        welcome.canvasGroup.Add(group);
        welcome.updateWindowCanvas = update;
        welcome.loadingText = loadingText;
        welcome.loadingRetryButton = retry;
        welcome.loadingBar = progressBar;
        welcome.loadingDots = dotsObject;
        welcome.PromptText = promptText;
        welcome.PromptOkButton = promptOk;
        welcome.PromptNOkButton = promptNok;
        welcome.PromptAnimator = promptAnimator;
        welcome.Prompt1Text = prompt1Text;
        welcome.Prompt1OkButton = prompt1Ok;
        welcome.Prompt1Animator = prompt1Animator;
        welcome.EmailsInputPopup = emails;
        welcome.EmailsPopupAnimator = emailsAnimator;
        welcome.registerAccountAnimator = register;
        welcome.parentalGate = gate;
        back.onClick.AddListener(welcome.OnBack);
        registerOk.onClick.AddListener(welcome.OnRegisterAccountOk);
        registerNok.onClick.AddListener(welcome.OnRegisterAccountNOk);
        // Left until the root is assigned and the loop above has made the panels, so that the map
        // can cover the full set.
        welcome.BuildPanelMap();
        back.gameObject.SetActive(false);
        // WebHelper.Instance is looked up each time a page is opened, not now;
        // AccountManager.Instance, however, must already be available when Build runs.
        AccountManager.Instance.openWebPage = url => WebHelper.Instance.OpenURL(url, true);
    }

    /// <summary>
    /// Passes out the parts that change while the game loads. The panel starts in its waiting
    /// state: text and dots showing, progress track and retry button inactive.
    /// </summary>
    private static GameObject LoadingPanel(GameObject root, out Text text, out Button retry, out Image progressBar, out GameObject dotsObject)
    {
        var panel = GameObject.CreateUI(Panels.Loading, root);
        panel.rectTransform!.Stretch();
        var card = MenuKit.Card(panel, "Card", new Vector2(1300, 640));
        Mascot.Build(card.gameObject, new Vector2(0, 0.5f), new Vector2(200, 0), 330, MascotFace.Explain);
        text = Ui.Label(card.gameObject, "Text", Welcome.DEFAULT_LOADING_TEXT, 50, Ui.Ink);
        text.rectTransform.Stretch(380, 40, 50, 190);
        var spinner = GameObject.CreateUI("Dots", card.gameObject);
        spinner.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(170, -110), new Vector2(300, 60), new Vector2(0.5f, 0.5f));
        var dots = spinner.AddComponent<Dots>();
        dotsObject = spinner;
        // The anchors fall at 0.125, 0.375, 0.625 and 0.875, the middles of four equal quarters of
        // the 300-wide strip. Centres are thus 75 units apart, and a 44-unit dot swollen to its
        // largest scale of 1.15 is about 51 wide, so neighbours do not touch.
        for (var i = 0; i < 4; i++)
            dots.dots.Add(Ui.Ellipse(spinner, "Dot" + i, Ui.Violet, new Vector2(0.125f + i * 0.25f, 0.5f), Vector2.Zero, new Vector2(44, 44)));
        var track = Ui.Panel(card.gameObject, "ProgressTrack", Ui.Mist, 22);
        track.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(170, -200), new Vector2(700, 44), new Vector2(0.5f, 0.5f));
        var bar = Ui.Panel(track.gameObject, "ProgressBar", Ui.Leaf, 22);
        bar.rectTransform.Stretch();
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        // Hides the bar too, as it is the track's child. The reference passed out is the bar, so
        // showing progress takes activating its parent as well as setting fillAmount, where 0.5
        // covers 350 of the 700 units.
        track.gameObject.SetActive(false);
        progressBar = bar;
        // Has the same anchor and offset as the dots, so the two are meant to be shown in turn;
        // with both active they would lie on top of each other.
        retry = MenuKit.Action(card.gameObject, "RetryButton", "Réessayer", new Vector2(0.5f, 1), new Vector2(170, -110), new Vector2(480, MenuKit.BUTTON_HEIGHT), Ui.Leaf);
        retry.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>The back button, on its own canvas layer above the panels.</summary>
    private static Button BackButton(GameObject canvas)
    {
        var back = Ui.Button(canvas, "BackButton", "", Ui.SkyRim, Color.white, 40, 60);
        back.rectTransform.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(150, 150), new Vector2(0, 1));
        var arrow = GameObject.CreateUI("Arrow", back.gameObject);
        arrow.rectTransform!.Stretch(20, 20, 20, 20);
        var image = arrow.AddComponent<Image>();
        image.sprite = MenuPictures.Load(MenuPictures.BACK);
        // The arrow covers most of the button's face; as a raycast target it would take the
        // presses meant for the button under it.
        image.raycastTarget = false;
        return back;
    }

    /// <summary>
    /// Returns an empty text and buttons without listeners: whoever opens the prompt supplies the
    /// words and the actions. The second button is null when twoButtons is false.
    /// </summary>
    private static (GameObject, Animator, Text, Button, Button?) Prompt(GameObject parent, string name, bool twoButtons)
    {
        var (holder, animator, card) = MenuKit.Popup(parent, name, new Vector2(1250, 640));
        var text = Ui.Label(card, "Text", "", 52, Ui.Ink);
        text.rectTransform.Stretch(60, 50, 60, 220);
        Button ok;
        Button? nok = null;
        if (twoButtons)
        {
            // The two centres are 480 units apart and each button is 400 wide, which leaves a gap
            // of 80 between yes and no.
            ok = MenuKit.Action(card, "OkButton", "Oui", new Vector2(0.5f, 1), new Vector2(240, -110), new Vector2(400, MenuKit.BUTTON_HEIGHT), Ui.Leaf);
            nok = MenuKit.Action(card, "NOkButton", "Non", new Vector2(0.5f, 1), new Vector2(-240, -110), new Vector2(400, MenuKit.BUTTON_HEIGHT), Ui.Coral);
        }
        else
        {
            ok = MenuKit.Action(card, "OkButton", "D'accord", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(440, MenuKit.BUTTON_HEIGHT), Ui.Leaf);
        }
        return (holder, animator, text, ok, nok);
    }

    /// <summary>
    /// Unlike the prompts, this popup has fixed words, and Build connects its two buttons to
    /// Welcome straight away. The popup's holder is dropped because the animator is enough for
    /// Welcome.
    /// </summary>
    private static Animator RegisterConfirmation(GameObject parent, out Button ok, out Button nok)
    {
        var (_, animator, card) = MenuKit.Popup(parent, "RegisterAccount", new Vector2(1400, 760));
        MenuKit.Title(card, "Sauvegarder la progression", 40, 1300, 70);
        MenuKit.Line(card, "Explain",
            "Créez un compte avec votre adresse email : la progression de votre enfant sera gardée, même sur un autre appareil.",
            new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(1200, 220), 44);
        ok = MenuKit.Action(card, "OkButton", "Sauvegarder", new Vector2(0.5f, 1), new Vector2(280, -110), new Vector2(480, MenuKit.BUTTON_HEIGHT), Ui.Leaf);
        nok = MenuKit.Action(card, "NOkButton", "Plus tard", new Vector2(0.5f, 1), new Vector2(-280, -110), new Vector2(480, MenuKit.BUTTON_HEIGHT), Ui.Dusk);
        return animator;
    }
}

/// <summary>Four dots taking turns to swell: something is happening.</summary>
public sealed class Dots : Component
{
    /// <summary>
    /// Filled by LoadingPanel after the component is added; an empty list makes Update do nothing.
    /// The index in the list sets each dot's turn in the wave.
    /// </summary>
    public List<Image> dots { get; } = new();

    public override void Update()
    {
        for (var i = 0; i < dots.Count; i++)
        {
            // Brings the sine from -1..1 to 0..1, so the scale below stays between 0.7 and 1.15.
            // Each dot runs 0.9 radian behind the one before, about 0.18 s at this speed, and a
            // full cycle takes about 1.26 s. At time 0 the first dot has wave 0.5 and scale 0.925,
            // the second about 0.11 and 0.75.
            var wave = (MathF.Sin(Time.time * 5 - i * 0.9f) + 1) / 2;
            dots[i].transform.localScale = new Vector2(0.7f + 0.45f * wave, 0.7f + 0.45f * wave);
        }
    }
}
