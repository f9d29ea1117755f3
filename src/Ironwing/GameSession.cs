using Ironwing.Engine;
using Ironwing.Kits.Autoplay;

namespace Ironwing;

/// <summary>One game set up from the command line: runtime, content, store, log file.</summary>
public sealed class GameSession : IDisposable
{
    private readonly StreamWriter? _logFile;
    private WavFileSink? _audioOut;
    private readonly Options _options;

    private GameSession(GameRuntime runtime, Options options, StreamWriter? logFile)
    {
        Runtime = runtime;
        _options = options;
        _logFile = logFile;
    }

    public GameRuntime Runtime { get; }

    /// <summary>The content folder the game reads.</summary>
    public string ContentDir { get; private init; } = "";

    /// <summary>The content folder's input map, if it has one.</summary>
    public string? InputMapPath { get; private init; }


    public static GameSession Create(Options options, string contentDir, TextWriter stderr)
    {
        StreamWriter? logFile = null;
        if (options.LogPath is not null)
        {
            try
            {
                logFile = new StreamWriter(options.LogPath, append: false) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new UsageException($"cannot write log file '{options.LogPath}': {e.Message}");
            }
        }
        var runtime = new GameRuntime(options.Seed);
        // The bot flies only for the demo driver; the human-model driver flies with the controls.
        Ironwing.Kits.AirCombat.AutoPilotBot.EngageAll = options.Autoplay && !options.AutoplayHuman;
        Ironwing.Kits.AirCombat.AutoPilotBot.LeavePlayButton = false;
        // On foot the bot plays under --autoplay; under --autoplay human the person-like driver does.
        Ironwing.Kits.Shooter.ShooterBot.EngageAll = options.Autoplay && !options.AutoplayHuman;
        if (logFile is not null)
        {
            runtime.Log.AddSink(e => logFile.WriteLine(e.ToString()));
        }
        runtime.Log.AddSink(e =>
        {
            if (e.Level == LogLevel.Error)
            {
                stderr.WriteLine(e.Text);
            }
        });
        GameSetup.Configure(runtime, contentDir, options.PrefsPath);
        WavFileSink? audioOut = null;
        if (options.AudioOutPath is not null)
        {
            try
            {
                audioOut = new WavFileSink(options.AudioOutPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                logFile?.Dispose();
                throw new UsageException($"cannot write sound file '{options.AudioOutPath}': {e.Message}");
            }
            // The mix of every frame goes to the file, window or not, sound device or not.
            runtime.Audio.AddSink(audioOut);
        }
        Ironwing.Game.TouchOnly.Shown = options.Touch;
        var replays = GameSetup.SetUpReplays(runtime, options.PrefsPath);
        return new GameSession(runtime, options, logFile)
        {
            _audioOut = audioOut,
            Replays = replays,
            ContentDir = contentDir,
            InputMapPath = GameSetup.InputMapPath(contentDir),
            // --autoplay plays the whole game: the menus and dialogs by mouse, the levels by the aircraft bot.
            // Under --autoplay human the person-like driver clicks the menus and flies; on foot its own driver plays.
            Autoplay = options.Autoplay && !options.AutoplayHuman ? new AutoplayDriver(runtime) { Route = options.AutoplayRoute ?? AutoplayRoute.Play } : null,
            Human = options.AutoplayHuman ? new HumanDriver(runtime, options.Seed) { Route = options.AutoplayRoute ?? AutoplayRoute.Play } : null,
            FootDriver = options.AutoplayHuman ? new FootHumanDriver(runtime.Input, options.Seed) : null,
        };
    }

    /// <summary>Plays on foot from the HUD under --autoplay human.</summary>
    public FootHumanDriver? FootDriver { get; private init; }

    private Ironwing.Kits.Shooter.ShooterHud? _footHud;
    private Scene? _footHudScene;

    /// <summary>The HUD model the on-foot driver reads, when the scene has a player on foot.</summary>
    private Ironwing.Kits.Shooter.FootHudModel? FootHud()
    {
        var scene = Runtime.Scenes.ActiveScene;
        if (scene != _footHudScene || !_footHud.IsAlive())
        {
            _footHudScene = scene;
            _footHud = Runtime.FindComponent<Ironwing.Kits.Shooter.ShooterHud>();
        }
        return _footHud is { IsActiveAndEnabled: true } hud ? hud.Model : null;
    }

    /// <summary>The recordings of the levels played, and their playback.</summary>
    public Ironwing.Game.ReplayLibrary Replays { get; private init; } = null!;

    /// <summary>Clicks the menus and dialogs under --autoplay.</summary>
    public AutoplayDriver? Autoplay { get; private init; }

    /// <summary>Plays under --autoplay human: only what the HUD shows, through the mouse and keys.</summary>
    public HumanDriver? Human { get; private init; }

    /// <summary>The host's input step before each frame: the replay's actions, then the autoplay clicks.</summary>
    public Action<long> FrameInput(Replay? replay) => frame =>
    {
        replay?.Apply(Runtime, frame);
        Autoplay?.BeforeFrame(frame);
        Human?.BeforeFrame(frame);
        if (FootDriver is not null && FootHud() is { } hud)
        {
            FootDriver.Step(hud, Runtime.Time.RealNow);
        }
        // Last: the recording sees this frame's input, and playback feeds its own over it.
        Replays.BeforeFrame();
    };

    /// <summary>Loads the first scene: --scene, else build index 0.</summary>
    public void Start()
    {
        if (_options.Level is { } level)
        {
            Ironwing.Game.TQGlobal_Script.CurrLevelIndex = level;
        }
        // F3 shows the frame-rate readout over every scene, so it lives outside them.
        Ironwing.Game.FrameRateKey.Install(Runtime);
        // A link no browser could open shows its address over whatever screen is up.
        Ironwing.Game.LinkAddressDialog.Install(Runtime);
        // The settings screen is one for the run, opened over the menu or the pause dialog.
        Ironwing.Game.SettingsScreen.Install(Runtime);
        var scenes = Runtime.Scenes;
        if (_options.Scene is { } s)
        {
            if (int.TryParse(s, out var index))
            {
                if (index < 0 || index >= scenes.SceneCount)
                {
                    throw new UsageException($"--scene {index}: the build order has scenes 0 to {scenes.SceneCount - 1}");
                }
                scenes.LoadNow(index);
            }
            else
            {
                if (!scenes.Source.Exists(s))
                {
                    throw new UsageException($"--scene: no scene named '{s}'");
                }
                scenes.LoadNow(s);
            }
        }
        else
        {
            scenes.LoadNow(0);
        }
    }

    public static IReadOnlyList<string> Validate(string contentDir) => GameSetup.Validate(contentDir);

    /// <summary>The run is over: a level still being recorded is kept as left.</summary>
    public void Finish() => Replays.Quit();

    public void Dispose()
    {
        if (_audioOut is not null)
        {
            Runtime.Audio.RemoveSink(_audioOut);
            _audioOut.Dispose();
        }
        _logFile?.Dispose();
    }
}
