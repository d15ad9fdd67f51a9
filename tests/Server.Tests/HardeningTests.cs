/*
 * Checks the server's limits and access rules from the outside: slowed password guessing, one-use
 * registration keys, revoked tokens, capped subscriptions, private files and per-client rate
 * limits. Requests that must seem to come from different places name their address in a forwarded
 * header, which the server fixtures here are set to believe where a test needs it. Tests in a
 * class share a fixture and its clock, so they draw fresh addresses, device ids and e-mails, and a
 * test that moves the clock puts it back. Key ring creation has a fixture to itself, because an
 * earlier use of the ring would spoil the check.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pimbarello.Protocol;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Tests;

/// <summary>
/// Servers that take the client address from X-Forwarded-For, so one test can speak as several
/// clients, with limits small enough to reach.
/// </summary>
public sealed class HardenedServers : Servers
{
    /// <summary>
    /// Without this setting the addresses sent by As would not tell clients apart, and the tests'
    /// requests would count against one another.
    /// </summary>
    protected override void Configure(ServerSettings settings) => settings.TrustForwardedHeaders = true;
}

/// <summary>The same, with page and account limits a test reaches in a few requests.</summary>
public sealed class TightServers : Servers
{
    /// <summary>
    /// Tests loop up to these constants instead of repeating the numbers, so a changed limit moves
    /// the settings and the expectations together.
    /// </summary>
    public const int PAGE_VIEWS = 4;
    public const int NEW_ACCOUNTS = 3;

    protected override void Configure(ServerSettings settings)
    {
        // Set again here because this class derives from Servers directly and inherits nothing
        // from HardenedServers.
        settings.TrustForwardedHeaders = true;
        settings.PageViewsPerClientPerMinute = PAGE_VIEWS;
        settings.AccountsPerClientPerHour = NEW_ACCOUNTS;
    }
}

/// <summary>Raw requests as a given client address.</summary>
public static class As
{
    /// <summary>
    /// Holds no live response: the body has been read and the headers are plain objects, so an
    /// answer stays usable after its client is disposed.
    /// </summary>
    public sealed record Answer(HttpStatusCode Status, string Body, HttpResponseHeaders Headers)
    {
        /// <summary>
        /// Gives null for an HTML page or for JSON without a code, so one comparison covers both
        /// the API's errors and the pages. A body that opens with a brace but is not valid JSON
        /// throws.
        /// </summary>
        public string? Code => Body.StartsWith('{') ? JsonDocument.Parse(Body).RootElement.TryGetProperty("code", out var c) ? c.GetString() : null : null;
        /// <summary>
        /// Reads only the form of the header given in seconds; a missing header or one holding a
        /// date gives null. Tests turn that null into 0 or assert on it, so a missing wait fails
        /// them.
        /// </summary>
        public int? RetryAfter => Headers.RetryAfter?.Delta is { } d ? (int)d.TotalSeconds : null;

        /// <summary>The body with its HTML entities decoded, as a person reads the page.</summary>
        public string Text => WebUtility.HtmlDecode(Body);
    }

    /// <summary>
    /// Sends no bearer token and opens a client for this one request, so nothing but the address
    /// and the form identifies the caller.
    /// </summary>
    public static async Task<Answer> Post(TestServerInstance server, string client, string path, params (string, string)[] form)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        // This header is what makes the request count as the given client; the real connection
        // comes from the test machine whatever the value.
        request.Headers.Add("X-Forwarded-For", client);
        using var response = await http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers);
    }

    public static async Task<Answer> Get(TestServerInstance server, string client, string path)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("X-Forwarded-For", client);
        using var response = await http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers);
    }

    /// <summary>
    /// Address and device id are separate arguments, so a test can vary one and hold the other, as
    /// when the owner's phone signs in from a new address.
    /// </summary>
    public static Task<Answer> MailLogin(TestServerInstance server, string client, string uid, string email, string password) =>
        Post(server, client, "/api/mail_login", ("uid", uid), ("email", email), ("password", password), ("infos", GameClient.Infos(uid)));
}

public sealed class HardeningTests(HardenedServers servers) : IClassFixture<HardenedServers>
{
    private static string NewEmail() => $"parent.{Guid.NewGuid():N}@exemple.fr";

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each case; an instance field
    /// would restart and hand out addresses that already have failures against them.
    /// </summary>
    private static int _address;

    /// <summary>A client address no other test of this class uses (documentation ranges).</summary>
    private static string NewClient() { int n = Interlocked.Increment(ref _address); return $"198.18.{n / 250}.{n % 250 + 1}"; }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_strangers_wrong_passwords_slow_the_stranger_and_never_lock_the_owner_out(string backend)
    {
        // One address and one device id guess at one e-mail, so the failures gather on the same
        // pair.
        var server = await servers.Get(backend);
        using var phone = server.Client();
        string tag = (await phone.DeviceLogin()).account!.tag!;
        string email = NewEmail();
        Assert.Equal(HttpStatusCode.OK, (await AccountTests.Register(server, phone, tag, email)).StatusCode);

        string stranger = NewClient(), strangerUid = "stranger-" + Guid.NewGuid().ToString("N");
        var tries = new List<As.Answer>();
        // Seven tries cover both sides of the threshold: the first five are judged and fail as
        // wrong passwords, the last two are turned away with a wait.
        for (int i = 0; i < 7; i++)
            tries.Add(await As.MailLogin(server, stranger, strangerUid, email, "devine-" + i));
        Assert.All(tries.Take(5), t => Assert.Equal(("MAIL_CREDENTIALS_ERROR", HttpStatusCode.Unauthorized), (t.Code, t.Status)));
        Assert.All(tries.Skip(5), t =>
        {
            Assert.Equal(("TOO_MANY_REQUESTS_ERROR", HttpStatusCode.TooManyRequests), (t.Code, t.Status));
            Assert.NotNull(t.RetryAfter);
        });

        // The owner, elsewhere, still gets in at once: on the registered phone and on a new tablet.
        Assert.Equal(HttpStatusCode.OK, (await As.MailLogin(server, NewClient(), phone.Uid, email, AccountTests.PASSWORD)).Status);
        // A new device id from a new address shows that the stranger's five failures have not
        // slowed the e-mail as a whole.
        Assert.Equal(HttpStatusCode.OK, (await As.MailLogin(server, NewClient(), "tablet-" + Guid.NewGuid().ToString("N"), email, AccountTests.PASSWORD)).Status);

        // The stranger's wait grows with every failure: a delay, not a lock.
        int first = tries[5].RetryAfter!.Value;
        // One second more than the announced wait, so the next try falls clearly after it and not
        // on its edge.
        servers.Clock.Advance(TimeSpan.FromSeconds(first + 1));
        try
        {
            var again = await As.MailLogin(server, stranger, strangerUid, email, "encore");
            // 401 and not 429 shows the wait is over and the password was examined again. That
            // makes one more failure, and the following try must wait longer than before.
            Assert.Equal(HttpStatusCode.Unauthorized, again.Status);
            var next = await As.MailLogin(server, stranger, strangerUid, email, "encore");
            Assert.Equal(HttpStatusCode.TooManyRequests, next.Status);
            // A missing header fails here too, since comparing null with a number is false.
            Assert.True(next.RetryAfter > first, $"the wait should grow: {first} s, then {next.RetryAfter} s");
        }
        finally
        {
            // The clock belongs to the shared fixture, so it is moved back even when an assertion
            // fails; otherwise later tests would run at a shifted time.
            servers.Clock.Advance(-TimeSpan.FromSeconds(first + 1));
        }
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Many_strangers_slow_new_devices_but_not_the_owners_own_device(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        string tag = (await phone.DeviceLogin()).account!.tag!;
        string email = NewEmail();
        await AccountTests.Register(server, phone, tag, email);

        // One wrong password each from many addresses: no pair and no address reaches its own limit.
        for (int i = 0; i < 20; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await As.MailLogin(server, NewClient(), "bot-" + i, email, "devine")).Status);

        // The password is right and both the address and the device are new, so the 429 can only
        // come from the twenty failures gathered on this e-mail.
        var newDevice = await As.MailLogin(server, NewClient(), "tablet-" + Guid.NewGuid().ToString("N"), email, AccountTests.PASSWORD);
        Assert.Equal(HttpStatusCode.TooManyRequests, newDevice.Status);
        Assert.InRange(newDevice.RetryAfter ?? 0, 1, 3600);
        // The same moment and the same e-mail, but the device that registered the account: it
        // passes, so the slowdown does not reach a device the account knows.
        Assert.Equal(HttpStatusCode.OK, (await As.MailLogin(server, NewClient(), phone.Uid, email, AccountTests.PASSWORD)).Status);
    }

    /// <summary>
    /// Counts the sign-in identities stored for an account, so a test can tell a refused
    /// registration from one that answered with an error yet wrote its row.
    /// </summary>
    private static async Task<long> Connexions(TestServerInstance server, long account)
    {
        await using var c = await server.Db.OpenAsync();
        return await c.LongAsync(null, "SELECT COUNT(*) FROM connexions WHERE account_id = @a", ("@a", account)) ?? 0;
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Knowing_the_tag_is_not_enough_to_register_an_account(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        var login = await phone.DeviceLogin();
        string tag = login.account!.tag!;
        using var other = server.Client();
        await other.DeviceLogin();
        // A real key issued to another device's account. It separates a key that is merely genuine
        // from one that belongs to this tag.
        string foreign = await AccountTests.RegisterKey(other);

        string client = NewClient();
        var page = await As.Get(server, client, "/register/" + tag);
        Assert.Equal(HttpStatusCode.Forbidden, page.Status);
        Assert.Contains("Ce lien d'enregistrement est incomplet.", page.Text);
        Assert.DoesNotContain("<form", page.Body);
        var foreignPage = await As.Get(server, client, "/register/" + tag + "?key=" + foreign);
        Assert.Equal(HttpStatusCode.Forbidden, foreignPage.Status);
        Assert.Contains("Ce lien d'enregistrement n'est pas valable pour ce compte.", foreignPage.Text);

        // Posts straight to the registration with no key, another account's key and an invented
        // one. The page's refusal alone would prove little, since a caller can skip the page.
        Assert.Equal(HttpStatusCode.Forbidden, (await AccountTests.RegisterWithKey(server, tag, null, NewEmail())).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await AccountTests.RegisterWithKey(server, tag, foreign, NewEmail())).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await AccountTests.RegisterWithKey(server, tag, "forged-key", NewEmail())).StatusCode);
        // Checked after the refused posts and before the valid one, so the count of 1 further down
        // comes from the valid registration alone.
        Assert.Equal(0, await Connexions(server, login.account.id));

        // The device's own key opens the form and registers, once.
        string key = await AccountTests.RegisterKey(phone);
        // Opening the form does not use up the key: the same key registers the account just below,
        // and only then is it refused as already used.
        var form = await As.Get(server, NewClient(), "/register/" + tag + "?key=" + key);
        Assert.Equal(HttpStatusCode.OK, form.Status);
        Assert.Contains("<form", form.Body);
        // The form carries the key along, so submitting it sends back the key that opened it.
        Assert.Contains($"value=\"{key}\"", form.Body);
        Assert.Equal(HttpStatusCode.OK, (await AccountTests.RegisterWithKey(server, tag, key, NewEmail())).StatusCode);
        Assert.Equal(1, await Connexions(server, login.account.id));
        var used = await As.Get(server, NewClient(), "/register/" + tag + "?key=" + key);
        Assert.Equal(HttpStatusCode.Forbidden, used.Status);
        Assert.Contains("Ce lien d'enregistrement a déjà servi.", used.Text);
        // A fresh key on a registered account says so before any typing.
        var again = await As.Get(server, NewClient(), "/register/" + tag + "?key=" + await AccountTests.RegisterKey(phone));
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        Assert.Contains("Ce compte est déjà enregistré sous une adresse e-mail.", again.Text);
        Assert.DoesNotContain("<form", again.Body);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_registration_key_expires(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        var login = await phone.DeviceLogin();
        var reply = await phone.Post<APIRegisterKeyResponse>("/api/secure/register_key");
        // The lifetime is given in seconds, and the clock later moves 1801, one second past it.
        Assert.Equal(("OK", 1800), (reply.Record!.code, reply.Record.expires_in));
        // Without the device's token there is no key.
        using var anonymous = server.Client();
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.Post<APIRegisterKeyResponse>("/api/secure/register_key")).Status);

        servers.Clock.Advance(TimeSpan.FromSeconds(1801));
        try
        {
            var page = await As.Get(server, NewClient(), "/register/" + login.account!.tag + "?key=" + reply.Record.key);
            Assert.Equal(HttpStatusCode.Forbidden, page.Status);
            Assert.Contains("Ce lien d'enregistrement a expiré.", page.Text);
            // Expiry is tested on the post as well as on the page, because a form opened in time
            // may be submitted too late.
            Assert.Equal(HttpStatusCode.Forbidden, (await AccountTests.RegisterWithKey(server, login.account.tag!, reply.Record.key, NewEmail())).StatusCode);
            Assert.Equal(0, await Connexions(server, login.account.id));
        }
        finally
        {
            servers.Clock.Advance(-TimeSpan.FromSeconds(1801));
        }
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Logout_revokes_the_devices_tokens(string backend)
    {
        var server = await servers.Get(backend);
        using var home = server.Client();
        var family = await home.DeviceLogin();
        await AccountTests.Register(server, home, family.account!.tag!, NewEmail());
        var kid = await home.NewStudent("Inès");

        using var school = server.Client();
        await school.DeviceLogin();
        // The e-mail was generated inside the Register call, so it is read back from a new
        // sign-in; the family record was fetched before registration.
        var email = (await home.DeviceLogin()).account!.connexions[0].identifier!;
        var signIn = await school.Post<APIAccountResponse>("/api/mail_login",
            ("uid", school.Uid), ("email", email), ("password", AccountTests.PASSWORD), ("infos", GameClient.Infos(school.Uid)));
        // Only DeviceLogin stores a token by itself. After a mail sign-in the test must set it, or
        // requests would go on as the school device's first account.
        school.Token = signIn.Record!.token;
        Assert.Equal(HttpStatusCode.OK, (await school.Student(kid.id!)).Status);
        // Kept so the old token can be presented after logout, as a copy taken earlier would be.
        string stolen = school.Token!;

        var logout = await school.Post<APIAccountResponse>("/api/device_logout",
            ("uid", school.Uid), ("infos", GameClient.Infos(school.Uid)), ("license", family.account.license!.license_key!));
        Assert.Equal(HttpStatusCode.OK, logout.Status);

        school.Token = stolen;
        var after = await school.Student(kid.id!);
        Assert.Equal((HttpStatusCode.Unauthorized, "UNAUTHORIZED_ERROR"), (after.Status, after.Record!.code));
        // The token the logout answered with works, for the account the device is now on.
        school.Token = logout.Record!.token;
        // Getting a key proves the new token is accepted; the 404 on the next line proves it no
        // longer reaches the family's child. Either check alone could pass for the wrong reason.
        Assert.Equal(HttpStatusCode.OK, (await school.Post<APIRegisterKeyResponse>("/api/secure/register_key")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await school.Student(kid.id!)).Status);
        // The other device was not logged out.
        Assert.Equal(HttpStatusCode.OK, (await home.Student(kid.id!)).Status);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task An_account_subscribes_a_bounded_number_of_addresses(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        await phone.DeviceLogin();
        // Fills a new account exactly to the limit with distinct addresses, so the next new one is
        // the first refused.
        for (int i = 0; i < AccountStore.MAX_SUBSCRIPTIONS; i++)
            Assert.Equal(HttpStatusCode.OK, (await phone.Post<APISubEmailReponse>("/api/secure/add_sub", ("email", $"abonne{i}@exemple.fr"))).Status);
        var over = await phone.Post<APISubEmailReponse>("/api/secure/add_sub", ("email", "un.de.trop@exemple.fr"));
        Assert.Equal((HttpStatusCode.Conflict, "TOO_MANY_SUBSCRIPTIONS_ERROR"), (over.Status, over.Record!.code));
        // Adding one already there, or removing one, still works at the limit.
        Assert.Equal(HttpStatusCode.OK, (await phone.Post<APISubEmailReponse>("/api/secure/add_sub", ("email", "abonne0@exemple.fr"))).Status);
        var removed = await phone.Post<APISubEmailReponse>("/api/secure/remove_sub", ("email", "abonne0@exemple.fr"));
        Assert.Equal(AccountStore.MAX_SUBSCRIPTIONS - 1, removed.Record!.emails.Count);
        // Signs in again so the count comes from a new answer and not from the one that reported
        // the removal.
        Assert.Equal(AccountStore.MAX_SUBSCRIPTIONS - 1, (await phone.DeviceLogin()).account!.emails.Count);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_data_folder_and_database_files_are_the_owners_alone(string backend)
    {
        // Unix file modes mean nothing on other systems, so there the test returns early and
        // counts as passed.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        var server = await servers.Get(backend);
        using var phone = server.Client();
        // The sign-in makes the server write, so the database files, including SQLite's
        // write-ahead log, are there to be examined.
        await phone.DeviceLogin();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(server.DataFolder));
        var files = Directory.GetFiles(server.DataFolder, "*", SearchOption.AllDirectories);
        if (backend == Backends.SQLITE)
            Assert.Contains(files, f => f.EndsWith("pimbarello.db-wal", StringComparison.Ordinal));
        Assert.NotEmpty(files);
        // The path stands on both sides of the comparison only so that a failure names the file.
        Assert.All(files, f => Assert.Equal((f, UnixFileMode.UserRead | UnixFileMode.UserWrite), (f, Mode(f))));
        Assert.All(Directory.GetDirectories(server.DataFolder, "*", SearchOption.AllDirectories),
            d => Assert.Equal((d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute), (d, Mode(d))));
    }

    /// <summary>
    /// File.GetUnixFileMode throws on Windows, so this gives None there.
    /// </summary>
    private static UnixFileMode Mode(string path) => OperatingSystem.IsWindows() ? UnixFileMode.None : File.GetUnixFileMode(path);

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Data_protection_keys_live_in_the_data_folder(string backend)
    {
        var server = await servers.Get(backend);
        // Taken from the server's own services, so it uses the key folder configured for that
        // server.
        var provider = (Microsoft.AspNetCore.DataProtection.IDataProtectionProvider)server.Handle.Services
            .GetService(typeof(Microsoft.AspNetCore.DataProtection.IDataProtectionProvider))!;
        var protector = provider.CreateProtector("test");
        // The round trip makes the server use its key ring, so key files must exist when the
        // folder is listed next.
        Assert.Equal("secret", Encoding.UTF8.GetString(protector.Unprotect(protector.Protect(Encoding.UTF8.GetBytes("secret")))));
        string keys = Path.Combine(server.DataFolder, "data-protection-keys");
        Assert.NotEmpty(Directory.GetFiles(keys, "*.xml"));
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("No XML encryptor configured") || l.Contains("DataProtection-Keys"));
    }
}

public sealed class TightLimitTests(TightServers servers) : IClassFixture<TightServers>
{
    private static int _address;

    private static string NewClient() { int n = Interlocked.Increment(ref _address); return $"198.19.{n / 250}.{n % 250 + 1}"; }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Pages_are_rate_limited_per_client_with_Retry_After(string backend)
    {
        var server = await servers.Get(backend);
        string client = NewClient();
        var views = new List<As.Answer>();
        // The loop runs to PAGE_VIEWS inclusive, one request over the limit: four answers of 404,
        // then a 429. Pages that are not found count as views too.
        for (int i = 0; i <= TightServers.PAGE_VIEWS; i++)
            views.Add(await As.Get(server, client, "/register/NOSUCHTAG9"));
        Assert.All(views.Take(TightServers.PAGE_VIEWS), v => Assert.Equal(HttpStatusCode.NotFound, v.Status));
        var refused = views.Last();
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.InRange(refused.RetryAfter ?? 0, 1, 60);
        Assert.Contains("Trop d'essais. Réessayez dans une minute.", refused.Text);
        // The same page from another address is answered normally, so the limit belongs to the
        // client and not to the path.
        Assert.Equal(HttpStatusCode.NotFound, (await As.Get(server, NewClient(), "/register/NOSUCHTAG9")).Status);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task First_device_sign_ins_make_a_limited_number_of_accounts_per_client(string backend)
    {
        var server = await servers.Get(backend);
        string client = NewClient();
        var known = "known-" + Guid.NewGuid().ToString("N");
        Task<As.Answer> SignIn(string uid, string from) => As.Post(server, from, "/api/device_login", ("uid", uid), ("infos", GameClient.Infos(uid)));

        // This account is the first of the three allowed, which is why the loop below starts at 1
        // and makes two more.
        Assert.Equal(HttpStatusCode.OK, (await SignIn(known, client)).Status);
        for (int i = 1; i < TightServers.NEW_ACCOUNTS; i++)
            Assert.Equal(HttpStatusCode.OK, (await SignIn("new-" + Guid.NewGuid().ToString("N"), client)).Status);
        string refusedUid = "new-" + Guid.NewGuid().ToString("N");
        var refused = await SignIn(refusedUid, client);
        Assert.Equal(("TOO_MANY_REQUESTS_ERROR", HttpStatusCode.TooManyRequests), (refused.Code, refused.Status));
        Assert.InRange(refused.RetryAfter ?? 0, 1, 3600);
        // The refusal must come before anything is stored; a device row left behind would make the
        // later sign-in with this uid look like a known device.
        await using (var c = await server.Db.OpenAsync())
            Assert.Equal(0, await c.LongAsync(null, "SELECT COUNT(*) FROM devices WHERE uid = @u", ("@u", refusedUid)));

        // A device that already has its account keeps signing in; another client still makes its own.
        Assert.Equal(HttpStatusCode.OK, (await SignIn(known, client)).Status);
        // The uid refused above succeeds from a new address, so the limit holds against the client
        // and leaves no mark on the device.
        Assert.Equal(HttpStatusCode.OK, (await SignIn(refusedUid, NewClient())).Status);
    }
}

/// <summary>Servers of their own, so no other test has asked for a protector before.</summary>
public sealed class UntouchedKeyServers : Servers;

/// <summary>
/// Needs its own fixture: the check for an empty key folder holds only while nothing has used data
/// protection on that server.
/// </summary>
public sealed class KeyRingTests(UntouchedKeyServers servers) : IClassFixture<UntouchedKeyServers>
{
    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_data_protection_key_ring_is_made_when_first_asked_for_not_at_start(string backend)
    {
        var server = await servers.Get(backend);
        using var phone = server.Client();
        await phone.DeviceLogin();
        string keys = Path.Combine(server.DataFolder, "data-protection-keys");
        // Accepts a missing folder or an empty one; only files in it would mean the ring was made
        // too soon. An ordinary sign-in has already run, so it must not create keys either.
        Assert.False(Directory.Exists(keys) && Directory.GetFiles(keys).Length > 0, "a key ring was written at start");

        var provider = (Microsoft.AspNetCore.DataProtection.IDataProtectionProvider)server.Handle.Services
            .GetService(typeof(Microsoft.AspNetCore.DataProtection.IDataProtectionProvider))!;
        var protector = provider.CreateProtector("test");
        // Protecting data needs a key, so this first use is what writes the XML file checked next.
        Assert.Equal("later", Encoding.UTF8.GetString(protector.Unprotect(protector.Protect(Encoding.UTF8.GetBytes("later")))));
        Assert.NotEmpty(Directory.GetFiles(keys, "*.xml"));
    }
}
