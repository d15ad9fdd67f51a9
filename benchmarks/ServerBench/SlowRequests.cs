using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pimbarello.ServerBench;

/// <summary>
/// Where the slowest requests of a case lose their time. Every request of one more measurement is
/// followed through the server by its trace id: the client's whole wait, the server's own span (from
/// Kestrel handing it over to the answer written), the database commands inside it, and the garbage
/// collector's pause time that passed while it was in flight. The slowest 1 % are set against the
/// rest, so what makes a tail (a pause, a database wait, time before the server even starts on the
/// request) shows as the part that grows.
/// </summary>
public sealed class SlowRequests : IDisposable
{
    private static readonly ActivitySource Source = new("Pimbarello.ServerBench");

    private sealed class Span
    {
        public double ServerMs;
        public double DbMs;
        public int DbCommands;
        public long ServerStart;
    }

    private readonly ConcurrentDictionary<ActivityTraceId, Span> _spans = new();
    private readonly ActivityListener _listener;

    public SlowRequests()
    {
        _listener = new ActivityListener
        {
            ShouldListenTo = s => s.Name is "Microsoft.AspNetCore" or "Npgsql" or "System.Net.Http" or "Pimbarello.ServerBench",
            Sample = (ref ActivityCreationOptions<ActivityContext> _) => ActivitySamplingResult.AllDataAndRecorded,
            ActivityStopped = a =>
            {
                if (a.Source.Name == "Microsoft.AspNetCore")
                {
                    var span = _spans.GetOrAdd(a.TraceId, _ => new Span());
                    span.ServerMs = a.Duration.TotalMilliseconds;
                    span.ServerStart = a.StartTimeUtc.Ticks;
                }
                else if (a.Source.Name == "Npgsql")
                {
                    var span = _spans.GetOrAdd(a.TraceId, _ => new Span());
                    lock (span)
                    {
                        span.DbMs += a.Duration.TotalMilliseconds;
                        span.DbCommands++;
                    }
                }
            },
        };
        ActivitySource.AddActivityListener(_listener);
    }

    public void Dispose() => _listener.Dispose();

    private readonly record struct Sample(ActivityTraceId Trace, long StartTicks, double Ms, double PausedMs, int Gen0, int Pending);

    /// <summary>Runs the case with every request followed, and prints the distribution and the tail's parts.</summary>
    public async Task MeasureAsync(string label, HttpClient http, Func<int, HttpRequestMessage> make, int clients, TimeSpan duration)
    {
        _spans.Clear();
        var samples = new List<Sample>[clients];
        var stop = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = samples[c] = new List<Sample>(100_000);
            while (stop.Elapsed < duration)
            {
                using var activity = Source.StartActivity("request");
                long startTicks = DateTime.UtcNow.Ticks;
                var paused = GC.GetTotalPauseDuration();
                int gen0 = GC.CollectionCount(0);
                int pending = (int)ThreadPool.PendingWorkItemCount;
                long start = Stopwatch.GetTimestamp();
                using var request = make(c);
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                await response.Content.CopyToAsync(Stream.Null);
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                mine.Add(new Sample(activity?.TraceId ?? default, startTicks, ms, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds,
                    GC.CollectionCount(0) - gen0, pending));
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var all = samples.SelectMany(s => s).OrderBy(s => s.Ms).ToArray();
        if (all.Length < 200)
        {
            Console.WriteLine($"{label}: too few requests ({all.Length}) to speak of a tail");
            return;
        }
        double P(double q) => all[Math.Min(all.Length - 1, (int)(all.Length * q))].Ms;
        Console.WriteLine($"{label}: {all.Length / stop.Elapsed.TotalSeconds:F0} req/s, followed; latency p50 {P(0.5):F2}  p90 {P(0.9):F2}  p99 {P(0.99):F2}  p99.9 {P(0.999):F2}  max {all[^1].Ms:F2} ms");
        int cut = (int)(all.Length * 0.99);
        Describe(label, "fastest 99 %", all[..cut]);
        Describe(label, "slowest 1 % ", all[cut..]);
        // How the latency spreads: the share of requests past each bound.
        var bounds = new[] { 1.0, 2, 5, 10, 20, 50 };
        Console.WriteLine($"{label}: share over " + string.Join(", ", bounds.Select(b => $"{b:F0} ms {all.Count(s => s.Ms > b) * 100.0 / all.Length:F2} %")));
    }

    private void Describe(string label, string part, Sample[] samples)
    {
        double server = 0, db = 0, outside = 0, paused = 0, before = 0;
        int matched = 0, inGc = 0, dbCommands = 0;
        long pending = 0;
        foreach (var s in samples)
        {
            if (s.PausedMs > 0)
                inGc++;
            paused += s.PausedMs;
            pending += s.Pending;
            if (!_spans.TryGetValue(s.Trace, out var span) || span.ServerMs == 0)
                continue;
            matched++;
            server += span.ServerMs;
            db += span.DbMs;
            dbCommands += span.DbCommands;
            outside += s.Ms - span.ServerMs;
            before += (span.ServerStart - s.StartTicks) / (double)TimeSpan.TicksPerMillisecond;
        }
        int n = Math.Max(1, samples.Length), m = Math.Max(1, matched);
        Console.WriteLine($"{label}: {part}: mean {samples.Average(s => s.Ms):F2} ms = server {server / m:F2} (of which database {db / m:F2} in {dbCommands / (double)m:F1} commands) " +
            $"+ outside the server {outside / m:F2} (client to server start {before / m:F2}); GC pause during the request {paused / n:F2} ms, " +
            $"{inGc * 100.0 / n:F0} % of them met a pause; thread-pool queue at start {pending / (double)n:F1}; followed {matched * 100.0 / n:F0} %");
    }
}
