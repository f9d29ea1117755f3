using BenchmarkDotNet.Running;

namespace Ironwing.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Ironwing.Benchmarks -- --filter '*'
    // dotnet run -c Release --project bench/Ironwing.Benchmarks -- --showcase-allocations
    // dotnet run -c Release --project bench/Ironwing.Benchmarks -- --allocations [--types] [--only NAME] [--frames]   (bytes per steady frame of the real scenes)
    // dotnet run -c Release --project bench/Ironwing.Benchmarks -- --levels [N...]   (a fight frame of the first air levels against the last of mode 4, per component)
    // dotnet run -c Release --project bench/Ironwing.Benchmarks -- --switch   (a scene switch through the background path, ms)
    // dotnet run -c Release --project bench/Ironwing.Benchmarks -- --frame   (engine frame against the plain loop, medians)
    // dotnet run -c Release --project bench/Ironwing.Benchmarks -- --soldiers   (a quick look: bytes and time per frame)
    // xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Ironwing.Benchmarks -- --window [MODE]   (the window: tap, Restart and Next frames, steady frames that allocate)
    public static void Main(string[] args)
    {
        if (args is ["--showcase-allocations"])
        {
            // A quick check without the benchmark runner: bytes a thousand steady frames allocate.
            foreach (bool tapped in new[] { false, true })
            {
                var bench = new ShowcaseFrameBenchmarks { Tapped = tapped };
                bench.Setup();
                System.Console.WriteLine($"showcase, {(tapped ? "after taps and F3" : "as opened")}: {bench.AllocatedOverThousandFrames()} bytes over 1000 steady frames");
            }
            return;
        }
        if (args is ["--allocations", ..])
        {
            AllocationCheck.Run(types: args.Contains("--types"), only: args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault(), showFrames: args.Contains("--frames"));
            return;
        }
        if (args is ["--levels", .. var only])
        {
            // With level numbers: only those, ten times as long (for a profiler to watch).
            LevelCostCheck.Run(only.Length == 0 ? null : only.Select(int.Parse).ToArray());
            return;
        }
        if (args is ["--switch"])
        {
            SwitchCheck.Run();
            return;
        }
        if (args is ["--frame"])
        {
            FrameCheck.Run();
            return;
        }
        if (args is ["--window", .. var mode])
        {
            Windowed.WindowCheck.Run(mode.Length == 0 ? 1 : int.Parse(mode[0], System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (args is ["--soldiers"])
        {
            SoldierCheck.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
