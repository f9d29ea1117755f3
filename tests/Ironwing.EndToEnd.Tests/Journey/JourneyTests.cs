/*
 * Runs whole journeys headless, from the title screen or a chosen scene into battle, and checks
 * them against what the game leaves on disk. A test seeds the preference file where it needs a
 * particular start, then lets autoplay drive the game through Open or AppRunner. Runs through Open
 * count clicks with a log sink to know when to stop. ReadPrefs and LogTexts read the files back
 * once the run has ended, and the autoplay lines are compared in order, so a menu step added or
 * renamed shows up here.
 */
using System.Text.Json;
using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits.AirCombat;

namespace Ironwing.EndToEnd.Tests.Journey;

/// <summary>
/// The whole game through the app's own session, headless: a fresh preference file in a temp
/// folder, the log file, and the preference file read back from disk at the end.
/// </summary>
public sealed class JourneyTests : IDisposable
{
    private const string PlayClick = "autoplay: click Play in GamePlay";

    // Each result dialog opens under an interstitial, which autoplay closes once it may.
    private const string CloseAdClick = "autoplay: click CLOSE (ad) in GamePlay";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironwing-journey-" + Guid.NewGuid().ToString("N"));

    public JourneyTests()
    {
        Directory.CreateDirectory(_dir);
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    private string LogPath => Path.Combine(_dir, "run.log");

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    // Mode 1, where a fresh install starts, is fought on foot; mode 2 (its tab chosen before) in the air.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void From_a_fresh_install_autoplay_goes_through_the_menus_wins_level_one_and_starts_level_two(int mode)
    {
        // Mode 1 is left without a preference file, so that case is a true first start; the other
        // sets the mode and leaves level progress unset.
        if (mode != 1)
        {
            File.WriteAllText(PrefsPath, $"{{\"Mode\": {mode}}}");
        }
        // Zero-based index of the mode's first level: with 15 levels a mode, 0 for mode 1 and 15 *
        // (2 - 1) = 15 for mode 2.
        int first = TQGlobal_Script.LevelsPerMode * (mode - 1);
        using (var session = Open("--autoplay"))
        {
            int plays = 0;
            // A lost level also leads to a second Play click, after Restart, so plays alone could
            // not tell level two from a retry.
            bool restarted = false;
            session.Runtime.Log.AddSink(e =>
            {
                plays += e.Text == PlayClick ? 1 : 0;
                restarted |= e.Text == "autoplay: click Restart in GamePlay";
            });
            var host = new HeadlessHost(session.Runtime) { BeforeFrame = session.FrameInput(null) };
            session.Start();
            Assert.True(host.RunUntil(() => plays == 2 || restarted, 30_000), $"level two never started; last click: {session.Autoplay?.LastClick}");
            Assert.False(restarted, "level one was lost");
            // Half a second more, at 60 frames a second, so that level two is under way when its
            // state is checked.
            host.RunFrames(30);
            Assert.Equal(first + 1, TQGlobal_Script.CurrLevelIndex);
            Assert.Equal(SceneIndex.GamePlayName, session.Runtime.Scenes.ActiveScene?.Name);
            Assert.Equal(1.0, session.Runtime.Time.TimeScale);
            // Level two is fought the same way as level one.
            Assert.Equal(mode == 1, session.Runtime.Find("/FootPlayer")!.ActiveInHierarchy);
            Assert.Equal(mode != 1, session.Runtime.Find("/Player")!.ActiveInHierarchy);
            session.Runtime.Quit();
        }

        var prefs = ReadPrefs();
        Assert.Equal(mode, prefs.GetValueOrDefault(PrefKeys.Mode));
        // Tank counts levels from 1, so 2 means level two is open. A key missing from the file
        // reads as 0 in these checks: Mode and Tank must have been saved, while OnFail also passes
        // when absent.
        Assert.Equal(2, prefs.GetValueOrDefault(PrefKeys.Tank(mode)));
        Assert.Equal(0, prefs.GetValueOrDefault(PrefKeys.OnFail));

        var log = LogTexts();
        Assert.Equal(
            [
                "autoplay: scene Startup",
                "autoplay: scene MainMenu",
                "autoplay: click PLAY in MainMenu",
                "autoplay: scene LevelSelection",
                "autoplay: click 1 in LevelSelection",
                "autoplay: scene GamePlay",
                PlayClick,
                CloseAdClick,
                "autoplay: click Next in GamePlay",
                "autoplay: scene GamePlay",
                PlayClick,
            ],
            log.Where(t => t.StartsWith("autoplay: ", StringComparison.Ordinal)));
        // The level was won by taking its enemies down (on foot each soldier fell apart and was
        // counted; in the air each jet was shot down by the player), and the success dialog said so once.
        var firstLevel = log.TakeWhile(t => t != "Next Press").ToList();
        if (mode == 1)
        {
            // On foot the count is exact, two soldiers, and no line may credit the player with a
            // jet; in the air one such line is enough.
            Assert.Equal(2, firstLevel.Count(t => t == "Enemy killedddddd222222222222"));
            Assert.DoesNotContain(firstLevel, t => t.EndsWith(" shot down by Player", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains(firstLevel, t => t.EndsWith(" shot down by Player", StringComparison.Ordinal));
        }
        // Level two has run for only a few frames, so a second success line would mean level one
        // was announced twice.
        Assert.Single(log, t => t == "misionsucess");
        // Contains compares whole entries, with the index joined to the word: CurrLevelIndex0 for
        // mode 1, CurrLevelIndex15 for mode 2.
        Assert.Contains("CurrLevelIndex" + first, log);
        Assert.Contains("Next Press", log);
    }

    [Fact]
    public void A_player_who_holds_fire_loses_level_one_on_time_and_autoplay_restarts_it()
    {
        // In the air: mode 2's first level (mode 1 is fought on foot).
        File.WriteAllText(PrefsPath, "{\"Mode\": 2}");
        using (var session = Open("--autoplay"))
        {
            int plays = 0;
            session.Runtime.Log.AddSink(e => plays += e.Text == PlayClick ? 1 : 0);
            // The session's own input is kept here and called from the wrapper below; without that
            // call autoplay would get no frames to act in.
            var input = session.FrameInput(null)!;
            var host = new HeadlessHost(session.Runtime)
            {
                BeforeFrame = frame =>
                {
                    // The same bot, flying as before, with its guns kept silent.
                    foreach (var bot in session.Runtime.FindComponents<AutoPilotBot>())
                    {
                        // Set again on each frame, ahead of the session's input, so that a bot
                        // arriving with a newly loaded scene is silenced too.
                        bot.FireRange = 0;
                    }
                    input(frame);
                },
            };
            session.Start();
            Assert.True(host.RunUntil(() => Time_Controller.isTimeOver, 30_000), "the clock never ran out");
            Assert.True(host.RunUntil(() => plays == 2, 2_000), $"level one never started again; last click: {session.Autoplay?.LastClick}");
            // Still mode 2's first level: the second Play click repeats it instead of moving on to
            // index 16.
            Assert.Equal(15, TQGlobal_Script.CurrLevelIndex);
            session.Runtime.Quit();
        }

        var prefs = ReadPrefs();
        // The loss is kept in OnFail, and Tank2 stays at 1 because no further level was opened.
        Assert.Equal(1, prefs.GetValueOrDefault(PrefKeys.OnFail));
        Assert.Equal(2, prefs.GetValueOrDefault(PrefKeys.Mode));
        Assert.Equal(1, prefs.GetValueOrDefault(PrefKeys.Tank2));
        var log = LogTexts();
        Assert.Equal(
            ["autoplay: scene GamePlay", PlayClick, CloseAdClick, "autoplay: click Restart in GamePlay", "autoplay: scene GamePlay", PlayClick],
            log.Where(t => t.StartsWith("autoplay: ", StringComparison.Ordinal)).SkipWhile(t => t != "autoplay: scene GamePlay"));
        Assert.DoesNotContain("misionsucess", log);
        // With no success line and no downed player, the clock is left as the cause of the loss.
        // The pattern takes in both "Player went down" and "Player shot down".
        Assert.DoesNotContain(log, t => t.StartsWith("Player ", StringComparison.Ordinal) && t.Contains(" down", StringComparison.Ordinal));
    }

    /// <summary>
    /// The index is 15 * (mode - 1) + open - 1: mode 2 with level 3 gives 15 + 2 = 17, and mode 4
    /// with level 15 gives 45 + 14 = 59. The label counts from 1 within the mode.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "1", 0)]
    [InlineData(2, 3, "3", 17)]
    [InlineData(4, 15, "15", 59)]
    public void In_level_selection_autoplay_picks_the_newest_open_level_of_the_mode_shown(int mode, int open, string label, int index)
    {
        File.WriteAllText(PrefsPath, $"{{\"Mode\": {mode}, \"{PrefKeys.Tank(mode)}\": {open}}}");
        var stderr = new StringWriter();
        int code = AppRunner.Run(
            ["--headless", "--autoplay", "--scene", "LevelSelection", "--frames", "700", "--prefs", PrefsPath, "--log", LogPath],
            new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());

        var log = LogTexts();
        // Three lines are enough, since the run goes on into the battle, where autoplay may log
        // further clicks.
        Assert.Equal(
            ["autoplay: scene LevelSelection", $"autoplay: click {label} in LevelSelection", "autoplay: scene GamePlay"],
            log.Where(t => t.StartsWith("autoplay: ", StringComparison.Ordinal)).Take(3));
        Assert.Contains("Number" + index, log);
        Assert.Contains("check level" + index, log);
    }

    [Fact]
    public void On_the_battle_route_autoplay_wins_a_free_battle_under_the_red_giant_and_walks_back_to_the_menu()
    {
        // The four level counts all differ, so the check at the end would notice a change to one
        // or a mix-up between them.
        File.WriteAllText(PrefsPath, "{\"Tank1\": 3, \"Tank2\": 5, \"Tank3\": 1, \"Tank4\": 15, \"Enviroment\": 1}");
        string? sky = null;
        int modeInBattle = -1;
        using (var session = Open("--autoplay", "--autoplay-route", "battle"))
        {
            int battles = 0;
            // The first BATTLE click leaves the main menu and the second can come only after the
            // way back, so two mark a full round.
            session.Runtime.Log.AddSink(e => battles += e.Text == "autoplay: click BATTLE in MainMenu" ? 1 : 0);
            var host = new HeadlessHost(session.Runtime) { BeforeFrame = session.FrameInput(null) };
            session.Start();
            Assert.True(host.RunUntil(() =>
            {
                // Taken once, at the first frame that shows a backdrop. The mode has to be read
                // during the battle, because it is 0 again by the end.
                if (sky is null && session.Runtime.FindComponent<Ironwing.Kits.BackdropSwitcher>()?.Current?.Name is { } shown)
                {
                    sky = shown;
                    modeInBattle = session.Runtime.Prefs.GetInt(PrefKeys.Mode);
                }
                return battles == 2;
            }, 30_000), $"never back in the main menu; last click: {session.Autoplay?.LastClick}");
            session.Runtime.Quit();
        }

        Assert.Equal("SpaceScene4", sky);
        Assert.Equal(2, modeInBattle);
        var prefs = ReadPrefs();
        // The indexer throws on a missing key, so all four must still be in the file, with the
        // values they started with.
        Assert.Equal((3, 5, 1, 15), (prefs[PrefKeys.Tank1], prefs[PrefKeys.Tank2], prefs[PrefKeys.Tank3], prefs[PrefKeys.Tank4]));
        // Back through the mode selection, which chooses no mode while it shows.
        Assert.Equal(0, prefs[PrefKeys.Mode]);
        Assert.Equal(3, prefs[PrefKeys.Enviroment]);

        // Splits a line into frame number, level and text, keeping the spaces inside the text;
        // shorter lines are dropped. The frame number serves the loading time below.
        var lines = File.ReadAllLines(LogPath).Select(l => l.Split(' ', 3)).Where(p => p.Length == 3).ToList();
        Assert.Equal(
            [
                "autoplay: scene Startup",
                "autoplay: scene MainMenu",
                "autoplay: click BATTLE in MainMenu",
                "autoplay: scene Hangar",
                "autoplay: click NEXT > in Hangar",
                "autoplay: scene ModeSelection",
                "autoplay: click FREE BATTLE in ModeSelection",
                "autoplay: scene GamePlay",
                PlayClick,
                CloseAdClick,
                "autoplay: click Next in GamePlay",
                "autoplay: scene ModeSelection",
                "autoplay: click < BACK in ModeSelection",
                "autoplay: scene Hangar",
                "autoplay: click < BACK in Hangar",
                "autoplay: scene MainMenu",
                "autoplay: click BATTLE in MainMenu",
            ],
            lines.Select(p => p[2]).Where(t => t.StartsWith("autoplay: ", StringComparison.Ordinal)));
        // Ten seconds of loading at 60 frames a second between the tap and the battle.
        long Frame(string text) => long.Parse(lines.First(p => p[2] == text)[0], System.Globalization.CultureInfo.InvariantCulture);
        // Frame takes the first match, so this measures the way into the battle. The range allows
        // up to 3 frames beyond the 600 of loading.
        long loading = Frame("autoplay: scene GamePlay") - Frame("autoplay: click FREE BATTLE in ModeSelection");
        Assert.InRange(loading, 600, 603);
        var log = LogTexts();
        // The free battle logs level index 10 although the mode during it is 2, whose own levels
        // start at index 15.
        Assert.Contains("check level10", log);
        Assert.Single(log, t => t == "misionsucess");
        Assert.Contains(log, t => t.EndsWith(" shot down by Player", StringComparison.Ordinal));
    }

    [Fact]
    public void Started_in_the_mode_selection_autoplay_plays_a_free_battle()
    {
        var stderr = new StringWriter();
        // Loading takes 600 to 603 frames on the battle route, so 700 leave about a hundred for
        // the click and the scene change.
        int code = AppRunner.Run(
            ["--headless", "--autoplay", "--scene", "ModeSelection", "--frames", "700", "--prefs", PrefsPath, "--log", LogPath],
            new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());

        var log = LogTexts();
        Assert.Equal(
            ["autoplay: scene ModeSelection", "autoplay: click FREE BATTLE in ModeSelection", "autoplay: scene GamePlay"],
            log.Where(t => t.StartsWith("autoplay: ", StringComparison.Ordinal)).Take(3));
        Assert.Contains("check level10", log);
    }

    private GameSession Open(params string[] args)
    {
        var options = CommandLine.Parse(["--headless", "--prefs", PrefsPath, "--log", LogPath, .. args]);
        var content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder");
        return GameSession.Create(options, content, new StringWriter());
    }

    private Dictionary<string, int> ReadPrefs()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        // GetInt32 throws on a value that is not a whole number, so this works only while the
        // preference file holds nothing but integers.
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>The log file's texts, without the frame number and level in front.</summary>
    private List<string> LogTexts() =>
        File.ReadAllLines(LogPath).Select(l => l.Split(' ', 3) is { Length: 3 } parts ? parts[2] : l).ToList();
}
