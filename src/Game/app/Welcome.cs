/*
 * Drives the menu from start-up to the choice of a level. Start launches MenuStart, which waits
 * for the server configuration and leads to BundleCheck, DownloadBundles if files are missing,
 * SignInCheck, OnSignIn and finally AfterLogin, which activates the first panel. BuildPanelMap has
 * to run before panels can be found, since ActivateScreen, ShowLoading and the update window look
 * them up in menuElements, with currentMenu naming the active one. A failed download or sign-in
 * stops on the loading panel with a retry button that re-enters the chain at the step that failed.
 */
using System.Collections;
using System.Globalization;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Session;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.App;

/// <summary>
/// The menu controller: applies the options and starts the music, checks the server configuration, downloads
/// the content bundles, signs in, then switches the menu's panels by name with one shared back button. It also
/// owns the loading panel, the prompts, the quit confirmation and the popups the screens share.
/// </summary>
public sealed partial class Welcome : Component
{
    public const string SELECT_SOUND = "Select3";
    public const string MUSIC_NAME = "music_menu";
    public const string DEFAULT_LOADING_TEXT = "Chargement...\nVeuillez patienter";
    public const string IDENTIFICATION_TEXT = "Identification...";
    public const string IDENTIFICATION_ERROR = "Erreur d'identification : \n";
    public const string DOWNLOAD_PROGRESS = "Nous téléchargeons les fichiers nécessaires...\n{0}%";
    public const string DOWNLOAD_FAILED = "Une erreur s'est produite pendant le téléchargement, veuillez réessayer : ";
    public const string DOWNLOAD_ERROR = "Erreur lors du téléchargement : \n";
    public const string QUIT_QUESTION = "Êtes-vous sûr de vouloir quitter ?";
    public const string NO_BUNDLE_LISTED = "Le serveur n'a indiqué aucun fichier de contenu.";
    /// <summary>Failed downloads in one run of the download routine before it gives up and offers a retry.</summary>
    public const int MAX_DOWNLOAD_TRIES = 4;

    /// <summary>Child names of the panels' root that are never panels.</summary>
    public static readonly IReadOnlyList<string> staticElements = ["version", "MFR", "quit", "Logo"];

    public GameObject? menusElementsRoot { get; set; }
    /// <summary>
    /// Keyed by the child's exact name, case included. A name missing here cannot be activated.
    /// </summary>
    public readonly Dictionary<string, GameObject> menuElements = new(StringComparer.Ordinal);
    /// <summary>
    /// The panel last activated by name. ShowLoading hides that panel without changing this value,
    /// so it does not prove that the panel is visible.
    /// </summary>
    public string? currentMenu { get; private set; }
    /// <summary>
    /// Keeps its old value when a panel without a BaseScreen is activated; CurrentPanelScreen looks
    /// up the screen of the current panel instead.
    /// </summary>
    public BaseScreen? currentScreen { get; private set; }
    public GameObject? backBtn { get; set; }
    public Text? version { get; set; }
    public GameObject? logo { get; set; }
    public List<CanvasGroup> canvasGroup { get; } = new();
    public GameObject? updateWindowCanvas { get; set; }

    public Text? Prompt1Text { get; set; }
    public Button? Prompt1OkButton { get; set; }
    public Animator? Prompt1Animator { get; set; }
    public Text? PromptText { get; set; }
    public Button? PromptOkButton { get; set; }
    public Button? PromptNOkButton { get; set; }
    public Animator? PromptAnimator { get; set; }

    public Text? loadingText { get; set; }
    public Button? loadingRetryButton { get; set; }

    public EmailsInputPopup? EmailsInputPopup { get; set; }
    public Animator? EmailsPopupAnimator { get; set; }
    public ParentalGateControl? parentalGate { get; set; }
    public Animator? registerAccountAnimator { get; set; }
    public AudioClip? musicClip { get; set; }

    public Action? registerAccountOkCallback { get; private set; }
    public Action? registerAccountNOkCallback { get; private set; }

