/*
 * Registers one scene for each preview target and drives the real menu to the state that target
 * names. Each scene builds the welcome screen and adds a MenuPreview, whose Update moves through
 * the steps: wait for sign-in, make a child if there is none, load the child's data, show, done.
 * Account calls answer through callbacks, and _busy stops Update while one is awaited. The
 * screenshot is held from Start until Show has run, so the picture is not taken of a half-ready
 * menu.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Progression;

namespace Pimbarello.Game.App;

/// <summary>
/// Scenes that open the menu on one of its panels or popups ("menu-options", "menu-gate"...), signed in and
/// with a child chosen when the screen needs one, so each can be looked at alone and photographed.
/// </summary>
public sealed class MenuPreview : Component
{
    public const string PREFIX = "menu-";
    public const string CHILD_NAME = "Léa";

    /// <summary>
    /// Each entry becomes a scene name after PREFIX and a case in Show. An entry without its own
    /// case is passed to ActivateScreen as it stands, so it must then be the name of a panel.
    /// </summary>
    public static readonly string[] Targets =
    [
        "loading", "loading-retry", "login", "login-reset", "kids", "kids-form", "kids-scan", "kids-choose", "kids-imported", "main", "options", "share",
        "eval", "world", "phonemes", "quit", "prompt1", "gate", "emails", "register", "register-refused", "update", "intro",
    ];

    /// <summary>
    /// Targets listed here pass through MakeChild and LoadChild before Show; the others go to Show
    /// as soon as sign-in is complete, or at once for the three that Start handles.
    /// </summary>
    private static readonly string[] NeedChild = ["main", "options", "share", "eval", "world", "phonemes", "quit", "prompt1", "gate", "register", "register-refused", "login", "login-reset", "intro", "kids-imported"];

    public string target { get; set; } = "kids";
    private enum Step { WaitSignIn, MakeChild, LoadChild, Show, Done }
    private Step _step;
    /// <summary>
    /// True while an account or progression callback is awaited. Without it Update would send the
    /// same request again on each frame.
    /// </summary>
    private bool _busy;

    /// <summary>A folder of a few pictures of made-up names, so that the chooser's preview shows the same rows everywhere.</summary>
    private string PreviewPictures()
    {
        var folder = Path.Combine(Runtime.Application.persistentDataPath, "preview-pictures");
        Directory.CreateDirectory(folder);
        var names = new[] { "profil-Lea.png", "profil-Tom.png", "code-classe-CP-madame-Martin-2026.png", "photo-vacances.jpg", "IMG_20261220_154512.jpg" };
        for (var i = 0; i < names.Length; i++)
        {
            var file = Path.Combine(folder, names[i]);
            // The files are empty, as only their names and times matter for the rows. Files kept
            // from an earlier run are not written again.
            if (!File.Exists(file)) File.WriteAllBytes(file, []);
            // The times are set on each run, one hour apart going back from 10:00 UTC, so the
            // fifth file gets 06:00 and an order by time comes out the same everywhere.
            File.SetLastWriteTimeUtc(file, new DateTime(2026, 12, 20, 10, 0, 0, DateTimeKind.Utc).AddHours(-i));
        }
        return folder;
    }

    private static System.Collections.IEnumerator OpenChooser(KidsScreen kids)
    {
        while (!kids.is_reading) yield return null;
        kids.OpenPictureChooser();
    }

    public static void Register(Runtime runtime)
    {
        foreach (var t in Targets)
        {
            // The scene builder runs later, when its scene is opened, so it captures the name that
            // belongs to this entry.
            var name = t;
            runtime.Scenes.Register(PREFIX + name, () =>
            {
                // The welcome screen is built first because the preview's Start and Update look
                // for a Welcome in the scene.
                WelcomeScene.Build();
                new GameObject("MenuPreview").AddComponent<MenuPreview>().target = name;
            });
        }
    }

    public override void Start()
    {
        HostServices.Of(Runtime).HoldScreenshot = true;
        var welcome = Welcome;
        if (target is "loading" or "loading-retry" or "update")
        {
            // Shown over the real start, which is stopped so the picture stays.
            welcome.StopAllCoroutines();
            // Sign-in will not go on once the coroutines are stopped, so the waiting step is
            // skipped.
            _step = Step.Show;
        }
    }

    private static Welcome Welcome => GameObject.FindObjectOfType<Welcome>()!;

    public override void Update()
    {
        if (_busy) return;
        var welcome = Welcome;
        var accounts = AccountManager.Instance;
        switch (_step)
        {
            case Step.WaitSignIn:
                // The "or" belongs to the pattern, so on either panel the loading cover must also
                // be gone and the account signed in.
                if (welcome.currentMenu is Panels.Kids or Panels.Main && !welcome.IsLoadingShown && accounts.IsLoggedIn)
                    _step = NeedChild.Contains(target) ? Step.MakeChild : Step.Show;
                break;
            case Step.MakeChild:
                // A child already on the account is used again, so repeated previews do not add
                // one each time.
                if (accounts.Account!.students.Count > 0) { _step = Step.LoadChild; break; }
                // Set before the call, so that a callback that runs at once can still clear it.
                _busy = true;
                accounts.CreateNewStudent(CHILD_NAME, new Protocol.StudentPersonnalInfo { avatar = Protocol.KidAvatar.Olivia }, null, _ => { _busy = false; _step = Step.LoadChild; });
                break;
            case Step.LoadChild:
                _busy = true;
                ProgressionManager.Instance.GetStudentDatas(accounts.Account!.students[0].id ?? "", _ =>
                {
                    _busy = false;
                    // Main and intro make the same call in Show; this flag is what sets them
                    // apart, and it is set once the child's data has arrived.
                    if (target != "intro") ProgressionManager.Instance.HaveSeenIntro = true;
                    _step = Step.Show;
                });
                break;
            case Step.Show:
                Show(welcome);
                _step = Step.Done;
                HostServices.Of(Runtime).HoldScreenshot = false;
                break;
        }
    }

    private void Show(Welcome welcome)
    {
        // A subscription popup would cover the target. It is closed here and checked again at the
        // end, in case the change of panel opened one.
        if (welcome.IsEmailsPopupOpen && target != "emails") welcome.EmailsInputPopup?.Cancel();
        switch (target)
        {
            case "loading": welcome.ShowProgress(42); break;
            case "loading-retry":
                welcome.ShowLoading(Welcome.IDENTIFICATION_ERROR + "HTTP/1.1 503", 30);
                // The retry action is empty, so pressing the button in the preview starts nothing.
                welcome.ShowLoadingRetry(() => { });
                break;
            case "update": welcome.ShowUpdateWindow(); break;
            case "login-reset":
                welcome.ActivateScreen(Panels.Login);
                welcome.GetCurrentScreenManager<LoginScreen>()?.ChangeState(LoginScreenState.mailforgot);
                break;
            case "kids-form":
                welcome.ActivateScreen(Panels.Kids);
                if (welcome.IsEmailsPopupOpen) welcome.EmailsInputPopup?.Cancel();
                welcome.GetCurrentScreenManager<KidsScreen>()?.ChangeState(KidsScreenState.createkid);
                break;
            case "kids-imported":
                welcome.ActivateScreen(Panels.Kids);
                if (welcome.IsEmailsPopupOpen) welcome.EmailsInputPopup?.Cancel();
                welcome.GetCurrentScreenManager<KidsScreen>()?.RefreshKidList();
                // No import takes place: the list is refreshed and the success message is written
                // into the screen's message label, which is then made visible.
                if (welcome.GetCurrentScreenManager<KidsScreen>()?.kidErrorText is { } said)
                {
                    said.text = KidsScreen.IMPORT_DONE;
                    said.gameObject.SetActive(true);
                }
                break;
            case "kids-scan":
                welcome.ActivateScreen(Panels.Kids);
                if (welcome.IsEmailsPopupOpen) welcome.EmailsInputPopup?.Cancel();
                welcome.GetCurrentScreenManager<KidsScreen>()?.ChangeState(KidsScreenState.qrcode);
                break;
            case "kids-choose":
                welcome.ActivateScreen(Panels.Kids);
                if (welcome.IsEmailsPopupOpen) welcome.EmailsInputPopup?.Cancel();
                if (welcome.GetCurrentScreenManager<KidsScreen>() is { } kids)
                {
                    // The folders are replaced before the scan state begins and the chooser opens,
                    // so that the sample pictures are listed and not those of the machine.
                    kids.pictureFolders = () => [new PictureFolder(PreviewPictures(), "Téléchargements")];
                    kids.ChangeState(KidsScreenState.qrcode);
                    StartCoroutine(OpenChooser(kids));
                }
                break;
            case "quit": welcome.GoToMainScreen(); welcome.Quit(); break;
            case "prompt1": welcome.GoToMainScreen(); welcome.ShowPrompt(Welcome.EMAIL_ADDED, null); break;
            case "gate": welcome.GoToMainScreen(); welcome.ShowParentalGate(_ => { }); break;
            case "register": welcome.GoToMainScreen(); welcome.RegisterAccount(null, null); break;
            case "register-refused":
                welcome.ActivateScreen(Panels.Options);
                // Only the message is shown, over the options panel; no registration is tried.
                welcome.ShowPrompt(Welcome.REGISTER_SIGNED_OUT, null);
                break;
            case "emails":
                welcome.ActivateScreen(Panels.Kids);
                if (!welcome.IsEmailsPopupOpen) welcome.ShowEmailsSubscription(null);
                break;
            case "main" or "intro": welcome.GoToMainScreen(); break;
            // Reached by login, kids, options, share, eval, world and phonemes, whose target names
            // serve as panel names.
            default: welcome.ActivateScreen(target); break;
        }
        if (welcome.IsEmailsPopupOpen && target != "emails") welcome.EmailsInputPopup?.Cancel();
    }
}
