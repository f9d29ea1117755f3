using BenchmarkDotNet.Attributes;
using Ironwing.Engine;
using Ironwing.Kits;
using Ironwing.Kits.Autoplay;

namespace Ironwing.Benchmarks;

/// <summary>
/// The real gameplay scene from the content folder, headless, played by the autoplay driver as
/// --autoplay does: one operation is one frame, so the allocation column reads bytes per frame
/// (0 in steady play). Level 0 against the last level of mode 4 shows whether a frame's cost
/// per component holds as a level grows.
/// </summary>
[MemoryDiagnoser]
public class GamePlayBenchmarks
{
    private const int FramesPerInvoke = 300;

    [Params(0, 59)]
    public int Level;

    private HeadlessHost _host = null!;
    private AutoplayDriver _driver = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = GameContent.FindContentAbove(AppContext.BaseDirectory)
                      ?? GameContent.FindContentAbove(Environment.CurrentDirectory)
                      ?? throw new InvalidOperationException("no content folder above the benchmark");
        var runtime = new GameRuntime(seed: 1);
        Ironwing.Game.GameSettings.Current = Ironwing.Game.GameSettings.Load(content, new EngineLog());
        Ironwing.Game.TQGlobal_Script.CurrLevelIndex = Level;
        Ironwing.Kits.AirCombat.AutoPilotBot.EngageAll = true;
        // The mode the level belongs to, as level selection leaves it: it decides the enemies.
        runtime.Prefs.SetInt(Ironwing.Game.PrefKeys.Mode, Level / 15 + 1);
        var source = GameContent.CreateSceneSource(content);
        source.KeepPrepared = true;
        runtime.Scenes.SetSource(source);
        var map = Path.Combine(content, "input.yaml");
        if (File.Exists(map))
        {
            runtime.Input.SetBindings(InputMap.Load(map));
        }
        _driver = new AutoplayDriver(runtime);
        _host = new HeadlessHost(runtime) { BeforeFrame = _driver.BeforeFrame };
        runtime.Scenes.LoadNow("GamePlay");
        // Past the briefing and the Play button, into the fight.
        _host.RunFrames(600);
        Console.WriteLine($"// level {Level}: {runtime.Components.Count} components");
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void GamePlayFrames() => _host.RunFrames(FramesPerInvoke);
}
