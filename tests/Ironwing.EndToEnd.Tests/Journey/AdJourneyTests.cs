/*
 * Plays, scripts and validates the game headless to check how its ads behave: whether play gets
 * past them, whether the app key stays out of text, and whether a bad ad setup is reported. Tests
 * that reach into the running game use Open and step the session with a HeadlessHost; the others
 * call AppRunner and judge its exit code and output. Service gives the ad state once a session has
 * started. Preferences, logs and altered content copies share one temp folder per test, removed in
 * Dispose.
 */
using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits.Ads;

namespace Ironwing.EndToEnd.Tests.Journey;

/// <summary>The ads through the app's own session and command line, headless, with the real content.</summary>
public sealed class AdJourneyTests : IDisposable
{
    private const string PlayClick = "autoplay: click Play in GamePlay";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid keeps the files of
    /// one case apart from another's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironwing-ads-" + Guid.NewGuid().ToString("N"));

    public AdJourneyTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    private string LogPath => Path.Combine(_dir, "run.log");

    /// <summary>
    /// Looked up anew at each use because the current service is a process-wide static. The cast
    /// fails the test if another kind of service is installed.
    /// </summary>
    private static OfflineAdService Service => (OfflineAdService)AdServices.Current!;

    private GameSession Open(string? content = null, params string[] args)
    {
        var options = CommandLine.Parse(["--headless", "--prefs", PrefsPath, "--log", LogPath, .. args]);
        return GameSession.Create(options, content ?? ContentLocator.Find(null)!, new StringWriter());
    }

    /// <summary>
    /// A second Play click means either level two or another try at level one. The Restart click
    /// tells the two apart and ends the run early.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f, 1.5f)]   // no ad ever fills
    [InlineData(1f, 30f, 30f)]     // every ad fills, each after half a minute
    public void No_ad_stops_the_game_from_a_fresh_install_level_one_is_won_and_level_two_starts(float fill, float latencyMin, float latencyMax)
    {
        using var session = Open(null, "--autoplay");
        int plays = 0;
        bool restarted = false;
        session.Runtime.Log.AddSink(e =>
        {
            plays += e.Text == PlayClick ? 1 : 0;
            restarted |= e.Text == "autoplay: click Restart in GamePlay";
        });
        var host = new HeadlessHost(session.Runtime) { BeforeFrame = session.FrameInput(null) };
        // The rates go onto the service after Start but before the host runs a frame, so they hold
        // for the whole run.
        session.Start();
        (Service.FillRate, Service.LatencyMin, Service.LatencyMax) = (fill, latencyMin, latencyMax);
        Assert.True(host.RunUntil(() => plays == 2 || restarted, 30_000), $"level two never started; last click: {session.Autoplay?.LastClick}");
        Assert.False(restarted, "level one was lost");
        Assert.Equal(1, TQGlobal_Script.CurrLevelIndex);
        Assert.False(Service.FullScreenUp);
    }

