namespace Ironwing.Engine;

/// <summary>
/// The frame clocks. Scaled time stands still at scale 0; real time always runs.
/// </summary>
public sealed class GameTime
{
    /// <summary>A frame's real delta is capped so a stall never turns into a leap.</summary>
    public const double MaxDelta = 1.0 / 3.0;

    /// <summary>Waits are due this little early, so thirty frames of 1/60 s reach 0.5 s.</summary>
    public const double Epsilon = 1e-6;

    private double _timeScale = 1;

    /// <summary>The runtime these clocks belong to (components reach it through them).</summary>
    internal GameRuntime? Owner { get; init; }

    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || double.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds of this frame.</summary>
    public double Delta { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public double RealDelta { get; private set; }

    /// <summary>Scaled clock.</summary>
    public double Now { get; private set; }

    /// <summary>Real clock since the runtime started.</summary>
    public double RealNow { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Scaled seconds of this frame as a float, for the per-frame arithmetic of components.</summary>
    public float DeltaF { get; private set; }

    public float RealDeltaF { get; private set; }

    /// <summary>
    /// Puts the clocks back to where a recording found them, so a recorded level plays back
    /// with the same clock arithmetic, frame numbers and time scale.
    /// </summary>
    public void SetClocks(double now, double realNow, long frameCount, double timeScale)
    {
        Now = now;
        RealNow = realNow;
        FrameCount = frameCount;
        TimeScale = timeScale;
    }

    internal void Advance(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta))
        {
            realDelta = 0;
        }
        RealDelta = Math.Min(realDelta, MaxDelta);
        Delta = _timeScale == 0 ? 0 : RealDelta * _timeScale;
        DeltaF = (float)Delta;
        RealDeltaF = (float)RealDelta;
        Now += Delta;
        RealNow += RealDelta;
        FrameCount++;
    }
}
