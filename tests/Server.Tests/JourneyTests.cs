/*
 * Plays a child's sessions against a server over HTTP and checks the replies, once for each
 * backend that Backends.All yields. The first test is one chain: a step relies on the stars and
 * unlocks left by earlier steps, so the order of the posts matters. The second repeats sessions,
 * first one after another and then eight at once, and counts the stored rows in the database
 * itself. Both make their own student, so their progress does not mix.
 */
using System.Net;
using Pimbarello.Protocol;

namespace Pimbarello.Server.Tests;

/// <summary>A child's road through the first world, over HTTP, with the change record of every step.</summary>
public sealed class JourneyTests(Servers servers) : IClassFixture<Servers>
{
    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_child_plays_from_the_first_test_into_the_second_world(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        string kid = (await game.NewStudent("Camille")).id!;

        // Before the first test nothing can be played.
        var locked = await game.PostLevel(kid, Play.Level(0, 0, 3, 3, 3, 3));
        Assert.Equal((HttpStatusCode.Conflict, "LEVEL_LOCKED_ERROR"), (locked.Status, locked.Record!.code));

        // The evaluation test is what opens the first level: a post to that level was refused just
        // above and is accepted from here on.
        var test = (await game.PostTest(kid, Play.Test(EvaluationId.Eval1, 4, 3))).Record!.student!.progression!;
        Assert.Equal((0, 0), (test.changes!.unlockedLevelIdxWorld, test.changes.unlockedLevelIdxLevel));
        Assert.Equal(LevelState.Unlocked, test.worlds[0].levels[0].state);
        Assert.Equal((12, 16), (test.evaluations.scores[0], test.evaluations.scoresMax[0]));
        Assert.Equal(EvaluationProgression.Unknown, test.evaluations.progressions[0]);
        // The raw body is read because the typed record would hide how the enum is sent: Unknown
        // has to go out as the number 5, in all four places.
        Assert.Contains("\"progressions\":[5,5,5,5]", (await game.Student(kid)).Body);

        // A level played badly: played, no star, nothing opens.
        var poor = (await game.PostLevel(kid, Play.Level(0, 0, 1, 0, 1, 0))).Record!.student!.progression!;
        Assert.Equal(LevelState.Played, poor.worlds[0].levels[0].state);
        Assert.Equal(LevelState.Locked, poor.worlds[0].levels[1].state);
        // The change record still names the level just played, (0, 0); -1 in the unlock fields
        // says that nothing opened.
        Assert.Equal((0, 0, -1, -1), (poor.changes!.worldIdx, poor.changes.levelIdx, poor.changes.unlockedLevelIdxLevel, poor.changes.unlockedWorldIdx));

        // Replayed well: three stars, the next level opens.
        var good = (await game.PostLevel(kid, Play.Level(0, 0, 3, 3, 3, 0))).Record!.student!.progression!;
        Assert.Equal([true, true, true, false], good.worlds[0].levels[0].stars);
        Assert.Equal((0, 1), (good.changes!.unlockedLevelIdxWorld, good.changes.unlockedLevelIdxLevel));
        Assert.Equal([false, false, false, false], good.changes.prevStars);
        Assert.Equal([true, true, true, false], good.changes.newStars);
        Assert.Equal((0, 3), (good.changes.prevTotalStars, good.changes.newTotalStars));

        // Through the world, two stars a level, until world 1 opens on the last one.
        PlayerProgressionData step = good;
        // Each pass plays the level opened by the one before. A score of 2 is enough for a star,
        // so levels 1 to 5 add two each: 3 + 5 * 2 = 13.
        for (int level = 1; level < 6; level++)
        {
            step = (await game.PostLevel(kid, Play.Level(0, level, 2, 2, 0, 0))).Record!.student!.progression!;
            Assert.Equal((0, level), (step.changes!.worldIdx, step.changes.levelIdx));
            // Level 5 is the last of world 0, so its unlock is (1, 0) and not (0, 6). It is
            // checked after the loop, where step still holds that last reply.
            if (level < 5)
            {
                Assert.Equal((0, level + 1), (step.changes.unlockedLevelIdxWorld, step.changes.unlockedLevelIdxLevel));
                Assert.Equal(-1, step.changes.unlockedWorldIdx);
            }
        }
        Assert.Equal(13, step.worlds[0].totalStars);
        Assert.Equal(1, step.changes!.unlockedWorldIdx);
        Assert.Equal((1, 0), (step.changes.unlockedLevelIdxWorld, step.changes.unlockedLevelIdxLevel));
        Assert.True(step.worlds[1].available);
        Assert.Equal(LevelState.Unlocked, step.worlds[1].levels[0].state);

        // The record read afterwards shows the same, without a change to replay.
        var read = (await game.Student(kid)).Record!.student!.progression!;
        Assert.Null(read.changes);
        Assert.Equal(13, read.worlds[0].totalStars);
        Assert.True(read.worlds[1].available);
    }

    [Theory, MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_same_session_posted_twice_is_stored_once_and_answered_alike(string backend)
    {
        var server = await servers.Get(backend);
        using var game = server.Client();
        await game.DeviceLogin();
        string kid = (await game.NewStudent()).id!;
        await game.PostTest(kid, Play.Test(EvaluationId.Eval1));
        // Only the first exercise earns a star; the -1 slots earn none. Nor do they take any away,
        // as the later post shows by bringing the total to 2.
        var session = Play.Level(0, 0, 3, -1, -1, -1);

        var first = await game.PostLevel(kid, session);
        var later = await game.PostLevel(kid, Play.Level(0, 0, -1, 3, -1, -1));
        var again = await game.PostLevel(kid, session);

        Assert.Equal(HttpStatusCode.OK, again.Status);
        // By now another session has raised the total to 2, yet the repeat must get the first
        // reply, with one star. An answer worked out from the present progression would differ.
        Assert.Equal(first.Body, again.Body);
        Assert.Equal(2, later.Record!.student!.progression!.worlds[0].totalStars);
        await using var c = await server.Db.OpenAsync();
        Assert.Equal(1, await Data.DbCommands.LongAsync(c, null, "SELECT COUNT(*) FROM results WHERE session_key = @k", ("@k", "level:" + session.sessionId)));

        // Several copies at once, as a retried request may arrive: still one.
        var burst = Play.Level(0, 0, -1, -1, 3, -1);
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => game.PostLevel(kid, burst)));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Single(replies.Select(r => r.Body).Distinct());
        Assert.Equal(1, await Data.DbCommands.LongAsync(c, null, "SELECT COUNT(*) FROM results WHERE session_key = @k", ("@k", "level:" + burst.sessionId)));
        // Exercises 0, 1 and 2 have each been played well once, in three sessions, which makes 3.
        Assert.Equal(3, (await game.Student(kid)).Record!.student!.progression!.worlds[0].totalStars);
    }
}
