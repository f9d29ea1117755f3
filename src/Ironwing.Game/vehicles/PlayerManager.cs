using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Marks the player's aircraft (the flight camera follows it, the enemies' death hooks credit
/// it) and hands its cockpit cameras to the scene's flight camera view.
/// </summary>
public sealed class PlayerManager : Behaviour
{
    public IFlightPlayerControl? PlayerControl;

    public IHudIndicator? Indicate;

    protected override void OnCreate()
    {
        PlayerControl = GetComponent<IFlightPlayerControl>();
        Indicate = GetComponent<IHudIndicator>();
    }

    protected override void OnStart()
    {
        var view = Runtime.FindComponent<IFlightCameraView>();
        if (view is null || Indicate is null)
        {
            return;
        }
        foreach (var cam in Indicate.CockpitCameras)
        {
            if (cam.IsAlive())
            {
                view.Cameras.Add(cam!.SceneObject);
            }
        }
    }
}
