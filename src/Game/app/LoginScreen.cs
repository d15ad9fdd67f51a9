/*
 * Builds and runs the sign-in screen: a card that shows either the login form or the password
 * reset form, beside a list of the accounts attached to the device. Build creates the widgets,
 * wires their listeners and stores them in the screen's properties; OnInit then hides old
 * messages, fills the list and opens the login form. Account work goes to AccountManager, whose
 * callbacks refresh the buttons and the list and write the messages. A successful sign-in and the
 * choice of a listed account both go through AfterNewLogin, which drops the previous progression
 * and child.
 */
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.App;

/// <summary>
/// Selects which of the two panels on the card is active; ChangeState is the place that switches
/// them.
/// </summary>
public enum LoginScreenState { login = 0, mailforgot = 1 }

/// <summary>
/// Signing in with an e-mail address and a password, the accounts already attached to this device (choose or
/// remove one), the password reset, and the account web site behind the parental gate.
/// </summary>
public sealed class LoginScreen : BaseScreen
{
    public const string REPLACE_WARNING = "Vous êtes sur le point de remplacer la progression actuelle par celle du compte ";
    public const string BAD_CREDENTIALS = "Email ou mot de passe saisi incorrect, veuillez vérifier vos identifiants.";
    public const string ERROR = "Une erreur s'est produite ";
    public const string UNKNOWN_MAIL = "Adresse email introuvable, veuillez vérifier que votre adresse email est correcte.";
    public const string SERVER_PROBLEM = "Problème interne du serveur, veuillez réessayer plus tard.";
    public const string RESET_SENT = "Vous allez recevoir dans quelques instants votre email avec la procédure pour réinitialiser votre mot de passe.";

    public LoginScreenState state { get; private set; }
    public GameObject? loginPanel { get; set; }
    public GameObject? resetPanel { get; set; }
    public InputField? emailInput { get; set; }
    public InputField? passwordInput { get; set; }
    public Button? loginButton { get; set; }
    public Text? loginErrorText { get; set; }
    public InputField? resetInput { get; set; }
    public Button? resetButton { get; set; }
    public Text? resetErrorText { get; set; }
    public Text? resetResultText { get; set; }
    public RectTransform? accountList { get; set; }
    /// <summary>
    /// Root objects of the rows now in the list. RefreshAccounts destroys and recreates them, so a
    /// reference to a row must not be kept across a refresh.
    /// </summary>
    private readonly List<GameObject> _rows = new();

    private static AccountManager Accounts => AccountManager.Instance;

    /// <summary>
    /// Without a logged-in account there is no screen to go back to, so back is offered only once
    /// an account is in use.
    /// </summary>
    public override bool HasBack => Accounts.IsLoggedIn;
    public override bool ShowLogo => false;

    public override void OnInit(Welcome welcome)
    {
        base.OnInit(welcome);
        resetResultText?.gameObject.SetActive(false);
        resetErrorText?.gameObject.SetActive(false);
        loginErrorText?.gameObject.SetActive(false);
        RefreshAccounts();
        // Sets the panels explicitly, because the screen may have been left on the reset form the
        // last time it was used.
        ChangeState(LoginScreenState.login);
        UpdateButtons();
    }

    public override void OnBack()
    {
        base.OnBack();
        // Back first leaves the reset form for the login form. Only from the login form does it
        // leave the screen, to Main when a child is already chosen and otherwise to Kids, where
        // one can be picked.
        if (state == LoginScreenState.mailforgot)
        {
            ChangeState(LoginScreenState.login);
            return;
        }
        if (Accounts.IsLoggedIn) Controller?.ActivateScreen(Accounts.IsChildLoggedIn ? Panels.Main : Panels.Kids);
    }

    public void ChangeState(LoginScreenState next)
    {
        state = next;
        // The fields are emptied on each switch, so a typed password does not survive a visit to
        // the reset form. Setting the text without notifying skips the onValueChanged listeners,
        // which is why UpdateButtons is called by hand below.
        emailInput?.SetTextWithoutNotify("");
        passwordInput?.SetTextWithoutNotify("");
        resetInput?.SetTextWithoutNotify("");
        loginPanel?.SetActive(next == LoginScreenState.login);
        resetPanel?.SetActive(next == LoginScreenState.mailforgot);
        UpdateButtons();
        Controller?.UpdateBackButton();
    }

