/*
 * Lets the autoplay driver fly a mouse-aim level for 4000 frames and prints what the HUD model
 * shows beside the game's own state, for reading by eye. It asserts nothing, so only an exception
 * can fail it.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.AirCombat;
using Ironwing.Kits.Autoplay;
using Xunit.Abstractions;

namespace Ironwing.Game.Tests.flight;

public sealed class HumanDebug(ITestOutputHelper output)
{
    [Fact]
    public void Debug_run()
    {
        using var run = FlightControlTests.Level(ControlMode.MouseAim);
        var driver = new HumanDriver(run.Runtime, 2);
        // Hooked up before the first step, so the driver acts from the first frame of the loop.
        run.Host.BeforeFrame = driver.BeforeFrame;
        driver.Trace = l => { if (run.Host.Frame > 1500 && run.Host.Frame < 1700) output.WriteLine(l); };
        var m = FlightHudModel.Of(run.Runtime);
        var player = run.Obj("/Player");
        for (int i = 0; i < 4000; i++)
        {
            run.Host.Step();
            // Prints one line per 30 frames, from i = 480 to i = 2490, which makes 68 lines at
            // most.
            if (i % 30 == 0 && i > 450 && i < 2500)
            {
                var ctl = player.IsAlive() ? player.GetComponent<FlightPlayerController>() : null;
                output.WriteLine($"{i} ts={run.TimeScale} vis={m.Visible} aim={m.AimShown}{m.Aim} sight={m.Sight} tgt={m.TargetId} d={m.TargetDistance} box={m.TargetBoxShown} arrows={m.Arrows.Count} alt={m.Altitude} hull={m.Hull} mouse={run.Runtime.Input.MousePosition} kills={TQLevel_Manager.Inatance!.killEnemies} lead={m.LeadShown}{m.Lead} mk={string.Join(',', m.Markers.Where(k => k.Selected).Select(k => k.Screen + ":" + k.Size))} fire={run.Runtime.Input.GetButton("Fire1")} spd={m.Speed}");
            }
        }
    }
}
