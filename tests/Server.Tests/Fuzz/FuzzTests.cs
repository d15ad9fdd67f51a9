/*
 * Checks, against a test server on a given backend, that malformed requests do not earn a 5xx.
 * TargetsAsync first creates real accounts, students and a key, so that requests can name things
 * the server knows. The corpus test turns the lines of corpus.jsonl into requests through
 * FromCorpus and wants a 4xx for them; the mutation test lets parallel workers, each with its own
 * Fuzzer, send generated requests over one HttpClient. Both send through FuzzRun.SendAsync and
 * record the answers in a FuzzRun, on which the closing assertions rest.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Pimbarello.Protocol;
using Xunit.Abstractions;

namespace Pimbarello.Server.Tests.Fuzz;

/// <summary>No limits: the fuzzer sends far more than any client, and every request should reach its endpoint.</summary>
public sealed class FuzzServers : Servers
{
    protected override void Configure(ServerSettings settings) => settings.RateLimiting = false;
}

/// <summary>
/// No request, however odd, gets a 5xx: a 5xx makes the game queue the request and send it again
/// forever. The corpus holds the requests that once did; the generator mutates valid requests of every
/// endpoint. PIMBARELLO_FUZZ_REQUESTS and PIMBARELLO_FUZZ_SEED make a long run (scripts/fuzz-server.sh),
/// whose figures go to the file named by PIMBARELLO_FUZZ_REPORT.
/// </summary>
public sealed class FuzzTests(FuzzServers servers, ITestOutputHelper output) : IClassFixture<FuzzServers>
{
    /// <summary>
    /// Used when PIMBARELLO_FUZZ_SEED is missing or not a whole number. The workers derive their
    /// own seeds from it: 16 gives 16000 to 16007.
    /// </summary>
    public const int SEED = 16;
    /// <summary>
    /// With 3000 requests the last assertion of the mutation test needs at least 61 answers with
    /// status 200, since 3000 / 50 is 60 and the comparison is strict.
    /// </summary>
    public const int DEFAULT_REQUESTS = 3000;
    private const int WORKERS = 8;

    private static string CorpusFile()
    {
        // Climbs from the build output folder towards the root, so the corpus is read from the
        // source tree and need not be copied beside the test assembly.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "Server.Tests", "Fuzz", "corpus.jsonl");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("tests/Server.Tests/Fuzz/corpus.jsonl");
    }

    /// <summary>
    /// Sets up three devices: a supplies the main token, tag, student, license and key; c registers
    /// the email that the login requests use; b supplies the other token and student, for requests
    /// that cross accounts. The assertions stop the test here when a step of the setup is refused.
    /// </summary>
    private static async Task<FuzzTargets> TargetsAsync(TestServerInstance server)
    {
        var a = server.Client();
        var login = await a.DeviceLogin();
        var kid = await a.NewStudent("Cible");
        Assert.Equal(HttpStatusCode.OK, (await a.PostTest(kid.id!, Play.Test(EvaluationId.Eval1))).Status);
        string key = await AccountTests.RegisterKey(a);

        using var c = server.Client();
        var cLogin = await c.DeviceLogin();
        string email = $"fuzz.{Guid.NewGuid():N}@exemple.fr";
        Assert.Equal(HttpStatusCode.OK, (await AccountTests.Register(server, c, cLogin.account!.tag!, email)).StatusCode);

        var b = server.Client();
        await b.DeviceLogin();
        var other = await b.NewStudent("Autre");
        await File.WriteAllBytesAsync(Path.Combine(server.BundlesFolder, "letters.bundle"), [1, 2, 3]);
        // The delegate returns the one key fetched above at every call, so many requests share it.
        return new FuzzTargets(a.Uid, a.Token!, login.account!.tag!, kid.id!, login.account.license!.license_key!, email, AccountTests.PASSWORD,
            b.Token!, other.id!, () => key);
    }

    private static FuzzRequest FromCorpus(JsonElement e, FuzzTargets t)
    {
        // {megabyte} stands for 900,000 characters, and {fields65} for f0=v to f64=v joined by &.
        // The replacement for {session} is computed once per call, so two of them in one string
        // get the same GUID, while another string gets a new one.
        string Fill(string s) => s.Replace("{student}", t.Student).Replace("{tag}", t.Tag).Replace("{uid}", Uri.EscapeDataString(t.Uid))
            .Replace("{infos}", Uri.EscapeDataString(GameClient.Infos(t.Uid))).Replace("{key}", Uri.EscapeDataString(t.RegisterKey()))
            .Replace("{session}", Guid.NewGuid().ToString()).Replace("{megabyte}", new string('x', 900_000))
            .Replace("{fields65}", string.Join("&", Enumerable.Range(0, 65).Select(i => $"f{i}=v")));
        string method = e.GetProperty("method").GetString()!;
        string path = Fill(e.GetProperty("path").GetString()!);
        string? token = e.TryGetProperty("auth", out var auth) && auth.GetBoolean() ? t.Token : null;
        byte[]? body = null;
        string? type = e.TryGetProperty("type", out var ct) ? ct.GetString() : null;
        // A form wins over a raw body when an entry has both; an entry with neither sends no body.
        // Placeholders are filled in the values of a form, not in its names.
        if (e.TryGetProperty("form", out var form))
        {
            // A type given by the entry stands, so a form can be sent under another content type.
            type ??= "application/x-www-form-urlencoded";
            body = Encoding.UTF8.GetBytes(string.Join("&", form.EnumerateArray().Select(p =>
                Uri.EscapeDataString(p[0].GetString()!) + "=" + Uri.EscapeDataString(Fill(p[1].GetString()!)))));
        }
        else if (e.TryGetProperty("body", out var raw))
            body = Encoding.UTF8.GetBytes(Fill(raw.GetString()!));
        return new FuzzRequest(method, path, token, type, body);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Every_request_of_the_corpus_gets_a_4xx_answer(string backend)
    {
        var server = await servers.Get(backend);
        var targets = await TargetsAsync(server);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var run = new FuzzRun();
        int entries = 0;
        foreach (string line in File.ReadLines(CorpusFile()).Where(l => l.Trim().Length > 0))
        {
            var entry = JsonDocument.Parse(line).RootElement;
            var request = FromCorpus(entry, targets);
            int status = await FuzzRun.SendAsync(http, request);
            int? expected = entry.TryGetProperty("expect", out var x) ? x.GetInt32() : null;
            string name = entry.GetProperty("name").GetString()!;
            // A status that differs from expect is only noted here, so one run can list several
            // mismatches. A status outside 400 to 499, including the 0 of a closed connection,
            // stops the test at once.
            run.Count(status, request, expected, name);
            Assert.True(status is >= 400 and < 500, $"{name}: {status}");
            entries++;
        }
        // Keeps the test from passing on an emptied or shortened corpus.
        Assert.True(entries >= 30);
        Assert.Empty(run.Unexpected);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Mutated_requests_of_every_endpoint_never_get_a_5xx(string backend)
    {
        int requests = int.TryParse(Environment.GetEnvironmentVariable("PIMBARELLO_FUZZ_REQUESTS"), out int n) ? n : DEFAULT_REQUESTS;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("PIMBARELLO_FUZZ_SEED"), out int s) ? s : SEED;
        var server = await servers.Get(backend);
        var targets = await TargetsAsync(server);
        // Redirects are not followed, so a 3xx is counted as itself and not as the answer of the
        // page it leads to.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = WORKERS, AllowAutoRedirect = false };
        // A request unanswered after 60 seconds ends in a cancellation exception, which SendAsync
        // does not catch, so a hang fails the test.
        using var http = new HttpClient(handler) { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        // Lines already logged, such as those of the setup, are skipped later so that the log
        // figures cover this run alone.
        int logsBefore = server.Logs.Lines.Count;
        var run = new FuzzRun();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, WORKERS).Select(w => Task.Run(async () =>
        {
            var fuzzer = new Fuzzer(seed * 1000 + w, targets);
            // The workers take interleaved numbers, which add up to exactly the requested total
            // whatever it is. The number also locates a failure: request 19 is the third call of
            // Next in worker 3 (3, 11, 19).
            for (int i = w; i < requests; i += WORKERS)
            {
                var request = fuzzer.Next();
                run.Count(await FuzzRun.SendAsync(http, request), request, null, "request " + i);
            }
        })));
        run.Elapsed = clock.Elapsed;
        var lines = server.Logs.Lines.Skip(logsBefore).ToList();
        string report = run.Report(backend, seed, lines.Count, lines.Sum(l => (long)Encoding.UTF8.GetByteCount(l) + 1));
        output.WriteLine(report);
        if (Environment.GetEnvironmentVariable("PIMBARELLO_FUZZ_REPORT") is { Length: > 0 } file)
            await File.AppendAllTextAsync(file, report + "\n");
        Assert.Equal(requests, run.Sent);
        Assert.True(run.ServerErrors.Count == 0, report);
        // The generator must reach the endpoints, not only the door: a good share of answers are successes.
        Assert.True(run.Statuses.GetValueOrDefault(200) > requests / 50, report);
    }
}