    public PhonemeDataStruct currentSelectedPhoneme { get; private set; }
    /// <summary>
    /// A separate flag because the struct has no null to mean "none chosen". The programme below
    /// works the same way, as 0 could be a real id.
    /// </summary>
    public bool isThereSelectedPhoneme { get; private set; }
    public int currentSelectedProgramme { get; private set; }
    public bool isThereSelectedProgramme { get; private set; }

    public readonly ActivableDebug debug = new("Welcome");

    /// <summary>
    /// The running download, kept so that BundleCheck can stop it before starting another.
    /// </summary>
    private Coroutine? _download;
    /// <summary>
    /// The delegate that was subscribed, kept so the same one can be removed. It is null if Start
    /// never ran.
    /// </summary>
    private Action<Key>? _keyHandler;

    // ---- Panel map ----

    /// <summary>Fills the panel map from the children of <see cref="menusElementsRoot"/>; only "loading" stays shown.</summary>
    public void BuildPanelMap()
    {
        debug.Enabled = true;
        // Cleared first so that a second call leaves no entry for a child that is gone.
        menuElements.Clear();
        if (menusElementsRoot == null) return;
        foreach (var child in menusElementsRoot.Children)
        {
            if (!staticElements.Contains(child.name))
            {
                menuElements[child.name] = child;
                // Panels start hidden, so the loading panel is what the player sees until a screen
                // is activated.
                child.SetActive(child.name == Panels.Loading);
            }
            else if (child.name == "version" && child.GetComponentInChildren<Text>(true) is { } label)
            {
                label.text = "v" + Runtime.Application.version;
            }
        }
    }

    public override void Start()
    {
        _keyHandler = OnKey;
        KeyboardFocus.Of(Runtime).Unhandled += _keyHandler;
        StartCoroutine(MenuStart());
    }

    public override void OnDestroy()
    {
        // The keyboard service outlives this component; left subscribed, it would go on calling a
        // destroyed menu.
        if (_keyHandler != null) KeyboardFocus.Of(Runtime).Unhandled -= _keyHandler;
    }

    // ---- Menu start ----

    private IEnumerator MenuStart()
    {
        // Comes before the music so that it starts at the saved volume.
        ApplyOptions();
        PlayMusic();
        APIServerConfigResponse? config = null;
        // Needed beside config because the answer itself may be null; testing config alone would
        // then wait for ever.
        var answered = false;
        Network.Instance.GetServerConfig(Runtime.Application.platform, Runtime.Application.version, record =>
        {
            config = record;
            answered = true;
        });
        while (!answered) yield return null;
        // A null record is handled like an UPDATE answer: the update window opens and the start
        // ends here, with no download and no sign-in.
        if (config == null || config.environment == ServerEnvironment.UPDATE)
        {
            debug.Log("Update required");
            ShowUpdateWindow();
            yield break;
        }
        BundleCheck();
    }

    /// <summary>
    /// Hides both the current panel and the loading panel, since either can be on screen, and
    /// removes the back button so that the window is the one thing left to use.
    /// </summary>
    public void ShowUpdateWindow()
    {
        if (currentMenu != null && menuElements.TryGetValue(currentMenu, out var shown)) shown.SetActive(false);
        if (menuElements.TryGetValue(Panels.Loading, out var loading)) loading.SetActive(false);
        backBtn?.SetActive(false);
        updateWindowCanvas?.SetActive(true);
    }

    /// <summary>Step 3 of the menu start: download what is missing, then sign in.</summary>
    public void BundleCheck()
    {
        var bundles = AssetBundleManager.Instance;
        // With everything loaded the download is skipped. This method is also the retry action, so
        // it has to work at any point of a partly finished download.
        if (bundles.AreAllBundleLoaded())
        {
            Sound.SoundWarmUp.Start(bundles);
            // The call made at menu start may have found no clip because the bundles were missing;
            // this one tries again now that they are loaded.
            PlayMusic();
            StartCoroutine(SignInCheck());
            return;
        }
        // Stopping the earlier run keeps two routines from fetching the same bundles and
        // overwriting each other's progress.
        if (_download != null) StopCoroutine(_download);
        _download = StartCoroutine(DownloadBundles());
    }

