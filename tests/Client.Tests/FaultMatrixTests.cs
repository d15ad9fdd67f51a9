/*
 * Drives level posts from a headless game through broken answers and server stops, and counts rows
 * in the server's database to see that each result is stored once. The first test puts a scripted
 * relay between game and server: it spoils one student-data post and forwards everything else. The
 * second kills and restarts an embedded server on the same address and data folder around each of
 * four posts. In both, a post without a usable answer waits in failedRequests until
 * RetryFailedRequests sends it again.
 */
using Microsoft.Extensions.Logging;
using System.Net.Http.Headers;
using Pimbarello.Game.Account;
using Pimbarello.Protocol;
using Pimbarello.Server;

namespace Pimbarello.Client.Tests;

/// <summary>
/// A child's results posts through the faults a real network and server produce, with the real server
/// behind: whatever happens on the way, each result is stored exactly once, nothing is left waiting on the
/// device, and the next level's post goes through as usual.
/// </summary>
public sealed class FaultMatrixTests(FaultMatrixTests.RoomyServer server) : IClassFixture<FaultMatrixTests.RoomyServer>
{
    /// <summary>The real server, with room for the many profiles these cases make on one device account.</summary>
    public sealed class RoomyServer : IAsyncLifetime
    {
        private readonly string _root = Directory.CreateTempSubdirectory("pimbarello-faults-").FullName;
        /// <summary>
        /// Set by InitializeAsync, which xUnit awaits before the first test of the class runs.
        /// </summary>
        private EmbeddedServerHandle _handle = null!;

        public string Address => _handle.BaseAddress.ToString().TrimEnd('/');

        public async Task InitializeAsync() => _handle = await EmbeddedServer.StartAsync(Options(_root));

        public long StoredResults(string kind) => CountResults(_handle, kind);

        public async Task DisposeAsync()
        {
            // The server's data folder lies under the root, so the server has to stop before the
            // root is deleted.
            await _handle.DisposeAsync();
            Directory.Delete(_root, true);
        }
    }

