namespace Ironwing.Engine.Tests;

public sealed class FixedStepClockTests
{
    private const double Step = 1.0 / 60.0;

    [Theory]
    // speed, frame times (s) -> steps run for each frame
    [InlineData(1.0, new[] { Step, Step, Step }, new[] { 1, 1, 1 })]
    [InlineData(1.0, new[] { Step / 2, Step / 2, Step / 2, Step / 2 }, new[] { 0, 1, 0, 1 })] // a fast window: every other frame
    [InlineData(1.0, new[] { 3 * Step, Step }, new[] { 3, 1 })] // a slow frame runs extra steps, not a longer one
    [InlineData(1.0, new[] { 1.0, Step }, new[] { 6, 1 })] // a stall runs at most six and drops the rest
    [InlineData(4.0, new[] { Step, Step }, new[] { 4, 4 })]
    [InlineData(0.25, new[] { Step, Step, Step, Step, Step }, new[] { 0, 0, 0, 1, 0 })]
    [InlineData(1.0, new[] { -1.0, double.NaN, Step }, new[] { 0, 0, 1 })]
    public void Frame_times_become_whole_fixed_steps(double speed, double[] frames, int[] expected)
    {
        var clock = new FixedStepClock { Speed = speed };
        Assert.Equal(expected, frames.Select(clock.Advance));
    }

    [Fact]
    public void Paused_it_runs_only_the_single_steps_asked_for_and_forgets_the_time_that_went_by()
    {
        var clock = new FixedStepClock { Paused = true };
        Assert.Equal(0, clock.Advance(0.5));
        clock.StepOnce();
        Assert.Equal(1, clock.Advance(0.5));
        Assert.Equal(0, clock.Advance(Step));
        clock.Paused = false;
        Assert.Equal(1, clock.Advance(Step));
    }
}
