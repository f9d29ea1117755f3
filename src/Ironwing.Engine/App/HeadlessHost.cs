namespace Ironwing.Engine;

/// <summary>
/// The frame loop without a window: a fixed frame time (1/60 s unless set), scripted input,
/// the log kept in memory. Tests, benchmarks and --headless use it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(GameRuntime runtime, double frameTime = 1.0 / 60.0)
    {
        Runtime = runtime;
        FrameTime = frameTime;
    }

    public GameRuntime Runtime { get; }

    public double FrameTime { get; set; }

    /// <summary>Called before each frame with the number of the frame about to run (1 for the first).</summary>
    public Action<long>? BeforeFrame { get; set; }

    /// <summary>Called after each frame, before its end-of-frame step (where a window would draw).</summary>
    public Action? AfterFrame { get; set; }

    public long Frame => Runtime.Time.FrameCount;

    /// <summary>One frame: input, the frame itself, then removals, scene switch and saving.</summary>
    public void Step()
    {
        BeforeFrame?.Invoke(Runtime.Time.FrameCount + 1);
        Runtime.Frame(FrameTime);
        AfterFrame?.Invoke();
        Runtime.EndFrame();
        if (Runtime.App.QuitRequested)
        {
            Runtime.Quit();
        }
    }

    /// <summary>Runs n frames, or fewer if the game quits.</summary>
    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !Runtime.App.QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            if (Runtime.App.QuitRequested)
            {
                return false;
            }
            Step();
        }
        return condition();
    }
}
