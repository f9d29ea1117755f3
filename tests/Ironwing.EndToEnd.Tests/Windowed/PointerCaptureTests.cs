/*
 * Plays the game's range scene in a real window and samples whether the cursor is hidden, first
 * during play and then after Escape has opened the menu. The host is stepped by hand, so each
 * sample falls between two known frames. Both samples are taken before the first assertion.
 */
using Ironwing.Desktop;
using Ironwing.Engine;
using Raylib_cs;

namespace Ironwing.EndToEnd.Tests.Windowed;

/// <summary>The pointer in a real window on foot: held while the range plays, free over its menu.</summary>
[Collection(WindowedCollection.Name)]
public sealed class PointerCaptureTests
{
    [SkippableFact]
    public void On_foot_the_pointer_is_held_while_playing_and_free_over_the_menu()
    {
        using var display = VirtualDisplay.Acquire();
        Skip.IfNot(display.Available, display.Reason);

        var content = Ironwing.Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)!;
        var runtime = new GameRuntime(seed: 3);
        runtime.Prefs = PreferenceStore.InMemory();
        runtime.Scenes.SetSource(Ironwing.Kits.GameContent.CreateSceneSource(content));
        runtime.Scenes.LoadNow("Range");
        var host = new DesktopHost(runtime, new DesktopHostOptions
        {
            FixedFrameTime = 1.0 / 60.0,
            VSync = false,
            Audio = false,
            OpenUrlsInBrowser = false,
            InputMapPath = Path.Combine(content, "input.yaml"),
        });
        host.Open();
        try
        {
            // A skip is raised as an exception, so this check sits inside the try and the finally
            // block still closes the window.
            Skip.IfNot(Raylib.IsWindowFocused(), "the virtual screen gives the window no focus");
            for (int i = 0; i < 10; i++)
            {
                host.Step();
            }
            bool playing = Raylib.IsCursorHidden();

            runtime.Input.Press("escape");
            // The press and the release each get a step of their own, so a frame runs with the key
            // down before it goes up.
            host.Step();
            runtime.Input.Release("escape");
            host.Step();
            bool overMenu = Raylib.IsCursorHidden();

            Assert.True(playing, "the pointer was free while playing");
            Assert.False(overMenu, "the pointer stayed held over the menu");
            Assert.Equal(0.0, runtime.Time.TimeScale);
        }
        finally
        {
            host.Close();
        }
    }
}
