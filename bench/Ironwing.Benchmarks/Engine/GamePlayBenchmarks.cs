using BenchmarkDotNet.Attributes;
using Ironwing.Engine;

namespace Ironwing.Benchmarks;

/// <summary>
/// The real gameplay scene from the content folder, headless, played by the autoplay driver as
/// --autoplay does: one operation is one frame, so the allocation column reads bytes per frame
/// (0 in steady play). Level 0 is fought on foot; level 15, the first air level, against the
/// last level of mode 4 shows whether a frame's cost per component holds as a level grows.
/// </summary>
[MemoryDiagnoser]
public class GamePlayBenchmarks
{
    private const int FramesPerInvoke = 300;

    [Params(0, 15, 59)]
    public int Level;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The same set-up as the quick checks: the bots play, on foot and in the air.
        _host = AllocationCheck.Open("GamePlay", Level, autoplay: true);
        // Past the briefing and the Play button, into the fight.
        _host.RunFrames(600);
        Console.WriteLine($"// level {Level}: {_host.Runtime.Components.Count} components");
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void GamePlayFrames() => _host.RunFrames(FramesPerInvoke);
}
