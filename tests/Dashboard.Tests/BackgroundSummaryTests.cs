using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Pimbarello.Protocol;
using Pimbarello.Server;
using Pimbarello.Server.Content;
using Pimbarello.Server.Dashboard;
using Pimbarello.Server.Data;

namespace Pimbarello.Dashboard.Tests;

/// <summary>
/// The summaries made in the background after each post: without any page, the same rows the page
/// makes, none left for a child deleted while its summaries wait, and the missing ones made at a start.
/// </summary>
public sealed partial class DashboardHttpTests
{
    private static readonly TimeSpan Bounded = TimeSpan.FromSeconds(30);

    private const string FAMILY = "famille@example.fr", FAMILY_PASSWORD = "des-mots-de-passe";

    /// <summary>Every summary row as text, in result order: what the pages read.</summary>
    private static async Task<List<string>> SummaryRowsAsync(Db db, string where = "")
    {
        await using var c = await db.OpenAsync();
        return await c.ListAsync(null,
            "SELECT result_id, student_id, kind, played_at, seconds, world, level, questions, first_right, failed, help_total, help_count, detail " +
            "FROM result_summaries " + where + " ORDER BY result_id",
            r => string.Join("|", Enumerable.Range(0, 13).Select(i => Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>The summary the page would make of each stored result, from its row alone, as the same text.</summary>
    private static async Task<List<string>> ExpectedRowsAsync(Db db)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.ListAsync(null, "SELECT id, student_id, kind, body, created_at FROM results ORDER BY id",
            r => (Id: r.Long(0), Student: r.Long(1), Kind: r.GetString(2), Body: r.GetString(3), At: r.Long(4)));
        return rows.Select(r =>
        {
            var s = ResultSummary.From(r.Kind, r.Body, r.At);
            return string.Join("|", new object[] { r.Id, r.Student, s.Kind, s.PlayedAt, s.Seconds, s.World, s.Level, s.Questions, s.FirstRight, s.Failed, s.HelpTotal, s.HelpCount, ResultSummary.DetailJson(s.Detail) });
        }).ToList();
    }

    /// <summary>Two children of one family, a test and two level sessions each, one of them with mistakes.</summary>
    private static async Task<Dictionary<string, string>> PostFamilyAsync(Run run)
    {
        var play = new ChildPlay(Curriculum.Load(ChildPlay.CurriculumFolder()));
        int now = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var children = new Dictionary<string, string>();
        using var api = new GameApi(run.Server.BaseAddress);
        await api.SignInAsync();
        foreach (string name in new[] { "Lou", "Max" })
            children[name] = (await api.AddChildAsync(name)).id!;
        await api.RegisterAsync(FAMILY, FAMILY_PASSWORD);
        foreach (var (name, id) in children)
        {
            await api.PostTestAsync(id, ChildPlay.Test(EvaluationId.Eval1, now - 7200, 4, name == "Lou" ? 4 : 1));
            await api.PostLevelAsync(id, play.Level(0, 0, now - 3600, (e, q) => name == "Lou" || q % 2 == 0, secondTryRight: name == "Lou"));
            // Played with the device's clock a year off: the day is then the server's, as the page would take it.
            await api.PostLevelAsync(id, play.Level(0, 0, now - 400 * 86400, (e, q) => e != 3, secondTryRight: false));
        }
        return children;
    }

    private static async Task<long> CountAsync(Db db, string sql, params (string, object?)[] args)
    {
        await using var c = await db.OpenAsync();
        return await c.LongAsync(null, sql, args) ?? 0;
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_posted_result_is_summarised_without_any_page_and_as_the_page_would(string backend)
    {
        await using var run = await StartAsync(backend);
        await PostFamilyAsync(run);
        var db = run.Server.Services.GetRequiredService<Db>();
        var worker = run.Server.Services.GetRequiredService<SummaryWorker>();

        // No dashboard page has been asked for: the worker alone made these.
        Assert.True(await worker.DrainedAsync(Bounded), "the worker did not summarise the posts in time");
        var byWorker = await SummaryRowsAsync(db);
        Assert.Equal(6, byWorker.Count);
        Assert.Equal(await ExpectedRowsAsync(db), byWorker);
        Assert.Equal(6, worker.Made);

        // Rows without a summary (as every row stored before the worker was) are made by the overview, the same.
        await using (var c = await db.OpenAsync())
            await c.ExecAsync(null, "DELETE FROM result_summaries");
        var jar = new CookieContainer();
        using var web = new HttpClient(new HttpClientHandler { CookieContainer = jar, AllowAutoRedirect = false }) { BaseAddress = run.Server.BaseAddress };
        string form = await web.GetStringAsync("/suivi");
        var signIn = await web.PostAsync("/suivi/connexion", new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = Csrf(form), ["email"] = FAMILY, ["password"] = FAMILY_PASSWORD }));
        Assert.Equal(HttpStatusCode.Found, signIn.StatusCode);
        Assert.Contains(">Lou</a>", await web.GetStringAsync("/suivi"));
        Assert.Equal(byWorker, await SummaryRowsAsync(db));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Deleting_a_child_whose_summaries_are_queued_leaves_nothing_behind(string backend)
    {
        await using var run = await StartAsync(backend);
        var db = run.Server.Services.GetRequiredService<Db>();
        var worker = run.Server.Services.GetRequiredService<SummaryWorker>();
        Dictionary<string, string> children;
        long lou;
        using (worker.HoldWrites())
        {
            children = await PostFamilyAsync(run);
            lou = await CountAsync(db, "SELECT id FROM students WHERE public_id = @p", ("@p", children["Lou"]));
            // Each post was handed to the worker before it was answered; none is written while held.
            Assert.Equal(6, worker.Accepted);
            Assert.Equal(0, await CountAsync(db, "SELECT COUNT(*) FROM result_summaries"));

            long account = (await run.Server.Services.GetRequiredService<AccountStore>().FindLocalAsync(FAMILY))!.AccountId;
            Assert.Equal(DashboardStore.RemoveOutcome.Deleted, await run.Server.Services.GetRequiredService<DashboardStore>().RemoveChildAsync(account, children["Lou"]));
        }
        Assert.True(await worker.DrainedAsync(Bounded), "the worker did not finish in time");

        Assert.Equal(0, await CountAsync(db, "SELECT COUNT(*) FROM result_summaries WHERE student_id = @s", ("@s", lou)));
        Assert.Equal(0, await CountAsync(db, "SELECT COUNT(*) FROM result_summaries f WHERE NOT EXISTS (SELECT 1 FROM results r WHERE r.id = f.result_id)"));
        // Max's summaries, queued with Lou's, are all there.
        var rows = await SummaryRowsAsync(db);
        Assert.Equal(3, rows.Count);
        Assert.Equal(await ExpectedRowsAsync(db), rows);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Results_left_out_of_a_full_queue_are_caught_up_once_it_is_empty(string backend)
    {
        await using var run = await StartAsync(backend, s => (s.SummaryQueueLimit, s.SummaryCatchUpDelaySeconds) = (2, 0));
        var db = run.Server.Services.GetRequiredService<Db>();
        var worker = run.Server.Services.GetRequiredService<SummaryWorker>();
        await worker.CatchUp.WaitAsync(Bounded);
        using (worker.HoldWrites())
            await PostFamilyAsync(run);
        // All six were handed over and summarised; held, the worker has one batch in hand (at most the two it
        // found waiting) and two more waiting: the others were left out.
        Assert.Equal(6, worker.Accepted);
        Assert.InRange(worker.Dropped, 2, 4);

        var deadline = DateTime.UtcNow + Bounded;
        while ((worker.Rescans == 0 || await CountAsync(db, "SELECT COUNT(*) FROM result_summaries") < 6) && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        Assert.Equal(await ExpectedRowsAsync(db), await SummaryRowsAsync(db));
        Assert.Equal(worker.Dropped, worker.CaughtUp);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Results_left_without_a_summary_are_summarised_at_the_next_start(string backend)
    {
        // Its own catch-up must not run before the summaries are taken away below.
        var first = await StartAsync(backend, s => s.SummaryCatchUpDelaySeconds = 3600);
        await PostFamilyAsync(first);
        var db = first.Server.Services.GetRequiredService<Db>();
        Assert.True(await first.Server.Services.GetRequiredService<SummaryWorker>().DrainedAsync(Bounded));
        var made = await SummaryRowsAsync(db);
        Assert.Equal(6, made.Count);
        // As a process killed with its queue full, or rows stored before summaries were made at all.
        await using (var c = await db.OpenAsync())
            await c.ExecAsync(null, "DELETE FROM result_summaries WHERE kind = 'level'");
        await first.Server.DisposeAsync();

        string? connection = first.Database is null ? null : new NpgsqlConnectionStringBuilder(PostgresAdmin) { Database = first.Database }.ToString();
        await using var again = new Run
        {
            Root = first.Root, Database = first.Database,
            Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataFolder = Path.Combine(first.Root, "data"), BundlesFolder = Path.Combine(first.Root, "bundles"), PostgresConnectionString = connection,
                Configure = s => s.SummaryCatchUpDelaySeconds = 0,
            }),
        };
        var worker = again.Server.Services.GetRequiredService<SummaryWorker>();
        await worker.CatchUp.WaitAsync(Bounded);
        Assert.Equal(4, worker.CaughtUp);
        Assert.Equal(made, await SummaryRowsAsync(again.Server.Services.GetRequiredService<Db>()));
    }
}
