using System.Globalization;
using System.Text;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.AirCombat;
using Xunit.Abstractions;

namespace Ironwing.Game.Tests.levels;

/// <summary>
/// Missions flown by the autopilot through the real gameplay scene, headless at 1/60 s frames,
/// for no longer than the level's own time limit plus the failure's delay: the mode's enemies
/// are placed and counted, and the bot shoots them all down before the clock runs out.
/// </summary>
public sealed class AutopilotLevelTests(ITestOutputHelper output)
{
    private sealed record Outcome(int Mode, int Index, int Enemies, int Limit, bool Won, long Frames, int Kills, int Hull, string Templates);

    private static Outcome Fly(int mode, int index)
    {
        using var run = GamePlayRun.Open(index, p => p.SetInt(PrefKeys.Mode, mode));
        var spawn = run.Runtime.FindComponent<Spawn_Handler>()!;
        var timer = run.Runtime.FindComponent<Time_Controller>()!;
        int limit = timer.timeToCompleteLevels[index % TQGlobal_Script.LevelsPerMode];

        // Placement put the counted enemies in the air, each an aircraft of the enemy side.
        int enemies = TQObjective_Handler.instance!.Enemies;
        Assert.Equal(spawn.enemiesCount[index % TQGlobal_Script.LevelsPerMode] + Spawn_Handler.ExtraEnemies(mode, index), enemies);
        Assert.Equal(enemies, spawn.Created.Count);
        Assert.All(spawn.Created, e => Assert.True(e.GetComponent<AircraftDamage>() is { Team: not 0 } && e.Transform.Position.Y > 50));
        Assert.Equal(enemies, run.Runtime.FindAllWithTag("Enemy").Count);

        var player = run.Obj("/Player");
        Assert.NotNull(player.GetComponent<FlightPlayerController>());
        player.GetComponent<AutoPilotBot>()!.Enabled = true;
        var templates = string.Join(" ", spawn.Created.GroupBy(e => e.Name).Select(g => $"{g.Count()}x{g.Key}"));

        int frames = (int)Math.Ceiling((limit + Time_Controller.FailDelay + 1) / run.Host.FrameTime);
        bool done = run.Host.RunUntil(() => run.Shown("/Canvas/SuccessPanel") || run.Shown("/Canvas/FailedPanel"), frames);
        int hull = player.IsAlive() ? player.GetComponent<AircraftDamage>()!.HP : 0;
        return new Outcome(mode, index, enemies, limit, done && run.Shown("/Canvas/SuccessPanel"), run.Host.Frame,
            TQLevel_Manager.Inatance!.killEnemies, hull, templates);
    }

    private string Table(IEnumerable<Outcome> outcomes)
    {
        var text = new StringBuilder("mode index enemies limit(s) result frames kills hull enemies flown\n");
        foreach (var o in outcomes)
        {
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{o.Mode,4} {o.Index,5} {o.Enemies,7} {o.Limit,8} {(o.Won ? "won" : "LOST"),6} {o.Frames,6} {o.Kills,5} {o.Hull,4} {o.Templates}"));
        }
        output.WriteLine(text.ToString());
        return text.ToString();
    }

    [Fact]
    public void The_autopilot_wins_all_fifteen_levels_of_mode_1_in_time()
    {
        var outcomes = Enumerable.Range(0, TQGlobal_Script.LevelsPerMode).Select(i => Fly(1, i)).ToList();
        var table = Table(outcomes);
        Assert.True(outcomes.All(o => o.Won), table);
    }

    [Theory]
    [InlineData(2, 15)]
    [InlineData(2, 28)]
    [InlineData(2, 10)] // free battle
    [InlineData(3, 33)]
    [InlineData(3, 44)]
    [InlineData(4, 45)]
    [InlineData(4, 59)]
    public void The_autopilot_wins_levels_of_the_other_modes_and_free_battle(int mode, int index)
    {
        var outcome = Fly(mode, index);
        Assert.True(outcome.Won, Table([outcome]));
    }
}
