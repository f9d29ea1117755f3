using Ironwing.Engine;

namespace Ironwing.Engine.Tests.Input;

public sealed class InputStateTests
{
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
        Assert.Equal(["0 0 False False", "-1 -1 False False", "0.5 0 True True", "0.5 0 False True"], reader.Seen.TakeLast(4));
    }
}
