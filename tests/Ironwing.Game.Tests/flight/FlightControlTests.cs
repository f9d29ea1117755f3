using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.flight;

/// <summary>
/// The player's jet in the real gameplay scene, flown by real key presses through the content's
/// input map, in each control mode. The enemies are taken out so only the flying is measured.
/// </summary>
public sealed class FlightControlTests
{
    // Mode 2 flies (modes 1 and 3 are on foot); index 15 is its first level, the training fight.
    internal static GamePlayRun Level(ControlMode mode, bool assists = true, int level = 15, int gameMode = 2)
    {
        var run = GamePlayRun.AtPlay(level, p =>
        {
            p.SetInt(PrefKeys.Mode, gameMode);
            p.SetInt(FlightSettings.ControlKey, (int)mode);
            p.SetInt(FlightSettings.AssistsKey, assists ? 1 : 0);
        });
        run.Runtime.Input.SetBindings(InputMap.Load(Path.Combine(Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)!, "input.yaml")));
        return run.FightOnly();
    }

    private static void ClearSky(GamePlayRun run)
    {
        foreach (var e in run.Runtime.FindAllWithTag("Enemy"))
        {
            run.Runtime.Remove(e);
        }
    }

    [Theory]
    [InlineData(ControlMode.Assisted)]
    [InlineData(ControlMode.MouseAim)]
    public void W_held_for_a_second_then_let_go_leaves_the_jet_within_ten_degrees_of_level_three_seconds_later(ControlMode mode)
    {
        using var run = Level(mode);
        run.Click("Play");
        ClearSky(run);
        var motor = run.Obj("/Player").GetComponent<AircraftMotor>()!;
        run.Runtime.Input.Press("w");
        run.Host.RunFrames(60);
        float climbed = -motor.Pitch;
        run.Runtime.Input.Release("w");
        run.Host.RunFrames(180);
        Assert.True(climbed > 20, $"W raised the nose only {climbed:0.0} degrees");
        Assert.True(MathF.Abs(motor.Pitch) <= 10, $"{motor.Pitch:0.0} degrees off level 3 s after W was let go");
    }

    [Fact]
    public void In_full_manual_the_nose_stays_where_w_left_it()
    {
        using var run = Level(ControlMode.Manual);
        run.Click("Play");
        ClearSky(run);
        var motor = run.Obj("/Player").GetComponent<AircraftMotor>()!;
        run.Runtime.Input.Press("w");
        run.Host.RunFrames(40);
        run.Runtime.Input.Release("w");
        run.Host.RunFrames(180);
        Assert.True(motor.Pitch < -30, $"manual flight levelled itself to {motor.Pitch:0.0}");
    }

    /// <summary>The jet pointed at the ground from low height, hands off or diving on purpose.</summary>
    [Theory]
    [InlineData(ControlMode.Assisted, true, null, true)]
    [InlineData(ControlMode.MouseAim, true, null, true)]
    [InlineData(ControlMode.Assisted, true, "s", false)] // diving on purpose: no catch
    [InlineData(ControlMode.Assisted, false, null, false)] // assists off
    [InlineData(ControlMode.Manual, true, null, false)]
    public void The_pull_up_assist_catches_a_dive_unless_the_player_dives_on_purpose(ControlMode mode, bool assists, string? key, bool survives)
    {
        using var run = Level(mode, assists);
        run.Click("Play");
        ClearSky(run);
        var player = run.Obj("/Player");
        player.Transform.Position = new Vector3(0, 40, 0);
        player.GetComponent<AircraftMotor>()!.Face(new Vector3(0, -1, 1));
        var control = player.GetComponent<FlightPlayerController>()!;
        // Manual flight keeps the dive by itself; the assisted modes need the stick held down to keep it.
        if (key is not null)
        {
            run.Runtime.Input.Press(key);
        }
        bool warned = false;
        for (int i = 0; i < 300 && player.IsAlive(); i++)
        {
            run.Host.Step();
            warned |= player.IsAlive() && control.LowAltitudeWarning;
        }
        Assert.Equal(survives, player.IsAlive() && !player.IsRemoved);
        Assert.True(warned || !player.IsAlive(), "no low-altitude warning on the way down");
    }

    [Fact]
    public void In_mouse_aim_the_jet_turns_toward_where_the_mouse_moved_the_aim()
    {
        using var run = Level(ControlMode.MouseAim);
        run.Click("Play");
        ClearSky(run);
        var motor = run.Obj("/Player").GetComponent<AircraftMotor>()!;
        float start = motor.Heading;
        var input = run.Runtime.Input;
        // Half a second of sweeping the mouse to the right, then hands off.
        for (int i = 0; i < 30; i++)
        {
            input.MousePosition += new Vector2(12, 0);
            run.Host.Step();
        }
        run.Host.RunFrames(120);
        float turned = AircraftMotor.Wrap180(motor.Heading - start);
        Assert.InRange(turned, 25, 55); // 360 px at sensitivity 5: 36 degrees
        Assert.True(MathF.Abs(motor.Pitch) < 8);
    }
}
