using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.AirCombat;

/// <summary>Where the current objective wants the player's aircraft: the HUD marks it, the pilots of demos make for it.</summary>
public static class ObjectiveGoals
{
    /// <summary>The zone that finishes the current objective (a ring, a waypoint), or a place behind the transport to cover; null for none.</summary>
    public static Vector3? Current(GameRuntime runtime)
    {
        if (TQObjective_Handler.instance is not { } handler || handler.SceneObject.Runtime != runtime)
        {
            return null;
        }
        // The step components alone (both kinds are sealed), not every component of the scene.
        var zone = FirstZone(runtime, handler.Progress);
        var escort = FirstEscort(runtime, handler.Progress);
        if (zone is not null && escort is not null && IndexIn(runtime, escort) < IndexIn(runtime, zone))
        {
            zone = null;
        }
        if (zone is not null)
        {
            return zone.Transform.Position;
        }
        if (escort is not null)
        {
            var t = escort.Friendly!.Transform;
            return t.Position - t.Forward * 45 + new Vector3(0, 12, 0);
        }
        return null;
    }

    private static ObjectiveZone? FirstZone(GameRuntime runtime, int step)
    {
        var all = runtime.ComponentsOfType(typeof(ObjectiveZone));
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is ObjectiveZone zone && zone.Step == step && zone.IsActiveAndEnabled)
            {
                return zone;
            }
        }
        return null;
    }

    private static EscortTimer? FirstEscort(GameRuntime runtime, int step)
    {
        var all = runtime.ComponentsOfType(typeof(EscortTimer));
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is EscortTimer escort && escort.Step == step && escort.IsActiveAndEnabled && escort.Friendly.IsAlive())
            {
                return escort;
            }
        }
        return null;
    }

    // Where a component stands among all of them: a zone and an escort of the same step go by
    // which came first in the scene.
    private static int IndexIn(GameRuntime runtime, Behaviour b)
    {
        var all = runtime.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (ReferenceEquals(all[i], b))
            {
                return i;
            }
        }
        return int.MaxValue;
    }
}
