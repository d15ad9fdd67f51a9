using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Pimbarello.ServerBench;

/// <summary>
/// What a case allocates, by type: the runtime's allocation sample (one event about every 100 KB,
/// naming the type that crossed the mark) counted while the case runs. Server and load generator share
/// the process, so both show; the ping case gives the part common to every request.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GC_KEYWORD = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> _bytes = new();
    private volatile bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GC_KEYWORD);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload is null || e.PayloadNames is null)
            return;
        int type = e.PayloadNames.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (type < 0 || amount < 0)
            return;
        _bytes.AddOrUpdate(e.Payload[type] as string ?? "?", Convert.ToInt64(e.Payload[amount]), (_, b) => b + Convert.ToInt64(e.Payload[amount]));
    }

    public void Start()
    {
        _bytes.Clear();
        _on = true;
    }

    /// <summary>Stops counting and prints the types that took most, per request of the case.</summary>
    public void Report(string label, int requests, int top = 20)
    {
        _on = false;
        long total = _bytes.Values.Sum();
        Console.WriteLine($"{label}: sampled {total / 1024.0 / Math.Max(1, requests):F1} KiB per request; by type:");
        foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(top))
            Console.WriteLine($"    {bytes / 1024.0 / Math.Max(1, requests),7:F2} KiB  {bytes * 100.0 / Math.Max(1, total),5:F1} %  {type}");
    }
}
