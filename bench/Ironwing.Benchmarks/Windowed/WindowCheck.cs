using System.Globalization;
using Ironwing.Desktop;
using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits;

namespace Ironwing.Benchmarks.Windowed;

/// <summary>
/// A quick look at the game in its real window (run under xvfb-run), set up as the app sets it up
/// for <c>--autoplay --stats FILE</c>, read from the stats file afterwards: the longest frame from
/// a level tap to the level's first frame, from a Restart click and from a Next click to the
/// level's Play button, and every steady frame of the main menu, level selection, the level, its
/// pause dialog and its failure and success dialogs that allocates. The bot clicks the menus;
/// the check holds it back while a screen is looked at, and opens the pause and result dialogs
/// itself as the level's own buttons and rules would.
/// </summary>
public static class WindowCheck
{
    /// <summary>Window frames a screen is watched for, and the first of them left out while it settles.</summary>
    private const int Watched = 300, Settling = 60;

    public static void Run(int mode)
    {
        if (!DesktopHost.DisplayAvailable(out var why))
        {
            throw new InvalidOperationException($"the window check needs a display ({why})");
        }
        var content = GameContent.FindContentAbove(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder");
        var dir = Directory.CreateTempSubdirectory("ironwing-window-").FullName;
        try
        {
            var statsPath = Path.Combine(dir, "stats.tsv");
            var options = new Options { Autoplay = true, PrefsPath = Path.Combine(dir, "prefs.json"), StatsPath = statsPath };
            // As the game's own start does: the console's first write (the terminal's setup) before any frame.
            using (var err = Console.OpenStandardError())
            {
                err.Write(ReadOnlySpan<byte>.Empty);
            }
            using var session = GameSession.Create(options, content, Console.Error);
            session.Runtime.Prefs.SetInt(PrefKeys.Mode, mode);
            var check = new Watcher(session);
            using (var stats = FrameStats.Open(statsPath))
            {
                using var host = AppRunner.CreateWindow(session, options, replay: null, content, stats);
                host.Open();
                AppRunner.AddOverlays(host, session);
                check.Host = host;
                check.Stats = stats;
                session.Start();
                check.Play();
                host.Close();
            }
            check.Report(File.ReadAllLines(statsPath), mode);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class Watcher
    {
        private readonly GameSession _session;
        private readonly List<(long Line, string Text)> _clicks = new(4096);
        private readonly List<(string Name, long From, long To)> _screens = new();
        private readonly List<(string Name, long From, long To)> _switches = new();

        // What each window frame was in a switch: 'o' fading the old scene out, '|' the switch, '.' anything else.
        private readonly List<char> _phase = new(100_000);
        private int _switchesSeen;
        private bool _driving = true;

        public Watcher(GameSession session)
        {
            _session = session;
            // The bot's clicks and scenes, by the stats line they fell in (the list has room: no garbage in a frame).
            session.Runtime.Log.AddSink(e =>
            {
                if (e.Text.StartsWith("autoplay: ", StringComparison.Ordinal) && _clicks.Count < _clicks.Capacity)
                {
                    _clicks.Add((Stats?.Lines ?? 0, e.Text));
                }
            });
        }

        public DesktopHost Host { get; set; } = null!;

        public FrameStats? Stats { get; set; }

        private GameRuntime Runtime => _session.Runtime;

        private string Scene => Runtime.Scenes.ActiveScene?.Name ?? "";

        public void Play()
        {
            var bot = _session.Autoplay!;
            Host.BeforeFrame = frame =>
            {
                if (_driving)
                {
                    bot.BeforeFrame(frame);
                }
                _session.Replays.BeforeFrame();
            };
            DriveUntil(() => Scene == SceneIndex.MainMenuName);
            Watch("main menu");
            DriveUntil(() => Scene == "LevelSelection" && Runtime.Scenes.PendingSwitch is null);
            Watch("level selection");

            long tap = _clicks.Count;
            DriveUntil(() => Scene == SceneIndex.GamePlayName);
            _switches.Add(("tap -> level's first frame", ClickLine(tap, "autoplay: click "), Stats!.Lines));
            DriveUntil(PlayClicked(_clicks.Count));
            Fight("level");

            TQGame_Manager.instance!.OnTapPause();
            Watch("pause dialog");
            TQGame_Manager.instance!.OnTapResume();
            Step();

            TQGame_Dialogs.instance!.NoteFailReason(FailReasons.Unknown);
            TQGame_Manager.instance!.OnFail();
            Watch("failure dialog");
            long restart = _clicks.Count;
            DriveUntil(PlayClicked(restart));
            _switches.Add(("Restart -> Play", ClickLine(restart, "autoplay: click Restart"), Stats!.Lines));
            Fight("level again");

            TQGame_Manager.instance!.OnSuccess();
            Watch("success dialog");
            long next = _clicks.Count;
            DriveUntil(PlayClicked(next));
            _switches.Add(("Next -> Play", ClickLine(next, "autoplay: click Next"), Stats!.Lines));
            Fight("next level");
        }

        private void Step()
        {
            bool fading = Runtime.Scenes.FadeOutProgress > 0;
            Host.Step();
            int switches = Runtime.Scenes.Switches;
            _phase.Add(switches != _switchesSeen ? '|' : fading ? 'o' : '.');
            _switchesSeen = switches;
        }

        private Func<bool> PlayClicked(long after) => () =>
        {
            for (int i = (int)after; i < _clicks.Count; i++)
            {
                if (_clicks[i].Text.StartsWith("autoplay: click Play in GamePlay", StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        };

        private long ClickLine(long after, string prefix)
        {
            for (int i = (int)after; i < _clicks.Count; i++)
            {
                if (_clicks[i].Text.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return _clicks[i].Line;
                }
            }
            throw new InvalidOperationException($"the bot never did '{prefix}' (scene {Scene})");
        }

        private void DriveUntil(Func<bool> done, int most = 20_000)
        {
            _driving = true;
            for (int i = 0; i < most; i++)
            {
                if (done())
                {
                    return;
                }
                Step();
            }
            throw new InvalidOperationException($"the bot did not get there in {most} window frames (scene {Scene})");
        }

        /// <summary>A screen left alone (the bot holds back).</summary>
        private void Watch(string name)
        {
            _driving = false;
            StepFor(name);
            _driving = true;
        }

        /// <summary>
        /// The level played on by the bot for a few seconds, as it comes (aircraft and clock as
        /// they are: health or time out of their usual range would show their texts being made).
        /// </summary>
        private void Fight(string name) => StepFor(name);

        private void StepFor(string name)
        {
            for (int i = 0; i < Settling; i++)
            {
                Step();
            }
            long from = Stats!.Lines;
            for (int i = 0; i < Watched; i++)
            {
                Step();
            }
            _screens.Add(($"{name} ({Scene})", from, Stats.Lines));
        }

        public void Report(string[] lines, int mode)
        {
            var rows = lines.Select(l => l.Split(' ')).Select(f => (
                Frame: long.Parse(f[0], CultureInfo.InvariantCulture),
                Update: double.Parse(f[1], CultureInfo.InvariantCulture),
                Draw: double.Parse(f[2], CultureInfo.InvariantCulture),
                Total: double.Parse(f[3], CultureInfo.InvariantCulture),
                Bytes: long.Parse(f[4], CultureInfo.InvariantCulture))).ToArray();
            Console.WriteLine($"mode {mode}, window {Host.Options.Width}x{Host.Options.Height}, quality {Host.Quality}");
            Console.WriteLine("switches: the longest window frame (ms: update / draw / in all)");
            foreach (var (name, from, to) in _switches)
            {
                var span = rows[(int)from..(int)to];
                var worst = span.MaxBy(r => r.Total);
                Console.WriteLine($"  {name,-28} {worst.Total,6:0.0} ms at frame {worst.Frame} ({worst.Update:0.0} / {worst.Draw:0.0}), {span.Length} window frames");
                // The longest few, each with what it was: o fading out, | the switch, . before or after.
                var longest = Enumerable.Range((int)from, (int)(to - from)).OrderByDescending(i => rows[i].Total).Take(5)
                    .Select(i => $"{rows[i].Frame}{(i < _phase.Count ? _phase[i] : '?')} {rows[i].Total:0.0}");
                Console.WriteLine($"    longest: {string.Join(", ", longest)}");
            }
            Console.WriteLine($"steady frames that allocate ({Watched} window frames each, after {Settling})");
            foreach (var (name, from, to) in _screens)
            {
                var span = rows[(int)from..(int)to];
                var allocating = span.Where(r => r.Bytes > 0).ToArray();
                var frames = string.Join(", ", allocating.Take(8).Select(r => $"{r.Frame}: {r.Bytes} B"));
                Console.WriteLine($"  {name,-36} {allocating.Length,3} of {span.Length}, {allocating.Sum(r => r.Bytes),7} B in all; longest frame {span.Max(r => r.Total):0.0} ms{(frames.Length > 0 ? "  [" + frames + "]" : "")}");
            }
        }
    }
}
