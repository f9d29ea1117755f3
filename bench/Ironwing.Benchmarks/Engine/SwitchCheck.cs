using System.Diagnostics;

namespace Ironwing.Benchmarks;

/// <summary>
/// A quick look at a scene switch through the background path as the window takes it (read and
/// built on a worker, then attached at the end of a frame): milliseconds of the switch frame,
/// medians of a few runs, for level selection to a level and for a level's reload.
/// </summary>
public static class SwitchCheck
{
    public static void Run()
    {
        // The whole load on the main thread (read kept, build, attach), after the first.
        foreach (int level in new[] { 0, 59 })
        {
            var host = AllocationCheck.Open("GamePlay", level, autoplay: false);
            var loads = new List<double>();
            for (int round = 0; round < 9; round++)
            {
                var watch = Stopwatch.StartNew();
                host.Runtime.Scenes.LoadNow("GamePlay");
                loads.Add(watch.Elapsed.TotalMilliseconds);
                host.RunFrames(5);
            }
            loads.Sort();
            Console.WriteLine($"GamePlay level {level}, loaded again on the main thread: {loads[loads.Count / 2]:0.0} ms (median of {loads.Count}; min {loads[0]:0.0}, max {loads[^1]:0.0})");
        }
        foreach (var (from, level) in new[] { ("LevelSelection", 0), ("GamePlay", 0), ("GamePlay", 59) })
        {
            var times = new List<double>();
            var host = AllocationCheck.Open(from, level, autoplay: false);
            host.Runtime.Scenes.ReadOffThread = true;
            host.RunFrames(60);
            for (int round = 0; round < 7; round++)
            {
                var load = host.Runtime.Scenes.LoadInBackground("GamePlay");
                load.AllowActivation = false;
                for (int i = 0; i < 2000 && load.Progress < 0.9f; i++)
                {
                    host.Step();
                    Thread.Sleep(1);
                }
                load.AllowActivation = true;
                var watch = Stopwatch.StartNew();
                host.Step();
                times.Add(watch.Elapsed.TotalMilliseconds);
                var next = Stopwatch.StartNew();
                host.Step();
                if (round == 0)
                {
                    Console.WriteLine($"  first frame of the new scene: {next.Elapsed.TotalMilliseconds:0.0} ms");
                }
                host.RunFrames(30);
            }
            times.Sort();
            Console.WriteLine($"{from} (level {level}) -> GamePlay: switch frame {times[times.Count / 2]:0.0} ms (median of {times.Count}; min {times[0]:0.0}, max {times[^1]:0.0})");
        }
    }
}
