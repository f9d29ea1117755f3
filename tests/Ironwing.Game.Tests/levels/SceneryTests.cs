using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.levels;

/// <summary>The land and the sky each level is flown over and under, through the real gameplay scene.</summary>
public sealed class SceneryTests
{
    [Theory]
    [InlineData(6, 1, "NIGHT", TerrainStyle.Alpine)]  // "Night Raid" over the forest outpost
    [InlineData(25, 2, "STORM", TerrainStyle.Desert)] // "Storm Front" over the desert base
    [InlineData(32, 3, "DUSK", TerrainStyle.Coast)]   // "Escort Home" at dusk over the harbour
    [InlineData(47, 4, "DAY", TerrainStyle.Arctic)]   // mode 4 flies the desert base frozen
    public void Each_level_gets_its_mode_s_land_and_its_own_weather_named_on_the_briefing(int index, int mode, string weather, TerrainStyle style)
    {
        using var run = GamePlayRun.Open(index, p => p.SetInt(PrefKeys.Mode, mode));
        run.Host.Step();
        var terrain = TerrainField.Active(run.Runtime)!;
        Assert.Equal(style, terrain.Style);
        var sky = run.Runtime.FindComponent<Atmosphere>()!;
        Assert.Equal(weather, run.Obj($"/Briefings/Slot{index % 10}/Weather").GetComponent<Text>()!.Content);
        Assert.Equal(weather == "NIGHT", sky.Stars > 0 && run.Shown("/NightLights"));
        Assert.Equal(weather == "STORM", sky.Rain > 0);
        // The bases and the fight lie on the plain; the high ground rises far out.
        Assert.InRange(terrain.HeightAt(0, 0), -1, 3);
        Assert.InRange(terrain.HeightAt(0, 260), -1, 3);
        Assert.True(Enumerable.Range(0, 36).Max(a => terrain.HeightAt(2600 * MathF.Sin(a * 0.1745f), 2600 * MathF.Cos(a * 0.1745f))) > 100);
    }

    [Fact]
    public void Flying_into_the_terrain_is_a_crash_of_kind_ground_that_ends_the_flight()
    {
        using var run = GamePlayRun.Playing(15, p => p.SetInt(PrefKeys.Mode, 2));
        var terrain = TerrainField.Active(run.Runtime)!;
        // The highest ground on a circle far out: put the jet just under it.
        var peak = Enumerable.Range(0, 72).Select(a => new Vector3(2400 * MathF.Sin(a * 0.0873f), 0, 2400 * MathF.Cos(a * 0.0873f)))
            .MaxBy(p => terrain.HeightAt(p.X, p.Z));
        var jet = run.Obj("/Player");
        var damage = jet.GetComponent<AircraftDamage>()!;
        jet.Transform.Position = peak with { Y = terrain.HeightAt(peak.X, peak.Z) - 2 };
        run.Host.Step();
        Assert.True(damage.IsDead);
        Assert.Equal("ground", damage.LastDamageKind);
        Assert.True(run.Host.RunUntil(() => run.Shown("/Canvas/FailedPanel"), 240));
    }
}
