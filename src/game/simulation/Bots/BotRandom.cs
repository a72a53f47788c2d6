namespace Zembrook.Simulation;

/// <summary>
/// A bot's random numbers for one frame: xorshift-32 seeded by the Wang hash of an index, so a bot's draws depend
/// only on its index, the frame and its sector, never on which worker ran it.
/// </summary>
public struct BotRandom
{
    public uint State;

    public BotRandom(uint state) => State = state;

    /// <summary>The generator of bot <paramref name="indexInQuery"/> in frame <paramref name="frameCount"/>.</summary>
    public static BotRandom ForBot(int indexInQuery, uint frameCount, int homeSectorIndex)
    {
        uint s = unchecked((uint)indexInQuery + frameCount * 1000u + (uint)homeSectorIndex * 99u);
        return FromIndex(s);
    }

    /// <summary>State = Wang hash of (s + 1, or 1 when that wraps to 0) + 62, advanced once.</summary>
    public static BotRandom FromIndex(uint s)
    {
        uint index = unchecked(s + 1u);
        if (index == 0u) index = 1u;
        var r = new BotRandom(WangHash(unchecked(index + 62u)));
        r.Next();
        return r;
    }

    public static uint WangHash(uint n)
    {
        unchecked
        {
            n = (n ^ 61u) ^ (n >> 16);
            n *= 9u;
            n ^= n >> 4;
            n *= 0x27D4EB2Du;
            n ^= n >> 15;
            return n;
        }
    }

    /// <summary>Advances the state; returns the state before.</summary>
    public uint Next()
    {
        uint old = State;
        uint x = State;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        State = x;
        return old;
    }

    /// <summary>[0, 1): the top 23 bits of the state as a mantissa of a float in [1, 2), minus 1.</summary>
    public float NextFloat() => BitConverter.Int32BitsToSingle(unchecked((int)(0x3F800000u | (Next() >> 9)))) - 1f;

    public float NextFloat(float a, float b) => a + (b - a) * NextFloat();
}
