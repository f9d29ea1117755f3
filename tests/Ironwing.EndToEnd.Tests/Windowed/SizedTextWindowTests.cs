using System.Globalization;
using System.Numerics;
using Ironwing.Desktop;
using Ironwing.Engine;

namespace Ironwing.EndToEnd.Tests.Windowed;

/// <summary>
/// A text that is one size tag round plain words (the loading bar's "&lt;size=40&gt;75%&lt;/size&gt;")
/// is drawn straight from the string: the same pixels as the full layout draws, and a figure
/// that changes every frame allocates nothing.
/// </summary>
[Collection(WindowedCollection.Name)]
public sealed class SizedTextWindowTests
{
    [SkippableFact]
    public void A_text_in_one_size_draws_as_its_layout_does_and_a_changing_figure_allocates_nothing()
    {
        using var display = VirtualDisplay.Acquire();
        Skip.IfNot(display.Available, display.Reason);

        var runtime = new GameRuntime(seed: 1);
        Text? figure = null, laidOut = null;
        runtime.Scenes.SetSource(new CodeSceneSource().Add("Texts", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            // One flat colour behind both, so the two places compare pixel for pixel.
            var back = new SceneObject("Back");
            var panel = back.AddComponent<Image>();
            panel.Anchor = panel.Pivot = Vector2.Zero;
            panel.Size = new Vector2(1280, 720);
            panel.Color = new Color(0.1f, 0.12f, 0.2f);
            canvas.AddChild(back);
            Text Add(string name, float y)
            {
                var obj = new SceneObject(name);
                var text = obj.AddComponent<Text>();
                text.Anchor = text.Pivot = Vector2.Zero;
                text.Position = new Vector2(100, y);
                text.Size = new Vector2(420, 90);
                text.Align = TextAlign.TopLeft;
                text.FontSize = 20;
                canvas.AddChild(obj);
                return text;
            }
            figure = Add("Figure", 100);
            // The same run of text, but written so that only the full layout can read it.
            laidOut = Add("LaidOut", 300);
            return [canvas];
        }));
        runtime.Scenes.LoadNow("Texts");
        var shot = Path.Combine(Path.GetTempPath(), $"ironwing-sized-text-{Environment.ProcessId}.png");
        using var host = new DesktopHost(runtime, new DesktopHostOptions
        {
            FixedFrameTime = 1.0 / 60.0,
            VSync = false,
            OpenUrlsInBrowser = false,
            Audio = false,
        });
        host.Open();
        try
        {
            foreach (var (content, size) in new[] { ("75% loaded", 40), ("Loading", 14), ("100%", 60) })
            {
                figure!.Content = $"<size={size}>{content}</size>";
                laidOut!.Content = $"<size={size}>{content}</size><size={size}></size>";
                host.Step();
                host.SaveScreenshot(shot);
                using var picture = WindowedRunTests.Picture.Load(shot);
                var (bright, _) = picture.CountBrightAndDark(figure.ScreenRect);
                Assert.True(bright > 20, $"'{content}' at {size}: {bright} bright pixels");
                Assert.Equal(0, picture.DifferingPixels(figure.ScreenRect, 0, 200));
            }

            // Percentages the window has never drawn, one a frame.
            var figures = Enumerable.Range(0, 101).Select(n => $"<size=40>{n.ToString(CultureInfo.InvariantCulture)}%</size>").ToArray();
            laidOut!.Content = "";
            for (int n = 0; n < 10; n++)
            {
                figure!.Content = figures[n];
                host.Step();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int n = 10; n < figures.Length; n++)
            {
                figure!.Content = figures[n];
                host.Step();
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
