using Microsoft.Extensions.Logging;
using System.Diagnostics;
using System.Text;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Npgsql;
using Pimbarello.Protocol;
using Pimbarello.Server;
using Pimbarello.Server.Data;
using Microsoft.Extensions.DependencyInjection;

// Load test of the account server on loopback: requests per second, latency percentiles and CPU per
// request of the trivial endpoint, the student record read and the level results post, with a fixed
// number of concurrent clients, on SQLite and (when a connection string is given) on PostgreSQL.
// The cases take turns for --rounds rounds on the same server, so the share of ping each case reaches
// is measured under the same load; the summary gives the median share and the median p99.
// Like wrk, the load generator asks for compression and does not decompress (the server's work is
// what is measured); "identity" reads the plain record.
//
//   dotnet run -c Release --project benchmarks/ServerBench -- [--clients 32] [--seconds 5] [--rounds 3] [--pg CONNECTION] [--backend sqlite|postgres|both] [--only 'POST']
//   dotnet run -c Release --project benchmarks/ServerBench -- --breakdown 5000   # one post's CPU, step by step, on one thread
//   ... -- --allocations   # also counts what each case allocates, by type (the runtime's allocation samples)
//   ... -- --slow   # then follows every read of one more measurement through the server: where the slowest 1 % wait
// Without --pg, PIMBARELLO_TEST_PG is used when set (scripts/pg-test-cluster.sh start). benchmarks/server.sh does it all.

const string SESSION_MARK = "00000000-0000-0000-0000-5e5510000000";
int clients = 32, seconds = 5, rounds = 3;
string backends = "both";
string? only = null;
int breakdown = 0;
bool slow = false, allocations = false;
string? pg = Environment.GetEnvironmentVariable("PIMBARELLO_TEST_PG");
for (int i = 0; i < args.Length; i += 2)
{
    if (args[i] is "--slow" or "--allocations")
    {
        slow |= args[i] == "--slow";
        allocations |= args[i] == "--allocations";
        i--;
        continue;
    }
    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"option {args[i]} needs a value");
        return 2;
    }
    switch (args[i])
    {
        case "--clients": clients = int.Parse(args[i + 1]); break;
        case "--seconds": seconds = int.Parse(args[i + 1]); break;
        case "--rounds": rounds = int.Parse(args[i + 1]); break;
        case "--pg": pg = args[i + 1]; break;
        case "--backend": backends = args[i + 1]; break;
        case "--only": only = args[i + 1]; break;
        case "--breakdown": breakdown = int.Parse(args[i + 1]); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

if (breakdown > 0)
{
    await Pimbarello.ServerBench.Breakdown.RunAsync(breakdown, LevelResult(Guid.NewGuid().ToString()));
    return 0;
}

// Made before any server starts, so the framework's request spans are there to follow from the first request.
using var follow = slow ? new Pimbarello.ServerBench.SlowRequests() : null;
using var sampler = allocations ? new Pimbarello.ServerBench.AllocationSampler() : null;
Console.WriteLine($"# {clients} concurrent clients, {rounds} rounds of {seconds} s per case after 2 s warm-up, {Environment.ProcessorCount} cores, server in-process on loopback");
var rows = new List<string[]>();
var summary = new List<string>();
if (backends != "postgres")
    await RunBackend("sqlite", null);
if (backends != "sqlite" && !string.IsNullOrEmpty(pg))
{
    string db = "pimbarello_bench_" + Guid.NewGuid().ToString("N");
    await using (var admin = new NpgsqlConnection(pg))
    {
        await admin.OpenAsync();
        await new NpgsqlCommand($"CREATE DATABASE \"{db}\"", admin).ExecuteNonQueryAsync();
    }
    try
    {
        await RunBackend("postgres", new NpgsqlConnectionStringBuilder(pg) { Database = db, MaxPoolSize = 64 }.ToString());
    }
    finally
    {
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(pg);
        await admin.OpenAsync();
        await new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{db}\" WITH (FORCE)", admin).ExecuteNonQueryAsync();
    }
}
else if (backends != "sqlite")
{
    Console.WriteLine("# PostgreSQL skipped: no connection string");
}

Console.WriteLine();
Console.WriteLine("| backend | round | case | requests/s | p50 ms | p99 ms | CPU ms/request | KiB allocated/request | gen-0 GCs | vs ping (req/s) |");
Console.WriteLine("|---|---:|---|---:|---:|---:|---:|---:|---:|---:|");
foreach (var r in rows)
    Console.WriteLine("| " + string.Join(" | ", r) + " |");
Console.WriteLine();
Console.WriteLine("| backend | POST levelinfo ÷ ping (median of rounds; goal ≥ 25 %) | GET student_data p99 (median; goal ≤ 10 ms) | results per commit |");
Console.WriteLine("|---|---:|---:|---:|");
foreach (var line in summary)
    Console.WriteLine(line);
Console.WriteLine();
Console.WriteLine($"# peak working set of this process (server and load generator): {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB");
return 0;

