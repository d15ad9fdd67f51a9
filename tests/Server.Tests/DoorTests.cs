/*
 * Sends the server damaged, oversized or oddly encoded input and checks that it is refused with a
 * 4xx answer, that a refused record leaves no result row, and that the log gives away neither tag
 * nor folder. Two row sources build the bad input: one spoils valid JSON records by text
 * replacement, the other lists raw form bodies with their content types. The tests then post each
 * row to a running server after a device login. The last class measures heap growth after many
 * large refused forms, and runs in a collection of its own because other tests would disturb the
 * figure.
 */
using System.Net;
using System.Text;
using Pimbarello.Protocol;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Tests;

/// <summary>What the server does with input before it trusts it: records, forms, logs.</summary>
public sealed class DoorTests(Servers servers) : IClassFixture<Servers>
{
    /// <summary>
    /// Starts from two valid records and spoils one thing in each row, so that a refusal points to
    /// that one thing. The replacements depend on the exact text the serialiser writes; if its
    /// spacing or field names change, a replacement finds nothing and leaves the record valid.
    /// </summary>
    public static IEnumerable<object[]> BadRecords()
    {
        var level = Play.Level(0, 0, 3).ToJson();
        var test = System.Text.Json.JsonSerializer.Serialize(Play.Test(EvaluationId.Eval1));
        // Putting null and a field "x" before the opening bracket sets the wanted field to null
        // and hands the original array to "x". The JSON stays well formed, so the refusal must
        // come from checking the record and not from parsing it.
        var cases = new (string Field, string Value)[]
        {
            ("levelinfo", level.Replace("\"Exo1Answers\":[", "\"Exo1Answers\":null,\"x\":[")),
            ("levelinfo", level.Replace("\"Exo4Answers\":[]", "\"Exo4Answers\":null")),
            ("levelinfo", level.Replace("\"Exo1Answers\":[", "\"Exo1Answers\":[null,")),
            ("levelinfo", level.Replace("\"sessionId\":\"", "\"sessionId\":\"\\u0000")),
            ("levelinfo", level.Replace("\"Exo1Answers\":[", "\"Exo1Answers\":[" + string.Concat(Enumerable.Repeat("{},", 70)))),
            ("levelinfo", level.Replace("\"answered\":\"ami\"", "\"answered\":\"" + new string('a', 5000) + "\"")),
            ("test", test.Replace("\"score\":[", "\"score\":null,\"x\":[")),
            ("test", test.Replace("\"answers\":[", "\"answers\":null,\"x\":[")),
            ("test", test.Replace("\"epreuves\":[0,", "\"epreuves\":[99,")),
            ("test", test.Replace("\"epreuves\":[0,1,2,3]", "\"epreuves\":null")),
            ("test", """{"id":0,"appVersion":"1","token":"t","timeStart":1,"timeEnd":2,"epreuves":[0,1,2],"score":[0,0,0],"answers":[null,null,null]}"""),
            ("test", test.Replace("\"answers\":[[", "\"answers\":[[null,")),
        };
        // Each backend gets the twelve cases, with the index carried along so that a failure
        // message can say which one it was.
        foreach (var backend in Backends.All())
            for (int i = 0; i < cases.Length; i++)
                yield return [backend[0], i, cases[i].Field, cases[i].Value];
    }

    [Theory, MemberData(nameof(BadRecords))]
    public async Task A_record_that_is_not_fully_valid_gets_400_and_nothing_is_stored(string backend, int index, string field, string value)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        var kid = await game.NewStudent();
        Assert.NotEqual(value, Play.Level(0, 0, 3).ToJson());

        // The field name decides how the server reads the value: as a level record or as a test
        // record.
        var reply = await game.Post<APIErrorReponse>("/api/secure/student_data?student_id=" + kid.id, (field, value));

