/*
 * Runs the menu's account actions against a real account server shared by the tests of the class.
 * Each test starts its own MenuGame, waits for the profile list, then opens a screen and works it
 * by clicks and typed keys, checking the French texts shown, the addresses the game asked to open
 * and the state of the account singletons. Server answers arrive over later frames, so the tests
 * wait with Until before asserting on them.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;

namespace Pimbarello.Client.Tests.Menu;

/// <summary>The grown-ups' actions of the menu on the real server: addresses, password reset, follow-up and saving pages.</summary>
public sealed class AccountActionsTests : IClassFixture<RealServer>
{
    private readonly RealServer _server;

    public AccountActionsTests(RealServer server)
    {
        _server = server;
        // xUnit builds this class anew for each test while the fixture stays, so the bundles are
        // put in place by the first test and found by the rest. The presence of images.bundle
        // stands for both bundles.
        if (!File.Exists(Path.Combine(server.BundlesFolder, "images.bundle"))) MenuGame.PutBundles(server, "images", "sounds");
    }

    [Fact]
    public void The_subscription_popup_keeps_a_refused_address_open_with_its_error_and_closes_on_a_good_one()
    {
        using var game = new MenuGame(_server.Address);
        game.UntilPanel(Panels.Kids);
        Assert.True(game.Welcome.IsEmailsPopupOpen);
        var popup = game.Welcome.EmailsInputPopup!;
        Assert.False(popup.okButton!.interactable);
        game.Host.Type("pas-une-adresse");
        // Text that is no address is enough to enable the button; the refusal only comes after it
        // is submitted.
        Assert.True(popup.okButton.interactable);
        game.Host.PressKey(Key.Enter);
        game.Until(() => game.Welcome.IsPrompt1Open, "the answer");
        Assert.Equal("Erreur lors de l'ajout de votre email, veuillez vérifier que votre adresse email est correcte.", game.Welcome.Prompt1Text!.text);
        // The error prompt appears over the address popup, which stays open for another try.
        Assert.True(game.Welcome.IsEmailsPopupOpen);
        game.Click(game.Welcome.Prompt1OkButton!);

        game.Client.Bind();
        // Empties the field of the refused text before the good address is typed.
        popup.input!.SetTextWithoutNotify("");
        game.TypeInto(popup.input, "maman@exemple.fr");
        game.Click(popup.okButton);
        game.Until(() => game.Welcome.IsPrompt1Open, "the answer");
        Assert.Equal("Adresse e-mail ajoutée avec succès.", game.Welcome.Prompt1Text!.text);
        Assert.False(game.Welcome.IsEmailsPopupOpen);
        // Exactly one address: the refused one left nothing in the account.
        Assert.Equal(["maman@exemple.fr"], AccountManager.Instance.Account!.emails);
    }

    [Fact]
    public void A_password_reset_for_an_unknown_address_says_so_and_shows_only_the_error()
    {
        using var game = new MenuGame(_server.Address);
        game.UntilPanel(Panels.Kids);
        game.Client.Bind();
        // The address popup opens by itself with the profile list, as the subscription test
        // checks, so it is dismissed before going to another screen.
        game.Welcome.EmailsInputPopup!.Cancel();
        game.Welcome.ActivateScreen(Panels.Login);
        var login = game.Screen<LoginScreen>(Panels.Login);
        game.ClickNamed(login.gameObject, "ForgotButton");
        Assert.Equal(LoginScreenState.mailforgot, login.state);
        Assert.False(login.resetButton!.interactable);
        game.TypeInto(login.resetInput!, "personne@nulle-part.fr");
        game.Click(login.resetButton);
        // Waits for either text, so a wrong success message fails at the assertions below instead
        // of running out the wait.
        game.Until(() => login.resetErrorText!.gameObject.activeSelf || login.resetResultText!.gameObject.activeSelf, "the answer");
        Assert.Equal("Adresse email introuvable, veuillez vérifier que votre adresse email est correcte.", login.resetErrorText!.text);
        Assert.False(login.resetResultText!.gameObject.activeSelf);
        // Back returns to the sign-in form first.
        game.Click(game.Welcome.backBtn!);
        Assert.Equal(LoginScreenState.login, login.state);
        Assert.Equal(Panels.Login, game.Welcome.currentMenu);
    }

    [Fact]
    public void The_follow_up_site_opens_only_after_the_right_sum_and_saving_the_account_opens_its_registration_page()
    {
        // The scripted draws make the sum \"1 + 1\", so the tests know that 2 is the right answer
        // and 3 a wrong one.
        using var game = new MenuGame(_server.Address, random: new ScriptedRandom(1, 1));
        game.UntilPanel(Panels.Kids);
        game.Client.Bind();
        game.Welcome.EmailsInputPopup!.Cancel();
        game.Welcome.ActivateScreen(Panels.Options);
        var options = game.Screen<OptionsScreen>(Panels.Options);
        // Fetched once and read again after each step: it must be the live list, as later openings
        // are expected to show up in it.
        var opened = HostServices.Of(game.Host.Runtime).OpenedAddresses;
        var site = Network.Instance.CurrentServerInfos.AccountAddress;

        game.ClickNamed(options.gameObject, "FollowUpButton");
        var gate = game.Welcome.parentalGate!;
        Assert.Equal("1 + 1", gate.taskText!.text);
        game.Host.Type("3");
        game.Host.PressKey(Key.Enter);
        Assert.Empty(opened);
        // Typed straight after the wrong 3: the gate has to stay open and drop the earlier entry,
        // since 32 would be refused.
        game.Host.Type("2");
        game.Host.PressKey(Key.Enter);
        Assert.Equal([site + "/suivi"], opened);

        Assert.Equal("Sauvegarder ma progression", options.registerButtons[0].GetComponentInChildren<Text>(true)!.text);
        game.Click(options.registerButtons[0]);
        Assert.True(game.Welcome.IsRegisterAccountOpen);
        game.ClickNamed(game.Welcome.registerAccountAnimator!.gameObject, "OkButton");
        // Saving the account passes through the same parental gate as the follow-up site, and
        // needs its own right answer.
        Assert.True(gate.IsOpen);
        game.Host.Type("2");
        game.Host.PressKey(Key.Enter);
        Assert.False(game.Welcome.IsRegisterAccountOpen);
        // The page opens once the server has given this device its single-use registration key.
        game.Until(() => opened.Count == 2, "the registration page");
        Assert.StartsWith(site + "/register/" + AccountManager.Instance.Account!.tag! + "?key=", opened[1]);
        // The key differs from run to run, so the test checks the fixed start of the address and
        // then only that something follows \"?key=\".
        Assert.True(opened[1].Length > (site + "/register/" + AccountManager.Instance.Account!.tag! + "?key=").Length);
        // Set once the page has opened; the refused-key test checks that it stays false when no
        // page opens.
        Assert.True(BackgroundManager.Instance.ShouldDeviceLogInOnFocus);
    }

    [Fact]
    public async Task A_refused_registration_key_tells_the_adult_why_the_saving_page_did_not_open()
    {
        using var game = new MenuGame(_server.Address, random: new ScriptedRandom(1, 1));
        game.UntilPanel(Panels.Kids);
        game.Client.Bind();
        game.Welcome.EmailsInputPopup!.Cancel();
        game.Welcome.ActivateScreen(Panels.Options);
        var options = game.Screen<OptionsScreen>(Panels.Options);
        var opened = HostServices.Of(game.Host.Runtime).OpenedAddresses;

        // The device's tokens are revoked on the server, as a sign-out elsewhere does: the game's token gets 401.
        var db = (Server.Data.Db)_server.Handle.Services.GetService(typeof(Server.Data.Db))!;
        // The block closes the connection before the game goes on and asks for its key.
        await using (var connection = await db.OpenAsync())
        {
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE devices SET token_version = token_version + 1 WHERE uid = @u";
            var p = command.CreateParameter();
            p.ParameterName = "@u";
            p.Value = Network.Instance.DeviceUID;
            command.Parameters.Add(p);
            // One row changed proves that the game's device was found; with none, its token would
            // still be valid and the refusal below would never come.
            Assert.Equal(1, await command.ExecuteNonQueryAsync());
        }

        game.Click(options.registerButtons[0]);
        game.ClickNamed(game.Welcome.registerAccountAnimator!.gameObject, "OkButton");
        // The gate is answered correctly, so the refusal comes from the server and not from a
        // wrong sum.
        game.Host.Type("2");
        game.Host.PressKey(Key.Enter);
        game.Until(() => game.Welcome.IsPrompt1Open, "the message");
        Assert.Equal("La page de sauvegarde du compte n'a pas pu s'ouvrir : le jeu n'est plus connecté à ce compte. Fermez le jeu, rouvrez-le, puis réessayez.",
            game.Welcome.Prompt1Text!.text);
        // A failed key request must leave no trace: no address opened, and no sign-in planned for
        // when the game regains focus.
        Assert.Empty(opened);
        Assert.False(BackgroundManager.Instance.ShouldDeviceLogInOnFocus);
        game.Click(game.Welcome.Prompt1OkButton!);
        Assert.False(game.Welcome.IsPrompt1Open);
    }

    /// <summary>
    /// Calls the mapping directly, without starting a game. Too many requests and a lost sign-in
    /// have their own advice; a 400 and an empty answer share the general message.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 429 Too Many Requests", "La page de sauvegarde du compte n'a pas pu s'ouvrir : trop de demandes en peu de temps. Veuillez réessayer dans quelques minutes.")]
    [InlineData("Not signed in", "La page de sauvegarde du compte n'a pas pu s'ouvrir : le jeu n'est plus connecté à ce compte. Fermez le jeu, rouvrez-le, puis réessayez.")]
    [InlineData("HTTP/1.1 400 Bad Request", "La page de sauvegarde du compte n'a pas pu s'ouvrir. Veuillez réessayer plus tard.")]
    [InlineData("Empty account answer", "La page de sauvegarde du compte n'a pas pu s'ouvrir. Veuillez réessayer plus tard.")]
    public void Each_refusal_of_the_registration_key_has_its_french_message(string error, string message) =>
        Assert.Equal(message, Welcome.RegisterErrorMessage(error));

    [Fact]
    public void The_accounts_of_the_device_are_listed_by_tag_and_choosing_one_signs_in_again_and_shows_its_profiles()
    {
        using var game = new MenuGame(_server.Address);
        game.UntilPanel(Panels.Kids);
        game.Client.Bind();
        game.Welcome.EmailsInputPopup!.Cancel();
        game.Welcome.ActivateScreen(Panels.Login);
        var login = game.Screen<LoginScreen>(Panels.Login);
        // Kept from before the click, to compare with the account held after signing in again.
        var tag = AccountManager.Instance.Account!.tag;
        var row = Assert.Single(login.AccountRows);
        Assert.Equal("#" + tag, MenuGame.Find(row, "SelectBtn").GetComponentInChildren<Text>(true)!.text);

        game.ClickNamed(row, "SelectBtn");
        // The current menu is the login screen until the sign-in ends, so this wait cannot be met
        // by the profile list shown at start.
        game.Until(() => game.Welcome.currentMenu == Panels.Kids, "the profile list");
        Assert.True(AccountManager.Instance.IsLoggedIn);
        // Choosing an account selects no child: the player still has to pick a profile from the
        // list.
        Assert.Null(AccountManager.Instance.SelectedStudent);
        Assert.Equal(tag, AccountManager.Instance.Account!.tag);
    }
}
