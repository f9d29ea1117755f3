/*
 * Checks one scene's level data and hands each mismatch to the context as a report, changing none
 * of the data itself. Check walks the scene's components type by type, testing time limits and
 * backdrop choices in place and passing level managers, objective handlers and spawn handlers to a
 * helper each. A report does not end the pass, so one run gathers the problems of the whole scene,
 * and later steps must therefore cope with lists already found short or empty. The helpers share
 * no state, so their order affects only the order of the reports.
 */
using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// What the level flow needs of a scene's data: ten level slots, all off; fifteen time limits;
/// objectives for every level index the scene is loaded with; enemy placement lists long enough
/// for every mode and level position; a backdrop switcher beside the backdrop choice. Each part
/// is checked only where the scene has the component.
/// </summary>
public sealed class LevelFlowSceneRule : IOneSceneRule
{
    /// <summary>Four modes of fifteen levels.</summary>
    public const int LevelIndices = TQGlobal_Script.ModeCount * TQGlobal_Script.LevelsPerMode;

    /// <summary>The most a mode adds to a level's base enemy count.</summary>
    private const int MostExtraEnemies = 2;

    public void Check(SceneRuleContext context)
    {
        foreach (var m in context.Components<TQLevel_Manager>())
        {
            CheckLevelManager(context, m);
        }
        foreach (var t in context.Components<Time_Controller>())
        {
            if (t.timeToCompleteLevels.Count < TQGlobal_Script.LevelsPerMode)
            {
                context.Report(t, nameof(t.timeToCompleteLevels), $"{nameof(Time_Controller)} needs {TQGlobal_Script.LevelsPerMode} time limits, one per level position, not {t.timeToCompleteLevels.Count}");
            }
        }
        foreach (var h in context.Components<TQObjective_Handler>())
        {
            CheckObjectives(context, h);
        }
        foreach (var s in context.Components<Spawn_Handler>())
        {
            CheckPlacement(context, s);
        }
        foreach (var c in context.Components<Change_Enviroment>())
        {
            // Stricter than play: Change_Enviroment falls back to a switcher anywhere in the
            // scene, but here only one on the same object passes.
            if (c.SceneObject.GetComponent<IBackdropSwitcher>() is null)
            {
                context.Report(c, $"{nameof(Change_Enviroment)} needs a backdrop switcher on its object");
            }
        }
    }

    private static void CheckLevelManager(SceneRuleContext context, TQLevel_Manager m)
    {
        var slots = m.ActiveLevels;
        if (slots.Count < TQLevel_Manager.SlotCount)
        {
            context.Report(m, nameof(m.ActiveLevels), $"{nameof(TQLevel_Manager)} needs {TQLevel_Manager.SlotCount} level slots, not {slots.Count}");
        }
        // Runs to the list's real length, not SlotCount, so a short list is still checked slot by
        // slot and surplus slots are held to the same rule.
        for (int s = 0; s < slots.Count; s++)
        {
            if (slots[s] is null)
            {
                context.Report(m, nameof(m.ActiveLevels), $"level slot {s} is empty");
            }
            else if (slots[s]!.ActiveSelf)
            {
                context.Report(slots[s]!, $"level slot {s} is active in the scene data; only the level's slot is switched on");
            }
        }
        // The one demand that spans components: a level manager makes an objective handler
        // compulsory, while a scene with neither passes.
        if (context.Components<TQObjective_Handler>().Count == 0)
        {
            context.Report(m, $"{nameof(TQLevel_Manager)} takes the enemy total from a {nameof(TQObjective_Handler)}, and the scene has none");
        }
    }

