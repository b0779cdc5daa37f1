namespace PantryPile.Levels;

/// <summary>
/// A small seeded generator (xoshiro256**, seeded through SplitMix64). Levels are generated from
/// their number, so the sequence must never change with the runtime; System.Random gives no such
/// promise.
/// </summary>
sealed class Rng
{
    ulong _s0, _s1, _s2, _s3;

    public Rng(ulong seed)
    {
        ulong x = seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    /// <summary>A generator started from a raw state (all four words must not be zero).</summary>
    internal static Rng FromState(ulong s0, ulong s1, ulong s2, ulong s3)
    {
        var rng = new Rng(0);
        (rng._s0, rng._s1, rng._s2, rng._s3) = (s0, s1, s2, s3);
        return rng;
    }

    /// <summary>The SplitMix64 sequence that seeds the state, exposed for checking it.</summary>
    internal static ulong SplitMixNext(ref ulong x) => SplitMix(ref x);

    /// <summary>Mixes several values into one well-spread seed.</summary>
    public static ulong Seed(long a, long b = 0, long c = 0)
    {
        ulong x = (ulong)a;
        ulong h = SplitMix(ref x);
        x = h ^ (ulong)b;
        h = SplitMix(ref x);
        x = h ^ (ulong)c;
        return SplitMix(ref x);
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextULong()
    {
        ulong result = ulong.RotateLeft(_s1 * 5, 7) * 9;
        ulong t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = ulong.RotateLeft(_s3, 45);
        return result;
    }

    /// <summary>A uniform integer in [0, bound), without modulo bias.</summary>
    public int Next(int bound)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bound);
        ulong limit = (ulong)bound;
        // Lemire's multiply-and-reject: the high word of a 64x64 product is uniform once the
        // few low words that would bias it are rejected.
        while (true)
        {
            ulong high = Math.BigMul(NextULong(), limit, out ulong low);
            if (low >= limit || low >= (0UL - limit) % limit)
                return (int)high;
        }
    }

    /// <summary>A uniform double in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(double p) => NextDouble() < p;

    public void Shuffle<T>(Span<T> items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
