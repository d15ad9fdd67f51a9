using System.Data.Common;
using System.Threading.Channels;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Dashboard;

/// <summary>
/// Summarises results in the background, soon after the writer committed them, so that the first
/// dashboard page of an account finds its summaries made instead of making a term's worth of them
/// while the adult waits. Nothing here is needed for being right: the pages still summarise whatever
/// they find missing, so a result this worker left out (its queues full), had not reached when the
/// process died, or failed to write, is summarised there, or by a catch-up (once the queues are empty
/// again, and after every start).
/// </summary>
public sealed class SummaryWorker : IFreshResults, IHostedService, IAsyncDisposable
{
    /// <summary>The queued bodies' length at most (they are held as text): a flood of large records cannot take the memory.</summary>
    public const long QUEUE_CHARS_LIMIT = 32L * 1024 * 1024;

    /// <summary>
    /// Summaries written by one transaction at most: on SQLite the results writer waits for the write lock
    /// meanwhile, so a transaction is kept to a few milliseconds.
    /// </summary>
    public const int BATCH = 64;

    /// <summary>
    /// How long the worker lets results gather before it writes them: one transaction for many keeps
    /// its cost, and on SQLite its turns at the one write lock, away from the results writer.
    /// </summary>
    public static readonly TimeSpan Gather = TimeSpan.FromMilliseconds(100);

