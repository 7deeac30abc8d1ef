namespace FistStreet.Engine;

/// <summary>The one seeded random source of the game (xorshift64*; the same seed gives the same run).</summary>
public sealed class GameRandom
{
    ulong state;

    public GameRandom(long seed) { Reseed(seed); }

    public void Reseed(long seed)
    {
        state = (ulong)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;
        if (state == 0) state = 0x2545F4914F6CDD1DUL;
        for (int i = 0; i < 4; i++) NextU64();
    }

    ulong NextU64()
    {
        state ^= state >> 12; state ^= state << 25; state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>An integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextU64() % (ulong)(max - min));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        double u = (NextU64() >> 11) * (1.0 / ((1UL << 53) - 1));
        return (float)(min + (max - min) * u);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
