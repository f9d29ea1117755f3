using System.Diagnostics;

namespace Ironwing.Benchmarks;

/// <summary>
/// A quick look without the benchmark runner: the engine frame against the plain loop at 1,000
/// and 10,000 objects, built both ways, as medians of alternating runs (ns per object), and the
/// cost of a frame with nothing in it. Both sides are warmed up first: the engine frame is many
/// methods, and measured before the runtime has compiled them fully it looks several times
/// slower than it is, while the plain loop is one method that is ready almost at once.
/// </summary>
public static class FrameCheck
{
    public static void Run()
    {
        foreach (var build in new[] { FrameBenchmarks.BuildKind.Code, FrameBenchmarks.BuildKind.SceneFile })
        {
            foreach (int n in new[] { 1_000, 10_000 })
            {
                var bench = new FrameBenchmarks { Objects = n, Build = build };
                bench.Setup();
                WarmUp(bench.PlainVirtualUpdates, bench.EngineFrame);
                int reps = 2_000_000 / n;
                var plain = new List<double>();
                var engine = new List<double>();
                for (int round = 0; round < 15; round++)
                {
                    plain.Add(Time(bench.PlainVirtualUpdates, reps) / n);
                    engine.Add(Time(bench.EngineFrame, reps) / n);
                }
                bench.Cleanup();
                double p = Median(plain);
                double e = Median(engine);
                Console.WriteLine($"{build,-9} {n,6}: plain {p:0.000} ns/object, engine {e:0.000} ns/object, ratio {e / p:0.00}");
            }
        }

        // Last: warming the frame up on an empty scene first would leave the runtime's profile
        // of the update loop without a single component in it.
        var empty = new FrameBenchmarks { Objects = 0, Build = FrameBenchmarks.BuildKind.Code };
        empty.Setup();
        WarmUp(empty.EngineFrame, empty.EngineFrame);
        var frames = new List<double>();
        for (int round = 0; round < 15; round++)
        {
            frames.Add(Time(empty.EngineFrame, 20_000));
        }
        Console.WriteLine($"empty frame: {Median(frames):0.0} ns");
    }

    // Long enough for the runtime to finish compiling the hot methods at their best. The two
    // sides take turns: the runtime puts off compiling a method at its best while it is still
    // compiling others for the first time, so one side warmed up alone and then left idle
    // while the other one warms up can be timed half compiled.
    private static void WarmUp(Action first, Action second)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 1500)
        {
            for (int i = 0; i < 10; i++)
            {
                first();
            }
            for (int i = 0; i < 10; i++)
            {
                second();
            }
        }
    }

    private static double Time(Action step, int reps)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < reps; i++)
        {
            step();
        }
        return watch.Elapsed.TotalNanoseconds / reps;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
