/*
 * Drives the client's Network class against two scripted HTTP servers: one plays the game's
 * server, the other is the address the client probes to tell a lost network from a server that is
 * down. A test scripts the answers, sends a request, waits on a condition with Until, then checks
 * the caller's callback, the failedRequests queue, the two events and the log. Any HTTP answer the
 * client accepts as final reaches the callback; a 503, a time-out or a closed address leaves the
 * request queued and the caller unanswered until RetryFailedRequests gets it through. xUnit builds
 * a new instance for each test, so scripts and recorded requests start fresh.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Protocol;

namespace Pimbarello.Client.Tests;

/// <summary>The failed queue, the probe, the two events and the retries, against scripted answers.</summary>
public sealed class NetworkTests : IDisposable
{
    /// <summary>
    /// Answers 200 to everything until a test replaces Script, which it can also do halfway through
    /// to bring the server back up.
    /// </summary>
    private readonly ScriptedServer _server = new(_ => Reply.Json(200, "{\"code\":\"OK\"}"));
    private readonly ScriptedServer _probe = new(_ => new Reply(200, "pong"));

    public void Dispose()
    {
        _server.Dispose();
        _probe.Dispose();
    }

    private ClientGame Game(string? probe = null) => new(_server.Address, probe: probe ?? _probe.Address);

    private sealed class Events
    {
        /// <summary>
        /// Counters rather than flags, so that a test can tell a second firing, after a retry, from
        /// the first.
        /// </summary>
        public int NetworkLost, ServerDown;
        public Events(Network network)
        {
            network.OnNetworkLost += () => NetworkLost++;
            network.OnServerDown += () => ServerDown++;
        }
    }

    /// <summary>
    /// A 404 carrying JSON is a final answer, not a failure of the connection: the caller gets the
    /// parsed record and an error text together, and the probe is not even asked.
    /// </summary>
    [Fact]
    public void A_404_with_a_json_body_reaches_the_caller_with_the_record_and_an_error_and_nothing_is_queued()
    {
        _server.Script = _ => Reply.Json(404, "{\"message\":\"no such profile\",\"code\":\"UNKNOWN_STUDENT_ERROR\"}");
        using var game = Game();
        var events = new Events(game.Network);
        (APIErrorReponse? Record, string? Error)? got = null;

        // The tuple stays null until the callback runs, so a callback that passes a null record
        // can still be told apart from no callback at all.
        game.Network.SendWebRequest<APIErrorReponse>(WebRequestType.GET, "/secure/student_data?student_id=9", "tok", null, (r, e) => got = (r, e));
        game.Until(() => got != null);

        Assert.Equal("UNKNOWN_STUDENT_ERROR", got!.Value.Record?.code);
        Assert.Equal("no such profile", got.Value.Record?.message);
        Assert.False(string.IsNullOrEmpty(got.Value.Error));
        Assert.Empty(game.Network.failedRequests);
        Assert.False(game.Network.NetworkRequestInProgress);
        Assert.Equal((0, 0), (events.NetworkLost, events.ServerDown));
        Assert.Empty(_probe.Requests);
    }

    [Fact]
    public void A_503_with_the_probe_up_is_queued_raises_server_down_and_calls_back_only_after_a_retry_that_is_answered()
    {
        _server.Script = _ => Reply.Json(503, "{}");
        using var game = Game();
        var events = new Events(game.Network);
        var calls = new List<(APIAccountResponse? Record, string? Error)>();

        // The form body matters here: every later resend must carry it again, which the last
        // assertion checks on the server's side.
        game.Network.SendWebRequest<APIAccountResponse>(WebRequestType.POST, "/device_login", null, new WebForm().AddField("uid", "u"), (r, e) => calls.Add((r, e)));
        game.Until(() => events.ServerDown == 1);
        // Runs on after the event, so that a callback wrongly made just behind it would show up in
        // the empty list below.
        game.Settle();

        Assert.Empty(calls);
        Assert.Single(game.Network.failedRequests);
        Assert.Equal(0, events.NetworkLost);
        Assert.Contains(game.Logs.Messages, m => m == "[Network] OnServerDown fired for Request " + _server.Address + "/api/device_login");

        // Still down: the retry puts it back in the queue, and the caller still hears nothing.
        game.Network.StartCoroutine(game.Network.RetryFailedRequests());
        // Waits for the second event, as the first one already satisfied a count of 1 before the
        // retry began.
        game.Until(() => events.ServerDown == 2);
        game.Settle();
        Assert.Empty(calls);
        Assert.Single(game.Network.failedRequests);

        _server.Script = _ => Reply.Json(200, "{\"code\":\"OK\",\"token\":\"t1\"}");
        game.Network.StartCoroutine(game.Network.RetryFailedRequests());
        game.Until(() => calls.Count == 1);

        Assert.Equal("t1", calls[0].Record?.token);
        Assert.True(string.IsNullOrEmpty(calls[0].Error));
        Assert.Empty(game.Network.failedRequests);
        // Three sends in all: the first, refused with 503, the retry refused the same way, and the
        // retry answered with 200.
        Assert.Equal(3, _server.To("/device_login").Count());
        Assert.All(_server.To("/device_login"), r => Assert.Equal("uid=u", r.Body));
    }

    [Fact]
    public void Offline_a_request_is_queued_network_lost_fires_and_nothing_is_in_flight_afterwards()
    {
        // The game's address and the probe's are both closed, so the failure is reported as a lost
        // network; in the 503 test the probe answers and the same queueing comes with server down
        // instead.
        using var game = new ClientGame(ScriptedServer.ClosedAddress(), probe: ScriptedServer.ClosedAddress());
        NetPlatform.For(game.Host.Runtime).HasNetwork = () => false;
        var events = new Events(game.Network);
        var called = false;

        game.Network.SendWebRequest<APIErrorReponse>(WebRequestType.GET, "/version_check", null, null, (_, _) => called = true);
        // The flag is already up when SendWebRequest returns, before any waiting; it must drop
        // again once the request sits in the queue, since a queued request is not in flight.
        Assert.True(game.Network.NetworkRequestInProgress);
        game.Until(() => events.NetworkLost == 1);
        game.Settle();

        Assert.False(called);
        Assert.False(game.Network.NetworkRequestInProgress);
        Assert.Single(game.Network.failedRequests);
        Assert.Equal(0, events.ServerDown);
        Assert.Contains(game.Logs.Messages, m => m.StartsWith("[Network] CheckInternetConnection Failed error "));
    }

    [Fact]
    public void A_server_on_this_machine_still_answers_with_every_network_interface_down()
    {
        using var game = Game();
        // The platform claims to have no network, yet the request to the loopback server goes
        // through. The last assertion shows that the exception covers this machine only: a remote
        // address is still unreachable.
        NetPlatform.For(game.Host.Runtime).HasNetwork = () => false;
        (APIErrorReponse? Record, string? Error)? got = null;
        game.Network.SendWebRequest<APIErrorReponse>(WebRequestType.GET, "/version_check", null, null, (r, e) => got = (r, e));
        game.Until(() => got != null);
        Assert.Equal("OK", got!.Value.Record?.code);
        Assert.Empty(game.Network.failedRequests);
        Assert.False(NetPlatform.For(game.Host.Runtime).IsReachable("https://account.example/api"));
    }

    [Fact]
    public void An_answer_that_never_comes_is_given_up_after_the_time_out_and_queued()
    {
        _server.Script = _ => Reply.Never;
        using var game = Game();
        // Shortened so the test need not wait out the normal limit. The probe still answers, which
        // is why giving up raises server down and not network lost.
        game.Network.webRequestTimeOut = 0.3f;
        var events = new Events(game.Network);
        var called = false;

        game.Network.SendWebRequest<APIErrorReponse>(WebRequestType.GET, "/version_check", null, null, (_, _) => called = true);
        game.Until(() => events.ServerDown == 1);

        Assert.False(called);
        Assert.Single(game.Network.failedRequests);
        // The status is logged as 0 because no HTTP status ever came; the time-out text takes the
        // place of a server error.
        Assert.Contains(game.Logs.Messages, m => m.EndsWith(" -> 0:" + HttpRequest.TIMEOUT_ERROR));
    }

    [Fact]
    public void Failed_requests_are_resent_oldest_first_one_at_a_time_with_new_ids()
    {
        // Requests 3, 5 and 7 fail, and their failures arrive in the order 7, 3, 5.
        var delays = new Dictionary<string, int> { ["/r3"] = 300, ["/r5"] = 600, ["/r7"] = 0 };
        // Captured by the script below, so setting it to false later turns the same script into
        // one that answers everything.
        var failing = true;
        // The slice drops the "/api" prefix: "/api/r3" becomes "/r3", found in the table with 300
        // ms. Paths outside the table, such as "/api/r0", get 200 after 80 ms.
        _server.Script = r => failing && delays.TryGetValue(r.Path[4..], out var ms)
            ? new Reply(503, "{}", TimeSpan.FromMilliseconds(ms))
            : new Reply(200, "{}", TimeSpan.FromMilliseconds(80));
        using var game = Game();
        var answered = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            // Declared inside the loop so that each callback keeps its own name; capturing i
            // itself would make them all see 8.
            var name = "r" + i;
            game.Network.SendWebRequest<APIErrorReponse>(WebRequestType.GET, "/" + name, null, null, (_, _) => answered.Add(name));
        }
        game.Until(() => game.Network.failedRequests.Count == 3);
        game.Settle();
        // The queue holds arrival order: r7 fails at once, r3 after 300 ms, r5 after 600 ms. Ids
        // start at 0 in a new game, so request r3 has Id 3. The retry must therefore sort by Id,
        // not just walk the queue.
        Assert.Equal(new[] { 7, 3, 5 }, game.Network.failedRequests.Select(r => r.Id));

        failing = false;
        // Drops the five names answered in the first round, so that the list shows the retries
        // alone.
        answered.Clear();
        var before = _server.Requests.Count;
        // The first eight sends overlapped; without this reset their peak would hide whether the
        // retries ran one at a time.
        _server.ResetConcurrency();
        var retry = game.Network.StartCoroutine(game.Network.RetryFailedRequests());
        game.Until(() => !retry.IsRunning);

        Assert.Equal(new[] { "r3", "r5", "r7" }, answered);
        Assert.Equal(new[] { "/api/r3", "/api/r5", "/api/r7" }, _server.Requests.Skip(before).Select(r => r.Path));
        // Each answer takes 80 ms; had two retries overlapped, the server would have seen them at once.
        Assert.Equal(1, _server.MaxConcurrent);
        // The retried requests were logged under Ids 8, 9 and 10, after every Id of the run so far.
        foreach (var (id, name) in new[] { (8, "r3"), (9, "r5"), (10, "r7") })
            Assert.Contains("[Network] " + id + " GET " + _server.Address + "/api/" + name, game.Logs.Messages);
    }

    /// <summary>
    /// An empty token counts as no token: neither it nor null may produce a header, not even a bare
    /// "Bearer ".
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("abc.def", "Bearer abc.def")]
    public void The_bearer_header_is_sent_only_with_a_token(string? token, string? expected)
    {
        using var game = Game();
        var done = false;
        game.Network.SendWebRequest<APIErrorReponse>(WebRequestType.POST, "/secure/add_sub", token, new WebForm().AddField("email", "a@b.fr"), (_, _) => done = true);
        game.Until(() => done);

        var request = Assert.Single(_server.Requests);
        // GetValueOrDefault gives null for a missing header, which is what the first two cases
        // expect.
        Assert.Equal(expected, request.Headers.GetValueOrDefault("Authorization"));
        // Cuts off any parameter such as a charset, leaving the media type alone to compare.
        Assert.Equal("application/x-www-form-urlencoded", request.Headers["Content-Type"].Split(';')[0]);
    }

    /// <summary>
    /// With status 200 and unreadable JSON the caller is still called, with neither record nor
    /// error, so a caller cannot take an empty error as proof that a record came.
    /// </summary>
    [Fact]
    public void A_body_that_does_not_parse_gives_no_record_and_is_logged_without_its_text()
    {
        _server.Script = _ => Reply.Json(200, "{\"code\": secret-looking garbage");
        using var game = Game();
        (APIErrorReponse? Record, string? Error)? got = null;
        game.Network.SendWebRequest<APIErrorReponse>(WebRequestType.GET, "/x", null, null, (r, e) => got = (r, e));
        game.Until(() => got != null);

        Assert.Null(got!.Value.Record);
        Assert.True(string.IsNullOrEmpty(got.Value.Error));
        Assert.Contains(game.Logs.Messages, m => m.StartsWith("[Network] Exception reading a APIErrorReponse answer"));
        // The word "garbage" is in the body and nowhere else, so finding it in the log would mean
        // the answer's text had leaked there.
        Assert.DoesNotContain(game.Logs.Messages, m => m.Contains("garbage"));
    }
}
