namespace Ironwing.Engine;

/// <summary>
/// The game's one random source. Seeded, so a headless run with the same seed repeats exactly.
/// </summary>
public sealed class GameRandom
{
    private System.Random _random;

    public GameRandom(int seed) => _random = Create(seed);

    /// <summary>Over a given source, so tests can drive the generator to the ends of its ranges.</summary>
    internal GameRandom(System.Random source) => _random = source;

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = Create(seed);
    }

    private System.Random Create(int seed)
    {
        Seed = seed;
#pragma warning disable RS0030 // the engine's generator is the one place that may build a System.Random
        return new System.Random(seed);
#pragma warning restore RS0030
    }

    /// <summary>Minimum included, maximum excluded; equal (or reversed) bounds return the minimum.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min)
        {
            return min;
        }
        // An even grid of 2^24 + 1 steps from 0 to 1 inclusive: as fine as a float goes, both
        // ends can come out, and no value is pushed off its place to make room for the maximum.
        const int steps = 1 << 24;
        double t = _random.Next(0, steps + 1) / (double)steps;
        return (float)(min + (max - min) * t);
    }

    /// <summary>A value in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
