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
            return options.Headless ? RunHeadless(session, options, replay) : RunWindowed(session, options, replay, content, stderr);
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

    private static int RunHeadless(GameSession session, Options options, Replay? replay)
    {
        var host = new HeadlessHost(session.Runtime) { BeforeFrame = session.FrameInput(replay) };
        session.Start();
        long limit = options.Frames ?? long.MaxValue;
        while (host.Frame < limit && !session.Runtime.App.QuitRequested)
        {
            host.Step();
        }
        if (!session.Runtime.App.QuitRequested)
        {
            session.Runtime.Quit();
        }
        return 0;
    }

    private static int RunWindowed(GameSession session, Options options, Replay? replay, string content, TextWriter stderr)
    {
        if (!DesktopHost.DisplayAvailable(out var reason))
        {
            stderr.WriteLine($"ironwing: cannot open the window: {reason}; use --headless to run without one");
            return 1;
        }
        using var host = new DesktopHost(session.Runtime, new DesktopHostOptions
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
        });
        host.BeforeFrame = session.FrameInput(replay);
        try
        {
            host.Open();
        }
        catch (DisplayUnavailableException e)
        {
            stderr.WriteLine($"ironwing: cannot open the window: {e.Message}");
            return 1;
        }
        var ads = new AdOverlayDrawing(host.Painter);
        host.DrawOverlays = () => ads.Draw(session.Runtime);
        session.Start();
        host.Run();
        return 0;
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
        try
        {
            problems = GameSession.Validate(dir);
        }
        catch (SceneLoadException e)
        {
            // A build order too broken to set the game up with: its problems are validate's findings.
            problems = e.Problems;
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
}
