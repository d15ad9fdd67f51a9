/*
 * Builds and runs the child's home screen, with its navigation buttons, a collection layer and an
 * introduction video. OnInit fills in the child's details, then takes at most one route: play the
 * introduction, go on to World after a level, or count a visit towards the registration request.
 * LaunchIntro starts a coroutine that watches the video, and both its end and the skip button
 * finish in PassIntro, which restores the canvas and music and may launch the first test. The
 * collection opens on top of this screen, so showing or hiding it must also refresh the back
 * button.
 */
using System.Collections;
using System.Numerics;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Progression;
using Pimbarello.Game.Sound;
using Pimbarello.Protocol;

namespace Pimbarello.Game.App;

/// <summary>
/// The child's home: a big play button with their name, the reading challenge, the options, sharing the
/// profile, and changing child. The first visit plays the robot's introduction and opens the first challenge.
/// </summary>
public sealed class MainScreen : BaseScreen
{
    public const string COUNTER_VISIT_MAIN_MENU = FS.VISIT_MAIN_SCREEN_COUNTER;
    public const int NB_VISIT_MAIN_MENU_DISPLAY_REGISTER = 5;
    public const string PLACE = "Pimbarello";

    public VideoPlayerController? introVideo { get; set; }
    public GameObject? skipButton { get; set; }
    public GameObject? leaderboard { get; set; }
    public Text? playLabel { get; set; }
    public AccountInfos? accountInfos { get; set; }
    public UserPanel? userPanel { get; set; }
    public GameObject? shareButton { get; set; }

    public override void OnInit(Welcome welcome)
    {
        base.OnInit(welcome);
        accountInfos?.Init(welcome.OnAccountInfoClicMail, welcome.OnAccountInfoClicTag);
        var child = AccountManager.Instance.SelectedStudent;
        // With no selected student the panel falls back to the Billy avatar and an empty name.
        userPanel?.SetInfos((int)(child?.personnal_info?.avatar ?? KidAvatar.Billy), child?.name ?? "", PLACE);
        shareButton?.SetActive(true);
        var progression = ProgressionManager.Instance;
        // The order of these branches matters: the introduction wins over a return from a level,
        // and neither of those openings counts as a visit below.
        if (!progression.HaveSeenIntro)
        {
            // Marked as seen before the video starts, so leaving midway does not play it again at
            // the next opening.
            progression.HaveSeenIntro = true;
            // The first test follows the introduction rather than cutting it off; its pictures are decoded meanwhile.
            _testAfterIntro = true;
            Evaluation.TestPrefetch.Start(0);
            LaunchIntro();
        }
        else if (SceneLoader.Instance.PreviousSceneName.StartsWith("Level_", StringComparison.Ordinal))
        {
            // Cleared before moving on; otherwise each later opening of this screen would be taken
            // for a return from a level and sent to World again.
            SceneLoader.Instance.ResetPreviousSceneName();
            welcome.ActivateScreen(Panels.World);
        }
        else if (!AccountManager.Instance.IsCurrentAccountRecoverable())
        {
            FS.Instance.IncrementCounter(COUNTER_VISIT_MAIN_MENU);
            // Greater than 5 - 1 means the fifth counted visit: counts 1 to 4 pass quietly, 5 asks
            // for registration, and the reset starts the count again.
            if (FS.Instance.GetCounterCount(COUNTER_VISIT_MAIN_MENU) > NB_VISIT_MAIN_MENU_DISPLAY_REGISTER - 1)
            {
                welcome.RegisterAccount(null, null);
                FS.Instance.ResetCounter(COUNTER_VISIT_MAIN_MENU);
            }
        }
        if (playLabel != null) playLabel.text = child?.name ?? "";
    }

