using System.Globalization;
using Ironwing.Engine;

namespace Ironwing;

public enum ReplayKind
{
    Press,
    Release,
    Axis,
    ClickPath,
    ClickLabel,
    ClickAt,
    Focus,
    Quit,
}

/// <summary>One line of a replay; a click at a screen position keeps it in X and Y (pixels from the top left).</summary>
public readonly record struct ReplayAction(long Frame, ReplayKind Kind, string Target, float Value, int Line, float X = 0, float Y = 0);

/// <summary>
/// Scripted input: one action a line, applied before the frame it names. Clicks go through the
/// real mouse path: the pointer moves to the widget's centre and the button goes down that
/// frame and up the next.
/// </summary>
public sealed class Replay
{
    private readonly List<ReplayAction> _actions;
    private int _next;
    private bool _releaseMouse;
    private System.Numerics.Vector2 _clickPoint;

    public Replay(List<ReplayAction> actions) => _actions = actions.OrderBy(a => a.Frame).ThenBy(a => a.Line).ToList();

    public IReadOnlyList<ReplayAction> Actions => _actions;

    /// <summary>A replay is hand-written or recorded input: anything bigger is refused rather than read whole.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    public static Replay Load(string path)
    {
        var lines = new List<string>();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.CanSeek && stream.Length > MaxFileBytes)
            {
                throw new UsageException($"replay file '{path}' is {stream.Length} bytes; replays may be at most {MaxFileBytes / (1024 * 1024)} MiB");
            }
            // Counted as it is read too, for a pipe or a file that grows meanwhile.
            using var reader = new StreamReader(stream);
            long chars = 0;
            while (reader.ReadLine() is { } line)
            {
                chars += line.Length + 1;
                if (chars > MaxFileBytes)
                {
                    throw new UsageException($"replay file '{path}' is larger than {MaxFileBytes / (1024 * 1024)} MiB");
                }
                lines.Add(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot read replay file '{path}': {e.Message}");
        }
        return Parse(lines, path);
    }

