using System.Diagnostics;

namespace Ironwing.Benchmarks;

/// <summary>
/// A quick look: headless fight frames of level 0 and of the last level of mode 4, played by the
/// autoplay driver, timed in alternating chunks; microseconds per frame and per live component.
/// </summary>
public static class LevelCostCheck
{
    public static void Run(int[]? only = null)
    {
        // Modes 1 and 3 are fought on foot: the air baselines are the first levels of modes 2 and 4.
        int[] levels = only ?? [15, 45, 59];

        // The same fights played first untimed, until the JIT has finished moving the hot code to
        // its optimised tier (no method compiled for half a second, at most fifteen seconds; on a
        // single core the runtime waits ten times longer before it moves code up, so the quiet
        // spell waits longer too), and then left: timed before that, a frame is mostly first-tier code and says little about the
        // game's own costs. The timed fights are opened afresh, so they reach the same moments of
        // the fight as they would without the warm-up.
        var settle = Stopwatch.StartNew();
        var warm = levels.Select(OpenFight).ToArray();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quiet = Stopwatch.StartNew();
        int quietMs = Environment.ProcessorCount == 1 ? 2500 : 500;
        while (quiet.ElapsedMilliseconds < quietMs && settle.ElapsedMilliseconds < 15_000)
        {
            foreach (var host in warm)
            {
                host.RunFrames(20);
            }
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet.Restart();
            }
        }
        Console.WriteLine($"warmed up for {settle.Elapsed.TotalSeconds:0.0} s");

        var hosts = levels.Select(OpenFight).ToArray();
        if (only is not null)
        {
            // The monotonic clock in seconds, as `perf record -k CLOCK_MONOTONIC` stamps its
            // samples: `perf report --time <this>,` then leaves out the loading and the warm-up.
            Console.WriteLine($"timed from {Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency:0.000000}");
        }
        var perFrame = levels.Select(_ => new List<double>()).ToArray();
        var perComponent = levels.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < (only is null ? 60 : 3000); round++)
        {
            for (int k = 0; k < hosts.Length; k++)
            {
                var host = hosts[k];
                int components = host.Runtime.Components.Count;
                var watch = Stopwatch.StartNew();
                host.RunFrames(20);
                double us = watch.Elapsed.TotalMicroseconds / 20;
                perFrame[k].Add(us);
                perComponent[k].Add(us * 1000 / components);
            }
        }
        for (int k = 0; k < levels.Length; k++)
        {
            perFrame[k].Sort();
            perComponent[k].Sort();
            Console.WriteLine($"level {levels[k]}: {perFrame[k][perFrame[k].Count / 2]:0.0} us a frame, {perComponent[k][perComponent[k].Count / 2]:0.0} ns a component ({hosts[k].Runtime.Components.Count} components, {hosts[k].Runtime.ComponentsOfType(typeof(Ironwing.Kits.AirCombat.AircraftMotor)).Count} aircraft, scene {hosts[k].Runtime.Scenes.ActiveScene?.Name})");
        }
        for (int k = 0; k < levels.Length - 1; k++)
        {
            Console.WriteLine($"last of mode 4 over level {levels[k]}, per component: {perComponent[^1][perComponent[^1].Count / 2] / perComponent[k][perComponent[k].Count / 2]:0.00}");
        }
    }

    // A level opened and played past the briefing and the steps before the fight, until the enemy
    // wing is out; then everyone is kept alive and the clock stopped, so each frame is one of dogfight.
    private static Ironwing.Engine.HeadlessHost OpenFight(int level)
    {
        var h = AllocationCheck.Open("GamePlay", level, autoplay: true);
        for (int i = 0; i < 6000 && !(h.Runtime.Find("/Enemies")?.ActiveInHierarchy ?? false); i++)
        {
            h.Step();
        }
        h.RunFrames(120);
        foreach (var c in h.Runtime.Components.ToList())
        {
            if (c is Ironwing.Kits.AirCombat.AircraftDamage d)
            {
                d.HP = d.HPmax = 1_000_000;
            }
        }
        if (h.Runtime.FindComponent<Ironwing.Game.Time_Controller>() is { } timer)
        {
            timer.timeToCompleteLevel = 1e9f;
        }
        h.RunFrames(60);
        return h;
    }
}
