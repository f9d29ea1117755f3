using BenchmarkDotNet.Running;

namespace Ironwing.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Ironwing.Benchmarks -- --filter '*'
    // dotnet run -c Release --project bench/Ironwing.Benchmarks -- --soldiers   (a quick look: bytes and time per frame)
    public static void Main(string[] args)
    {
        if (args is ["--soldiers"])
        {
            SoldierCheck.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
