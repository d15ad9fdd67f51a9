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
}
