using BenchmarkDotNet.Attributes;
using Ironwing.Engine;
using Ironwing.Kits;

namespace Ironwing.Benchmarks;

/// <summary>Reading and checking the shipped scene files (nothing built), and all of the content as <c>validate</c> checks it.</summary>
[MemoryDiagnoser]
public class ShippedSceneReadBenchmarks
{
    private FileSceneSource _source = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = GameContent.FindContentAbove(AppContext.BaseDirectory)
                      ?? GameContent.FindContentAbove(Environment.CurrentDirectory)
                      ?? throw new InvalidOperationException("no content folder above the benchmark");
        _source = GameContent.CreateSceneSource(content, forValidation: true);
    }

    /// <summary>One read of the scene file and the templates it copies, every value checked.</summary>
    [Benchmark]
    public IPreparedScene ReadGamePlay() => _source.Prepare("GamePlay");

    [Benchmark]
    public IPreparedScene ReadLevelSelection() => _source.Prepare("LevelSelection");

    /// <summary>Everything validate does once the program runs: every scene, template and rule.</summary>
    [Benchmark]
    public int ValidateContent() => ContentValidator.Validate(_source, Ironwing.Game.GameRules.All).Count;
}
