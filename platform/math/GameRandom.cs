namespace Lifeline.Platform.Maths;

/// <summary>
/// The one random source for every pick the game makes. Seeded, so a recorded session replays
/// exactly; xorshift so that it costs nothing and allocates nothing.
/// </summary>
public sealed class GameRandom
{
    private ulong _state;

    public GameRandom(ulong seed = 0x9E3779B97F4A7C15UL) => Reseed(seed);

    public void Reseed(ulong seed) => _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    private ulong Next()
    {
        // xorshift64*
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, n); 0 for n of 1 or less.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        ulong span = (ulong)(maxExclusive - minInclusive);
        return minInclusive + (int)(Next() % span);
    }

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (Next() >> 40) / (float)((1UL << 24) - 1);
}
