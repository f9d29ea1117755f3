using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Every objective a level shows must be able to finish: a Kill objective needs enemies to shoot
/// down, any other one a zone or component that calls <see cref="TQObjective_Handler.Progressed"/>
/// (a ring, a waypoint, an escort clock, a ground target) among the objects the objective itself
/// switches on or reveals, or one of the handler's fixed steps for that level.
/// </summary>
public sealed class ObjectiveSceneRule : IOneSceneRule
{
    public void Check(SceneRuleContext context)
    {
        var spawn = context.Components<Spawn_Handler>().FirstOrDefault();
        bool otherEnemies = context.Components<Spawner>().Count > 0 || HasTagged(context.Roots, "Enemy");
        var templates = new Dictionary<Template, bool>();
        foreach (var h in context.Components<TQObjective_Handler>())
        {
            for (int i = 0; i < h.AllObjectives.Count; i++)
            {
                var all = h.AllObjectives[i]?.All;
                for (int o = 0; o < (all?.Count ?? 0); o++)
                {
                    if (all![o] is not { } objective)
                    {
                        continue;
                    }
                    string where = string.Create(CultureInfo.InvariantCulture, $"level {i}, objective {o + 1} ({objective.type})");
                    if (objective.type == ObjectiveTypes.Kill)
                    {
                        if (!(EnemiesFor(spawn, i) > 0 || (spawn is null && otherEnemies)))
                        {
                            context.Report(h, nameof(h.AllObjectives), where + " has no enemies to shoot down: it can never finish");
                        }
                    }
                    else if (!ScriptedStep(i, o) && !HasStep(objective, o, templates))
                    {
                        context.Report(h, nameof(h.AllObjectives), where + " has no zone or component that calls Progressed: it can never finish");
                    }
                }
            }
        }
    }

    /// <summary>The objectives the handler's fixed steps finish by themselves, 3 s after they start.</summary>
    internal static bool ScriptedStep(int level, int objective) =>
        (level == 2 && objective == 3) || (level is 11 or 12 && objective == 2);

    private static int EnemiesFor(Spawn_Handler? s, int index)
    {
        if (s is null || s.enemies.Count == 0 || s.enemiesCount.Count < TQGlobal_Script.LevelsPerMode)
        {
            return 0;
        }
        int mode = index / TQGlobal_Script.LevelsPerMode + 1;
        return s.enemiesCount[index % TQGlobal_Script.LevelsPerMode] + Spawn_Handler.ExtraEnemies(mode, index);
    }

    private static bool HasStep(Objective objective, int index, Dictionary<Template, bool> templates)
    {
        var objects = new List<SceneObject?>();
        if (objective.Use)
        {
            objects.AddRange(objective.AsociatedObjectsToEnable ?? []);
        }
        foreach (var entry in objective.AsociatedObjects ?? [])
        {
            if (entry.Template is not null && TemplateHasStep(entry.Template, templates))
            {
                return true;
            }
            objects.Add(entry.AObject);
        }
        return objects.Any(obj => obj is not null && TreeHasStep(obj, index, templates));
    }

    private static bool TreeHasStep(SceneObject obj, int index, Dictionary<Template, bool> templates)
    {
        foreach (var c in obj.Components)
        {
            if ((c is IObjectiveStep step && (step.Step == index || step.Step < 0))
                || (c is MarkerSpawn { Template: { } t } && TemplateHasStep(t, templates)))
            {
                return true;
            }
        }
        return obj.Children.Any(child => TreeHasStep(child, index, templates));
    }

    // A marker copied from a template serves the objective that reveals it: any step component will do.
    private static bool TemplateHasStep(Template template, Dictionary<Template, bool> templates)
    {
        if (!templates.TryGetValue(template, out bool has))
        {
            var built = template.Build(new GameRuntime());
            has = built.GetComponentsInChildren<IObjectiveStep>(includeInactive: true).Count > 0;
            templates[template] = has;
        }
        return has;
    }

    private static bool HasTagged(IReadOnlyList<SceneObject> objects, string tag) =>
        objects.Any(o => o.CompareTag(tag) || HasTagged(o.Children, tag));
}
