/*
 * Loads the RuradaFlight scene from the game's scene source and runs it headless, to check that
 * the plane's script, animator and model parts are wired together. The single test lets the scene
 * settle, notes the resting poses, holds several controls for a second and compares.
 * RuradaPlaneTests covers the script's exact numbers; here a visible change is enough.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.vehicles;

/// <summary>The free-flight scene as its data has it: the plane's parameters show on its parts.</summary>
public sealed class RuradaFlightSceneTests
{
    [Fact]
    public void The_plane_flies_from_the_controls_and_its_parts_follow_the_animator()
    {
        var runtime = new GameRuntime();
        runtime.Scenes.SetSource(GamePlayRun.SceneSource());
        runtime.Scenes.LoadNow("RuradaFlight");
        var host = new HeadlessHost(runtime);
        var input = runtime.Input;
        var plane = runtime.Find("/RURADA PLANE")!;
        var model = plane.Find("Model")!;
        // The resting poses are read after these two frames, so changes made while the scene
        // starts don't count as reactions to input.
        host.RunFrames(2);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Info);

        var doorBefore = model.Find("WeaponsDoor")!.Transform.LocalRotation;
        var barrelBefore = model.Find("RURADA CANNON ANIMATED/Barrel")!.Transform.LocalPosition;
        var gearBefore = model.Find("GearFront")!.Transform.LocalRotation;
        Assert.False(model.Find("Exhaust")!.GetComponent<Shape>()!.Enabled);

        // Throttle up with the door open, the gear up and the stick over.
        input.Press("xbox y button");
        input.Press("xbox x button");
        input.SetAxis("Dpad down button", -1);
        input.SetAxis("Horizontal", 1);
        // All inputs stay held, yet door and gear switch once per press. Sixty frames are past the
        // 13 the exhaust needs but short of the 99 for take-off.
        host.RunFrames(60);

        Assert.True(model.Find("Exhaust")!.GetComponent<Shape>()!.Enabled);
        Assert.NotEqual(doorBefore, model.Find("WeaponsDoor")!.Transform.LocalRotation);
        Assert.True(Vector3.Distance(barrelBefore, model.Find("RURADA CANNON ANIMATED/Barrel")!.Transform.LocalPosition) > 0.5f);
        Assert.NotEqual(gearBefore, model.Find("GearFront")!.Transform.LocalRotation);
        Assert.NotEqual(Quaternion.Identity, model.Find("AileronLeft")!.Transform.LocalRotation);
        // 203 is also the X of the pose that a collision restores in RuradaPlaneTests.
        Assert.True(plane.Transform.Position.X < 203); // nose along −x
        var rig = runtime.Find("/rurada plane main camera parent object")!;
        Assert.Equal(plane.Transform.Position, rig.Transform.Position);
        Assert.Same(rig.Find("Rig Camera")!.GetComponent<Camera>(), Camera.Active(runtime));
    }
}
