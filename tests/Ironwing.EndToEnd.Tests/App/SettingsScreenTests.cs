/*
 * Clicks through the settings screen in headless sessions and checks each change in the live
 * runtime, and then in a second session that shares the preferences file. Start writes the replay,
 * creates the session and wires the input. The tests then advance the host in steps that end
 * between scripted clicks, so each assertion sees the state just after one group of inputs. A
 * second test covers key rebinding and its bindings file.
 */
using System.Text.Json;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.EndToEnd.Tests.App;

/// <summary>The one settings screen, clicked through like a player in the app's own session.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironwing-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsScreenTests()
    {
        Directory.CreateDirectory(_dir);
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Returns a started session that has not run a frame yet; the caller must dispose it. All
    /// calls use the same preferences path, which is how a later session sees what an earlier one
    /// saved, while the replay file is overwritten each time.
    /// </summary>
    private (GameSession Session, HeadlessHost Host) Start(string scene, params string[] lines)
    {
        var replay = Path.Combine(_dir, "r.txt");
        File.WriteAllLines(replay, lines);
        var options = CommandLine.Parse(["--headless", "--prefs", PrefsPath, "--scene", scene]);
        var session = GameSession.Create(options, ContentLocator.Find(null)!, new StringWriter());
        var host = new HeadlessHost(session.Runtime) { BeforeFrame = session.FrameInput(Replay.Load(replay)) };
        session.Start();
        return (session, host);
    }

    [Fact]
    public void Over_the_pause_dialog_a_change_takes_effect_at_once_Escape_closes_only_the_screen_and_it_all_survives_a_restart()
    {
        var (session, host) = Start("GamePlay",
            "40 click \"Play\"", "60 press p", "61 release p",
            "80 click \"SETTINGS\"", "90 click 1060 212",                  // the MUSIC row's switch: muted
            "100 click \"DISPLAY\"", "110 click \">\"", "120 click \"OFF\"", // 1600x900, fullscreen on
            "122 click \"MEDIUM\"",                                      // graphics quality high
            "130 click \"FLIGHT\"", "140 click \"NORMAL\"",            // difficulty hard
            "150 press escape", "151 release escape");
        using (session)
        {
            var rt = session.Runtime;
            var screen = rt.FindComponent<SettingsScreen>()!;
            // Frame 85 lies between the SETTINGS click at 80 and the MUSIC switch at 90, so the
            // screen is open over a level that is still paused.
            host.RunFrames(85);
            Assert.True(screen.IsOpen);
            Assert.Equal(0, rt.Time.TimeScale);
            host.RunFrames(10);
            Assert.True(rt.Audio.IsBusMuted(AudioBus.Music));
            // Another bus is checked too, to show that the switch mutes music alone.
            Assert.False(rt.Audio.IsBusMuted(AudioBus.Alerts));
            // Reaches frame 125, past the DISPLAY clicks from 100 to 122 and short of FLIGHT at
            // 130.
            host.RunFrames(30);
            Assert.Equal((1600, 900, true), (rt.App.Display.Width, rt.App.Display.Height, rt.App.Display.Fullscreen));
            // Asked of the window at once; anti-aliasing only from the next start, as the page says.
            Assert.Equal((2, 1), (rt.App.Display.Quality, rt.App.Display.QualityVersion));
            Assert.Equal("Anti-aliasing comes on from the next start.", rt.Find("/Settings screen/Screen/Panel/Page DISPLAY/Note quality")!.GetComponent<Text>()!.Content);
            // Frame 145 is past the difficulty click at 140 but before Escape at 150. Loading from
            // the preferences shows the choice is stored while the screen is still open.
            host.RunFrames(20);
            Assert.Equal(Difficulty.Hard, FlightSettings.Load(rt.Prefs).Difficulty);
            host.RunFrames(10);
            // Escape closed the screen and left the level paused under it.
            Assert.False(screen.IsOpen);
            Assert.Equal(0, rt.Time.TimeScale);
            Assert.True(rt.Find("/Canvas/PausePanel")!.ActiveInHierarchy);
        }

        // Starts only after the first session is disposed, so nothing carries over except the
        // files. No frame is run: the values must be in place as soon as Start returns.
        var (again, _) = Start("MainMenu");
        using (again)
        {
            var rt = again.Runtime;
            Assert.True(rt.Audio.IsBusMuted(AudioBus.Music));
            Assert.False(rt.Audio.IsBusMuted(AudioBus.Effects));
            Assert.Equal((1600, 900, true, true), (rt.App.Display.Width, rt.App.Display.Height, rt.App.Display.Fullscreen, rt.App.Display.VSync));
            Assert.Equal(Difficulty.Hard, FlightSettings.Load(rt.Prefs).Difficulty);
            Assert.Equal(2, DisplaySettings.Quality(rt));
        }
    }

    [Fact]
    public void The_rebinding_dialog_refuses_a_taken_key_takes_a_free_one_and_reset_brings_back_the_map()
    {
        // The bindings live beside prefs.json under a name derived from it, in a file of their
        // own.
        var bindings = Path.Combine(_dir, "prefs.bindings.json");
        var (session, host) = Start("MainMenu",
            "20 click \"SETTINGS\"", "30 click \"CONTROLS\"",
            "40 click \"F\"",                         // the weapons door's first key
            "50 press w", "51 release w",             // taken by pitch up: refused
            "60 press h", "61 release h",             // free
            "80 click \"RESET TO DEFAULTS\"");
        using (session)
        {
            var rt = session.Runtime;
            var screen = rt.FindComponent<SettingsScreen>()!;
            host.RunFrames(45);
            Assert.True(screen.Capturing);
            // Frame 55 is past the W press. The dialog must still be capturing and the old key
            // must still be bound, as a refused key changes nothing.
            host.RunFrames(10);
            Assert.True(screen.Capturing);
            Assert.Contains("W is already used by Pitch up", screen.CaptureNote);
            Assert.Equal(["f"], rt.Input.Bindings["xbox x button"].Keys);
            // Frame 65 is past the H press, which is free and so ends the capture.
            host.RunFrames(10);
            Assert.False(screen.Capturing);
            Assert.Equal(["h"], rt.Input.Bindings["xbox x button"].Keys);
            // Read while the session is still open, so the new key must be written when it is
            // chosen, not at exit.
            using (var doc = JsonDocument.Parse(File.ReadAllText(bindings)))
            {
                Assert.Equal("h", doc.RootElement.GetProperty("inputs").GetProperty("xbox x button").GetProperty("keys")[0].GetString());
            }
            // Frame 90 is past the reset at 80. Going back to the default map also removes the
            // bindings file.
            host.RunFrames(25);
            Assert.Equal(["f"], rt.Input.Bindings["xbox x button"].Keys);
            Assert.False(File.Exists(bindings));
        }
    }
}
