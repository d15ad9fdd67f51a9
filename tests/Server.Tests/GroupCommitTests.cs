using System.Net;
using Pimbarello.Protocol;

namespace Pimbarello.Server.Tests;

/// <summary>
/// Results posted at the same moment share a commit. Each still gets its own answer, and none of
/// them is lost, doubled or spoiled by a neighbour that is refused.
/// </summary>
public sealed class GroupCommitTests(Servers servers) : IClassFixture<Servers>
{
    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Results_of_one_child_posted_at_once_all_count(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        string kid = (await game.NewStudent()).id!;
        await game.PostTest(kid, Play.Test(EvaluationId.Eval1));
        // Level 0's four exercises, each its own session, all sent before any answer: every request
        // works from the same stored progression, so the writer must see that it moved.
        var sessions = Enumerable.Range(0, 4).Select(e =>
        {
            var good = new[] { -1, -1, -1, -1 };
            good[e] = 3;
            return Play.Level(0, 0, good);
        }).ToArray();
        var replies = await Task.WhenAll(sessions.Select(s => game.PostLevel(kid, s)));

        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        for (int e = 0; e < 4; e++)
            Assert.True(replies[e].Record!.student!.progression!.changes!.newStars[e], $"exercise {e + 1}'s own star");
        // Each answer counts the stars won up to it, so together they count 1, 2, 3 and 4.
        Assert.Equal([1, 2, 3, 4], replies.Select(r => r.Record!.student!.progression!.worlds[0].totalStars).Order());
        var now = (await game.Student(kid)).Record!.student!.progression!;
        Assert.Equal([true, true, true, true], now.worlds[0].levels[0].stars);
        Assert.Equal(4, now.worlds[0].totalStars);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_refused_result_does_not_take_its_neighbours_down(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        using var stranger = server.Client();
        await game.DeviceLogin();
        await stranger.DeviceLogin();
        string kid = (await game.NewStudent()).id!;
        string other = (await stranger.NewStudent()).id!;
        await game.PostTest(kid, Play.Test(EvaluationId.Eval1));

        var good = Enumerable.Range(0, 6).Select(_ => Play.Level(0, 0, 3, -1, -1, -1)).ToArray();
        var locked = Play.Level(1, 0, 3, 3, 3, 3);
        var repeated = Play.Level(0, 0, -1, 3, -1, -1);
        var posts = good.Select(r => game.PostLevel(kid, r))
            .Append(game.PostLevel(kid, locked))
            .Append(game.PostLevel(other, Play.Level(0, 0, 3, -1, -1, -1)))
            .Append(game.PostLevel(kid, repeated))
            .Append(game.PostLevel(kid, repeated))
            .ToArray();
        var replies = await Task.WhenAll(posts);

        Assert.All(replies.Take(6), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(HttpStatusCode.Conflict, replies[6].Status);
        Assert.Contains("LEVEL_LOCKED_ERROR", replies[6].Body);
        Assert.Equal(HttpStatusCode.NotFound, replies[7].Status);
        Assert.Equal(replies[8].Body, replies[9].Body);

        await using var c = await server.Db.OpenAsync();
        foreach (var r in good.Append(repeated))
            Assert.Equal(1, await Data.DbCommands.LongAsync(c, null, "SELECT COUNT(*) FROM results WHERE session_key = @k", ("@k", "level:" + r.sessionId)));
        Assert.Equal(0, await Data.DbCommands.LongAsync(c, null, "SELECT COUNT(*) FROM results WHERE session_key = @k", ("@k", "level:" + locked.sessionId)));
        Assert.Equal([true, true, false, false], (await game.Student(kid)).Record!.student!.progression!.worlds[0].levels[0].stars);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_session_stored_earlier_and_sent_again_among_new_results_is_stored_once_and_the_rest_all_count(string backend)
    {
        var server = await servers.Get(backend);
        const int CHILDREN = 6;
        var games = Enumerable.Range(0, CHILDREN).Select(_ => server.Client()).ToArray();
        try
        {
            var kids = new string[CHILDREN];
            var firsts = new ExerciceResults[CHILDREN];
            var firstReplies = new string[CHILDREN];
            for (int k = 0; k < CHILDREN; k++)
            {
                await games[k].DeviceLogin();
                kids[k] = (await games[k].NewStudent($"Enfant {k}")).id!;
                await games[k].PostTest(kids[k], Play.Test(EvaluationId.Eval1));
                firsts[k] = Play.Level(0, 0, 3, -1, -1, -1);
                firstReplies[k] = (await games[k].PostLevel(kids[k], firsts[k])).Body;
            }
            // Every child's next exercise and every child's first session again, all at once: the writers'
            // batches mix repeats with new results, and a repeat must not cost a neighbour its result.
            var seconds = Enumerable.Range(0, CHILDREN).Select(_ => Play.Level(0, 0, -1, 3, -1, -1)).ToArray();
            var news = Enumerable.Range(0, CHILDREN).Select(k => games[k].PostLevel(kids[k], seconds[k])).ToArray();
            var again = Enumerable.Range(0, CHILDREN).Select(k => games[k].PostLevel(kids[k], firsts[k])).ToArray();
            var newReplies = await Task.WhenAll(news);
            var againReplies = await Task.WhenAll(again);

            await using var c = await server.Db.OpenAsync();
            for (int k = 0; k < CHILDREN; k++)
            {
                Assert.Equal(HttpStatusCode.OK, newReplies[k].Status);
                Assert.Equal((HttpStatusCode.OK, firstReplies[k]), (againReplies[k].Status, againReplies[k].Body));
                foreach (var r in new[] { firsts[k], seconds[k] })
                    Assert.Equal(1, await Data.DbCommands.LongAsync(c, null, "SELECT COUNT(*) FROM results WHERE session_key = @k", ("@k", "level:" + r.sessionId)));
                Assert.Equal([true, true, false, false], (await games[k].Student(kids[k])).Record!.student!.progression!.worlds[0].levels[0].stars);
            }
        }
        finally
        {
            foreach (var g in games)
                g.Dispose();
        }
    }
}

/// <summary>Rows stored before results kept only their body still answer a repeat from the copy they kept.</summary>
public sealed class KeptAnswerTests(Servers servers) : IClassFixture<Servers>
{
    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_repeat_of_an_older_row_is_answered_from_its_kept_answer(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        string kid = (await game.NewStudent()).id!;
        await game.PostTest(kid, Play.Test(EvaluationId.Eval1));
        var session = Play.Level(0, 0, 3, -1, -1, -1);
        var first = await game.PostLevel(kid, session);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        await using var c = await server.Db.OpenAsync();
        Assert.Equal("", await Data.DbCommands.TextAsync(c, null, "SELECT answer FROM results WHERE session_key = @k", ("@k", "level:" + session.sessionId)));

        // What an older server kept: the progression and change record of its first answer, here
        // made different from what a replay gives, so the answer shows which one was used.
        var kept = Rules.ProgressState.New();
        kept.EvalCompleted[0] = true;
        kept.Stars[0][0][3] = true;
        var changes = new ShowUnlockedData { worldIdx = 0, levelIdx = 0, prevStars = [false, false, false, false], newStars = [false, false, false, true], newTotalStars = 1 };
        await Data.DbCommands.ExecAsync(c, null, "UPDATE results SET answer = @a WHERE session_key = @k",
            ("@a", System.Text.Json.JsonSerializer.Serialize(new { Progress = kept, Changes = changes })), ("@k", "level:" + session.sessionId));

        var again = await game.PostLevel(kid, session);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        var p = again.Record!.student!.progression!;
        Assert.Equal([false, false, false, true], p.worlds[0].levels[0].stars);
        Assert.Equal([false, false, false, true], p.changes!.newStars);
        // The stored progression itself is untouched by a repeat.
        Assert.Equal([true, false, false, false], (await game.Student(kid)).Record!.student!.progression!.worlds[0].levels[0].stars);
    }
}