    public static Replay Parse(IEnumerable<string> lines, string file = "replay")
    {
        var actions = new List<ReplayAction>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            {
                throw new UsageException($"{file}:{n}: expected '<frame> <action> ...' with a frame number of 1 or more");
            }
            string rest = parts.Length > 2 ? parts[2].Trim() : "";
            ReplayAction action = parts[1] switch
            {
                "press" when rest.Length > 0 => new(frame, ReplayKind.Press, rest, 0, n),
                "release" when rest.Length > 0 => new(frame, ReplayKind.Release, rest, 0, n),
                "axis" => ParseAxis(frame, rest, file, n),
                "click" when rest.Length > 2 && rest.StartsWith('"') && rest.EndsWith('"') => new(frame, ReplayKind.ClickLabel, rest[1..^1], 0, n),
                "click" when rest.StartsWith('/') => new(frame, ReplayKind.ClickPath, rest, 0, n),
                "click" when TryPosition(rest, out var x, out var y) => new(frame, ReplayKind.ClickAt, "", 0, n, x, y),
                "focus" when rest is "lost" or "gained" => new(frame, ReplayKind.Focus, rest, 0, n),
                "quit" when rest.Length == 0 => new(frame, ReplayKind.Quit, "", 0, n),
                _ => throw new UsageException($"{file}:{n}: cannot read '{line}' (press|release <name>, axis <name> <value>, click <path>|\"<label>\"|<x> <y>, focus lost|gained, quit)"),
            };
            actions.Add(action);
        }
        return new Replay(actions);
    }

    private static bool TryPosition(string rest, out float x, out float y)
    {
        x = y = 0;
        var xy = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out x) && float.IsFinite(x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out y) && float.IsFinite(y);
    }

    private static ReplayAction ParseAxis(long frame, string rest, string file, int n)
    {
        int space = rest.LastIndexOf(' ');
        if (space <= 0 || !float.TryParse(rest[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw new UsageException($"{file}:{n}: expected 'axis <name> <value>'");
        }
        return new ReplayAction(frame, ReplayKind.Axis, rest[..space].Trim(), value, n);
    }

    /// <summary>Applies the actions of the frame about to run.</summary>
    public void Apply(GameRuntime runtime, long frame)
    {
        var input = runtime.Input;
        if (_releaseMouse)
        {
            // The window has just put the real pointer's place in: the release belongs where the press was.
            input.MousePosition = _clickPoint;
            input.Release("mouse 0");
            _releaseMouse = false;
        }
        while (_next < _actions.Count && _actions[_next].Frame <= frame)
        {
            var a = _actions[_next++];
            switch (a.Kind)
            {
                case ReplayKind.Press:
                    input.Press(a.Target);
                    break;
                case ReplayKind.Release:
                    input.Release(a.Target);
                    break;
                case ReplayKind.Axis:
                    input.SetAxis(a.Target, a.Value);
                    break;
                case ReplayKind.Focus:
                    // The window going to the background and coming back: the app's pause.
                    runtime.SendAppPause(a.Target == "lost");
                    break;
                case ReplayKind.Quit:
                    runtime.App.Quit();
                    break;
                case ReplayKind.ClickPath:
                case ReplayKind.ClickLabel:
                    Click(runtime, a);
                    break;
                case ReplayKind.ClickAt:
                    // The release comes next frame at the same place, not where an earlier click was.
                    _clickPoint = new System.Numerics.Vector2(a.X, a.Y);
                    runtime.Input.MousePosition = _clickPoint;
                    runtime.Input.Press("mouse 0");
                    _releaseMouse = true;
                    break;
            }
        }
    }

    private void Click(GameRuntime runtime, ReplayAction a)
    {
        // An ad over the game takes the click first, as it takes the player's.
        if (a.Kind == ReplayKind.ClickLabel && Ironwing.Game.AdServices.Current is Ironwing.Kits.Ads.IAdOverlay ads
            && ads.FindButton(a.Target, runtime.App.ScreenWidth, runtime.App.ScreenHeight) is { } adButton)
        {
            _clickPoint = adButton.Center;
            runtime.Input.MousePosition = _clickPoint;
            runtime.Input.Press("mouse 0");
            _releaseMouse = true;
            return;
        }
        // Lay out now so the widget's place is this frame's.
        runtime.Ui.Layout();
        Widget? widget = a.Kind == ReplayKind.ClickLabel
            ? runtime.Ui.FindButtonByText(a.Target)
            : runtime.Find(a.Target)?.GetComponent<Widget>();
        System.Numerics.Vector2? point = widget is not null && widget.IsActiveAndEnabled
            ? (widget.ClipRect.Width > 0 ? widget.ClipRect.Center : widget.ScreenRect.Center)
            : a.Kind == ReplayKind.ClickPath ? SceneObjectPoint(runtime, a.Target) : null;
        if (point is not { } at)
        {
            runtime.Log.Warning($"replay line {a.Line}: nothing to click at {(a.Kind == ReplayKind.ClickLabel ? "\"" + a.Target + "\"" : a.Target)}");
            return;
        }
        runtime.Input.MousePosition = at;
        _clickPoint = at;
        runtime.Input.Press("mouse 0");
        _releaseMouse = true;
    }

    /// <summary>Where an object of the 3D scene shows in the active camera's view: its collider's middle, else its position.</summary>
    private static System.Numerics.Vector2? SceneObjectPoint(GameRuntime runtime, string path)
    {
        var obj = runtime.Find(path);
        if (obj is null || !obj.ActiveInHierarchy || Camera.Active(runtime) is not { } camera)
        {
            return null;
        }
        var centre = obj.GetComponent<Collider>() is { } collider ? collider.WorldBounds.Center : obj.Transform.Position;
        return camera.WorldToScreenPoint(centre, runtime.App.ScreenWidth, runtime.App.ScreenHeight);
    }

    public bool Finished => _next >= _actions.Count && !_releaseMouse;
}