    private IEnumerator DownloadBundles()
    {
        var required = AssetBundleManager.Instance.RequiredAssetBundles ?? new List<RequiredAssetBundle>();
        if (required.Count == 0)
        {
            // Nothing to download would otherwise leave the child on a loading screen for ever.
            ShowLoading(DOWNLOAD_ERROR + NO_BUNDLE_LISTED, 50);
            ShowLoadingRetry(BundleCheck);
            yield break;
        }
        var bundles = AssetBundleManager.Instance;
        var tryCount = 0;
        var errorText = "";
        // Each bundle has an equal part of the bar whatever its size: with 4 bundles, 25 each. The
        // empty list was dealt with above, so the count is not zero.
        var share = 100f / required.Count;
        // A bundle counts once: a later pass (after a failure) only fetches what is still missing, so a
        // bundle fetched twice can never stand in for one that failed.
        int Loaded() => required.Count(b => bundles.IsBundleLoaded(b.id));
        // The test is <=, so failures 1 to 4 still allow another attempt and the fifth ends the
        // loop. The count covers all bundles of this run together and a success does not reset it.
        while (Loaded() < required.Count && tryCount <= MAX_DOWNLOAD_TRIES)
        {
            foreach (var entry in required)
            {
                // Checked inside the pass too, so the remaining bundles are not attempted once the
                // limit is passed.
                if (tryCount > MAX_DOWNLOAD_TRIES) break;
                if (bundles.IsBundleLoaded(entry.id)) continue;
                // Set by the completion callback. The wait after the yield covers a callback that
                // arrives later than the end of the yielded operation.
                var finished = false;
                // Fixed before the transfer starts, so its progress is added to the bundles
                // finished earlier. With a share of 25 and one bundle done, half of the second
                // gives 12.5 + 25 = 37.5, which rounds to 38.
                var counted = Loaded();
                ShowProgress(Percent(share, counted, 0));
                yield return Network.Instance.DownloadAssetBundle(entry.url ?? "", entry.hash128 ?? "",
                    p => ShowProgress(Percent(share, counted, p)),
                    (bundle, error) =>
                    {
                        finished = true;
                        // Both conditions count: a bundle that comes with an error text is treated
                        // as a failure.
                        if (bundle != null && string.IsNullOrEmpty(error))
                        {
                            ShowProgress(100);
                            bundles.AddLoadedBundle(entry.id ?? "", bundle);
                            // Clears the message of an earlier failure, because an empty errorText
                            // is what lets the routine go on to sign-in.
                            errorText = "";
                        }
                        else
                        {
                            tryCount++;
                            errorText = DOWNLOAD_FAILED + error;
                            Debug.LogWarning(error);
                        }
                    });
                while (!finished) yield return null;
            }
            // Pauses a second before another pass, and not at all when the loop is about to end.
            if (Loaded() < required.Count && tryCount <= MAX_DOWNLOAD_TRIES) yield return new WaitForSeconds(1);
        }
        // The branch below looks at errorText alone, so it must not be empty while a bundle is
        // missing.
        if (Loaded() < required.Count && errorText.Length == 0) errorText = DOWNLOAD_FAILED;
        _download = null;
        if (errorText.Length == 0)
        {
            // Reached only with the required bundles loaded; a failed run leaves the cache alone.
            Network.Instance.PruneBundleCache(required);
            Sound.SoundWarmUp.Start(bundles);
            PlayMusic();
            StartCoroutine(SignInCheck());
        }
        else
        {
            ShowLoading(DOWNLOAD_ERROR + errorText, 50);
            ShowLoadingRetry(BundleCheck);
        }
    }

