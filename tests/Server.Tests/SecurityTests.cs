/*
 * Sends forged and expired tokens, another account's profile id, malformed and oversized bodies
 * and SQL-like text to a running server, then checks the status, the error code and what reached
 * the database. Each test takes a backend name, gets that backend's server from the shared Servers
 * fixture and signs in through a GameClient, which carries the token into later calls. Servers,
 * databases and clock are shared by the whole class. Tests therefore compare counts or look for
 * their own keys instead of expecting empty tables, and they put back a clock they have moved.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Pimbarello.Protocol;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Tests;

/// <summary>
/// xUnit makes one Servers fixture for the class and runs the tests of a class one after another.
/// Moving the shared clock or counting all rows of a table relies on that.
/// </summary>
public sealed class SecurityTests(Servers servers) : IClassFixture<Servers>
{
    /// <summary>
    /// Encodes as base64url, the form JWT parts use: no padding, and - and _ in place of + and /.
    /// </summary>
    private static string B64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Reverses B64 for the middle part of a token. Convert.FromBase64String insists on padding, so
    /// the length is rounded up to a multiple of 4: 22 characters give (22 + 3) / 4 * 4 = 24, which
    /// adds two equals signs.
    /// </summary>
    private static string Payload(string token) => Encoding.UTF8.GetString(Convert.FromBase64String(
        token.Split('.')[1].Replace('-', '+').Replace('_', '/').PadRight((token.Split('.')[1].Length + 3) / 4 * 4, '=')));

    /// <summary>
    /// Crosses each backend with five kinds of bad token. The kind is only a label; the test itself
    /// builds the token or moves the clock.
    /// </summary>
    public static IEnumerable<object[]> BadTokens()
    {
        foreach (var backend in Backends.All())
            foreach (var kind in new[] { "none", "tampered", "foreign-key", "garbage", "expired" })
                yield return [backend[0], kind];
    }

    [Theory, MemberData(nameof(BadTokens))]
    public async Task Secure_calls_refuse_tokens_that_are_not_ours_and_valid(string backend, string kind)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        // The profile is made while the token is still good, so the later 401 can't be explained
        // by a missing profile.
        var kid = await game.NewStudent();
        string good = game.Token!;
        string[] parts = good.Split('.');
        string payload = Payload(good);

        // Each forgery breaks one thing. The unsigned token keeps its final dot with nothing after
        // it. The tampered one puts a 9 before the account id and keeps the old signature; this
        // relies on the payload holding "acc":" exactly so, as otherwise Replace would change
        // nothing and the token would stay good. The foreign-key one is correctly signed, but with
        // a key the test chose. The expired case keeps the good token.
        game.Token = kind switch
        {
            // The same claims, unsigned: must never be taken.
            "none" => B64("""{"alg":"none","typ":"JWT"}""") + "." + parts[1] + ".",
            // Someone else's account id under the original signature.
            "tampered" => parts[0] + "." + B64(payload.Replace("\"acc\":\"", "\"acc\":\"9")) + "." + parts[2],
            "foreign-key" => SignWith(payload, new byte[64]),
            "garbage" => "not-a-token",
            _ => good,
        };
        // Moves 31 seconds past the 3600 seconds a token lives.
        if (kind == "expired")
            servers.Clock.Advance(TimeSpan.FromSeconds(3600 + 31));
        try
        {
            var reply = await game.Student(kid.id!);
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
            Assert.Equal("UNAUTHORIZED_ERROR", reply.Record!.code);
        }
        finally
        {
            // Runs even when an assertion fails, because later tests of the class use the same
            // clock.
            if (kind == "expired")
                servers.Clock.Advance(-TimeSpan.FromSeconds(3600 + 31));
        }
    }

    /// <summary>
    /// Builds a complete HS256 token. The signature covers the encoded header and payload joined by
    /// a dot, as JWT requires, so a refusal comes down to the key and not to the form.
    /// </summary>
    private static string SignWith(string payload, byte[] key)
    {
        string head = B64("""{"alg":"HS256","typ":"JWT"}""") + "." + B64(payload);
        byte[] sig = System.Security.Cryptography.HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(head));
        return head + "." + Convert.ToBase64String(sig).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_token_lives_one_hour(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        var login = await game.DeviceLogin();
        var kid = await game.NewStudent();
        var claims = JsonDocument.Parse(Payload(login.token!)).RootElement;
        // Compares two claims inside the token, so the result does not depend on the test
        // machine's time.
        Assert.Equal(3600, claims.GetProperty("exp").GetInt64() - claims.GetProperty("iat").GetInt64());
        Assert.Equal("HS256", JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(login.token!.Split('.')[0].PadRight((login.token.Split('.')[0].Length + 3) / 4 * 4, '='))))
            .RootElement.GetProperty("alg").GetString());

        // Uses the very token whose claims were just read, so the times below run from its issue.
        game.Token = login.token;
        servers.Clock.Advance(TimeSpan.FromSeconds(3500));
        try
        {
            Assert.Equal(HttpStatusCode.OK, (await game.Student(kid.id!)).Status);
            // 3500 + 140 = 3640 seconds, which is 40 past the lifetime. The same token that was
            // accepted a moment ago must now be refused.
            servers.Clock.Advance(TimeSpan.FromSeconds(140));
            Assert.Equal(HttpStatusCode.Unauthorized, (await game.Student(kid.id!)).Status);
        }
        finally
        {
            servers.Clock.Advance(-TimeSpan.FromSeconds(3640));
        }
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Another_accounts_profile_can_be_neither_read_nor_changed(string backend)
    {
        var server = await servers.Get(backend);
        using var owner = server.Client();
        await owner.DeviceLogin();
        var kid = await owner.NewStudent("Zoé");
        // Gives the owner some stored progress, so that the comparison at the end has something to
        // protect.
        await owner.PostTest(kid.id!, Play.Test(EvaluationId.Eval1));
        string before = JsonSerializer.Serialize((await owner.Student(kid.id!)).Record!.student!.progression!.worlds);

        using var stranger = server.Client();
        await stranger.DeviceLogin();
        var read = await stranger.Student(kid.id!);
        var write = await stranger.PostLevel(kid.id!, Play.Level(0, 0, 4, 4, 4, 4));
        var test = await stranger.PostTest(kid.id!, Play.Test(EvaluationId.Eval2));
        // This id has an accepted form but belongs to no profile, so it shows what the server
        // answers for one that doesn't exist.
        var missing = await stranger.Student("0123456789abcdef01234567");

        // All four calls answer 404, and the read gives the same code as for an unknown id. A
        // stranger can't tell from them that the profile exists.
        Assert.All([read.Status, write.Status, test.Status, missing.Status], s => Assert.Equal(HttpStatusCode.NotFound, s));
        Assert.Equal(missing.Record!.code, read.Record!.code);
        Assert.DoesNotContain("Zoé", read.Body + write.Body);
        var after = (await owner.Student(kid.id!)).Record!.student!.progression!;
        Assert.Equal(before, JsonSerializer.Serialize(after.worlds));
        // The worlds compared above don't include the test summary, so the stranger's Eval2 needs
        // its own check.
        Assert.False(after.evaluations.completed[1]);
    }

    /// <summary>
    /// Rows of backend, form field, value and expected code. A known field with bad content gives
    /// MALFORMED_RECORD_ERROR, while a form without a known field gives MALFORMED_REQUEST_ERROR.
    /// </summary>
    public static IEnumerable<object[]> MalformedPosts()
    {
        foreach (var backend in Backends.All())
        {
            // The level rows cover broken JSON, a JSON null, an empty session id, world 9 where
            // worlds run from 0 to 5, text in place of a number, and a count of -3.
            yield return [backend[0], "levelinfo", "{not json", "MALFORMED_RECORD_ERROR"];
            yield return [backend[0], "levelinfo", "null", "MALFORMED_RECORD_ERROR"];
            yield return [backend[0], "levelinfo", """{"sessionId":"","worldIdx":0,"levelIdx":0}""", "MALFORMED_RECORD_ERROR"];
            yield return [backend[0], "levelinfo", """{"sessionId":"s1","worldIdx":9,"levelIdx":0}""", "MALFORMED_RECORD_ERROR"];
            yield return [backend[0], "levelinfo", """{"sessionId":"s2","worldIdx":0,"levelIdx":0,"exercice1Good":"many"}""", "MALFORMED_RECORD_ERROR"];
            yield return [backend[0], "levelinfo", """{"sessionId":"s3","worldIdx":0,"levelIdx":0,"exercice1Good":-3}""", "MALFORMED_RECORD_ERROR"];
            // The test rows cover an id that is no test, a score of 9 with no answers behind it,
            // and two scores beside a single answer list.
            yield return [backend[0], "test", """{"id":7,"score":[],"answers":[]}""", "MALFORMED_RECORD_ERROR"];
            yield return [backend[0], "test", """{"id":0,"score":[9],"answers":[[]]}""", "MALFORMED_RECORD_ERROR"];
            yield return [backend[0], "test", """{"id":0,"score":[1,1],"answers":[[]]}""", "MALFORMED_RECORD_ERROR"];
            yield return [backend[0], "other", "{}", "MALFORMED_REQUEST_ERROR"];
        }
    }

    [Theory, MemberData(nameof(MalformedPosts))]
    public async Task A_malformed_record_gets_400_with_a_code_and_stores_nothing(string backend, string field, string value, string code)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        var kid = await game.NewStudent();
        // Passing the first test opens level (0, 0), so the 400 must come from the record and not
        // from a locked level.
        await game.PostTest(kid.id!, Play.Test(EvaluationId.Eval1));
        // Taken after the test was posted, so its row is already in the figure and only the bad
        // post could change it.
        long results = await CountResults(server);

        var reply = await game.Post<APIErrorReponse>("/api/secure/student_data?student_id=" + kid.id, (field, value));

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(code, reply.Record!.code);
        Assert.Equal(results, await CountResults(server));
    }

    /// <summary>
    /// Reads the table directly, because a reply alone could not show that nothing was stored. It
    /// counts the rows of every account, which is why callers compare two readings.
    /// </summary>
    private static async Task<long> CountResults(TestServerInstance server)
    {
        await using var c = await server.Db.OpenAsync();
        return await c.LongAsync(null, "SELECT COUNT(*) FROM results") ?? 0;
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Forms_that_are_not_forms_or_lack_fields_get_400(string backend)
    {
        var server = await servers.Get(backend);
        // A plain HttpClient is used here to send a JSON body to an endpoint that expects a form.
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var json = await http.PostAsync("/api/device_login", new StringContent("""{"uid":"x"}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);
        Assert.Contains("MALFORMED_REQUEST_ERROR", await json.Content.ReadAsStringAsync());

        using var game = server.Client();
        // A missing field makes the request malformed. An infos field that is present but holds an
        // array makes the record malformed, hence the different code for the second call.
        var noInfos = await game.Post<APIErrorReponse>("/api/device_login", ("uid", game.Uid));
        var badInfos = await game.Post<APIErrorReponse>("/api/device_login", ("uid", game.Uid), ("infos", "[1,2]"));
        var noUid = await game.Post<APIErrorReponse>("/api/device_login", ("infos", GameClient.Infos("x")));
        Assert.Equal(("MALFORMED_REQUEST_ERROR", HttpStatusCode.BadRequest), (noInfos.Record!.code, noInfos.Status));
        Assert.Equal(("MALFORMED_RECORD_ERROR", HttpStatusCode.BadRequest), (badInfos.Record!.code, badInfos.Status));
        Assert.Equal(("MALFORMED_REQUEST_ERROR", HttpStatusCode.BadRequest), (noUid.Record!.code, noUid.Status));

        await using var c = await server.Db.OpenAsync();
        // This device id was used only in refused logins, so a single row would mean that one of
        // them stored the device before checking its input.
        Assert.Equal(0, await c.LongAsync(null, "SELECT COUNT(*) FROM devices WHERE uid = @u", ("@u", game.Uid)));
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task An_oversized_body_is_refused(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        var kid = await game.NewStudent();
        var huge = Play.Level(0, 0, 1);
        // 20,000 answers of 40 characters make 800,000 characters of text before any field names
        // are added.
        huge.Exo1Answers.AddRange(Enumerable.Range(0, 20_000).Select(i => new ExerciceAnswer { answered = new string('a', 40), expected = "b" }));
        try
        {
            var reply = await game.PostLevel(kid.id!, huge);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status);
            Assert.Equal("REQUEST_TOO_LARGE_ERROR", reply.Record!.code);
        }
        catch (HttpRequestException)
        {
            // Kestrel may also cut the upload short once it has answered; either way nothing is read.
        }
        await using var c = await server.Db.OpenAsync();
        // Holds for both outcomes above, with or without a reply. The key must match the stored
        // form, "level:" followed by the session id; if that form changes, this count is 0
        // whatever was stored.
        Assert.Equal(0, await c.LongAsync(null, "SELECT COUNT(*) FROM results WHERE session_key = @k", ("@k", "level:" + huge.sessionId)));
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Text_that_looks_like_SQL_is_stored_as_text(string backend)
    {
        var server = await servers.Get(backend);
        // The device id is given explicitly, so the quote and the statement behind it go through
        // the login itself.
        using var game = server.Client("dev'; DROP TABLE devices; --");
        await game.DeviceLogin();
        const string name = "Robert'); DROP TABLE students;--";
        var kid = await game.NewStudent(name);
        // The name must come back character for character: neither run as SQL, nor cut, nor
        // escaped.
        Assert.Equal(name, (await game.Student(kid.id!)).Record!.student!.name);
        // An id with quotes and spaces is refused for its form with 400, unlike a well-formed
        // unknown id, which gets 404.
        Assert.Equal(HttpStatusCode.BadRequest, (await game.Student("' OR '1'='1")).Status);
        // The tables are still there and the odd device id is one device.
        Assert.Single((await game.DeviceLogin()).accounts);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_signing_key_is_made_in_the_data_folder_and_only_readable_by_its_owner(string backend)
    {
        var server = await servers.Get(backend);
        string key = Path.Combine(server.DataFolder, Auth.Tokens.KEY_FILE);
        Assert.True(File.Exists(key));
        // The file holds base64 text, so the length is measured after decoding: at least 32 bytes,
        // the output size of SHA-256.
        Assert.True(Convert.FromBase64String(File.ReadAllText(key)).Length >= 32);
        // The comparison is exact, so any right for group or others fails it. Windows is left out
        // because .NET does not support Unix file modes there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
    }
}