    /// <summary>
    /// Derives both buttons from the network state and the field lengths, with a missing field
    /// counting as empty. An address with no password leaves login disabled, and a request in
    /// progress disables both buttons whatever the fields hold. Only the length is tested, not the
    /// form of the address.
    /// </summary>
    public void UpdateButtons()
    {
        var busy = Network.Instance.NetworkRequestInProgress;
        if (loginButton != null) loginButton.interactable = !busy && (emailInput?.text.Length ?? 0) > 0 && (passwordInput?.text.Length ?? 0) > 0;
        if (resetButton != null) resetButton.interactable = !busy && (resetInput?.text.Length ?? 0) > 0;
    }

    // The buttons follow requests that end with no input change.
    public override void Update() => UpdateButtons();

    public void RefreshAccounts()
    {
        // Old rows go before the null check, so the list of rows is left empty even when there is
        // no container to fill.
        foreach (var row in _rows) GameObject.Destroy(row);
        _rows.Clear();
        if (accountList == null) return;
        var y = 0f;
        // Rows are placed 130 units apart and are 116 tall, which leaves a gap of 14. Three
        // accounts sit at 0, 130 and 260, and y ends at 390, the height needed for the list.
        foreach (var account in Accounts.Accounts)
        {
            var row = AccountRow(accountList.gameObject, LabelOf(account), y);
            // Each pass of the loop has its own account variable, so each row's listeners keep
            // acting on the account they were made for. The callback rebuilds the list, which
            // destroys the very row that was pressed; nothing after it may use that row.
            row.select.onClick.AddListener(() => Accounts.SelectAccount(account, _ =>
            {
                UpdateButtons();
                RefreshAccounts();
                AfterNewLogin();
            }));
            row.remove.onClick.AddListener(() => Accounts.RemoveAccount(account, _ =>
            {
                UpdateButtons();
                RefreshAccounts();
            }));
            _rows.Add(row.root);
            y += 130;
        }
        // The content height sets how far the list can scroll. It never drops below one row's
        // step, so an empty list still has a height of 130.
        accountList.sizeDelta = new Vector2(accountList.sizeDelta.X, Math.Max(y, 130));
    }

    /// <summary>
    /// Uses the holder's name, with the surname after a space when there is one. A missing name
    /// falls back to the tag even if a surname exists: a tag of AB12 gives "#AB12".
    /// </summary>
    public static string LabelOf(AccountData account)
    {
        var holder = account.personnal_info;
        if (holder != null && !string.IsNullOrEmpty(holder.name))
            return string.IsNullOrEmpty(holder.surname) ? holder.name : holder.name + " " + holder.surname;
        return "#" + account.tag;
    }

    public IReadOnlyList<GameObject> AccountRows => _rows;

    public void LoginMailPassButtonClic()
    {
        // Submitting the password field calls this method without going through the button, so the
        // disabled state has to be checked here too. Otherwise the Enter key could send empty
        // fields or a second request.
        if (loginButton is { interactable: false }) return;
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        // An account that is neither pro nor recoverable gets a warning first, as signing in
        // replaces its progression. SignIn then runs only on confirmation, and declining does
        // nothing.
        if (Accounts.IsCurrentAccountPro() || Accounts.IsCurrentAccountRecoverable()) SignIn();
        else Controller?.ShowPrompt(REPLACE_WARNING + emailInput?.text, SignIn, () => { });
    }

    private void SignIn()
    {
        var email = emailInput?.text ?? "";
        var password = passwordInput?.text ?? "";
        // The callback receives an error code, and null or empty means success. The buttons are
        // refreshed first in it, so they come back on both outcomes.
        Accounts.LoginMailPassword(email, password, error =>
        {
            UpdateButtons();
            if (string.IsNullOrEmpty(error))
            {
                loginErrorText?.gameObject.SetActive(false);
                // The old child and progression are cleared before Kids opens, so that screen
                // starts with no child selected.
                AfterNewLogin();
                Controller?.ActivateScreen(Panels.Kids);
                return;
            }
            if (loginErrorText == null) return;
            // Wrong credentials get a sentence of their own. Any other code is appended to the
            // general message and also logged.
            if (error == ApiCodes.MAIL_CREDENTIALS_ERROR) loginErrorText.text = BAD_CREDENTIALS;
            else
            {
                loginErrorText.text = ERROR + error;
                Debug.LogError("error " + error);
            }
            loginErrorText.gameObject.SetActive(true);
        });
        // Runs as soon as the request has been handed over, so the buttons reflect it without
        // waiting for the next frame's Update.
        UpdateButtons();
    }

    /// <summary>
    /// Common end of a sign-in and of choosing a listed account. It does not open Kids itself:
    /// SignIn does that afterwards, while the list path stops at the controller's AfterLogin.
    /// </summary>
    public void AfterNewLogin()
    {
        ProgressionManager.Instance.Logout();
        Accounts.SetLoggedInChild(null);
        RefreshAccounts();
        Controller?.AfterLogin();
    }