    /// <summary>The share of the finished bundles plus the running one's progress, rounded half to even.</summary>
    public static int Percent(float share, int successCount, float progress) =>
        (int)Math.Round(share * progress + share * successCount, MidpointRounding.ToEven);

    /// <summary>Step 4: signed in already, or sign in now (older credentials first when this device has them).</summary>
    public IEnumerator SignInCheck()
    {
        var accounts = AccountManager.Instance;
        if (accounts.IsLoggedIn)
        {
            AfterLogin();
            yield break;
        }
        ShowLoading(IDENTIFICATION_TEXT, 30);
        // Gives the identification text one frame to appear before the login begins.
        yield return null;
        // OnSignIn handles both kinds of login, so what follows is the same either way.
        if (accounts.AutoAssociateInfosExist()) accounts.LoginRecovery(OnSignIn);
        else accounts.LoginDeviceUID(OnSignIn);
    }

    private void OnSignIn(string error)
    {
        if (string.IsNullOrEmpty(error))
        {
            // The older credentials are deleted only after a successful login. After a failure
            // they are still there, and the retry uses them again.
            if (AccountManager.Instance.AutoAssociateInfosExist()) AccountManager.Instance.DeleteAutoAssociateInfos();
            AfterLogin();
            return;
        }
        ShowLoading(IDENTIFICATION_ERROR + error, 30);
        // Starts the whole check again rather than just the login, so an account that has signed
        // in meanwhile goes straight on.
        ShowLoadingRetry(() => StartCoroutine(SignInCheck()));
    }

    // ---- Panels ----

    public void ActivateScreen(string? name)
    {
        debug.Log("ActivateScreen " + name);
        if (string.IsNullOrEmpty(name) || !menuElements.TryGetValue(name, out var panel))
        {
            debug.LogError("Welcome.ActivateScreen called with " + name + ", panel not found");
            return;
        }
        if (currentMenu != null && menuElements.TryGetValue(currentMenu, out var shown)) shown.SetActive(false);
        backBtn?.SetActive(false);
        // Set before OnInit, which may itself call ActivateScreen; the comparison after it relies
        // on this order.
        currentMenu = name;
        // Must come before the new panel is shown: when the name is the loading panel itself, the
        // next line turns it back on.
        if (menuElements.TryGetValue(Panels.Loading, out var loading)) loading.SetActive(false);
        panel.SetActive(true);
        if (panel.GetComponent<BaseScreen>() is { } screen)
        {
            currentScreen = screen;
            version?.gameObject.SetActive(screen.ShowVersion);
            logo?.SetActive(screen.ShowLogo);
            // Runs after the panel is active and currentMenu is set, so the screen can already
            // query this controller.
            screen.OnInit(this);
            // A screen may move on at once (the main screen opens the map after a level); the last one shown decides.
            if (currentMenu != name) return;
            backBtn?.SetActive(screen.HasBack);
        }
    }

    /// <summary>
    /// For a screen whose HasBack changes while it is shown; ActivateScreen reads it just once. A
    /// panel without a screen hides the button.
    /// </summary>
    public void UpdateBackButton()
    {
        var screen = CurrentPanelScreen;
        backBtn?.SetActive(screen is { HasBack: true });
    }

    private BaseScreen? CurrentPanelScreen =>
        currentMenu != null && menuElements.TryGetValue(currentMenu, out var panel) ? panel.GetComponent<BaseScreen>() : null;

    /// <summary>
    /// Gives null when the current panel has a screen of another type, or none, so callers can use
    /// it as a test.
    /// </summary>
    public T? GetCurrentScreenManager<T>() where T : BaseScreen => CurrentPanelScreen as T;

    public void OnBack()
    {
        Sounds.Instance.PlayEffet(SELECT_SOUND);
        if (CurrentPanelScreen is { } screen)
        {
            // Brings currentScreen back in line with the visible panel before the screen decides
            // what going back means.
            currentScreen = screen;
            screen.OnBack();
        }
    }

    // ---- Loading panel ----

