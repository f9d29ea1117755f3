/*
 * Checks the order of GUI passes within a frame and what components see in them. Two Hud
 * components share one world and note each pass they get, while the test feeds key and mouse input
 * between frames. Assertions inside OnGui itself check that drawing state does not leak from one
 * component or pass to the next.
 */
using System.Numerics;

namespace Ironwing.Engine.Tests.UI;

public sealed class GuiPassTests
{
    private sealed class Hud : Behaviour
    {
        public readonly List<string> Passes = new();
        public int Clicks;
        public int PDownSeen;

        protected internal override void OnGui()
        {
            Passes.Add(Gui.EventType.ToString());
            Assert.Equal(Color.White, Gui.Color); // reset before every component
            // Left red on purpose: the check above fails in the next component or pass if the
            // colour is not reset, and the label below must come out red.
            Gui.Color = Color.Red;
            if (Input.GetKeyDown("p"))
            {
                PDownSeen++;
            }
            if (Gui.Button(new RectF(10, 10, 100, 40), "Pause"))
            {
                Clicks++;
            }
            Gui.Label(new RectF(10, 60, 200, 30), "Score 10");
        }
    }

    [Fact]
    public void Each_frame_runs_layout_one_pass_per_input_event_and_repaint()
    {
        var a = new Hud();
        var b = new Hud();
        var world = TestWorld.Start(TestWorld.Obj("A", a), TestWorld.Obj("B", b));
        world.Step();
        a.Passes.Clear();
        world.Step();
        Assert.Equal(["Layout", "Repaint"], a.Passes);

        a.Passes.Clear();
        b.Passes.Clear();
        world.Runtime.Input.Press("p");
        // Inside the button, which covers x 10 to 110 and y 10 to 50.
        world.Runtime.Input.MousePosition = new Vector2(50, 30);
        world.Runtime.Input.Press("mouse 0");
        world.Step();
        Assert.Equal(["Layout", "KeyDown", "MouseDown", "Repaint"], a.Passes);
        Assert.Equal(a.Passes, b.Passes);
        // "Went down this frame" holds in every pass of that frame.
        Assert.Equal(4, a.PDownSeen);

        world.Runtime.Input.Release("mouse 0");
        world.Step();
        // The click counts on release, and both components get it although their buttons overlap.
        Assert.Equal(1, a.Clicks);
        Assert.Equal(1, b.Clicks);
        var labels = world.Runtime.Gui.Commands.Where(c => c.Kind == GuiDrawKind.Label).ToList();
        // One label for each of the two components.
        Assert.Equal(2, labels.Count); // only the repaint pass draws
        Assert.All(labels, l => Assert.Equal(Color.Red, l.Tint));
    }
}