    [Fact]
    public void The_app_key_is_never_logged_printed_or_drawn()
    {
        const string key = "KEY-ironwing-7f3a9c51-DISTINCT";
        var content = ContentWithKeys(key, key);

        // The app as a player starts it: log file, standard output and error.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppRunner.Run(["--headless", "--autoplay", "--frames", "3000", "--content", content, "--prefs", PrefsPath, "--log", LogPath], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        // An ad must have opened in this run; without one, the absence of the key would prove
        // nothing.
        Assert.Contains("InterstitialAdOpenedEvent", File.ReadAllText(LogPath), StringComparison.Ordinal);
        Assert.DoesNotContain(key, File.ReadAllText(LogPath), StringComparison.Ordinal);
        Assert.DoesNotContain(key, stdout.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(key, stderr.ToString(), StringComparison.Ordinal);

        // The same journey, with every text the ads draw looked at, frame by frame.
        using var session = Open(content, "--autoplay");
        var drawn = new HashSet<string>();
        var canvas = new TextCanvas(drawn);
        var host = new HeadlessHost(session.Runtime)
        {
            BeforeFrame = session.FrameInput(null),
            AfterFrame = () => Service.Paint(canvas, session.Runtime.App.ScreenWidth, session.Runtime.App.ScreenHeight),
        };
        session.Start();
        host.RunFrames(3000);
        // The close label shows that the canvas did receive an ad's text, and HasAppKey that the
        // key reached the service, so the absence checked next means something.
        Assert.Contains(OfflineAdService.CloseLabel, drawn);
        Assert.True(Service.HasAppKey);
        Assert.DoesNotContain(drawn, t => t.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(session.Runtime.Log.Entries, e => e.Text.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Startup key, main menu key, then the fragments the one reported line must hold. In the first
    /// row the keys differ as well, yet only the empty one may be reported.
    /// </summary>
    public static TheoryData<string, string, string[]> KeyProblems => new()
    {
        { "", "KEY-same", ["scenes/Startup.yaml", "VantorAdsManager.AdsKey is empty"] },
        { "KEY-first-4411", "KEY-other-9922", ["scenes/Startup.yaml", "VantorAdsManager.AdsKey differs from the key in scene MainMenu"] },
    };

    [Theory]
    [MemberData(nameof(KeyProblems))]
    public void Validate_reports_an_empty_or_differing_app_key_without_printing_it(string startupKey, string menuKey, string[] expected)
    {
        var content = ContentWithKeys(startupKey, menuKey);
        var stdout = new StringWriter();
        int code = AppRunner.Run(["validate", content], stdout, new StringWriter());
        Assert.Equal(1, code);
        var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        foreach (var part in expected)
        {
            Assert.Contains(part, line, StringComparison.Ordinal);
        }
        // The keys in KeyProblems that are not empty all start with this prefix, so one check
        // covers both scenes.
        Assert.DoesNotContain("KEY-", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Validate_reports_an_empty_ad_icon_entry()
    {
        var content = CopyContent();
        var menu = Path.Combine(content, "scenes", "MainMenu.yaml");
        // The second icon path becomes ~, YAML's null, and the message counts entries from 1.
        // Replace changes nothing when the text does not match, so this literal has to follow
        // edits to that block of the scene, indentation included.
        File.WriteAllText(menu, File.ReadAllText(menu).Replace(
            "- {type: HideAd_Icons, adIcons: [/Canvas/AdIcons/OtherGames, /Canvas/AdIcons/RateGame]}\n          - type: AdsPrivacySwitch",
            "- {type: HideAd_Icons, adIcons: [/Canvas/AdIcons/OtherGames, ~]}\n          - type: AdsPrivacySwitch", StringComparison.Ordinal));
        var stdout = new StringWriter();
        Assert.Equal(1, AppRunner.Run(["validate", content], stdout, new StringWriter()));
        Assert.Contains("scenes/MainMenu.yaml", stdout.ToString(), StringComparison.Ordinal);
        Assert.Contains("HideAd_Icons.adIcons entry 2 is empty", stdout.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Validate_reports_a_manager_that_shares_its_object()
    {
        var content = CopyContent();
        var startup = Path.Combine(content, "scenes", "Startup.yaml");
        File.WriteAllText(startup, File.ReadAllText(startup).Replace(
            "      - type: VantorAdsManager\n", "      - type: UserConsentManager\n      - type: VantorAdsManager\n", StringComparison.Ordinal));
        var stdout = new StringWriter();
        Assert.Equal(1, AppRunner.Run(["validate", content], stdout, new StringWriter()));
        Assert.Contains("VantorAdsManager needs an object of its own (a copy removes its whole object), but UserConsentManager is on it too", stdout.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_pauses_and_resumes_the_app_and_clicks_the_close_button_of_an_ad()
    {
        File.WriteAllText(PrefsPath, $"{{\"{AdConsent.NoticeSeenKey}\": 1}}");
        using var session = Open(null, "--scene", "MainMenu");
        // Without --autoplay the script alone steers the run. Its numbers are frames: focus is
        // away from 100 to 160, and the click falls at 400.
        var replay = Replay.Parse(["100 focus lost", "160 focus gained", "400 click \"CLOSE\""]);
        var host = new HeadlessHost(session.Runtime) { BeforeFrame = session.FrameInput(replay) };
        session.Start();
        host.RunFrames(100);
        Assert.True(Service.Paused);
        host.RunFrames(60);
        Assert.False(Service.Paused);
        Assert.True(host.RunUntil(Service.IsInterstitialReady, 200), "no interstitial came");
        VantorAdsManager.instance!.showInterstitialAd();
        // The ad must be up for InterstitialCloseDelay seconds, at 60 frames each, before the
        // scripted click. With a delay of 2, say, it would have to be shown before frame 400 - 120
        // = 280.
        Assert.True(host.Frame < 400 - 60 * Service.InterstitialCloseDelay, "the ad came too late for the script");
        // Runs past the click's frame, and Step adds one more, so that the click has taken effect
        // when the state is read.
        host.RunUntil(() => host.Frame >= 401, 400);
        host.Step();
        Assert.False(Service.FullScreenUp);
        Assert.Contains("VantorAdsManager --> Callback: InterstitialAdClosedEvent()", session.Runtime.Log.Texts);
    }

    private string ContentWithKeys(string startupKey, string menuKey)
    {
        var content = CopyContent();
        foreach (var (scene, key) in new[] { ("Startup", startupKey), ("MainMenu", menuKey) })
        {
            var path = Path.Combine(content, "scenes", scene + ".yaml");
            var text = File.ReadAllText(path);
            // Single throws unless the scene has exactly one AdsKey line, so a changed scene
            // cannot pass through unaltered.
            var line = text.Split('\n').Single(l => l.TrimStart().StartsWith("AdsKey:", StringComparison.Ordinal));
            // 7 is the length of "AdsKey:", so the indentation and name stay and the old value
            // goes: AdsKey: old becomes AdsKey: "new". The key is not escaped, so it must not hold
            // a quote or a backslash.
            File.WriteAllText(path, text.Replace(line, line[..(line.IndexOf("AdsKey:", StringComparison.Ordinal) + 7)] + " \"" + key + "\"", StringComparison.Ordinal));
        }
        return content;
    }

    private string CopyContent()
    {
        // Lies inside the temp folder, so the tests edit a copy and Dispose clears it away.
        var to = Path.Combine(_dir, "content");
        Copy(ContentLocator.Find(null)!, to);
        return to;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
        foreach (var dir in Directory.GetDirectories(from))
        {
            Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    /// <summary>
    /// Keeps only strings, in the set its creator passed in and reads afterwards; panels and
    /// outlines carry no text to check.
    /// </summary>
    private sealed class TextCanvas(HashSet<string> texts) : IAdCanvas
    {
        public void Panel(RectF rect, Color color, float rounding = 0) { }

        public void Outline(RectF rect, Color color, float rounding = 0, float thickness = 1) { }

        public void Text(RectF rect, string text, int fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false) => texts.Add(text);
    }
}
