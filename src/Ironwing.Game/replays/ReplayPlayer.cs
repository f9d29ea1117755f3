using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Plays a recording back: when its scene is built it puts back the state the level started
/// from (clocks, random generator, level, settings, a private copy of the preference values,
/// the input), shuts the devices out of the input, and before each frame feeds the changes
/// recorded for it. The player's own preferences and settings come back when playback ends,
/// so watching a won level opens nothing and counts nothing.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly GameRuntime _runtime;
    private readonly IReadOnlyList<ReplaySetting> _settings;
    private int _next;
    private bool _injecting;
    private int _width, _height;

    // The player's own state, put back at the end.
    private PreferenceStore? _ownPrefs;
    private int _ownLevel;
    private int[] _ownSettings = [];
    private InputSnapshot? _ownInput;
    private IAdService? _ownAds;
    private Action<InputState>? _ownGate;

    public ReplayPlayer(GameRuntime runtime, Recording recording, string? path, string? returnScene, IReadOnlyList<ReplaySetting> settings)
    {
        _runtime = runtime;
        Recording = recording;
        Path = path;
        ReturnScene = returnScene;
        _settings = settings;
    }

    public Recording Recording { get; }

    /// <summary>The file it came from, if any.</summary>
    public string? Path { get; }

    /// <summary>Where the player goes when watching ends; null ends the app (--watch).</summary>
    public string? ReturnScene { get; }

    public bool IsPlaying { get; private set; }

    /// <summary>Level frames played so far.</summary>
    public int Frame => IsPlaying || Ended ? (int)(_runtime.Time.FrameCount - Recording.StartFrame) : 0;

    /// <summary>The last frame to play: the result's frame, or the frame before the one in which the level was left.</summary>
    public int LastFrame => Recording.Result == Recording.ResultLeft ? Math.Max(0, Recording.Frames - 1) : Recording.Frames;

    /// <summary>The result playback reached ("won", "lost"), or null while none came.</summary>
    public string? Result { get; private set; }

    public int ResultFrame { get; private set; }

    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished { get; private set; }

    public bool Ended { get; private set; }

    /// <summary>Whether playback reached what the recording says: the same result on the same frame (or none, for a level left).</summary>
    public bool MatchesRecording => Finished && (Recording.Result == Recording.ResultLeft
        ? Result is null
        : Result == Recording.Result && ResultFrame == Recording.Frames);

    /// <summary>One line on how playback ended, as --watch prints it.</summary>
    public string Summary
    {
        get
        {
            var r = Recording;
            string played = Result is null ? $"no result by frame {Frame}" : $"{Result} at frame {ResultFrame}";
            string recorded = r.Result == Recording.ResultLeft ? $"left at frame {r.Frames}" : $"{r.Result} at frame {r.Frames}";
            return MatchesRecording
                ? $"{r.LevelLabel}: {(r.Result == Recording.ResultLeft ? recorded + " (no result before)" : played)}, as recorded"
                : $"{r.LevelLabel}: played back {played}, but the recording was {recorded}";
        }
    }

    /// <summary>The recording's scene is about to be built: put back the state it started from.</summary>
    internal void Begin()
    {
        var r = Recording;
        _ownPrefs = _runtime.Prefs;
        _ownLevel = TQGlobal_Script.CurrLevelIndex;
        _ownSettings = [.. _settings.Select(s => s.Get())];
        _ownInput = _runtime.Input.Capture();
        // No ads over a replay: the service is out of reach while it plays (and takes no input).
        _ownAds = AdServices.Current;
        _ownAds?.HideBanner();
        AdServices.Current = null;
        _ownGate = _runtime.Input.Gate;
        _runtime.Input.Gate = null;

        var prefs = PreferenceStore.InMemory();
        foreach (var (k, v) in r.Prefs)
        {
            prefs.SetInt(k, v);
        }
        _runtime.Prefs = prefs;
        TQGlobal_Script.CurrLevelIndex = r.Level;
        foreach (var (name, value) in r.Settings)
        {
            _settings.FirstOrDefault(s => s.Name == name)?.Set(value);
        }
        _runtime.Time.SetClocks(r.StartNow, r.StartRealNow, r.StartFrame, r.StartTimeScale);
        _runtime.Random.Restore(r.Random);
        _runtime.Input.Restore(r.Input);
        _width = r.ScreenWidth;
        _height = r.ScreenHeight;
        _runtime.App.ScreenWidth = _width;
        _runtime.App.ScreenHeight = _height;
        _next = 0;
        IsPlaying = true;
    }

    /// <summary>Playback is over: the player's own preferences, level, settings and input come back.</summary>
    internal void End()
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        Ended = true;
        if (_ownPrefs is not null)
        {
            _runtime.Prefs = _ownPrefs;
        }
        TQGlobal_Script.CurrLevelIndex = _ownLevel;
        for (int i = 0; i < _settings.Count && i < _ownSettings.Length; i++)
        {
            _settings[i].Set(_ownSettings[i]);
        }
        if (_ownInput is not null)
        {
            _runtime.Input.Restore(_ownInput);
        }
        AdServices.Current ??= _ownAds;
        _runtime.Input.Gate ??= _ownGate;
        _runtime.Time.TimeScale = 1;
    }

    /// <summary>Only what playback feeds reaches the input; the devices are shut out.</summary>
    internal bool Admits() => _injecting;

    /// <summary>Looks at the frame just played, then says whether another recorded frame is left to play.</summary>
    public bool CanStep()
    {
        if (!IsPlaying)
        {
            return false;
        }
        if (Result is null && LevelResult.Read() is { } result)
        {
            Result = result;
            ResultFrame = Frame;
        }
        if (Frame >= LastFrame)
        {
            Finished = true;
        }
        return !Finished;
    }

    /// <summary>Before a frame: the recorded changes of that frame go in, and the window size the level was played at.</summary>
    public void BeforeFrame()
    {
        if (!IsPlaying)
        {
            return;
        }
        var r = Recording;
        int frame = Frame + 1;
        var input = _runtime.Input;
        _injecting = true;
        try
        {
            while (_next < r.Events.Length && r.Events[_next].Frame <= frame)
            {
                var e = r.Events[_next++];
                switch (e.Kind)
                {
                    case RecordedKind.Press:
                        input.Press(e.Name);
                        break;
                    case RecordedKind.Release:
                        input.Release(e.Name);
                        break;
                    case RecordedKind.Axis:
                        input.SetAxis(e.Name, e.X);
                        break;
                    case RecordedKind.PadAxis:
                        input.SetGamepadAxis(e.Name, e.X);
                        break;
                    case RecordedKind.PadButton:
                        input.SetGamepadButton(e.Name, e.X != 0);
                        break;
                    case RecordedKind.Mouse:
                        input.MousePosition = new System.Numerics.Vector2(e.X, e.Y);
                        break;
                    case RecordedKind.Discard:
                        input.Discard();
                        break;
                    case RecordedKind.Look:
                        input.AddMouseDelta(new System.Numerics.Vector2(e.X, e.Y));
                        break;
                    case RecordedKind.Screen:
                        _width = (int)e.X;
                        _height = (int)e.Y;
                        break;
                }
            }
        }
        finally
        {
            _injecting = false;
        }
        // The window reports its own size each frame; the level sees the size it was played at.
        _runtime.App.ScreenWidth = _width;
        _runtime.App.ScreenHeight = _height;
    }
}
