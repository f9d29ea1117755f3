using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>Hides the screen's ad icons while its panel is shown, and shows all of them again when it closes.</summary>
public sealed class HideAd_Icons : Behaviour
{
    /// <summary>The ad icons, switched in this order; every entry must be set.</summary>
    [BoundByName]
    public List<SceneObject?> adIcons = new();

    protected override void OnEnable()
    {
        foreach (var icon in adIcons)
        {
            icon.SetActiveIfAlive(false);
        }
    }

    protected override void OnDisable()
    {
        // A screen being left takes its icons with it: nothing to show again.
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            if (o.IsMarkedForRemoval)
            {
                return;
            }
        }
        foreach (var icon in adIcons)
        {
            icon.SetActiveIfAlive(true);
        }
    }
}
