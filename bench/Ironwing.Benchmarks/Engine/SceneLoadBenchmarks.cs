/*
 * Times a full load of a generated scene file through the file scene source. Setup writes a
 * temporary content folder with a build order and one scene, then points a runtime at it; each
 * operation loads that scene again by name, and Cleanup deletes the folder.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Ironwing.Engine;

namespace Ironwing.Benchmarks;

/// <summary>Reading, checking and building a scene file of 1,000 objects.</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private string _dir = null!;
    private GameRuntime _runtime = null!;
    private FileSceneSource _source = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("ironwing-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        File.WriteAllText(Path.Combine(_dir, "scenes", "build-order.yaml"), "- Big\n");
        var sb = new StringBuilder("objects:\n");
        for (int i = 0; i < 1000; i++)
        {
            // Crates stand 3 units apart in rows of 40: crate 83 lands at x = 83 % 40 * 3 = 9 and
            // z = 83 / 40 * 3 = 6. The colour is quoted because YAML would read a bare # as the
            // start of a comment.
            sb.Append("  - name: Crate").Append(i).Append('\n')
              .Append("    tag: Scenery\n")
              .Append("    position: [").Append(i % 40 * 3).Append(", 0, ").Append(i / 40 * 3).Append("]\n")
              .Append("    rotation: [0, ").Append(i % 360).Append(", 0]\n")
              .Append("    components:\n")
              .Append("      - type: Shape\n        Kind: Box\n        Color: \"#8a6d3b\"\n        Size: [2, 2, 2]\n")
              .Append("      - type: BoxCollider\n        Size: [2, 2, 2]\n");
        }
        File.WriteAllText(Path.Combine(_dir, "scenes", "Big.yaml"), sb.ToString());
        _runtime = new GameRuntime();
        // The component types named in the file, Shape and BoxCollider, are resolved through this
        // registry.
        _source = new FileSceneSource(_dir, new ComponentRegistry().AddAssembly(typeof(GameRuntime).Assembly));
        _runtime.Scenes.SetSource(_source);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    /// <summary>Read and check the file, then build and attach its objects (the old copy goes first).</summary>
    [Benchmark]
    public void LoadThousandObjectScene() => _runtime.Scenes.LoadNow("Big");
}
