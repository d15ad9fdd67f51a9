using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Pimbarello.Server.Auth;

/// <summary>What a password sign-in may do now: go ahead, or wait <see cref="RetryAfter"/> first.</summary>
public readonly record struct SignInVerdict(bool Allowed, TimeSpan RetryAfter)
{
    public static readonly SignInVerdict Go = new(true, TimeSpan.Zero);

    /// <summary>Whole seconds, at least one, as a Retry-After header wants them.</summary>
    public int RetryAfterSeconds => Math.Max(1, (int)Math.Ceiling(RetryAfter.TotalSeconds));
}

/// <summary>The numbers behind <see cref="SignInLimiter"/>; see docs/server.md for what each one does.</summary>
public sealed record SignInLimits
{
    /// <summary>Wrong passwords for one account from one client address before a delay starts.</summary>
    public int FreeFailuresPerPair { get; init; } = 5;

    /// <summary>Wrong passwords from one client address, all accounts together.</summary>
    public int FreeFailuresPerClient { get; init; } = 30;

    /// <summary>Wrong passwords for one account, all addresses together; the account's own devices skip this one.</summary>
    public int FreeFailuresPerAccount { get; init; } = 20;

    /// <summary>The first delay once the free failures are spent; it doubles with every further failure.</summary>
    public TimeSpan FirstDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxDelay { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Failures are forgotten this long after the last one.</summary>
    public TimeSpan Memory { get; init; } = TimeSpan.FromHours(6);

    /// <summary>The most counters kept at once, whatever the traffic.</summary>
    public int Capacity { get; init; } = 100_000;
}

/// <summary>
/// Counts wrong passwords per (account, client address), per client address and per account, and
/// answers with a growing delay instead of a lock-out: a stranger's failures slow down the stranger,
/// never the owner on their own device.
///
/// Use: <see cref="Check"/> before checking a password (refuse with 429 and Retry-After when it says
/// so), then <see cref="Failed"/> or <see cref="Succeeded"/> with the same values. An attempt let
/// through counts as pending until its outcome is told (for a minute at most), so a burst of parallel
/// guesses cannot all pass while the first ones are still being checked. The account key is
/// whatever names the account to the person signing in (the normalised e-mail address); it is hashed
/// at once, so long or many keys cost a fixed few bytes each. The state is two generations of at most
/// half the capacity each: when the newer one is full, or older than the memory, the older one goes.
/// </summary>
public sealed class SignInLimiter
{
    private readonly SignInLimits _limits;
    private readonly TimeProvider _clock;
    private readonly byte[] _hashKey = RandomNumberGenerator.GetBytes(32);
    private readonly Lock _lock = new();
    private Dictionary<ulong, Counter> _current = new();
    private Dictionary<ulong, Counter> _previous = new();
    private DateTimeOffset _currentSince;

    /// <summary>Failures, and attempts let through whose outcome is not known yet.</summary>
    private record struct Counter(int Failures, DateTimeOffset Last, int Pending, DateTimeOffset PendingSince);

    /// <summary>An attempt whose outcome never came (its request failed) stops counting after this.</summary>
    private static readonly TimeSpan PendingLimit = TimeSpan.FromMinutes(1);

    public SignInLimiter(SignInLimits limits, TimeProvider clock)
    {
        _limits = limits;
        _clock = clock;
        _currentSince = clock.GetUtcNow();
    }

    public SignInLimits Limits => _limits;

    /// <summary>How many counters are held now (for tests and the curious operator).</summary>
    public int Count
    {
        get { lock (_lock) return _current.Count + _previous.Count; }
    }

