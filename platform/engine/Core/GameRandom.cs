namespace Hizawa.Engine;

/// <summary>
/// The game's one source of chance, seeded so that a run is reproducible from its seed.
/// SplitMix64: small, fast, and the same on every runtime.
/// </summary>
public sealed class GameRandom
{
    private ulong _state;

    /// <summary>Creates a source whose draws depend only on the seed.</summary>
    public GameRandom(int seed) => Reseed(seed);

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reseed(int seed) => _state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);

    private ulong NextUInt64()
    {
        unchecked
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>Integer draw over [low, high): the upper bound is never drawn. Returns low when high &lt;= low.</summary>
    public int Range(int low, int high)
    {
        if (high <= low) return low;
        ulong span = (ulong)((long)high - low);
        return (int)(low + (long)(NextUInt64() % span));
    }

    /// <summary>Real draw over [low, high]: both ends can be drawn.</summary>
    public float Range(float low, float high)
    {
        // 24 random bits over 2^24 - 1 steps reaches 1.0 exactly, so both ends are included.
        float t = (NextUInt64() >> 40) / (float)((1 << 24) - 1);
        return t >= 1f ? high : low + (high - low) * t;
    }

    /// <summary>A real number in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