    /// <summary>Every text the loading panel shows, as it is shown (several may come within one frame).</summary>
    public event Action<string>? LoadingTextShown;

    /// <summary>The download's text with its percentage, and the progress bar filled to match.</summary>
    public void ShowProgress(int percent)
    {
        var text = string.Format(CultureInfo.InvariantCulture, DOWNLOAD_PROGRESS, percent);
        // Keeping the bar also holds back the event inside ShowLoading, so it is raised once,
        // below, after the bar has been updated.
        ShowLoading(text, 30, keepBar: true);
        if (loadingBar != null)
        {
            loadingBar.transform.parent!.gameObject.SetActive(true);
            loadingBar.fillAmount = Math.Clamp(percent / 100f, 0, 1);
        }
        LoadingTextShown?.Invoke(text);
    }

    /// <summary>The bar under the download text (its parent is the bar's track).</summary>
    public Image? loadingBar { get; set; }

    /// <summary>The dots that say "something is happening", hidden while the retry button waits for a press.</summary>
    public GameObject? loadingDots { get; set; }

    public void ShowLoading(string? text, float fontSize = 50) => ShowLoading(text, fontSize, keepBar: false);

    private void ShowLoading(string? text, float fontSize, bool keepBar)
    {
        // Any text other than download progress hides the bar through its parent, the track, so no
        // empty track is left behind.
        if (!keepBar) loadingBar?.transform.parent!.gameObject.SetActive(false);
        // When loading is itself the current menu it is already shown, and hiding the current
        // panel would hide it.
        if (currentMenu != Panels.Loading)
        {
            if (currentMenu != null && menuElements.TryGetValue(currentMenu, out var shown)) shown.SetActive(false);
            if (menuElements.TryGetValue(Panels.Loading, out var loading)) loading.SetActive(true);
        }
        backBtn?.SetActive(false);
        // Each new text hides the retry button, so ShowLoadingRetry has to be called after
        // ShowLoading, not before.
        loadingRetryButton?.gameObject.SetActive(false);
        loadingDots?.SetActive(true);
        if (loadingText != null)
        {
            loadingText.text = text ?? DEFAULT_LOADING_TEXT;
            loadingText.fontSize = fontSize;
        }
        if (!keepBar) LoadingTextShown?.Invoke(text ?? DEFAULT_LOADING_TEXT);
    }

    public void ShowLoadingRetry(Action retry)
    {
        if (loadingRetryButton == null) return;
        loadingDots?.SetActive(false);
        loadingRetryButton.gameObject.SetActive(true);
        // Without this, a second failure would add another listener and one press would run the
        // retry twice.
        loadingRetryButton.onClick.RemoveAllListeners();
        loadingRetryButton.onClick.AddListener(() =>
        {
            Sounds.Instance.PlayEffet(SELECT_SOUND);
            retry();
        });
    }

    public bool IsLoadingShown => menuElements.TryGetValue(Panels.Loading, out var l) && l.activeSelf;

    // ---- Prompts ----

    public void ShowPrompt(string text, Action? ok, Action? nok = null)
    {
        if (nok != null)
        {
            if (PromptText != null) PromptText.text = text;
            PromptAnimator?.SetBool("Opened", true);
            PromptOkButton?.onClick.RemoveAllListeners();
            PromptNOkButton?.onClick.RemoveAllListeners();
            PromptOkButton?.onClick.AddListener(() =>
            {
                // Closed before the callback runs, so a callback that opens this prompt again does
                // not see it closed straight afterwards.
                PromptAnimator?.SetBool("Opened", false);
                ok?.Invoke();
            });
            PromptNOkButton?.onClick.AddListener(() =>
            {
                PromptAnimator?.SetBool("Opened", false);
                nok();
            });
            return;
        }
        if (Prompt1Text != null) Prompt1Text.text = text;
        Prompt1Animator?.SetBool("Opened", true);
        Prompt1OkButton?.onClick.RemoveAllListeners();
        Prompt1OkButton?.onClick.AddListener(() =>
        {
            Prompt1Animator?.SetBool("Opened", false);
            ok?.Invoke();
        });
    }

