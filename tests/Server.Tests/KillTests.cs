/*
 * Checks on each backend that results survive a hard kill of the server. FloodAndKill starts a
 * ServerProcess, lets clients post to it, kills it and returns what was sent and what was
 * acknowledged. The test then starts a second process on the same data and compares those notes
 * with the rows in the results table, the stars the server reports and the result summaries. Rows
 * are read directly from the database while the server runs; a null connection string means the
 * SQLite file in the data folder. The session key, "level:" plus the session id, ties a post to
 * its row.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Npgsql;
using Pimbarello.Protocol;

namespace Pimbarello.Server.Tests;

/// <summary>
/// The server as its own process, killed without warning while results pour in. A result the
/// server said yes to must be there after the restart, once; and the progression stored with it.
/// </summary>
public class KillTests
{
    private const int POSTERS = 16;
    /// <summary>
    /// The kill waits for this many answers, so there is something to lose. The test asserts the
    /// count again, because the wait can also end by its time limit.
    /// </summary>
    private const int ACKNOWLEDGED_BEFORE_KILL = 150;

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Results_acknowledged_before_a_hard_kill_are_all_stored_once(string backend)
    {
        string root = Path.Combine(Path.GetTempPath(), "pimbarello-tests", "kill-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data"), bundles = Path.Combine(root, "bundles");
        Directory.CreateDirectory(bundles);
        string? database = null, connection = null;
        if (backend == Backends.POSTGRES)
        {
            database = "pimbarello_kill_" + Guid.NewGuid().ToString("N");
            await using var admin = new NpgsqlConnection(Backends.PostgresAdmin);
            await admin.OpenAsync();
            // PostgreSQL takes no parameter for a database name, so the name, a fixed prefix and a
            // new Guid, is written into the statement itself.
            await new NpgsqlCommand($"CREATE DATABASE \"{database}\"", admin).ExecuteNonQueryAsync();
            connection = new NpgsqlConnectionStringBuilder(Backends.PostgresAdmin) { Database = database }.ToString();
        }
        try
        {
            var (students, acknowledged, sessionsOf) = await FloodAndKill(data, bundles, connection);

            // The dashboard's summaries still queued at the kill are made by the catch-up at the start.
            await using var again = await ServerProcess.StartAsync(data, bundles, connection, "--Pimbarello:SummaryCatchUpDelaySeconds=0");
            var stored = await StoredSessions(data, connection);
            // Every yes the clients heard is a row, and no session is a row twice.
            Assert.All(acknowledged, key => Assert.Equal(1, stored.GetValueOrDefault(key)));
            Assert.All(stored, row => Assert.Equal(1, row.Value));
            Assert.True(acknowledged.Count >= ACKNOWLEDGED_BEFORE_KILL);

            // Each child's stars are exactly those its stored results earned: the progression was
            // committed with its results, never without or apart from them.
            foreach (var (game, student) in students)
            {
                // The restarted process picks its own port again, so each client has to be pointed
                // at the new address before it can ask.
                game.Rebase(again.BaseAddress);
                var level = (await game.Student(student)).Record!.student!.progression!.worlds[0].levels[0];
                var earned = new bool[4];
                foreach (var (key, exercise) in sessionsOf[student])
                    if (stored.ContainsKey(key))
                        earned[exercise] = true;
                Assert.Equal(earned, level.stars);
            }

            // The game posts again what got no answer: the acknowledged ones are answered as repeats and stay single.
            var (retryGame, retryStudent) = students[0];
            foreach (var (key, exercise) in sessionsOf[retryStudent].Take(20))
            {
                // The key without its prefix is the session id again, so the server sees the same
                // session. One that was not stored before the kill is stored now, and either way
                // the count below must be 1.
                var reply = await retryGame.PostLevel(retryStudent, Result(key["level:".Length..], exercise));
                Assert.Equal(HttpStatusCode.OK, reply.Status);
            }
            Assert.All(await StoredSessions(data, connection), row => Assert.Equal(1, row.Value));
            foreach (var (game, _) in students)
                game.Dispose();

            // Runs while the second server is still up, since that process has to make the missing
            // summaries, also for results stored by the retries above.
            await AssertSummariesExact(data, connection);
        }
        finally
        {
            if (database is not null)
            {
                // Idle pooled connections would keep the database in use. They are closed first,
                // and FORCE ends whatever sessions remain.
                NpgsqlConnection.ClearAllPools();
                await using var admin = new NpgsqlConnection(Backends.PostgresAdmin);
                await admin.OpenAsync();
                await new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)", admin).ExecuteNonQueryAsync();
            }
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds a session that can earn exactly one star: exercise 2 gives the scores -1, -1, 3, -1.
    /// The caller sets the session id, so the same session can be posted again later. The exercise
    /// must be 0 to 3.
    /// </summary>
    private static ExerciceResults Result(string sessionId, int exercise)
    {
        var good = new[] { -1, -1, -1, -1 };
        good[exercise] = 3;
        var r = Play.Level(0, 0, good);
        r.sessionId = sessionId;
        return r;
    }

    /// <summary>
    /// Children posting results as fast as they get answers, until enough have been acknowledged;
    /// then the server is killed (SIGKILL) with posts still on their way.
    /// </summary>
    private static async Task<(List<(GameClient Game, string Student)> Students, HashSet<string> Acknowledged,
        Dictionary<string, ConcurrentBag<(string Key, int Exercise)>> SessionsOf)> FloodAndKill(string data, string bundles, string? connection)
    {
        var server = await ServerProcess.StartAsync(data, bundles, connection);
        var students = new List<(GameClient, string)>();
        var sessionsOf = new Dictionary<string, ConcurrentBag<(string, int)>>();
        for (int i = 0; i < POSTERS; i++)
        {
            var game = new GameClient(server.BaseAddress, "kill-" + Guid.NewGuid().ToString("N"));
            await game.DeviceLogin();
            string student = (await game.NewStudent()).id!;
            // Without this test the level stays locked and the posts below would be refused.
            Assert.Equal(HttpStatusCode.OK, (await game.PostTest(student, Play.Test(EvaluationId.Eval1))).Status);
            students.Add((game, student));
            // The dictionary is filled before the posters start and only read while they run; the
            // bags inside it take the concurrent writes.
            sessionsOf[student] = new();
        }
        var acknowledged = new ConcurrentBag<string>();
        using var stop = new CancellationTokenSource();
        var posters = students.Select((s, i) => Task.Run(async () =>
        {
            // Seeded by the poster's index, so each one's sequence of exercises is the same in
            // every run; the session ids are new.
            var random = new Random(i);
            while (!stop.IsCancellationRequested)
            {
                int exercise = random.Next(4);
                var result = Result(Guid.NewGuid().ToString(), exercise);
                string key = "level:" + result.sessionId;
                // Noted before the post goes out. If it were noted after the answer, a result
                // stored but never answered would show up as a star the test cannot account for.
                sessionsOf[s.Item2].Add((key, exercise));
                try
                {
                    var reply = await s.Item1.PostLevel(s.Item2, result);
                    Assert.Equal(HttpStatusCode.OK, reply.Status);
                    acknowledged.Add(key);
                }
                catch (HttpRequestException)
                {
                    return;
                }
            }
        })).ToArray();

        var deadline = Stopwatch.StartNew();
        while (acknowledged.Count < ACKNOWLEDGED_BEFORE_KILL && deadline.Elapsed < TimeSpan.FromSeconds(120) && !posters.All(p => p.IsCompleted))
            await Task.Delay(5);
        // Has to be counted before the kill, because afterwards the posters all end. It is
        // asserted further down, once the server is gone, and shows that no poster had stopped
        // early.
        int inFlightAtKill = POSTERS - posters.Count(p => p.IsCompleted);
        server.Kill();
        // What was acknowledged is fixed at the kill; later answers cannot come from a dead process.
        var heard = acknowledged.ToHashSet();
        await Task.WhenAll(posters.Select(p => p.WaitAsync(TimeSpan.FromSeconds(30))));
        stop.Cancel();
        await server.DisposeAsync();
        Assert.Equal(POSTERS, inFlightAtKill);
        // An answer that reached a client before the kill may be noted only after the snapshot was
        // taken, so those are added once the posters have finished.
        heard.UnionWith(acknowledged);
        return (students, heard, sessionsOf);
    }

    /// <summary>
    /// Every stored result gets its summary, without a page being asked for, and each one is exactly the
    /// one the page makes from the row: none half-written, none for a result that was not stored.
    /// </summary>
    private static async Task AssertSummariesExact(string data, string? connection)
    {
        await using var db = connection is null ? Data.Db.ForSqlite(Path.Combine(data, "pimbarello.db")) : Data.Db.ForPostgres(connection);
        const string MISSING = "SELECT COUNT(*) FROM results r WHERE NOT EXISTS (SELECT 1 FROM result_summaries f WHERE f.result_id = r.id)";
        var deadline = Stopwatch.StartNew();
        long missing;
        // Summaries are made in the background, so this polls until no result lacks one. After 60
        // seconds it gives up and the assert reports how many are missing.
        do
        {
            await using var c = await db.OpenAsync();
            missing = await Data.DbCommands.LongAsync(c, null, MISSING) ?? 0;
            if (missing > 0)
                await Task.Delay(50);
        }
        while (missing > 0 && deadline.Elapsed < TimeSpan.FromSeconds(60));
        Assert.Equal(0, missing);

        await using var read = await db.OpenAsync();
        // The join starts from the summaries, so one without a result comes back with null result
        // columns and fails the NotNull check. Columns 0 to 2 rebuild the expected summary, 3 to
        // 13 are the eleven stored values joined as text, and 14 tells whether the student
        // matches. The order of the columns must stay in step with the array compared below.
        var rows = await Data.DbCommands.ListAsync(read, null,
            "SELECT r.kind, r.body, r.created_at, f.kind, f.played_at, f.seconds, f.world, f.level, f.questions, f.first_right, f.failed, " +
            "f.help_total, f.help_count, f.detail, f.student_id = r.student_id FROM result_summaries f LEFT JOIN results r ON r.id = f.result_id ORDER BY f.result_id",
            r => (Result: r.IsDBNull(0) ? null : Dashboard.ResultSummary.From(r.GetString(0), r.GetString(1), Data.DbCommands.Long(r, 2)),
                Stored: string.Join("|", Enumerable.Range(3, 11).Select(i => Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))),
                SameChild: !r.IsDBNull(14) && Convert.ToBoolean(r.GetValue(14))));
        // Assert.All passes on an empty list, so emptiness is ruled out first.
        Assert.NotEmpty(rows);
        Assert.All(rows, row =>
        {
            Assert.NotNull(row.Result);
            Assert.True(row.SameChild);
            var s = row.Result!;
            Assert.Equal(string.Join("|", new object[] { s.Kind, s.PlayedAt, s.Seconds, s.World, s.Level, s.Questions, s.FirstRight, s.Failed, s.HelpTotal, s.HelpCount, Dashboard.ResultSummary.DetailJson(s.Detail) }), row.Stored);
        });
    }

    /// <summary>
    /// Maps each session key to its number of rows, so a duplicate shows as 2. Only rows of kind
    /// 'level' are counted, which leaves out other kinds of result.
    /// </summary>
    private static async Task<Dictionary<string, int>> StoredSessions(string data, string? connection)
    {
        var counts = new Dictionary<string, int>();
        await using var db = connection is null ? Data.Db.ForSqlite(Path.Combine(data, "pimbarello.db")) : Data.Db.ForPostgres(connection);
        await using var c = await db.OpenAsync();
        foreach (var (key, n) in await Data.DbCommands.ListAsync(c, null,
                     "SELECT session_key, COUNT(*) FROM results WHERE kind = 'level' GROUP BY session_key", r => (r.GetString(0), (int)Data.DbCommands.Long(r, 1))))
            counts[key] = n;
        return counts;
    }
}

/// <summary>The real server program, started as a child process on a free loopback port.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    public Uri BaseAddress { get; }

    /// <summary>
    /// Private, so that an instance exists only once StartAsync knows the address.
    /// </summary>
    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        BaseAddress = address;
    }

    /// <summary>
    /// Returns only when the server has printed its address. Port 0 lets the system choose a free
    /// port, so that line of output is the only way to learn it.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string data, string bundles, string? postgres, params string[] settings)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Pimbarello.Server.dll"), "--urls", "http://127.0.0.1:0",
                "--Pimbarello:DataFolder=" + data, "--Pimbarello:BundlesFolder=" + bundles, "--Pimbarello:RateLimiting=false",
            },
        };
        foreach (string setting in settings)
            start.ArgumentList.Add(setting);
        // The connection string holds a password: through the environment, not the command line.
        if (postgres is not null)
            start.Environment["Pimbarello__PostgresConnectionString"] = postgres;
        var process = Process.Start(start)!;
        // Continuations run asynchronously so that the waiting code does not go on inside the
        // output handler and hold up the reading.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            const string MARK = "Now listening on: ";
            int at = e.Data?.IndexOf(MARK, StringComparison.Ordinal) ?? -1;
            if (at >= 0)
                listening.TrySetResult(new Uri(e.Data![(at + MARK.Length)..].Trim()));
        };
        var errors = new ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors.Enqueue(e.Data); };
        // Both streams are read for as long as the process lives, since a full pipe would block
        // the server. The handlers are attached before reading starts, so no line is missed.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        // Three ends are possible: the address arrives, the process exits, or 60 seconds pass.
        // Only the first is a start; the others throw with the collected error output.
        if (await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60))) != listening.Task)
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the server did not start: " + string.Join("\n", errors));
        }
        return new ServerProcess(process, await listening.Task);
    }

    /// <summary>SIGKILL: no shutdown, no flush, no goodbye.</summary>
    public void Kill()
    {
        // The check makes a second call harmless: FloodAndKill kills the server itself, and
        // DisposeAsync then calls this again.
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        // Waits for the real end of the process, so that the next server does not open the same
        // data while this one is still going down.
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