    private static void CheckObjectives(SceneRuleContext context, TQObjective_Handler h)
    {
        const string field = nameof(TQObjective_Handler.AllObjectives);
        if (h.AllObjectives.Count < LevelIndices)
        {
            context.Report(h, field, $"{field} needs a level for every index 0 to {LevelIndices - 1}, not {h.AllObjectives.Count}");
        }
        for (int i = 0; i < h.AllObjectives.Count; i++)
        {
            var level = h.AllObjectives[i];
            // Catches a null level, a null list and an empty list alike. The continue also
            // protects the All[0] lookup further down, which needs at least one element.
            if (level is null || level.All is not { Count: > 0 })
            {
                context.Report(h, field, $"level {i} has no objectives");
                continue;
            }
            for (int o = 0; o < level.All.Count; o++)
            {
                // A null objective or null list counts as having no entries, so it passes here
                // without a report.
                var entries = level.All[o]?.AsociatedObjects ?? [];
                for (int e = 0; e < entries.Count; e++)
                {
                    // Null entries pass, as do entries with neither Template nor DisableOnNext. A
                    // template needs AObject for its copy's placement, and DisableOnNext needs an
                    // object to act on.
                    if (entries[e] is { } entry && (entry.Template is not null || entry.DisableOnNext) && entry.AObject is null)
                    {
                        context.Report(h, field, $"level {i}, objective {o}, entry {e}: AObject must be set where Template or DisableOnNext is");
                    }
                }
            }
            // The fixed steps of these levels hide entries of their first objective.
            int needed = i switch { 11 or 12 or 14 => 2, 13 => 4, _ => 0 };
            // Level 13 with three entries in its first objective is reported, since 3 < 4; level
            // 11 with two passes. A null first objective counts as 0 entries.
            if (needed > 0 && (level.All[0]?.AsociatedObjects?.Count ?? 0) < needed)
            {
                context.Report(h, field, $"level {i}'s first objective needs {needed} entries for its scenario steps");
            }
        }
        if (h.toFade is null)
        {
            context.Report(h, nameof(h.toFade), $"{nameof(TQObjective_Handler)}.{nameof(h.toFade)} is not set");
        }
    }

    private static void CheckPlacement(SceneRuleContext context, Spawn_Handler s)
    {
        if (s.scriptRef is null)
        {
            context.Report(s, nameof(s.scriptRef), $"{nameof(Spawn_Handler)}.{nameof(s.scriptRef)} is not set");
        }
        if (s.enemiesCount.Count < TQGlobal_Script.LevelsPerMode)
        {
            context.Report(s, nameof(s.enemiesCount), $"{nameof(s.enemiesCount)} needs {TQGlobal_Script.LevelsPerMode} counts, one per level position, not {s.enemiesCount.Count}");
        }
        if (s.enemies.Count == 0)
        {
            context.Report(s, nameof(s.enemies), $"{nameof(Spawn_Handler)} has no enemy templates");
        }
        // Scenery 0..2 at their points, as modes 1 to 4 use them.
        Enough(context, s, nameof(s.environments), s.environments.Count, 3);
        Enough(context, s, nameof(s.envPos), s.envPos.Count, 3);
        // Max throws on an empty list of ints, hence the guard. The largest base count sets one
        // length for all three position lists: counts of 3, 5 and 4 ask for 5 + 2 = 7 positions in
        // each, and an empty list still asks for 2.
        int most = (s.enemiesCount.Count > 0 ? s.enemiesCount.Max() : 0) + MostExtraEnemies;
        foreach (var (name, list) in new[] { (nameof(s.enemiesPos1), s.enemiesPos1), (nameof(s.enemiesPos2), s.enemiesPos2), (nameof(s.enemiesPos3), s.enemiesPos3) })
        {
            Enough(context, s, name, list.Count, most);
        }
        foreach (var (name, list) in new[] { (nameof(s.playerPos1), s.playerPos1), (nameof(s.playerPos2), s.playerPos2), (nameof(s.playerPos3), s.playerPos3) })
        {
            Enough(context, s, name, list.Count, 1);
        }
    }

    /// <summary>
    /// Reports a list shorter than needed; an exact or longer one passes. The message takes the
    /// component's runtime type name, so the helper suits any Behaviour.
    /// </summary>
    private static void Enough(SceneRuleContext context, Behaviour c, string field, int count, int needed)
    {
        if (count < needed)
        {
            context.Report(c, field, $"{c.GetType().Name}.{field} needs {needed.ToString(CultureInfo.InvariantCulture)} entries, not {count.ToString(CultureInfo.InvariantCulture)}");
        }
    }
}