async Task RunBackend(string backend, string? connection)
{
    string root = Path.Combine(Path.GetTempPath(), "pimbarello-bench", Guid.NewGuid().ToString("N"));
    await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
    {
        DataFolder = Path.Combine(root, "data"),
        BundlesFolder = Path.Combine(root, "bundles"),
        PostgresConnectionString = connection,
        // 32 clients from one address, as fast as they can: far past what the per-client limits let through.
        Configure = s => s.RateLimiting = false,
        Logging = l => l.ClearProviders(),
    });
    // Set-up reads answers; the measured requests only receive them, as a load generator does.
    using var setup = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All }) { BaseAddress = server.BaseAddress };
    var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, AutomaticDecompression = DecompressionMethods.None, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
    using var http = new HttpClient(handler) { BaseAddress = server.BaseAddress };
    http.DefaultRequestHeaders.AcceptEncoding.ParseAdd("gzip, deflate, br");

    // One device, token and profile per client, each past the first test so level 0 can be played.
    var players = new (string Token, string Student)[clients];
    for (int c = 0; c < clients; c++)
    {
        string uid = $"bench-{c}-{Guid.NewGuid():N}";
        var login = await Post<APIAccountResponse>(setup, null, "/api/device_login", ("uid", uid), ("infos", "{\"Version\":\"1.0\"}"));
        var added = await Post<APIAccountResponse>(setup, login.token, "/api/secure/student_add", ("name", "Bench"), ("personnal_info", "{\"avatar\":\"Billy\"}"));
        string student = added.account!.students[0].id!;
        var test = new TestResults { id = EvaluationId.Eval1, score = [1], answers = [[new TestAnswer { answered = "a", expected = "a" }]] };
        await Post<APIStudentDataResponse>(setup, login.token, "/api/secure/student_data?student_id=" + student, ("test", JsonSerializer.Serialize(test)));
        players[c] = (login.token!, student);
    }

    string levelForm = await new FormUrlEncodedContent([new("levelinfo", LevelResult(SESSION_MARK))]).ReadAsStringAsync();
    var cases = new (string Name, Func<int, HttpRequestMessage> Make)[]
    {
        ("GET /api/ping", _ => new HttpRequestMessage(HttpMethod.Get, "/api/ping")),
        ("GET student_data (gzip/br)", c => Authorized(HttpMethod.Get, "/api/secure/student_data?student_id=" + players[c].Student, players[c].Token)),
        ("GET student_data (identity)", c =>
        {
            var m = Authorized(HttpMethod.Get, "/api/secure/student_data?student_id=" + players[c].Student, players[c].Token);
            m.Headers.AcceptEncoding.Clear();
            m.Headers.AcceptEncoding.ParseAdd("identity");
            return m;
        }),
        ("POST levelinfo", c =>
        {
            // The form is made once; each post only gets a new session id, as a load generator replays a body.
            var m = Authorized(HttpMethod.Post, "/api/secure/student_data?student_id=" + players[c].Student, players[c].Token);
            m.Content = new StringContent(levelForm.Replace(SESSION_MARK, Guid.NewGuid().ToString()), Encoding.UTF8, "application/x-www-form-urlencoded");
            return m;
        }),
    };

    var writer = server.Services.GetRequiredService<ResultWriter>();
    var summaries = server.Services.GetRequiredService<Pimbarello.Server.Dashboard.SummaryWorker>();
    var ratios = new List<double>();
    var readP99 = new List<double>();
    for (int round = 1; round <= rounds; round++)
    {
        double pingRate = 0;
        foreach (var (name, make) in cases)
        {
            if (only is not null && !name.Contains("ping") && !name.Contains(only))
                continue;
            await Measure(http, make, TimeSpan.FromSeconds(round == 1 ? 2 : 0.5));
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            long allocated = GC.GetTotalAllocatedBytes();
            int gen0 = GC.CollectionCount(0);
            var (busy, commits, stored, committing) = (writer.Busy, writer.Commits, writer.Stored, writer.Committing);
            var (handled, summarising, writing) = (summaries.Handled, summaries.Summarising, summaries.Writing);
            var paused = GC.GetTotalPauseDuration();
            sampler?.Start();
            var (rate, p50, p99, errors, count) = await Measure(http, make, TimeSpan.FromSeconds(seconds));
            sampler?.Report($"{backend} {round} {name}", count);
            if (name.StartsWith("POST"))
            {
                // The dashboard's summaries of these posts are made in the background: their CPU belongs to the
                // posts, so it is waited for before the process's CPU time is read.
                long behind = summaries.Accepted - summaries.Handled;
                var drain = Stopwatch.StartNew();
                bool drained = await summaries.DrainedAsync(TimeSpan.FromSeconds(30));
                Console.WriteLine($"{backend,-9} {round} summary worker: {behind} results behind at the end, done {drain.Elapsed.TotalMilliseconds:F0} ms later{(drained ? "" : " (not drained)")}, " +
                    $"{summaries.Dropped} left for the catch-up so far; per result {(summaries.Summarising - summarising).TotalMicroseconds / Math.Max(1, summaries.Handled - handled):F0} µs summarising, " +
                    $"{(summaries.Writing - writing).TotalMicroseconds / Math.Max(1, summaries.Handled - handled):F0} µs writing");
            }
            if (name.StartsWith("POST"))
                Console.WriteLine($"{backend,-9} {round} results writer(s): busy {(writer.Busy - busy).TotalSeconds / seconds:P0} of the time, " +
                    $"{(double)(writer.Stored - stored) / Math.Max(1, writer.Commits - commits):F1} results per commit, " +
                    $"{(writer.Busy - busy).TotalMilliseconds / Math.Max(1, writer.Commits - commits):F2} ms per commit, " +
                    $"of which {(writer.Committing - committing).TotalMilliseconds / Math.Max(1, writer.Commits - commits):F2} ms in COMMIT");
            double cpuPerRequest = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(1, count);
            double kbPerRequest = (GC.GetTotalAllocatedBytes() - allocated) / 1024.0 / Math.Max(1, count);
            int collections = GC.CollectionCount(0) - gen0;
            double pausedShare = (GC.GetTotalPauseDuration() - paused).TotalSeconds / seconds;
            if (name.Contains("ping"))
                pingRate = rate;
            if (name.StartsWith("POST"))
                ratios.Add(rate / pingRate);
            if (name == "GET student_data (gzip/br)")
                readP99.Add(p99);
            rows.Add([backend, round.ToString(), name, rate.ToString("F0"), p50.ToString("F2"), p99.ToString("F2"), cpuPerRequest.ToString("F3"),
                kbPerRequest.ToString("F1"), collections.ToString(),
                pingRate > 0 ? (rate / pingRate).ToString("P1") : "-"]);
            Console.WriteLine($"{backend,-9} {round} {name,-30} {rate,9:F0} req/s  p50 {p50,6:F2} ms  p99 {p99,6:F2} ms  CPU {cpuPerRequest,6:F3} ms/req  {kbPerRequest,6:F1} KiB/req  gen0 {collections} (paused {pausedShare:P1})  errors {errors}");
        }
    }
    if (follow is not null)
    {
        foreach (var (name, make) in cases.Where(c => c.Name.Contains("ping") || c.Name.Contains("gzip")))
        {
            await Measure(http, make, TimeSpan.FromSeconds(0.5));
            await follow.MeasureAsync($"{backend} {name}", http, make, clients, TimeSpan.FromSeconds(seconds));
        }
    }
    summary.Add($"| {backend} | {Median(ratios):P1} | {Median(readP99):F2} ms | {(double)writer.Stored / Math.Max(1, writer.Commits):F1} |");
    try { Directory.Delete(root, true); } catch (IOException) { }
}

