/*
 * Measures how many bytes the calling thread allocates per headless frame in a fixed list of
 * scenes. For each chosen scene, Run gets a fresh host from Open, lets it settle, then steps it
 * while comparing thread allocation counters before and after each frame. Open also serves the
 * other checks and the gameplay benchmark, so changes to its set-up shift their figures too. When
 * types are asked for, a nested event listener lives through the measured frames and adds up the
 * runtime's sampled allocations by type name.
 */
using System.Diagnostics.Tracing;
using Ironwing.Engine;
using Ironwing.Kits;
using Ironwing.Kits.Autoplay;

namespace Ironwing.Benchmarks;

/// <summary>
/// A quick look without the benchmark runner: bytes per steady headless frame of the real scenes
/// (the autoplay driver playing, as --autoplay does), and with --types the kinds of object that
/// the allocations are, sampled by the runtime every ~100 KB.
/// </summary>
public static class AllocationCheck
{
    /// <summary>
    /// Measures each scene whose name contains the given text, or the whole list when it is null.
    /// Figures cover the calling thread only, so work done on other threads is not in them.
    /// </summary>
    public static void Run(bool types, string? only = null, bool showFrames = false)
    {
        var scenes = new (string Name, string Scene, int Level, bool Autoplay)[]
        {
            ("on foot, mode 1 level 1", "GamePlay", 0, true),
            ("air, mode 2 level 1", "GamePlay", 15, true),
            ("on foot, mode 3 level 1", "GamePlay", 30, true),
            ("air, mode 4 level 1", "GamePlay", 45, true),
            ("air, mode 4 level 15", "GamePlay", 59, true),
            ("range", "Range", 0, true),
            ("main menu", "MainMenu", 0, false),
            ("level selection", "LevelSelection", 0, false),
        };
        foreach (var (name, scene, level, autoplay) in scenes)
        {
            // A substring match that ignores case: "mode 4 level 1" picks both level 1 and level
            // 15 of mode 4.
            if (only is not null && !name.Contains(only, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            var host = Open(scene, level, autoplay);
            // Start-up and first-use allocations happen in these frames, before the counter is
            // first read.
            host.RunFrames(600);
            var opened = host.Runtime.Scenes.ActiveScene;
            // Created after the settling frames so that its samples leave them out; without types
            // it stays null, and both the disposal and Print are skipped.
            using var sampler = types ? new AllocationSampler() : null;
            const int frames = 3000;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int frameWithBytes = 0;
            int played = 0;
            for (int i = 0; i < frames && host.Runtime.Scenes.ActiveScene == opened; i++, played++)
            {
                long at = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                // Adding the frame's bytes to the starting mark takes them out of the total: with
                // a mark of 1,000 and a switch frame of 500, the mark becomes 1,500. The break
                // also skips the increment of played, so the frame is missing from both sides of
                // the average.
                if (host.Runtime.Scenes.ActiveScene != opened)
                {
                    // The level ended and the next scene loaded: not a steady frame.
                    before += GC.GetAllocatedBytesForCurrentThread() - at;
                    break;
                }
                long spent = GC.GetAllocatedBytesForCurrentThread() - at;
                if (spent != 0)
                {
                    frameWithBytes++;
                    if (showFrames && spent >= 256)
                    {
                        var lines = host.Runtime.Log.Entries;
                        long frame = host.Runtime.Time.FrameCount;
                        var texts = new List<string>();
                        // Walks back from the newest log entry and stops at the first one older
                        // than the previous frame, so the texts come out newest first.
                        for (int k = lines.Count - 1; k >= 0 && lines[k].Frame >= frame - 1; k--)
                        {
                            texts.Add(lines[k].Text);
                        }
                        Console.WriteLine($"    frame {frame}: {spent} B; {string.Join(" | ", texts)}");
                    }
                }
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Max keeps the division valid when the very first step leaves the scene and played is
            // still 0.
            Console.WriteLine($"{name}: {bytes / (double)Math.Max(1, played):0.0} bytes a frame over {played} frames ({frameWithBytes} frames allocated), {host.Runtime.Components.Count} components, scene {host.Runtime.Scenes.ActiveScene?.Name}");
            sampler?.Print();
        }
    }

    /// <summary>
    /// Builds a runtime with a fixed seed, loads the scene and returns a host that has not stepped
    /// yet; callers run their own settling frames. Throws when no content folder is found above the
    /// program or the current directory.
    /// </summary>
    public static HeadlessHost Open(string scene, int level, bool autoplay)
    {
        var content = GameContent.FindContentAbove(AppContext.BaseDirectory)
                      ?? GameContent.FindContentAbove(Environment.CurrentDirectory)
                      ?? throw new InvalidOperationException("no content folder above the benchmark");
        // Game state belongs to the runtime: make it first.
        var runtime = new GameRuntime(seed: 1);
        // Settings, level, bot switches and mode are all in place before LoadNow, so the scene is
        // built and started with them.
        Ironwing.Game.GameSettings.Current = Ironwing.Game.GameSettings.Load(content, new EngineLog());
        Ironwing.Game.TQGlobal_Script.CurrLevelIndex = level;
        Ironwing.Kits.AirCombat.AutoPilotBot.EngageAll = true;
        Ironwing.Kits.Shooter.ShooterBot.EngageAll = true;
        // Fifteen levels to a mode, counted from 1: level 0 gives 1, level 15 gives 2, and level
        // 59 gives 59 / 15 + 1 = 4.
        runtime.Prefs.SetInt(Ironwing.Game.PrefKeys.Mode, level / 15 + 1);
        var source = GameContent.CreateSceneSource(content);
        source.KeepPrepared = true;
        runtime.Scenes.SetSource(source);
        var map = Path.Combine(content, "input.yaml");
        if (File.Exists(map))
        {
            runtime.Input.SetBindings(InputMap.Load(map));
        }
        var driver = new AutoplayDriver(runtime);
        // The driver is made either way but acts only when hooked in before each frame.
        var host = new HeadlessHost(runtime) { BeforeFrame = autoplay ? driver.BeforeFrame : null };
        runtime.Scenes.LoadNow(scene);
        return host;
    }

    private sealed class AllocationSampler : EventListener
    {
        /// <summary>
        /// Both fields need their inline initialisers: the EventListener constructor can already
        /// call OnEventSourceCreated, which runs before a constructor body here would.
        /// </summary>
        private readonly Dictionary<string, long> _bytes = new();
        private readonly List<EventSource> _sources = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                _sources.Add(source);
                // Allocation ticks are raised only at the Verbose level; a lower one would leave
                // the table empty.
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime adds a version suffix to the event's name.
            if (e.EventName is not null && e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) && e.Payload is { } p)
            {
                // Fields are looked up by name, not position; a missing type counts under "?" and
                // a missing amount as 0.
                int typeAt = e.PayloadNames!.IndexOf("TypeName");
                int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
                var type = typeAt >= 0 ? p[typeAt]?.ToString() ?? "?" : "?";
                long amount = amountAt >= 0 ? Convert.ToInt64(p[amountAt]) : 0;
                // Events may be delivered on a different thread from the one that prints.
                lock (_bytes)
                {
                    _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
                }
            }
        }

        public void Print()
        {
            lock (_bytes)
            {
                foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(12))
                {
                    Console.WriteLine($"    {bytes,10}  {type}");
                }
            }
        }
    }
}