    public bool IsPromptOpen => PromptAnimator?.GetBool("Opened") == true;
    public bool IsPrompt1Open => Prompt1Animator?.GetBool("Opened") == true;

    /// <summary>
    /// The empty second action is needed: passing null would select the prompt that has no "no"
    /// button.
    /// </summary>
    public void Quit() => ShowPrompt(QUIT_QUESTION, () => HostServices.Of(Runtime).RequestQuit(), () => { });

    // ---- Flow between screens ----

    public void GoToMainScreen()
    {
        ActivateScreen(Panels.Main);
        PhonemeManager.Instance.InitPhonemes();
    }

    public void AfterLogin()
    {
        // A signed-in account is not enough for the main screen; until a child is chosen, the kids
        // panel comes first.
        if (AccountManager.Instance.IsChildLoggedIn) GoToMainScreen();
        else ActivateScreen(Panels.Kids);
    }

    public void OpenShare() => ActivateScreen(Panels.Share);

    /// <summary>The evaluation to run when the scene "Test" starts.</summary>
    public static int LaunchedTestId
    {
        // Reads and writes the evaluation's own Id, so there is no second copy to keep in step.
        // The cast does not check that the number is a defined EvaluationId.
        get => (int)Evaluation.TestConst.Id;
        set => Evaluation.TestConst.Id = (EvaluationId)value;
    }

    public void LaunchTest(int evalId)
    {
        // Stored before the scene check, so the id is set whether the scene or the panel opens.
        LaunchedTestId = evalId;
        Evaluation.TestConst.Id = (Protocol.EvaluationId)evalId;
        if (!Runtime.Scenes.IsRegistered(SceneLoader.TEST))
        {
            // The test scene arrives with the evaluation; until then its panel says so instead of failing.
            debug.LogWarning("No scene " + SceneLoader.TEST + "; showing the evaluation panel");
            ActivateScreen(Panels.Eval);
            return;
        }
        // A null text shows DEFAULT_LOADING_TEXT.
        ShowLoading(null, 50);
        SceneLoader.Instance.LoadScene(SceneLoader.TEST);
    }

    public void StartExercise() => LaunchExercise();

    public void LaunchExercise()
    {
        // The selected phoneme must be in GlobalGameState by now, along with the world and level
        // indexes that name the scene. GameManager is told of it before the load is requested.
        GameManager.NewPhonetic(GlobalGameState.SelectedPhoneme.id, true);
        SceneLoader.Instance.LoadScene(SceneLoader.LevelSceneName(GlobalGameState.CurrentWorldIndex, GlobalGameState.CurrentLevelIndex));
    }

    public void SetForcedPhoneme(int id, string phoneme, string fullPhoneme)
    {
        currentSelectedPhoneme = new PhonemeDataStruct(id, phoneme, fullPhoneme);
        isThereSelectedPhoneme = true;
    }

    public void SetForcedProgramme(int exerciseId)
    {
        currentSelectedProgramme = exerciseId;
        isThereSelectedProgramme = true;
    }

    public bool IsThereAForcedPhoneme() => isThereSelectedPhoneme;
    public bool IsThereAForcedProgramme() => isThereSelectedProgramme;
    /// <summary>
    /// Ask IsThereAForcedPhoneme first: after a cancel this still returns the last choice, and
    /// before any choice the struct's default. GetForcedProgramme behaves likewise.
    /// </summary>
    public PhonemeDataStruct GetForcedPhoneme() => currentSelectedPhoneme;
    public int GetForcedProgramme() => currentSelectedProgramme;

    public void CancelForcedPhonemeOptions()
    {
        // Only the flags are reset; the values stay and are ignored by callers that check them.
        isThereSelectedPhoneme = false;
        isThereSelectedProgramme = false;
    }