    public void ForgotPasswordButtonClic()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        ChangeState(LoginScreenState.mailforgot);
    }

    public void ForgotPasswordSendClic()
    {
        // As with login, submitting the field reaches this method directly, so the button's state
        // serves as the guard against an empty address or a request already running.
        if (resetButton is { interactable: false }) return;
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        Accounts.ForgetMail(resetInput?.text ?? "", (record, error) =>
        {
            UpdateButtons();
            // Each branch below fills exactly one of these two texts. The labels occupy the same
            // place on the card, so the one left null is hidden and the two never overlap.
            string? errorText = null, resultText = null;
            // No record means no usable answer came back, so the error text is shown; with a
            // record, its code decides the message.
            if (record == null) errorText = ERROR + error;
            else if (record.code == ApiCodes.UNKNOWN_MAIL_ERROR) errorText = UNKNOWN_MAIL;
            else if (record.code == ApiCodes.INTERNAL_SERVER_ERROR) resultText = SERVER_PROBLEM;
            else resultText = RESET_SENT;
            if (resetErrorText != null) { resetErrorText.text = errorText ?? ""; resetErrorText.gameObject.SetActive(errorText != null); }
            if (resetResultText != null) { resetResultText.text = resultText ?? ""; resetResultText.gameObject.SetActive(resultText != null); }
        });
        UpdateButtons();
    }

    public void OpenAccount()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        // The site opens only from the gate's callback and only when passed is true; a failed gate
        // leaves the screen as it was.
        Controller?.ShowParentalGate(passed =>
        {
            if (passed) WebHelper.Instance.OpenURL(Network.Instance.CurrentServerInfos.AccountAddress, true);
        });
    }

    private static (GameObject root, Button select, Button remove) AccountRow(GameObject parent, string label, float y)
    {
        var root = Ui.Panel(parent, "AccountRow", Color.white, 30);
        root.outlineColor = Ui.Steel;
        root.outlineWidth = 4;
        // Anchor and pivot are both at the top centre, so y is the distance from the top of the
        // list to the top of the row.
        root.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(620, 116), new Vector2(0.5f, 0));
        var select = Ui.Button(root.gameObject, "SelectBtn", label, Ui.Mist, Ui.Ink, 42, 30);
        // In a row 620 wide, the select button covers 8 to 488 and the remove button 512 to 612,
        // leaving 24 between them against a mistaken press.
        select.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(480, 100), new Vector2(0, 0.5f));
        // A tag of wide letters, or a long first name and surname, is drawn smaller rather than cut.
        var text = select.GetComponentInChildren<Text>(true)!;
        text.wrap = false;
        text.shrinkToFit = true;
        var remove = Ui.Button(root.gameObject, "RemoveBtn", "", Ui.Coral, Color.white, 40, 50);
        remove.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(100, 100), new Vector2(1, 0.5f));
        var cross = GameObject.CreateUI("Cross", remove.gameObject).AddComponent<Image>();
        cross.sprite = Activities.ActivityPictures.Load(Activities.ActivityPictures.QUIT);
        // The cross is only a picture; taking it out of hit testing lets a press on it reach the
        // button beneath.
        cross.raycastTarget = false;
        cross.rectTransform.Stretch(6, 6, 6, 6);
        return (root.gameObject, select, remove);
    }

    /// <summary>
    /// Both forms are stretched over the same card, so only one may be active at a time. The
    /// references are stored on the screen at the end, and the listeners read them only when an
    /// event fires.
    /// </summary>
    public static BaseScreen Build(GameObject panel)
    {
        var screen = panel.AddComponent<LoginScreen>();
        var card = MenuKit.Card(panel, "Card", new Vector2(880, 880), new Vector2(0.5f, 0.5f), new Vector2(-300, 40)).gameObject;

        var login = GameObject.CreateUI("LoginPanel", card);
        login.rectTransform!.Stretch();
        MenuKit.Title(login, "Se connecter", 36, 900, 80);
        var email = MenuKit.Field(login, "EmailInput", "Adresse email", InputContentType.Email, 254, new Vector2(0.5f, 0), new Vector2(0, 230), 760);
        var password = MenuKit.Field(login, "PasswordInput", "Mot de passe", InputContentType.Password, 128, new Vector2(0.5f, 0), new Vector2(0, 370), 760);
        var error = Ui.Label(login, "LoginErrorText", "", 36, Ui.CoralRim, bold: true);
        // Centred at 480 and 110 tall, the message spans 425 to 535. That fits between the
        // password field, which ends at 425, and the login button, which starts at 550.
        error.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 480), new Vector2(800, 110), new Vector2(0.5f, 0.5f));
        var signIn = MenuKit.Action(login, "LoginButton", "Se connecter", new Vector2(0.5f, 0), new Vector2(0, 610), new Vector2(560, MenuKit.BUTTON_HEIGHT), Ui.Leaf);
        signIn.onClick.AddListener(screen.LoginMailPassButtonClic);
        var forgot = MenuKit.Action(login, "ForgotButton", "Mot de passe oublié ?", new Vector2(0.5f, 1), new Vector2(-205, -80), new Vector2(400, 100), Ui.Dusk, 34);
        forgot.onClick.AddListener(screen.ForgotPasswordButtonClic);
        var site = MenuKit.Action(login, "AccountSiteButton", "Mon compte en ligne", new Vector2(0.5f, 1), new Vector2(205, -80), new Vector2(400, 100), Ui.SkyRim, 34);
        site.onClick.AddListener(screen.OpenAccount);
        email.onValueChanged.AddListener(_ => screen.UpdateButtons());
        password.onValueChanged.AddListener(_ => screen.UpdateButtons());
        password.onSubmit.AddListener(_ => screen.LoginMailPassButtonClic());
        // Enter in the address field moves on to the password; only Enter in the password field
        // signs in.
        email.onSubmit.AddListener(_ => password.ActivateInputField());

        var reset = GameObject.CreateUI("ResetPanel", card);
        reset.rectTransform!.Stretch();
        MenuKit.Title(reset, "Mot de passe oublié", 36, 900, 76);
        MenuKit.Line(reset, "Explain", "Écrivez l'adresse email du compte : nous vous enverrons un lien pour choisir un nouveau mot de passe.",
            new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(800, 160), 38);
        var resetField = MenuKit.Field(reset, "ResetInput", "Adresse email", InputContentType.Email, 254, new Vector2(0.5f, 0), new Vector2(0, 380), 760);
        var resetError = Ui.Label(reset, "ResetErrorText", "", 36, Ui.CoralRim, bold: true);
        resetError.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 500), new Vector2(800, 120), new Vector2(0.5f, 0.5f));
        var resetResult = Ui.Label(reset, "ResetResultText", "", 36, Ui.LeafRim, bold: true);
        resetResult.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 500), new Vector2(800, 120), new Vector2(0.5f, 0.5f));
        var send = MenuKit.Action(reset, "SendButton", "Envoyer", new Vector2(0.5f, 0), new Vector2(0, 650), new Vector2(480, MenuKit.BUTTON_HEIGHT), Ui.Leaf);
        send.onClick.AddListener(screen.ForgotPasswordSendClic);
        resetField.onValueChanged.AddListener(_ => screen.UpdateButtons());
        resetField.onSubmit.AddListener(_ => screen.ForgotPasswordSendClic());

        var side = MenuKit.Card(panel, "AccountsCard", new Vector2(680, 880), new Vector2(0.5f, 0.5f), new Vector2(560, 40)).gameObject;
        // 44 rather than 48: with the wider reading spacing the title took a second line, laid over the first account.
        MenuKit.Title(side, "Comptes de cet appareil", 36, 640, 44);
        // Clear in colour yet a raycast target, so the area between the rows can still be hit. The
        // card is 880 tall, and insets of 140 and 30 leave 710: five rows take 650 and fit, a
        // sixth makes 780 and needs scrolling.
        var viewport = Ui.Panel(side, "Viewport", Color.clear, raycast: true);
        viewport.rectTransform.Stretch(20, 140, 20, 30);
        viewport.gameObject.AddComponent<RectMask2D>();
        var list = GameObject.CreateUI("List", viewport.gameObject);
        list.rectTransform!.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(640, 130), new Vector2(0.5f, 0));
        // The mask clips the rows to the viewport while the scroll moves the list; RefreshAccounts
        // must resize this same list when the accounts change.
        viewport.gameObject.AddComponent<ScrollRect>().content = list.rectTransform;

        screen.loginPanel = login;
        screen.resetPanel = reset;
        screen.emailInput = email;
        screen.passwordInput = password;
        screen.loginButton = signIn;
        screen.loginErrorText = error;
        screen.resetInput = resetField;
        screen.resetButton = send;
        screen.resetErrorText = resetError;
        screen.resetResultText = resetResult;
        screen.accountList = list.rectTransform;
        reset.SetActive(false);
        error.gameObject.SetActive(false);
        resetError.gameObject.SetActive(false);
        resetResult.gameObject.SetActive(false);
        return screen;
    }
}
