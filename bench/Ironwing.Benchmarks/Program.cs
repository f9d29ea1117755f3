namespace Ironwing.Benchmarks;

public static class Program
{
    public static void Main(string[] args) => _ = args;
}