    public void ToggleCanvas(bool hide)
    {
        foreach (var group in canvasGroup)
        {
            group.alpha = hide ? 0 : 1;
            group.interactable = !hide;
            // Raycasts are released along with the alpha, otherwise the invisible canvas would
            // still catch presses. The objects themselves stay active.
            group.blocksRaycasts = !hide;
        }
    }

    public void ApplyOptions()
    {
        var options = GameOptions.Current;
        // Without options the volumes stay as they are.
        if (options == null) return;
        var sounds = Sounds.Instance;
        sounds.SetMusicVolume(options.musicVolume);
        sounds.SetSFXVolume(options.soundVolume);
        sounds.SetAmbianceVolume(options.ambianceVolume);
    }

    /// <summary>
    /// The decoding in progress. While it is set, further PlayMusic calls do not start a second
    /// one.
    /// </summary>
    private Task<AudioClip?>? _musicDecoding;

    public void PlayMusic()
    {
        if (musicClip == null)
        {
            // A minute of music decoded on the frame thread stalled the menu's first frames: it is decoded on a
            // worker and starts once ready.
            if (_musicDecoding == null)
            {
                _musicDecoding = AssetBundleManager.Instance.LoadAssetInBackground<AudioClip>(MUSIC_NAME);
                StartCoroutine(PlayMusicOnceDecoded(_musicDecoding));
            }
            return;
        }
        var sounds = Sounds.Instance;
        // PlayMusic is called from several steps of the start, and this keeps a later call from
        // restarting the tune.
        if (sounds.musiqueAudio.isPlaying && sounds.musiqueAudio.clip == musicClip) return;
        sounds.PlayMusic(musicClip);
    }

    private IEnumerator PlayMusicOnceDecoded(Task<AudioClip?> decoding)
    {
        while (!decoding.IsCompleted) yield return null;
        // Checked before the result is read, because GetResult would rethrow the failure inside
        // the coroutine.
        if (!decoding.IsCompletedSuccessfully)
        {
            Debug.LogError("The menu music cannot be played: " + decoding.Exception?.GetBaseException().Message);
            yield break;
        }
        // No clip: the bundles were not there yet; the next call tries again.
        musicClip = decoding.GetAwaiter().GetResult();
        _musicDecoding = null;
        // With the clip now set, this call takes the playing branch and does not decode again.
        if (musicClip != null) PlayMusic();
    }

    // ---- Keys ----

    private void OnKey(Key key)
    {
        switch (key)
        {
            case Key.Enter:
                // Nothing focused: Enter answers the prompt on top with its main button.
                if (IsPromptOpen) PromptOkButton?.onClick.Invoke();
                else if (IsPrompt1Open) Prompt1OkButton?.onClick.Invoke();
                break;
            case Key.Escape:
                // Popups come before navigation, so one press never both closes a popup and leaves
                // the screen.
                if (CloseTopPopup()) return;
                if (backBtn is { activeSelf: true }) OnBack();
                else if (currentMenu == Panels.Main) Quit();
                break;
        }
    }

    /// <summary>Esc closes the popup on top first (a prompt answers "no", the gate and the forms cancel).</summary>
    private bool CloseTopPopup()
    {
        // The order follows how popups stack. A rejected e-mail opens a prompt over the form, so
        // the first Esc closes the prompt and the second cancels the form. The gate likewise opens
        // over the registration confirmation and is tested before it.
        if (IsPromptOpen) { PromptNOkButton?.onClick.Invoke(); return true; }
        // This prompt has no refusal, so Esc presses its single button and its callback runs.
        if (IsPrompt1Open) { Prompt1OkButton?.onClick.Invoke(); return true; }
        if (parentalGate is { IsOpen: true } gate) { gate.Cancel(); return true; }
        if (EmailsPopupAnimator?.GetBool("Opened") == true) { EmailsInputPopup?.Cancel(); return true; }
        if (registerAccountAnimator?.GetBool("Opened") == true) { OnRegisterAccountNOk(); return true; }
        return false;
    }
}
