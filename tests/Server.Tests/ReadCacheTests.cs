using System.Text.Json;
using System.Net;
using Pimbarello.Protocol;
using Pimbarello.Server.Auth;

namespace Pimbarello.Server.Tests;

/// <summary>
/// The token check trusts a device's version for a few seconds, and reads run on kept connections
/// with prepared statements: neither may let a revoked token in, show one account another's child,
/// or answer with progress older than the caller's last acknowledged post.
/// </summary>
public sealed class ReadCacheTests(Servers servers) : IClassFixture<Servers>
{
    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_version_changed_outside_this_server_is_seen_once_the_cache_lifetime_is_over(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        string kid = (await game.NewStudent()).id!;
        Assert.Equal(HttpStatusCode.OK, (await game.Student(kid)).Status);

        // Another server on the same database logs the device out: this one is not told.
        await using (var c = await server.Db.OpenAsync())
            await Data.DbCommands.ExecAsync(c, null, "UPDATE devices SET token_version = token_version + 1 WHERE uid = @u", ("@u", game.Uid));
        servers.Clock.Advance(TimeSpan.FromSeconds(new ServerSettings().TokenCheckCacheSeconds + 1));

        var after = await game.Student(kid);
        Assert.Equal((HttpStatusCode.Unauthorized, "UNAUTHORIZED_ERROR"), (after.Status, after.Record!.code));
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Reads_on_kept_connections_follow_each_post_and_stay_with_their_account(string backend)
    {
        var server = await servers.Get(backend);
        const int FAMILIES = 8;
        var games = Enumerable.Range(0, FAMILIES).Select(_ => server.Client()).ToArray();
        try
        {
            var kids = new string[FAMILIES];
            for (int f = 0; f < FAMILIES; f++)
            {
                await games[f].DeviceLogin();
                kids[f] = (await games[f].NewStudent($"Enfant {f}")).id!;
                await games[f].PostTest(kids[f], Play.Test(EvaluationId.Eval1));
            }
            // Every family plays level 0's exercises one by one, reading its child after each answer and
            // trying its neighbour's child, all at once, so the same prepared reads serve every account.
            await Task.WhenAll(Enumerable.Range(0, FAMILIES).Select(async f =>
            {
                for (int e = 0; e < 4; e++)
                {
                    var good = new[] { -1, -1, -1, -1 };
                    good[e] = 3;
                    var posted = await games[f].PostLevel(kids[f], Play.Level(0, 0, good));
                    Assert.Equal(HttpStatusCode.OK, posted.Status);
                    var read = await games[f].Student(kids[f]);
                    Assert.Equal(HttpStatusCode.OK, read.Status);
                    Assert.Equal(kids[f], read.Record!.student!.id);
                    Assert.Equal($"Enfant {f}", read.Record.student.name);
                    Assert.Equal(e + 1, read.Record.student.progression!.worlds[0].totalStars);
                    var foreign = await games[f].Student(kids[(f + 1) % FAMILIES]);
                    Assert.Equal((HttpStatusCode.NotFound, "UNKNOWN_STUDENT_ERROR"), (foreign.Status, foreign.Record!.code));
                }
            }));
        }
        finally
        {
            foreach (var g in games)
                g.Dispose();
        }
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_post_works_from_the_stored_progression_even_when_it_changed_behind_the_server(string backend)
    {
        var server = await servers.Get(backend);
        var store = (Data.StudentStore)server.Handle.Services.GetService(typeof(Data.StudentStore))!;
        using var game = server.Client();
        await game.DeviceLogin();
        string kid = (await game.NewStudent()).id!;
        await game.PostTest(kid, Play.Test(EvaluationId.Eval1));
        var first = await game.PostLevel(kid, Play.Level(0, 0, 3, -1, -1, -1));
        Assert.Equal([true, false, false, false], first.Record!.student!.progression!.worlds[0].levels[0].stars);

        // The progression is replaced without a post (a fixture, a hand-made repair): level (0, 1) has three stars.
        var replaced = Rules.ProgressState.New();
        replaced.EvalCompleted[0] = true;
        replaced.Stars[0][0] = [true, false, false, false];
        replaced.Stars[0][1] = [true, true, true, false];
        Assert.True(await store.WriteProgressAsync(kid, replaced));

        // A weak exercise 2 of level (0, 0): nothing new, so the answer is exactly the replaced progression.
        var next = await game.PostLevel(kid, Play.Level(0, 0, -1, 1, -1, -1));
        Assert.Equal(HttpStatusCode.OK, next.Status);
        var world = next.Record!.student!.progression!.worlds[0];
        Assert.Equal([true, false, false, false], world.levels[0].stars);
        Assert.Equal([true, true, true, false], world.levels[1].stars);
        Assert.Equal(4, world.totalStars);
        Assert.Equal(4, (await game.Student(kid)).Record!.student!.progression!.worlds[0].totalStars);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_kept_parsed_progression_is_handed_out_as_copies_equal_to_the_stored_text(string backend)
    {
        var server = await servers.Get(backend);
        var store = (Data.StudentStore)server.Handle.Services.GetService(typeof(Data.StudentStore))!;
        using var game = server.Client();
        await game.DeviceLogin();
        string kid = (await game.NewStudent()).id!;
        await using var c = await server.Db.OpenAsync();
        long account = (await Data.DbCommands.LongAsync(c, null, "SELECT account_id FROM students WHERE public_id = @p", ("@p", kid)))!.Value;
        // After a test, after stars, after a world's worth of stars and a second test: each stored text, read back.
        var posts = new Func<Task>[]
        {
            () => game.PostTest(kid, Play.Test(EvaluationId.Eval1)),
            () => game.PostLevel(kid, Play.Level(0, 0, 3, 3, -1, 2)),
            async () => { for (int l = 1; l < 6; l++) await game.PostLevel(kid, Play.Level(0, l, 3, 3, -1, -1)); },
            () => game.PostTest(kid, Play.Test(EvaluationId.Eval2, right: 2)),
        };
        foreach (var post in posts)
        {
            await post();
            var row = (await store.FindRowAsync(account, kid))!;
            Assert.True(store.ParsedCount > 0);
            var copy = store.ProgressOf(row);
            Assert.Equal(row.Progress, JsonSerializer.Serialize(copy));
            // Changing a copy changes neither the kept progression nor the next copy.
            copy.Stars[5][6][3] = true;
            copy.EvalScores[3] = 99;
            Assert.Equal(row.Progress, JsonSerializer.Serialize(store.ProgressOf(row)));
        }
    }

    [Fact]
    public async Task Kept_read_connections_leave_PostgreSQL_pool_room_for_the_writers()
    {
        await using var small = Data.Db.ForPostgres("Host=127.0.0.1;Username=x;Maximum Pool Size=6");
        Assert.Equal(3, small.MaxReadConnections);
        await using var tiny = Data.Db.ForPostgres("Host=127.0.0.1;Username=x;Maximum Pool Size=1");
        Assert.Equal(1, tiny.MaxReadConnections);
        // A large pool: one reader per core (each is a database process wanting a core), not the pool's half.
        await using var large = Data.Db.ForPostgres("Host=127.0.0.1;Username=x;Maximum Pool Size=400");
        Assert.Equal(Math.Clamp(Environment.ProcessorCount, 4, 32), large.MaxReadConnections);
    }

    [Fact]
    public void The_version_cache_keeps_nothing_read_across_a_logout_and_lets_entries_lapse()
    {
        var clock = new TestClock();
        var cache = new TokenVersionCache(TimeSpan.FromSeconds(10), clock, capacity: 3);

        long before = cache.Generation;
        cache.Forget("tablette-2");
        cache.Keep("tablette-1", 4, before);
        Assert.False(cache.TryGet("tablette-1", out _));

        cache.Keep("tablette-1", 5, cache.Generation);
        Assert.True(cache.TryGet("tablette-1", out long kept));
        Assert.Equal(5, kept);
        cache.Forget("tablette-1");
        Assert.False(cache.TryGet("tablette-1", out _));

        cache.Keep("tablette-1", 6, cache.Generation);
        clock.Advance(TimeSpan.FromSeconds(9));
        Assert.True(cache.TryGet("tablette-1", out _));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(cache.TryGet("tablette-1", out _));

        // Bounded: past its capacity it starts again rather than grow.
        for (int i = 0; i < 10; i++)
            cache.Keep($"appareil-{i}", 1, cache.Generation);
        Assert.InRange(cache.Count, 1, 3);
        Assert.True(cache.TryGet("appareil-9", out _));

        var off = new TokenVersionCache(TimeSpan.Zero, clock);
        off.Keep("tablette-1", 1, off.Generation);
        Assert.False(off.TryGet("tablette-1", out _));
    }
}
