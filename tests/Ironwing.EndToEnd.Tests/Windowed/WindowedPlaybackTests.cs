using Ironwing.Desktop;
using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits.AirCombat;

namespace Ironwing.EndToEnd.Tests.Windowed;

/// <summary>
/// A recording played back in the real window at 4×: the window's own uneven frame times go
/// through its fixed-step clock, the playback controls hold the steps at the recording's last
/// frame, and the result is the recorded one.
/// </summary>
[Collection(WindowedCollection.Name)]
public sealed class WindowedPlaybackTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironwing-window-replay-" + Guid.NewGuid().ToString("N"));

    public WindowedPlaybackTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    private GameSession Open()
    {
        var prefs = Path.Combine(_dir, "prefs.json");
        // Mode 2 flies (modes 1 and 3 are on foot).
        File.WriteAllText(prefs, "{\"Mode\": 2, \"Tank2\": 1}");
        var content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder");
        return GameSession.Create(CommandLine.Parse(["--prefs", prefs]), content, new StringWriter());
    }

    [SkippableFact]
    public void A_level_recorded_headless_plays_back_in_the_window_at_4x_to_its_recorded_result()
    {
        using var display = VirtualDisplay.Acquire();
        Skip.IfNot(display.Available, display.Reason);

        string path;
        using (var recording = Open())
        {
            AutoPilotBot.EngageAll = true;
            var headless = new HeadlessHost(recording.Runtime) { BeforeFrame = recording.FrameInput(null) };
            TQGlobal_Script.CurrLevelIndex = 15;
            recording.Runtime.Scenes.LoadNow(SceneIndex.GamePlayName);
            Assert.True(headless.RunUntil(() => recording.Replays.LatestPath is not null, 3000), "level one was not won");
            path = recording.Replays.LatestPath!;
        }

        using var session = Open();
        var host = new DesktopHost(session.Runtime, new DesktopHostOptions
        {
            VSync = false,
            Audio = false,
            OpenUrlsInBrowser = false,
            FocusPausesApp = false,
            InputMapPath = session.InputMapPath,
            ExitAfter = TimeSpan.FromSeconds(60),
        });
        host.BeforeFrame = session.FrameInput(null);
        var overlay = new PlaybackOverlay(host, session.Replays);
        host.Clock.Speed = 4;
        host.ExitWhen = _ => session.Replays.Player is { Finished: true };
        host.Open();
        Assert.True(session.Replays.Watch(path, returnScene: null, now: true, out var problem), problem);
        host.Run();

        var player = session.Replays.Player!;
        Assert.True(player.MatchesRecording, player.Summary);
        Assert.Equal(Recording.ResultWon, player.Result);
        Assert.Same(player, overlay.LastPlayer);
        // The steps stopped at the recording's last frame, however many a window frame ran.
        Assert.Equal(player.LastFrame, host.FramesRun);
    }
}
