using System.Diagnostics;

namespace Ironwing.Benchmarks;

/// <summary>
/// A quick look without the benchmark runner: the engine frame against the plain loop at 1,000
/// and 10,000 objects, built both ways, as medians of alternating runs (ns per object).
/// </summary>
public static class FrameCheck
{
    public static void Run()
    {
        {
            var empty = new FrameBenchmarks { Objects = 0, Build = FrameBenchmarks.BuildKind.Code };
            empty.Setup();
            var t = new List<double>();
            for (int r = 0; r < 15; r++) t.Add(Time(empty.EngineFrame, 20000));
            Console.WriteLine($"empty frame {Median(t):0.0} ns");
            if (Environment.GetEnvironmentVariable("PROBE_LONG") is "1") { Time(empty.EngineFrame, 5_000_000); return; }
        }
        foreach (var build in new[] { FrameBenchmarks.BuildKind.Code, FrameBenchmarks.BuildKind.SceneFile })
        {
            foreach (int n in new[] { 1_000, 10_000 })
            {
                var bench = new FrameBenchmarks { Objects = n, Build = build };
                bench.Setup();
                int reps = 2_000_000 / n;
                var plain = new List<double>();
                var engine = new List<double>();
                for (int round = 0; round < 25; round++)
                {
                    plain.Add(Time(bench.PlainVirtualUpdates, reps) / n);
                    engine.Add(Time(bench.EngineFrame, reps) / n);
                }
                bench.Cleanup();
                double p = Median(plain);
                double e = Median(engine);
                Console.WriteLine($"{build,-9} {n,6}: plain {p:0.000} ns/object, engine {e:0.000} ns/object, ratio {e / p:0.00}   (min {engine[0] / plain[0]:0.00})");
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
