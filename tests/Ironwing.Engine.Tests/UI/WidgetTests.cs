/*
 * Checks buttons, a slider, a panel that blocks clicks and a scroll view by moving a simulated
 * pointer and stepping the world. Menu builds the canvas that most of the tests share and records
 * the callbacks in a Counter, whose list shows both their order and their number. Expected
 * positions are in a 1280×720 reference canvas for Rect and in window pixels for ScreenRect. A
 * change to input, window size or active state takes effect on the next Step, so each test steps
 * before it asserts.
 */
using System.Numerics;

namespace Ironwing.Engine.Tests.UI;

public sealed class WidgetTests
{
    private sealed class Counter : Behaviour
    {
        public readonly List<string> Calls = new();

        public void Hit() => Calls.Add("hit");

        /// <summary>
        /// At most two decimals and no trailing zeros, so 0.25 gives "volume 0.25" and 1 gives
        /// "volume 1".
        /// </summary>
        public void Volume(float v) => Calls.Add($"volume {v:0.##}");
    }

    /// <summary>
    /// The vertical positions matter: Play spans y 330 to 390 and the cover 370 to 410, which
    /// leaves only the top 40 px of Play open to clicks.
    /// </summary>
    private static (TestWorld World, Button Play, Button Locked, Slider Slider, Counter Counter) Menu()
    {
        var counter = new Counter();
        var play = new Button { Label = "Play", Anchor = new(0.5f, 0.5f), Size = new(200, 60) };
        var locked = new Button { Label = "Locked", Interactable = false, Anchor = new(0.5f, 0.25f), Size = new(200, 60) };
        var slider = new Slider { Anchor = new(0.5f, 0.8f), Size = new(400, 30), Value = 0 };
        play.OnClick.AddListener(counter.Hit);
        locked.OnClick.AddListener(counter.Hit);
        slider.OnValueChanged.AddListener(counter.Volume);
        var canvas = TestWorld.Obj("Canvas", new Canvas(), counter);
        canvas.AddChild(TestWorld.Obj("Play", play));
        canvas.AddChild(TestWorld.Obj("Locked", locked));
        canvas.AddChild(TestWorld.Obj("Slider", slider));
        // A panel drawn over the lower part of the play button blocks clicks there.
        var cover = new Image { Anchor = new(0.5f, 0.5f), Pivot = new(0.5f, 0f), Position = new(0, 10), Size = new(400, 40), BlocksClicks = true };
        canvas.AddChild(TestWorld.Obj("Cover", cover));
        var world = TestWorld.Start(canvas);
        world.Step();
        return (world, play, locked, slider, counter);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the UI sees the button go down and then up
    /// over the same point.
    /// </summary>
    private static void ClickAt(TestWorld world, Vector2 point)
    {
        world.Runtime.Input.MousePosition = point;
        world.Runtime.Input.Press("mouse 0");
        world.Step();
        world.Runtime.Input.Release("mouse 0");
        world.Step();
    }

    [Fact]
    public void Layout_scales_the_reference_canvas_to_the_window_height()
    {
        var (world, play, _, _, _) = Menu();
        // Centred in 1280×720: 640 - 100 = 540 and 360 - 30 = 330.
        Assert.Equal(new RectF(540, 330, 200, 60), play.Rect);
        world.Runtime.App.ScreenWidth = 1920;
        world.Runtime.App.ScreenHeight = 1080;
        world.Step();
        // The scale is 1080 / 720 = 1.5, so the size becomes 300×90 and the corner 960 - 150 = 810
        // and 540 - 45 = 495.
        Assert.Equal(new RectF(810, 495, 300, 90), play.ScreenRect);
    }

    [Fact]
    public void A_click_runs_the_bindings_once_on_release_over_the_same_button()
    {
        var (world, play, locked, _, counter) = Menu();
        // 15 px above the centre is y 345, clear of the cover that begins at 370.
        ClickAt(world, play.ScreenRect.Center - new Vector2(0, 15));
        Assert.Equal(["hit"], counter.Calls);

        // Not interactable, covered by a panel, or released elsewhere: nothing.
        ClickAt(world, locked.ScreenRect.Center);
        // 5 px above the bottom edge is y 385, inside both Play and the cover.
        ClickAt(world, new Vector2(play.ScreenRect.Center.X, play.ScreenRect.Bottom - 5));
        world.Runtime.Input.MousePosition = play.ScreenRect.Center - new Vector2(0, 15);
        world.Runtime.Input.Press("mouse 0");
        world.Step();
        // The press began on Play, but the pointer has left it by the time the button goes up.
        world.Runtime.Input.MousePosition = new Vector2(5, 5);
        world.Runtime.Input.Release("mouse 0");
        world.Step();
        Assert.Equal(["hit"], counter.Calls);
    }

    [Fact]
    public void Hover_and_press_show_on_the_button()
    {
        var (world, play, _, _, _) = Menu();
        world.Runtime.Input.MousePosition = play.ScreenRect.Center - new Vector2(0, 15);
        world.Step();
        Assert.True(play.IsHovered);
        Assert.Equal(play.HoverColor, play.CurrentColor);
        world.Runtime.Input.Press("mouse 0");
        world.Step();
        Assert.Equal(play.PressedColor, play.CurrentColor);
        // The mouse is still held over the button here, so the disabled colour has to win over the
        // pressed one.
        play.Interactable = false;
        world.Step();
        Assert.Equal(play.DisabledColor, play.CurrentColor);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_runs_its_bindings()
    {
        var (world, _, _, slider, counter) = Menu();
        var r = slider.ScreenRect;
        // A press on the track sets the value at once, here a quarter of the way along, before any
        // movement.
        world.Runtime.Input.MousePosition = new Vector2(r.X + r.Width * 0.25f, r.Center.Y);
        world.Runtime.Input.Press("mouse 0");
        world.Step();
        // 50 px past the right end is held at 1. The release that follows changes no value, so it
        // must add no third call.
        world.Runtime.Input.MousePosition = new Vector2(r.Right + 50, r.Center.Y);
        world.Step();
        world.Runtime.Input.Release("mouse 0");
        world.Step();
        Assert.Equal(1f, slider.Value);
        Assert.Equal(["volume 0.25", "volume 1"], counter.Calls);
    }

    [Fact]
    public void Buttons_are_found_by_their_text_only_when_active_and_interactable()
    {
        var (world, play, _, _, _) = Menu();
        Assert.Same(play, world.Runtime.Ui.FindButtonByText("Play"));
        Assert.Null(world.Runtime.Ui.FindButtonByText("Locked"));
        play.SceneObject.SetActive(false);
        // The lookup is asked again only after a frame has run with the object inactive.
        world.Step();
        Assert.Null(world.Runtime.Ui.FindButtonByText("Play"));
    }

    [Fact]
    public void A_scroll_view_clips_and_scrolls_its_content()
    {
        // 600 px of content in a 200 px view leaves 400 px to scroll, and the line at 500 starts
        // out of sight.
        var view = new ScrollView { Anchor = new(0.5f, 0.5f), Size = new(400, 200), ContentHeight = 600 };
        var line = new Text { Content = "<size=40>Terms</size> and more", Anchor = new(0.5f, 0f), Pivot = new(0.5f, 0f), Size = new(400, 40), Position = new(0, 500) };
        var canvas = TestWorld.Obj("Canvas", new Canvas());
        var viewObj = canvas.AddChild(TestWorld.Obj("View", view));
        viewObj.AddChild(TestWorld.Obj("Line", line));
        var world = TestWorld.Start(canvas);
        world.Step();
        Assert.Equal(0, line.ClipRect.Height); // below the view
        world.Runtime.Input.MousePosition = view.ScreenRect.Center;
        world.Runtime.Ui.WheelDelta = -10; // scroll down all the way
        world.Step();
        world.Step(); // the wheel moves the view after this frame's layout
        Assert.Equal(1f, view.ScrollPosition);
        // Scrolled to the end, the line sits 500 - 400 = 100 px below the view's top, so its full
        // 40 px height is inside the clip.
        Assert.Equal(view.Rect.Y + 500 - 400, line.Rect.Y);
        Assert.Equal(40, line.ClipRect.Height);
        // The tagged run takes its own size of 40, and the text after the closing tag falls back
        // to the widget's font size, 24.
        Assert.Equal([new RichText.Run("Terms", 40), new RichText.Run(" and more", 24)], RichText.Parse(line.Content, line.FontSize));
    }
}
