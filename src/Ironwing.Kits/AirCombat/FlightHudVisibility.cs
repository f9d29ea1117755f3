using Ironwing.Engine;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// Shows the air-combat HUD's canvas only while the player flies an aircraft, so a scene that
/// also hosts levels on foot can carry the HUD without it showing there.
/// </summary>
public sealed class FlightHudVisibility : Behaviour
{
    public Canvas? Target;

    protected override void OnCreate() => Target ??= GetComponent<Canvas>();

    protected override void OnStart() => Refresh();

    protected override void OnLateUpdate()
    {
        // The player's aircraft comes and goes rarely; a look every few frames is enough.
        if (Time.FrameCount % 10 == 0)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        if (Target is not null)
        {
            Target.Enabled = Runtime.FindComponent<FlightPlayerController>() is not null;
        }
    }
}
