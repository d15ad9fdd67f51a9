using System.Globalization;
using System.Text;
using Pimbarello.Client.Tests.Menu;
using Pimbarello.Game.Account;
using Pimbarello.Game.App;

namespace Pimbarello.Client.Tests.Fuzz;

/// <summary>
/// The text of a scanned code comes from whatever the camera was shown. Mutations of a sharing code (its
/// site, its query, its token) go through the profile screen against the real server: each ends back on the
/// profile list with one of the screen's own messages (or with a page of the site opened), nothing is added
/// to the account, and the next scan still works.
/// </summary>
public sealed class QrTextFuzzTests : IClassFixture<RealServer>
{
    private readonly RealServer _server;

    public QrTextFuzzTests(RealServer server)
    {
        _server = server;
        if (!File.Exists(Path.Combine(server.BundlesFolder, "images.bundle"))) MenuGame.PutBundles(server, "images", "sounds");
    }

    private static readonly string[] Pieces = ["/qr?t=p&c=", "/qr?t=", "&c=", "%2F", "../", "\u0000", "é", " ", "?", "#", "p", "g", "\n", "%", "\"", "https://", "//"];

    private static string Mutate(Random random, string text)
    {
        var b = new StringBuilder(text);
        for (var round = 0; round < 1 + random.Next(3); round++)
        {
            var at = b.Length == 0 ? 0 : random.Next(b.Length);
            switch (random.Next(4))
            {
                case 0 when b.Length > 0: b.Remove(at, Math.Min(b.Length - at, 1 + random.Next(8))); break;
                case 1: b.Insert(at, Pieces[random.Next(Pieces.Length)]); break;
                case 2 when b.Length > 0: b[at] = (char)random.Next(0x20, 0x250); break;
                default: b.Length = at; break;
            }
        }
        return b.ToString();
    }

    [Fact]
    public void Mutated_sharing_codes_end_on_the_profile_list_with_a_known_message_and_import_nothing()
    {
        var count = int.TryParse(Environment.GetEnvironmentVariable("PIMBARELLO_FUZZ_QR_TEXTS"), CultureInfo.InvariantCulture, out var n) ? n : 80;
        using var game = new MenuGame(_server.Address);
        game.UntilPanel(Panels.Kids);
        game.Click(MenuGame.Find(game.Welcome.EmailsInputPopup!.gameObject, "CancelButton"));
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        game.Client.Bind();
        var site = Network.Instance.CurrentServerInfos.AccountAddress;
        var students = AccountManager.Instance.Account!.students.Count;
        var known = new[] { KidsScreen.UNKNOWN_CODE, KidsScreen.IMPORT_UNKNOWN, KidsScreen.SERVER_PROBLEM };
        var random = new Random(18);
        var opened = 0;
        var imports = 0;
        for (var i = 0; i < count; i++)
        {
            var token = "tok-" + i.ToString(CultureInfo.InvariantCulture);
            // Two codes in three keep the site and query and damage the token, which then reaches the server.
            var text = random.Next(3) == 0 ? Mutate(random, site + "/qr?t=p&c=" + token) : site + "/qr?t=p&c=" + Mutate(random, token);
            kids.ChangeState(KidsScreenState.qrcode);
            game.Until(() => kids.is_reading, "the scan to listen");
            kids.kidErrorText!.gameObject.SetActive(false);
            var openedBefore = Pimbarello.Engine.HostServices.Of(game.Host.Runtime).OpenedAddresses.Count;
            kids.OnCodeFound(text);
            game.Until(() => kids.state == KidsScreenState.chosekid, "the answer to " + text);
            game.Client.Settle();
            var shown = kids.kidErrorText.gameObject.activeSelf ? kids.kidErrorText.text : null;
            if (shown == null)
            {
                // Only a page of the site itself may open, and nothing else leaves the screen silent.
                Assert.True(Pimbarello.Engine.HostServices.Of(game.Host.Runtime).OpenedAddresses.Count == openedBefore + 1, "nothing said for " + text);
                Assert.StartsWith(site + "/qr?t=", Pimbarello.Engine.HostServices.Of(game.Host.Runtime).OpenedAddresses[^1]);
                opened++;
            }
            else
            {
                Assert.True(known.Contains(shown) || shown.StartsWith(KidsScreen.IMPORT_ERROR, StringComparison.Ordinal), "unexpected message '" + shown + "' for " + text);
                if (shown != KidsScreen.UNKNOWN_CODE) imports++;
            }
        }
        Assert.Equal(students, AccountManager.Instance.Account!.students.Count);
        Assert.Empty(Network.Instance.failedRequests);
        Console.WriteLine("fuzz qrtext: " + count + " texts, " + imports + " sent to the server, " + opened + " opened as pages, " + (count - imports - opened) + " refused on the device");
    }

    [Fact]
    public void A_sharing_code_with_no_token_is_refused_by_the_server_and_never_reported_as_imported()
    {
        using var game = new MenuGame(_server.Address);
        game.UntilPanel(Panels.Kids);
        game.Click(MenuGame.Find(game.Welcome.EmailsInputPopup!.gameObject, "CancelButton"));
        var kids = game.Screen<KidsScreen>(Panels.Kids);
        game.Client.Bind();
        var students = AccountManager.Instance.Account!.students.Count;
        kids.ChangeState(KidsScreenState.qrcode);
        game.Until(() => kids.is_reading, "the scan to listen");
        kids.OnCodeFound(Network.Instance.CurrentServerInfos.AccountAddress + "/qr?t=p&c=");
        game.Until(() => kids.state == KidsScreenState.chosekid, "the import's answer");
        Assert.StartsWith("Une erreur s'est produite ", kids.kidErrorText!.text);
        Assert.NotEqual("Bravo ! Le profil partagé a été ajouté à votre compte.", kids.kidErrorText.text);
        Assert.Equal(students, AccountManager.Instance.Account!.students.Count);
    }
}
