namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// The only source of randomness in the synthesiser: a SplitMix64 generator. Every noise burst,
/// humanised timing and crowd member draws from one of these, seeded from the score, so the same
/// source always renders to the same bytes on every machine.
/// </summary>
internal struct Rng
{
    ulong _state;

    public Rng(ulong seed) => _state = seed;

    /// <summary>A generator for one use (a note, a voice of an ensemble) derived from a few keys.</summary>
    public static Rng For(ulong seed, long a, long b = 0, long c = 0)
    {
        var r = new Rng(seed ^ 0x9E3779B97F4A7C15UL);
        r._state ^= Mix((ulong)a * 0xBF58476D1CE4E5B9UL);
        r._state ^= Mix((ulong)b * 0x94D049BB133111EBUL + 1);
        r._state ^= Mix((ulong)c * 0xD6E8FEB86659FD93UL + 2);
        return r;
    }

    static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextULong()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return Mix(_state);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    public float NextSigned() => (float)(NextDouble() * 2.0 - 1.0);

    /// <summary>Uniform in [lo, hi).</summary>
    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();
}
