using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ironwing.Engine;
using Ironwing.Kits.Shooter;

namespace Ironwing.Benchmarks;

/// <summary>
/// One headless frame of the practice range with the given number of soldiers patrolling and
/// looking for the player, and ten bodies falling apart (their parts thrown up again whenever
/// they come to rest). The difference between 0 and 40 soldiers, divided by 40, is the cost of
/// one soldier; steady frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SoldierBenchmarks
{
    [Params(0, 40)]
    public int Soldiers;

    private HeadlessHost _host = null!;
    private readonly List<RagdollPart> _parts = new();

    [GlobalSetup]
    public void Setup() => _host = BuildRange(Soldiers, _parts);

    /// <summary>The range without its own spawners, with <paramref name="soldiers"/> on its routes and ten bodies falling.</summary>
    public static HeadlessHost BuildRange(int soldiers, List<RagdollPart> parts)
    {
        var content = Ironwing.Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory);
        var runtime = new GameRuntime(seed: 1);
        runtime.Prefs = PreferenceStore.InMemory();
        var source = Ironwing.Kits.GameContent.CreateSceneSource(content);
        runtime.Scenes.SetSource(source);
        runtime.Scenes.LoadNow("Range");
        // The range's own patrols stay away: the soldiers here are counted.
        runtime.FindComponent<NpcSpawner>(includeInactive: true)!.Count = 0;
        var host = new HeadlessHost(runtime);
        host.RunFrames(2);
        var player = runtime.FindComponent<FpsPlayer>()!;
        player.invulnerable = true;
        var template = source.GetTemplate("Soldier");
        var routes = runtime.FindComponents<WaypointGroup>();
        for (int i = 0; i < soldiers; i++)
        {
            var route = routes[i % routes.Count];
            var at = route.Point(i % route.Count) + new Vector3(i % 3, 0, i % 5);
            var ai = runtime.Instantiate(template, at, Quaternion.Identity).GetComponent<SoldierAI>()!;
            ai.WaypointGroup = route;
            ai.FirstWaypoint = i;
            ai.SpawnNpc();
        }
        for (int i = 0; i < 10; i++)
        {
            var body = runtime.Instantiate(template, new Vector3(-20 + 4 * i, 0, -40), Quaternion.Identity);
            var damage = body.GetComponent<CharacterDamage>()!;
            damage.RemoveBodyAfter = -1;
            parts.AddRange(damage.bodies);
            damage.ApplyDamage(500, body.Transform.Position + Vector3.UnitY, new Vector3(0, 2, 3));
        }
        host.RunFrames(120); // past every start, the pools warm
        return host;
    }

    [Benchmark]
    public void RangeFrame() => Step(_host, _parts);

    public static void Step(HeadlessHost host, List<RagdollPart> parts)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].Resting)
            {
                parts[i].Push(new Vector3(0, 4, 0));
            }
        }
        host.Step();
    }
}
