using Ironwing.Desktop;
using Ironwing.Engine;

namespace Ironwing;

/// <summary>The app: reads the command line, sets up a game and runs it headless or in its window.</summary>
public static class AppRunner
{
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        Options options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"ironwing: {e.Message}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Version)
        {
            stdout.WriteLine($"ironwing {Ironwing.Game.GameVersion.Text}");
            return 0;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        try
        {
            if (options.Validate)
            {
                return RunValidate(options, stdout, stderr);
            }
            Replay? replay = options.ReplayPath is null ? null : Replay.Load(options.ReplayPath);
            if (options.WatchPath is not null && (replay is not null || options.Autoplay || options.Scene is not null || options.Level is not null))
            {
                throw new UsageException("--watch plays a recording as it was: it takes no --replay, --autoplay, --scene or --level");
            }
            if (options.ScreenshotPath is not null && options.Headless)
            {
                throw new UsageException("--screenshot needs the window (drop --headless)");
            }
            var content = ContentLocator.Find(options.ContentDir);
            if (content is null)
            {
                stderr.WriteLine(options.ContentDir is null
                    ? "ironwing: cannot find the content folder (give it with --content DIR)"
                    : $"ironwing: no content folder at '{options.ContentDir}'");
                return 1;
            }
            using var session = GameSession.Create(options, content, stderr);
            using var stats = OpenStats(options.StatsPath);
            if (options.WatchPath is { } watch && options.Headless)
            {
                return RunWatchHeadless(session, options, watch, stdout, stderr);
            }
            return options.Headless ? RunHeadless(session, options, replay, stats) : RunWindowed(session, options, replay, content, stdout, stderr, stats);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"ironwing: {e.Message}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        catch (PreferencePathException e)
        {
            // Found before any frame: the preferences path names a device, pipe, socket or folder.
            stderr.WriteLine($"ironwing: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is SceneLoadException or InputMapException)
        {
            stderr.WriteLine($"ironwing: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            stderr.WriteLine($"ironwing: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            // A fault of the game itself: say what it was, in one line, without a stack trace.
            stderr.WriteLine($"ironwing: unexpected {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    private static FrameStats? OpenStats(string? path)
    {
        if (path is null)
        {
            return null;
        }
        try
        {
            return FrameStats.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot write stats file '{path}': {e.Message}");
        }
    }

    private static int RunHeadless(GameSession session, Options options, Replay? replay, FrameStats? stats)
    {
        var host = new HeadlessHost(session.Runtime) { BeforeFrame = session.FrameInput(replay) };
        if (stats is not null)
        {
            // Headless frames draw nothing: the update runs to the end-of-frame step.
            host.AfterFrame = stats.UpdateDone;
        }
        session.Start();
        long limit = options.Frames ?? long.MaxValue;
        while (host.Frame < limit && !session.Runtime.App.QuitRequested)
        {
            stats?.BeginFrame();
            host.Step();
            stats?.EndFrame(host.Frame);
        }
        session.Finish();
        if (!session.Runtime.App.QuitRequested)
        {
            session.Runtime.Quit();
        }
        return 0;
    }

    /// <summary>--watch headless: plays the recording to its last frame and prints how it ended; exit 1 if that differs from the recording.</summary>
    private static int RunWatchHeadless(GameSession session, Options options, string path, TextWriter stdout, TextWriter stderr)
    {
        var host = new HeadlessHost(session.Runtime) { BeforeFrame = session.FrameInput(null) };
        if (!session.Replays.Watch(path, returnScene: null, now: true, out var problem))
        {
            stderr.WriteLine($"ironwing: {problem}");
            return 1;
        }
        var player = session.Replays.Player!;
        long limit = options.Frames ?? long.MaxValue;
        for (long n = 0; n < limit && player.CanStep(); n++)
        {
            host.Step();
        }
        player.CanStep();
        stdout.WriteLine($"watch: {player.Summary}");
        session.Runtime.Quit();
        return player.MatchesRecording ? 0 : 1;
    }

    private static int RunWindowed(GameSession session, Options options, Replay? replay, string content, TextWriter stdout, TextWriter stderr, FrameStats? stats)
    {
        if (!DesktopHost.DisplayAvailable(out var reason))
        {
            stderr.WriteLine($"ironwing: cannot open the window: {reason}; use --headless to run without one");
            return 1;
        }
        using var host = CreateWindow(session, options, replay, content, stats);
        try
        {
            host.Open();
        }
        catch (DisplayUnavailableException e)
        {
            stderr.WriteLine($"ironwing: cannot open the window: {e.Message}");
            return 1;
        }
        var playback = AddOverlays(host, session);
        if (options.WatchPath is { } watch)
        {
            if (!session.Replays.Watch(watch, returnScene: null, now: true, out var problem))
            {
                host.Close();
                stderr.WriteLine($"ironwing: {problem}");
                return 1;
            }
        }
        else
        {
            session.Start();
        }
        host.Run();
        session.Finish();
        if (options.WatchPath is not null && playback.LastPlayer is { } player)
        {
            stdout.WriteLine($"watch: {player.Summary}");
        }
        return 0;
    }

    /// <summary>The game's window as the command line asks for it, not yet open (the quick checks open it the same way).</summary>
    public static DesktopHost CreateWindow(GameSession session, Options options, Replay? replay, string content, FrameStats? stats)
    {
        var host = new DesktopHost(session.Runtime, new DesktopHostOptions
        {
            Frames = options.Frames is { } f ? (int)Math.Min(f, int.MaxValue) : null,
            ScreenshotPath = options.ScreenshotPath,
            // A replay names frames, so it needs the same frame time every frame to repeat.
            FixedFrameTime = replay is null ? null : 1.0 / 60.0,
            // The session has read the map already, with the player's own keys over it.
            InputMapPath = null,
            // Texture names in scene data are looked up inside the content folder's textures only.
            TextureRoots = [Path.Combine(session.ContentDir, Ironwing.Kits.GameContent.TexturesFolder)],
            FontFolder = Path.Combine(content, "fonts"),
            Quality = options.Quality,
        });
        host.BeforeFrame = session.FrameInput(replay);
        host.Stats = stats;
        // The loading screen's bar moves on while the scene is read; a replay needs the
        // headless timing, where the read ends at a fixed frame.
        session.Runtime.Scenes.ReadOffThread = replay is null;
        return host;
    }

    /// <summary>Over the open window: the ads, and over them the controls of a replay being watched.</summary>
    internal static PlaybackOverlay AddOverlays(DesktopHost host, GameSession session)
    {
        var ads = new AdOverlayDrawing(host.Painter);
        host.DrawOverlays = () => ads.Draw(session.Runtime);
        return new PlaybackOverlay(host, session.Replays);
    }

    private static int RunValidate(Options options, TextWriter stdout, TextWriter stderr)
    {
        var dir = options.ValidateDir ?? ContentLocator.Find(options.ContentDir);
        if (dir is null || !Directory.Exists(dir))
        {
            stderr.WriteLine($"ironwing: no content folder at '{dir ?? "(not found)"}'");
            return 1;
        }
        IReadOnlyList<string> problems;
        bool holding = HoldCollections();
        try
        {
            problems = GameSession.Validate(dir);
        }
        catch (SceneLoadException e)
        {
            // A build order too broken to set the game up with: its problems are validate's findings.
            problems = e.Problems;
        }
        finally
        {
            if (holding)
            {
                ReleaseCollections();
            }
        }
        foreach (var p in problems)
        {
            stdout.WriteLine(p);
        }
        if (problems.Count == 0)
        {
            stdout.WriteLine("all scene files are valid");
            return 0;
        }
        return 1;
    }

    /// <summary>
    /// A check reads every file once, keeps nearly all of it until the end and then stops:
    /// collecting garbage on the way only stops its reading threads. Up to this much it runs
    /// without collections; past it, collections go on as usual.
    /// </summary>
    private const long CheckAllocationAllowance = 192L * 1024 * 1024;

    private static bool HoldCollections()
    {
        try
        {
            return GC.TryStartNoGCRegion(CheckAllocationAllowance);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            // Already held (another check in this process), or more than this runtime allows.
            return false;
        }
    }

    private static void ReleaseCollections()
    {
        try
        {
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
            {
                GC.EndNoGCRegion();
            }
        }
        catch (InvalidOperationException)
        {
            // The check went past the allowance and collections already resumed.
        }
    }
}
