using System.Numerics;

namespace Pimbarello.ContentBuilder.Sources;

/// <summary>
/// The Mersenne Twister random source with the seeding and the choices of the Python generator the level files and
/// the scenery drawings were first written with (uniform, choice, shuffle, sample), so the same seed gives the same
/// levels and the same drawings.
/// </summary>
public sealed class PyRandom
{
    private const int N = 624, M = 397;
    private readonly uint[] _mt = new uint[N];
    private int _index = N + 1;

    public PyRandom(long seed) : this(new BigInteger(seed)) { }

    public PyRandom(BigInteger seed)
    {
        // An integer seed is cut into 32-bit words, lowest first; zero is the single word 0.
        var rest = BigInteger.Abs(seed);
        var key = new List<uint>();
        do { key.Add((uint)(rest & 0xFFFFFFFF)); rest >>= 32; } while (rest > 0);
        InitByArray(key.ToArray());
    }

    /// <summary>
    /// A text seed: its UTF-8 bytes followed by their SHA-512 digest, read as one big-endian unsigned number (so
    /// "forest" and "ocean" give unrelated sequences however alike the words are).
    /// </summary>
    public static PyRandom FromText(string seed)
    {
        byte[] text = System.Text.Encoding.UTF8.GetBytes(seed);
        byte[] all = [.. text, .. System.Security.Cryptography.SHA512.HashData(text)];
        return new PyRandom(new BigInteger(all, isUnsigned: true, isBigEndian: true));
    }

    private void InitGenrand(uint s)
    {
        _mt[0] = s;
        for (int i = 1; i < N; i++) _mt[i] = 1812433253u * (_mt[i - 1] ^ (_mt[i - 1] >> 30)) + (uint)i;
        _index = N;
    }

    private void InitByArray(uint[] key)
    {
        InitGenrand(19650218u);
        int i = 1, j = 0;
        for (int k = Math.Max(N, key.Length); k > 0; k--)
        {
            _mt[i] = (_mt[i] ^ ((_mt[i - 1] ^ (_mt[i - 1] >> 30)) * 1664525u)) + key[j] + (uint)j;
            i++; j++;
            if (i >= N) { _mt[0] = _mt[N - 1]; i = 1; }
            if (j >= key.Length) j = 0;
        }
        for (int k = N - 1; k > 0; k--)
        {
            _mt[i] = (_mt[i] ^ ((_mt[i - 1] ^ (_mt[i - 1] >> 30)) * 1566083941u)) - (uint)i;
            i++;
            if (i >= N) { _mt[0] = _mt[N - 1]; i = 1; }
        }
        _mt[0] = 0x80000000u;
    }

    private uint NextUInt()
    {
        if (_index >= N)
        {
            for (int k = 0; k < N; k++)
            {
                uint y = (_mt[k] & 0x80000000u) | (_mt[(k + 1) % N] & 0x7fffffffu);
                _mt[k] = _mt[(k + M) % N] ^ (y >> 1) ^ ((y & 1) != 0 ? 0x9908b0dfu : 0);
            }
            _index = 0;
        }
        uint x = _mt[_index++];
        x ^= x >> 11;
        x ^= (x << 7) & 0x9d2c5680u;
        x ^= (x << 15) & 0xefc60000u;
        x ^= x >> 18;
        return x;
    }

    /// <summary>A number in [0, 1) with 53 random bits.</summary>
    public double Random()
    {
        uint a = NextUInt() >> 5, b = NextUInt() >> 6;
        return (a * 67108864.0 + b) * (1.0 / 9007199254740992.0);
    }

    public double Uniform(double a, double b) => a + (b - a) * Random();

    private int Below(int n)
    {
        int k = 0;
        for (var v = n; v > 0; v >>= 1) k++;
        uint r = NextUInt() >> (32 - k);
        while (r >= n) r = NextUInt() >> (32 - k);
        return (int)r;
    }

    public T Choice<T>(IReadOnlyList<T> items) => items[Below(items.Count)];

    public void Shuffle<T>(IList<T> items)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = Below(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>k of the items, without repeats, in the order drawn (the pool form, for small lists).</summary>
    public List<T> Sample<T>(IReadOnlyList<T> items, int k)
    {
        int n = items.Count;
        if (k > 5 || n > 21) throw new ArgumentException("only small samples are drawn the way the level files were");
        var pool = items.ToList();
        var result = new List<T>(k);
        for (int i = 0; i < k; i++)
        {
            int j = Below(n - i);
            result.Add(pool[j]);
            pool[j] = pool[n - i - 1];
        }
        return result;
    }
}
