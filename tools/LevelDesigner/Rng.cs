namespace Zoravex.LevelDesigner;

/// <summary>SplitMix64 random numbers: a level's seed gives the same track on every machine and runtime.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong state = seed;

    private ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Unit();

    /// <summary>Uniform in [min, maxExclusive).</summary>
    public int Int(int min, int maxExclusive) => min + (int)(Next() % (ulong)(maxExclusive - min));

    public bool Chance(float probability) => Unit() < probability;

    /// <summary>One of the items, each as likely as its weight.</summary>
    public T Weighted<T>(IReadOnlyList<(T Item, float Weight)> items)
    {
        float roll = Unit() * items.Sum(i => i.Weight);
        foreach (var (item, weight) in items)
        {
            if (roll < weight) return item;
            roll -= weight;
        }
        return items[^1].Item;
    }
}
