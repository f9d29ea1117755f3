using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// What the levels need of the gameplay scene beyond the level flow's own lists: an intro in
/// every level slot (the objectives start only when an intro ends), room at the enemy points for
/// every level's exact count, and, mode by mode: where the player is an aircraft, enemies that
/// are aircraft too (with the death hook that reports the player's kills), a battle centre for
/// their pilots, and start and enemy points in the air; where the player is on foot, soldiers
/// that fall apart (at least two ragdoll bodies, or the level's counter never hears of their
/// deaths) and start and enemy points on the ground.
/// </summary>
public sealed class AirCombatLevelSceneRule : IOneSceneRule
{
    /// <summary>Points lower than this put an aircraft into the ground as it starts.</summary>
    public const float MinimumAltitude = 20;

    /// <summary>Points on foot stand on the ground: no higher above it than this.</summary>
    public const float MaximumGroundHeight = 1;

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
            CheckModes(context, s);
        }
    }

    /// <summary>Every mode's fifteen levels, and free battle, have a point for each of their enemies.</summary>
    private static void CheckCounts(SceneRuleContext context, Spawn_Handler s)
    {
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
            var counts = s.ModeSet(mode) is { EnemiesCount.Count: > 0 } set ? set.EnemiesCount : s.enemiesCount;
            if (counts.Count < TQGlobal_Script.LevelsPerMode)
            {
                continue; // the level flow's rule reports the short list
            }
            var (name, points) = EnemyPoints(s, mode);
            int count = counts[index % TQGlobal_Script.LevelsPerMode] + Spawn_Handler.ExtraEnemies(mode, index);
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

    private static (string Name, List<Transform?> Points) PlayerPoints(Spawn_Handler s, int mode) => mode switch
    {
        1 => (nameof(s.playerPos2), s.playerPos2),
        3 => (nameof(s.playerPos3), s.playerPos3),
        _ => (nameof(s.playerPos1), s.playerPos1),
    };

    /// <summary>What an enemy template turns out to be (a class: a table of tuples would be compiled for the check).</summary>
    private sealed record TemplateKind(bool Aircraft, bool Soldier, int Bodies);

    private static void CheckModes(SceneRuleContext context, Spawn_Handler s)
    {
        if (s.scriptRef is not null && s.scriptRef.Player?.SceneObject is null)
        {
            context.Report(s.scriptRef, nameof(s.scriptRef.Player), $"{nameof(TQObjective_Handler)}.{nameof(s.scriptRef.Player)} is not set: placement has no player to move to a start point");
        }
        var runtime = new GameRuntime();
        var kinds = new Dictionary<Template, TemplateKind>();
        // Point lists shared by two modes are checked once.
        var checkedPoints = new HashSet<string>(StringComparer.Ordinal);
        // A list shared by several modes is reported once, not once a mode.
        var said = new HashSet<string>(StringComparer.Ordinal);
        void Say(string list, bool shared, int mode, string text)
        {
            string message = shared ? text : string.Create(CultureInfo.InvariantCulture, $"mode {mode}: {text}");
            if (said.Add(list + " " + message))
            {
                context.Report(s, list, message);
            }
        }
        bool anyFlown = false;
        for (int mode = 1; mode <= TQGlobal_Script.ModeCount; mode++)
        {
            var set = s.ModeSet(mode);
            var player = set?.Player ?? s.scriptRef?.Player?.SceneObject;
            if (player is null)
            {
                continue;
            }
            bool flown = player.GetComponent<IFlightPlayerControl>() is not null;
            anyFlown |= flown;
            string listName = set is { Enemies.Count: > 0 } ? $"{nameof(s.modeTemplates)}[mode {mode}].{nameof(ModeTemplates.Enemies)}" : nameof(s.enemies);
            var templates = set is { Enemies.Count: > 0 } ? set.Enemies : s.enemies;
            bool shared = templates == s.enemies;
            foreach (var template in templates)
            {
                if (template is null)
                {
                    continue;
                }
                if (!kinds.TryGetValue(template, out var kind))
                {
                    var built = template.Build(runtime);
                    kind = new(built.GetComponent<IFlightDamage>() is { HP: > 0 } && built.GetComponent<EnemyDead>() is not null,
                        built.GetComponent<INpcAI>() is not null,
                        built.GetComponent<ISoldierBody>()?.RagdollBodyCount ?? 0);
                    kinds[template] = kind;
                }
                if (flown && !kind.Aircraft)
                {
                    Say(listName, shared, mode, $"enemy template {template.Name} is not an aircraft: the player flies, so each enemy needs the kit's damage component with hit points and an {nameof(EnemyDead)} hook");
                }
                else if (!flown && kind.Aircraft)
                {
                    Say(listName, shared, mode, $"the enemies are aircraft but placement moves {player.Name}, which is not the player's aircraft");
                }
                else if (!flown && kind.Soldier && kind.Bodies < 2)
                {
                    Say(listName, shared, mode, string.Create(CultureInfo.InvariantCulture,
                        $"soldier template {template.Name} has {kind.Bodies} ragdoll bodies: with fewer than two its death never reaches the level's kill counter"));
                }
            }
            foreach (var (name, points) in new[] { PlayerPoints(s, mode), EnemyPoints(s, mode) })
            {
                if (!checkedPoints.Add(name + (flown ? " air" : " ground")))
                {
                    continue;
                }
                for (int i = 0; i < points.Count; i++)
                {
                    if (points[i] is not { } p)
                    {
                        continue;
                    }
                    if (flown && p.Position.Y < MinimumAltitude)
                    {
                        context.Report(s, name, string.Create(CultureInfo.InvariantCulture,
                            $"{name} entry {i} ({p.SceneObject.Name}) is at height {p.Position.Y:0.#}: aircraft start at {MinimumAltitude} or higher"));
                    }
                    else if (!flown && Math.Abs(p.Position.Y) > MaximumGroundHeight)
                    {
                        context.Report(s, name, string.Create(CultureInfo.InvariantCulture,
                            $"{name} entry {i} ({p.SceneObject.Name}) is at height {p.Position.Y:0.#}: mode {mode} is on foot, so its points stand on the ground"));
                    }
                }
            }
        }
        if (anyFlown && context.Components<BattleCenter>().Count == 0)
        {
            context.Report(s, $"the player flies but the scene has no {nameof(BattleCenter)} for the enemy pilots");
        }
    }
}
