/*
 * Checks the tap that watches input on its way in, and the capture and restore of input state. A
 * Shutter tap notes what is fed and decides whether it passes, while a Pilot component sets an
 * axis and logs its readings during each update. Comparing the two logs shows which changes went
 * through the tap.
 */
namespace Ironwing.Engine.Tests.Input;

public sealed class InputTapTests
{
    /// <summary>Notes what it is shown and lets through only while open.</summary>
    private sealed class Shutter : IInputTap
    {
        public bool Open;
        public readonly List<string> Seen = new();

        /// <summary>
        /// The return value is the verdict: true lets the change in, false drops it. It is noted
        /// either way.
        /// </summary>
        public bool OnFeed(InputFeedKind kind, string name, float x, float y)
        {
            Seen.Add($"{kind} {name} {x}");
            return Open;
        }
    }

    /// <summary>A component that works the controls itself, as the aircraft bot does, and reads them.</summary>
    private sealed class Pilot : Behaviour
    {
        public readonly List<string> Read = new();

        /// <summary>
        /// Sets the axis inside the frame and reads it straight back, so 0.5 must show in the log
        /// even when the tap is shut.
        /// </summary>
        protected internal override void OnUpdate()
        {
            Input.SetAxis("Vertical", 0.5f);
            Read.Add($"{Input.GetKeyDown("w")} {Input.GetKey("w")} {Input.GetAxis("Vertical")} {Input.MousePosition.X}");
        }
    }

    [Fact]
    public void The_tap_sees_and_may_drop_what_is_fed_between_frames_but_not_what_the_game_does_in_a_frame()
    {
        var pilot = new Pilot();
        var world = TestWorld.Start(TestWorld.Obj("Pilot", pilot));
        var input = world.Runtime.Input;
        var tap = new Shutter();
        input.Tap = tap;

        input.Press("w");
        input.MousePosition = new System.Numerics.Vector2(7, 0);
        world.Step();
        tap.Open = true;
        input.Press("w");
        input.MousePosition = new System.Numerics.Vector2(9, 0);
        world.Step();
        input.Discard();
        world.Step();

        // The shut tap sees w and mouse 7 but the pilot reads neither; opened, it lets both
        // through. The pilot's SetAxis calls leave no line here, and a discard puts the mouse at
        // -100000, away from the screen.
        Assert.Equal(["Press w 0", "Mouse  7", "Press w 0", "Mouse  9", "Discard  0"], tap.Seen);
        Assert.Equal(["False False 0.5 0", "True True 0.5 9", "False False 0.5 -100000"], pilot.Read);
    }

    [Fact]
    public void A_captured_input_put_back_reads_the_same_held_keys_and_presses_of_the_next_frame()
    {
        var pilot = new Pilot();
        var world = TestWorld.Start(TestWorld.Obj("Pilot", pilot));
        var input = world.Runtime.Input;
        input.Press("w");
        world.Step(); // w went down
        var held = input.Capture();
        input.Release("w");
        input.Press("q");
        input.MousePosition = new System.Numerics.Vector2(3, 4);
        // Taken before a step, so it holds the release of w, the press of q and the mouse move
        // while they still wait for the next frame.
        var queued = input.Capture();

        // Restoring replaces the waiting changes too: the next frame reads mouse 0, not 3, and w
        // still held.
        input.Restore(held);
        world.Step();
        input.Restore(queued);
        world.Step();

        // Put back after its press, w is held but not "down" again; the queued change lets it go.
        Assert.Equal(["True True 0.5 0", "False True 0.5 0", "False False 0.5 3"], pilot.Read);
        Assert.True(input.GetKey("q") && !input.GetKey("w"));
    }
}
