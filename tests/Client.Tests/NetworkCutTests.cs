using System.Net.Http.Headers;
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Autoplay;
using Xunit.Abstractions;

namespace Pimbarello.Client.Tests;

/// <summary>
/// The network cut for minutes while a child plays a level: a relay in front of the real server drops every
/// request (probe included) from the moment the child starts the second exercise until three minutes of game
/// time have passed. The child meets the lost-network popup when the exercise's results cannot be sent and
/// presses "Réessayer" every twenty seconds; once the network is back a retry goes through and the child plays
/// the level to its end. Nothing is lost, nothing is stored twice, nothing is left waiting on the device.
/// </summary>
[Collection(PlayThroughCollection.NAME)]
public sealed class NetworkCutTests(ITestOutputHelper output)
{
    private const double CUT_SECONDS = 180;
    private const float GAME_SPEED = 10;

    [Fact]
    public async Task The_network_cut_for_minutes_while_playing_loses_no_result_and_stores_none_twice()
    {
        using var forward = new HttpClient();
        var cut = 0;
        var dropped = 0;
        string? server = null;
        using var relay = new ScriptedServer(_ => Reply.Never);
        relay.Script = r =>
        {
            if (Volatile.Read(ref cut) == 1)
            {
                Interlocked.Increment(ref dropped);
                return Reply.Never;
            }
            return Forward(forward, server!, r);
        };
        await using var host = await HeadlessPlayHost.StartAsync(_ => relay.Address);
        server = host.ServerAddress;

        double? cutAt = null, restoredAt = null;
        var postsBeforeCut = -1L;
        host.BeforeFrame = device =>
        {
            device.Runtime.Bind();
            // Requests and the probe give up after a second of real time, so each retry in the cut ends quickly.
            if (Network.HasInstance() && Network.Instance.webRequestTimeOut > 1)
            {
                Network.Instance.webRequestTimeOut = 1;
                Network.Instance.probeTimeOut = 0.5f;
            }
            var now = device.Runtime.Time.timeAsDouble;
            var orchestrator = GameObject.FindWithTag(Game.Levels.LevelManager.GAME_CONTROLLER_TAG)?.GetComponent<Game.Session.LevelOrchestrator>();
            if (cutAt == null && orchestrator?.CurrentAction is Game.Activities.StartExerciceAction { Exercice: Protocol.ExerciseId.Exercise2, playing: true })
            {
                cutAt = now;
                postsBeforeCut = host.StoredResults("level");
                Volatile.Write(ref cut, 1);
            }
            if (cutAt != null && restoredAt == null && now - cutAt >= CUT_SECONDS)
            {
                restoredAt = now;
                Volatile.Write(ref cut, 0);
            }
            // Time-outs are counted in real time and frames in game time: during the cut the game runs ten times
            // faster than real time, not thousands, so a request's second of waiting is ten seconds of play.
            if (cutAt != null && restoredAt == null) Thread.Sleep(TimeSpan.FromSeconds(device.FrameTime / GAME_SPEED));
        };
        var script = new PlayThrough(host, new OutputWriter(output)) { FrameCpuLimitMs = PlayThroughCollection.DEBUG_FRAME_CPU_LIMIT_MS };
        script.Run(lastStep: "stars-on-map");

        Assert.NotNull(cutAt);
        Assert.NotNull(restoredAt);
        output.WriteLine($"cut for {restoredAt - cutAt:F0} s of game time, {dropped} requests dropped, popup shown {script.NetworkPopups} times, {script.Retries} retries");
        // The exercise-1 post went through before the cut; the cut held back exercise 2's until the network came back.
        Assert.Equal(1, postsBeforeCut);
        Assert.True(script.NetworkPopups >= 2, "the popup came back while the network stayed away: " + script.NetworkPopups);
        // Retries in the cut fail and bring the popup back; the last one, after the cut, goes through.
        Assert.True(script.Retries >= 2, "retries: " + script.Retries);
        Assert.Equal(script.NetworkPopups, script.Retries);
        Assert.True(dropped >= script.Retries, "each retry in the cut was dropped: " + dropped);

        // Four exercise posts and the level's end, each stored once; the first evaluation once.
        Assert.Equal(5, host.StoredResults("level"));
        Assert.Equal(1, host.StoredResults("test"));
        host.Runtime.Bind();
        Assert.Equal(0, Network.Instance.Outbox.Count);
        Assert.Empty(Network.Instance.failedRequests);
        Assert.Empty(script.Failures);
        Assert.Equal(PlayThrough.Steps.Take(5), script.Done);
    }

    private static Reply Forward(HttpClient client, string target, Received r)
    {
        using var message = new HttpRequestMessage(new HttpMethod(r.Method), target + r.Target)
        {
            Content = r.Method == "GET" ? null : new StringContent(r.Body, new MediaTypeHeaderValue("application/x-www-form-urlencoded")),
        };
        if (r.Headers.TryGetValue("Authorization", out var auth)) message.Headers.TryAddWithoutValidation("Authorization", auth);
        using var answer = client.Send(message);
        var bytes = answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        return r.Path.EndsWith(".bundle", StringComparison.Ordinal)
            ? new Reply((int)answer.StatusCode, Bytes: bytes)
            : new Reply((int)answer.StatusCode, System.Text.Encoding.UTF8.GetString(bytes));
    }

    private sealed class OutputWriter(ITestOutputHelper output) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string? value) => output.WriteLine(value ?? "");
    }
}
