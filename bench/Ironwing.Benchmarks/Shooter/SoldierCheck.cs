/*
 * Runs the soldier benchmark's range twice, without soldiers and with 40, and prints time and
 * allocation per frame for each. The difference between the two runs gives the cost of one
 * soldier, since the range and the falling bodies are common to both.
 */
using System.Diagnostics;
using Ironwing.Kits.Shooter;

namespace Ironwing.Benchmarks;

/// <summary>A quick measure of the range's frame with 0 and 40 soldiers: bytes allocated and time per steady frame.</summary>
public static class SoldierCheck
{
    public static void Run()
    {
        const int frames = 1200;
        double[] cost = new double[2];
        int[] counts = [0, 40];
        for (int k = 0; k < counts.Length; k++)
        {
            var parts = new List<RagdollPart>();
            var host = SoldierBenchmarks.BuildRange(counts[k], parts);
            for (int i = 0; i < 300; i++)
            {
                SoldierBenchmarks.Step(host, parts);
            }
            // Setting OFF to a component's exact type name disables those components, showing what
            // a frame costs without them. The list is copied before it is walked, and ten
            // unmeasured frames follow to absorb the change.
            if (Environment.GetEnvironmentVariable("OFF") is { } off)
            {
                foreach (var c in host.Runtime.Components.ToList())
                {
                    if (c.GetType().Name == off)
                    {
                        c.Enabled = false;
                    }
                }
                for (int i = 0; i < 10; i++)
                {
                    SoldierBenchmarks.Step(host, parts);
                }
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                SoldierBenchmarks.Step(host, parts);
            }
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int thinking = host.Runtime.FindComponents<SoldierAI>().Count(s => s.State != SoldierAI.Mode.Dead);
            int falling = parts.Count(p => p.Loose);
            // Milliseconds to microseconds per frame: 600 ms over 1,200 frames is 500 us.
            cost[k] = watch.Elapsed.TotalMilliseconds * 1000 / frames;
            Console.WriteLine($"soldiers {counts[k],2} (thinking {thinking}), loose parts {falling}: {cost[k]:0.0} us a frame, {bytes / (double)frames:0.0} bytes a frame");
        }
        // The divisor must match the second entry of counts: 300 us against 100 us gives 5 us
        // each.
        Console.WriteLine($"one soldier: {(cost[1] - cost[0]) / 40:0.00} us a frame");
    }
}