        // Assert.True with a message is used so that a failure shows the case, the status and the
        // body, which a plain comparison of statuses would not.
        Assert.True(reply.Status == HttpStatusCode.BadRequest, $"case {index}: {(int)reply.Status} {reply.Body}");
        Assert.Equal("MALFORMED_RECORD_ERROR", reply.Record!.code);
        await using var c = await server.Db.OpenAsync();
        // The child's id known to the game is the public one, while results point to the internal
        // id, so the count goes through the students table. Zero means that not even part of the
        // record was kept.
        Assert.Equal(0, await c.LongAsync(null, "SELECT COUNT(*) FROM results r JOIN students s ON s.id = r.student_id WHERE s.public_id = @p", ("@p", kid.id)));
    }

    /// <summary>The longest record a real level can produce passes; one answer more is refused.</summary>
    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_record_cap_holds_the_largest_real_level_and_nothing_more(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        var kid = await game.NewStudent();
        Assert.Equal(HttpStatusCode.OK, (await game.PostTest(kid.id!, Play.Test(EvaluationId.Eval1))).Status);
        var full = Play.Level(0, 0, 4, 4, 4, 4);
        // Refills the answers of exercises 1 to 4 up to the allowed number, with long values in
        // the fields. This works only because AnswersOf hands out the record's own list, so
        // clearing and adding change what ToJson writes.
        for (int e = 1; e <= 4; e++)
        {
            var answers = full.AnswersOf(e);
            answers.Clear();
            for (int i = 0; i < Rules.ProgressionRules.MAX_ANSWERS_PER_EXERCISE; i++)
                answers.Add(new ExerciceAnswer
                {
                    taskId = 5303, timeStart = 1_800_000_000, timeEnd = 1_800_000_100, answered = "[0,1,2,3,4,5,6,7,8]", expected = "[0,1,2,3,4,5,6,7,8]",
                    fullWord = "anticonstitutionnellement", repeat = 3, reset = 2, listenAgain = 5, selectedLetter = "é", syllabeCount = 9,
                    sylpos = [[0, 1], [2, 3, 4], [5, 6], [7, 8], [9, 10, 11], [12, 13], [14, 15, 16], [17, 18], [19, 20, 21, 22, 23, 24]],
                    syllabes = [[0, 1], [2, 3, 4], [5, 6], [7, 8], [9, 10, 11], [12, 13], [14, 15, 16], [17, 18], [19, 20, 21, 22, 23, 24]],
                    helpLevel = 2, fixedChars = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12],
                });
        }
        string json = full.ToJson();
        // The lower bound of 64 KiB makes sure the record really is large, so the test cannot pass
        // on a small one. The upper bound shows that the length cap leaves room for it.
        Assert.InRange(json.Length, 64 * 1024, Features.ResultEndpoints.MAX_LEVEL_RECORD_LENGTH);
        Assert.Equal(HttpStatusCode.OK, (await game.PostLevel(kid.id!, full)).Status);

        // A new session id makes this a different session from the one just stored, so the refusal
        // must come from the extra answer, which takes exercise 2 one past its maximum.
        full.sessionId = Guid.NewGuid().ToString();
        full.Exo2Answers.Add(full.Exo2Answers[0]);
        var over = await game.PostLevel(kid.id!, full);
        Assert.Equal((HttpStatusCode.BadRequest, "MALFORMED_RECORD_ERROR"), (over.Status, over.Record!.code));

        // A record padded past the cap is refused as too long, before it is even parsed.
        full.Exo2Answers.RemoveAt(0);
        // The answers are back at their maximum and the padding alone is as long as the cap, so
        // the rest of the JSON pushes the record over it. The code differs from the one for an
        // extra answer, which shows which of the two checks refused it.
        full.appVersion = new string(' ', Features.ResultEndpoints.MAX_LEVEL_RECORD_LENGTH);
        var padded = await game.PostLevel(kid.id!, full);
        Assert.Equal((HttpStatusCode.BadRequest, "MALFORMED_REQUEST_ERROR"), (padded.Status, padded.Record!.code));
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_refused_request_is_one_short_information_line_without_stack_tag_or_path(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        string tag = (await game.DeviceLogin()).account!.tag!;
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The log is shared by everything that uses this server, so its length is noted after the
        // login and only later lines are examined.
        int before = server.Logs.Lines.Count;
        for (int i = 0; i < 20; i++)
            await http.PostAsync("/api/device_login", new StringContent("", Encoding.UTF8, "application/x-www-form-urlencoded"));
        // This address is asked for without a key, so it is refused although the tag is real. The
        // expected log line shows the route pattern in place of the tag.
        await http.GetAsync("/register/" + tag);
        await http.PostAsync("/register/" + tag, new StringContent("{}", Encoding.UTF8, "application/json"));
        // The plain client has no token, so this stops at 401, before the odd student id matters.
        await http.GetAsync("/api/secure/student_data?student_id=abc");

        var lines = server.Logs.Lines.Skip(before).ToList();
        var refusals = lines.Where(l => l.Contains("Refused")).ToList();
        // The twenty empty logins and the three requests after them make 23, one line for each
        // refusal.
        Assert.Equal(23, refusals.Count);
        Assert.All(lines, l =>
        {
            // Only a trailing line break is allowed; one inside would mean an entry spread over
            // several lines, as a stack trace is. The next check looks for the " at " that begins
            // a stack frame.
            Assert.DoesNotContain("\n", l.TrimEnd());
            Assert.DoesNotContain(" at ", l);
            Assert.DoesNotContain(tag, l);
            Assert.DoesNotContain(server.DataFolder, l);
            Assert.DoesNotContain("/work/", l);
            Assert.True(l.Length < 200, l);
        });
        // A captured line starts with its level, so this keeps refusals from being logged as
        // warnings or errors.
        Assert.All(refusals, l => Assert.StartsWith("Information ", l));
        Assert.Contains(refusals, l => l.Contains("POST /api/device_login: 400 MALFORMED_REQUEST_ERROR"));
        Assert.Contains(refusals, l => l.Contains("GET /register/{tag}: 403 REGISTER_KEY_ERROR"));
        Assert.Contains(refusals, l => l.Contains("GET /api/secure/student_data: 401 UNAUTHORIZED_ERROR"));
    }

    public static IEnumerable<object[]> BrokenForms()
    {
        // The body breaks off inside the header of the second part and has no closing boundary, so
        // a reader reaches the end of the stream too early.
        string multipartTruncated = "--b\r\nContent-Disposition: form-data; name=\"email\"\r\n\r\nx@y.fr\r\n--b\r\nContent-Disposition: form-da";
        // Makes 65 well-formed fields, f0 to f64, so the number of fields is the only unusual
        // thing about this body.
        string many = string.Join("&", Enumerable.Range(0, 65).Select(i => $"f{i}=v"));
        // TAG stands for a tag that is known only after the test's device login, which replaces it
        // in the path. A null content type means that the header is not sent at all.
        var cases = new (string Path, string? ContentType, string Body)[]
        {
            ("/register/TAG", "application/json", """{"email":"a@b.fr"}"""),
            ("/register/TAG", null, "email=a@b.fr&password=x"),
            ("/register/TAG", "application/x-www-form-urlencoded", many),
            ("/register/TAG", "multipart/form-data", "email=a"),
            ("/register/TAG", "multipart/form-data; boundary=b", multipartTruncated),
            ("/register/TAG", "application/x-www-form-urlencoded", "email=a%40b.fr&password=%00&confirm=%00&key=%00"),
            ("/account", "application/json", """{"email":"a@b.fr"}"""),
            ("/account", null, "email=a@b.fr&password=x"),
            ("/account", "application/x-www-form-urlencoded", many),
            ("/account", "multipart/form-data", "email=a"),
            ("/account", "multipart/form-data; boundary=b", multipartTruncated),
            ("/account", "application/x-www-form-urlencoded", "email=a%40b.fr&password=%00"),
            ("/reset", "application/json", "{}"),
            ("/reset", "multipart/form-data; boundary=b", multipartTruncated),
            ("/reset", "application/x-www-form-urlencoded", "t=%00&password=%00"),
            ("/api/device_login", "application/x-www-form-urlencoded; charset=utf-7", "uid=abc&infos=%7B%7D"),
            ("/api/device_login", "application/x-www-form-urlencoded", "uid=%00&infos=%7B%7D"),
            ("/api/device_login", "multipart/form-data; boundary=b", multipartTruncated),
            ("/api/mail_login", "application/x-www-form-urlencoded", many),
        };
        // The null content type travels as an empty string, which the test turns back into a
        // missing header.
        foreach (var backend in Backends.All())
            foreach (var (path, type, body) in cases)
                yield return [backend[0], path, type ?? "", body];
    }

    [Theory, MemberData(nameof(BrokenForms))]
    public async Task A_form_that_cannot_be_read_gets_400_never_500(string backend, string path, string contentType, string body)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        string tag = (await game.DeviceLogin()).account!.tag!;
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // ByteArrayContent sets no content type by itself, whereas StringContent would add one and
        // spoil the rows that must go without. TryAddWithoutValidation then passes the listed
        // types on without parsing them.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (contentType.Length > 0)
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var response = await http.PostAsync(path.Replace("TAG", tag), content);
        Assert.True((int)response.StatusCode is >= 400 and < 500, $"{(int)response.StatusCode} for {path} {contentType}");
        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Odd_queries_and_paths_get_4xx(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        await File.WriteAllBytesAsync(Path.Combine(server.BundlesFolder, "letters.bundle"), [1, 2, 3]);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var slash = await http.GetAsync("/bundles/letters.bundle/");
        Assert.Equal(HttpStatusCode.NotFound, slash.StatusCode);
        // The same name without the slash is found, so the 404 above comes from the trailing slash
        // and not from a missing file.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/bundles/letters.bundle")).StatusCode);
        // The ids are a lone NUL, a NUL inside text, bytes that are not valid UTF-8, and 65
        // letters, which is too long.
        foreach (string id in new[] { "%00", "abc%00def", "%FF%FE", new string('a', 65) })
        {
            var read = await game.Get<APIErrorReponse>("/api/secure/student_data?student_id=" + id);
            Assert.Equal((HttpStatusCode.BadRequest, "MALFORMED_REQUEST_ERROR"), (read.Status, read.Record!.code));
            // The level record itself is valid, so the student id is the only reason for the
            // refusal.
            var post = await game.Post<APIErrorReponse>("/api/secure/student_data?student_id=" + id, ("levelinfo", Play.Level(0, 0, 2).ToJson()));
            Assert.Equal(HttpStatusCode.BadRequest, post.Status);
        }
    }
}

