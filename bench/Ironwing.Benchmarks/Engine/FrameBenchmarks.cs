using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironwing.Engine;

namespace Ironwing.Benchmarks;

/// <summary>
/// One headless frame with N objects, each with an updating behaviour and a collider, against a
/// plain loop of virtual Update calls over N plain objects. The engine's frame should stay within
/// twice the baseline per object, grow linearly with N, and allocate nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    [Params(1_000, 10_000)]
    public int Objects;

    /// <summary>
    /// Code: each object built with its components, one after another, so the behaviours are
    /// spread through memory between objects, transforms and lists.
    /// SceneFile: the same objects read from a scene file; the loader creates the components
    /// after the objects, so they lie side by side as the baseline's plain objects do.
    /// </summary>
    [Params(BuildKind.Code, BuildKind.SceneFile)]
    public BuildKind Build;

    public enum BuildKind
    {
        Code,
        SceneFile,
    }

    private HeadlessHost _host = null!;
    private PlainObject[] _plain = null!;
    private string? _dir;

    [GlobalSetup]
    public void Setup()
    {
        var runtime = new GameRuntime(seed: 1);
        int side = (int)Math.Ceiling(Math.Sqrt(Objects));
        if (Build == BuildKind.Code)
        {
            runtime.Scenes.SetSource(new CodeSceneSource().Add("bench", () =>
            {
                var roots = new List<SceneObject>(Objects);
                for (int i = 0; i < Objects; i++)
                {
                    var o = new SceneObject("o" + i);
                    o.Transform.LocalPosition = new Vector3(i % side * 3f, 0, i / side * 3f);
                    o.AddComponent<Spinner>();
                    o.AddComponent<BoxCollider>();
                    roots.Add(o);
                }
                return roots;
            }));
        }
        else
        {
            _dir = Directory.CreateTempSubdirectory("ironwing-bench-").FullName;
            Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
            File.WriteAllText(Path.Combine(_dir, "scenes", "build-order.yaml"), "- bench\n");
            var sb = new System.Text.StringBuilder("objects:\n");
            for (int i = 0; i < Objects; i++)
            {
                sb.Append("  - name: o").Append(i).Append("\n    position: [").Append(i % side * 3).Append(", 0, ").Append(i / side * 3)
                  .Append("]\n    components:\n      - type: Spinner\n      - type: BoxCollider\n");
            }
            File.WriteAllText(Path.Combine(_dir, "scenes", "bench.yaml"), sb.ToString());
            var registry = new ComponentRegistry().AddAssembly(typeof(GameRuntime).Assembly).Add<Spinner>();
            runtime.Scenes.SetSource(new FileSceneSource(_dir, registry));
        }
        runtime.Scenes.LoadNow("bench");
        _host = new HeadlessHost(runtime);
        _host.RunFrames(3); // past scene start

        _plain = new PlainObject[Objects];
        for (int i = 0; i < Objects; i++)
        {
            _plain[i] = new PlainSpinner();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_dir is not null)
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualUpdates()
    {
        var plain = _plain;
        for (int i = 0; i < plain.Length; i++)
        {
            plain[i].Update(1f / 60f);
        }
    }

    [Benchmark]
    public void EngineFrame() => _host.Step();

    public sealed class Spinner : Behaviour
    {
        public float Angle;

        protected internal override void OnUpdate() => Angle += 90f * Time.DeltaF;
    }

    public abstract class PlainObject
    {
        public abstract void Update(float dt);
    }

    public sealed class PlainSpinner : PlainObject
    {
        public float Angle;

        public override void Update(float dt) => Angle += 90f * dt;
    }
}
