/*
 * Drives a scroll view with a simulated wheel and pointer and checks where its offset ends up.
 * List builds a fresh world for each case, with the setting under test applied before the world
 * starts. Drag then presses and moves the pointer, leaving the button down, and Release lets go,
 * so a test can look at the view during the pull as well as after it. Input set between steps is
 * seen by the view on the next Step.
 */
using System.Numerics;

namespace Ironwing.Engine.Tests.UI;

/// <summary>How a list moves: the wheel's step, a fling slowing down, a pull past an end springing back.</summary>
public sealed class ScrollMotionTests
{
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Counts the button's click callbacks, which is how the drag test tells a scroll from a
        /// press.
        /// </summary>
        public int Hits;

        public void Hit() => Hits++;
    }

    /// <summary>A 400×200 view over 1000 px of content, a button at the top of the content.</summary>
    private static (TestWorld World, ScrollView View, Counter Counter) List(Action<ScrollView> tune)
    {
        // With 1000 px of content in a 200 px view, the offset can run from 0 to 800.
        var view = new ScrollView { Anchor = new(0.5f, 0.5f), Size = new(400, 200), ContentHeight = 1000 };
        tune(view);
        var counter = new Counter();
        var button = new Button { Label = "Row", Anchor = new(0.5f, 0f), Pivot = new(0.5f, 0f), Position = new(0, 20), Size = new(360, 120) };
        button.OnClick.AddListener(counter.Hit);
        var canvas = TestWorld.Obj("Canvas", new Canvas(), counter);
        var viewObj = canvas.AddChild(TestWorld.Obj("View", view));
        viewObj.AddChild(TestWorld.Obj("Row", button));
        var world = TestWorld.Start(canvas);
        // The first frame lays out the canvas, so ScreenRect can be read as soon as this returns.
        world.Step();
        return (world, view, counter);
    }

    /// <summary>Presses on the view's centre and moves the pointer by dy window pixels over the frames given, without letting go.</summary>
    private static void Drag(TestWorld world, ScrollView view, float dy, int frames)
    {
        var input = world.Runtime.Input;
        var start = view.ScreenRect.Center;
        input.MousePosition = start;
        input.Press("mouse 0");
        world.Step();
        for (int f = 1; f <= frames; f++)
        {
            // Measured from the start point, not added up, so the last frame lands exactly on dy:
            // -60 over 10 frames goes -6, -12 and so on to -60.
            input.MousePosition = start + new Vector2(0, dy * f / frames);
            world.Step();
        }
    }

    private static void Release(TestWorld world)
    {
        world.Runtime.Input.Release("mouse 0");
        world.Step();
    }

    [Theory]
    [InlineData(1f, 60f)]
    [InlineData(0.5f, 30f)]
    [InlineData(2f, 120f)]
    public void A_wheel_notch_moves_the_list_by_its_step_times_the_sensitivity(float sensitivity, float moved)
    {
        var (world, view, _) = List(v => v.ScrollSensitivity = sensitivity);
        world.Runtime.Input.MousePosition = view.ScreenRect.Center;
        // A negative delta scrolls down, which raises Offset.
        world.Runtime.Ui.WheelDelta = -1;
        world.Step();
        Assert.Equal(moved, view.Offset, 3);
    }

    [Fact]
    public void A_fling_coasts_on_further_the_more_speed_the_deceleration_rate_keeps()
    {
        float Coast(float rate)
        {
            var (world, view, _) = List(v => v.DecelerationRate = rate);
            Drag(world, view, -60, 10);
            Release(world);
            // Read after the release frame, so only the coasting counts and not the 60 px drag.
            float letGo = view.Offset;
            Assert.True(world.Host.RunUntil(() => view.Velocity == 0, 1200), "the list never came to rest");
            return view.Offset - letGo;
        }

        float none = Coast(0f), standard = Coast(0.135f), slow = Coast(0.5f);
        Assert.Equal(0, none, 3);
        Assert.True(standard > 20, $"coasted {standard} px");
        Assert.True(slow > standard * 1.5f, $"{slow} px against {standard} px");
    }

    [Fact]
    public void A_list_pulled_past_its_top_gives_less_than_the_pull_and_springs_back_in_about_its_elasticity()
    {
        int FramesBack(float elasticity)
        {
            var (world, view, _) = List(v => v.Elasticity = elasticity);
            Drag(world, view, 150, 10);
            // With no elasticity the view stays at its end even while the pointer is still
            // pulling, so there is nothing to time.
            if (elasticity == 0)
            {
                Assert.Equal(0, view.Offset);
                return 0;
            }
            Assert.InRange(view.Overscroll, -149, -20);
            Release(world);
            // Release has already run one frame of the way back.
            int frames = 1;
            // The spring has to land on exactly 0; a negative offset means the view is still past
            // its top.
            while (view.Offset != 0)
            {
                Assert.True(view.Offset < 0, "sprang past the top into the list");
                world.Step();
                Assert.True(++frames < 600, "never came back");
            }
            return frames;
        }

        Assert.Equal(0, FramesBack(0f));
        int quick = FramesBack(0.05f), standard = FramesBack(0.1f), soft = FramesBack(0.5f);
        Assert.True(quick < standard && standard < soft, $"{quick}, {standard}, {soft} frames");
        Assert.InRange(soft, 30, 180);
    }

    [Fact]
    public void Dragging_a_list_from_a_button_scrolls_without_pressing_it_and_a_tap_still_does()
    {
        var (world, view, counter) = List(_ => { });
        // The row covers 20 to 140 px of the view's height, so a press at its centre, 100 px down,
        // lands on the button.
        Drag(world, view, -120, 6);
        Release(world);
        Assert.Equal(0, counter.Hits);
        Assert.True(view.Offset > 100);

        // Lets the fling die out first, or it could carry the list on after the position is reset.
        world.Host.RunFrames(300);
        view.ScrollPosition = 0;
        world.Step();
        var row = world.Runtime.Find("/Canvas/View/Row")!.GetComponent<Button>()!;
        world.Runtime.Input.MousePosition = row.ClipRect.Center;
        world.Runtime.Input.Press("mouse 0");
        world.Step();
        Release(world);
        Assert.Equal(1, counter.Hits);
    }
}
