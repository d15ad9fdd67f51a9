namespace Pimbarello.Engine;

/// <summary>Game time of a runtime. Time accumulates in double so long sessions keep frame-exact waits.</summary>
public sealed class TimeState
{
    public float deltaTime { get; private set; }
    public double timeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;
    public int frameCount { get; private set; }

    internal void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        deltaTime = dt;
        timeAsDouble += dt;
        frameCount++;
    }
}

/// <summary>The current runtime's time, as game code reads it.</summary>
public static class Time
{
    public static float deltaTime => Runtime.Current.Time.deltaTime;
    public static float time => Runtime.Current.Time.time;
    public static double timeAsDouble => Runtime.Current.Time.timeAsDouble;
    public static int frameCount => Runtime.Current.Time.frameCount;
}

/// <summary>Wall-clock Unix time, injectable so recorded timestamps can be tested.</summary>
public interface IClock
{
    long UnixSeconds { get; }
}

public sealed class SystemClock : IClock
{
    public long UnixSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}

/// <summary>A clock that only moves when told to; tests and replays use it.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(long start = 1_700_000_000) => UnixSeconds = start;
    public long UnixSeconds { get; set; }
    public void Advance(long seconds) => UnixSeconds += seconds;
}

/// <summary>The one source of randomness; ranges are half-open [min, max).</summary>
public interface IRandomSource
{
    int Range(int minInclusive, int maxExclusive);
    float Range(float minInclusive, float maxExclusive);
}

public sealed class SystemRandomSource : IRandomSource
{
    private readonly System.Random _random;
    public SystemRandomSource(int? seed = null) => _random = seed.HasValue ? new System.Random(seed.Value) : new System.Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxExclusive) =>
        minInclusive + (float)_random.NextDouble() * (maxExclusive - minInclusive);
}

/// <summary>The current runtime's random source.</summary>
public static class Random
{
    public static int Range(int minInclusive, int maxExclusive) => Runtime.Current.Random.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxExclusive) => Runtime.Current.Random.Range(minInclusive, maxExclusive);
}

/// <summary>Unix seconds of the current runtime's clock.</summary>
public static class Clock
{
    public static long UnixSeconds => Runtime.Current.Clock.UnixSeconds;
    public static int UnixSeconds32 => unchecked((int)Runtime.Current.Clock.UnixSeconds);
}