    /// <param name="account">The normalised sign-in name, e.g. the lower-case e-mail address.</param>
    /// <param name="client">The caller's address; IPv6 callers are counted by their /64 network.</param>
    /// <param name="ownDevice">True when the caller is a device already attached to the account.</param>
    public SignInVerdict Check(string account, IPAddress? client, bool ownDevice = false)
    {
        var keys = Keys(account, client);
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            var wait = Wait(Read(keys.Pair, now), _limits.FreeFailuresPerPair, now);
            wait = Max(wait, Wait(Read(keys.Client, now), _limits.FreeFailuresPerClient, now));
            if (!ownDevice)
                wait = Max(wait, Wait(Read(keys.Account, now), _limits.FreeFailuresPerAccount, now));
            if (wait > TimeSpan.Zero)
                return new SignInVerdict(false, wait);
            Rotate(now);
            foreach (ulong key in (ReadOnlySpan<ulong>)[keys.Pair, keys.Client, keys.Account])
            {
                var c = Read(key, now);
                _current[key] = c with { Pending = c.Pending + 1, PendingSince = now };
            }
            return SignInVerdict.Go;
        }
    }

    /// <summary>A wrong password (or unknown account) after <see cref="Check"/> let the attempt through.</summary>
    public void Failed(string account, IPAddress? client)
    {
        var keys = Keys(account, client);
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            Rotate(now);
            foreach (ulong key in (ReadOnlySpan<ulong>)[keys.Pair, keys.Client, keys.Account])
            {
                var c = Read(key, now);
                _current[key] = c with { Failures = c.Failures + 1, Last = now, Pending = Math.Max(0, c.Pending - 1) };
            }
        }
    }

    /// <summary>The right password: this client's count for the account starts again.</summary>
    public void Succeeded(string account, IPAddress? client)
    {
        var keys = Keys(account, client);
        var now = _clock.GetUtcNow();
        lock (_lock)
        {
            _current.Remove(keys.Pair);
            _previous.Remove(keys.Pair);
            foreach (ulong key in (ReadOnlySpan<ulong>)[keys.Client, keys.Account])
            {
                var c = Read(key, now);
                if (c.Pending > 0)
                    _current[key] = c with { Pending = c.Pending - 1 };
            }
        }
    }

    private TimeSpan Wait(Counter c, int free, DateTimeOffset now)
    {
        int pending = now - c.PendingSince < PendingLimit ? c.Pending : 0;
        int count = c.Failures + pending;
        if (count < free)
            return TimeSpan.Zero;
        int doublings = Math.Min(count - free, 30);
        double seconds = Math.Min(_limits.MaxDelay.TotalSeconds, _limits.FirstDelay.TotalSeconds * Math.Pow(2, doublings));
        // Pending attempts are as recent as their check: the wait runs from the later of the two.
        var from = pending > 0 && c.PendingSince > c.Last ? c.PendingSince : c.Last;
        var until = from + TimeSpan.FromSeconds(seconds);
        return until > now ? until - now : TimeSpan.Zero;
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private Counter Read(ulong key, DateTimeOffset now)
    {
        if (!_current.TryGetValue(key, out var c) && !_previous.TryGetValue(key, out c))
            return default;
        return now - c.Last > _limits.Memory && now - c.PendingSince > PendingLimit ? default : c;
    }

    private void Rotate(DateTimeOffset now)
    {
        if (_current.Count < Math.Max(1, _limits.Capacity / 2) && now - _currentSince <= _limits.Memory)
            return;
        // Counters still counting move with the newer generation when it is old rather than full.
        _previous = _current;
        _current = new Dictionary<ulong, Counter>();
        _currentSince = now;
    }

    private (ulong Pair, ulong Client, ulong Account) Keys(string account, IPAddress? client)
    {
        string network = Network(client);
        return (Hash("p", account + "\n" + network), Hash("c", network), Hash("a", account));
    }

    private ulong Hash(string kind, string text)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(_hashKey, Encoding.UTF8.GetBytes(kind + "\n" + text), mac);
        return BitConverter.ToUInt64(mac);
    }

    /// <summary>An IPv4 address as it is; an IPv6 one by its /64, which one home or phone usually holds whole.</summary>
    public static string Network(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
