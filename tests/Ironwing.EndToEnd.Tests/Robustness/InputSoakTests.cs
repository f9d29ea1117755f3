using System.Globalization;
using System.Text;
using Ironwing.Engine;
using Xunit.Abstractions;

namespace Ironwing.EndToEnd.Tests.Robustness;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessMemoryCollection
{
    // Tests that weigh the whole process's heap: nothing else may allocate meanwhile.
    public const string Name = "Process memory";
}

/// <summary>
/// Seeded random input over every scene of the game, through the real headless loop: clicks on
/// the widgets on screen, clicks at random screen positions (as replay lines), keys pressed and
/// released, axes moved. Nothing may throw, nothing may log an error, and the memory left after a
/// forced collection must stay flat. IRONWING_SOAK_EVENTS sets the events of a run (default
/// 100,000 over all scenes), IRONWING_SEED the seed.
/// </summary>
[Collection(ProcessMemoryCollection.Name)]
public sealed class InputSoakTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>How much the memory left after a forced collection may grow from the first scene's warm-up to the end.</summary>
    private const long MemoryBound = 48L * 1024 * 1024;

    /// <summary>The ad manager's three fixed diagnostics go to the log at error level by design; they report no fault.</summary>
    private static readonly HashSet<string> AdDiagnostics = new(StringComparer.Ordinal) { "Show Banner", "Show Interstitial", "Interstitial is not loaded" };

    private readonly string _dir = Directory.CreateTempSubdirectory("ironwing-soak-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static int Events => int.TryParse(Environment.GetEnvironmentVariable("IRONWING_SOAK_EVENTS"), out var n) && n > 0 ? n : 100_000;

    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("IRONWING_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 20261226;

    [Fact]
    public void Random_input_over_every_scene_throws_nothing_logs_no_error_and_keeps_memory_flat()
    {
        var content = Ironwing.Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)!;
        var scenes = GameSetup.CreateSceneSource(content).SceneNames;
        var keys = InputMap.KeyNames.Where(k => k != "mouse 0").Order(StringComparer.Ordinal).ToArray();
        var axes = InputMap.Load(Path.Combine(content, "input.yaml")).Where(b => b.IsAxis).Select(b => b.Name).Distinct().ToArray();
        var random = new Random(Seed);
        int perScene = Events / scenes.Count;
        long baseline = 0;
        long peak = 0;
        var report = new StringBuilder();

        foreach (var scene in scenes)
        {
            int sent = 0;
            int widgetClicks = 0;
            int starts = 0;
            while (sent < perScene)
            {
                // Exit and Yes in the main menu end the game (and a run may fall short of the
                // events asked for): start the scene again and go on.
                starts++;
                var replayPath = Path.Combine(_dir, "soak.replay");
                int frames = Math.Max(60, (perScene - sent) / 2);
                WriteReplay(replayPath, frames, random, keys, axes);
                var stderr = new StringWriter();
                var options = new Options { Headless = true, Scene = scene, Seed = Seed, PrefsPath = Path.Combine(_dir, "prefs.json"), ReplayPath = replayPath };
                using var session = GameSession.Create(options, content, stderr);
                var replay = Replay.Load(replayPath);
                var input = session.Runtime.Input;
                bool releaseWidget = false;
                var host = new HeadlessHost(session.Runtime)
                {
                    BeforeFrame = frame =>
                    {
                        replay.Apply(session.Runtime, frame);
                        // Odd frames: a click on one of the widgets on screen (the replay clicks on even ones).
                        if (releaseWidget)
                        {
                            input.Release("mouse 0");
                            releaseWidget = false;
                        }
                        else if (frame % 2 == 1 && sent < perScene && random.Next(3) == 0)
                        {
                            session.Runtime.Ui.Layout();
                            var widgets = session.Runtime.Ui.DrawList;
                            if (widgets.Count > 0)
                            {
                                var w = widgets[random.Next(widgets.Count)];
                                input.MousePosition = w.ScreenRect.Center;
                                input.Press("mouse 0");
                                releaseWidget = true;
                                widgetClicks++;
                                sent++;
                            }
                        }
                    },
                };
                string where = $"scene {scene}, start {starts} (seed {Seed})";
                session.Start();
                long frame = 0;
                try
                {
                    while (frame < frames && !session.Runtime.App.QuitRequested)
                    {
                        host.Step();
                        frame++;
                    }
                }
                catch (Exception e)
                {
                    Assert.Fail($"{where}, frame {host.Frame}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
                // The replay's events that ran, and the widget clicks counted as they went.
                sent += replay.Actions.Count(a => a.Frame <= frame);
                var errors = session.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error && !AdDiagnostics.Contains(e.Text)).ToList();
                Assert.True(errors.Count == 0, $"{where}: error lines: {string.Join(" | ", errors.Take(5))}");
                var stderrLines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).Where(l => !AdDiagnostics.Contains(l)).ToList();
                Assert.True(stderrLines.Count == 0, $"{where}: the game wrote to stderr: {string.Join(" | ", stderrLines.Take(5))}");
                if (!session.Runtime.App.QuitRequested)
                {
                    session.Runtime.Quit();
                }
            }

            long memory = GC.GetTotalMemory(forceFullCollection: true);
            if (baseline == 0)
            {
                baseline = memory;
            }
            peak = Math.Max(peak, memory);
            report.Append(CultureInfo.InvariantCulture, $"{scene}: {sent} events ({widgetClicks} on widgets, {starts} start(s)), {memory / 1024 / 1024} MiB after; ");
        }

        output.WriteLine($"seed {Seed}: {report}growth {(peak - baseline) / 1024} KiB over the first scene (bound {MemoryBound / 1024 / 1024} MiB)");
        Assert.True(peak - baseline < MemoryBound, $"memory after a forced collection grew by {(peak - baseline) / 1024 / 1024} MiB (seed {Seed}): {report}");
    }

    /// <summary>
    /// Random clicks at screen positions, keys down and up, axes: a few events on most frames,
    /// clicks on even frames only.
    /// </summary>
    private static void WriteReplay(string path, int frames, Random random, string[] keys, string[] axes)
    {
        var b = new StringBuilder();
        var down = new HashSet<string>();
        for (int frame = 1; frame <= frames; frame++)
        {
            int n = random.Next(0, 6);
            for (int i = 0; i < n; i++)
            {
                int pick = random.Next(4);
                if (pick == 0 && frame % 2 == 0)
                {
                    b.Append(CultureInfo.InvariantCulture, $"{frame} click {random.Next(-20, 1300)} {random.Next(-20, 740)}\n");
                }
                else if (pick <= 1)
                {
                    var key = keys[random.Next(keys.Length)];
                    bool release = down.Remove(key);
                    if (!release)
                    {
                        down.Add(key);
                    }
                    b.Append(CultureInfo.InvariantCulture, $"{frame} {(release ? "release" : "press")} {key}\n");
                }
                else if (pick == 2 && down.Count > 0)
                {
                    var held = down.First();
                    b.Append(CultureInfo.InvariantCulture, $"{frame} release {held}\n");
                    down.Remove(held);
                }
                else
                {
                    b.Append(CultureInfo.InvariantCulture, $"{frame} axis {axes[random.Next(axes.Length)]} {random.NextDouble() * 2.4 - 1.2:0.###}\n");
                }
            }
        }
        File.WriteAllText(path, b.ToString());
    }
}
