/*
 * Runs a code-built scene in a real window for 40 fixed-step frames and changes the display size
 * from inside the loop. The per-frame hook does two jobs: it saves the new settings at frame 10
 * and records the screen size on each frame. The assertions read that record once the run is over.
 */
using Ironwing.Desktop;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.EndToEnd.Tests.Windowed;

/// <summary>The window follows the display settings while it runs, with no restart.</summary>
[Collection(WindowedCollection.Name)]
public sealed class DisplaySettingsWindowTests
{
    [SkippableFact]
    public void The_window_takes_a_new_size_from_the_settings_while_it_runs()
    {
        using var display = VirtualDisplay.Acquire();
        Skip.IfNot(display.Available, display.Reason);

        var runtime = new GameRuntime(seed: 3);
        runtime.Prefs = PreferenceStore.InMemory();
        runtime.Scenes.SetSource(ShowcaseScene.Source());
        runtime.Scenes.LoadNow(ShowcaseScene.Name);
        using var host = new DesktopHost(runtime, new DesktopHostOptions
        {
            Frames = 40,
            FixedFrameTime = 1.0 / 60.0,
            VSync = false,
            OpenUrlsInBrowser = false,
            Audio = false,
        });
        var sizes = new List<(long Frame, int Width, int Height)>();
        host.BeforeFrame = n =>
        {
            if (n == 10)
            {
                DisplaySettings.Save(runtime, 960, 540, fullscreen: false, vsync: false);
            }
            sizes.Add((n, runtime.App.ScreenWidth, runtime.App.ScreenHeight));
        };

        host.Run();

        Assert.Contains(sizes, s => s.Frame < 10 && (s.Width, s.Height) == (1280, 720));
        // Frames 10 to 20 go unchecked, so the resize may take a few frames to show. One later
        // frame at 960x540 is enough to pass.
        Assert.Contains(sizes, s => s.Frame > 20 && (s.Width, s.Height) == (960, 540));
        Assert.Equal(960, runtime.Prefs.GetInt(DisplaySettings.WidthKey));
        Assert.Contains(runtime.Log.Texts, t => t == "window: 960x540, vertical sync off");
    }
}
