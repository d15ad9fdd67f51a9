/*
 * Builds the options panel and keeps it in step with the saved options and the current account.
 * Build creates the controls and connects their events, then OnInit fills them with real values.
 * Slider changes go straight into GameOptions.Current, and OnDisable writes them to the file and
 * has the menu apply them. RefreshRows rebuilds the subscription list from the account's
 * addresses, one RegisteredSubEmail each, and LayOutList then sizes the sheet to fit. Deleting or
 * adding an address, the letter spacing and the follow-up site go ahead only when the parental
 * gate reports a pass.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Sound;

namespace Pimbarello.Game.App;

/// <summary>
/// The grown-ups' options: music, sounds, ambiance and opacity (heard at once, written to the options file when
/// the screen closes), saving the account, the e-mail subscriptions, wider letter spacing for beginning
/// readers, the follow-up site and another account. Account actions wait behind the parental gate.
/// </summary>
public sealed class OptionsScreen : BaseScreen
{
    /// <summary>
    /// Ends with a space because the account's details are added directly after it.
    /// </summary>
    public const string SAVED_ON = "Sauvegardé sur ";
    public const string SAVE_PROGRESS = "Sauvegarder ma progression";
    /// <summary>Where the subscription list starts on the sheet, below the sliders and the account buttons.</summary>
    public const float SUBSCRIPTIONS_TOP = 880;
    /// <summary>The list's heading, then one row an address, one step apart.</summary>
    public const float FIRST_ROW = 70;
    public const float ROW_STEP = 110;
    /// <summary>Room left under the last thing on the sheet.</summary>
    public const float SHEET_MARGIN = 60;
    public const string FOLLOW_UP_PATH = "/suivi";

    public Slider? musicSlider { get; set; }
    public Slider? soundSlider { get; set; }
    public Slider? ambianceSlider { get; set; }
    public Slider? opacitySlider { get; set; }
    public List<Button> registerButtons { get; } = new();
    public RectTransform? rowsParent { get; set; }
    public RectTransform? scrollContent { get; set; }
    /// <summary>
    /// The rows now on the sheet, in the order of the account's addresses; kept so that RefreshRows
    /// can destroy them before it builds new ones.
    /// </summary>
    public List<RegisteredSubEmail> rows { get; } = new();
    public Button? spacingButton { get; set; }
    public ScrollHint? moreBelow { get; set; }

    public override bool HasBack => true;
    public override bool ShowLogo => false;

    /// <summary>
    /// Build leaves starting texts and sizes in the controls; these calls replace them with the
    /// state of the options and the account.
    /// </summary>
    public override void OnInit(Welcome welcome)
    {
        base.OnInit(welcome);
        SetSliders();
        UpdateRegisterButtons();
        RefreshRows();
        UpdateSpacingButton();
    }

    public override void OnBack()
    {
        base.OnBack();
        // Leaving needs no save of its own here, as hiding the screen runs OnDisable.
        Controller?.ActivateScreen(Panels.Main);
    }

    /// <summary>
    /// When no options are loaded, a new set is made and stored as the current one, so a value
    /// written by one slider is still there for the next reader.
    /// </summary>
    private static GameOptions Options => GameOptions.Current ??= new GameOptions();

    /// <summary>
    /// Sets the values without notifying, so filling the sliders does not call the change handlers
    /// and write the values back.
    /// </summary>
    private void SetSliders()
    {
        musicSlider?.SetValueWithoutNotify(Options.musicVolume);
        soundSlider?.SetValueWithoutNotify(Options.soundVolume);
        ambianceSlider?.SetValueWithoutNotify(Options.ambianceVolume);
        opacitySlider?.SetValueWithoutNotify(Options.opacityValue);
    }

    public void OnMusicChanged(float v) { Options.musicVolume = v; Sounds.Instance.SetMusicVolume(v); }
    public void OnSoundChanged(float v) { Options.soundVolume = v; Sounds.Instance.SetSFXVolume(v); }
    public void OnAmbianceChanged(float v) { Options.ambianceVolume = v; Sounds.Instance.SetAmbianceVolume(v); }
    /// <summary>
    /// Unlike the volumes, opacity is only stored here; ApplyOptions is called for it when the
    /// screen is hidden.
    /// </summary>
    public void OnOpacityChanged(float v) => Options.opacityValue = v;

    /// <summary>Whatever hides the screen (back, another panel, the scene going), the options are kept.</summary>
    public override void OnDisable()
    {
        // The screen can be disabled before it has been given its Welcome, or when the file
        // service is gone; there is then nothing to save with or apply to.
        if (welcome == null || !FS.HasInstance()) return;
        // Saving comes first, then the sliders are set again from the options, so they match them
        // the next time the screen shows.
        FS.Instance.SaveOptions();
        SetSliders();
        welcome.ApplyOptions();
    }

    /// <summary>
    /// An account that can already be recovered gets a disabled button naming where it is saved;
    /// otherwise the button is active and offers to save. Also handed to RegisterAccount as a
    /// callback, so the label can follow a registration.
    /// </summary>
    public void UpdateRegisterButtons()
    {
        var accounts = AccountManager.Instance;
        var saved = accounts.IsCurrentAccountRecoverable();
        foreach (var b in registerButtons)
        {
            b.interactable = !saved;
            // Passing true includes inactive children, so the label is found even while the panel
            // is hidden.
            if (b.GetComponentInChildren<Text>(true) is { } label)
                label.text = saved ? SAVED_ON + accounts.GetCurrentAccountRecoverableInfos() : SAVE_PROGRESS;
        }
    }

    public void OnRegisterClic() => Controller?.RegisterAccount(UpdateRegisterButtons, null);

    /// <summary>
    /// Rebuilds the whole list instead of changing single rows, so it can be called after any
    /// addition or removal. A pro account has no list: its heading and add button are hidden, and
    /// the sheet ends where the list would begin.
    /// </summary>
    public void RefreshRows()
    {
        if (rowsParent == null) return;
        var accounts = AccountManager.Instance;
        if (accounts.IsCurrentAccountPro())
        {
            // The children are found by the names given in Build, here and in LayOutList; a
            // renamed one would no longer be hidden, shown or moved. The rows sit inside "Emails"
            // and so disappear with it.
            foreach (var child in rowsParent.gameObject.Children)
                if (child.name is "Emails" or "NewSubEmail") child.SetActive(false);
            if (scrollContent != null) scrollContent.sizeDelta = new Vector2(scrollContent.sizeDelta.X, SUBSCRIPTIONS_TOP);
            return;
        }
        // Shows them again in case an earlier call hid them for a pro account.
        foreach (var child in rowsParent.gameObject.Children)
            if (child.name is "Emails" or "NewSubEmail") child.SetActive(true);
        // The old rows go first, otherwise each refresh would lay a second set over them.
        foreach (var row in rows) GameObject.Destroy(row.gameObject);
        rows.Clear();
        // No account or no list counts as zero addresses, which leaves the heading and the add
        // button.
        var emails = accounts.Account?.emails ?? new List<string>();
        var list = rowsParent.gameObject.Children.FirstOrDefault(c => c.name == "Emails");
        for (var i = 0; i < emails.Count; i++)
        {
            // A variable of its own for each turn, so each delete button keeps the address of its
            // row.
            var address = emails[i];
            var row = RegisteredSubEmail.Build(list ?? rowsParent.gameObject, i);
            row.Initialize(address, () => DeleteSubscription(address));
            rows.Add(row);
        }
        LayOutList(emails.Count);
    }

    /// <summary>
    /// The list grows with its addresses: the add button goes under the last row and the sheet ends below it, so
    /// every row can be scrolled into view. (A sheet of 450 + 50 a row ended above the list it was to hold.)
    /// </summary>
    private void LayOutList(int count)
    {
        if (rowsParent == null) return;
        // With three addresses the button starts at 70 + 330 + 20 = 420. The last row starts at
        // 290 and is 100 high, so 30 stay free between them.
        var addTop = FIRST_ROW + count * ROW_STEP + 20;
        var height = addTop + MenuKit.BUTTON_HEIGHT;
        rowsParent.sizeDelta = new Vector2(rowsParent.sizeDelta.X, height);
        // Build fixes the button to the bottom of its parent; here it is placed from the top. Its
        // pivot is its middle, hence the half height added.
        if (rowsParent.gameObject.Children.FirstOrDefault(c => c.name == "NewSubEmail")?.rectTransform is { } add)
            add.Place(new Vector2(0.5f, 0), new Vector2(0, addTop + MenuKit.BUTTON_HEIGHT / 2), add.sizeDelta, new Vector2(0.5f, 0.5f));
        if (scrollContent != null)
            scrollContent.sizeDelta = new Vector2(scrollContent.sizeDelta.X, SUBSCRIPTIONS_TOP + height + SHEET_MARGIN);
    }

    /// <summary>
    /// Nothing is removed if the gate is not passed. The list is rebuilt when the removal answers,
    /// whatever the answer, so it shows what the account then holds.
    /// </summary>
    private void DeleteSubscription(string address) => Controller?.ShowParentalGate(passed =>
    {
        if (passed) AccountManager.Instance.RemoveEmailSubscription(address, _ => RefreshRows());
    });

    /// <summary>
    /// RefreshRows goes along as the callback, so that an address added in the popup can appear in
    /// the list.
    /// </summary>
    public void OnNewSubscriptionClic() => Controller?.ShowParentalGate(passed =>
    {
        if (passed) Controller?.ShowEmailsSubscription(RefreshRows);
    });

    public void OnOtherAccountClic() => Controller?.ActivateScreen(Panels.Login);

    /// <summary>The teachers' and parents' follow-up pages of the account web site.</summary>
    public void OnFollowUpClic()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        Controller?.ShowParentalGate(passed =>
        {
            // The address is read only after the gate is passed, from the server in use at that
            // moment.
            if (passed) WebHelper.Instance.OpenURL(Network.Instance.CurrentServerInfos.AccountAddress + FOLLOW_UP_PATH, true);
        });
    }

    /// <summary>A grown-up's choice, like the account actions: it waits behind the parental gate.</summary>
    public void OnSpacingClic()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        Controller?.ShowParentalGate(passed =>
        {
            if (!passed) return;
            // Setting and label change together after the gate; a refusal leaves both as they
            // were.
            ReadingComfort.WideSpacing = !ReadingComfort.WideSpacing;
            UpdateSpacingButton();
        });
    }

    private void UpdateSpacingButton()
    {
        if (spacingButton?.GetComponentInChildren<Text>(true) is { } label)
            label.text = ReadingComfort.WideSpacing ? "Lettres espacées : oui" : "Lettres espacées : non";
    }

    /// <summary>
    /// Creates the component first, because the controls' events are bound to its methods.
    /// Positions under a top anchor count downwards, so larger y values lie further down the sheet.
    /// </summary>
    public static BaseScreen Build(GameObject panel)
    {
        var screen = panel.AddComponent<OptionsScreen>();
        MenuKit.Title(panel, "Options", 40, 800, 90);
        // Clear but open to raycasts, so that a drag between the controls still reaches the scroll
        // view; the mask cuts off what lies outside it.
        var viewport = Ui.Panel(panel, "Viewport", Color.clear, raycast: true);
        viewport.rectTransform.Stretch(200, 190, 200, 40);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Ui.Panel(viewport.gameObject, "Content", Ui.Cream, 48);
        content.outlineColor = Ui.BoardRim;
        content.outlineWidth = 8;
        // The height of 1500 is only a start: RefreshRows sets it to suit the account and its
        // number of addresses.
        content.rectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1500, 1500), new Vector2(0.5f, 0));
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content.rectTransform;
        var c = content.gameObject;

        // The three volume sliders run from the lowest level in decibels up to 0, so their right
        // value is in decibels and not a fraction.
        screen.musicSlider = MenuKit.SliderRow(c, "Music", "Musique", 40, GameOptions.MIN_DECIBELS, 0);
        screen.soundSlider = MenuKit.SliderRow(c, "Sounds", "Voix et sons", 160, GameOptions.MIN_DECIBELS, 0);
        screen.ambianceSlider = MenuKit.SliderRow(c, "Ambiance", "Ambiance", 280, GameOptions.MIN_DECIBELS, 0);
        // The range starts at 0.2, so the slider cannot make the setting fully transparent.
        screen.opacitySlider = MenuKit.SliderRow(c, "Opacity", "Opacité", 400, 0.2f, 1);
        screen.musicSlider.onValueChanged.AddListener(screen.OnMusicChanged);
        screen.soundSlider.onValueChanged.AddListener(screen.OnSoundChanged);
        screen.ambianceSlider.onValueChanged.AddListener(screen.OnAmbianceChanged);
        screen.opacitySlider.onValueChanged.AddListener(screen.OnOpacityChanged);

        var register = MenuKit.Action(c, "RegisterButton", SAVE_PROGRESS, new Vector2(0.5f, 0), new Vector2(-350, 600), new Vector2(660, MenuKit.BUTTON_HEIGHT), Ui.Leaf, 42);
        register.onClick.AddListener(screen.OnRegisterClic);
        screen.registerButtons.Add(register);
        var other = MenuKit.Action(c, "OtherAccountButton", "Changer de compte", new Vector2(0.5f, 0), new Vector2(350, 600), new Vector2(660, MenuKit.BUTTON_HEIGHT), Ui.Violet, 42);
        other.onClick.AddListener(screen.OnOtherAccountClic);
        var spacing = MenuKit.Action(c, "SpacingButton", "Lettres espacées : non", new Vector2(0.5f, 0), new Vector2(-350, 740), new Vector2(660, MenuKit.BUTTON_HEIGHT), Ui.SkyRim, 42);
        spacing.onClick.AddListener(screen.OnSpacingClic);
        screen.spacingButton = spacing;
        var follow = MenuKit.Action(c, "FollowUpButton", "Suivi des progrès", new Vector2(0.5f, 0), new Vector2(350, 740), new Vector2(660, MenuKit.BUTTON_HEIGHT), Ui.Orange, 42);
        follow.onClick.AddListener(screen.OnFollowUpClic);

        var rowsParent = GameObject.CreateUI("Subscriptions", c);
        rowsParent.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, SUBSCRIPTIONS_TOP), new Vector2(1400, 560), new Vector2(0.5f, 0));
        // An empty label that serves as the container of the title and the rows, so hiding this
        // one object hides the whole list.
        var heading = Ui.Label(rowsParent, "Emails", "", 0, Ui.Ink);
        heading.rectTransform.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1400, 60), new Vector2(0.5f, 0));
        var title = Ui.Label(heading.gameObject, "Heading", "Adresses qui reçoivent les nouvelles :", 44, Ui.Dusk, TextAnchor.MiddleLeft, bold: true);
        title.rectTransform.Stretch();
        // A first position only; LayOutList moves the button under the last row once the addresses
        // are known.
        var add = MenuKit.Action(rowsParent, "NewSubEmail", "Ajouter une adresse", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(620, MenuKit.BUTTON_HEIGHT), Ui.Leaf, 42);
        add.onClick.AddListener(screen.OnNewSubscriptionClic);
        screen.rowsParent = rowsParent.rectTransform;
        screen.scrollContent = content.rectTransform;
        // At 16:9 the list starts below the view's edge: an arrow says there is more, and pages down to it.
        screen.moreBelow = ScrollHint.Build(panel, scroll, new Vector2(-110, -165));
        return screen;
    }
}

/// <summary>One subscribed address, with its delete button.</summary>
public sealed class RegisteredSubEmail : Component
{
    public Text? address { get; set; }
    public Button? deleteButton { get; set; }

    /// <summary>
    /// Earlier listeners are removed first, so that a second call replaces the delete action
    /// instead of adding to it.
    /// </summary>
    public void Initialize(string email, Action delete)
    {
        if (address != null) address.text = email;
        deleteButton?.onClick.RemoveAllListeners();
        deleteButton?.onClick.AddListener(delete);
    }

    public static RegisteredSubEmail Build(GameObject parent, int index)
    {
        var row = Ui.Panel(parent, "RegisteredSubEmail", Color.white, 24);
        // Row 2 starts at 70 + 2 * 110 = 290. A row is 100 high, so 10 stay free before the next.
        row.rectTransform.Place(new Vector2(0, 0), new Vector2(0, OptionsScreen.FIRST_ROW + index * OptionsScreen.ROW_STEP), new Vector2(1400, 100), new Vector2(0, 0));
        var text = Ui.Label(row.gameObject, "Address", "", 40, Ui.Ink, TextAnchor.MiddleLeft);
        // One line only, as the row has a fixed height; the 140 kept free on the right leaves room
        // for the delete button, which takes up 96.
        text.wrap = false;
        text.rectTransform.Stretch(30, 0, 140, 0);
        var delete = Ui.Button(row.gameObject, "DeleteButton", "", Ui.Coral, Color.white, 40, 45);
        delete.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(90, 90), new Vector2(1, 0.5f));
        var cross = GameObject.CreateUI("Cross", delete.gameObject).AddComponent<Image>();
        cross.sprite = Activities.ActivityPictures.Load(Activities.ActivityPictures.QUIT);
        // The cross lies over the button and must let clicks through to it.
        cross.raycastTarget = false;
        cross.rectTransform.Stretch(4, 4, 4, 4);
        var r = row.gameObject.AddComponent<RegisteredSubEmail>();
        r.address = text;
        r.deleteButton = delete;
        return r;
    }
}
