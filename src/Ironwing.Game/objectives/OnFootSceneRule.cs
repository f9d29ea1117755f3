using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// What the content on foot needs to work: a wave spawner with soldiers to choose from, soldiers
/// that fall apart (with fewer than two ragdoll bodies a death never reaches the level's kill
/// counter), and the in-game menu on the camera's parent (where the player looks for it), with
/// buttons that have a size when they do not scale with the screen.
/// </summary>
public sealed class OnFootSceneRule : IOneSceneRule
{
    public void Check(SceneRuleContext context)
    {
        var runtime = new GameRuntime();
        foreach (var spawner in context.Components<NPCSpawner1>())
        {
            if (spawner.NPCs.Count == 0)
            {
                context.Report(spawner, nameof(spawner.NPCs), $"{nameof(NPCSpawner1)} on {spawner.SceneObject.Name} has no soldier templates in {nameof(spawner.NPCs)}: it would spawn nothing");
                continue;
            }
            foreach (var template in spawner.NPCs)
            {
                if (template is null)
                {
                    continue;
                }
                var built = template.Build(runtime);
                if (built.GetComponent<INpcAI>() is null)
                {
                    context.Report(spawner, nameof(spawner.NPCs), $"template {template.Name} in {nameof(spawner.NPCs)} is no soldier: it has no enemy-AI component");
                }
                else if (built.GetComponent<ISoldierBody>() is { RagdollBodyCount: < 2 } body)
                {
                    context.Report(spawner, nameof(spawner.NPCs), string.Create(CultureInfo.InvariantCulture,
                        $"soldier template {template.Name} has {body.RagdollBodyCount} ragdoll bodies: with fewer than two its death never reaches the level's kill counter"));
                }
            }
        }
        foreach (var menu in context.Components<MainMunu>())
        {
            var obj = menu.SceneObject;
            bool onCameraParent = false;
            for (int i = 0; i < obj.ChildCount; i++)
            {
                if (obj.GetChild(i).GetComponent<Camera>() is not null)
                {
                    onCameraParent = true;
                }
            }
            if (!onCameraParent)
            {
                context.Report(menu, $"{nameof(MainMunu)} on {obj.Name} is not on the camera's parent: the player on foot finds its menu there, so Escape would open nothing");
            }
            if (!menu.scaleWithScreenSize && (menu.buttonWidth <= 0 || menu.buttonHeight <= 0))
            {
                context.Report(menu, menu.buttonWidth <= 0 ? nameof(menu.buttonWidth) : nameof(menu.buttonHeight),
                    string.Create(CultureInfo.InvariantCulture,
                        $"{nameof(MainMunu)} buttons are {menu.buttonWidth:0.#} by {menu.buttonHeight:0.#} and do not scale with the screen: they would not show"));
            }
        }
    }
}
