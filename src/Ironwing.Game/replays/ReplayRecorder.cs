using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Records the level being played: the state it started from when its scene is built, then
/// every input change fed between frames, into a growing array of plain structs (the names are
/// the feeders' own strings), so a frame of play allocates nothing. The file is written once,
/// when the level ends.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly GameRuntime _runtime;
    private RecordedEvent[] _events = new RecordedEvent[4096];
    private int _count;
    private readonly Dictionary<string, float> _padAxes = new(StringComparer.Ordinal);
    private Vector2 _mouse;
    private int _width, _height;
    private Recording? _recording;

    public ReplayRecorder(GameRuntime runtime) => _runtime = runtime;

    public bool IsRecording => _recording is not null;

    public int EventCount => _count;

    /// <summary>Starts a recording of the scene about to be built, from the state as it stands.</summary>
    public void Begin(string scene, IReadOnlyList<ReplaySetting> settings, string stamp)
    {
        var time = _runtime.Time;
        var input = _runtime.Input.Capture();
        _recording = new Recording
        {
            Stamp = stamp,
            Scene = scene,
            Level = TQGlobal_Script.CurrLevelIndex,
            Mode = _runtime.Prefs.GetInt(PrefKeys.Mode),
            StartFrame = time.FrameCount,
            StartNow = time.Now,
            StartRealNow = time.RealNow,
            StartTimeScale = time.TimeScale,
            Random = _runtime.Random.Save(),
            Prefs = [.. _runtime.Prefs.Snapshot()],
            Settings = [.. settings.Select(s => new KeyValuePair<string, int>(s.Name, s.Get()))],
            ScreenWidth = _runtime.App.ScreenWidth,
            ScreenHeight = _runtime.App.ScreenHeight,
            Input = input,
        };
        _count = 0;
        _padAxes.Clear();
        foreach (var (name, value) in input.PadAxes)
        {
            _padAxes[name] = value;
        }
        _mouse = input.Mouse;
        _width = _runtime.App.ScreenWidth;
        _height = _runtime.App.ScreenHeight;
    }

    private int FrameAhead => (int)(_runtime.Time.FrameCount + 1 - _recording!.StartFrame);

    /// <summary>An input change between frames: kept unless it changes nothing (the devices repeat the mouse and the pad's axes every frame).</summary>
    public void Note(InputFeedKind kind, string name, float x, float y)
    {
        if (_recording is null)
        {
            return;
        }
        switch (kind)
        {
            case InputFeedKind.Mouse:
                if (x == _mouse.X && y == _mouse.Y)
                {
                    return;
                }
                _mouse = new Vector2(x, y);
                break;
            case InputFeedKind.MouseDelta:
                if (x == 0 && y == 0)
                {
                    return; // the window reports a still mouse every frame
                }
                break;
            case InputFeedKind.PadAxis:
                if (_padAxes.TryGetValue(name, out var old) && old == x)
                {
                    return;
                }
                _padAxes[name] = x;
                break;
        }
        Add((RecordedKind)kind, name, x, y);
    }

    private void Add(RecordedKind kind, string name, float x, float y)
    {
        if (_count == _events.Length)
        {
            Array.Resize(ref _events, _events.Length * 2);
        }
        _events[_count++] = new RecordedEvent { Frame = FrameAhead, Kind = kind, Name = name, X = x, Y = y };
    }

    /// <summary>Before each frame: a resized window is recorded; the result of the frame just run, if it came, ends the recording.</summary>
    public Recording? BeforeFrame()
    {
        if (_recording is null)
        {
            return null;
        }
        var app = _runtime.App;
        if (app.ScreenWidth != _width || app.ScreenHeight != _height)
        {
            _width = app.ScreenWidth;
            _height = app.ScreenHeight;
            Add(RecordedKind.Screen, "", _width, _height);
        }
        var result = LevelResult.Read();
        return result is null ? null : Finish(result, (int)(_runtime.Time.FrameCount - _recording.StartFrame));
    }

    /// <summary>Ends the recording with its result at the given level frame; null if none was running.</summary>
    public Recording? Finish(string result, int frames)
    {
        var r = _recording;
        if (r is null)
        {
            return null;
        }
        _recording = null;
        r.Result = result;
        r.Frames = Math.Max(0, frames);
        r.Events = _events.AsSpan(0, _count).ToArray();
        _count = 0;
        return r;
    }

    /// <summary>Ends the recording because the level was left (another scene, or the game quit).</summary>
    public Recording? FinishLeft() =>
        _recording is null ? null : Finish(Recording.ResultLeft, (int)(_runtime.Time.FrameCount - _recording.StartFrame));
}

/// <summary>How a level of the gameplay scene ended, read off its dialogs.</summary>
public static class LevelResult
{
    /// <summary>"won" or "lost" once the scene's dialogs showed a result; null before.</summary>
    public static string? Read()
    {
        var dialogs = TQGame_Dialogs.instance;
        if (!dialogs.IsAlive() || !dialogs!.diaCalled)
        {
            return null;
        }
        return dialogs.successPanel.IsAlive() && dialogs.successPanel.ActiveSelf ? Recording.ResultWon : Recording.ResultLost;
    }
}

/// <summary>A setting outside the preference store that changes how a level plays (a bot's switch, a flag that outlives scenes).</summary>
public sealed record ReplaySetting(string Name, Func<int> Get, Action<int> Set);
