using BenchmarkDotNet.Running;

namespace Ironwing.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Ironwing.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
