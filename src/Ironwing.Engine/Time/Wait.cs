namespace Ironwing.Engine;

/// <summary>What a timed routine yields.</summary>
public abstract class Wait
{
    private Wait() { }

    /// <summary>Scaled seconds: stands still while the game is frozen.</summary>
    public static Wait Seconds(double seconds) => new ScaledWait(Math.Max(0, seconds));

    /// <summary>Real seconds: runs on while the game is frozen.</summary>
    public static Wait RealSeconds(double seconds) => new RealWait(Math.Max(0, seconds));

    /// <summary>Resume next frame, whatever the time scale (yielding null does the same).</summary>
    public static readonly Wait NextFrame = new FrameWait();

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    internal sealed class ScaledWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class RealWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class FrameWait : Wait;

    internal sealed class ConditionWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}
