namespace Ironwing.Engine;

/// <summary>
/// The game's one random source. Seeded, so a headless run with the same seed repeats exactly.
/// The generator is a subtractive one kept here in full (the same numbers a seeded
/// <see cref="System.Random"/> gives), so its state can be saved and put back: a recording
/// of a level starts from the generator exactly as the level found it.
/// </summary>
public sealed class GameRandom
{
    private const int TableSize = 56;

    private readonly System.Random? _source;
    private readonly int[] _table = new int[TableSize];
    private int _next;
    private int _nextP;

    public GameRandom(int seed) => Reseed(seed);

    /// <summary>Over a given source, so tests can drive the generator to the ends of its ranges.</summary>
    internal GameRandom(System.Random source) => _source = source;

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        var t = _table;
        Array.Clear(t);
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = 161803398 - subtraction;
        t[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55)
            {
                ii -= 55;
            }
            t[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += int.MaxValue;
            }
            mj = t[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55)
                {
                    n -= 55;
                }
                t[i] -= t[1 + n];
                if (t[i] < 0)
                {
                    t[i] += int.MaxValue;
                }
            }
        }
        _next = 0;
        _nextP = 21;
    }

    /// <summary>The generator's whole state, to be put back with <see cref="Restore"/>.</summary>
    public RandomState Save()
    {
        if (_source is not null)
        {
            throw new InvalidOperationException("a generator over a given source has no state to save");
        }
        return new RandomState(Seed, _next, _nextP, (int[])_table.Clone());
    }

    public void Restore(RandomState state)
    {
        if (state.Table.Length != TableSize)
        {
            throw new ArgumentException($"a random state has {TableSize} numbers, not {state.Table.Length}", nameof(state));
        }
        if ((uint)state.Next >= TableSize || (uint)state.NextP >= TableSize)
        {
            throw new ArgumentException("a random state's positions lie in 0..55", nameof(state));
        }
        Seed = state.Seed;
        _next = state.Next;
        _nextP = state.NextP;
        state.Table.CopyTo(_table, 0);
    }

    private int Sample()
    {
        int a = _next + 1;
        if (a >= TableSize)
        {
            a = 1;
        }
        int b = _nextP + 1;
        if (b >= TableSize)
        {
            b = 1;
        }
        int value = _table[a] - _table[b];
        if (value == int.MaxValue)
        {
            value--;
        }
        if (value < 0)
        {
            value += int.MaxValue;
        }
        _table[a] = value;
        _next = a;
        _nextP = b;
        return value;
    }

    private int Next(int minInclusive, int maxExclusive)
    {
        if (_source is not null)
        {
            return _source.Next(minInclusive, maxExclusive);
        }
        long range = (long)maxExclusive - minInclusive;
        if (range <= int.MaxValue)
        {
            return (int)(Sample() * (1.0 / int.MaxValue) * range) + minInclusive;
        }
        // Wider than an int: two samples make a finer fraction.
        int result = Sample();
        if (Sample() % 2 == 0)
        {
            result = -result;
        }
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return (int)((long)(d * range) + minInclusive);
    }

    /// <summary>Minimum included, maximum excluded; equal (or reversed) bounds return the minimum.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Next(minInclusive, maxExclusive);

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
        double t = Next(0, steps + 1) / (double)steps;
        return (float)(min + (max - min) * t);
    }

    /// <summary>A value in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}

/// <summary>A saved <see cref="GameRandom"/>: its seed, its two positions and its table of 56 numbers.</summary>
public sealed record RandomState(int Seed, int Next, int NextP, int[] Table);
