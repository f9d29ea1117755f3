/*
 * Checks the two on-screen frame-rate readouts, fpsDisplay and FPS_Display, and the F3 key that
 * cycles through them. Start loads a scene holding one readout, the host advances frames of a
 * sixtieth of a second, and Label takes the drawn text from the GUI commands. The readout smooths
 * the frame time and formats it in the current culture, so tests that compare text set the culture
 * before the first frame and Dispose puts the old one back.
 */
using System.Globalization;
using Ironwing.Engine;
using Ironwing.Game.Tests.Frontend;

namespace Ironwing.Game.Tests.Vehicles;

public sealed class FrameRateReadoutTests : FrontEndStatics
{
    /// <summary>
    /// Taken when the test object is built, before the test body changes the culture.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    // The game runs with invariant globalization, so cultures are built here from the invariant
    // one: a decimal comma and the infinity sign, as many European number formats have them.
    private static CultureInfo Comma()
    {
        // The invariant culture is read-only, so its number format can be changed only on a clone.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        // The invariant group separator is a comma too, so it has to move once the comma marks
        // decimals.
        c.NumberFormat.NumberGroupSeparator = ".";
        c.NumberFormat.PositiveInfinitySymbol = "∞";
        return c;
    }

    /// <summary>
    /// Any name but "comma" gives the invariant culture, with its decimal point.
    /// </summary>
    private static CultureInfo Culture(string name) => name == "comma" ? Comma() : CultureInfo.InvariantCulture;

