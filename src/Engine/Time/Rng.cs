namespace Engine;

/// <summary>The engine's random source: seedable so a headless run replays exactly.</summary>
public sealed class Rng
{
    private Random _random;

    public Rng(int seed) => _random = new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A whole number in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A uniform whole number in [min, max), for ranges wider than an int; min when the range is empty.</summary>
    public long Range(long min, long max) => max <= min ? min : _random.NextInt64(min, max);

    /// <summary>A float in [min, max], both bounds included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never gives 1: scale by the next float after 1 so max itself can come out.
        var t = _random.NextDouble() * (1.0 + 1.0 / (1 << 24));
        return (float)Math.Min(max, min + (max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