    private readonly Db _db;
    private readonly ILogger<SummaryWorker> _log;
    private readonly TimeSpan _catchUpDelay;
    private readonly Channel<FreshResult> _queue = Channel.CreateBounded<FreshResult>(new BoundedChannelOptions(INCOMING_LIMIT)
    {
        SingleReader = true, SingleWriter = false, FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly CancellationTokenSource _stop = new();
    private Task _fresh = Task.CompletedTask, _writes = Task.CompletedTask, _catchUp = Task.CompletedTask;

    /// <summary>Results handed over and not yet summarised, at most (they are summarised as they come).</summary>
    public const int INCOMING_LIMIT = 4096;

    // Summaries made and waiting for their write, bounded by SummaryQueueLimit: past it a result is left for the catch-up.
    private readonly Channel<ReadySummary> _ready;
    private long _queuedChars, _accepted, _dropped, _handled, _made, _caughtUp, _rescans, _summariseTicks, _writeTicks;
    private readonly TaskCompletionSource _firstCatchUp = NewSignal();
    private readonly Channel<bool> _rescan = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private TaskCompletionSource _progress = NewSignal();
    private TaskCompletionSource? _hold;

    public SummaryWorker(Db db, ServerSettings settings, ILogger<SummaryWorker> log)
    {
        _db = db;
        _log = log;
        _catchUpDelay = TimeSpan.FromSeconds(Math.Max(0, settings.SummaryCatchUpDelaySeconds));
        _ready = Channel.CreateBounded<ReadySummary>(new BoundedChannelOptions(Math.Max(1, settings.SummaryQueueLimit))
        {
            SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>Results taken into the queue, and those left out because it was full (for a catch-up).</summary>
    public long Accepted => Interlocked.Read(ref _accepted);
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Results of the queue dealt with (summarised, found summarised already, gone, or failed).</summary>
    public long Handled => Interlocked.Read(ref _handled);

    /// <summary>Summary rows this worker wrote, from the queue and from the catch-up.</summary>
    public long Made => Interlocked.Read(ref _made);

    /// <summary>Summary rows written by the catch-ups (at the start, and after results were left out of a full queue).</summary>
    public long CaughtUp => Interlocked.Read(ref _caughtUp);

    /// <summary>Catch-ups run after results were left out of a full queue.</summary>
    public long Rescans => Interlocked.Read(ref _rescans);

    /// <summary>Time spent summarising the queue's results, and writing their summaries (lock wait included).</summary>
    public TimeSpan Summarising => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _summariseTicks));
    public TimeSpan Writing => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _writeTicks));

    /// <summary>Completes once the catch-up at the start has found nothing more to summarise (or was stopped).</summary>
    public Task CatchUp => _firstCatchUp.Task;

    public void Stored(IReadOnlyList<FreshResult> results)
    {
        foreach (var r in results)
        {
            if (Interlocked.Add(ref _queuedChars, r.Body.Length) > QUEUE_CHARS_LIMIT || !_queue.Writer.TryWrite(r))
            {
                Interlocked.Add(ref _queuedChars, -r.Body.Length);
                Interlocked.Increment(ref _dropped);
                // Left for a catch-up once the queue is empty again, rather than for the page.
                _rescan.Writer.TryWrite(true);
                continue;
            }
            Interlocked.Increment(ref _accepted);
        }
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _fresh = Task.Run(() => RunFreshAsync(_stop.Token));
        _writes = Task.Run(() => RunWritesAsync(_stop.Token));
        _catchUp = Task.Run(() => CatchUpAsync(_stop.Token));
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        // Whatever is still queued is left to the pages and the next start: stopping does not wait for it.
        _queue.Writer.TryComplete();
        await _stop.CancelAsync();
        Release();
        await Task.WhenAll(_fresh, _writes, _catchUp).WaitAsync(cancellationToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    // The container disposes it once for each way it is registered.
    private int _disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        await StopAsync(CancellationToken.None);
        _stop.Dispose();
    }

    /// <summary>
    /// Waits until every result accepted so far has been dealt with; false when <paramref name="timeout"/>
    /// passed first.
    /// </summary>
    public async Task<bool> DrainedAsync(TimeSpan timeout)
    {
        using var expiry = new CancellationTokenSource(timeout);
        try
        {
            await WaitDrainedAsync(expiry.Token);
            return true;
        }
        catch (OperationCanceledException) when (expiry.IsCancellationRequested)
        {
            return false;
        }
    }

    private async Task WaitDrainedAsync(CancellationToken ct)
    {
        while (true)
        {
            var signal = Volatile.Read(ref _progress).Task;
            if (Handled >= Accepted)
                return;
            await signal.WaitAsync(ct);
        }
    }

    /// <summary>
    /// Keeps the worker from writing until disposed: the results it has taken stay in hand, summarised
    /// but not written. Lets a test put a deletion between the two.
    /// </summary>
    internal IDisposable HoldWrites()
    {
        Interlocked.CompareExchange(ref _hold, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), null);
        return new Held(this);
    }

    private sealed class Held(SummaryWorker worker) : IDisposable
    {
        public void Dispose() => worker.Release();
    }

    private void Release() => Interlocked.Exchange(ref _hold, null)?.TrySetResult();

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void Progressed() => Interlocked.Exchange(ref _progress, NewSignal()).TrySetResult();

    /// <summary>
    /// Takes each result off the queue as soon as it comes and summarises it at once (a few microseconds),
    /// so the record and its text, the large part, are let go young; the small summaries wait for their
    /// write in <see cref="_ready"/>, bounded as well.
    /// </summary>
    private async Task RunFreshAsync(CancellationToken stop)
    {
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync(stop))
            {
                while (reader.TryRead(out var next))
                {
                    Interlocked.Add(ref _queuedChars, -next.Body.Length);
                    ReadySummary ready;
                    long started = System.Diagnostics.Stopwatch.GetTimestamp();
                    try
                    {
                        ready = new ReadySummary(next.StudentId, next.SessionKey, Summarise(next));
                    }
                    catch (Exception e)
                    {
                        // The page makes this one itself.
                        _log.LogWarning("A result was not summarised in the background ({Type})", e.GetType().Name);
                        Interlocked.Increment(ref _handled);
                        Progressed();
                        continue;
                    }
                    Interlocked.Add(ref _summariseTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
                    if (!_ready.Writer.TryWrite(ready))
                    {
                        // Left for the catch-up once the worker has written what it holds.
                        Interlocked.Increment(ref _dropped);
                        Interlocked.Increment(ref _handled);
                        _rescan.Writer.TryWrite(true);
                        Progressed();
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        finally
        {
            _ready.Writer.TryComplete();
        }
    }

    private async Task RunWritesAsync(CancellationToken stop)
    {
        var reader = _ready.Reader;
        var batch = new List<ReadySummary>(BATCH);
        try
        {
            while (await reader.WaitToReadAsync(stop))
            {
                if (reader.Count < BATCH)
                    await Task.Delay(Gather, stop);
                batch.Clear();
                while (batch.Count < BATCH && reader.TryRead(out var next))
                    batch.Add(next);
                try
                {
                    if (Volatile.Read(ref _hold) is { } hold)
                        await hold.Task;
                    long started = System.Diagnostics.Stopwatch.GetTimestamp();
                    await WriteAsync(batch, stop);
                    Interlocked.Add(ref _writeTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
                }
                catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
                {
                    // Whatever went wrong, the pages make these summaries themselves; the worker goes on with the next ones.
                    _log.LogWarning("{Count} results were not summarised in the background ({Type})", batch.Count, e.GetType().Name);
                }
                Interlocked.Add(ref _handled, batch.Count);
                Progressed();
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>
    /// The record the request read is the body's text read the same way (nothing changes it after), so it
    /// gives the summary the page would make from the text, without reading the text a second time.
    /// </summary>
    internal static ResultSummary Summarise(FreshResult r) => r.Record switch
    {
        Protocol.ExerciceResults level when r.Kind == ResultSummary.KIND_LEVEL => ResultSummary.FromLevel(level, r.ReceivedAt),
        Protocol.TestResults test when r.Kind == ResultSummary.KIND_TEST => ResultSummary.FromTest(test, r.ReceivedAt),
        _ => ResultSummary.From(r.Kind, r.Body, r.ReceivedAt),
    };

    private async Task WriteAsync(List<ReadySummary> rows, CancellationToken stop)
    {
        try
        {
            Interlocked.Add(ref _made, await _db.InSpareTransactionAsync((c, tx) => SummaryRows.InsertBySessionAsync(_db, c, tx, rows), stop));
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException && !stop.IsCancellationRequested)
        {
            // On PostgreSQL a child deleted in the very moment fails the whole statement on its foreign key:
            // each result alone, so the others are still written. One that fails again is left to the pages.
            _log.LogInformation("Writing {Count} summaries together failed ({Type}); writing them one by one", rows.Count, e.GetType().Name);
            foreach (var one in rows)
            {
                try
                {
                    Interlocked.Add(ref _made, await _db.InSpareTransactionAsync((c, tx) => SummaryRows.InsertBySessionAsync(_db, c, tx, [one]), stop));
                }
                catch (Exception alone) when (alone is DbException or InvalidOperationException or TimeoutException && !stop.IsCancellationRequested)
                {
                    _log.LogInformation("A summary could not be written ({Type}); the dashboard makes it when it needs it", alone.GetType().Name);
                }
            }
        }
    }

    /// <summary>
    /// Results that have no summary (stored before summaries were made here, or queued when the process
    /// died) are summarised once at the start, oldest first, a batch at a time; and again whenever results
    /// were left out of a full queue, once the queue is empty (they are older than anything queued).
    /// </summary>
    private async Task CatchUpAsync(CancellationToken stop)
    {
        try
        {
            // Off the start itself (the desktop app's embedded server starts with the game's window), unless
            // results are left out of the queue before then: those are not left waiting for the delay.
            await Task.WhenAny(Task.Delay(_catchUpDelay, stop), _rescan.Reader.WaitToReadAsync(stop).AsTask());
            stop.ThrowIfCancellationRequested();
            _rescan.Reader.TryRead(out _);
            await WaitDrainedAsync(stop);
            await ScanAsync(stop);
            _firstCatchUp.TrySetResult();
            while (await _rescan.Reader.WaitToReadAsync(stop))
            {
                _rescan.Reader.TryRead(out _);
                await WaitDrainedAsync(stop);
                await ScanAsync(stop);
                Interlocked.Increment(ref _rescans);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        finally
        {
            _firstCatchUp.TrySetResult();
        }
    }

    private async Task ScanAsync(CancellationToken stop)
    {
        try
        {
            long after = 0;
            while (!stop.IsCancellationRequested)
            {
                List<(long Id, long Student, string Kind, string Body, long At)> pending;
                // Reading the bodies back and summarising them can wait for the posts as well as the writing.
                await _db.LullAsync(System.Diagnostics.Stopwatch.GetTimestamp(), stop);
                await using (var c = await _db.OpenAsync(stop))
                    pending = await c.ListAsync(null,
                        "SELECT r.id, r.student_id, r.kind, r.body, r.created_at FROM results r WHERE r.id > @after " +
                        "AND NOT EXISTS (SELECT 1 FROM result_summaries f WHERE f.result_id = r.id) ORDER BY r.id LIMIT " + BATCH,
                        r => (r.Long(0), r.Long(1), r.GetString(2), r.GetString(3), r.Long(4)), ("@after", after));
                if (pending.Count == 0)
                    return;
                var rows = pending.Select(p => (p.Id, p.Student, ResultSummary.From(p.Kind, p.Body, p.At))).ToList();
                if (Volatile.Read(ref _hold) is { } hold)
                    await hold.Task;
                int made = await _db.InSpareTransactionAsync((c, tx) => SummaryRows.InsertByIdAsync(c, tx, rows), stop);
                Interlocked.Add(ref _made, made);
                Interlocked.Add(ref _caughtUp, made);
                after = pending[^1].Id;
                if (pending.Count < BATCH)
                    return;
            }
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException && !stop.IsCancellationRequested)
        {
            _log.LogWarning("Summarising the results stored without a summary stopped ({Type}); the dashboard makes them when it needs them", e.GetType().Name);
        }
    }
}
