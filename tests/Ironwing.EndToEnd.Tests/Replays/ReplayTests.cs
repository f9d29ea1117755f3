using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits.AirCombat;

namespace Ironwing.EndToEnd.Tests.Replays;

/// <summary>
/// Recording and playback through the app's own session, headless, on the real gameplay scene:
/// levels are recorded as they are played (by the aircraft bot, or by scripted keys and mouse
/// clicks fed between frames as the devices feed them), then played back from their files.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironwing-replays-" + Guid.NewGuid().ToString("N"));

    public ReplayTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    private string ReplaysDir => Path.Combine(_dir, "replays");

    private List<string> _log = new();

    private static string Menu(GameRuntime runtime) => runtime.Scenes.NameOf(SceneIndex.MainMenu);

    private GameSession Open(string prefs = "{\"Mode\": 1, \"Tank1\": 1}")
    {
        File.WriteAllText(PrefsPath, prefs);
        var options = CommandLine.Parse(["--headless", "--prefs", PrefsPath]);
        var content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder");
        var session = GameSession.Create(options, content, new StringWriter());
        session.Runtime.Log.AddSink(e => _log.Add(e.ToString()));
        return session;
    }

    /// <summary>One level played: how it ended and everything the log said during it, frame by frame.</summary>
    private sealed record Played(string Path, Recording Recording, List<string> Log, int Score, int Killed);

    private static int[] Tally(GameRuntime runtime) =>
        runtime.FindComponent<GameManager>() is { } gm ? [gm.Score, gm.Killed] : [0, 0];

    /// <summary>
    /// Plays level <paramref name="index"/> of <paramref name="mode"/> from a started game, with
    /// the bot or with scripted input (seeded), until its result or the frame bound, when the
    /// level is left for the main menu.
    /// </summary>
    private Played Record(GameSession session, int mode, int index, bool bot, int seed, int bound)
    {
        var runtime = session.Runtime;
        runtime.Prefs.SetInt(PrefKeys.Mode, mode);
        runtime.Prefs.SetInt(PrefKeys.Tank(mode), 15);
        TQGlobal_Script.CurrLevelIndex = index;
        AutoPilotBot.EngageAll = bot;
        AutoPilotBot.LeavePlayButton = false;
        // Modes 1 and 3 are fought on foot, by the bot on foot; Play is clicked with the mouse there.
        bool onFoot = mode is 1 or 3;
        Ironwing.Kits.Shooter.ShooterBot.EngageAll = bot && onFoot;
        string? written = null;
        session.Replays.Written = (path, _) => written = path;
        var log = _log = new List<string>();

        Replay? script = null;
        var input = session.FrameInput(null);
        var host = new HeadlessHost(runtime) { BeforeFrame = frame => { script?.Apply(runtime, frame); input(frame); } };
        // As Next and Restart do: a level won before this one left the game frozen.
        runtime.Time.TimeScale = 1;
        runtime.Scenes.LoadNow(SceneIndex.GamePlayName);
        long start = runtime.Time.FrameCount;
        if (!bot)
        {
            script = Replay.Parse(Script(seed, start), "script");
        }
        else if (onFoot)
        {
            script = Replay.Parse([$"{start + 40} click \"Play\""], "script");
        }
        var startTally = Tally(runtime);
        for (int f = 0; f < bound && written is null; f++)
        {
            host.Step();
        }
        var tally = Tally(runtime);
        if (written is null)
        {
            // Left before a result, as Home would leave it.
            runtime.Scenes.LoadNow(SceneIndex.MainMenu);
            host.Step();
        }
        Assert.NotNull(written);
        var recording = Recording.Load(written!);
        return new Played(written!, recording, Between(log, recording), tally[0], tally[1]);
    }

    /// <summary>Scripted play: Play clicked with the mouse, then keys held and let go, mouse moves and clicks.</summary>
    private static List<string> Script(int seed, long start)
    {
#pragma warning disable CA5394 // a test's own scripted input, not the game's random numbers
        var random = new Random(seed);
        var lines = new List<string> { $"{start + 40} click \"Play\"" };
        string[] keys = ["w", "s", "a", "d", "q", "e", "left ctrl", "left shift", "tab", "v", "mouse 0"];
        long f = start + 60;
        while (f < start + 2000)
        {
            var key = keys[random.Next(keys.Length)];
            int hold = random.Next(1, 90);
            lines.Add($"{f} press {key}");
            lines.Add($"{f + hold} release {key}");
            if (random.Next(3) == 0)
            {
                lines.Add($"{f + 2} axis Horizontal {random.Next(-10, 11) / 10.0:0.0}");
            }
            f += random.Next(5, 60);
        }
#pragma warning restore CA5394
        return lines;
    }

    /// <summary>
    /// The log lines of the level's frames, with their frame numbers; not what the ad service
    /// answered (no ads are served while a replay plays), nor the recording's own line.
    /// </summary>
    // A level left before its result ends on the frame it was left in, which playback does not
    // run again: what that frame wrote (a banner's fade step, say) is not compared.
    private static List<string> Between(List<string> log, Recording r) =>
        log.Where(l => long.Parse(l.Split(' ')[0]) is var f && f > r.StartFrame
                       && (f < r.StartFrame + r.Frames || (f == r.StartFrame + r.Frames && r.Result != Recording.ResultLeft)))
            .Where(l => l.Split(' ', 3)[2] is var text && !text.StartsWith("replay: ", StringComparison.Ordinal) && !FromTheAdService(l, text))
            .ToList();

    private static bool FromTheAdService(string line, string text) =>
        text.StartsWith("VantorAdsManager --> ", StringComparison.Ordinal)
        || text.StartsWith("MoxtelAdsManager --> ", StringComparison.Ordinal)
        || text.StartsWith("ads: ", StringComparison.Ordinal)
        || (line.Split(' ')[1] == "error" && text is "Show Banner" or "Show Interstitial" or "Interstitial is not loaded");

    /// <summary>Plays a file back; with a speed, in the window's way: uneven frame times through the fixed-step clock.</summary>
    private Played Watch(GameSession session, string path, double speed = 0, int jitterSeed = 0)
    {
        var runtime = session.Runtime;
        var log = _log = new List<string>();
        var host = new HeadlessHost(runtime) { BeforeFrame = session.FrameInput(null) };
        Assert.True(session.Replays.Watch(path, Menu(runtime), now: true, out var problem), problem);
        var player = session.Replays.Player!;
        if (speed == 0)
        {
            while (player.CanStep())
            {
                host.Step();
            }
        }
        else
        {
            var clock = new FixedStepClock { Speed = speed };
#pragma warning disable CA5394
            var jitter = new Random(jitterSeed);
            bool done = false;
            while (!done)
            {
                // Frames of 4 ms to 70 ms, now and then a stall of a quarter second.
                double frameTime = jitter.Next(20) == 0 ? 0.25 : 0.004 + jitter.NextDouble() * 0.066;
                int steps = clock.Advance(frameTime);
                for (int i = 0; i < steps && !done; i++)
                {
                    done = !player.CanStep();
                    if (!done)
                    {
                        host.Step();
                    }
                }
                done = done || !player.CanStep();
            }
#pragma warning restore CA5394
        }
        var tally = Tally(runtime);
        Assert.True(player.MatchesRecording, player.Summary);
        var played = new Played(path, player.Recording, Between(log, player.Recording), tally[0], tally[1]);
        // Back to the player's own game: their preferences and the main menu.
        session.Replays.StopWatching();
        Assert.Equal(Path.GetFullPath(PrefsPath), runtime.Prefs.FilePath);
        return played;
    }

    // Twenty real levels across the four modes: the bot wins or is cut off, scripted input
    // (keys, axis, mouse clicks on Play) flies badly; a few play to their result.
    private static readonly (int Mode, int Level, bool Bot, int Bound)[] Levels =
    [
        (1, 0, true, 2000), (1, 1, true, 2000), (1, 2, false, 500), (1, 5, true, 600), (1, 9, false, 500),
        (2, 15, true, 2000), (2, 17, false, 500), (2, 20, true, 600), (2, 24, false, 500), (2, 29, true, 600),
        (3, 30, true, 700), (3, 33, false, 500), (3, 36, true, 600), (3, 40, false, 500), (3, 44, true, 600),
        (4, 45, true, 700), (4, 48, false, 500), (4, 51, true, 600), (4, 55, false, 500), (4, 59, true, 600),
    ];

    [Fact]
    public void Twenty_recorded_levels_play_back_to_the_same_result_frame_and_log_at_normal_speed_and_at_4x_with_uneven_frames()
    {
        using var session = Open();
        var played = new List<Played>();
        for (int i = 0; i < Levels.Length; i++)
        {
            var (mode, level, bot, bound) = Levels[i];
            played.Add(Record(session, mode, level, bot, seed: 100 + i, bound));
        }
        Assert.Contains(played, p => p.Recording.Result == Recording.ResultWon);
        Assert.Contains(played, p => p.Recording.Result == Recording.ResultLeft);
        Assert.Contains(played, p => p.Log.Any(l => l.Contains(" shot down by ", StringComparison.Ordinal)));
        Assert.Contains(played, p => p.Recording.Events.Any(e => e.Kind == RecordedKind.Mouse));
        string[] kept = [PrefKeys.Mode, PrefKeys.Tank1, PrefKeys.Tank2, PrefKeys.Tank3, PrefKeys.Tank4, PrefKeys.OnFail];
        var prefsBefore = kept.Select(k => session.Runtime.Prefs.GetInt(k)).ToList();

        for (int i = 0; i < played.Count; i++)
        {
            var rec = played[i];
            foreach (var speed in new[] { 0.0, 4.0 })
            {
                var back = Watch(session, rec.Path, speed, jitterSeed: i);
                string what = $"{rec.Recording.LevelLabel} at {(speed == 0 ? "normal speed" : speed + "x")}";
                Assert.True(rec.Log.SequenceEqual(back.Log), $"{what}: the log differs\n{FirstDifference(rec.Log, back.Log)}");
                Assert.Equal((rec.Score, rec.Killed), (back.Score, back.Killed));
            }
        }

        // Watching won levels opened nothing: the player's own preferences are as they were.
        Assert.Equal(prefsBefore, kept.Select(k => session.Runtime.Prefs.GetInt(k)));
        Assert.Equal(Menu(session.Runtime), session.Runtime.Scenes.ActiveScene?.Name);
    }

    private static string FirstDifference(List<string> a, List<string> b)
    {
        int i = 0;
        while (i < a.Count && i < b.Count && a[i] == b[i])
        {
            i++;
        }
        return $"line {i}: recorded '{(i < a.Count ? a[i] : "(end)")}', played back '{(i < b.Count ? b[i] : "(end)")}'";
    }

    [Fact]
    public void Only_the_newest_twenty_recordings_are_kept_and_the_list_shows_them_newest_first()
    {
        using var session = Open();
        var host = new HeadlessHost(session.Runtime) { BeforeFrame = session.FrameInput(null) };
        for (int i = 0; i < 23; i++)
        {
            TQGlobal_Script.CurrLevelIndex = i % 15;
            session.Runtime.Scenes.LoadNow(SceneIndex.GamePlayName);
            host.RunFrames(2);
            session.Runtime.Scenes.LoadNow(Menu(session.Runtime));
        }
        var files = Directory.GetFiles(ReplaysDir).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(Enumerable.Range(4, 20).Select(n => $"replay-{n:D6}.txt"), files);

        var list = session.Replays.List();
        Assert.Equal(20, list.Count);
        Assert.Equal("replay-000023.txt", Path.GetFileName(list[0].Path));
        Assert.Equal(("Mode 1 · Level 8", "left", "0:00"), (list[0].Level, list[0].Result, list[0].Length));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d$", list[0].Date);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "truncated", "truncated" },
        { "one digit changed", "damaged: its check sum does not match" },
        { "another game version", "recorded by game version 0.9.0; this is version " },
        { "older format", "written in recording format 0; this game reads format 1" },
        { "a png", "not a recording of this game" },
        { "settings json", "not a recording of this game" },
        { "empty", "not a recording of this game" },
        { "missing event lines", "truncated: " },
        { "edited badly", "damaged: line " },
    };

    private static string Spoil(string good, string how) => how switch
    {
        "truncated" => good[..(good.Length / 2)],
        "one digit changed" => good.Replace("frames ", "frames 1"),
        "another game version" => Unchecked(good).Replace("game " + Recording.CurrentGameVersion, "game 0.9.0"),
        "older format" => good.Replace("ironwing recording 1", "ironwing recording 0"),
        "a png" => "\u0089PNG\r\n\u001a\n\0\0\0\rIHDR",
        "settings json" => "{\"StorePage\": \"https://example.com\"}",
        "empty" => "",
        "missing event lines" => Unchecked(good).Replace("events 3\n", "events 5\n"),
        "edited badly" => Unchecked(good).Replace("screen 1280 720", "screen 1280 wide"),
        _ => throw new ArgumentException(how),
    };

    /// <summary>The file as a hand edit leaves it: without its check line.</summary>
    private static string Unchecked(string text) => string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("check ", StringComparison.Ordinal)));

    private string GoodRecording()
    {
        // Level one, Play clicked with the mouse, left after a second: a real file with three input changes.
        using var session = Open();
        var runtime = session.Runtime;
        var input = session.FrameInput(null);
        var script = Replay.Parse(["32 click \"Play\""]);
        var host = new HeadlessHost(runtime) { BeforeFrame = f => { script.Apply(runtime, f); input(f); } };
        runtime.Scenes.LoadNow(SceneIndex.GamePlayName);
        host.RunFrames(60);
        session.Finish();
        return File.ReadAllText(session.Replays.LatestPath!);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_spoilt_or_foreign_recording_is_refused_with_one_line_and_left_out_of_the_list(string how, string says)
    {
        var good = GoodRecording();
        Assert.Contains("events 3\n", good);
        var bad = Path.Combine(ReplaysDir, "replay-000900.txt");
        File.WriteAllText(bad, Spoil(good, how), new System.Text.UTF8Encoding(false));

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppRunner.Run(["--headless", "--watch", bad, "--prefs", PrefsPath], stdout, stderr);
        Assert.Equal(1, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("ironwing: cannot watch replay-000900.txt: ", lines[0]);
        Assert.Contains(says, lines[0]);
        Assert.Equal("", stdout.ToString());

        using var session = Open();
        var list = session.Replays.List();
        Assert.Equal(["replay-000001.txt"], list.Select(e => Path.GetFileName(e.Path)));
        Assert.Contains(session.Runtime.Log.Texts, t => t.StartsWith("replay: skipping replay-000900.txt: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Watch_headless_prints_the_result_and_a_hand_edited_file_without_its_check_line_still_plays()
    {
        var good = GoodRecording();
        var edited = Path.Combine(_dir, "edited.txt");
        File.WriteAllText(edited, Unchecked(good));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppRunner.Run(["--headless", "--watch", edited, "--prefs", PrefsPath], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        Assert.Equal("watch: Mode 1 · Level 1: left at frame 60 (no result before), as recorded\n", stdout.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_recording_starts_where_the_level_found_the_input_and_keeps_every_change_between_frames()
    {
        using var session = Open();
        var runtime = session.Runtime;
        var host = new HeadlessHost(runtime) { BeforeFrame = session.FrameInput(null) };
        // A key held into the level, and the mouse where the player left it.
        runtime.Input.Press("w");
        runtime.Input.MousePosition = new System.Numerics.Vector2(100, 200);
        runtime.Scenes.LoadNow(SceneIndex.GamePlayName);
        runtime.Input.MousePosition = new System.Numerics.Vector2(100, 200); // unchanged: not kept
        runtime.Input.MousePosition = new System.Numerics.Vector2(101, 200);
        runtime.Input.SetGamepadAxis("left x", 0.5f);
        runtime.Input.SetGamepadAxis("left x", 0.5f); // the pad repeats itself every frame: kept once
        runtime.Input.AddMouseDelta(new System.Numerics.Vector2(-3, 2)); // looking around on foot
        runtime.Input.AddMouseDelta(System.Numerics.Vector2.Zero);       // a still mouse: not kept
        host.Step();
        runtime.Input.Release("w");
        runtime.Input.SetAxis("Horizontal", -1);
        host.Step();
        // An ad over the game drops the input: playback must drop it on the same frame.
        runtime.Input.Discard();
        host.Step();
        var r = session.Replays.Recorder.FinishLeft()!;
        Assert.Equal(["w"], r.Input.Held);
        Assert.Equal(new System.Numerics.Vector2(100, 200), r.Input.Mouse);
        Assert.Equal(
            ["1 Mouse 101", "1 PadAxis left x 0.5", "1 Look -3", "2 Release w 0", "2 Axis Horizontal -1", "3 Discard 0"],
            r.Events.Select(e => $"{e.Frame} {e.Kind} {(e.Kind is RecordedKind.Mouse or RecordedKind.Look ? "" : e.Name + " ")}{e.X}".Replace("  ", " ")));

        // Written out and read back, the look keeps both its numbers.
        var back = Recording.Parse(r.ToText());
        var look = Assert.Single(back.Events, e => e.Kind == RecordedKind.Look);
        Assert.Equal((1, -3f, 2f), (look.Frame, look.X, look.Y));
    }

    [Fact]
    public void Watch_on_the_success_dialog_plays_the_level_back_then_level_selection_opens_and_the_list_in_the_menu_plays_it_too()
    {
        using var session = Open();
        var runtime = session.Runtime;
        var won = Record(session, mode: 1, index: 0, bot: true, seed: 0, bound: 2000);
        Assert.Equal(Recording.ResultWon, won.Recording.Result);
        // Still on the dialog of the level just won: Watch is on its second row.
        var host = new HeadlessHost(runtime) { BeforeFrame = session.FrameInput(null) };
        host.RunFrames(2);
        var watch = runtime.Find("/Canvas/SuccessPanel/WatchBtn")?.GetComponent<Button>();
        Assert.True(watch is { IsActiveAndEnabled: true }, "no Watch button on the success dialog");
        string latest = session.Replays.LatestPath!;
        watch!.Click();
        host.Step();
        var player = session.Replays.Player;
        Assert.True(player is { IsPlaying: true }, "Watch did not start playback");
        Assert.Equal(latest, player!.Path);
        while (player.CanStep())
        {
            host.Step();
        }
        Assert.True(player.MatchesRecording, player.Summary);
        session.Replays.StopWatching();
        Assert.Equal(runtime.Scenes.NameOf(SceneIndex.LevelSelection), runtime.Scenes.ActiveScene?.Name);

        // The main menu's list: newest first, a row plays its recording, and watching ends in the menu.
        runtime.Scenes.LoadNow(Menu(runtime));
        host.Step();
        runtime.Find("/Canvas/ReplaysBtn")!.GetComponent<Button>()!.Click();
        var list = runtime.FindComponent<ReplayList>()!;
        Assert.Equal(Path.GetFileName(latest), Path.GetFileName(list.Entries[0].Path));
        var row = runtime.Find("/Canvas/ReplaysPanel/Box/Rows/Row0")!;
        Assert.Equal("Mode 1 · Level 1", row.Find("Level")!.GetComponent<Text>()!.Content);
        Assert.Equal("Won", row.Find("Result")!.GetComponent<Text>()!.Content);
        Assert.False(runtime.Find("/Canvas/ReplaysPanel/Box/Rows/Row3")!.ActiveSelf);
        row.GetComponent<Button>()!.Click();
        host.Step();
        Assert.True(session.Replays.IsWatching);
        session.Replays.StopWatching();
        Assert.Equal(Menu(runtime), runtime.Scenes.ActiveScene?.Name);
    }

    [Fact]
    public void A_second_try_plays_back_with_its_extra_seconds_though_they_were_used_up_long_before()
    {
        using var session = Open();
        var runtime = session.Runtime;
        Time_Controller.bonusTime = 30;
        var played = Record(session, mode: 1, index: 0, bot: true, seed: 0, bound: 120);
        Assert.Contains("\nsetting timer-bonus-bits " + BitConverter.SingleToInt32Bits(30f), File.ReadAllText(played.Path));
        Assert.Equal(0, Time_Controller.bonusTime);

        var host = new HeadlessHost(runtime) { BeforeFrame = session.FrameInput(null) };
        Assert.True(session.Replays.Watch(played.Path, null, now: true, out var problem), problem);
        host.RunFrames(10);
        // Level one, on foot, has 300 s; ten frames in, the clock shows the thirty more.
        Assert.InRange(runtime.FindComponent<Time_Controller>()!.timeToCompleteLevel, 325f, 330f);
        Assert.Equal(0, Time_Controller.bonusTime);
    }

    [Fact]
    public void Noting_input_allocates_nothing_once_recording()
    {
        using var session = Open();
        session.Runtime.Scenes.LoadNow(SceneIndex.GamePlayName);
        var recorder = session.Replays.Recorder;
        Assert.True(recorder.IsRecording);
        for (int i = 0; i < 10; i++)
        {
            recorder.Note(InputFeedKind.PadAxis, "left x", i, 0);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            recorder.Note(InputFeedKind.Mouse, "", i, i);
            recorder.Note(i % 2 == 0 ? InputFeedKind.Press : InputFeedKind.Release, "left ctrl", 0, 0);
            recorder.Note(InputFeedKind.PadAxis, "left x", i % 7, 0);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(recorder.EventCount > 2000);
    }
}

