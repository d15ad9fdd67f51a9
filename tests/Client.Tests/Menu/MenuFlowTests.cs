/*
 * Plays the menu as a child or parent would, with clicks, keys and typed text on a MenuGame, and
 * checks panels, labels, focus and saved files. The constructor makes sure the shared server has
 * its bundles; then most tests start from SignedIn, which stops at the profile list with the
 * e-mail popup dismissed, and several add a child through CreateProfile. Game time moves only as
 * the harness steps frames, so answers from the server are awaited with Until. Tests that reach
 * past the screen and change account or progression singletons directly call Client.Bind first. A
 * MenuGame belongs to the test that made it and is disposed at its end.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;
using Pimbarello.Game.Progression;

namespace Pimbarello.Client.Tests.Menu;

/// <summary>The menu against the real account server: start, sign-in, profiles, main screen, popups and back.</summary>
public sealed class MenuFlowTests : IClassFixture<RealServer>
{
    private readonly RealServer _server;

    public MenuFlowTests(RealServer server)
    {
        _server = server;
        // xUnit builds this class anew for each test while the fixture is shared, so the check
        // lets the first test place the bundles and the later ones reuse them.
        if (!File.Exists(Path.Combine(server.BundlesFolder, "images.bundle"))) MenuGame.PutBundles(server, "images", "sounds");
    }

    /// <summary>
    /// Fixed head of the download text. The percentage follows the line break, so cutting Length
    /// characters and the trailing % leaves a bare number.
    /// </summary>
    private const string Progress = "Nous téléchargeons les fichiers nécessaires...\n";

    /// <summary>
    /// Nothing is clicked here: the game goes from launch to the profile list by itself, and the
    /// handlers record what the loading screen said on the way. They only collect; the assertions
    /// come once the list is reached.
    /// </summary>
    [Fact]
    public void Start_downloads_two_bundles_in_halves_signs_in_and_shows_the_empty_profile_list_over_loading()
    {
        using var game = new MenuGame(_server.Address);
        var texts = new List<string>();
        var barMatches = true;
        // Drops a text equal to the one before it. Without this, 100 shown on two frames in a row
        // would put a second 100 where the check below expects the restart at 50.
        game.Welcome.LoadingTextShown += t => { if (texts.Count == 0 || texts[^1] != t) texts.Add(t); };
        // The bar shows the same share as the text.
        game.Welcome.LoadingTextShown += t =>
        {
            // Other loading texts, such as the sign-in one, carry no number and would make
            // int.Parse throw.
            if (!t.StartsWith(Progress, StringComparison.Ordinal)) return;
            var bar = game.Welcome.loadingBar!;
            // The fill is compared as a percentage: text 37% needs a fill of 0.37. Because of &=,
            // one mismatch stays recorded whatever follows.
            barMatches &= bar.gameObject.activeInHierarchy && Math.Abs(bar.fillAmount * 100 - int.Parse(t[Progress.Length..].TrimEnd('%'))) < 0.01;
        };
        game.Until(() => game.Welcome.currentMenu == Panels.Kids, "the profile list");

        var percents = texts.Where(t => t.StartsWith(Progress, StringComparison.Ordinal))
            .Select(t => int.Parse(t[Progress.Length..].TrimEnd('%'))).ToList();
        // Splits the run at the first 100. A sequence such as 0, 30, 100, 50, 80, 100 passes: up
        // to 50 before the split, then a restart at exactly 50. An index of -1 (no 100 at all) or
        // 0 (nothing before it) fails the next check.
        var firstHundred = percents.IndexOf(100);
        Assert.True(firstHundred > 0, "the first success shows 100: " + string.Join(",", percents));
        Assert.All(percents.Take(firstHundred), p => Assert.InRange(p, 0, 50));
        Assert.All(percents.Skip(firstHundred + 1), p => Assert.InRange(p, 50, 100));
        Assert.Equal(50, percents[firstHundred + 1]);
        Assert.Contains("Identification...", texts);
        Assert.True(barMatches, "the progress bar follows the percentage");
        Assert.False(game.Welcome.loadingBar!.gameObject.activeInHierarchy);

        // "kids" replaced "loading", with its own back-button state: no child, top of the account, no back.
        Assert.False(game.Panel(Panels.Loading).activeSelf);
        Assert.True(game.Panel(Panels.Kids).activeSelf);
        Assert.False(game.Welcome.backBtn!.activeSelf);
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        // Assert.Single both requires exactly one button and returns it, so an account without
        // profiles offers creation and nothing else.
        Assert.Equal("NewKidButton", Assert.Single(kids.ListButtons).name);
        Assert.Equal("J'ai déjà un compte", kids.anotherAccountLabel!.text);
        Assert.True(kids.emptyHint!.activeSelf);
        Assert.Equal("Touchez « Nouveau profil » pour créer le profil de votre enfant.", kids.emptyHint.GetComponentInChildren<Text>(true)!.text);
        // A private account with no address is asked for one.
        Assert.True(game.Welcome.IsEmailsPopupOpen);
    }

    /// <summary>
    /// Starts a game and waits for the profile list, then cancels the popup that asks a new account
    /// for its address, so that later clicks meet the list itself. The caller owns the returned
    /// game and must dispose it.
    /// </summary>
    private static MenuGame SignedIn(string address)
    {
        var game = new MenuGame(address);
        game.UntilPanel(Panels.Kids);
        game.Click(MenuGame.Find(game.Welcome.EmailsInputPopup!.gameObject, "CancelButton"));
        return game;
    }

    /// <summary>
    /// Fills in and sends the creation form. The profile list must be showing, because the form is
    /// opened with the last list button, which is the one for a new profile. A refusal does not
    /// fail here: the form then stays open with its error, and the caller checks which outcome it
    /// got.
    /// </summary>
    private static void CreateProfile(MenuGame game, string name)
    {
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        game.Click(kids.ListButtons[^1]);
        Assert.Equal(KidsScreenState.createkid, kids.state);
        game.TypeInto(kids.nameInput!, name);
        game.Click(kids.createButton!.gameObject);
        // Success returns to the list and refusal shows the error text, so waiting for either
        // keeps a full account from running into the timeout.
        game.Until(() => kids.state == KidsScreenState.chosekid || kids.formErrorText!.gameObject.activeSelf, "the creation's answer");
        Assert.True(kids.ListButtons.Count > 0, string.Join("\n", game.Client.Logs.Messages.TakeLast(15)));
    }

    [Fact]
    public void A_profile_made_in_the_form_joins_the_list_and_a_full_account_says_so_in_french()
    {
        using var game = SignedIn(_server.Address);
        var kids = game.Screen<KidsScreen>(Panels.Kids);

        // The button stays off while the name is empty, and says why once the child tried.
        game.Click(kids.ListButtons[^1]);
        // An untouched form has the button off. Typing one letter and erasing it leaves the field
        // just as empty, but now edited, and that is what brings up the message.
        Assert.False(kids.createButton!.interactable);
        game.TypeInto(kids.nameInput!, "L");
        game.Host.PressKey(Key.Backspace);
        Assert.Equal("Veuillez entrer un prénom", kids.formErrorText!.text);
        Assert.True(kids.formErrorText.gameObject.activeSelf);
        game.Host.PressKey(Key.Escape);
        Assert.Equal(KidsScreenState.chosekid, kids.state);
        Assert.Equal("NewKidButton", Assert.Single(kids.ListButtons).name);

        CreateProfile(game, "Léa");
        CreateProfile(game, "Noé");
        Assert.False(kids.emptyHint!.activeSelf);
        var names = AccountManager.Instance.Account!.students.Select(st => st.name!).ToList();
        // Sorted, because the order in which the account holds its students is not part of this
        // check. The next line does compare order: the buttons follow the account, with the
        // new-profile button last.
        Assert.Equal(["Léa", "Noé"], names.Order());
        Assert.Equal(names.Append("Nouveau profil"), kids.ListButtons.Select(b => b.GetComponentInChildren<Text>()!.text));
        game.Client.Bind();
        // Opening the panel again refreshes its label, which changes once the account has
        // profiles. It also brings the address popup back, hence the second cancel before the form
        // is used again.
        game.Welcome.ActivateScreen(Panels.Kids);
        Assert.Equal("Changer de compte", kids.anotherAccountLabel!.text);
        game.Click(MenuGame.Find(game.Welcome.EmailsInputPopup!.gameObject, "CancelButton"));

        // The account already holds two profiles, so this third one is refused and the form stays
        // open instead of returning to the list.
        CreateProfile(game, "Zoé");
        Assert.Equal("Votre compte a atteint le nombre maximum de profils", kids.formErrorText.text);
        Assert.Equal(KidsScreenState.createkid, kids.state);
    }

    /// <summary>
    /// Follows a new child from the profile button through the introduction into the first test,
    /// then goes back to the main screen six times and notes on which visits the question about
    /// saving the account appears.
    /// </summary>
    [Fact]
    public void First_visit_plays_the_intro_and_opens_the_first_test_then_every_fifth_ordinary_visit_asks_to_save()
    {
        using var game = SignedIn(_server.Address);
        CreateProfile(game, "Léa");
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        game.Click(kids.ListButtons[0]);
        // The introduction has not begun right after the click. The wait below lets it run to its
        // end with no skip, until the test scene has become the active one.
        Assert.False(game.Screen<MainScreen>(Panels.Main).IntroRunning);
        game.Until(() => game.Host.Runtime.Scenes.ActiveSceneName == SceneLoader.TEST, "the first evaluation");
        Assert.Equal(0, Welcome.LaunchedTestId);
        Assert.Equal(Pimbarello.Protocol.EvaluationId.Eval1, Pimbarello.Game.Evaluation.TestConst.Id);
        Assert.True(ProgressionManager.Instance.HaveSeenIntro);

        var visitsWithConfirmation = new List<int>();
        // Visit 1 returns from the test, and visits 2 to 6 return from the options with the back
        // button. The question must be closed before the options are opened again; over these six
        // visits only number 5 may raise it.
        for (var visit = 1; visit <= 6; visit++)
        {
            if (visit == 1)
            {
                // Leaving the test before its end brings the child back to the main menu.
                var test = GameObject.FindObjectOfType<Pimbarello.Game.Evaluation.TestManager>()!;
                // The test scene needs some frames before it reaches the object picker, and the
                // exit is tried from that state.
                game.Until(() => test.currentState == Pimbarello.Game.Evaluation.TestState.ItemSelection, "the object picker");
                game.Click(test.exitButton);
                game.Click(MenuGame.Find(test.exitPanel, "Yes"));
                game.UntilPanel(Panels.Main);
            }
            else game.Click(game.Welcome.backBtn!);
            Assert.Equal(Panels.Main, game.Welcome.currentMenu);
            if (game.Welcome.IsRegisterAccountOpen)
            {
                visitsWithConfirmation.Add(visit);
                game.Click(MenuGame.Find(game.Welcome.registerAccountAnimator!.gameObject, "NOkButton"));
            }
            // Leaves the main screen, so that the back button of the next round counts as a new
            // visit.
            game.Click(MenuGame.Find(game.Panel(Panels.Main), "OptionsButton"));
        }
        Assert.Equal([5], visitsWithConfirmation);
        Assert.Equal("Léa", game.Screen<MainScreen>(Panels.Main).playLabel!.text);
    }

    /// <summary>
    /// Lets the introduction start, then cuts it short, and checks that the menu's canvas group is
    /// hidden in between and visible again afterwards.
    /// </summary>
    [Fact]
    public void The_introduction_hides_the_menu_while_it_plays_and_the_skip_button_ends_it_at_once()
    {
        using var game = SignedIn(_server.Address);
        CreateProfile(game, "Zoé");
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        game.Click(kids.ListButtons[0]);
        var main = game.Screen<MainScreen>(Panels.Main);
        // Both conditions are needed: the introduction can count as running before its video
        // player is really playing.
        game.Until(() => main.IntroRunning && main.introVideo!.IsVideoPlayerPlaying, "the introduction");
        Assert.Equal(0, game.Welcome.canvasGroup[0].alpha);
        Assert.False(game.Welcome.canvasGroup[0].blocksRaycasts);
        // Still playing after a second of game time, so the stop seen below comes from the skip
        // button and not from the video's own end.
        game.Host.RunFor(1);
        Assert.True(main.introVideo!.IsPlaying);

        // Kept in a local because the skip leads on to the test scene; the check after the click
        // then reads the same menu object as before.
        var welcome = game.Welcome;
        game.Click(main.skipButton!);
        Assert.False(main.introVideo.IsPlaying);
        Assert.False(main.skipButton!.activeSelf);
        Assert.Equal(1, welcome.canvasGroup[0].alpha);
        // The first test follows the introduction.
        Assert.True(ProgressionManager.Instance.HaveSeenIntro);
        Assert.Equal(Pimbarello.Protocol.EvaluationId.Eval1, Pimbarello.Game.Evaluation.TestConst.Id);
        game.Until(() => game.Host.Runtime.Scenes.ActiveSceneName == SceneLoader.TEST, "the first evaluation");
    }

    /// <summary>
    /// Opens one screen per case, lets it settle and counts the bytes allocated while frames pass.
    /// The values "emails" and "collection" are not panels but views opened on top of the main
    /// screen, so they take their own branches.
    /// </summary>
    [Theory]
    [InlineData(Panels.Main)]
    [InlineData(Panels.Kids)]
    [InlineData(Panels.Options)]
    [InlineData(Panels.Login)]
    [InlineData(Panels.World)]
    [InlineData(Panels.Phonemes)]
    [InlineData("emails")]
    [InlineData("collection")]
    public void A_steady_menu_screen_allocates_nothing_per_frame(string panel)
    {
        using var game = SignedIn(_server.Address);
        CreateProfile(game, "Léa");
        game.Client.Bind();
        // Chooses the child directly instead of clicking the profile. With the introduction marked
        // as seen, opening the main screen does not start the video and the first test, which
        // would replace the screen being measured.
        AccountManager.Instance.SelectedStudent = AccountManager.Instance.Account!.students[0];
        ProgressionManager.Instance.currentStudentData = AccountManager.Instance.SelectedStudent;
        ProgressionManager.Instance.HaveSeenIntro = true;
        if (panel == "emails")
        {
            // A popup with its field focused and its caret blinking.
            game.Welcome.ActivateScreen(Panels.Main);
            game.Welcome.ShowEmailsSubscription(null);
            // Host.Type sends keys without naming a field, so the popup must already have put the
            // focus in its input; the next line confirms it.
            game.Host.Type("maman@exemple.fr");
            Assert.True(game.Welcome.EmailsInputPopup!.input!.isFocused);
        }
        else if (panel == "collection")
        {
            game.Welcome.ActivateScreen(Panels.Main);
            game.Welcome.GetCurrentScreenManager<MainScreen>()!.ShowMyCollection();
        }
        else game.Welcome.ActivateScreen(panel);
        // Opening the main screen may raise the question about saving the account, which would be
        // measured in place of the screen.
        if (game.Welcome.IsRegisterAccountOpen) game.Welcome.OnRegisterAccountNOk();
        game.Host.RunFor(2);
        // A screen's own request (the options ask for the account's e-mails) or a decode on a worker (the menu
        // music) may still be on its way on a busy machine; what it brings is not a steady frame.
        game.Until(() => !Network.Instance.NetworkRequestInProgress && AssetBundle.DecodesInFlight == 0, "the screen's requests and decodes");
        // Gives the screen time to take in what the last answer or decode brought, before counting
        // starts.
        game.Host.RunFor(0.5f);

        // Steady garbage comes back frame after frame. A single late arrival (seen on loaded machines: about 5 KB on
        // one frame, no log line) is not steady, so a window with one gets a second window, which must be clean.
        var first = AllocationsOver(game, 300);
        // One clean window is enough to pass. For example, 5 KB on one frame of the first window
        // and 0 in the second passes, while garbage in both fails with both reports.
        if (first.Bytes == 0) return;
        var second = AllocationsOver(game, 300);
        Assert.True(second.Bytes == 0, $"{panel}: {first.Report}; then {second.Report}");
    }

    /// <summary>
    /// Steps the given number of frames and returns the bytes allocated, with a report naming the
    /// frames at fault. The counter covers the calling thread only, so work on other threads does
    /// not show, and it does not drop when garbage is collected.
    /// </summary>
    private static (long Bytes, string Report) AllocationsOver(MenuGame game, int frames)
    {
        // Allocated before the first reading of the counter, so the array is not charged to the
        // frames.
        var perFrame = new long[frames];
        var logsBefore = game.Client.Logs.Entries.Count;
        var startTime = Time.time;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < perFrame.Length; i++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - start;
        }
        // Read before the report is built, since the strings and LINQ below allocate on this same
        // thread. Frame numbers in the report count from 0 within the window: "12: 640 B" is the
        // thirteenth frame.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes, $"{bytes} bytes over {frames} frames from game time {startTime:0.00} s, on frames "
            + string.Join(", ", perFrame.Select((b, i) => (b, i)).Where(f => f.b != 0).Select(f => $"{f.i}: {f.b} B"))
            + "; logged meanwhile: " + string.Join(" | ", game.Client.Logs.Messages.Skip(logsBefore)));
    }

    /// <summary>
    /// Opens each panel directly, presses back and compares where the menu lands; then checks that
    /// the main screen, which has no back button, asks before quitting.
    /// </summary>
    [Fact]
    public void Back_goes_where_each_panel_s_table_says()
    {
        using var game = SignedIn(_server.Address);
        CreateProfile(game, "Léa");
        game.Client.Bind();
        AccountManager.Instance.SelectedStudent = AccountManager.Instance.Account!.students[0];
        ProgressionManager.Instance.currentStudentData = AccountManager.Instance.SelectedStudent;
        ProgressionManager.Instance.HaveSeenIntro = true;
        // Back follows a fixed table and not the order of visits: Continue leads to Phonemes and
        // Phonemes to World, though neither was opened from there. Six of the eight rows end on
        // the main screen, enough for the question asked at every fifth visit to come up inside
        // the loop.
        var cases = new (string From, string To)[]
        {
            (Panels.Options, Panels.Main), (Panels.Share, Panels.Main), (Panels.Eval, Panels.Main), (Panels.World, Panels.Main),
            (Panels.Phonemes, Panels.World), (Panels.Continue, Panels.Phonemes), (Panels.Login, Panels.Main), (Panels.Kids, Panels.Main),
        };
        foreach (var (from, to) in cases)
        {
            game.Client.Bind();
            game.Welcome.ActivateScreen(from);
            game.Host.Step();
            Assert.True(game.Welcome.backBtn!.activeSelf, from + " has a back button");
            game.Click(game.Welcome.backBtn!);
            // The starting panel is on both sides only so that a failure message names the case.
            Assert.Equal((from, to), (from, game.Welcome.currentMenu));
            // Every fifth visit of the main screen asks to save the account; that is for another test.
            if (game.Welcome.IsRegisterAccountOpen) game.Welcome.OnRegisterAccountNOk();
        }
        // Main has none; Esc there asks before leaving.
        Assert.False(game.Welcome.backBtn!.activeSelf);
        // Refusing must leave the quit request unset and accepting must set it. The host only
        // records the request, so the test goes on running.
        game.Host.PressKey(Key.Escape);
        Assert.True(game.Welcome.IsPromptOpen);
        Assert.Equal("Êtes-vous sûr de vouloir quitter ?", game.Welcome.PromptText!.text);
        game.Click(game.Welcome.PromptNOkButton!);
        Assert.False(HostServices.Of(game.Host.Runtime).QuitRequested);
        game.Host.PressKey(Key.Escape);
        game.Click(game.Welcome.PromptOkButton!);
        Assert.True(HostServices.Of(game.Host.Runtime).QuitRequested);
    }

    /// <summary>
    /// Builds a school holding a class holding one student, directly in the client's account, then
    /// walks down with two clicks and up again with two presses of back.
    /// </summary>
    [Fact]
    public void Groups_open_like_folders_and_back_climbs_one_level_at_a_time()
    {
        using var game = SignedIn(_server.Address);
        game.Client.Bind();
        var account = AccountManager.Instance.Account!;
        var inner = new Protocol.GroupData { id = "g2", name = "CP bleu", type = Protocol.GroupImage.CLASS };
        inner.owned_students.Add(new Protocol.StudentData { id = "s9", name = "Inès" });
        var outer = new Protocol.GroupData { id = "g1", name = "École des Tilleuls", type = Protocol.GroupImage.SCHOOL };
        outer.children.Add(inner);
        account.groups.Add(outer);
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        // The groups were added behind the screen's back, so its list has to be rebuilt before
        // they show.
        kids.RefreshKidList();
        Assert.Equal("GroupButton", kids.ListButtons[0].name);
        game.Click(kids.ListButtons[0]);
        // The same expression now means another button: opening g1 rebuilt the list, and its first
        // entry is g2. The path grows from the outermost group inwards.
        game.Click(kids.ListButtons[0]);
        Assert.Equal(["g1", "g2"], kids.currentSelectedGroupPath);
        Assert.Equal(["Inès", "Nouveau profil"], kids.ListButtons.Select(b => b.GetComponentInChildren<Text>()!.text));
        Assert.True(game.Welcome.backBtn!.activeSelf);
        game.Click(game.Welcome.backBtn!);
        Assert.Equal(["g1"], kids.currentSelectedGroupPath);
        game.Click(game.Welcome.backBtn!);
        Assert.Empty(kids.currentSelectedGroupPath);
        Assert.False(game.Welcome.backBtn!.activeSelf);
    }

    /// <summary>
    /// Prompts do not queue. Showing a second one while the first is open drops the first one's
    /// callbacks, in the form with two buttons as well as the form with one, and an answer runs a
    /// single callback.
    /// </summary>
    [Fact]
    public void A_second_prompt_replaces_the_continuations_of_the_first()
    {
        using var game = SignedIn(_server.Address);
        var ran = new List<string>();
        game.Client.Bind();
        game.Welcome.ShowPrompt("Première ?", () => ran.Add("ok1"), () => ran.Add("nok1"));
        game.Welcome.ShowPrompt("Seconde ?", () => ran.Add("ok2"), () => ran.Add("nok2"));
        game.Host.Step();
        Assert.Equal("Seconde ?", game.Welcome.PromptText!.text);
        game.Click(game.Welcome.PromptOkButton!);
        Assert.Equal(["ok2"], ran);
        Assert.False(game.Welcome.IsPromptOpen);

        // With one callback the prompt uses its single-button form, answered through
        // Prompt1OkButton and not PromptOkButton.
        game.Welcome.ShowPrompt("Une ?", () => ran.Add("one1"));
        game.Welcome.ShowPrompt("Deux ?", () => ran.Add("one2"));
        game.Host.Step();
        game.Click(game.Welcome.Prompt1OkButton!);
        Assert.Equal(["ok2", "one2"], ran);

        // From the keyboard: Enter answers with the main button, Esc with the other.
        game.Welcome.ShowPrompt("Clavier ?", () => ran.Add("enter"), () => ran.Add("esc"));
        game.Host.PressKey(Key.Enter);
        game.Welcome.ShowPrompt("Clavier ?", () => ran.Add("enter"), () => ran.Add("esc"));
        game.Host.PressKey(Key.Escape);
        Assert.Equal(["ok2", "one2", "enter", "esc"], ran);
    }

    [Fact]
    public void The_parental_gate_lets_only_the_right_sum_through_and_a_wrong_one_brings_a_new_task()
    {
        // The gate uses the scripted numbers in pairs, one pair per task: 2 + 3 first, then 1 + 4
        // after the wrong answer. Both sums are 5, so 4 is wrong for the first and 5 is right for
        // the second.
        using var game = new MenuGame(_server.Address, random: new ScriptedRandom(2, 3, 1, 4));
        game.UntilPanel(Panels.Kids);
        var answers = new List<bool>();
        game.Client.Bind();
        game.Welcome.ShowParentalGate(answers.Add);
        game.Host.Step();
        var gate = game.Welcome.parentalGate!;
        Assert.Equal("2 + 3", gate.taskText!.text);
        Assert.True(gate.answerInput!.isFocused);
        game.Host.Type("4");
        game.Host.PressKey(Key.Enter);
        // A wrong answer reports false at once but leaves the gate open, so the callback can run
        // several times before the true that closes it.
        Assert.Equal([false], answers);
        Assert.True(gate.IsOpen);
        Assert.Equal("Faux ! 1 + 4", gate.taskText.text);
        game.TypeInto(gate.answerInput, "5");
        game.ClickNamed(gate.gameObject, "OkButton");
        Assert.Equal([false, true], answers);
        Assert.False(gate.IsOpen);
    }

    /// <summary>
    /// Switches the account type in the client's memory, from family to teacher and back, and
    /// checks that the subscription parts of the options follow it each time the screen opens.
    /// </summary>
    [Fact]
    public void A_school_account_sees_no_subscription_rows_and_no_new_subscription_button()
    {
        using var game = SignedIn(_server.Address);
        // Puts an address on the account first, so that the missing rows below are due to the
        // account type and not to an empty list.
        Assert.Equal("", game.Client.Flow(f => AccountManager.Instance.AddEmailSubscription("maitresse@ecole.fr", f)));
        game.Client.Bind();
        AccountManager.Instance.Account!.type = Protocol.AccountType.TEACHER;
        game.Welcome.ActivateScreen(Panels.Options);
        game.Host.Step();
        var options = game.Screen<OptionsScreen>(Panels.Options);
        var parts = options.rowsParent!.gameObject.Children.Where(c => c.name is "Emails" or "NewSubEmail").ToList();
        // Assert.All passes on an empty list, so the count proves that both parts were found,
        // hidden or not.
        Assert.Equal(2, parts.Count);
        Assert.All(parts, p => Assert.False(p.activeSelf, p.name + " is shown to a school account"));
        Assert.Empty(options.rows);

        // The same device signed in as a family again gets its rows back.
        AccountManager.Instance.Account!.type = Protocol.AccountType.PRIVATE;
        // Goes by way of the main screen so that the options are opened afresh and take up the
        // changed type.
        game.Welcome.ActivateScreen(Panels.Main);
        game.Welcome.ActivateScreen(Panels.Options);
        game.Host.Step();
        Assert.All(parts, p => Assert.True(p.activeSelf));
        Assert.Equal(["maitresse@ecole.fr"], options.rows.Select(r => r.address!.text));
    }

    [Fact]
    public void Options_show_one_row_per_address_and_keep_the_sliders_in_memory_until_the_screen_closes()
    {
        using var game = SignedIn(_server.Address);
        foreach (var address in new[] { "maman@exemple.fr", "papa@exemple.fr", "maitresse@ecole.fr" })
            Assert.Equal("", game.Client.Flow(f => AccountManager.Instance.AddEmailSubscription(address, f)));
        game.Client.Bind();
        var optionsFile = Path.Combine(game.Client.DataFolder, "options.json");
        // Removes any earlier file, so that its presence at the end shows it was written when the
        // screen closed. File.Delete accepts a file that does not exist.
        File.Delete(optionsFile);
        game.Welcome.ActivateScreen(Panels.Options);
        game.Host.Step();
        var options = game.Screen<OptionsScreen>(Panels.Options);
        Assert.Equal(AccountManager.Instance.Account!.emails, options.rows.Select(r => r.address!.text));
        Assert.Equal(3, options.rows.Count);

        // The list sits below the view's edge at 16:9: the arrow says so, and pages down until the add button is in view.
        var view = options.scrollContent!.gameObject.Parent!.rectTransform!.worldRect;
        var add = options.rowsParent!.gameObject.Children.Single(c => c.name == "NewSubEmail").rectTransform!;
        // Compares the vertical extent only, edges included. Y grows downwards here, so yMax is
        // the lower edge.
        bool Inside(Rect r, Rect outer) => r.y >= outer.y && r.yMax <= outer.yMax;
        Assert.False(Inside(options.rows[0].rectTransform.worldRect, view));
        var hint = options.moreBelow!;
        Assert.True(hint.button!.gameObject.activeInHierarchy);
        Assert.True(hint.button.rectTransform.worldRect.width >= 88);
        // Limited to five presses, so an arrow that never goes away fails the next assertion
        // instead of looping forever.
        for (var presses = 0; presses < 5 && hint.button.gameObject.activeInHierarchy; presses++) game.Click(hint.button);
        Assert.False(hint.button.gameObject.activeInHierarchy);
        Assert.True(Inside(add.worldRect, view), $"the add button {add.worldRect} is out of the view {view}");
        Assert.True(Inside(add.worldRect, options.scrollContent.worldRect), "the add button hangs below the sheet");
        var lastRow = options.rows[^1].rectTransform.worldRect;
        Assert.True(lastRow.yMax <= add.worldRect.y, "the add button covers the last row");
        // Back to the top, where the music slider is within reach of a real click.
        hint.view!.ScrollTo(0);

        // Pressing the music track at a quarter of its length sets the level at once; nothing is written yet.
        var track = options.musicSlider!.rectTransform.worldRect;
        // Clicks the track itself and not the handle. The slider and the mixer must both read -60
        // straight away, compared after rounding to one decimal.
        game.Host.Click(new System.Numerics.Vector2(track.x + track.width / 4, track.center.Y));
        Assert.Equal(-60, options.musicSlider.value, 1);
        game.Host.Runtime.Audio.Mixer.GetFloat(Game.Sound.Sounds.MUSIC_VOLUME, out var level);
        Assert.Equal(-60, level, 1);
        Assert.False(File.Exists(optionsFile));
        game.Click(game.Welcome.backBtn!);
        Assert.True(File.Exists(optionsFile));
        Assert.Contains("-60", File.ReadAllText(optionsFile));
    }

    /// <summary>
    /// The spacing choice passes the parental gate and goes to the preference store, while
    /// options.json keeps its four fields.
    /// </summary>
    [Fact]
    public void Wider_letter_spacing_is_kept_in_the_preferences_and_the_options_file_keeps_its_fields()
    {
        using var game = SignedIn(_server.Address);
        game.Client.Bind();
        game.Welcome.ActivateScreen(Panels.Options);
        var options = game.Screen<OptionsScreen>(Panels.Options);
        game.Click(options.spacingButton!);
        var gate = game.Welcome.parentalGate!;
        Assert.True(gate.IsOpen);
        Assert.Equal("Lettres espacées : non", options.spacingButton!.GetComponentInChildren<Text>(true)!.text);
        // The sum is random in this game, so the answer is read from the gate. Until it is given,
        // the label keeps saying "non".
        game.Host.Type(gate.correctAnswer.ToString());
        game.Host.PressKey(Key.Enter);
        Assert.False(gate.IsOpen);
        Assert.Equal("Lettres espacées : oui", options.spacingButton!.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal(ReadingComfort.WIDE_SPACING_EMS, ReadingSpacing.Of(game.Host.Runtime).printExtraEms);
        Assert.Equal(1, PreferenceStore.Of(game.Host.Runtime).GetInt(ReadingComfort.PREF_KEY));
        game.Click(game.Welcome.backBtn!);
        // Leaving the screen has just written the file. The names are sorted, so their order in it
        // does not matter.
        var fields = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Client.DataFolder, "options.json")))
            .RootElement.EnumerateObject().Select(p => p.Name).Order();
        Assert.Equal(["ambianceVolume", "musicVolume", "opacityValue", "soundVolume"], fields);

        // A new run on the same device starts with the choice applied.
        using var again = new HeadlessHost(options: new RuntimeOptions { DataPath = game.Client.DataFolder });
        // This second host has its own runtime and shares the data folder with the first, so the
        // wide spacing has to come from what was stored there.
        GameLaunch.Configure(again.Runtime, []);
        Assert.Equal(ReadingComfort.WIDE_SPACING_EMS, ReadingSpacing.Of(again.Runtime).printExtraEms);
    }

    /// <summary>
    /// Fills in the form by keyboard and sends it with Enter, accepts the warning, and ends with a
    /// refusal by the server that leaves the sign-in panel open.
    /// </summary>
    [Fact]
    public void The_sign_in_form_takes_an_accented_address_and_a_hidden_password_from_the_keyboard()
    {
        using var game = SignedIn(_server.Address);
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        game.Click(kids.anotherAccountLabel!.transform.parent!.gameObject);
        Assert.Equal(Panels.Login, game.Welcome.currentMenu);
        var login = game.Screen<LoginScreen>(Panels.Login);
        Assert.False(login.loginButton!.interactable);
        game.TypeInto(login.emailInput!, "élève@école.fr");
        // An address alone is not enough: the button comes on only once the password is typed too.
        Assert.False(login.loginButton.interactable);
        game.Host.PressKey(Key.Tab);
        Assert.True(login.passwordInput!.isFocused);
        game.Host.Type("Pâque7");
        Assert.Equal("élève@école.fr", login.emailInput!.text);
        Assert.Equal("Pâque7", login.passwordInput.text);
        Assert.DoesNotContain("Pâque", login.passwordInput.textComponent!.text);
        // Six characters typed give six bullets, and the final bar is the caret of the focused
        // field. The input's own text still holds the real password.
        Assert.Equal("••••••|", login.passwordInput.textComponent.text);
        Assert.True(login.loginButton.interactable);

        game.Host.PressKey(Key.Enter);
        // Enter sends nothing yet. The warning names the account whose progress would replace the
        // current one, and accepting it starts the sign-in.
        Assert.Equal("Vous êtes sur le point de remplacer la progression actuelle par celle du compte élève@école.fr", game.Welcome.PromptText!.text);
        game.Click(game.Welcome.PromptOkButton!);
        game.Until(() => login.loginErrorText!.gameObject.activeSelf, "the sign-in answer");
        Assert.Equal("Email ou mot de passe saisi incorrect, veuillez vérifier vos identifiants.", login.loginErrorText!.text);
        Assert.Equal(Panels.Login, game.Welcome.currentMenu);
    }

    /// <summary>
    /// Each refused address must make OpenURL return false and leave the host's list of opened
    /// addresses empty.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("xdg-open; rm -rf ~")]
    [InlineData("ftp://exemple.fr/a")]
    [InlineData("")]
    public void An_address_that_is_not_http_or_https_is_never_opened(string address)
    {
        using var host = new HeadlessHost();
        host.Runtime.Bind();
        Assert.False(WebHelper.Instance.OpenURL(address, true));
        Assert.Empty(HostServices.Of(host.Runtime).OpenedAddresses);
        // The same call accepts an https address, which shows that the refusal above depends on
        // the address and that the host does record what is opened.
        Assert.True(WebHelper.Instance.OpenURL("https://exemple.fr/suivi", true));
        Assert.Equal(["https://exemple.fr/suivi"], HostServices.Of(host.Runtime).OpenedAddresses);
    }
}
