using System.Collections.Concurrent;
using Pimbarello.Server.Data;

namespace Pimbarello.Server.Features;

/// <summary>
/// The gzip answer last made for each profile, with the row it was made from. A read still fetches
/// the row (so the caller's right to the profile and its progression are checked on every call) and
/// reuses the answer only when the row it was made from is equal, field by field and to the
/// character of the stored progression: the answer is a pure function of that row and of the
/// curriculum, which stays the same for the server's life. Bounded: past its capacity it starts again.
/// </summary>
public sealed class RecordMemo(int capacity = RecordMemo.DEFAULT_CAPACITY)
{
    /// <summary>About 27 KB each: a classroom server's every child, or a home's ten, cost a few megabytes at most.</summary>
    public const int DEFAULT_CAPACITY = 1024;

    private sealed record Entry(StudentStore.Row Row, byte[] Gzip);

    private readonly ConcurrentDictionary<long, Entry> _entries = new();

    public int Count => _entries.Count;

    public byte[]? Find(StudentStore.Row row) =>
        _entries.TryGetValue(row.Id, out var entry) && entry.Row == row ? entry.Gzip : null;

    public void Keep(StudentStore.Row row, ReadOnlySpan<byte> gzip)
    {
        if (capacity <= 0)
            return;
        if (_entries.Count >= capacity)
            _entries.Clear();
        _entries[row.Id] = new Entry(row, gzip.ToArray());
    }
}
