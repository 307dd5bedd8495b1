namespace Engine;

/// <summary>The engine's random source: seedable so a headless run replays exactly.</summary>
public sealed class Rng
{
    // Draws made aside come from a stream of their own, seeded from the same seed.
    private const int AsideSalt = 0x5EA51DE;

    private Random _main;
    private Random _aside;
    private Random _random;

    public Rng(int seed)
    {
        _main = new Random(seed);
        _aside = new Random(seed ^ AsideSalt);
        _random = _main;
    }

    public void Reseed(int seed)
    {
        _main = new Random(seed);
        _aside = new Random(seed ^ AsideSalt);
        _random = _main;
    }

    /// <summary>
    /// Until the returned scope ends, draws come from a side stream. Things made ahead of need (a pool
    /// filled at a scene's start) draw there, so the main sequence is the one the run would have had
    /// without them and a seeded run replays the same play. Side draws replay from the seed too.
    /// </summary>
    public AsideScope Aside()
    {
        var outer = _random;
        _random = _aside;
        return new AsideScope(this, outer);
    }

    public readonly struct AsideScope : IDisposable
    {
        private readonly Rng _rng;
        private readonly Random _outer;
        internal AsideScope(Rng rng, Random outer) { _rng = rng; _outer = outer; }
        public void Dispose() { if (_rng is not null) _rng._random = _outer; }
    }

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
