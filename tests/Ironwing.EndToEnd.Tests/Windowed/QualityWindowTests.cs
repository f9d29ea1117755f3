/*
 * Drives the settings screen with scripted clicks in a real window, then starts a second session
 * on the same preferences file to see the choice come back. Start builds a session and its host
 * from a list of replay lines, and the test opens the host, starts the session and runs the
 * frames, in that order. The temporary folder, made and removed with the test object, is what
 * carries the setting from one session to the next.
 */
using Ironwing.Desktop;
using Ironwing.Engine;

namespace Ironwing.EndToEnd.Tests.Windowed;

/// <summary>The graphics quality chosen on the settings screen: drawn at once, and again at the next start.</summary>
[Collection(WindowedCollection.Name)]
public sealed class QualityWindowTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps runs from sharing a preferences file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironwing-window-quality-" + Guid.NewGuid().ToString("N"));

    public QualityWindowTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    private (GameSession Session, DesktopHost Host) Start(int frames, params string[] lines)
    {
        // Each call overwrites the same replay file. With no lines it is left empty, so the second
        // session runs without scripted clicks.
        var replayPath = Path.Combine(_dir, "r.txt");
        File.WriteAllLines(replayPath, lines);
        var content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder");
        var session = GameSession.Create(CommandLine.Parse(["--prefs", PrefsPath, "--scene", "MainMenu"]), content, new StringWriter());
        var host = new DesktopHost(session.Runtime, new DesktopHostOptions
        {
            Frames = frames,
            FixedFrameTime = 1.0 / 60.0,
            VSync = false,
            Audio = false,
            OpenUrlsInBrowser = false,
            FocusPausesApp = false,
            InputMapPath = session.InputMapPath,
        });
        host.BeforeFrame = session.FrameInput(Replay.Load(replayPath));
        return (session, host);
    }

    [SkippableFact]
    public void A_quality_clicked_on_the_display_page_reaches_the_renderer_at_once_and_opens_the_next_start()
    {
        using var display = VirtualDisplay.Acquire();
        Skip.IfNot(display.Available, display.Reason);
        // A stored 0 makes the first session open at low quality, which the LOW click below
        // depends on.
        File.WriteAllText(PrefsPath, "{\"" + GraphicsQuality.PrefKey + "\": 0}");

        // The quality button is clicked by the label it shows at that moment: clicking LOW moves
        // it to medium, then clicking MEDIUM moves it to high.
        var (session, host) = Start(120, "30 click \"SETTINGS\"", "45 click \"DISPLAY\"", "60 click \"LOW\"", "80 click \"MEDIUM\"");
        var seen = new List<(long Frame, QualityLevel Level, float Distance, bool Trees)>();
        var input = host.BeforeFrame!;
        // Assigning the hook replaces the one set in Start, so the replay input is kept and called
        // first; without that call no click would happen.
        host.BeforeFrame = n =>
        {
            input(n);
            seen.Add((n, host.Quality, host.Renderer!.Terrain.DrawDistance, host.Renderer.Terrain.DrawTrees));
        };
        using (session)
        {
            using (host)
            {
                host.Open();
                session.Start();
                host.Run();
            }
            session.Finish();
            var page = session.Runtime.Find("/Settings screen/Screen/Panel/Page DISPLAY/Quality")!.GetComponent<Button>()!;
            Assert.Equal("HIGH", page.Label);
            Assert.Contains(session.Runtime.Log.Texts, t => t == "graphics quality: medium");
        }

        // Low before the clicks, medium after the first, high (with its longer view) after the second.
        Assert.Contains(seen, s => s.Frame < 60 && s.Level == QualityLevel.Low && !s.Trees && s.Distance == 1500f);
        // The bounds leave a small gap after the click at frame 60 and stop before the one at 80.
        Assert.Contains(seen, s => s.Frame is > 62 and < 80 && s.Level == QualityLevel.Medium && s.Trees && s.Distance == 2800f);
        Assert.Contains(seen, s => s.Frame > 82 && s.Level == QualityLevel.High && s.Distance == 5200f);

        var (again, next) = Start(5);
        using (again)
        {
            using (next)
            {
                next.Open();
                again.Start();
                next.Run();
                Assert.Equal(QualityLevel.High, next.Quality);
                Assert.Equal(2, again.Runtime.App.Display.Quality);
            }
            again.Finish();
        }
    }
}
