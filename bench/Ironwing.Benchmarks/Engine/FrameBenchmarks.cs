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
    /// Interleaved: each object built with its components, as a scene file builds them.
    /// Grouped: all objects first, then the behaviours, then the colliders, so the behaviours
    /// sit side by side in memory as the baseline's plain objects do.
    /// </summary>
    [Params(false, true)]
    public bool Grouped;

    private HeadlessHost _host = null!;
    private PlainObject[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        var runtime = new GameRuntime(seed: 1);
        runtime.Scenes.SetSource(new CodeSceneSource().Add("bench", () =>
        {
            var roots = new List<SceneObject>(Objects);
            int side = (int)Math.Ceiling(Math.Sqrt(Objects));
            for (int i = 0; i < Objects; i++)
            {
                var o = new SceneObject("o" + i);
                o.Transform.LocalPosition = new Vector3(i % side * 3f, 0, i / side * 3f);
                if (!Grouped)
                {
                    o.AddComponent<Spinner>();
                    o.AddComponent<BoxCollider>();
                }
                roots.Add(o);
            }
            if (Grouped)
            {
                roots.ForEach(o => o.AddComponent<Spinner>());
                roots.ForEach(o => o.AddComponent<BoxCollider>());
            }
            return roots;
        }));
        runtime.Scenes.LoadNow("bench");
        _host = new HeadlessHost(runtime);
        _host.RunFrames(3); // past scene start

        _plain = new PlainObject[Objects];
        for (int i = 0; i < Objects; i++)
        {
            _plain[i] = new PlainSpinner();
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
