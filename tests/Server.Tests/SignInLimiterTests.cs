/*
 * Tests SignInLimiter without a server: how long a sign-in must wait after failures, and what the
 * limiter remembers. A caller asks Check before each attempt and then reports Failed or Succeeded.
 * Make gives the limiter the same clock that it returns, so a test can pass over delays and memory
 * spans at once by calling Advance.
 */
using System.Net;
using Pimbarello.Server.Auth;

namespace Pimbarello.Server.Tests;

/// <summary>The sign-in delays on their own, with a clock the test moves.</summary>
public sealed class SignInLimiterTests
{
    private static readonly IPAddress Home = IPAddress.Parse("203.0.113.10"), Elsewhere = IPAddress.Parse("198.51.100.20");

    private static (SignInLimiter Limiter, TestClock Clock) Make(SignInLimits? limits = null)
    {
        var clock = new TestClock();
        return (new SignInLimiter(limits ?? new SignInLimits(), clock), clock);
    }

    [Fact]
    public void The_delay_starts_after_the_free_failures_and_doubles_up_to_its_ceiling()
    {
        // With three free failures, the waits run 0, 0, 0, then 1, 2, 4, 8 seconds. The next would
        // be 16 and is cut to the ceiling of 10, where it stays.
        var (limiter, clock) = Make(new SignInLimits { FreeFailuresPerPair = 3, MaxDelay = TimeSpan.FromSeconds(10) });
        var waits = new List<double>();
        for (int i = 0; i < 9; i++)
        {
            var verdict = limiter.Check("a@b.fr", Home);
            waits.Add(verdict.RetryAfter.TotalSeconds);
            if (!verdict.Allowed)
            {
                // Advances by exactly the wait that was reported, so the next Check must already
                // pass at that instant and not only after it.
                clock.Advance(verdict.RetryAfter);
                Assert.True(limiter.Check("a@b.fr", Home).Allowed);
            }
            limiter.Failed("a@b.fr", Home);
        }
        Assert.Equal([0, 0, 0, 1, 2, 4, 8, 10, 10], waits);
        // The delay belongs to the pair of address and network: the same account from elsewhere is
        // still let through. A success then clears the pair's delay.
        Assert.True(limiter.Check("a@b.fr", Elsewhere).Allowed);
        Assert.False(limiter.Check("a@b.fr", Home).Allowed);
        limiter.Succeeded("a@b.fr", Home);
        Assert.True(limiter.Check("a@b.fr", Home).Allowed);
    }

    [Fact]
    public void Parallel_guesses_count_before_their_outcome_is_known()
    {
        var (limiter, clock) = Make(new SignInLimits { FreeFailuresPerPair = 3 });
        // Check counts an allowed attempt at once, so three pass and the fourth waits although no
        // failure was reported. ToList runs the ten checks a single time; a bare query would
        // repeat them on each reading.
        var burst = Enumerable.Range(0, 10).Select(_ => limiter.Check("a@b.fr", Home)).ToList();
        Assert.Equal([true, true, true, false, false, false, false, false, false, false], burst.Select(v => v.Allowed));
        Assert.Equal(1, burst[3].RetryAfterSeconds);
        // The owner's success ends its own attempt; attempts that never got an outcome stop counting after a minute.
        limiter.Succeeded("a@b.fr", Home);
        Assert.True(limiter.Check("a@b.fr", Elsewhere).Allowed);
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.True(limiter.Check("a@b.fr", Home).Allowed);
    }

    [Fact]
    public void Failures_are_forgotten_after_the_memory()
    {
        var (limiter, clock) = Make(new SignInLimits { FreeFailuresPerPair = 1, Memory = TimeSpan.FromHours(1) });
        limiter.Failed("a@b.fr", Home);
        clock.Advance(TimeSpan.FromMinutes(30));
        // The failures lie at minutes 0 and 30, and the second exceeds the one free failure. The
        // last check comes at minute 91, 61 minutes after the newer failure and so beyond the
        // memory of one hour.
        limiter.Failed("a@b.fr", Home);
        Assert.False(limiter.Check("a@b.fr", Home).Allowed);
        clock.Advance(TimeSpan.FromMinutes(61));
        Assert.True(limiter.Check("a@b.fr", Home).Allowed);
    }

    [Fact]
    public void An_IPv6_client_counts_by_its_network()
    {
        var (limiter, _) = Make(new SignInLimits { FreeFailuresPerPair = 2 });
        // These two addresses share their first 64 bits and add up to the two free failures, so a
        // third host of that network must wait. The address that differs in its fourth group is a
        // network of its own.
        limiter.Failed("a@b.fr", IPAddress.Parse("2001:db8:1:2::1"));
        limiter.Failed("a@b.fr", IPAddress.Parse("2001:db8:1:2:ffff::9"));
        Assert.False(limiter.Check("a@b.fr", IPAddress.Parse("2001:db8:1:2::77")).Allowed);
        Assert.True(limiter.Check("a@b.fr", IPAddress.Parse("2001:db8:1:3::1")).Allowed);
        // An IPv4 address mapped into IPv6 must give the same network as its plain form, or one
        // client would be counted twice.
        Assert.Equal(SignInLimiter.Network(IPAddress.Parse("203.0.113.10")), SignInLimiter.Network(IPAddress.Parse("::ffff:203.0.113.10")));
    }

    [Fact]
    public void The_state_stays_within_its_capacity_whatever_the_keys()
    {
        var (limiter, _) = Make(new SignInLimits { Capacity = 1000, FreeFailuresPerPair = 2 });
        // A targeted pair keeps counting while a flood of other keys passes.
        limiter.Failed("cible@b.fr", Home);
        limiter.Failed("cible@b.fr", Home);
        // These hundred keys have names of over 10,000 characters but stay well below the capacity
        // of 1000 entries, so the targeted pair must not be pushed out.
        for (int i = 0; i < 100; i++)
            limiter.Failed(new string('x', 10_000) + i + "@b.fr", IPAddress.Parse($"10.0.{i / 250}.{i % 250}"));
        Assert.False(limiter.Check("cible@b.fr", Home).Allowed);
        // A hundred thousand different names and addresses go far beyond the capacity. The
        // divisions by 250 and 62500 keep each part of the address below 250.
        for (int i = 0; i < 100_000; i++)
            limiter.Failed(i + "@b.fr", IPAddress.Parse($"10.{i / 62500}.{i / 250 % 250}.{i % 250}"));
        // The lower bound of 1 matters as well: the limiter must not meet its capacity by ending
        // up empty.
        Assert.InRange(limiter.Count, 1, 1000);
    }
}
