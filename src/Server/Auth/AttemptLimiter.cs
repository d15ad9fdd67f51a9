using System.Collections.Concurrent;

namespace Pimbarello.Server.Auth;

/// <summary>
/// Counts sensitive attempts (mail sign-in, password reset) per address and per client in a fixed
/// window. Both counts must be under their limit for an attempt to go through.
/// </summary>
public sealed class AttemptLimiter(int perAddress, int perClient, TimeSpan window, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, (DateTimeOffset Start, int Count)> _counts = new();

    public bool TryAttempt(string action, string? address, string client)
    {
        var now = clock.GetUtcNow();
        if (_counts.Count > 100_000)
            Sweep(now);
        bool clientOk = Take($"{action}|c|{client}", perClient, now);
        bool addressOk = address is null || Take($"{action}|a|{address}", perAddress, now);
        return clientOk && addressOk;
    }

    private bool Take(string key, int limit, DateTimeOffset now)
    {
        var entry = _counts.AddOrUpdate(key,
            _ => (now, 1),
            (_, old) => now - old.Start >= window ? (now, 1) : (old.Start, old.Count + 1));
        return entry.Count <= limit;
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, value) in _counts)
            if (now - value.Start >= window)
                _counts.TryRemove(key, out _);
    }
}