    /// <summary>
    /// Without the restore, a later test on the same thread could format its numbers with the
    /// comma.
    /// </summary>
    public override void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        base.Dispose();
    }

    /// <summary>
    /// Builds the readout outside the scene's factory so that the caller holds the same object the
    /// scene runs. The factory hands out that one instance, so the scene is meant to be loaded
    /// once.
    /// </summary>
    private static (HeadlessHost Host, GameRuntime Runtime, T Readout) Start<T>(int screenHeight = 720) where T : FrameRateReadout, new()
    {
        var readout = new T();
        var source = new CodeSceneSource();
        source.Add("Readout", () =>
        {
            var obj = new SceneObject("Readout");
            obj.AddComponent(readout);
            return new[] { obj };
        });
        var rt = new GameRuntime();
        // Multiplying before dividing keeps the integers exact: 1080 gives 1920 and 720 gives
        // 1280.
        rt.App.ScreenWidth = screenHeight * 16 / 9;
        rt.App.ScreenHeight = screenHeight;
        rt.Scenes.SetSource(source);
        rt.Scenes.LoadNow("Readout");
        return (new HeadlessHost(rt), rt, readout);
    }

    /// <summary>
    /// Fails unless exactly one label was drawn in the frame, so it also guards against a doubled
    /// or missing readout.
    /// </summary>
    private static GuiDrawCommand Label(GameRuntime rt) => Assert.Single(rt.Gui.Commands, c => c.Kind == GuiDrawKind.Label);

    [Theory]
    [InlineData("point", "16.7 ms (60 fps)")]
    [InlineData("comma", "16,7 ms (60 fps)")]
    public void A_steady_sixty_frames_a_second_settles_on_the_frame_time_in_the_current_culture(string culture, string settled)
    {
        CultureInfo.CurrentCulture = Culture(culture);
        var (host, rt, readout) = Start<fpsDisplay>();
        host.RunFrames(200);
        Assert.Equal(settled, readout.Text);
        Assert.Equal(settled, Label(rt).Text);
    }

    [Fact]
    public void The_first_frame_reads_a_tenth_of_its_frame_time_and_the_reading_converges_within_a_few_dozen_frames()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var (host, rt, readout) = Start<FPS_Display>();
        host.Step();
        // The smoothed value starts at 0 and moves a tenth of the way to the frame time: 0.1/60 s
        // is 1.7 ms, which reads as 600 fps.
        Assert.Equal(0.1f / 60f, readout.SmoothedDeltaTime, 1e-7f);
        Assert.Equal("1.7 ms (600 fps)", Label(rt).Text);
        // Makes 50 frames in all. If each closes a tenth of the gap, 0.9 to the 50th, about 0.5%,
        // is left, inside the 1% allowed.
        host.RunFrames(49);
        Assert.InRange(readout.SmoothedDeltaTime, 0.99f / 60f, 1f / 60f);
    }

    [Fact]
    public void At_time_scale_0_the_rate_grows_until_it_shows_the_infinity_sign_without_failing()
    {
        CultureInfo.CurrentCulture = Comma();
        var (host, rt, readout) = Start<fpsDisplay>();
        host.RunFrames(100);
        rt.Time.TimeScale = 0;
        host.RunFrames(30);
        // With a frame time of 0 the smoothed value loses a tenth each frame. After 30 frames
        // about 4% is left, so 60 fps has grown to roughly 1400.
        Assert.True(double.Parse(readout.Text.Split('(')[1].Split(' ')[0], CultureInfo.CurrentCulture) > 1000);
        // The value keeps shrinking until the rate computed from it becomes infinite; 3000 frames
        // is only an upper bound.
        Assert.True(host.RunUntil(() => readout.Text.Contains(CultureInfo.CurrentCulture.NumberFormat.PositiveInfinitySymbol), 3000),
            $"still {readout.Text}");
        Assert.StartsWith("0,0 ms (", Label(rt).Text);
        // Further frames must leave the sign in place and not turn the reading into something
        // else.
        host.RunFrames(100);
        Assert.Contains("∞", Label(rt).Text);
    }

    [Fact]
    public void On_a_1080_pixel_screen_the_rectangle_is_21_high_and_the_fonts_108_and_21_in_their_colours_at_the_top_left()
    {
        var (largeHost, largeRt, _) = Start<fpsDisplay>(1080);
        largeHost.Step();
        var large = Label(largeRt);
        var (smallHost, smallRt, _) = Start<FPS_Display>(1080);
        smallHost.Step();
        var small = Label(smallRt);

        // The height is 2% of 1080, 21.6, cut to 21. The small font has the same size, while the
        // large one is a tenth of the height, 108.
        Assert.Equal(new RectF(0, 0, 1920, 21), large.Rect);
        Assert.Equal(large.Rect, small.Rect);
        Assert.Equal((108, new Color(1, 1, 1, 1), TextAlign.TopLeft), (large.Style.FontSize, large.Style.TextColor, large.Style.Align));
        Assert.Equal((21, new Color(0, 0, 0.5f, 1), TextAlign.TopLeft), (small.Style.FontSize, small.Style.TextColor, small.Style.Align));
        // Everything else as a fresh style has it: no background, no bold, no wrapping.
        Assert.Equal((Color.Clear, false, false), (large.Style.Background, large.Style.Bold, large.Style.WordWrap));
    }

    [Fact]
    public void F3_cycles_the_readout_kept_across_scenes_large_small_hidden()
    {
        var source = new CodeSceneSource();
        source.Add("One", () => new[] { new SceneObject("OneRoot") });
        source.Add("Two", () => new[] { new SceneObject("TwoRoot") });
        var rt = new GameRuntime();
        rt.Input.SetBindings([new InputBinding { Name = FrameRateKey.InputName, Keys = ["f3"] }]);
        rt.Scenes.SetSource(source);
        // Installed before any scene is loaded, so the key does not belong to a scene and outlives
        // the change from One to Two.
        var key = FrameRateKey.Install(rt);
        rt.Scenes.LoadNow("One");
        var host = new HeadlessHost(rt);
        host.Step();
        Assert.Empty(rt.Gui.Commands);

        var sizes = new List<int?>();
        for (int press = 0; press < 3; press++)
        {
            // The key is held for one step so the press is seen, then two more frames let the new
            // readout draw before it is measured.
            rt.Input.Press("f3");
            host.Step();
            rt.Input.Release("f3");
            host.RunFrames(2);
            sizes.Add(rt.Gui.Commands.Count == 0 ? null : Label(rt).Style.FontSize);
            // Changing scene between the first and second press shows that the cycle goes on to
            // the small readout and does not start again.
            if (press == 0)
            {
                rt.Scenes.Load("Two");
                host.Step();
                Assert.Equal("Two", rt.Scenes.ActiveScene!.Name);
                Assert.True(key.IsAlive());
            }
        }
        // At the default height these are the same shares: a tenth of 720 is 72, and 2% is 14.4,
        // cut to 14. Null stands for a frame with nothing drawn.
        Assert.Equal([72, 14, null], sizes);
        Assert.Equal(0, key.Mode);
    }
}
