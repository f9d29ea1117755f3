/*
 * Pins down what GameRandom returns: the bounds of its integer and float ranges, repeatable
 * sequences, and a state that can be saved and restored. Fixed seeds keep the sampled tests
 * repeatable, while FixedSource replaces the generator where one exact input matters. Roller draws
 * through a running scene, so the seed given to Start is tested as well as the class alone.
 */
using static Ironwing.Engine.Tests.TestWorld;

namespace Ironwing.Engine.Tests;

public sealed class RandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    [InlineData(7, 7)] // equal bounds: the minimum
    public void Integer_range_includes_the_minimum_and_excludes_the_maximum(int min, int max)
    {
        var random = new GameRandom(17);
        // The widest range has only four values, -2 to 1, so 500 draws are plenty to meet each of
        // them.
        var seen = Enumerable.Range(0, 500).Select(_ => random.Range(min, max)).ToHashSet();
        // Equal bounds need their own case because a count of max - min would be zero and expect
        // nothing, while the result must be the minimum.
        var expected = max == min ? [min] : Enumerable.Range(min, max - min).ToHashSet();
        Assert.Equal(expected.Order(), seen.Order());
    }

    [Theory]
    [InlineData(0.0, 0f, 10f, 0f)]
    [InlineData(0.5, 0f, 10f, 5f)]
    [InlineData(0.99999999999999989, 0f, 10f, 10f)] // the largest value the source gives
    [InlineData(0.99999999999999989, -3f, -1f, -1f)]
    [InlineData(0.3, 2.5f, 2.5f, 2.5f)]
    public void Float_range_includes_both_ends(double source, float min, float max, float expected)
    {
        var random = new GameRandom(new FixedSource(source));
        // The exact result for the largest source lies just under 10, closer to it than to any
        // other float, so the upper end is reached by rounding.
        Assert.Equal(expected, random.Range(min, max));
    }

    [Fact]
    public void Float_range_stays_inside_its_ends()
    {
        var random = new GameRandom(3);
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(random.Range(-1f, 1f), -1f, 1f);
        }
    }

    private sealed class Roller : Behaviour
    {
        public List<string> Rolls { get; } = new();

        /// <summary>
        /// Mixes an integer and a float draw in each update, so a change in how either one consumes
        /// the generator shifts the entries that follow.
        /// </summary>
        protected internal override void OnUpdate() =>
            Rolls.Add($"{Random.Range(0, 1000)} {Random.Range(0f, 1f)}");
    }

    /// <summary>
    /// Builds a new world each time, so nothing but the seed connects two runs.
    /// </summary>
    private static List<string> Run(int seed)
    {
        var roller = new Roller();
        Start(seed, Obj("R", roller)).RunFrames(30);
        return roller.Rolls;
    }

    [Fact]
    public void The_same_seed_repeats_a_run_exactly()
    {
        Assert.Equal(Run(1234), Run(1234));
        Assert.NotEqual(Run(1234), Run(1235));

        var random = new GameRandom(99);
        var first = Enumerable.Range(0, 20).Select(_ => random.Range(0, 100)).ToList();
        // Twenty numbers have been drawn by now, so Reseed must go back to the start of the
        // sequence and not carry on.
        random.Reseed(99);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => random.Range(0, 100)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    [InlineData(-77)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Numbers_are_those_of_a_seeded_system_generator_so_old_seeds_play_as_before(int seed)
    {
        var reference = new System.Random(seed);
        var random = new GameRandom(seed);
        (int Min, int Max)[] ranges = [(0, 10), (-5, 5), (0, (1 << 24) + 1), (int.MinValue, int.MaxValue), (-1, 2_000_000_000)];
        // The ranges take turns on a single sequence, so one draw too many or too few puts every
        // later comparison out of step. One of them, int.MinValue to int.MaxValue, is wider than
        // an int can hold.
        for (int i = 0; i < 4000; i++)
        {
            var (min, max) = ranges[i % ranges.Length];
            Assert.Equal(reference.Next(min, max), random.Range(min, max));
        }
    }

    [Fact]
    public void A_saved_state_put_back_repeats_the_numbers_that_followed_it()
    {
        var random = new GameRandom(5);
        for (int i = 0; i < 100; i++)
        {
            random.Range(0, 100);
        }
        var saved = random.Save();
        // These draws move the generator on after Save, so the saved state must not change along
        // with it.
        var after = Enumerable.Range(0, 50).Select(_ => random.Range(0f, 1f)).ToList();
        // Another seed, so a match can only come from Restore.
        var other = new GameRandom(999);
        other.Restore(saved);
        Assert.Equal(after, Enumerable.Range(0, 50).Select(_ => other.Range(0f, 1f)));
        // A table of the wrong length or a position of 56 must be refused with an
        // ArgumentException.
        Assert.Throws<ArgumentException>(() => other.Restore(saved with { Table = new int[3] }));
        Assert.Throws<ArgumentException>(() => other.Restore(saved with { Next = 56 }));
    }

    /// <summary>
    /// Overrides both methods so that the fixed value comes back whichever of them a draw goes
    /// through.
    /// </summary>
    private sealed class FixedSource(double value) : System.Random
    {
        public override double NextDouble() => value;

        protected override double Sample() => value;
    }
}
