using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Ironwing.Desktop;
using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Benchmarks.Windowed;

/// <summary>
/// A typical fight frame of the real game in its window at 1280 x 720: the gameplay scene of
/// mode 1, level 1 (the valley's terrain and forest, the sky, the player's jet and the enemy wing
/// made in code, the HUD), flown by the autopilot until the fight is on, then held there (every
/// aircraft made too tough to die) so each measured frame is a frame of dogfight, at each quality
/// level. Needs a display (run under xvfb-run).
/// <para>
/// The baseline, <see cref="BareFrame"/>: one such frame's raylib calls recorded (every draw with
/// the same shaders, meshes, textures, shader values and render states) and drawn again on their
/// own, a bare raylib frame with no game behind it. The Ratio column is the game's frame over it.
/// </para>
/// </summary>
[Config(typeof(FightConfig))]
[MemoryDiagnoser]
public class FightFrameBenchmarks
{
    private DesktopHost? _host;
    private DrawList? _frame;
    private string _dir = "";

    [Params(QualityLevel.Low, QualityLevel.Medium)]
    public QualityLevel Quality;

    private sealed class FightConfig : ManualConfig
    {
        public FightConfig() =>
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(10));
    }

    [GlobalSetup]
    public void Open()
    {
        if (!DesktopHost.DisplayAvailable(out var why))
        {
            throw new InvalidOperationException($"the fight benchmark needs a display ({why})");
        }
        var content = GameContent.FindContentAbove(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder");
        _dir = Path.Combine(Path.GetTempPath(), "ironwing-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var runtime = new GameRuntime(seed: 1);
        runtime.Prefs = PreferenceStore.Open(Path.Combine(_dir, "prefs.json"), runtime.Log);
        runtime.Prefs.SetInt(PrefKeys.Mode, 1);
        runtime.Scenes.SetSource(GameContent.CreateSceneSource(content));
        AutoPilotBot.EngageAll = true;
        TQGlobal_Script.CurrLevelIndex = 0;
        runtime.Scenes.LoadNow(SceneIndex.GamePlayName);
        _host = new DesktopHost(runtime, new DesktopHostOptions
        {
            Width = 1280,
            Height = 720,
            VSync = false,
            Audio = false,
            OpenUrlsInBrowser = false,
            FixedFrameTime = 1.0 / 60.0,
            Quality = Quality,
        });
        _host.Open();
        // Fly the rings until the enemy wing is out, then keep everyone alive.
        for (int i = 0; i < 3000 && !(runtime.Find("/Enemies")?.ActiveInHierarchy ?? false); i++)
        {
            _host.Step();
        }
        for (int i = 0; i < 120; i++)
        {
            _host.Step();
        }
        foreach (var c in runtime.Components.ToList())
        {
            if (c is AircraftDamage d)
            {
                d.HP = d.HPmax = 1_000_000;
            }
        }
        if (runtime.FindComponent<Time_Controller>() is { } timer)
        {
            timer.timeToCompleteLevel = 1e9f;
        }
        _host.Step();
        _frame = _host.RecordFrame();
        Console.WriteLine($"// fight frame at {Quality}: {_frame.Count} raylib calls ("
            + string.Join(", ", _frame.Counts.OrderByDescending(c => c.Value).Select(c => $"{c.Key} {c.Value}")) + ")");
    }

    [GlobalCleanup]
    public void Close()
    {
        _host?.Close();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public bool FightFrame() => _host!.Step();

    /// <summary>The same frame's draw list replayed in bare raylib.</summary>
    [Benchmark(Baseline = true)]
    public void BareFrame() => _frame!.Replay();
}
