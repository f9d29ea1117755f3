/*
 * Checks what a component reads from named inputs in its update after raw input was fed between
 * frames. A Reader component writes one line per update, and the tests step a small world and
 * compare the latest lines. The second test also installs a gate that may discard the input before
 * the components see it.
 */
namespace Ironwing.Engine.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>
    /// Logs two axes, then "down", then "held", so one string shows a whole frame's reading.
    /// </summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<string> Seen = new();

        protected internal override void OnUpdate() =>
            Seen.Add($"{Input.GetAxis("Horizontal")} {Input.GetAxis("Dpad down button")} {Input.GetButtonDown("xbox a button")} {Input.GetButton("xbox a button")}");
    }

    [Fact]
    public void Named_inputs_read_their_keys_and_gamepad_controls()
    {
        var reader = new Reader();
        var world = TestWorld.Start(TestWorld.Obj("Reader", reader));
        var input = world.Runtime.Input;
        input.SetBindings([
            new InputBinding { Name = "Horizontal", Keys = ["d"], NegativeKeys = ["a"], Gamepad = "left x", IsAxis = true },
            new InputBinding { Name = "Dpad down button", Keys = ["g"], Gamepad = "dpad down", PressedValue = -1, IsAxis = true },
            new InputBinding { Name = "xbox a button", Keys = ["space"], Gamepad = "a" },
        ]);
        world.Step();
        input.Press("a");
        input.SetGamepadButton("dpad down", true);
        world.Step();
        input.SetGamepadButton("dpad down", false);
        input.Release("a");
        input.SetGamepadAxis("left x", 0.5f);
        input.Press("space");
        world.Step();
        world.Step();
        // The first line is the idle frame. Key a and the pad's PressedValue then give -1 and -1;
        // next the stick's 0.5 shows once a is released, and space is down for one frame but held
        // for two.
        Assert.Equal(["0 0 False False", "-1 -1 False False", "0.5 0 True True", "0.5 0 False True"], reader.Seen.TakeLast(4));
    }

    [Fact]
    public void A_gate_that_discards_leaves_the_game_no_key_axis_click_or_event_until_new_input_comes()
    {
        var reader = new Reader();
        var world = TestWorld.Start(TestWorld.Obj("Reader", reader));
        var input = world.Runtime.Input;
        input.SetBindings([
            new InputBinding { Name = "Horizontal", Keys = ["d"], NegativeKeys = ["a"], IsAxis = true },
            new InputBinding { Name = "xbox a button", Keys = ["space"] },
        ]);
        bool covered = true;
        bool clickSeen = false;
        // The lambda reads the captured covered flag on each call, so the test later opens the
        // gate by changing that variable alone. The click must be read before Discard, which wipes
        // it.
        input.Gate = i =>
        {
            clickSeen |= i.GetMouseButtonDown(0);
            if (covered)
            {
                i.Discard();
            }
        };
        input.Press("space");
        input.Press("mouse 0");
        // An axis set directly must be wiped by the discard just as keys are.
        input.SetAxis("Horizontal", 1);
        world.Step();
        Assert.True(clickSeen);
        Assert.Equal("0 0 False False", reader.Seen[^1]);
        Assert.Empty(input.Events);
        Assert.False(input.GetMouseButton(0));

        // Uncovered: what is still held on the device reads released until it is pressed again.
        covered = false;
        world.Step();
        Assert.Equal("0 0 False False", reader.Seen[^1]);
        // Pressed again with no Release between: since the discard left space released, this
        // counts as a new press and gives "down".
        input.Press("space");
        world.Step();
        Assert.Equal("0 0 True True", reader.Seen[^1]);
    }
}
