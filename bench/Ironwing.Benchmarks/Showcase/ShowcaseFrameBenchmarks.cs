using BenchmarkDotNet.Attributes;
using Ironwing.Engine;

namespace Ironwing.Benchmarks;

/// <summary>
/// Steady frames of the showcase scene, headless, read from the game's own content: the
/// turntable, the figure's moves, rotators, fans, the flip-book's repeating call, the label
/// wiring and the frame-rate readout's GUI passes. A steady frame should allocate nothing.
/// <see cref="Tapped"/> first taps through the scene's switches (colours, a light preset, an
/// animation, the weapon toggle), so the frames measured are those of a used showcase.
/// </summary>
[MemoryDiagnoser]
public class ShowcaseFrameBenchmarks
{
    [Params(false, true)]
    public bool Tapped;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = Ironwing.Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)
                      ?? throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory);
        var runtime = new GameRuntime(seed: 1);
        runtime.Scenes.SetSource(Ironwing.Kits.GameContent.CreateSceneSource(content));
        runtime.Input.SetBindings(InputMap.Load(Path.Combine(content, "input.yaml")));
        Ironwing.Game.FrameRateKey.Install(runtime);
        runtime.Scenes.LoadNow("Showcase");
        _host = new HeadlessHost(runtime);
        _host.RunFrames(3);
        if (Tapped)
        {
            foreach (var path in new[] { "/Canvas/Left/Swatch2", "/Canvas/Left/LightsOff", "/Canvas/Right/Anims/Dance", "/Canvas/Right/WeaponToggle", "/Canvas/Left/Faster" })
            {
                Tap(runtime, path);
            }
            // F3 shows the large readout over the scene as well.
            runtime.Input.Press("f3");
            _host.Step();
            runtime.Input.Release("f3");
        }
        // Long enough for the readouts to settle on their text.
        _host.RunFrames(600);
    }

    private void Tap(GameRuntime runtime, string path)
    {
        runtime.Ui.Layout();
        var widget = runtime.Find(path)!.GetComponent<Widget>()!;
        runtime.Input.MousePosition = widget.ClipRect.Center;
        runtime.Input.Press("mouse 0");
        _host.Step();
        runtime.Input.Release("mouse 0");
        _host.Step();
    }

    [Benchmark]
    public void ShowcaseFrame() => _host.Step();

    /// <summary>Bytes a thousand steady frames allocate (0 expected), printed by <c>--showcase-allocations</c>.</summary>
    public long AllocatedOverThousandFrames()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(1000);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
