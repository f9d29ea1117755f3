/*
 * Runs the desktop host with a real window for 120 frames and checks the result twice: by the
 * state left in the runtime, and by the pixels of the screenshot. The run must finish before
 * anything is asserted, because the picture is read back from the file the host wrote. Sample
 * points come partly from fixed screen positions and partly from the widgets' own layout
 * rectangles, so drawing and layout are checked against each other. The picture reader also serves
 * other windowed tests, and the collection keeps such tests from running side by side.
 */
using Ironwing.Desktop;
using Ironwing.Engine;
using Raylib_cs;
using EngineColor = Ironwing.Engine.Color;

namespace Ironwing.EndToEnd.Tests.Windowed;

/// <summary>
/// xUnit runs classes of one collection in sequence, and the flag keeps the collection apart from
/// the parallel ones too. A new test class that opens a window must carry the same collection name,
/// or it gets a collection of its own and may overlap.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowedCollection
{
    // One window per process at a time: raylib keeps a single global window.
    public const string Name = "Windowed";
}

/// <summary>
/// The desktop host for real: a window on a (virtual) screen, 120 frames of the showcase scene,
/// then a screenshot that must show the sky, the ground, the widgets where the layout put them
/// and legible text.
/// </summary>
[Collection(WindowedCollection.Name)]
public sealed class WindowedRunTests
{
    private sealed class QuitProbe : Behaviour
    {
        /// <summary>
        /// A count and not a flag, so that a second quit notice fails the test as surely as a
        /// missing one.
        /// </summary>
        public int Quits;

        protected override void OnAppQuit() => Quits++;
    }

