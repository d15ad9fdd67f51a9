/*
 * Follows a device through its normal use over HTTP: sign in, make a profile, read the map, post a
 * test and a level. Each test runs per backend on the server shared through the Servers fixture,
 * with a new client whose random device id gives it an account of its own. Replies are checked
 * mostly as parsed records, and as raw text where the wire format itself matters.
 */
using System.Net;
using Pimbarello.Protocol;

namespace Pimbarello.Server.Tests;

/// <summary>The main road: a device signs in, makes a profile, reads it and posts a level.</summary>
public sealed class SliceTests(Servers servers) : IClassFixture<Servers>
{
    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_new_device_gets_one_account_and_keeps_it(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        var first = await game.DeviceLogin();
        // The same client sends the same device id again, so this must find the first account and
        // not add one to the list.
        var again = await game.DeviceLogin();

        Assert.Equal("OK", first.code);
        Assert.False(string.IsNullOrEmpty(first.token));
        Assert.Equal(AccountType.PRIVATE, first.account!.type);
        Assert.Equal(first.account.id, again.account!.id);
        Assert.Equal([first.account.id], again.accounts.Select(a => a.id));

        // A second client has another random device id and must therefore land in another account.
        using var other = server.Client();
        Assert.NotEqual(first.account.id, (await other.DeviceLogin()).account!.id);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_new_profile_holds_the_whole_map_with_content(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        var made = await game.NewStudent("Léa");
        Assert.Equal(KidAvatar.Olivia, made.personnal_info!.avatar);

        var reply = await game.Student(made.id!);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var p = reply.Record!.student!.progression!;
        // The last world has seven levels and the others six, 37 in all. Code that assumes six
        // everywhere would miss the last one.
        Assert.Equal([6, 6, 6, 6, 6, 7], p.worlds.Select(w => w.levels.Count));
        Assert.Equal([0, 1, 2, 3, 4, 5], p.worlds.Select(w => w.worldIdx));
        Assert.All(p.worlds.SelectMany(w => w.levels), l =>
        {
            Assert.NotNull(l.phoneme);
            Assert.NotEmpty(l.phoneme!.tasks_1!);
            Assert.NotEmpty(l.phoneme.tasks_4!);
            Assert.Equal([false, false, false, false], l.stars);
        });
        Assert.True(p.worlds[0].available);
        Assert.False(p.worlds[1].available);
        // Two different locks show on a new profile: the first level waits for the first test,
        // while later worlds wait for stars.
        Assert.Equal(LevelState.LockedByEval1, p.worlds[0].levels[0].state);
        Assert.Equal(LevelState.LockedByWorld, p.worlds[1].levels[0].state);
        // Changes come with a posted result, so a plain read of a new profile has none.
        Assert.Null(p.changes);
        Assert.Equal([-1, -1, -1, -1], p.evaluations.scores);
        Assert.Equal([false, false, false, false], p.evaluations.completed);
        // Inside the progression record the states travel as numbers; names keep their accents.
        Assert.Contains("\"state\":4", reply.Body);
        Assert.Contains("\"name\":\"Léa\"", reply.Body);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_level_result_earns_stars_and_a_repeated_session_is_stored_once(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        var kid = await game.NewStudent();
        // Must come first, because a level result is refused while the level is locked by this
        // test.
        Assert.Equal(HttpStatusCode.OK, (await game.PostTest(kid.id!, Play.Test(EvaluationId.Eval1))).Status);

        // Three right answers earn a star, 0 and -1 do not, so only the first and third exercises
        // get one.
        var result = Play.Level(0, 0, 3, 0, 3, -1);
        var first = await game.PostLevel(kid.id!, result);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        var level = first.Record!.student!.progression!.worlds[0].levels[0];
        Assert.Equal([true, false, true, false], level.stars);
        Assert.Equal(LevelState.Played, level.state);

        // Fills the other two exercises under a new session, which brings the stored total to 4
        // before the replay.
        var more = Play.Level(0, 0, 0, 3, 0, 3);
        await game.PostLevel(kid.id!, more);
        // Posts the same object again, with the same session id. The reply must repeat the first
        // answer with its 2 stars, not the current state with 4, so a client that lost the first
        // reply still gets it.
        var replay = await game.PostLevel(kid.id!, result);
        Assert.Equal(HttpStatusCode.OK, replay.Status);
        Assert.Equal(first.Record.student.progression!.worlds[0].totalStars, replay.Record!.student!.progression!.worlds[0].totalStars);
        Assert.Equal([true, false, true, false], replay.Record.student.progression.changes!.newStars);

        // A fresh read shows the current total: the replay gave back an old answer but did not
        // take the state back with it.
        var now = (await game.Student(kid.id!)).Record!.student!.progression!;
        Assert.Equal(4, now.worlds[0].totalStars);
    }
}
