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
    private sealed record Outcome(int Mode, int Index, int Enemies, int Limit, bool Won, long Frames, int Kills, int Hull, string Templates, string Objectives, bool ObjectivesInOrder);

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
        // The enemy wing waits, switched off, for the level's fight.
        Assert.All(spawn.Created, e => Assert.False(e.ActiveInHierarchy));

        // Placement moved the player's jet to one of the mode's start points.
        var player = run.Obj("/Player");
        Assert.NotNull(player.GetComponent<FlightPlayerController>());
        var starts = mode switch { 1 => spawn.playerPos2, 3 => spawn.playerPos3, _ => spawn.playerPos1 };
        Assert.Contains(starts, t => t!.Position == player.Transform.Position);
        player.GetComponent<AutoPilotBot>()!.Enabled = true;
        var templates = string.Join(" ", spawn.Created.GroupBy(e => e.Name).Select(g => $"{g.Count()}x{g.Key}"));

        int frames = (int)Math.Ceiling((limit + Time_Controller.FailDelay + 1) / run.Host.FrameTime);
        bool finished = run.Host.RunUntil(() => run.Shown("/Canvas/SuccessPanel") || run.Shown("/Canvas/FailedPanel"), frames);
        // How the player's jet went down, if it did.
        string? lost = run.LogTexts.FirstOrDefault(t => t.StartsWith("Player ", StringComparison.Ordinal) && t.Contains(" down", StringComparison.Ordinal));
        int hull = player.IsAlive() ? player.GetComponent<AircraftDamage>()!.HP : 0;

        var objectives = TQObjective_Handler.instance!.AllObjectives[index].All;
        var log = run.LogTexts.ToList();
        bool inOrder = run.ObjectivesDoneInOrder(index);
        // The story levels (slots 0 and 9) opened with their cutscene, which ran to its end marker.
        if (index % 10 is 8 or 9)
        {
            inOrder &= log.Contains("Collision isCutsceneEnd");
        }
        return new Outcome(mode, index, enemies, limit, finished && run.Shown("/Canvas/SuccessPanel"), run.Host.Frame,
            TQLevel_Manager.Inatance!.killEnemies, hull, lost is null ? templates : templates + " (" + lost + ")",
            string.Join(",", objectives.Select(o => o.type.ToString()[0])), inOrder);
    }

    private string Table(IEnumerable<Outcome> outcomes)
    {
        var text = new StringBuilder("mode index enemies limit(s) result frames kills hull objectives done enemies flown\n");
        foreach (var o in outcomes)
        {
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{o.Mode,4} {o.Index,5} {o.Enemies,7} {o.Limit,8} {(o.Won ? "won" : "LOST"),6} {o.Frames,6} {o.Kills,5} {o.Hull,4} {o.Objectives,10} {(o.ObjectivesInOrder ? "yes" : "NO"),4} {o.Templates}"));
        }
        output.WriteLine(text.ToString());
        return text.ToString();
    }

    /// <summary>All fifteen levels of a mode, in order; the table of results goes to the test output.</summary>
    // Modes 1 and 3 are fought on foot (the bot on foot has its own test).
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void The_autopilot_wins_every_level_of_the_mode_in_time(int mode)
    {
        // Each level is a game of its own, so they fly side by side.
        var outcomes = Enumerable.Range(TQGlobal_Script.LevelsPerMode * (mode - 1), TQGlobal_Script.LevelsPerMode)
            .AsParallel().AsOrdered().WithDegreeOfParallelism(Math.Max(2, Environment.ProcessorCount / 2))
            .Select(i => Fly(mode, i)).ToList();
        var table = Table(outcomes);
        Assert.True(outcomes.All(o => o.Won && o.ObjectivesInOrder), table);
    }

    [Fact]
    public void The_autopilot_wins_free_battle()
    {
        // Free battle plays index 10 with mode 2: position 10's count, plus mode 2's one for an even index.
        var outcome = Fly(2, 10);
        Assert.True(outcome.Won && outcome.ObjectivesInOrder, Table([outcome]));
    }
}
