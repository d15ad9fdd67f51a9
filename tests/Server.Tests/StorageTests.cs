/*
 * Starts real embedded servers on throwaway data folders and checks what they leave behind:
 * database rows, key files, mails in the outbox and log lines. Each storage test gets its folders
 * from TempFolder, talks to the server through a GameClient, and often opens the server's own Db
 * to read or spoil rows directly. Servers are disposed when the test method ends, and only then
 * does Dispose delete the folders. The curriculum tests need no server: they load the shipped
 * content file, spoil a copy in memory or on disk, and check which problem is reported.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using System.Net;
using Pimbarello.Protocol;
using Pimbarello.Server.Content;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Tests;

/// <summary>What survives a restart, what a broken store or content file does, and what the logs hold.</summary>
public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this list holds the folders of
    /// one test and tests do not delete each other's data.
    /// </summary>
    private readonly List<string> _folders = new();

    /// <summary>
    /// Only names a folder and remembers it for Dispose. Nothing is created here, so a server given
    /// this path starts on a folder that does not exist yet.
    /// </summary>
    private string TempFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "pimbarello-tests", Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// Runs after the test method has returned, hence after its "await using" servers have stopped
    /// and let go of their files. The catch sits inside the loop so that one folder still in use
    /// neither fails the test nor keeps the other folders from being deleted.
    /// </summary>
    public void Dispose()
    {
        foreach (string folder in _folders)
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Data_and_tokens_survive_a_restart_on_the_same_data_folder()
    {
        string data = TempFolder();
        string kid, token;
        // The block ends the first server before the second one opens the same data folder.
        // Without it both would run at once and nothing would have been restarted.
        await using (var first = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = data, BundlesFolder = TempFolder() }))
        {
            using var game = new GameClient(first.BaseAddress, "restart-device");
            await game.DeviceLogin();
            kid = (await game.NewStudent("Paul")).id!;
            await game.PostTest(kid, Play.Test(EvaluationId.Eval1));
            token = game.Token!;
        }
        Assert.True(File.Exists(Path.Combine(data, "pimbarello.db")));
        await using var second = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = data, BundlesFolder = TempFolder() });
        // There is no DeviceLogin on this client. It presents the token issued by the first
        // server, so the read succeeds only if what is needed to check that token was kept in the
        // data folder.
        using var again = new GameClient(second.BaseAddress, "restart-device") { Token = token };
        var student = (await again.Student(kid)).Record!.student!;
        Assert.Equal("Paul", student.name);
        Assert.True(student.progression!.evaluations.completed[0]);

        // Asks the database itself, past the HTTP layer, whether the schema stands at the latest
        // migration and whether the journal mode is write-ahead logging.
        await using var c = await second.Services.GetRequiredService<Db>().OpenAsync();
        Assert.Equal(Migrations.LatestVersion, await c.LongAsync(null, "SELECT MAX(version) FROM schema_migrations"));
        Assert.Equal("wal", await c.TextAsync(null, "PRAGMA journal_mode"));
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_not_touched()
    {
        string data = TempFolder();
        await using (var first = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = data, BundlesFolder = TempFolder() }))
        {
            await using var c = await first.Services.GetRequiredService<Db>().OpenAsync();
            // Version 999 stands above the latest migration this server knows, which is how the
            // next start can tell that a newer server has used the file.
            await c.ExecAsync(null, "INSERT INTO schema_migrations (version, applied_at) VALUES (999, 0)");
        }
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = data, BundlesFolder = TempFolder() }));
        Assert.Contains("newer", e.Message);
    }

    [Fact]
    public async Task A_configured_key_is_used_and_nothing_is_written_for_it()
    {
        string data = TempFolder();
        // Builds 48 distinct-looking bytes without randomness, so each run uses the same key. The
        // cast wraps past 255: i = 36 gives 252, i = 37 gives 259, stored as 3.
        string key = Convert.ToBase64String(new byte[48].Select((_, i) => (byte)(i * 7)).ToArray());
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = data, BundlesFolder = TempFolder(), Configure = s => s.JwtKey = key,
        });
        using var game = new GameClient(server.BaseAddress, "key-device");
        await game.DeviceLogin();
        // The key file must be absent even after a login has issued a token. The request that
        // follows shows the token signed under the configured key is also accepted.
        Assert.False(File.Exists(Path.Combine(data, Auth.Tokens.KEY_FILE)));
        Assert.Equal(HttpStatusCode.OK, (await game.AddStudent("Ana")).Status);
    }

    [Fact]
    public async Task A_damaged_stored_progression_gives_a_500_with_a_code_and_changes_nothing()
    {
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = TempFolder(), BundlesFolder = TempFolder() });
        using var game = new GameClient(server.BaseAddress, "damaged-device");
        await game.DeviceLogin();
        string kid = (await game.NewStudent()).id!;
        await using var c = await server.Services.GetRequiredService<Db>().OpenAsync();
        // Valid JSON, but with no worlds in Stars, so the damage lies in the shape of the data and
        // not in its syntax. It is written straight to the row because the server's own endpoints
        // are not meant to produce it.
        await c.ExecAsync(null, "UPDATE students SET progress = @p WHERE public_id = @k", ("@p", (object?)"""{"Stars":[]}"""), ("@k", kid));
        var reply = await game.PostLevel(kid, Play.Level(0, 0, 3));
        Assert.Equal((HttpStatusCode.InternalServerError, "INTERNAL_SERVER_ERROR"), (reply.Status, reply.Record!.code));
        // The stored text must be identical after the failed post, and the results table empty: a
        // failure may leave neither a repaired progression nor a result row without its stars.
        Assert.Equal("""{"Stars":[]}""", await c.TextAsync(null, "SELECT progress FROM students WHERE public_id = @k", ("@k", (object?)kid)));
        Assert.Equal(0, await c.LongAsync(null, "SELECT COUNT(*) FROM results"));
    }

    [Fact]
    public async Task Logs_hold_no_password_token_or_body()
    {
        // Captures at Trace level with a filter that lets each category through, so framework logs
        // are searched as well as the server's own. The requests below then send or receive each
        // secret once before the captured text is examined.
        var logs = new LogCapture();
        string data = TempFolder();
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = data, BundlesFolder = TempFolder(),
            Logging = l => { l.AddProvider(logs); l.SetMinimumLevel(LogLevel.Trace); l.AddFilter((_, _) => true); },
        });
        using var game = new GameClient(server.BaseAddress, "log-device");
        var login = await game.DeviceLogin();
        const string password = "mot-de-passe-tres-secret";
        string registerKey = await AccountTests.RegisterKey(game);
        await AccountRegistration(server.BaseAddress, login.account!.tag!, registerKey, "log@exemple.fr", password);
        var mail = await game.Post<APIAccountResponse>("/api/mail_login", ("uid", game.Uid), ("email", "log@exemple.fr"), ("password", password), ("infos", GameClient.Infos(game.Uid)));
        // The refused password contains the real one, so the single search for the password below
        // covers both the successful and the failed login.
        await game.Post<APIAccountResponse>("/api/mail_login", ("uid", game.Uid), ("email", "log@exemple.fr"), ("password", "wrong-" + password), ("infos", GameClient.Infos(game.Uid)));
        var kid = await game.NewStudent("Secretname");
        var level = Play.Level(0, 0, 2);
        await game.PostLevel(kid.id!, level);
        await game.Post<APIErrorReponse>("/api/mail_forget", ("email", "log@exemple.fr"));

        // Searching an empty log would find no secret and pass, so the capture must first be shown
        // to work.
        Assert.NotEmpty(logs.Lines);
        string all = string.Join("\n", logs.Lines);
        Assert.DoesNotContain(password, all);
        Assert.DoesNotContain(login.token!, all);
        Assert.DoesNotContain(mail.Record!.token!, all);
        Assert.DoesNotContain(level.sessionId!, all);
        Assert.DoesNotContain("Secretname", all);
        // Single() demands exactly one mail in the outbox, the one caused by the mail_forget post.
        // The reset token is the run of non-blank characters after "reset?t=".
        string resetToken = System.Text.RegularExpressions.Regex.Match(
            File.ReadAllText(Directory.GetFiles(Path.Combine(data, "outbox")).Single()), @"reset\?t=(\S+)").Groups[1].Value;
        // A pattern that no longer matches the mail yields an empty group. The length check stops
        // the test there, before a search for something that is not a token.
        Assert.True(resetToken.Length > 20);
        Assert.DoesNotContain(resetToken, all);
        Assert.DoesNotContain(registerKey, all);
    }

    private static async Task AccountRegistration(Uri server, string tag, string key, string email, string password)
    {
        using var http = new HttpClient { BaseAddress = server };
        var r = await http.PostAsync("/register/" + tag, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["email"] = email, ["password"] = password, ["confirm"] = password, ["key"] = key,
        }));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }
}

public sealed class CurriculumTests
{
    /// <summary>
    /// Reads and parses the file anew on each call, so a test may change the result without
    /// spoiling the curriculum for the others.
    /// </summary>
    private static CurriculumFile Shipped() =>
        System.Text.Json.JsonSerializer.Deserialize<CurriculumFile>(File.ReadAllBytes(Path.Combine(Paths.DefaultContentFolder(), Curriculum.FILE_NAME)))!;

    [Fact]
    public void The_sample_curriculum_fills_every_level_with_answerable_questions()
    {
        Assert.Empty(CurriculumCheck.Problems(Shipped()));
        var c = Curriculum.Load(Paths.DefaultContentFolder());
        Assert.Equal(37, c.AllLevels.Count());
        Assert.Equal(37, c.AllLevels.Select(l => l.id).Distinct().Count());
        Assert.Equal("(c|qu)", c.AllLevels.Single(l => l.phoneme!.Contains("qu")).phoneme);
        // A word checked by hand: "carotte" hides its r and splits as it is said, ca-rotte.
        var r = c.Level(1, 2);
        Assert.Equal("r", r.phoneme);
        var carotte = r.tasks_2!.Single(t => t.word == "carotte");
        // Positions count from zero: in c-a-r-o-t-t-e the r is at 2, "ca" covers 0 and 1, and
        // "rotte" covers 2 to 6.
        Assert.Equal([2], carotte.hidechar!);
        Assert.Equal([[0, 1], [2, 3, 4, 5, 6]], r.tasks_3!.Single(t => t.word == "carotte").sylpos);
        Assert.Equal("carotte", r.tasks_4!.Single(t => t.GetResult() == "carotte").GetResult());
    }

    /// <summary>
    /// Pairs a fragment of the expected message with the one change that should cause it. Each
    /// change must break a single rule, since the test accepts exactly one problem. For instance
    /// [0, 2] hides letters with a gap at 1, while [40] lies past the end. The casts are needed
    /// because a lambda with an untyped parameter cannot be stored as an object.
    /// </summary>
    public static IEnumerable<object[]> Breakages() =>
    [
        ["hidden letters", (Action<PhonemeData>)(p => p.tasks_2![0].hidechar = [0, 2])],
        ["outside the word", (Action<PhonemeData>)(p => p.tasks_2![0].hidechar = [40])],
        ["syllables", (Action<PhonemeData>)(p => p.tasks_3![0].sylpos = [[0], [2]])],
        ["does not contain", (Action<PhonemeData>)(p => p.tasks_1![0].trueword = "xyz")],
        ["one sound", (Action<PhonemeData>)(p => p.tasks_4![0].sounds = [])],
        ["timers", (Action<PhonemeData>)(p => p.timers = [60])],
        ["needs questions", (Action<PhonemeData>)(p => p.tasks_3 = [])],
        ["ids repeat", (Action<PhonemeData>)(p => p.tasks_2![0].id = p.tasks_1![0].id)],
    ];

    [Theory, MemberData(nameof(Breakages))]
    public void A_broken_level_is_refused_with_its_place_and_reason(string reason, Action<PhonemeData> breakIt)
    {
        var file = Shipped();
        // World and level are counted from zero here and in the message, hence "level 2/3:" for
        // worlds[2].levels[3].
        breakIt(file.worlds[2].levels[3]);
        var problems = CurriculumCheck.Problems(file).ToList();
        var problem = Assert.Single(problems);
        Assert.StartsWith("level 2/3:", problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_missing_level_or_a_corrupted_file_stops_the_start()
    {
        var file = Shipped();
        // Index 6 is the last of the seven levels, so the others keep their places and the wrong
        // count is the only problem reported.
        file.worlds[5].levels.RemoveAt(6);
        Assert.Contains("world 5 should have 7 levels", Assert.Single(CurriculumCheck.Problems(file)));

        string folder = Path.Combine(Path.GetTempPath(), "pimbarello-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The array and the object are left open, as in a file cut off while being written.
            // Load must turn the parse failure into an InvalidDataException with a readable
            // message.
            File.WriteAllText(Path.Combine(folder, Curriculum.FILE_NAME), "{\"worlds\": [");
            var e = Assert.Throws<InvalidDataException>(() => Curriculum.Load(folder));
            Assert.Contains("Data is probably corrupted", e.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
