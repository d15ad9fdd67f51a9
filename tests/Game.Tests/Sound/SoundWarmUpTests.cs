/*
 * Checks the decoding of sounds ahead of their use. SoundWarmUp.Start picks effects and robot
 * lines from the loaded bundles and puts one decode per clip on a DecodeQueue, whose workers run
 * off the calling thread. The tests count a bundle's decodes to show that a clip is decoded once,
 * whether the queue or a direct load gets to it first. Several of them block a one-worker queue
 * with a gate, so that the waiting work can be inspected before any of it runs.
 */
using Pimbarello.Engine;
using Pimbarello.Game.Account;
using Pimbarello.Game.Sound;
using Pimbarello.Game.Tests.Support;

namespace Pimbarello.Game.Tests.Sound;

public sealed class SoundWarmUpTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each test has its own game, disposed at its
    /// end.
    /// </summary>
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The clips the warm-up is expected to pick. Their number is the decode count the tests
    /// compare with.
    /// </summary>
    private static readonly string[] Warmed =
    [
        "sounds/sfx/select.wav", "sounds/sfx/bravo.wav", "sounds/sfx/pop.wav",
        "sounds/voice/vo_robot_hello.wav", "sounds/voice/vo_robot_again.wav",
    ];

    /// <summary>A bundle of effects and robot lines, and a word and a picture the warm-up leaves alone.</summary>
    private static AssetBundle Bundle()
    {
        var assets = Warmed.Select((path, i) => (path, TestAssets.Wav(0.1 + i * 0.05)))
            .Append(("sounds/voice/vo_a1_2.wav", TestAssets.Wav(0.3)))
            .Append(("pictures/words/chat_img.png", TestAssets.Png(3, 2)))
            .ToArray();
        // The bundle must be registered with the manager, since that is where the warm-up looks
        // for clips. The tests keep the returned object to read its decode count.
        var bundle = AssetBundle.LoadFromMemory(TestAssets.Zip(assets), "sounds");
        AssetBundleManager.Instance.AddLoadedBundle("sounds", bundle);
        return bundle;
    }

    /// <summary>
    /// Polls real time, because the workers are real threads that the game's simulated clock does
    /// not drive.
    /// </summary>
    private static void WaitUntil(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_queue_never_runs_more_than_its_workers_at_once_and_runs_everything_once_off_the_callers_thread()
    {
        var queue = new DecodeQueue(workers: 2);
        int running = 0, most = 0;
        var runs = new int[12];
        var caller = Environment.CurrentManagedThreadId;
        var onCaller = false;
        for (var i = 0; i < runs.Length; i++)
        {
            // A for loop has one variable for all its turns. Without this copy the jobs would read
            // i when they run, and could find it at 12, outside the array.
            var index = i;
            queue.Enqueue(() =>
            {
                var now = Interlocked.Increment(ref running);
                InterlockedMax(ref most, now);
                if (Environment.CurrentManagedThreadId == caller) onCaller = true;
                // Keeps each job busy long enough for jobs to overlap, so that a third worker
                // would show up in the highest count.
                Thread.Sleep(15);
                Interlocked.Increment(ref runs[index]);
                Interlocked.Decrement(ref running);
            });
        }
        // A job marks its run before it lowers the running count, so both are checked: the first
        // alone could hold while a job is still finishing.
        WaitUntil(() => Enumerable.Range(0, runs.Length).All(i => Volatile.Read(ref runs[i]) == 1) && Volatile.Read(ref running) == 0, "the queue to drain");

        Assert.All(runs, r => Assert.Equal(1, r));
        // Two at most; whether the second worker got a thread before the first drained everything is the pool's
        // business on a busy machine, so "exactly two" is not asserted.
        Assert.InRange(most, 1, 2);
        Assert.False(onCaller);
        Assert.Equal(0, queue.Waiting);

        // A drained queue starts a worker again for new work.
        var again = new ManualResetEventSlim();
        queue.Enqueue(again.Set);
        Assert.True(again.Wait(TimeSpan.FromSeconds(10)));
    }

    /// <summary>Waits for everything queued so far on a one-worker queue: the queue runs in order.</summary>
    private static void Drain(DecodeQueue queue)
    {
        // Works only with one worker: the signal is queued last, so it is set after everything
        // before it has ended. With two workers it could overtake a decode.
        using var done = new ManualResetEventSlim();
        queue.Enqueue(done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the queue did not drain");
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Raises target to value unless it is already as high. If another thread changes target
        // between the read and the exchange, the exchange fails and the loop reads again, so a
        // higher maximum is not overwritten by a lower one.
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    [Fact]
    public void Each_effect_and_robot_line_is_decoded_once_and_nothing_else()
    {
        var bundle = Bundle();
        var queue = new DecodeQueue(workers: 1);

        // Start returns how many clips it newly queued: five here, and zero for the clips already
        // on their way.
        Assert.Equal(Warmed.Length, SoundWarmUp.Start(AssetBundleManager.Instance, queue));
        // Asked again (the menu starts it each time it is shown) while on its way or done: not decoded again.
        Assert.Equal(0, SoundWarmUp.Start(AssetBundleManager.Instance, queue));
        Drain(queue);
        Assert.Equal(Warmed.Length, bundle.Decodes);

        foreach (var path in Warmed) Assert.NotNull(bundle.LoadAsset<AudioClip>(path));
        // The loads above found finished clips, so the count has not moved.
        Assert.Equal(Warmed.Length, bundle.Decodes);
        Assert.Equal(0, SoundWarmUp.Start(AssetBundleManager.Instance, queue));
        Assert.Equal(Warmed.Length, bundle.Decodes);
        // This word was left alone by the warm-up, so loading it costs one more decode. That also
        // shows the counter sees direct loads.
        bundle.LoadAsset<AudioClip>("sounds/voice/vo_a1_2.wav");
        Assert.Equal(Warmed.Length + 1, bundle.Decodes);
    }

    [Fact]
    public void A_sound_asked_for_while_queued_is_served_at_once_and_not_decoded_again()
    {
        var bundle = Bundle();
        var queue = new DecodeQueue(workers: 1);
        // The one worker is held on work queued first: everything of the warm-up waits behind it.
        using var gate = new ManualResetEventSlim();
        using var held = new ManualResetEventSlim();
        // Waiting for held makes sure the worker has taken this job. Otherwise the job itself
        // might still be counted among the waiting ones.
        queue.Enqueue(() => { held.Set(); gate.Wait(); });
        Assert.True(held.Wait(TimeSpan.FromSeconds(10)));
        SoundWarmUp.Start(AssetBundleManager.Instance, queue);
        // Five clips are fewer than one batch, so no garbage collection is queued with them.
        Assert.Equal(Warmed.Length, queue.Waiting);

        AudioClip? last = null;
        using var served = new ManualResetEventSlim();
        // The load runs on its own thread so that, if it did wait behind the blocked worker, the
        // test would fail after ten seconds instead of hanging. The gate is opened in finally,
        // which frees the worker even then.
        new Thread(() => { last = bundle.LoadAsset<AudioClip>(Warmed[^1]); served.Set(); }).Start();
        try { Assert.True(served.Wait(TimeSpan.FromSeconds(10)), "the sound waited for the queue before it"); }
        finally { gate.Set(); }

        Assert.Equal("vo_robot_again", last!.name);
        // The direct load must have completed the shared background task too, so no wait is needed
        // here.
        Assert.True(bundle.LoadAssetInBackground<AudioClip>(Warmed[^1]).IsCompletedSuccessfully);
        Drain(queue);
        // The queue still reaches its entry for this clip but must find it done: five decodes, not
        // six.
        Assert.Equal(Warmed.Length, bundle.Decodes);
        Assert.Same(last, bundle.LoadAsset<AudioClip>(Warmed[^1]));
    }

    [Fact]
    public void The_decoders_garbage_is_collected_every_few_clips_and_a_second_start_queues_nothing()
    {
        // Two full batches and one clip over, to see whether the odd clip brings a collection of
        // its own.
        var paths = Enumerable.Range(0, 2 * SoundWarmUp.CLIPS_PER_COLLECTION + 1).Select(i => $"sounds/sfx/effect_{i}.wav").ToArray();
        var bundle = AssetBundle.LoadFromMemory(TestAssets.Zip(paths.Select(p => (p, TestAssets.Wav(0.05))).ToArray()), "effects");
        AssetBundleManager.Instance.AddLoadedBundle("effects", bundle);
        var queue = new DecodeQueue(workers: 1);
        using var gate = new ManualResetEventSlim();
        using var held = new ManualResetEventSlim();
        queue.Enqueue(() => { held.Set(); gate.Wait(); });
        Assert.True(held.Wait(TimeSpan.FromSeconds(10)));
        try
        {
            Assert.Equal(paths.Length, SoundWarmUp.Start(AssetBundleManager.Instance, queue));
            // The two extra entries are the collections, one per full batch; the single clip left
            // over adds none. The job holding the worker is running and is not counted.
            Assert.Equal(paths.Length + 2, queue.Waiting);
            Assert.Equal(0, SoundWarmUp.Start(AssetBundleManager.Instance, queue));
            Assert.Equal(paths.Length + 2, queue.Waiting);
        }
        finally { gate.Set(); }
        Drain(queue);
        Assert.Equal(paths.Length, bundle.Decodes);
    }

    [Fact]
    public void A_sound_that_does_not_decode_fails_its_task_and_is_reported_again_where_it_is_played()
    {
        // The content starts like a WAV file but has no valid data after that, so it is found as a
        // clip and fails only when decoded.
        var bundle = AssetBundle.LoadFromMemory(TestAssets.Zip(("sounds/sfx/broken.wav", "RIFF, but nothing after it"u8.ToArray())), "broken");
        AssetBundleManager.Instance.AddLoadedBundle("broken", bundle);
        var queue = new DecodeQueue(workers: 1);

        SoundWarmUp.Start(AssetBundleManager.Instance, queue);
        var task = bundle.LoadAssetInBackground<AudioClip>("sounds/sfx/broken.wav");
        // The failing decode must not stop the worker, or this drain would time out.
        Drain(queue);

        // The task wraps the error in an AggregateException, hence InnerException. A direct load
        // throws the InvalidDataException itself, and its message has to name the clip.
        Assert.IsType<InvalidDataException>(task.Exception?.InnerException);
        var ex = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<AudioClip>("sounds/sfx/broken.wav"));
        Assert.Contains("broken", ex.Message);
    }
}
