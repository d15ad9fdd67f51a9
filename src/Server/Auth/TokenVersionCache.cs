using System.Collections.Concurrent;

namespace Pimbarello.Server.Auth;

/// <summary>
/// The token version of recently seen devices, so a signed-in game's every call does not read it
/// from the database. A logout on this server drops the device's entry at once; an entry also lapses
/// after <see cref="Lifetime"/>, which bounds how long a logout made elsewhere (another server on the
/// same database, a hand-made change) takes to be seen here. A version read while a logout happened
/// is never kept.
/// </summary>
public sealed class TokenVersionCache(TimeSpan lifetime, TimeProvider clock, int capacity = TokenVersionCache.DEFAULT_CAPACITY)
{
    public const int DEFAULT_CAPACITY = 100_000;

    private readonly record struct Entry(long Version, DateTimeOffset Until);

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private long _generation;

    public TimeSpan Lifetime => lifetime;

    public bool Enabled => lifetime > TimeSpan.Zero && capacity > 0;

    public int Count => _entries.Count;

    /// <summary>Taken before reading a version from the database, handed back to <see cref="Keep"/>.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    public bool TryGet(string uid, out long version)
    {
        version = 0;
        if (!Enabled || !_entries.TryGetValue(uid, out var entry))
            return false;
        if (clock.GetUtcNow() >= entry.Until)
        {
            _entries.TryRemove(new KeyValuePair<string, Entry>(uid, entry));
            return false;
        }
        version = entry.Version;
        return true;
    }

    /// <summary>
    /// Keeps a version read from the database, unless some device's version changed since
    /// <paramref name="generation"/> was taken: that read may be older than the change.
    /// </summary>
    public void Keep(string uid, long version, long generation)
    {
        if (!Enabled || Generation != generation)
            return;
        if (_entries.Count >= capacity)
            _entries.Clear();
        var entry = new Entry(version, clock.GetUtcNow() + lifetime);
        _entries[uid] = entry;
        // A change that landed between the check above and the store: take the entry back out.
        if (Generation != generation)
            _entries.TryRemove(new KeyValuePair<string, Entry>(uid, entry));
    }

    /// <summary>The device's version changed (or is about to): its entry, and any read in flight, no longer count.</summary>
    public void Forget(string uid)
    {
        Interlocked.Increment(ref _generation);
        _entries.TryRemove(uid, out _);
    }
}
