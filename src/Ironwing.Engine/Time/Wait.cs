namespace Ironwing.Engine;

/// <summary>What a timed routine yields.</summary>
public abstract class Wait
{
    private Wait() { }

    // Waits hold nothing but their length, so one object per length serves every routine:
    // a routine that waits in a loop allocates nothing per wait. Bounded, for lengths computed
    // afresh each time.
    private const int CacheLimit = 512;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<double, Wait> Scaled = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<double, Wait> Real = new();

    /// <summary>Scaled seconds: stands still while the game is frozen.</summary>
    public static Wait Seconds(double seconds) => Shared(Scaled, Math.Max(0, seconds), real: false);

    /// <summary>Real seconds: runs on while the game is frozen.</summary>
    public static Wait RealSeconds(double seconds) => Shared(Real, Math.Max(0, seconds), real: true);

    private static Wait Shared(System.Collections.Concurrent.ConcurrentDictionary<double, Wait> cache, double seconds, bool real)
    {
        if (cache.TryGetValue(seconds, out var wait))
        {
            return wait;
        }
        wait = real ? new RealWait(seconds) : new ScaledWait(seconds);
        if (cache.Count < CacheLimit && !double.IsNaN(seconds))
        {
            cache.TryAdd(seconds, wait);
        }
        return wait;
    }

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
