/*
 * Fills a fresh store with a simulated term of a class and times the dashboard on it, printing one
 * table row per backend: SQLite first, then PostgreSQL when a connection is given. RunBackend
 * starts a server in this process, makes the teacher and group through the admin commands, has
 * SeedAsync post the results over HTTP, signs in and measures. The order there matters: the seed
 * comes before the count of summaries, and that count before the first overview, because opening
 * the page can itself make missing summaries. Details go to standard error.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Pimbarello.Dashboard.Tests;
using Pimbarello.Protocol;
using Pimbarello.Server;
using Pimbarello.Server.Admin;
using Pimbarello.Server.Content;
using Pimbarello.Server.Rules;

// The adults' dashboard with a teacher's class: 30 children in one group, each with a term
// (12 weeks) of level sessions and evaluations posted through the API. Measures the overview page
// (GET /suivi over HTTP, signed in) and a child's page: the first request, right after the last result
// was posted, which summarises what the background worker has not yet summarised, then warm requests.
//
//   dotnet run -c Release --project benchmarks/DashboardBench -- [--children 30] [--weeks 12] [--per-day 2] [--runs 200] [--pg CONNECTION] [--at-once]
// Without --pg, PIMBARELLO_TEST_PG is used when set (scripts/pg-test-cluster.sh start).

int children = 30, weeks = 12, perDay = 2, runs = 200;
// By default the first overview waits for the background summaries of the posts (bounded); --at-once opens it
// the moment the last post is answered, while the worker may still be at it.
bool atOnce = args.Contains("--at-once");
// The flag has no value, so it is taken out before the loop below, which steps through name and
// value pairs; left in, it would shift the pairs after it.
args = args.Where(a => a != "--at-once").ToArray();
string? pg = Environment.GetEnvironmentVariable("PIMBARELLO_TEST_PG");
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--children": children = int.Parse(args[i + 1]); break;
        case "--weeks": weeks = int.Parse(args[i + 1]); break;
        case "--per-day": perDay = int.Parse(args[i + 1]); break;
        case "--runs": runs = int.Parse(args[i + 1]); break;
        case "--pg": pg = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

Console.WriteLine($"# {children} children, {weeks} weeks, {perDay} level sessions per school day, {runs} warm runs, {Environment.ProcessorCount} cores");
Console.WriteLine("| backend | results | summaries made when the page opens | first overview ms | overview p50 ms | p95 ms | max ms | child page p50 ms | p95 ms | all summaries made after the last post ms |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
await RunBackend("sqlite", null);
if (!string.IsNullOrEmpty(pg))
{
    // A new database per run, so the summary count starts from nothing. A database name cannot be
    // sent as a parameter, so it goes into the command text, made of a fixed prefix and hex
    // digits.
    string db = "pimbarello_dashbench_" + Guid.NewGuid().ToString("N");
    await using (var admin = new NpgsqlConnection(pg))
    {
        await admin.OpenAsync();
        await new NpgsqlCommand($"CREATE DATABASE \"{db}\"", admin).ExecuteNonQueryAsync();
    }
    try
    {
        await RunBackend("postgres", new NpgsqlConnectionStringBuilder(pg) { Database = db }.ToString());
    }
    finally
    {
        // Pooled connections can outlive the server and hold the database open, so they are closed
        // first; FORCE ends sessions that remain. The drop uses the connection first given, since
        // PostgreSQL refuses to drop the database a session is connected to.
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(pg);
        await admin.OpenAsync();
        await new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{db}\" WITH (FORCE)", admin).ExecuteNonQueryAsync();
    }
}
return 0;

// Runs the whole measurement against one store: a null connection means SQLite in the temporary
// data folder, otherwise the PostgreSQL database named in it. The server is declared inside the
// try, so it is disposed before the finally block deletes its folder.
async Task RunBackend(string backend, string? connection)
{
    string root = Path.Combine(Path.GetTempPath(), "pimbarello-dashbench", Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(Path.Combine(root, "bundles"));
    string data = Path.Combine(root, "data");
    try
    {
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = data, BundlesFolder = Path.Combine(root, "bundles"), PostgresConnectionString = connection,
            Logging = l => l.SetMinimumLevel(LogLevel.Warning),
            // One device posts the whole class's term in seconds; the request limits would rightly refuse it.
            Configure = s => s.RateLimiting = false,
        });
        const string email = "maitresse@ecole.example.fr", password = "la-classe-des-cp";
        var store = connection is null ? new[] { "--data-folder", data } : new[] { "--postgres", connection };
        Environment.SetEnvironmentVariable(AdminCommands.PASSWORD_VARIABLE, password);
        var output = new StringWriter();
        // The group is tried only after create-teacher returns 0. Both commands write to the same
        // output, where the group's number is then looked for: "group 12" gives 12.
        if (await AdminCommands.RunAsync(["create-teacher", "--email", email, "--name", "Mme Martin", .. store], TextReader.Null, output, Console.Error) != 0
            || await AdminCommands.RunAsync(["create-group", "--account-email", email, "--name", "CP A", "--type", "CLASS", .. store], TextReader.Null, output, Console.Error) != 0)
            throw new InvalidOperationException("could not make the teacher's account");
        string group = Regex.Match(output.ToString(), @"group (\d+)").Groups[1].Value;

        int posted = await SeedAsync(server.BaseAddress, email, password, group);
        var lastPost = DateTime.UtcNow;

        var jar = new CookieContainer();
        // Redirects are not followed, so the 302 that marks a successful sign-in can be seen
        // below. The jar keeps the cookies between the form, the sign-in and the pages.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = jar, AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        string form = await http.GetStringAsync("/suivi");
        string csrf = WebUtility.HtmlDecode(Regex.Match(form, "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value);
        var signIn = await http.PostAsync("/suivi/connexion", new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = csrf, ["email"] = email, ["password"] = password }));
        if (signIn.StatusCode != HttpStatusCode.Found)
            throw new InvalidOperationException("sign-in failed: " + (int)signIn.StatusCode);

        // How long after the last post the background summaries are all made, and how many there are when the page opens.
        var worker = server.Services.GetRequiredService<Pimbarello.Server.Dashboard.SummaryWorker>();
        var bdb = server.Services.GetRequiredService<Pimbarello.Server.Data.Db>();
        // Stays NaN with --at-once, and is printed so in the last column, because nothing was
        // waited for.
        double drainedMs = double.NaN;
        if (!atOnce)
        {
            var waited = Stopwatch.StartNew();
            // One summary is expected per accepted post. The time runs from the last post and
            // includes the sign-in, so it is an upper bound in steps of about 20 ms; after 60
            // seconds the wait ends anyway, and the count read next can be below the number of
            // posts.
            while (await SummaryCountAsync(bdb) < posted && waited.Elapsed < TimeSpan.FromSeconds(60))
                await Task.Delay(20);
            drainedMs = (DateTime.UtcNow - lastPost).TotalMilliseconds;
        }
        long ready = await SummaryCountAsync(bdb);
        // This must stay the first signed-in request for the page: the loops below would warm the
        // code and make missing summaries.
        var sw = Stopwatch.StartNew();
        string first = await http.GetStringAsync("/suivi");
        double firstMs = sw.Elapsed.TotalMilliseconds;
        if (!first.Contains("CP A"))
            throw new InvalidOperationException("the overview does not show the class");
        string child = Regex.Match(first, "href=\"/suivi/enfant/([0-9a-f]+)\"").Groups[1].Value;

        // Where the overview's time goes, in-process, without HTTP.
        var dashboard = server.Services.GetRequiredService<Pimbarello.Server.Dashboard.DashboardStore>();
        var model = server.Services.GetRequiredService<Pimbarello.Server.Dashboard.DashboardModel>();
        long account = (await server.Services.GetRequiredService<Pimbarello.Server.Data.AccountStore>().FindLocalAsync(email))!.AccountId;
        var parts = new Dictionary<string, List<double>> { ["catch-up check"] = new(), ["children+groups"] = new(), ["summaries"] = new(), ["model"] = new(), ["html"] = new() };
        for (int i = 0; i < runs; i++)
        {
            var t = Stopwatch.StartNew();
            await dashboard.CatchUpAsync(account);
            parts["catch-up check"].Add(t.Elapsed.TotalMilliseconds);
            t.Restart();
            var kids = await dashboard.ChildrenAsync(account);
            var groups = await dashboard.GroupsAsync(account);
            parts["children+groups"].Add(t.Elapsed.TotalMilliseconds);
            t.Restart();
            // A lookup gives an empty sequence for a child without summaries, where a dictionary
            // would throw.
            var sums = (await dashboard.SummariesAsync(account)).ToLookup(x => x.StudentId, x => x.Summary);
            parts["summaries"].Add(t.Elapsed.TotalMilliseconds);
            t.Restart();
            // ToList makes the views here; left lazy, they would be built inside the html part and
            // counted there.
            var views = kids.Select(k => model.Overview(k, sums[k.Id])).ToList();
            parts["model"].Add(t.Elapsed.TotalMilliseconds);
            t.Restart();
            _ = Pimbarello.Server.Dashboard.DashboardPages.Overview(model, views, groups, null);
            parts["html"].Add(t.Elapsed.TotalMilliseconds);
        }
        Console.Error.WriteLine($"# {backend} overview parts, p50 ms: " + string.Join(", ", parts.Select(p => $"{p.Key} {P(p.Value, 0.5):0.00}")));

        var overview = await Time(http, "/suivi", runs);
        var page = await Time(http, "/suivi/enfant/" + child, runs);
        Console.WriteLine($"| {backend} | {posted} | {ready} | {firstMs:0.0} | {P(overview, 0.5):0.0} | {P(overview, 0.95):0.0} | {overview.Max():0.0} | {P(page, 0.5):0.0} | {P(page, 0.95):0.0} | {drainedMs:0} |");
        Console.Error.WriteLine($"# {backend} overview bytes {first.Length}; worker: {worker.Accepted} queued, {worker.Dropped} left out of a full queue, {worker.Made} written, {worker.CaughtUp} of them by catch-ups");
    }
    finally
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

// Returns one time in milliseconds per run, up to the last byte of the body, with the requests
// sent one after another. Ten untimed requests go first, so the values are of a warm page. An
// answer other than 200, such as a redirect after a lost session, ends the benchmark.
static async Task<List<double>> Time(HttpClient http, string path, int runs)
{
    for (int i = 0; i < 10; i++)
        await http.GetStringAsync(path);
    var times = new List<double>(runs);
    for (int i = 0; i < runs; i++)
    {
        var sw = Stopwatch.StartNew();
        using var response = await http.GetAsync(path);
        await response.Content.ReadAsByteArrayAsync();
        times.Add(sw.Elapsed.TotalMilliseconds);
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}");
    }
    return times;
}

static async Task<long> SummaryCountAsync(Pimbarello.Server.Data.Db db)
{
    await using var c = await db.OpenAsync();
    return await Pimbarello.Server.Data.DbCommands.LongAsync(c, null, "SELECT COUNT(*) FROM result_summaries") ?? 0;
}

// Takes the value at a rank of the sorted list without interpolating: for 200 values, 0.5 gives
// index 100 and 0.95 index 190. Math.Min keeps q = 1 on the last value. The list must not be
// empty.
static double P(List<double> values, double q)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
}

// Each child plays the levels in map order, a few sessions per level, with its own skill, and takes
// each evaluation when it guards the next level; a few children find some sounds hard.
async Task<int> SeedAsync(Uri baseAddress, string email, string password, string group)
{
    using var http = new HttpClient { BaseAddress = baseAddress };
    string uid = "bench-" + Guid.NewGuid().ToString("N");
    string infos = JsonSerializer.Serialize(new ClientInformations { Version = "1.0.0", Platform = "Linux", DeviceUID = uid, OperatingSystem = "Linux", DeviceModel = "bench", DeviceName = "bench", iOSID = "", Resolution = "1920x1080" });
    var login = await http.PostAsync("/api/mail_login", new FormUrlEncodedContent(new Dictionary<string, string> { ["uid"] = uid, ["email"] = email, ["password"] = password, ["infos"] = infos }));
    string token = JsonSerializer.Deserialize<APIAccountResponse>(await login.Content.ReadAsStringAsync())!.token!;
    http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);

    string[] names = ["Adam", "Alice", "Ambre", "Arthur", "Camille", "Chloé", "Clément", "Élise", "Emma", "Ethan", "Gabriel", "Hugo", "Inès", "Jade", "Jules",
        "Léa", "Léo", "Lina", "Louis", "Louise", "Lucas", "Manon", "Maël", "Nathan", "Noah", "Nora", "Paul", "Rose", "Sacha", "Zoé"];
    var ids = new List<string>();
    for (int c = 0; c < children; c++)
    {
        string name = c < names.Length ? names[c] : $"Enfant {c + 1}";
        var added = await http.PostAsync("/api/secure/student_add", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = name, ["personnal_info"] = "{\"avatar\":\"Billy\"}", ["owner_group_id"] = group,
        }));
        var account = JsonSerializer.Deserialize<APIAccountResponse>(await added.Content.ReadAsStringAsync())!;
        // The answer is the whole account. The new child sits in the group rather than at the top
        // level, so the search goes through the groups as well.
        ids.Add(FindStudents(account.account!).Last(s => s.name == name).id!);
    }

    var play = new ChildPlay(Curriculum.Load(ChildPlay.CurriculumFolder()));
    int now = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds(), total = 0;
    // Eight children at most post at the same time, but one child's posts wait for each other,
    // because where it plays next depends on the progress in the last answer.
    await Parallel.ForEachAsync(Enumerable.Range(0, ids.Count), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (c, _) =>
    {
        // A seed per child makes its random draws the same on each run, whatever order the
        // children are served in. Skill lies from 0.55 up to 0.95. Children 0, 5, 10 and so on get
        // a hard level index from 0 to 11; the others get -1, which no level index equals.
        var rng = new Random(1000 + c);
        double skill = 0.55 + 0.4 * rng.NextDouble();
        int hardSound = c % 5 == 0 ? rng.Next(0, 12) : -1;
        int world = 0, level = 0, levelIndex = 0, sessionsHere = 0, tests = 0;
        // Sends one result under the given form field and returns the progress the server answers
        // with. A refused post stops the seeding, so total counts accepted ones, evaluations
        // included.
        async Task<PlayerProgressionData> Post(string field, string json)
        {
            using var response = await http.PostAsync("/api/secure/student_data?student_id=" + ids[c], new FormUrlEncodedContent(new Dictionary<string, string> { [field] = json }));
            string body = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != HttpStatusCode.OK)
                throw new InvalidOperationException($"post answered {(int)response.StatusCode}: {body}");
            Interlocked.Increment(ref total);
            return JsonSerializer.Deserialize<APIStudentDataResponse>(body)!.student!.progression!;
        }
        // From the oldest day to yesterday, so a child's results arrive in the order they were
        // played. With 12 weeks that is 84 days, 60 of them weekdays in UTC, hence 120 level
        // sessions a child at two a day.
        for (int day = weeks * 7; day > 0; day--)
        {
            var date = DateTimeOffset.FromUnixTimeSeconds(now - day * 86400L);
            if (date.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday)
                continue;
            for (int s = 0; s < perDay; s++)
            {
                int start = (int)(now - day * 86400L) + 3600 * (s + 1);
                // IndexOf gives -1 when no evaluation guards this level, and tests starts at 0, so
                // nothing is posted then. Once evaluation 1 is taken tests is 2, and replaying the
                // level does not post it again.
                int gate = Array.IndexOf(ProgressionRules.EVALUATION_GATES, (world, level));
                if (gate >= tests)
                {
                    // Dated 15 minutes before the level session that follows. With skill from 0.55
                    // to 0.95 the rounded last argument is 3, 4 or 5.
                    await Post("test", JsonSerializer.Serialize(ChildPlay.Test((EvaluationId)gate, start - 900, 5, (int)Math.Round(5 * skill))));
                    tests = gate + 1;
                }
                double p = levelIndex == hardSound ? 0.25 : skill;
                var progression = await Post("levelinfo", play.Level(world, level, start, (_, _) => rng.NextDouble() < p).ToJson());
                // The count goes on when the next level is still locked, so the question is asked
                // again after each further session. The bound stops levelIndex at 36, and with it
                // the look at a following level.
                if (++sessionsHere >= 3 && levelIndex + 1 < 37)
                {
                    // Move on once the next level is open (or only waits for its evaluation); otherwise play this one again.
                    var next = level + 1 < ProgressionRules.LEVELS_PER_WORLD[world] ? (world, level + 1) : (world + 1, 0);
                    var state = progression.worlds[next.Item1].levels[next.Item2].state;
                    if (ProgressionRules.IsPlayable(state) || state >= LevelState.LockedByEval1)
                    {
                        sessionsHere = 0;
                        levelIndex++;
                        (world, level) = next;
                    }
                }
            }
        }
    });
    return total;
}

// Children placed directly under the account, then those in its groups at any depth, which AllIn
// reaches by calling itself.
static IEnumerable<StudentData> FindStudents(AccountData a) =>
    a.students.Concat(a.groups.SelectMany(AllIn));

static IEnumerable<StudentData> AllIn(GroupData g) => g.owned_students.Concat(g.children.SelectMany(AllIn));
