/*
 * Drives a ClientGame against a local ScriptedServer and checks what its account manager holds
 * after each answer. A test signs in first through SignedIn, then swaps the server's Script so
 * that only later requests get the answer under test. Game.Flow runs a call until it finishes and
 * returns its error text, empty on success. The renewal tests move the game's manual clock and
 * step frames by hand, so expiry depends on set times and not on real waiting.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Protocol;

namespace Pimbarello.Client.Tests;

/// <summary>The account manager's answer handling, queries, token renewal and foreground sign-in, against scripted answers.</summary>
public sealed class AccountManagerTests : IDisposable
{
    private const string Signed = "{\"code\":\"OK\",\"token\":\"first-token\",\"account\":{\"id\":1,\"tag\":\"AB12\",\"type\":\"PRIVATE\",\"emails\":[\"a@b.fr\"]},\"accounts\":[{\"id\":1},{\"id\":2}]}";

    /// <summary>
    /// Script is read per request, so a test can replace it after signing in. xUnit builds a new
    /// instance of the class for each test case, so the request log starts empty each time.
    /// </summary>
    private readonly ScriptedServer _server = new(_ => Reply.Json(200, Signed));

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Signs in with whatever Script is set at that moment, so a test that wants its own account
    /// data must set Script before calling this. The caller disposes the game.
    /// </summary>
    private ClientGame SignedIn()
    {
        var game = new ClientGame(_server.Address);
        Assert.Equal("", game.Flow(f => game.Account.LoginDeviceUID(f)));
        Assert.True(game.Account.IsLoggedIn);
        return game;
    }

    /// <summary>
    /// The first three codes are ones the manager knows: the code itself is the error and the
    /// player stays signed in. An unlisted code such as ACCOUNT_LOCKED, or an empty body, gives the
    /// HTTP status line and signs out. An empty body with status 200 has an error of its own.
    /// </summary>
    [Theory]
    [InlineData(401, "{\"code\":\"MAIL_CREDENTIALS_ERROR\"}", "MAIL_CREDENTIALS_ERROR", true)]
    [InlineData(401, "{\"code\":\"MAIL_ACCOUNT_TYPE_ERROR\"}", "MAIL_ACCOUNT_TYPE_ERROR", true)]
    [InlineData(400, "{\"code\":\"MAX_CHILDREN_ERROR\"}", "MAX_CHILDREN_ERROR", true)]
    [InlineData(401, "{\"code\":\"ACCOUNT_LOCKED\"}", "HTTP/1.1 401 Unauthorized", false)]
    [InlineData(404, "", "HTTP/1.1 404 Not Found", false)]
    [InlineData(200, "", AccountManager.EMPTY_ANSWER_ERROR, false)]
    public void A_refused_sign_in_keeps_the_state_for_known_codes_and_signs_out_otherwise(int status, string body, string expected, bool stillSignedIn)
    {
        using var game = SignedIn();
        var account = game.Account.Account;
        var successes = 0;
        // Subscribed after SignedIn, so the first sign-in is not counted and any success seen here
        // comes from the refused one.
        game.Account.OnLoginSuccessfulCallback += () => successes++;
        _server.Script = _ => Reply.Json(status, body);

        Assert.Equal(expected, game.Flow(f => game.Account.LoginMailPassword("a@b.fr", "wrong", f)));

        Assert.Equal(stillSignedIn, game.Account.IsLoggedIn);
        // Even when IsLoggedIn has turned false, the same account object, token and attached
        // accounts stay in place; Logout is what clears the first two.
        Assert.Same(account, game.Account.Account);
        Assert.Equal("first-token", game.Account.AuthToken);
        Assert.Equal(2, game.Account.Accounts.Count);
        Assert.Equal(0, successes);
    }

    [Fact]
    public void A_successful_answer_replaces_the_account_keeps_a_token_it_does_not_carry_and_then_raises_the_event()
    {
        using var game = SignedIn();
        // Its id matches the student in the scripted answer. The selected child must stay this
        // same instance and not be swapped for the copy read from the answer.
        var child = new StudentData { id = "s1" };
        game.Account.SetLoggedInChild(child);
        _server.Script = r =>
        {
            Assert.Equal("Bearer first-token", r.Headers["Authorization"]);
            return Reply.Json(200, "{\"code\":\"OK\",\"token\":\"\",\"account\":{\"id\":7,\"students\":[{\"id\":\"s1\"}]},\"accounts\":[]}");
        };
        var order = new List<string>();
        game.Account.OnLoginSuccessfulCallback += () => order.Add("event");

        // The finish callback records itself before handing the result on, so the list shows
        // whether the success event is raised after it. The error is empty, hence "finish:".
        game.Flow(f => game.Account.CreateNewStudent("Lou", new StudentPersonnalInfo(), null, e => { order.Add("finish:" + e); f(e); }));

        Assert.Equal(["finish:", "event"], order);
        Assert.Equal("first-token", game.Account.AuthToken);
        Assert.Equal(7, game.Account.Account!.id);
        Assert.Empty(game.Account.Accounts);
        Assert.Same(child, game.Account.SelectedStudent);
        // Ownership is looked up in the account that has just replaced the old one: it lists s1
        // and not s2.
        Assert.True(game.Account.IsStudientIDOwnedByCurrentAccount("s1"));
        Assert.False(game.Account.IsStudientIDOwnedByCurrentAccount("s2"));
    }

    [Fact]
    public void Logout_forgets_the_account_token_and_child_but_keeps_the_attached_accounts()
    {
        using var game = SignedIn();
        game.Account.SetLoggedInChild(new StudentData { id = "s" });
        game.Account.Logout();
        Assert.False(game.Account.IsLoggedIn);
        Assert.Null(game.Account.AuthToken);
        Assert.Null(game.Account.Account);
        Assert.False(game.Account.IsChildLoggedIn);
        Assert.Equal(2, game.Account.Accounts.Count);
    }

    [Theory]
    [InlineData("[]", false, "")]
    [InlineData("[{\"active\":true,\"method\":\"GOOGLE\",\"identifier\":\"g@x.fr\"}]", false, "")]
    [InlineData("[{\"active\":false,\"method\":\"LOCAL\",\"identifier\":\"old@x.fr\"}]", false, "")]
    [InlineData("[{\"active\":true,\"method\":\"LOCAL\",\"identifier\":\"a@x.fr\"},{\"active\":false,\"method\":\"LOCAL\",\"identifier\":\"b@x.fr\"}," +
                "{\"active\":true,\"method\":\"LOCAL\",\"identifier\":\"c@x.fr\"},{\"active\":true,\"method\":\"GOOGLE\",\"identifier\":\"d@x.fr\"}]", true, "c@x.fr")]
    public void The_last_active_LOCAL_connection_makes_the_account_recoverable(string connexions, bool recoverable, string identifier)
    {
        // Set before SignedIn because the sign-in answer itself carries the connections. It has no
        // emails, which is why the subscription check below is false, and TEACHER counts as a pro
        // account.
        _server.Script = _ => Reply.Json(200, "{\"code\":\"OK\",\"token\":\"t\",\"account\":{\"id\":1,\"type\":\"TEACHER\",\"connexions\":" + connexions + "}}");
        using var game = SignedIn();
        Assert.Equal(recoverable, game.Account.IsCurrentAccountRecoverable());
        Assert.Equal(identifier, game.Account.GetCurrentAccountRecoverableInfos());
        Assert.True(game.Account.IsCurrentAccountPro());
        Assert.False(game.Account.HaveCurrentAccountEmailSubscription());
    }

    [Theory]
    [InlineData(200, "{\"code\":\"OK\",\"emails\":[\"x@y.fr\",\"z@y.fr\"]}", "", new[] { "x@y.fr", "z@y.fr" })]
    [InlineData(200, "{\"code\":\"LATER\",\"emails\":[]}", "", new[] { "a@b.fr" })]
    [InlineData(200, "", "", new[] { "a@b.fr" })]
    [InlineData(400, "{\"code\":\"MALFORMED_REQUEST_ERROR\"}", "HTTP/1.1 400 Bad Request", new[] { "a@b.fr" })]
    public void A_subscription_change_takes_the_answer_s_addresses_only_when_applied(int status, string body, string expected, string[] emails)
    {
        using var game = SignedIn();
        _server.Script = _ => Reply.Json(status, body);
        Assert.Equal(expected, game.Flow(f => game.Account.AddEmailSubscription("x@y.fr", f)));
        Assert.Equal(emails, game.Account.Account!.emails);
    }

    [Fact]
    public void The_token_is_renewed_at_3300_seconds_not_at_3299()
    {
        using var game = SignedIn();
        var clock = game.Host.ManualClock!;
        // The stored time is in UTC ticks, turned into whole Unix seconds to match the clock the
        // test sets.
        var signedAt = new DateTimeOffset(game.Account.expiracy!.lastSuccessfulLogin, TimeSpan.Zero).ToUnixTimeSeconds();
        var logins = _server.To("/device_login").Count();

        // At 3299 seconds two frames start nothing; at 3300 a single frame puts a request in
        // flight, so the limit itself already counts as due.
        clock.UnixSeconds = signedAt + 3299;
        game.Host.Step(1e-6f);
        game.Host.Step(1e-6f);
        Assert.False(game.Network.NetworkRequestInProgress);

        clock.UnixSeconds = signedAt + 3300;
        game.Host.Step(1e-6f);
        Assert.True(game.Network.NetworkRequestInProgress);
        Assert.True(game.Account.expiracy.RenewalInFlight);
        game.Until(() => !game.Account.expiracy.RenewalInFlight);
        Assert.Equal(logins + 1, _server.To("/device_login").Count());
        Assert.True(new DateTimeOffset(game.Account.expiracy.lastSuccessfulLogin, TimeSpan.Zero).ToUnixTimeSeconds() >= signedAt + 3300);
    }

    [Fact]
    public void A_renewal_waits_for_the_frame_without_a_request_in_flight_and_never_runs_twice_at_once()
    {
        // Holds /slow back for 300 ms, long enough for the renewal to fall due while that request
        // is still running.
        _server.Script = r => r.Path.EndsWith("/slow") ? new Reply(200, "{}", TimeSpan.FromMilliseconds(300)) : Reply.Json(200, Signed);
        using var game = SignedIn();
        var signedAt = new DateTimeOffset(game.Account.expiracy!.lastSuccessfulLogin, TimeSpan.Zero).ToUnixTimeSeconds();
        var slowDone = false;
        game.Network.SendWebRequest<APIErrorReponse>(WebRequestType.GET, "/slow", null, null, (_, _) => slowDone = true);
        game.Host.ManualClock!.UnixSeconds = signedAt + 4000;

        // The first moment a renewal is seen in flight, the slow request must already have
        // finished, which shows that the renewal waited for it.
        game.Until(() => game.Account.expiracy.RenewalInFlight);
        Assert.True(slowDone);

        game.Until(() => !game.Account.expiracy.RenewalInFlight);

        // The next renewal finds the server down: it waits in the failed queue, and no second one starts meanwhile.
        _server.Script = _ => Reply.Json(503, "{}");
        var logins = _server.To("/device_login").Count();
        game.Host.ManualClock!.UnixSeconds += 4000;
        game.Until(() => game.Network.failedRequests.Count == 1);
        game.Settle();
        // A renewal is due again by the clock, yet 30 frames send no second sign-in, because the
        // queued one still counts as in flight.
        game.Host.ManualClock!.UnixSeconds += 4000;
        game.Host.Steps(30);
        Assert.Equal(logins + 1, _server.To("/device_login").Count());
        Assert.True(game.Account.expiracy.RenewalInFlight);

        _server.Script = _ => Reply.Json(200, Signed);
        // Resending the queue lets the waiting renewal succeed, which clears RenewalInFlight.
        game.Network.StartCoroutine(game.Network.RetryFailedRequests());
        game.Until(() => !game.Account.expiracy.RenewalInFlight);
    }

    [Fact]
    public void Coming_back_to_the_foreground_after_the_registration_page_signs_in_once_and_continues()
    {
        using var game = new ClientGame(_server.Address);
        var background = BackgroundManager.CreateInstance();
        game.Host.Step();
        var continued = 0;

        // Gaining focus without the flag set must send nothing.
        game.Host.Runtime.SetFocus(true);
        game.Host.Steps(3);
        Assert.Empty(_server.Requests);

        background.ShouldDeviceLogInOnFocus = true;
        background.DeviceLoginCallback = () => continued++;
        game.Host.Runtime.SetFocus(false);
        Assert.Empty(_server.Requests);
        // Focus is reported twice in a row; the single sign-in asserted below shows that the
        // second report starts no other one.
        game.Host.Runtime.SetFocus(true);
        game.Host.Runtime.SetFocus(true);
        game.Until(() => continued == 1);

        Assert.Single(_server.To("/device_login"));
        Assert.False(background.ShouldDeviceLogInOnFocus);
        Assert.True(game.Account.IsLoggedIn);
    }
}
