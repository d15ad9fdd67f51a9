/*
 * Drives registration, sign-in, recovery, account switching and password reset through HTTP
 * requests to a server fetched by backend name, so the same steps run against the different
 * stores. A typical test calls DeviceLogin so that an account and its tag exist, registers that
 * account through the web form with a freshly requested key, then checks what a second client, a
 * plain browser or the database sees. The fixture's servers, outbox and clock are shared between
 * tests, which keep apart by using new clients and new addresses. The fixtures near the end lower
 * limits or change how clients are told apart.
 */
using System.Net;
using System.Text.RegularExpressions;
using Pimbarello.Protocol;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Tests;

/// <summary>Saving an account under an e-mail address, signing in with it, several accounts on a device.</summary>
public sealed class AccountTests(Servers servers) : IClassFixture<Servers>
{
    /// <summary>
    /// It is a constant because the helpers below use it as a default parameter value. It is also
    /// searched for in the reset mail and in the stored hash, so it must stay a string that would
    /// not turn up there by chance.
    /// </summary>
    public const string PASSWORD = "cerf-volant-42";

    /// <summary>The single-use key the game asks for before it opens the registration page.</summary>
    public static async Task<string> RegisterKey(GameClient device)
    {
        // The path lies under /api/secure and needs the token the client holds after DeviceLogin,
        // so log the device in before calling this.
        var reply = await device.Post<APIRegisterKeyResponse>("/api/secure/register_key");
        // Checking the status here keeps a failure to obtain a key from looking like a refusal of
        // the registration form itself.
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Record!.key!;
    }

    /// <summary>Registers the device's account on the web page, as a parent would, with a key the device asked for.</summary>
    public static async Task<HttpResponseMessage> Register(TestServerInstance server, GameClient device, string tag, string email, string password = PASSWORD, string? confirm = null) =>
        await RegisterWithKey(server, tag, await RegisterKey(device), email, password, confirm);

    /// <summary>
    /// Posts the form with whatever key the caller supplies, so a missing or already used key can
    /// be tried as well. A null confirm repeats the password, which is the matching case; pass
    /// another value to test a mismatch.
    /// </summary>
    public static async Task<HttpResponseMessage> RegisterWithKey(TestServerInstance server, string tag, string? key, string email, string password = PASSWORD, string? confirm = null)
    {
        // The client is disposed on return, yet the caller can still read the answer, because
        // PostAsync buffers the whole body before it completes.
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var fields = new Dictionary<string, string> { ["email"] = email, ["password"] = password, ["confirm"] = confirm ?? password };
        // A null key leaves the field out of the form altogether, which is not the same request as
        // one with an empty key.
        if (key is not null)
            fields["key"] = key;
        return await http.PostAsync("/register/" + tag, new FormUrlEncodedContent(fields));
    }