static double Median(List<double> values) => values.Count == 0 ? double.NaN : values.Order().ElementAt(values.Count / 2);

async Task<(double Rate, double P50, double P99, int Errors, int Count)> Measure(HttpClient http, Func<int, HttpRequestMessage> make, TimeSpan duration)
{
    var latencies = new List<double>[clients];
    int errors = 0;
    var stop = Stopwatch.StartNew();
    var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var mine = latencies[c] = new List<double>(100_000);
        while (stop.Elapsed < duration)
        {
            long start = Stopwatch.GetTimestamp();
            using var request = make(c);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            await response.Content.CopyToAsync(Stream.Null);
            mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!response.IsSuccessStatusCode)
                Interlocked.Increment(ref errors);
        }
    })).ToArray();
    await Task.WhenAll(workers);
    double elapsed = stop.Elapsed.TotalSeconds;
    var all = latencies.SelectMany(l => l).Order().ToArray();
    return (all.Length / elapsed, all[(int)(all.Length * 0.50)], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], errors, all.Length);
}

static HttpRequestMessage Authorized(HttpMethod method, string path, string token)
{
    var m = new HttpRequestMessage(method, path);
    m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    return m;
}

// A realistic result: level 0 of the first world, four exercises with a few answers each.
static string LevelResult(string sessionId)
{
    var r = new ExerciceResults
    {
        appVersion = "1.0.0", sessionId = sessionId, worldIdx = 0, levelIdx = 0, timeStart = 1_800_000_000, timeEnd = 1_800_000_300,
        exo1Done = true, exo2Done = true, exo3Done = true, exo4Done = true,
        exercice1Good = 3, exercice2Good = 2, exercice3Good = 3, exercice4Good = 1,
    };
    for (int e = 1; e <= 4; e++)
        for (int i = 0; i < 4; i++)
            r.AnswersOf(e).Add(new ExerciceAnswer { taskId = 1000 + i, answered = "ami", expected = "ami", fullWord = "ami", timeStart = 1, timeEnd = 4 });
    return r.ToJson();
}

static async Task<T> Post<T>(HttpClient http, string? token, string path, params (string, string)[] form)
{
    using var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))) };
    if (token is not null)
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    using var response = await http.SendAsync(m);
    response.EnsureSuccessStatusCode();
    return JsonSerializer.Deserialize<T>(await response.Content.ReadAsStringAsync())!;
}
