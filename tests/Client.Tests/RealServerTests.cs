/*
 * Runs the game's account and network code over HTTP against the in-process account server,
 * covering sign-in, profiles, sharing, e-mail subscriptions, registration and results posts. Calls
 * take callbacks, so a test stores the result in a nullable local and waits with Until, or lets
 * Flow return the error text, "" meaning success. The server and its database are shared by the
 * class's tests, so stored results are compared with a count taken beforehand, not with fixed
 * totals. Two tests go further: one puts a relay between game and server to lose a post, the other
 * compares the record the game reads with the one in the server's store.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Pimbarello.Game.Account;
using Pimbarello.Protocol;
using Pimbarello.Server.Rules;

namespace Pimbarello.Client.Tests;

/// <summary>The client against the real account server over real HTTP.</summary>
public sealed class RealServerTests(RealServer server) : IClassFixture<RealServer>
{
    /// <summary>
    /// Giving the same dataFolder to two games in turn makes the second a restart of the first. The
    /// devServer address is used once a test switches the game to ServerEnvironment.DEV.
    /// </summary>
    private ClientGame Game(string? dataFolder = null, string? devServer = null) => new(server.Address, devServer: devServer, dataFolder: dataFolder);

    /// <summary>
    /// The game must be signed in already, as the new profile is looked up in its account. Last
    /// picks the newest if a name occurs twice.
    /// </summary>
    private static StudentData NewStudent(ClientGame game, string name)
    {
        Assert.Equal("", game.Flow(f => game.Account.CreateNewStudent(name, new StudentPersonnalInfo { avatar = KidAvatar.Olivia }, null, f)));
        return game.Account.Account!.students.Last(s => s.name == name);
    }

    /// <summary>
    /// A finished evaluation whose sequence is found by the enum's number. Each part has four
    /// answers, "a" three times and then "b", where "a" is expected, so three are right and the
    /// score of 3 agrees with them.
    /// </summary>
    private static string TestJson(EvaluationId id = EvaluationId.Eval1)
    {
        var t = new TestResults { id = id, appVersion = "2.3.1", token = "t", timeStart = 1_800_000_000, timeEnd = 1_800_000_600 };
        t.epreuves = ProgressionRules.EVALUATION_SEQUENCES[(int)id].ToList();
        foreach (var _ in t.epreuves)
        {
            t.score.Add(3);
            t.answers.Add(Enumerable.Range(0, 4).Select(i => new TestAnswer { timeStart = 1, timeEnd = 2, options = ["a", "b"], answered = i < 3 ? "a" : "b", expected = "a" }).ToList());
        }
        return JsonSerializer.Serialize(t);
    }

    /// <summary>
    /// World 0, level 0 with exercise 1 done and the given number of right answers: good 3 adds
    /// three, with task ids 0 to 2. The new sessionId makes each call a session of its own.
    /// </summary>
    private static string LevelJson(int good)
    {
        var r = new ExerciceResults { appVersion = "2.3.1", sessionId = Guid.NewGuid().ToString(), worldIdx = 0, levelIdx = 0, timeStart = 1_800_000_000, timeEnd = 1_800_000_300, currentExercise = 4, exo1Done = true, exercice1Good = good };
        for (var i = 0; i < good; i++) r.Exo1Answers.Add(new ExerciceAnswer { taskId = i, answered = "ami", expected = "ami" });
        return r.ToJson();
    }

    [Fact]
    public void A_device_signs_in_makes_a_profile_reads_it_and_posts_its_results()
    {
        using var game = Game();
        Assert.Equal("", game.Flow(f => game.Account.LoginDeviceUID(f)));
        Assert.True(game.Account.IsLoggedIn);
        Assert.False(string.IsNullOrEmpty(game.Account.AuthToken));
        var student = NewStudent(game, "Léa");
        Assert.Equal(KidAvatar.Olivia, student.personnal_info?.avatar);

        APIStudentDataResponse? read = null;
        game.Network.GetStudent(student.id!, r => read = r);
        game.Until(() => read != null);
        Assert.Equal("Léa", read!.student?.name);
        Assert.NotNull(read.student?.progression);

        (APIStudentDataResponse? Record, string? Error)? test = null;
        // The evaluation goes before the level results because the first level stays locked until
        // it is done.
        game.Network.SyncTest(student.id!, TestJson(), (r, e) => test = (r, e));
        game.Until(() => test != null);
        Assert.True(string.IsNullOrEmpty(test!.Value.Error));
        Assert.Equal(student.id, test.Value.Record?.student?.id);

        (APIStudentDataResponse? Record, string? Error)? level = null;
        game.Network.SyncProgression(student.id!, LevelJson(good: 3), (r, e) => level = (r, e));
        game.Until(() => level != null);
        Assert.True(string.IsNullOrEmpty(level!.Value.Error));
        Assert.Contains(true, level.Value.Record!.student!.progression!.worlds[0].levels[0].stars);
        // A results post that was answered must not stay in the Outbox, or it would be sent again
        // at the next start.
        Assert.Equal(0, game.Network.Outbox.Count);
    }

    /// <summary>
    /// A refusal is an answer too: the callback comes with an error and no record, and the post is
    /// not kept, unlike one that got no answer at all.
    /// </summary>
    [Fact]
    public void A_refused_results_post_hands_the_caller_no_record_and_the_error()
    {
        using var game = Game();
        game.Flow(f => game.Account.LoginDeviceUID(f));
        (APIStudentDataResponse? Record, string? Error)? got = null;
        game.Network.SyncProgression("999999", LevelJson(good: 1), (r, e) => got = (r, e));
        game.Until(() => got != null);
        Assert.Null(got!.Value.Record);
        Assert.False(string.IsNullOrEmpty(got.Value.Error));
        // Refused for good (no such profile here): not kept for another try.
        Assert.Equal(0, game.Network.Outbox.Count);
    }

    [Fact]
    public void A_profile_beyond_the_maximum_is_refused_and_the_sign_in_is_kept()
    {
        using var game = Game();
        game.Flow(f => game.Account.LoginDeviceUID(f));
        // Fills the account to exactly its limit of 2, so the next profile is the first one too
        // many.
        for (var i = 0; i < RealServer.MAX_CHILDREN; i++) NewStudent(game, "Enfant" + i);
        var account = game.Account.Account;

        Assert.Equal(ApiCodes.MAX_CHILDREN_ERROR, game.Flow(f => game.Account.CreateNewStudent("Un de trop", new StudentPersonnalInfo(), null, f)));
        Assert.True(game.Account.IsLoggedIn);
        // The same object with the same two children: a refusal neither reloads the account nor
        // leaves a half-made profile in it.
        Assert.Same(account, game.Account.Account);
        Assert.Equal(RealServer.MAX_CHILDREN, account!.students.Count);
    }

    [Fact]
    public void A_shared_profile_is_imported_by_its_token_and_the_account_refreshed()
    {
        string token;
        // The first game is closed before the second opens; only the token string passes between
        // them, so the import rests on what the server knows.
        using (var owner = Game())
        {
            owner.Flow(f => owner.Account.LoginDeviceUID(f));
            token = NewStudent(owner, "Partagé").token!;
        }
        using var other = Game();
        other.Flow(f => other.Account.LoginDeviceUID(f));

        (APIErrorReponse? Record, string? Error)? unknown = null;
        // With an unknown token the caller gets both the server's record, for its code, and an
        // error text, and the account stays usable for the real import after it.
        other.Account.ImportSharedStudent("not-a-token", (r, e) => unknown = (r, e));
        other.Until(() => unknown != null);
        Assert.Equal(ApiCodes.UNKNOWN_TAG_ERROR, unknown!.Value.Record?.code);
        Assert.False(string.IsNullOrEmpty(unknown.Value.Error));

        (APIErrorReponse? Record, string? Error)? imported = null;
        other.Account.ImportSharedStudent(token, (r, e) => imported = (r, e));
        other.Until(() => imported != null);
        Assert.True(string.IsNullOrEmpty(imported!.Value.Error));
        // No sign-in or reload is made here after the import, so the imported child shows that the
        // import refreshed the account by itself.
        Assert.Contains(other.Account.Account!.students, s => s.name == "Partagé");
    }

    [Fact]
    public void E_mail_subscriptions_change_the_account_s_addresses()
    {
        using var game = Game();
        game.Flow(f => game.Account.LoginDeviceUID(f));
        Assert.Equal("", game.Flow(f => game.Account.AddEmailSubscription("parent@exemple.fr", f)));
        Assert.True(game.Account.HaveCurrentAccountEmailSubscription());
        Assert.Contains("parent@exemple.fr", game.Account.Account!.emails);
        Assert.Equal("", game.Flow(f => game.Account.RemoveEmailSubscription("parent@exemple.fr", f)));
        // The account is read afresh after each call instead of being held in a local, since a
        // call may put a new account object in place.
        Assert.DoesNotContain("parent@exemple.fr", game.Account.Account!.emails);
    }

    /// <summary>
    /// The test compares against these texts to choose the relay's behaviour and the expected
    /// counts, so a changed wording has to be changed there as well.
    /// </summary>
    public static TheoryData<string> Losses() => new() { "never reached the server", "answer lost on the way back" };

    /// <summary>
    /// A post without an answer must outlive the game that made it and be stored exactly once,
    /// whether or not the server had already received it. The first game posts through the relay
    /// and closes; the second opens on the same folder and talks to the server directly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Losses))]
    public void A_results_post_that_got_no_answer_survives_a_restart_and_is_stored_once(string loss)
    {
        // Between the game and the server: either nothing gets through, or the post does and its answer is lost.
        using var relay = new ScriptedServer(_ => Reply.Never);
        using var forward = new HttpClient();
        // The relay may still be handing the post on when the game's short time-out has already given up on it.
        using var handedOn = new ManualResetEventSlim(loss != "answer lost on the way back");
        if (loss == "answer lost on the way back")
            relay.Script = r =>
            {
                // Hands the post on with its method, path, body and Authorization header, so the
                // server accepts it as the game's own. The game is then left without an answer.
                using var message = new HttpRequestMessage(new HttpMethod(r.Method), server.Address + r.Target)
                {
                    Content = new StringContent(r.Body, new MediaTypeHeaderValue("application/x-www-form-urlencoded")),
                };
                message.Headers.TryAddWithoutValidation("Authorization", r.Headers["Authorization"]);
                using var answer = forward.Send(message);
                // If the server refuses the forwarded post, this throws before the event is set,
                // and the wait below fails instead of the test going on with wrong counts.
                Assert.True(answer.IsSuccessStatusCode);
                handedOn.Set();
                return Reply.Never;
            };
        var folder = Directory.CreateTempSubdirectory("pimbarello-outbox-").FullName;
        // Other tests of the class store evaluations on the same server, so only the difference
        // from this count means anything.
        var stored = server.StoredResults("test");
        string studentId;
        using (var first = Game(folder, devServer: relay.Address))
        {
            first.Flow(f => first.Account.LoginDeviceUID(f));
            studentId = NewStudent(first, "Hors ligne").id!;
            // Switched only now: sign-in and profile creation need real answers, which the relay
            // never gives.
            first.Network.ChangeEnvironment(ServerEnvironment.DEV);
            first.Network.webRequestTimeOut = 0.5f;
            var called = false;
            first.Network.SyncTest(studentId, TestJson(), (_, _) => called = true);
            // The time-out puts the post in failedRequests, the queue of the running game. The
            // Outbox checked below is what the restarted game finds again.
            first.Until(() => first.Network.failedRequests.Count == 1);
            first.Settle();
            Assert.False(called);
            Assert.Equal(1, first.Network.Outbox.Count);
        }
        Assert.True(handedOn.Wait(TimeSpan.FromSeconds(60)), "the relay never handed the post on");
        // Confirms that the two cases really differ at this point: the lost answer has already
        // added a result, the post that never arrived has not.
        Assert.Equal(loss == "answer lost on the way back" ? stored + 1 : stored, server.StoredResults("test"));

        using (var second = Game(folder))
        {
            second.Flow(f => second.Account.LoginDeviceUID(f));
            // Nothing here asks for a resend: after the sign-in the game delivers what the Outbox
            // holds by itself. Waiting for the request to end as well keeps the read below from
            // running beside it.
            second.Until(() => second.Network.Outbox.Count == 0 && !second.Network.NetworkRequestInProgress, what: "the stored post to be delivered");
            APIStudentDataResponse? read = null;
            second.Network.GetStudent(studentId, r => read = r);
            second.Until(() => read != null);
            Assert.True(read!.student!.progression!.evaluations!.completed[0]);
        }
        // Both cases end one higher. From 5 stored, a post that never arrived goes 5, 5, 6; one
        // whose answer was lost goes 5, 6, 6, as the server recognises the second delivery and
        // does not store it twice.
        Assert.Equal(stored + 1, server.StoredResults("test"));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The key survives viewing the page and is used up by saving the form: the first GET and the
    /// POST both succeed with it, and a GET afterwards is forbidden.
    /// </summary>
    [Fact]
    public async Task The_registration_address_carries_a_key_that_opens_the_page_once()
    {
        using var game = Game();
        // Before any sign-in there is no account to register, and nothing is asked of the server.
        (string Url, string Error)? early = null;
        game.Account.RequestRegistrationAddress((url, error) => early = (url, error));
        // Checked with no waiting in between, so the callback must run before
        // RequestRegistrationAddress returns when nobody is signed in.
        Assert.Equal(("", AccountManager.NOT_SIGNED_IN_ERROR), early);

        Assert.Equal("", game.Flow(f => game.Account.LoginDeviceUID(f)));
        string tag = game.Account.Account!.tag!;
        (string Url, string Error)? got = null;
        game.Account.RequestRegistrationAddress((url, error) => got = (url, error));
        game.Until(() => got != null);
        Assert.Equal("", got!.Value.Error);
        string prefix = server.Address + "/register/" + tag + "?key=";
        Assert.StartsWith(prefix, got.Value.Url);
        // The key is escaped in the address. It is needed in its plain form here, for the log
        // check and for the form, which does its own encoding.
        string key = Uri.UnescapeDataString(got.Value.Url[prefix.Length..]);
        Assert.True(key.Length >= 20);
        Assert.DoesNotContain(game.Logs.Messages, m => m.Contains(key));

        using var browser = new HttpClient();
        var page = await browser.GetAsync(got.Value.Url);
        Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("<form", await page.Content.ReadAsStringAsync());
        // The e-mail address holds a new Guid so that it cannot clash with one already registered
        // on the shared server.
        var saved = await browser.PostAsync(server.Address + "/register/" + tag, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["key"] = key, ["email"] = $"parent.{Guid.NewGuid():N}@exemple.fr", ["password"] = "cerf-volant-42", ["confirm"] = "cerf-volant-42",
        }));
        Assert.Equal(System.Net.HttpStatusCode.OK, saved.StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, (await browser.GetAsync(got.Value.Url)).StatusCode);

        // The game learns of it at its next device sign-in.
        Assert.Equal("", game.Flow(f => game.Account.LoginDeviceUID(f)));
        // The form was saved outside the game, so the account the game holds is out of date until
        // the sign-in just above fetches it again.
        Assert.True(game.Account.IsCurrentAccountRecoverable());

        // Opening the page asks for a fresh key each time and hands the address to the web view.
        var opened = new List<string>();
        // Takes the place of the real page opener: the address lands in the list and no web view
        // opens.
        game.Account.openWebPage = opened.Add;
        game.Account.RegisterAccount();
        game.Until(() => opened.Count == 1);
        Assert.StartsWith(prefix, opened[0]);
        Assert.NotEqual(got.Value.Url, opened[0]);
    }
    /// <summary>The record as the server's plain JSON writer makes it, read from its store.</summary>
    private async Task<byte[]> PlainRecord(string studentId)
    {
        // Goes to the server's services directly, bypassing HTTP, so the result does not depend on
        // the compressed answer it is compared with.
        var services = server.Handle.Services;
        var db = (Server.Data.Db)services.GetService(typeof(Server.Data.Db))!;
        long account;
        await using (var c = await db.OpenAsync())
        await using (var command = c.CreateCommand())
        {
            // The store looks a child up by account and public id together, so the account's
            // number has to be found first.
            command.CommandText = "SELECT account_id FROM students WHERE public_id = @p";
            var p = command.CreateParameter();
            p.ParameterName = "@p";
            p.Value = studentId;
            command.Parameters.Add(p);
            account = Convert.ToInt64(await command.ExecuteScalarAsync());
        }
        var store = (Server.Data.StudentStore)services.GetService(typeof(Server.Data.StudentStore))!;
        var student = await store.GetAsync(account, studentId);
        // Code and message are filled as in a successful answer, and the server's JSON options are
        // used, since the caller compares the whole envelope byte for byte.
        return JsonSerializer.SerializeToUtf8Bytes(new APIStudentDataResponse { code = ApiCodes.OK, message = "", student = student }, Server.Features.Http.Json);
    }

    [Fact]
    public async Task The_game_reads_the_compressed_record_whole_after_posts_that_win_stars_and_open_levels()
    {
        // The server sends the record to the game as gzip put together from pieces; what the game's own
        // transport and reader make of it must be the whole record, to every level's content.
        using var game = Game();
        Assert.Equal("", game.Flow(f => game.Account.LoginDeviceUID(f)));
        var student = NewStudent(game, "Zoé");
        // The server's memo of compressed records; its count is the only sign here of which form
        // of answer the game was given.
        var memo = (Server.Features.RecordMemo)server.Handle.Services.GetService(typeof(Server.Features.RecordMemo))!;

        APIStudentDataResponse? Read()
        {
            APIStudentDataResponse? read = null;
            game.Network.GetStudent(student.id!, r => read = r);
            game.Until(() => read != null);
            return read;
        }

        (APIStudentDataResponse? Record, string? Error) Post(Action<Action<APIStudentDataResponse?, string?>> send)
        {
            (APIStudentDataResponse? Record, string? Error)? posted = null;
            // The caller passes in the actual send, so evaluation and level posts share one wait
            // and one error check. The error text doubles as the assertion's message.
            send((r, e) => posted = (r, e));
            game.Until(() => posted != null);
            Assert.True(string.IsNullOrEmpty(posted!.Value.Error), posted.Value.Error);
            return posted.Value;
        }

        int kept = memo.Count;
        var first = Read()!;
        // Only a gzip answer is kept: the game's request took the pieced gzip answer.
        Assert.True(memo.Count > kept);
        // The game's record is written back with the server's options, so a field lost or altered
        // while unpacking or parsing shows up as a difference in bytes.
        Assert.Equal(await PlainRecord(student.id!), JsonSerializer.SerializeToUtf8Bytes(first, Server.Features.Http.Json));
        Assert.Equal(LevelState.LockedByEval1, first.student!.progression!.worlds[0].levels[0].state);

        var test = Post(send => game.Network.SyncTest(student.id!, TestJson(), send));
        Assert.Equal(LevelState.Unlocked, test.Record!.student!.progression!.worlds[0].levels[0].state);
        var level = Post(send => game.Network.SyncProgression(student.id!, LevelJson(good: 3), send));
        var changes = level.Record!.student!.progression!.changes!;
        // Three right answers in exercise 1 win the first star only, and that star opens level 1
        // of world 0.
        Assert.Equal([true, false, false, false], changes.newStars);
        Assert.Equal((0, 1), (changes.unlockedLevelIdxWorld, changes.unlockedLevelIdxLevel));

        // The post's answer is the stored record with its change record; a read after it, the same without.
        var after = Read()!;
        Assert.Equal(await PlainRecord(student.id!), JsonSerializer.SerializeToUtf8Bytes(after, Server.Features.Http.Json));
        // The change record belongs to the post's answer and is not stored, so it is removed
        // before the two are compared as text.
        level.Record.student.progression.changes = null;
        Assert.Equal(JsonSerializer.Serialize(after, Server.Features.Http.Json), JsonSerializer.Serialize(level.Record, Server.Features.Http.Json));
        Assert.Equal(LevelState.Unlocked, after.student!.progression!.worlds[0].levels[1].state);
        // A spot check deep in the map, world 5, level 6: its phoneme text is there, so the record
        // was not cut short after the first worlds.
        Assert.False(string.IsNullOrEmpty(after.student.progression.worlds[5].levels[6].phoneme?.phoneme));
    }
}
