namespace Zembrook.ContentTool;

/// <summary>A small seeded generator (SplitMix64) so the same seed always authors the same content on every machine.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public static Rng For(ulong seed, string stream)
    {
        // a stable string hash (FNV-1a), not string.GetHashCode, which changes per process
        var h = 14695981039346656037UL;
        foreach (var ch in stream) { h ^= ch; h *= 1099511628211UL; }
        return new Rng(seed ^ h);
    }

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 .. max − 1.</summary>
    public int Next(int max) => max <= 1 ? 0 : (int)(NextULong() % (ulong)max);

    /// <summary>min .. max inclusive.</summary>
    public int Range(int min, int max) => min + Next(max - min + 1);

    /// <summary>[0, 1) with 24 bits, exact in single precision.</summary>
    public float Float() => (NextULong() >> 40) / 16777216f;

    public float Range(float min, float max) => min + (max - min) * Float();

    public bool Chance(float p) => Float() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    public void Shuffle<T>(IList<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