    /// <summary>
    /// Can be called apart from the first visit; the test follows only if _testAfterIntro was set
    /// beforehand. Whatever is switched here (canvas, skip button, music) is put back by PassIntro.
    /// </summary>
    public void LaunchIntro()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        Controller?.ToggleCanvas(true);
        skipButton?.SetActive(true);
        Sounds.Instance.StopMusic();
        StartCoroutine(WatchIntro());
    }

    private IEnumerator WatchIntro()
    {
        // The player is made when the controller starts, on the frame after the screen is shown.
        for (var wait = 0; wait < 5 && introVideo is { videoPlayer: null }; wait++) yield return null;
        introVideo?.Play();
        while (true)
        {
            yield return new WaitForEndOfFrame();
            // A missing video, or one that is not playing after the first frame, ends the loop at
            // once, so the child still reaches PassIntro and the test.
            if (introVideo == null || !introVideo.IsPlaying) break;
        }
        PassIntro();
    }

    /// <summary>
    /// True from the first visit's OnInit until PassIntro uses it up.
    /// </summary>
    private bool _testAfterIntro;

    public void PassIntro()
    {
        // Stops WatchIntro when the skip button is pressed; left running, it would see the stopped
        // video and call PassIntro a second time.
        StopAllCoroutines();
        Controller?.ToggleCanvas(false);
        skipButton?.SetActive(false);
        introVideo?.Stop();
        Controller?.PlayMusic();
        if (_testAfterIntro)
        {
            // Cleared before the launch, so a later replay of the introduction ends here without
            // starting the test again.
            _testAfterIntro = false;
            Controller?.LaunchTest(0);
        }
    }

    /// <summary>
    /// The skip button's active state doubles as the running flag, so the button must be shown and
    /// hidden only along with the introduction.
    /// </summary>
    public bool IntroRunning => skipButton is { activeSelf: true };

    private void Go(string panel)
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        Controller?.ActivateScreen(panel);
    }

    public void Play() => Go(Panels.World);
    public void GoToKids() => Go(Panels.Kids);
    public void LaunchTest() => Go(Panels.Eval);
    public void Options() => Go(Panels.Options);
    public void OpenShareClic() => Go(Panels.Share);
    public void ShowMyCollection()
    {
        Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND);
        leaderboard?.SetActive(true);
        // HasBack depends on the collection being shown, so the back button has to be refreshed
        // after the layer changes, here and in HideMyCollection.
        Controller?.UpdateBackButton();
    }

    public void HideMyCollection()
    {
        leaderboard?.SetActive(false);
        Controller?.UpdateBackButton();
    }

    public bool IsCollectionShown => leaderboard is { activeSelf: true };

    /// <summary>The shared back button (and Esc) closes the big card first, then the collection.</summary>
    public override bool HasBack => IsCollectionShown;

    public override void OnBack()
    {
        base.OnBack();
        if (!IsCollectionShown) return;
        // With a big card open, the first back press closes that card and the second hides the
        // collection. With neither shown, back does nothing here.
        if (leaderboard!.GetComponent<CollectionManager>() is { IsBigCardOpen: true } collection) collection.CloseBigCard();
        else HideMyCollection();
    }

    public static BaseScreen Build(GameObject panel)
    {
        var screen = panel.AddComponent<MainScreen>();
        screen.userPanel = UserPanel.Build(panel, new Vector2(1, 0), new Vector2(-210, 30));
        screen.accountInfos = AccountInfos.Build(panel, new Vector2(0, 1), new Vector2(40, -40));

        Mascot.Build(panel, new Vector2(0.15f, 0.42f), Vector2.Zero, 400, MascotFace.Nice);
        var play = MenuKit.Action(panel, "PlayButton", "", new Vector2(0.565f, 0.4f), Vector2.Zero, new Vector2(760, 300), Ui.Orange, 110);
        play.onClick.AddListener(screen.Play);
        play.gameObject.AddComponent<Breathe>().amplitude = 0.03f;
        var playText = play.GetComponentInChildren<Text>(true)!;
        playText.text = "Jouer";
        // Inside the button, 300 tall, "Jouer" spans 30 to 170 from the top and the child's name
        // 180 to 270, so the two lines do not touch.
        playText.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(720, 140), new Vector2(0.5f, 0));
        var name = Ui.Label(play.gameObject, "ChildName", "", 58, Ui.Cream, bold: true);
        name.wrap = false;
        // A name may be up to sixty letters long.
        name.shrinkToFit = true;
        name.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(720, 90), new Vector2(0.5f, 1));
        // This is the name line, not the "Jouer" text; OnInit fills it at each opening.
        screen.playLabel = name;

        var row = new (string Name, string Label, string Picture, Color Fill, Action Press)[]
        {
            ("CollectionButton", "Ma collection", CollectionPictures.CARDS, Ui.OrangeRim, screen.ShowMyCollection),
            ("EvalButton", "Défi lecture", MenuPictures.STAR, Ui.Violet, screen.LaunchTest),
            ("KidsButton", "Changer d'enfant", MenuPictures.PEOPLE, Ui.SkyRim, screen.GoToKids),
            ("ShareButton", "Partager", MenuPictures.SHARE, Ui.DeepLeaf, screen.OpenShareClic),
            ("OptionsButton", "Options", MenuPictures.GEAR, Ui.Dusk, screen.Options),
        };
        for (var i = 0; i < row.Length; i++)
        {
            var (n, label, picture, fill, press) = row[i];
            // A label takes two lines when it must: with the wider reading spacing « Changer d'enfant » ran
            // over its button's sides.
            var b = MenuKit.Action(panel, n, label, new Vector2(0.565f, 0.4f), new Vector2(-632 + i * 316, 330), new Vector2(300, 190), fill, 30);
            var text = b.GetComponentInChildren<Text>(true)!;
            text.wrap = true;
            text.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(280, 74), new Vector2(0.5f, 1));
            var icon = GameObject.CreateUI("Icon", b.gameObject).AddComponent<Image>();
            // The prefix of the picture's name picks the loader, so a collection picture must keep
            // "collection_" at its start to be found in the right set.
            icon.sprite = picture.StartsWith("collection_", StringComparison.Ordinal) ? CollectionPictures.Load(picture) : MenuPictures.Load(picture);
            icon.raycastTarget = false;
            icon.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(96, 96), new Vector2(0.5f, 0));
            b.onClick.AddListener(press);
            if (n == "ShareButton") screen.shareButton = b.gameObject;
        }

        var leaderboard = GameObject.CreateUI("Collection", panel);
        leaderboard.rectTransform!.Stretch();
        CollectionLayout.Build(leaderboard);
        // OnBack looks for the CollectionManager on this same object, so the reference must stay
        // on the layer's root.
        screen.leaderboard = leaderboard;

        // The introduction plays above everything; its skip button sits above the video.
        var videoHost = new GameObject("IntroVideo", panel);
        screen.introVideo = videoHost.AddComponent<VideoPlayerController>();
        var skipCanvas = Ui.Canvas("SkipCanvas", sortingOrder: 1001);
        var skip = MenuKit.Action(skipCanvas, "SkipButton", "Passer", new Vector2(1, 1), new Vector2(-180, -90), new Vector2(300, MenuKit.BUTTON_HEIGHT), Ui.Dusk, 50);
        skip.onClick.AddListener(() => { Sounds.Instance.PlayEffet(Welcome.SELECT_SOUND); screen.PassIntro(); });
        // Starts hidden because IntroRunning reads this button: left active, it would report an
        // introduction that is not playing.
        skip.gameObject.SetActive(false);
        screen.skipButton = skip.gameObject;
        return screen;
    }
}
