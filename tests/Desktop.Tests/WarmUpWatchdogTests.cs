/*
 * Checks when the warm-up helper's watchdog tells it to stop: Check returns null to carry on, or
 * the reason to end. A changed parent is reported ahead of an overrun when both hold.
 */
using Pimbarello.Desktop.Rendering;
using Xunit;

namespace Pimbarello.Desktop.Tests;

public sealed class WarmUpWatchdogTests
{
    [Theory]
    [InlineData(100, 100, 1.0, null)]
    [InlineData(100, 100, 59.0, null)]
    [InlineData(100, 1, 1.0, "The drawing warm-up ends: the game that started it is gone.")]
    [InlineData(100, 100, 61.0, "The drawing warm-up ends: it took longer than the game waits for it.")]
    [InlineData(100, 1, 61.0, "The drawing warm-up ends: the game that started it is gone.")]
    public void The_helper_ends_when_its_game_is_gone_or_it_runs_past_the_games_wait(int startParent, int parentNow, double seconds, string? expected)
    {
        var parent = startParent;
        var watchdog = new GpuCacheFiller.Watchdog(() => parent, TimeSpan.FromSeconds(60));
        // Changed after construction, because the watchdog compares the parent it saw at the start
        // with what the delegate returns now.
        parent = parentNow;
        Assert.Equal(expected, watchdog.Check(TimeSpan.FromSeconds(seconds)));
    }
}