    /// <summary>
    /// The folders depend only on the root, so a server started again with the same options finds
    /// the earlier results.
    /// </summary>
    private static EmbeddedServerOptions Options(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "bundles"));
        return new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(root, "data"),
            BundlesFolder = Path.Combine(root, "bundles"),
            Configure = s => s.MaxStudentsPerPrivateAccount = 50,
            Logging = l => l.ClearProviders(),
        };
    }

    private static long CountResults(EmbeddedServerHandle handle, string kind)
    {
        // The database comes from the server's own services, so the handle must belong to a server
        // that is still running.
        var db = (Server.Data.Db)handle.Services.GetService(typeof(Server.Data.Db))!;
        using var connection = db.OpenAsync().GetAwaiter().GetResult();
        using var command = connection.CreateCommand();
        // Only two literals can enter the SQL text: "test" counts evaluations, and any other kind
        // counts levels.
        command.CommandText = "SELECT COUNT(*) FROM results WHERE kind = '" + (kind == "test" ? "test" : "level") + "'";
        return Convert.ToInt64(command.ExecuteScalar());
    }

    private static string TestJson()
    {
        var t = new TestResults { id = EvaluationId.Eval1, appVersion = "2.3.1", token = "t", timeStart = 1_800_000_000, timeEnd = 1_800_000_600 };
        // The sequence comes from the server's own rules, so the two can't drift apart; the loop
        // then adds one score and one answer list per entry, keeping the three lists aligned by
        // index.
        t.epreuves = Pimbarello.Server.Rules.ProgressionRules.EVALUATION_SEQUENCES[0].ToList();
        foreach (var _ in t.epreuves)
        {
            t.score.Add(3);
            t.answers.Add(Enumerable.Range(0, 4).Select(i => new TestAnswer { timeStart = 1, timeEnd = 2, options = ["a", "b"], answered = "a", expected = "a" }).ToList());
        }
        return System.Text.Json.JsonSerializer.Serialize(t);
    }

    /// <summary>A new profile that has taken the first evaluation, so that the first level is open.</summary>
    private static StudentData NewChild(ClientGame game, string name)
    {
        Assert.Equal("", game.Flow(f => game.Account.CreateNewStudent(name, new StudentPersonnalInfo { avatar = KidAvatar.Billy }, null, f)));
        var student = game.Account.Account!.students.Last(s => s.name == name);
        string? error = null;
        // NewChild returns only after this post is answered without error, as the level posts of
        // the tests depend on it.
        game.Network.SyncTest(student.id!, TestJson(), (_, e) => error = e ?? "");
        game.Until(() => error != null, what: "the first evaluation");
        Assert.Equal("", error);
        return student;
    }

    /// <summary>
    /// Each call draws a new sessionId and keeps all other fields the same, so that id is what
    /// tells two posts of the level apart. A test that wants two stored results must call this
    /// twice.
    /// </summary>
    private static string LevelJson() => new ExerciceResults
    {
        appVersion = "2.3.1", sessionId = Guid.NewGuid().ToString(), worldIdx = 0, levelIdx = 0, timeStart = 1_800_000_000, timeEnd = 1_800_000_300,
        currentExercise = 1, exo1Done = true, exercice1Good = 1, Exo1Answers = [new ExerciceAnswer { taskId = 1, answered = "ami", expected = "ami" }],
    }.ToJson();

    /// <summary>Sends the relayed request on to the real server and returns its status and body.</summary>
    private static (int Status, string Body) Forward(HttpClient client, string target, Received r)
    {
        // Method, target, body and the Authorization header are carried over; without the last,
        // the real server couldn't tell whose request it is.
        using var message = new HttpRequestMessage(new HttpMethod(r.Method), target + r.Target)
        {
            Content = r.Method == "GET" ? null : new StringContent(r.Body, new MediaTypeHeaderValue("application/x-www-form-urlencoded")),
        };
        if (r.Headers.TryGetValue("Authorization", out var auth)) message.Headers.TryAddWithoutValidation("Authorization", auth);
        // Sent synchronously because the relay's script returns a finished Reply, not a task.
        using var answer = client.Send(message);
        return ((int)answer.StatusCode, answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    /// <summary>
    /// These names select the branches in the relay script; a name that matches none of them falls
    /// to its last arm, the delayed answer.
    /// </summary>
    public static TheoryData<string> Faults() => new() { "503", "answer cut short", "wrong JSON shape", "slow past the time-out" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_level_post_that_meets_a_fault_is_stored_once_and_the_child_plays_on(string fault)
    {
        using var forward = new HttpClient();
        var faultsLeft = 1;
        using var relay = new ScriptedServer(_ => Reply.Never);
        relay.Script = r =>
        {
            var isPost = r.Method == "POST" && r.Path.EndsWith(Network.STUDENT_DATA, StringComparison.Ordinal);
            // The short circuit keeps other requests from using up the fault. The first
            // student-data post takes the counter from 1 to 0 and is spoiled; the next takes it to
            // -1 and is forwarded. The interlocked step stops two posts arriving together from
            // both taking the fault.
            if (!isPost || Interlocked.Decrement(ref faultsLeft) < 0) { var (s, b) = Forward(forward, server.Address, r); return new Reply(s, b); }
            // Answered before forwarding, so the server has stored nothing and the retry must do
            // it.
            if (fault == "503") return Reply.Json(503, "{\"message\":\"maintenance\",\"code\":\"INTERNAL_SERVER_ERROR\"}");
            // For the other faults the server handles the post first and only its answer is
            // spoiled, so a retry brings it a result it already has.
            var (status, body) = Forward(forward, server.Address, r);
            Assert.Equal(200, status);
            // Half a body is broken JSON, the array is valid JSON of the wrong shape, and the
            // two-second delay outlasts the client's half-second time-out.
            return fault switch
            {
                "answer cut short" => new Reply(200, body[..(body.Length / 2)]),
                "wrong JSON shape" => new Reply(200, "[{\"student\":" + body.Length + "}]"),
                _ => new Reply(200, body, Delay: TimeSpan.FromSeconds(2)),
            };
        };

        // Production is the real server and development is the relay, so login and profile
        // creation run without faults until ChangeEnvironment switches over.
        using var game = new ClientGame(server.Address, devServer: relay.Address);
        Assert.Equal("", game.Flow(f => game.Account.LoginDeviceUID(f)));
        var student = NewChild(game, "Panne " + fault);
        game.Network.ChangeEnvironment(ServerEnvironment.DEV);
        game.Network.webRequestTimeOut = 0.5f;
        // The cases share one server and its database, so the checks compare with this count and
        // not with zero.
        var before = server.StoredResults("level");

        var answers = new List<(APIStudentDataResponse? Record, string? Error)>();
        game.Network.SyncProgression(student.id!, LevelJson(), (record, error) => answers.Add((record, error)));
        // A spoiled post can end in two ways: its callback runs, or it joins the failed requests
        // with the callback still to come.
        game.Until(() => answers.Count == 1 || game.Network.failedRequests.Count == 1, what: "the faulty post to end");
        game.Settle();
        if (game.Network.failedRequests.Count == 1)
        {
            // No usable answer: the post waits, on disk too, for the popup's retry.
            Assert.Empty(answers);
            Assert.Equal(1, game.Network.Outbox.Count);
            game.Network.StartCoroutine(game.Network.RetryFailedRequests());
            game.Until(() => answers.Count == 1, what: "the retried post's answer");
            Assert.Equal("", answers[0].Error ?? "");
            Assert.NotNull(answers[0].Record?.student);
        }
        else
        {
            // An answer that does not read: the caller hears of no record, and the post, which arrived, is settled.
            Assert.Null(answers[0].Record);
        }
        game.Settle();
        // One row whatever the fault: after a 503 it comes from the retry, otherwise from the
        // first post, and a retry must not add another.
        Assert.Equal(before + 1, server.StoredResults("level"));
        Assert.Equal(0, game.Network.Outbox.Count);
        Assert.Empty(game.Network.failedRequests);

        // The next level goes through as if nothing had happened.
        answers.Clear();
        game.Network.SyncProgression(student.id!, LevelJson(), (record, error) => answers.Add((record, error)));
        game.Until(() => answers.Count == 1, what: "the next post");
        Assert.Equal("", answers[0].Error ?? "");
        Assert.True(answers[0].Record!.student!.progression!.worlds[0].levels[0].state == LevelState.Played);
        Assert.Equal(before + 2, server.StoredResults("level"));
    }

    [Fact]
    public async Task The_server_stopped_in_the_middle_of_posts_and_started_again_stores_each_result_once()
    {
        var root = Directory.CreateTempSubdirectory("pimbarello-restart-").FullName;
        var options = Options(root);
        var handle = await EmbeddedServer.StartAsync(options);
        // The first start settles the address; writing it back makes each restart listen where the
        // game already sends.
        options.Url = handle.BaseAddress.ToString().TrimEnd('/');
        try
        {
            using var game = new ClientGame(options.Url);
            game.Network.webRequestTimeOut = 2f;
            Assert.Equal("", game.Flow(f => game.Account.LoginDeviceUID(f)));
            var student = NewChild(game, "Coupure");
            var answered = 0;
            var errors = new List<string>();
            var interrupted = 0;
            const int posts = 4;
            for (var i = 0; i < posts; i++)
            {
                // SyncProgression is called directly here, not through Flow or Until, which bind
                // the runtime themselves, and after an await the code can resume on another
                // thread.
                game.Bind();
                // The callback outlives the stop: a post that was cut reports here once its retry
                // is answered, so answered can still reach the number of posts.
                game.Network.SyncProgression(student.id!, LevelJson(), (record, error) => { if (record?.student != null) answered++; else errors.Add(error ?? "no record"); });
                // Stopped at a different moment of each post: before it is read, while it is stored, after.
                for (var frame = 0; frame < i; frame++) game.Host.Step();
                await Task.Delay(i * 5);
                // Killed, not shut down: a cancelled stop drops the open connections at once instead of
                // letting the requests in flight finish.
                var kestrel = (Microsoft.AspNetCore.Hosting.Server.IServer)handle.Services.GetService(typeof(Microsoft.AspNetCore.Hosting.Server.IServer))!;
                await kestrel.StopAsync(new CancellationToken(canceled: true));
                await handle.DisposeAsync();
                // Run while the server is down, so that a cut request has ended and shows up in
                // failedRequests before it is counted.
                game.Settle();
                if (game.Network.failedRequests.Count > 0) interrupted++;
                handle = await EmbeddedServer.StartAsync(options);
                // Started in each round; when nothing was cut, the wait below finds the list empty
                // already.
                game.Network.StartCoroutine(game.Network.RetryFailedRequests());
                game.Until(() => game.Network.failedRequests.Count == 0 && !game.Network.NetworkRequestInProgress, what: "the retry after restart");
                game.Settle();
            }
            Assert.Empty(errors);
            // The stop must have cut at least the first post (sent, not yet answered) for the case to mean anything.
            Assert.True(interrupted >= 1, "no post was cut by the stop");
            Console.WriteLine("server stopped during " + posts + " posts, " + interrupted + " cut before their answer");
            Assert.Equal(posts, answered);
            Assert.Equal(0, game.Network.Outbox.Count);
            // Counted on the last server started, over the same data folder, so rows from before
            // each stop are included.
            Assert.Equal(posts, CountResults(handle, "level"));
        }
        finally
        {
            // The variable is reassigned at each restart, so this stops the latest server; the
            // game, declared inside the try, is already disposed by then.
            await handle.DisposeAsync();
            Directory.Delete(root, true);
        }
    }
}
