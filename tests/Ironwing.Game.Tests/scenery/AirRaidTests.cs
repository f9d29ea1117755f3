using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.scenery;

/// <summary>"Last Stand"'s air raid in the real level on foot: lamps that flash, then flak that bursts and thins away.</summary>
public sealed class AirRaidTests
{
    [Fact]
    public void The_lamps_flash_in_turn_then_each_flak_shell_flashes_swells_dark_and_fades_near_its_place()
    {
        using var run = GamePlayRun.Playing(8, p => p.SetInt(PrefKeys.Mode, 1));
        var lamps = run.Runtime.FindComponents<SirenLamp>();
        Assert.Equal(4, lamps.Count);
        run.RunSeconds(1);
        // Neighbours out of step: some lit, some dark at any moment.
        var lit = lamps.Select(l => l.GetComponent<Shape>()!.Emissive).ToList();
        Assert.Contains(true, lit);
        Assert.Contains(false, lit);

        Assert.True(run.Host.RunUntil(() => run.Shown("/ActiveLevels/Level8/Story/Flak"), 60 * 25), "the flak never opened up");
        Assert.False(run.Shown("/ActiveLevels/Level8/Story/AirRaid"));
        var bursts = run.Runtime.FindComponents<FlakBurst>();
        Assert.Equal(8, bursts.Count);
        var home = bursts.ToDictionary(b => b, b => b.Transform.Position);
        var flashed = new HashSet<FlakBurst>();
        var faded = new HashSet<FlakBurst>();
        var lastAlpha = new Dictionary<FlakBurst, float>();
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            run.Host.Step();
            foreach (var b in bursts)
            {
                var shape = b.GetComponent<Shape>()!;
                if (!shape.Enabled)
                {
                    lastAlpha.Remove(b);
                    continue;
                }
                Assert.InRange(Vector3.Distance(b.Transform.Position, home[b]), 0, b.Spread * 1.8f);
                if (shape.Emissive)
                {
                    flashed.Add(b);
                }
                else
                {
                    Assert.InRange(shape.Size.X, b.Size * 0.4f, b.Size);
                    if (lastAlpha.TryGetValue(b, out float before) && shape.Color.A < before)
                    {
                        faded.Add(b);
                    }
                    lastAlpha[b] = shape.Color.A;
                }
            }
        }
        // Every shell burst at least once in eight seconds, and thinned away as it went.
        Assert.Equal(8, flashed.Count);
        Assert.Equal(8, faded.Count);
    }
}
