namespace Ironwing.Engine;

/// <summary>
/// The game's one random source. Seeded, so a headless run with the same seed repeats exactly.
/// </summary>
public sealed class GameRandom
{
    private System.Random _random;

    public GameRandom(int seed) => _random = Create(seed);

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
        // NextDouble never returns 1, so stretch it a hair to let the maximum come out too.
        double t = Math.Min(1.0, _random.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    /// <summary>A value in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