    /// <summary>
    /// The GUID gives each call its own address, which matters because the server is shared and
    /// refuses an address that is already registered. The N format writes lower-case hex digits, so
    /// the whole address is lower case; the test that registers it in capitals relies on that.
    /// </summary>
    private static string NewEmail() => $"parent.{Guid.NewGuid():N}@exemple.fr";

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_registered_account_signs_in_by_mail_on_another_device(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        var device = await phone.DeviceLogin();
        var kid = await phone.NewStudent("Noé");
        string email = NewEmail();

        // A plain client stands for the parent's browser: it carries no device token, so the page
        // must open on the tag and key in the address alone.
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // This page view spends one key request and Register below makes another, so the form post
        // does not depend on whether viewing the page uses up its key.
        string page = await http.GetStringAsync("/register/" + device.account!.tag + "?key=" + await RegisterKey(phone));
        Assert.Contains("<form", page);
        Assert.Contains("lang=\"fr\"", page);
        // The address goes in as capitals and is compared below with its lower-case form, so the
        // server must normalise it before storing it. The mail sign-in further down then finds the
        // account with the lower-case spelling.
        var saved = await Register(server, phone, device.account.tag!, email.ToUpperInvariant());
        Assert.Equal(HttpStatusCode.OK, saved.StatusCode);

        // The device logs in again because the record fetched earlier dates from before the
        // registration and cannot show the new connexion.
        var after = await phone.DeviceLogin();
        var local = Assert.Single(after.account!.connexions);
        Assert.Equal(("LOCAL", true, email), (local.method, local.active, local.identifier));

        using var tablet = server.Client();
        var tabletOwn = await tablet.DeviceLogin();
        var signIn = await tablet.Post<APIAccountResponse>("/api/mail_login",
            ("uid", tablet.Uid), ("email", email), ("password", PASSWORD), ("infos", GameClient.Infos(tablet.Uid)));
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        Assert.Equal(device.account.id, signIn.Record!.account!.id);
        Assert.Contains(signIn.Record.account.students, s => s.id == kid.id);
        // Until this point the tablet's client holds the token of its own device account. It needs
        // the token from the mail sign-in to read a child that belongs to the phone's account.
        tablet.Token = signIn.Record.token;
        Assert.Equal(HttpStatusCode.OK, (await tablet.Student(kid.id!)).Status);

        // The tablet now holds its own device account and the saved one, which is current.
        var onTablet = await tablet.DeviceLogin();
        Assert.Equal(device.account.id, onTablet.account!.id);
        // Both sides are sorted, so the check covers which accounts are attached and not the order
        // in which the server lists them.
        Assert.Equal(new[] { tabletOwn.account!.id, device.account.id }.Order(), onTablet.accounts.Select(a => a.id).Order());
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Registration_refuses_bad_input_and_a_second_registration(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        string tag = (await phone.DeviceLogin()).account!.tag!;
        string email = NewEmail();

        // Each Register call asks for a new key, so a refusal comes from the one value that was
        // varied: the address, the password length, the confirmation or the tag. These attempts
        // must come before the valid one, since the check after them expects an account without
        // any connexion.
        Assert.Equal(HttpStatusCode.BadRequest, (await Register(server, phone, tag, "pas-une-adresse")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Register(server, phone, tag, email, "court")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Register(server, phone, tag, email, PASSWORD, PASSWORD + "x")).StatusCode);
        // The key is valid and belongs to the phone, but the tag matches no account, so the answer
        // is 404 instead of 400.
        Assert.Equal(HttpStatusCode.NotFound, (await Register(server, phone, "NOSUCHTAG9", email)).StatusCode);
        // Read back from the server, the account shows that none of the four refusals left a
        // connexion behind.
        Assert.Empty((await phone.DeviceLogin()).account!.connexions);

        Assert.Equal(HttpStatusCode.OK, (await Register(server, phone, tag, email)).StatusCode);
        // Nobody who learns the tag can take over a registered account.
        Assert.Equal(HttpStatusCode.Conflict, (await Register(server, phone, tag, NewEmail(), "autre-mot-de-passe")).StatusCode);
        using var other = server.Client();
        string otherTag = (await other.DeviceLogin()).account!.tag!;
        // This conflict has another cause than the one above: the second device's account is still
        // unregistered, but the address already belongs to the first.
        Assert.Equal(HttpStatusCode.Conflict, (await Register(server, other, otherTag, email)).StatusCode);
        // The first address is still the only one, so neither conflict replaced it or added to it.
        Assert.Equal(email, Assert.Single((await phone.DeviceLogin()).account!.connexions).identifier);
    }

    /// <summary>
    /// Pairs each backend with the two ways to be wrong: a registered address with a bad password,
    /// and an unregistered address with the password that would otherwise work. The words known and
    /// unknown are only markers, turned into addresses inside the test, because the registered
    /// address does not exist yet when these rows are built.
    /// </summary>
    public static IEnumerable<object[]> WrongCredentials()
    {
        foreach (var b in Backends.All())
        {
            yield return [b[0], "known", "mauvais-mot-de-passe"];
            yield return [b[0], "unknown", PASSWORD];
        }
    }

    /// <summary>
    /// Both rows expect the same status and the same code, so the reply does not tell a mistyped
    /// password from an address nobody registered.
    /// </summary>
    [Theory, MemberData(nameof(WrongCredentials))]
    public async Task Wrong_credentials_get_MAIL_CREDENTIALS_ERROR(string backend, string address, string password)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        string tag = (await phone.DeviceLogin()).account!.tag!;
        string email = NewEmail();
        await Register(server, phone, tag, email);
        using var tablet = server.Client();
        // For the unknown row a second NewEmail call gives an address that was never registered,
        // while the account created above still exists.
        var reply = await tablet.Post<APIAccountResponse>("/api/mail_login",
            ("uid", tablet.Uid), ("email", address == "known" ? email : NewEmail()), ("password", password), ("infos", GameClient.Infos(tablet.Uid)));
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.Equal("MAIL_CREDENTIALS_ERROR", reply.Record!.code);
        Assert.Null(reply.Record.token);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task An_admin_account_cannot_sign_in_from_the_game(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        var login = await phone.DeviceLogin();
        string email = NewEmail();
        await Register(server, phone, login.account!.tag!, email);
        // The type is changed directly in the database, by the account's numeric id. The
        // connection lives only for this one statement, so it is released before the server
        // handles the sign-in below.
        await using (var c = await server.Db.OpenAsync())
            await c.ExecAsync(null, "UPDATE accounts SET type = @t WHERE id = @a", ("@t", (long)AccountType.ADMIN), ("@a", (long)login.account.id));
        var reply = await phone.Post<APIAccountResponse>("/api/mail_login",
            ("uid", phone.Uid), ("email", email), ("password", PASSWORD), ("infos", GameClient.Infos(phone.Uid)));
        // The address and password are correct here, so 403 with its own code, and not the 401 for
        // wrong credentials, shows that the account type caused the refusal.
        Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
        Assert.Equal("MAIL_ACCOUNT_TYPE_ERROR", reply.Record!.code);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Recovery_with_old_credentials_or_without_any(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        var saved = await phone.DeviceLogin();
        string email = NewEmail();
        await Register(server, phone, saved.account!.tag!, email);

        // A new client has a new Uid, which is how the server sees a reinstalled game: nothing
        // links it to the saved account except the credentials it sends.
        using var reinstalled = server.Client();
        var withCredentials = await reinstalled.Post<APIAccountResponse>("/api/recovery_login",
            ("uid", reinstalled.Uid), ("email", email), ("password", PASSWORD), ("infos", GameClient.Infos(reinstalled.Uid)));
        Assert.Equal(saved.account.id, withCredentials.Record!.account!.id);

        using var fresh = server.Client();
        var without = await fresh.Post<APIAccountResponse>("/api/recovery_login", ("uid", fresh.Uid), ("infos", GameClient.Infos(fresh.Uid)));
        Assert.Equal(HttpStatusCode.OK, without.Status);
        // Without credentials the server cannot know the saved account and opens another one. The
        // next check logs in with the same Uid and gets that account again, so recovery has bound
        // it to the device.
        Assert.NotEqual(saved.account.id, without.Record!.account!.id);
        Assert.Equal(without.Record.account.id, (await fresh.DeviceLogin()).account!.id);

        // An address without a password is a malformed request. It must not be taken for the case
        // without credentials, which would quietly succeed.
        var half = await fresh.Post<APIAccountResponse>("/api/recovery_login", ("uid", fresh.Uid), ("email", email), ("infos", GameClient.Infos(fresh.Uid)));
        Assert.Equal(HttpStatusCode.BadRequest, half.Status);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Attached_accounts_can_be_selected_and_removed(string backend)
    {
        var server = await servers.Get(backend);
        using var home = server.Client();
        var family = await home.DeviceLogin();
        string email = NewEmail();
        await Register(server, home, family.account!.tag!, email);

        using var classroom = server.Client();
        var own = await classroom.DeviceLogin();
        var signIn = await classroom.Post<APIAccountResponse>("/api/mail_login",
            ("uid", classroom.Uid), ("email", email), ("password", PASSWORD), ("infos", GameClient.Infos(classroom.Uid)));
        Assert.Equal(family.account.id, signIn.Record!.account!.id);

        // Selection and removal name an account by its licence key, not by its id. One key comes
        // from the classroom's own first login and the other from the home device's login.
        string ownKey = own.account!.license!.license_key!, familyKey = family.account.license!.license_key!;
        // Signing in by mail has just made the family account current, so choosing the device's
        // own account is a real change. The DeviceLogin that follows proves the choice is stored
        // on the server and not only echoed in this reply.
        var select = await classroom.Post<APIAccountResponse>("/api/device_select",
            ("uid", classroom.Uid), ("infos", GameClient.Infos(classroom.Uid)), ("license", ownKey));
        Assert.Equal(own.account.id, select.Record!.account!.id);
        Assert.Equal(own.account.id, (await classroom.DeviceLogin()).account!.id);

        var unknown = await classroom.Post<APIAccountResponse>("/api/device_select",
            ("uid", classroom.Uid), ("infos", GameClient.Infos(classroom.Uid)), ("license", "0000"));
        Assert.Equal((HttpStatusCode.NotFound, "UNKNOWN_ACCOUNT_ERROR"), (unknown.Status, unknown.Record!.code));

        // The device's own account has no e-mail and no other device: removing it would lose it.
        var refused = await classroom.Post<APIAccountResponse>("/api/device_logout",
            ("uid", classroom.Uid), ("infos", GameClient.Infos(classroom.Uid)), ("license", ownKey));
        Assert.Equal((HttpStatusCode.Conflict, "ACCOUNT_NOT_RECOVERABLE_ERROR"), (refused.Status, refused.Record!.code));

        // The same request is accepted for the family account, which has an e-mail address and is
        // still attached to the home device.
        var removed = await classroom.Post<APIAccountResponse>("/api/device_logout",
            ("uid", classroom.Uid), ("infos", GameClient.Infos(classroom.Uid)), ("license", familyKey));
        Assert.Equal(HttpStatusCode.OK, removed.Status);
        // Only the classroom's own account is left in the list, and it is also the current one.
        Assert.Equal([own.account.id], removed.Record!.accounts.Select(a => a.id));
        Assert.Equal(own.account.id, removed.Record.account!.id);
        // Still on the other device.
        Assert.Equal(family.account.id, (await home.DeviceLogin()).account!.id);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_forgotten_password_is_reset_through_a_mailed_link(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        string email = NewEmail();
        await Register(server, phone, (await phone.DeviceLogin()).account!.tag!, email);

        var unknown = await phone.Post<APIErrorReponse>("/api/mail_forget", ("email", NewEmail()));
        Assert.Equal((HttpStatusCode.NotFound, "UNKNOWN_MAIL_ERROR"), (unknown.Status, unknown.Record!.code));

        var sent = await phone.Post<APIErrorReponse>("/api/mail_forget", ("email", email));
        Assert.Equal((HttpStatusCode.OK, "OK"), (sent.Status, sent.Record!.code));
        // Sent mail is read from files in the server's outbox folder, which other tests fill too.
        // Filtering on the unique recipient finds this test's mail, and Single fails if none or
        // more than one was written.
        string mail = Directory.GetFiles(Path.Combine(server.DataFolder, "outbox"))
            .Select(File.ReadAllText).Single(m => m.Contains("To: " + email));
        Assert.DoesNotContain(PASSWORD, mail);
        // The pattern runs to the next white space, so the link must stand unbroken on one line of
        // the mail.
        string link = Regex.Match(mail, @"http\S+/reset\?t=\S+").Value;
        Assert.NotEmpty(link);

        // No base address is set because the mailed link is already absolute; the posts below
        // build their own address from the server's.
        using var browser = new HttpClient();
        Assert.Contains("<form", await browser.GetStringAsync(link));
        // Takes what follows the first "t=" and undoes its escaping. For "/reset?t=ab%2Bc" the
        // match is at index 7, the slice starts at 9 and gives "ab%2Bc", which becomes "ab+c".
        // Without this step the form encoding below would escape the token a second time and it
        // would not match.
        string token = Uri.UnescapeDataString(link[(link.IndexOf("t=") + 2)..]);
        const string newPassword = "nouveau-secret-7";
        var reset = await browser.PostAsync(new Uri(server.BaseAddress, "/reset"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["t"] = token, ["password"] = newPassword, ["confirm"] = newPassword,
        }));
        Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
        // The second post has the same token and a matching pair of passwords, so the 404 shows
        // that the first reset used the token up.
        var again = await browser.PostAsync(new Uri(server.BaseAddress, "/reset"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["t"] = token, ["password"] = "troisieme-essai", ["confirm"] = "troisieme-essai",
        }));
        Assert.Equal(HttpStatusCode.NotFound, again.StatusCode);

        async Task<HttpStatusCode> SignIn(string password) => (await phone.Post<APIAccountResponse>("/api/mail_login",
            ("uid", phone.Uid), ("email", email), ("password", password), ("infos", GameClient.Infos(phone.Uid)))).Status;
        // The old password must stop working as well as the new one start, so a reset that merely
        // added a password would fail here.
        Assert.Equal(HttpStatusCode.Unauthorized, await SignIn(PASSWORD));
        Assert.Equal(HttpStatusCode.OK, await SignIn(newPassword));
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_reset_link_expires(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        string email = NewEmail();
        await Register(server, phone, (await phone.DeviceLogin()).account!.tag!, email);
        await phone.Post<APIErrorReponse>("/api/mail_forget", ("email", email));
        string mail = Directory.GetFiles(Path.Combine(server.DataFolder, "outbox")).Select(File.ReadAllText).Single(m => m.Contains("To: " + email));
        string link = Regex.Match(mail, @"http\S+/reset\?t=\S+").Value;
        // The clock moves only after the mail is written, so the link was issued at the earlier
        // time and is now 3601 seconds old, one second more than an hour. The test shows that it
        // is dead by then, not the exact moment it expires.
        servers.Clock.Advance(TimeSpan.FromSeconds(3601));
        try
        {
            using var browser = new HttpClient();
            Assert.Equal(HttpStatusCode.NotFound, (await browser.GetAsync(link)).StatusCode);
        }
        finally
        {
            // The clock belongs to the fixture and is shared with the other tests of this class.
            // Moving it back in the finally block keeps a failed assertion from leaving them more
            // than an hour ahead.
            servers.Clock.Advance(-TimeSpan.FromSeconds(3601));
        }
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Passwords_are_stored_as_slow_salted_hashes(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        string email = NewEmail();
        await Register(server, phone, (await phone.DeviceLogin()).account!.tag!, email);
        await using var c = await server.Db.OpenAsync();
        // No endpoint used here returns the hash, so it is read from the table; the unique address
        // picks out this test's row.
        string hash = (await c.TextAsync(null, "SELECT password_hash FROM connexions WHERE identifier = @e", ("@e", email)))!;
        // The prefix fixes the method name and the figure stored with each hash, so changing
        // either on the server means changing this line too.
        Assert.StartsWith("pbkdf2-sha256$600000$", hash);
        Assert.DoesNotContain(PASSWORD, hash);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_account_page_shows_the_account_after_sign_in(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        var login = await phone.DeviceLogin();
        // The name contains markup on purpose: the page must show it as text, so "Inès <b>" has to
        // arrive as "Inès &lt;b&gt;", with the accented letter left as it is.
        await phone.NewStudent("Inès <b>");
        string email = NewEmail();
        await Register(server, phone, login.account!.tag!, email);
        using var browser = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Contains("Mot de passe", await browser.GetStringAsync("/account"));
        var page = await browser.PostAsync("/account", new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["password"] = PASSWORD }));
        string html = await page.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("#" + login.account.tag, html);
        Assert.Contains("Inès &lt;b&gt;", html);
        var wrong = await browser.PostAsync("/account", new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["password"] = "faux-faux-faux" }));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        // Only the part of the name before the markup is searched for, so the check holds whether
        // or not the page would have escaped the rest.
        Assert.DoesNotContain("Inès", await wrong.Content.ReadAsStringAsync());
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_sharing_address_explains_how_to_scan_it(string backend)
    {
        var server = await servers.Get(backend);
        using var browser = new HttpClient { BaseAddress = server.BaseAddress };
        // No call here issued this token, so the page has to explain itself without needing one
        // the server knows.
        var page = await browser.GetAsync("/qr?t=p&c=sometoken");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
        Assert.Contains("scanner", await page.Content.ReadAsStringAsync());
    }
}

/// <summary>Limits small enough to reach in a test.</summary>
public sealed class LimitedServers : Servers
{
    /// <summary>
    /// Changes the setting for this fixture's servers only. Having its own type keeps the low limit
    /// away from tests that use the plain Servers fixture, many of which create children freely.
    /// </summary>
    protected override void Configure(ServerSettings settings)
    {
        settings.MaxStudentsPerPrivateAccount = 2;
    }
}

public sealed class LimitTests(LimitedServers servers) : IClassFixture<LimitedServers>
{
    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_full_account_refuses_a_new_profile_with_MAX_CHILDREN_ERROR(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        await phone.DeviceLogin();
        await phone.NewStudent("Un");
        await phone.NewStudent("Deux");
        // AddStudent gives back the whole reply, status and code included, which a refusal needs;
        // NewStudent above is for children that are expected to be created.
        var third = await phone.AddStudent("Trois");
        Assert.Equal((HttpStatusCode.Conflict, "MAX_CHILDREN_ERROR"), (third.Status, third.Record!.code));
        // The names are sorted, so "Deux" comes before "Un" although it was added later. The list
        // also shows that the refused third child was not stored.
        Assert.Equal(["Deux", "Un"], (await phone.DeviceLogin()).account!.students.Select(s => s.name).Order());
    }
}

public sealed class ProxiedServers : Servers
{
    protected override void Configure(ServerSettings settings)
    {
        // This test's requests leave from one machine, so the server can tell its clients apart
        // only by the forwarded header. The two attempts allowed below are then counted per
        // forwarded address.
        settings.TrustForwardedHeaders = true;
        settings.SignInAttemptsPerClient = 2;
    }
}

public sealed class ProxyTests(ProxiedServers servers) : IClassFixture<ProxiedServers>
{
    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Behind_a_proxy_each_client_has_its_own_attempts(string backend)
    {
        var server = await servers.Get(backend);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // Each attempt names a new, unregistered address, so 404 is the normal answer and still
        // counts as an attempt. A limit kept per e-mail address would never be reached this way.
        async Task<HttpStatusCode> Attempt(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/mail_forget")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = $"x{Guid.NewGuid():N}@exemple.fr" }),
            };
            request.Headers.Add("X-Forwarded-For", client);
            return (await http.SendAsync(request)).StatusCode;
        }
        const string a = "203.0.113.5", b = "198.51.100.7";
        // The awaits run from left to right, one after the other, so with two attempts allowed the
        // first two get 404 and the third 429.
        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.TooManyRequests], [await Attempt(a), await Attempt(a), await Attempt(a)]);
        // The second client asks once the first has run out, which proves the counts are separate.
        // Another test on this fixture should use other client addresses, since the first one
        // stays used up.
        Assert.Equal(HttpStatusCode.NotFound, await Attempt(b));
    }
}
