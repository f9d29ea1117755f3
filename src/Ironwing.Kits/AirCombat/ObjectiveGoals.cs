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
        var all = runtime.Components;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case ObjectiveZone zone when zone.Step == handler.Progress && zone.IsActiveAndEnabled:
                    return zone.Transform.Position;
                case EscortTimer escort when escort.Step == handler.Progress && escort.IsActiveAndEnabled && escort.Friendly.IsAlive():
                    var t = escort.Friendly!.Transform;
                    return t.Position - t.Forward * 45 + new Vector3(0, 12, 0);
            }
        }
        return null;
    }
}
