using Ironwing.Desktop;
using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits;

namespace Ironwing.EndToEnd.Tests.Windowed;

/// <summary>The aircraft's shadows on the terrain by quality level, and a recorded frame drawn again.</summary>
[Collection(WindowedCollection.Name)]
public sealed class ShadowWindowTests
{
    [SkippableTheory]
    [InlineData(QualityLevel.Low, false)]
    [InlineData(QualityLevel.Medium, true)]
    [InlineData(QualityLevel.High, true)]
    public void Aircraft_over_the_valley_cast_shadows_at_the_levels_that_have_them_and_the_frame_replays(QualityLevel quality, bool shadows)
    {
        using var display = VirtualDisplay.Acquire();
        Skip.IfNot(display.Available, display.Reason);

        var content = GameContent.FindContentAbove(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder");
        var runtime = new GameRuntime(seed: 1);
        // Mode 2's sixth level, by day over the desert base (modes 1 and 3 are on foot).
        TQGlobal_Script.CurrLevelIndex = 20;
        runtime.Prefs = PreferenceStore.InMemory();
        runtime.Prefs.SetInt(PrefKeys.Mode, 2);
        runtime.Scenes.SetSource(GameContent.CreateSceneSource(content));
        runtime.Scenes.LoadNow(SceneIndex.GamePlayName);
        using var host = new DesktopHost(runtime, new DesktopHostOptions
        {
            FixedFrameTime = 1.0 / 60.0,
            VSync = false,
            OpenUrlsInBrowser = false,
            Audio = false,
            Quality = quality,
        });
        host.Open();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
        }
        var frame = host.RecordFrame();
        // The player's jet waits low over the runway in the sun.
        Assert.Equal(shadows, host.ShadowsDrawn > 0);
        Assert.True(frame.Counts.GetValueOrDefault("DrawMesh") > 0);
        Assert.True(frame.Counts.GetValueOrDefault("DrawTextCodepoints") > 0);
        frame.Replay();
        frame.Replay();
    }
}
