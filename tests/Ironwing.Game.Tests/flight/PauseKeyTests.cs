using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.flight;

/// <summary>Escape in the gameplay scene, pressed as a key through the content's input map.</summary>
public sealed class PauseKeyTests
{
    private static void Escape(GamePlayRun run)
    {
        run.Runtime.Input.Press("escape");
        run.Host.Step();
        run.Runtime.Input.Release("escape");
        run.Host.Step();
    }

    [Theory]
    [InlineData(ControlMode.MouseAim, true)]
    [InlineData(ControlMode.Assisted, false)]
    public void Escape_pauses_and_resumes_a_level_in_flight_the_hud_and_the_held_pointer_go_with_the_dialog(ControlMode mode, bool holdsPointer)
    {
        using var run = FlightControlTests.Level(mode);
        var hud = Ironwing.Kits.AirCombat.FlightHudModel.Of(run.Runtime);
        // Before Play the pointer is free.
        Assert.False(run.Runtime.App.CursorCaptured);
        run.Click("Play");
        run.RunSeconds(1);
        Assert.True(hud.Visible);
        Assert.Equal(holdsPointer, run.Runtime.App.CursorCaptured);
        Escape(run);
        Assert.True(run.Shown("/Canvas/PausePanel"));
        Assert.Equal(0, run.TimeScale);
        // Nothing of the HUD over the dialog, and the pointer free to click it.
        Assert.False(hud.Visible);
        Assert.DoesNotContain(run.Runtime.Gui.Commands, c => c.Kind is GuiDrawKind.Line or GuiDrawKind.Frame || c.Text == "+");
        Assert.False(run.Runtime.App.CursorCaptured);
        Escape(run);
        Assert.False(run.Shown("/Canvas/PausePanel"));
        Assert.Equal(1, run.TimeScale);
        Assert.True(run.Shown("/Canvas/PauseBtn"));
        Assert.True(hud.Visible);
        Assert.Equal(holdsPointer, run.Runtime.App.CursorCaptured);
    }

    [Fact]
    public void Pausing_and_resuming_before_play_returns_to_the_frozen_play_screen()
    {
        using var run = FlightControlTests.Level(ControlMode.Assisted);
        float clock = run.Runtime.FindComponent<Time_Controller>()!.timeToCompleteLevel;
        Escape(run);
        Assert.True(run.Shown("/Canvas/PausePanel"));
        Escape(run);
        run.RunSeconds(2);
        // Still frozen behind Play: the clock has not moved and Play still waits.
        Assert.Equal(0, run.TimeScale);
        Assert.True(run.Shown("/Canvas/PlayBtn"));
        Assert.Equal(clock, run.Runtime.FindComponent<Time_Controller>()!.timeToCompleteLevel);
        // The Resume button on the panel does the same.
        run.Click("Pause");
        run.Click("Resume");
        Assert.Equal(0, run.TimeScale);
        run.Click("Play");
        Assert.Equal(1, run.TimeScale);
    }

    [Fact]
    public void Escape_during_the_delay_before_a_result_and_over_the_result_changes_nothing()
    {
        using var run = FlightControlTests.Level(ControlMode.Assisted);
        run.Click("Play");
        // The last kill: the success dialog follows 3 s later, the pause button is gone meanwhile.
        run.Manager.OnSuccessAfter(3f);
        run.RunSeconds(1);
        Escape(run);
        Assert.False(run.Shown("/Canvas/PausePanel"));
        Assert.Equal(1, run.TimeScale);
        run.RunSeconds(2.5);
        Assert.True(run.Shown("/Canvas/SuccessPanel"));
        Escape(run);
        Escape(run);
        Assert.False(run.Shown("/Canvas/PausePanel"));
        Assert.True(run.Shown("/Canvas/SuccessPanel"));
        Assert.Equal(0, run.TimeScale);
    }

    [Fact]
    public void Escape_over_the_break_panel_leaves_it_to_its_own_button()
    {
        using var run = FlightControlTests.Level(ControlMode.Assisted);
        run.Click("Play");
        run.Obj("/Canvas/BreakPanel").SetActive(true);
        Escape(run);
        Assert.False(run.Shown("/Canvas/PausePanel"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Touch_controls_are_drawn_and_clicked_only_when_asked_for(bool touch, bool drawn)
    {
        using var run = FlightControlTests.Level(ControlMode.Assisted);
        TouchOnly.Shown = touch; // the run's own game starts without them
        run.Obj("/RccCanvas/mobileControls").SetActive(false);
        run.Obj("/RccCanvas/mobileControls").SetActive(true);
        run.Click("Play");
        var stick = run.Obj("/RccCanvas/mobileControls/Stick").GetComponent<Image>()!;
        Assert.Equal(drawn, stick.IsActiveAndEnabled);
        // The components that show and hide the controls still do.
        run.Manager.ShowAltAddsAfter();
        Assert.False(run.Obj("/RccCanvas/mobileControls").ActiveSelf);
    }
}
