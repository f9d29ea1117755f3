using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// What the levels need of the gameplay scene beyond the level flow's own lists: an intro in
/// every level slot (the objectives start only when an intro ends), room at the enemy points for
/// every level's exact count, and, where the player is an aircraft, enemies that are aircraft
/// too (with the death hook that reports the player's kills), a battle centre for their pilots,
/// and start and enemy points in the air.
/// </summary>
public sealed class AirCombatLevelSceneRule : ISceneRule
{
    /// <summary>Points lower than this put an aircraft into the ground as it starts.</summary>
    public const float MinimumAltitude = 20;

    public void Check(SceneRuleContext context)
    {
        foreach (var m in context.Components<TQLevel_Manager>())
        {
            for (int s = 0; s < m.ActiveLevels.Count; s++)
            {
                if (m.ActiveLevels[s] is { } slot && slot.GetComponentInChildren<Level_Intro>(includeInactive: true) is null)
                {
                    context.Report(slot, $"level slot {s} has no {nameof(Level_Intro)}: its level's objectives would never start");
                }
            }
        }
        foreach (var s in context.Components<Spawn_Handler>())
        {
            CheckCounts(context, s);
            CheckAircraft(context, s);
        }
    }

    /// <summary>Every mode's fifteen levels, and free battle, have a point for each of their enemies.</summary>
    private static void CheckCounts(SceneRuleContext context, Spawn_Handler s)
    {
        if (s.enemiesCount.Count < TQGlobal_Script.LevelsPerMode)
        {
            return; // the level flow's rule reports the short list
        }
        var levels = new List<(int Mode, int Index)>();
        for (int mode = 1; mode <= TQGlobal_Script.ModeCount; mode++)
        {
            for (int n = 0; n < TQGlobal_Script.LevelsPerMode; n++)
            {
                levels.Add((mode, TQGlobal_Script.LevelsPerMode * (mode - 1) + n));
            }
        }
        levels.Add((2, 10)); // free battle
        foreach (var (mode, index) in levels)
        {
            var (name, points) = EnemyPoints(s, mode);
            int count = s.enemiesCount[index % TQGlobal_Script.LevelsPerMode] + Spawn_Handler.ExtraEnemies(mode, index);
            if (points.Count < count)
            {
                context.Report(s, name, string.Create(CultureInfo.InvariantCulture,
                    $"mode {mode}, level index {index} places {count} enemies but {name} has {points.Count} points"));
            }
        }
    }

    private static (string Name, List<Transform?> Points) EnemyPoints(Spawn_Handler s, int mode) => mode switch
    {
        1 => (nameof(s.enemiesPos2), s.enemiesPos2),
        3 => (nameof(s.enemiesPos3), s.enemiesPos3),
        _ => (nameof(s.enemiesPos1), s.enemiesPos1),
    };

    private static void CheckAircraft(SceneRuleContext context, Spawn_Handler s)
    {
        var player = s.scriptRef?.Player?.SceneObject;
        if (s.scriptRef is not null && player is null)
        {
            context.Report(s.scriptRef, nameof(s.scriptRef.Player), $"{nameof(TQObjective_Handler)}.{nameof(s.scriptRef.Player)} is not set: placement has no player to move to a start point");
        }
        var runtime = new GameRuntime();
        var aircraft = new List<string>();
        var other = new List<string>();
        foreach (var template in s.enemies)
        {
            if (template is null)
            {
                continue;
            }
            var built = template.Build(runtime);
            bool isAircraft = built.GetComponent<IFlightDamage>() is { HP: > 0 } && built.GetComponent<EnemyDead>() is not null;
            (isAircraft ? aircraft : other).Add(template.Name);
        }
        bool flown = player?.GetComponent<IFlightPlayerControl>() is not null;
        if (!flown)
        {
            if (aircraft.Count > 0 && player is not null)
            {
                context.Report(s.scriptRef!, nameof(s.scriptRef.Player),
                    $"the enemies are aircraft but placement moves {player.Name}, which is not the player's aircraft");
            }
            return;
        }
        foreach (var name in other)
        {
            context.Report(s, nameof(s.enemies), $"enemy template {name} is not an aircraft: the player flies, so each enemy needs the kit's damage component with hit points and an {nameof(EnemyDead)} hook");
        }
        if (context.Components<BattleCenter>().Count == 0)
        {
            context.Report(s, $"the player flies but the scene has no {nameof(BattleCenter)} for the enemy pilots");
        }
        foreach (var (name, points) in new[]
                 {
                     (nameof(s.playerPos1), s.playerPos1), (nameof(s.playerPos2), s.playerPos2), (nameof(s.playerPos3), s.playerPos3),
                     (nameof(s.enemiesPos1), s.enemiesPos1), (nameof(s.enemiesPos2), s.enemiesPos2), (nameof(s.enemiesPos3), s.enemiesPos3),
                 })
        {
            for (int i = 0; i < points.Count; i++)
            {
                if (points[i] is { } p && p.Position.Y < MinimumAltitude)
                {
                    context.Report(s, name, string.Create(CultureInfo.InvariantCulture,
                        $"{name} entry {i} ({p.SceneObject.Name}) is at height {p.Position.Y:0.#}: aircraft start at {MinimumAltitude} or higher"));
                }
            }
        }
    }
}
