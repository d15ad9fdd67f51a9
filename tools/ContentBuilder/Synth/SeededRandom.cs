namespace Pimbarello.ContentBuilder.Synth;

/// <summary>
/// A small generator of our own (SplitMix64) so that noise and random melodies never change with the runtime's
/// random algorithm: the same seed gives the same effect, and so the same bundle bytes, everywhere.
/// </summary>
internal sealed class SeededRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => min + (int)(NextDouble() * (max - min));

    /// <summary>Uniform in [-1, 1).</summary>
    public float Noise() => (float)(NextDouble() * 2 - 1);

    /// <summary>A stable seed from a name, so each effect keeps its own sound when others are added.</summary>
    public static ulong SeedOf(string name)
    {
        ulong h = 1469598103934665603UL;
        foreach (char c in name) h = (h ^ c) * 1099511628211UL;
        return h;
    }
}