/// <summary>Runs alone, so the heap it measures is its own.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class MemoryCollection
{
    /// <summary>
    /// Attribute arguments must be constants; both the definition above and the test class below
    /// use this one, so they cannot drift apart.
    /// </summary>
    public const string NAME = "memory";
}

[Collection(MemoryCollection.NAME)]
public sealed class MemoryTests(Servers servers) : IClassFixture<Servers>
{
    [Fact]
    public async Task Large_unchecked_fields_hold_no_memory_after_their_refusal()
    {
        // One backend is enough, since the question is what the process keeps in memory. The
        // measurement means something only because the server runs in this same process.
        var server = await servers.Get(Backends.SQLITE);
        using var game = server.Client();
        string tag = (await game.DeviceLogin()).account!.tag!;
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        async Task Send(string path, int i)
        {
            // The number in front makes each address different, so anything that stored refused
            // addresses as keys would gain an entry per request.
            string email = i + new string('x', 900_000) + "@exemple.fr";
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["password"] = "mot-de-passe-" + i, ["confirm"] = "mot-de-passe-" + i });
            var response = await http.PostAsync(path, form);
            Assert.True((int)response.StatusCode is >= 400 and < 500, $"{(int)response.StatusCode} for {path}");
        }
        // Sends three forms per number, so 60 numbers make 180 requests. The two calls below use
        // separate ranges, 0 to 29 and 1000 to 1059, so the measured round brings only addresses
        // not seen before.
        async Task Round(int from, int count)
        {
            for (int i = from; i < from + count; i++)
            {
                await Send("/register/" + tag, i);
                await Send("/account", i);
                await Send("/api/mail_forget", i);
            }
        }
        // The first rounds fill the framework's buffer pools, which keep what they hold; only growth after them counts.
        await Round(0, 30);
        // Forcing a full collection first leaves out garbage that merely awaits collection, so the
        // two readings compare what is still held.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        await Round(1000, 60);
        // At two bytes per character an address takes about 1.8 MB, so 180 of them come to about
        // 324 MB. The 40 MB allowance is passed once some 23 of them are kept.
        long after = GC.GetTotalMemory(forceFullCollection: true);
        // 180 refused megabyte addresses; kept as keys anywhere they would hold over 300 MB.
        Assert.True(after - before < 40_000_000, $"the heap grew by {(after - before) / 1_000_000} MB");
    }
}