    [SkippableFact]
    public void A_windowed_run_draws_the_scene_the_widgets_and_the_text()
    {
        using var display = VirtualDisplay.Acquire();
        Skip.IfNot(display.Available, display.Reason);

        var runtime = new GameRuntime(seed: 7);
        runtime.Scenes.SetSource(ShowcaseScene.Source());
        runtime.Scenes.LoadNow(ShowcaseScene.Name);
        var probe = runtime.CreateObject("Probe").AddComponent<QuitProbe>();
        var shot = Path.Combine(Path.GetTempPath(), $"ironwing-windowed-{Environment.ProcessId}.png");
        // Process ids are reused, so a picture left by an earlier run could otherwise be taken for
        // this one's.
        File.Delete(shot);
        var host = new DesktopHost(runtime, new DesktopHostOptions
        {
            Frames = 120,
            ScreenshotPath = shot,
            FixedFrameTime = 1.0 / 60.0,
            VSync = false,
            OpenUrlsInBrowser = false,
            InputMapPath = ContentFile("input.yaml"),
        });
        // The pointer rests on "Main menu" (set after the devices were read, so it wins).
        var mainMenu = runtime.Find("/Canvas/Menu/Main menu")!.GetComponent<Button>()!;
        // Holds the number last passed to the callback; -1 would mean that it never ran.
        long before = -1;
        host.BeforeFrame = n =>
        {
            before = n;
            if (n > 1)
            {
                runtime.Input.MousePosition = new System.Numerics.Vector2(mainMenu.ScreenRect.X + 20, mainMenu.ScreenRect.Center.Y);
            }
        };

        long frames = host.Run();

        try
        {
            Assert.Equal(120, frames);
            Assert.Equal(120, runtime.Time.FrameCount);
            Assert.Equal(120, before);
            Assert.Equal(1, probe.Quits);
            Assert.Equal((1280, 720), (runtime.App.ScreenWidth, runtime.App.ScreenHeight));
            Assert.Contains("Horizontal", runtime.Input.Bindings.Keys);
            // Audio is not switched off in the options here, so one warning about sound is
            // accepted, but one repeated frame after frame fails.
            Assert.True(runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("sound")) <= 1);

            using var picture = Picture.Load(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours() >= 64, $"only {picture.DistinctColours()} distinct colours: the frame looks blank");

            // Sky above the horizon, ground below it.
            var sky = picture.Average(640, 130, 8);
            Assert.True(sky.B > sky.R + 30, $"sky is {sky}");
            var ground = picture.Average(120, 690, 8);
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground is {ground}");

            // The button's face is where the layout put it, in its normal colour.
            var resume = runtime.Find("/Canvas/Menu/Resume")!.GetComponent<Button>()!;
            // With a half-width of 4 the patch spans 10 to 18 pixels in from the button's left
            // edge, at mid-height.
            var face = picture.Average((int)resume.ScreenRect.X + 14, (int)resume.ScreenRect.Center.Y, 4);
            AssertNear(resume.NormalColor, face, 14);
            Assert.True(mainMenu.IsHovered);
            AssertNear(mainMenu.HoverColor, picture.Average((int)mainMenu.ScreenRect.X + 14, (int)mainMenu.ScreenRect.Center.Y, 4), 14);

            // The title is text: bright glyph pixels on the dark card, in quantity.
            var title = runtime.Find("/Canvas/Card/Title")!.GetComponent<Text>()!.ScreenRect;
            var (bright, dark) = picture.CountBrightAndDark(title);
            Assert.True(bright > 300, $"{bright} bright pixels in the title");
            Assert.True(dark > 2000, $"{dark} dark pixels in the title");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the drive root, so the nearest ancestor holding the
    /// file wins.
    /// </summary>
    private static string ContentFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"content/{name} not found above the test folder");
    }

    private static void AssertNear(EngineColor expected, (int R, int G, int B) actual, int tolerance)
    {
        // Engine colours are fractions, scaled to bytes and truncated: 0.5 becomes 127, and a
        // tolerance of 14 then accepts 113 to 141. Alpha is not compared.
        int r = (int)(expected.R * 255), g = (int)(expected.G * 255), b = (int)(expected.B * 255);
        Assert.True(Math.Abs(r - actual.R) <= tolerance && Math.Abs(g - actual.G) <= tolerance && Math.Abs(b - actual.B) <= tolerance,
            $"expected about ({r}, {g}, {b}), found {actual}");
    }

    /// <summary>A PNG read back through raylib's image loader (no window needed for that).</summary>
    internal sealed unsafe class Picture : IDisposable
    {
        /// <summary>
        /// Unmanaged memory, row by row from the top, owned by this object and valid only until
        /// Dispose.
        /// </summary>
        private readonly Raylib_cs.Color* _pixels;

        private Picture(Raylib_cs.Color* pixels, int width, int height)
        {
            _pixels = pixels;
            Width = width;
            Height = height;
        }

        public int Width { get; }

        public int Height { get; }

        public static Picture Load(string path)
        {
            var image = Raylib.LoadImage(path);
            // raylib reports a failed load by an empty image, not an exception.
            Assert.True(image.Width > 0, $"could not read {path}");
            // The colours are a separate allocation, which is why the image can be unloaded below
            // while the pixels stay in use.
            var pixels = Raylib.LoadImageColors(image);
            var picture = new Picture(pixels, image.Width, image.Height);
            Raylib.UnloadImage(image);
            return picture;
        }

        /// <summary>
        /// Coordinates off the picture read the nearest edge pixel: x = 1285 in a 1280-wide picture
        /// reads column 1279.
        /// </summary>
        private Raylib_cs.Color At(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

        public int DistinctColours()
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < Width * Height; i++)
            {
                var c = _pixels[i];
                // Keeps the top five bits of each channel, so near shades count as one: reds 200
                // to 207 all become 25.
                seen.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
            }
            return seen.Count;
        }

        /// <summary>
        /// Averages a square of 2 * half + 1 pixels a side, so half = 3 takes 49. At the picture's
        /// border, clamped edge pixels count more than once.
        /// </summary>
        public (int R, int G, int B) Average(int cx, int cy, int half)
        {
            long r = 0, g = 0, b = 0, n = 0;
            for (int y = cy - half; y <= cy + half; y++)
            {
                for (int x = cx - half; x <= cx + half; x++)
                {
                    var c = At(x, y);
                    r += c.R;
                    g += c.G;
                    b += c.B;
                    n++;
                }
            }
            return ((int)(r / n), (int)(g / n), (int)(b / n));
        }

        public (int Bright, int Dark) CountBrightAndDark(RectF rect)
        {
            int bright = 0, dark = 0;
            for (int y = (int)rect.Y; y < (int)rect.Bottom; y++)
            {
                for (int x = (int)rect.X; x < (int)rect.Right; x++)
                {
                    var c = At(x, y);
                    // The weights add up to 256, so the shift brings the sum back to 0 to 255.
                    // Pure green gives 182, which falls between the two limits and counts as
                    // neither bright nor dark.
                    int lum = (c.R * 54 + c.G * 183 + c.B * 19) >> 8;
                    if (lum > 200)
                    {
                        bright++;
                    }
                    else if (lum < 80)
                    {
                        dark++;
                    }
                }
            }
            return (bright, dark);
        }

        /// <summary>Pixels of the rectangle that differ from those (dx, dy) away.</summary>
        public int DifferingPixels(RectF rect, int dx, int dy)
        {
            // Colours must match exactly, alpha aside. The shifted rectangle should lie within the
            // picture, since beyond it the comparison is with repeated edge pixels.
            int differing = 0;
            for (int y = (int)rect.Y; y < (int)rect.Bottom; y++)
            {
                for (int x = (int)rect.X; x < (int)rect.Right; x++)
                {
                    var a = At(x, y);
                    var b = At(x + dx, y + dy);
                    if (a.R != b.R || a.G != b.G || a.B != b.B)
                    {
                        differing++;
                    }
                }
            }
            return differing;
        }

        public void Dispose() => Raylib.UnloadImageColors(_pixels);
    }
}
