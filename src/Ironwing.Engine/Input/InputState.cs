using System.Numerics;

namespace Ironwing.Engine;

/// <summary>One named input of the input map: keys and gamepad controls that drive it.</summary>
public sealed class InputBinding
{
    public required string Name { get; init; }

    /// <summary>Keys that hold the button (or push a axis to +1).</summary>
    public List<string> Keys { get; init; } = new();

    /// <summary>Keys that push an axis to −1.</summary>
    public List<string> NegativeKeys { get; init; } = new();

    /// <summary>Gamepad control: a button ("a", "x", "left bumper", "dpad down"...) or an axis ("left x", "right y"...).</summary>
    public string? Gamepad { get; init; }

    public bool InvertGamepad { get; init; }

    /// <summary>Axis value while the control is held, for buttons read as axes (the d-pad reads −1).</summary>
    public float PressedValue { get; init; } = 1f;

    public bool IsAxis { get; init; }
}

/// <summary>
/// This frame's input: keys and named buttons held, went down, went up; named axes; the mouse.
/// Hosts feed raw keys (by the map's key names, such as "p", "left alt", "up", "mouse 0") and
/// gamepad controls; scripts and tests can also press named inputs and set axes directly.
/// "Went down this frame" stays true for the whole frame.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, InputBinding> _bindings = new(StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _heldLastFrame = new(StringComparer.Ordinal);

    // "pad:" and a control's name, made once per control rather than every frame it is held.
    private readonly Dictionary<string, string> _padKeys = new(StringComparer.Ordinal);

    private string PadKey(string control)
    {
        if (!_padKeys.TryGetValue(control, out var key))
        {
            key = "pad:" + control;
            _padKeys.Add(control, key);
        }
        return key;
    }
    private readonly HashSet<string> _pressedBetween = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axisOverrides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _gamepadAxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _gamepadButtons = new(StringComparer.Ordinal);
    private readonly List<InputEvent> _events = new();
    private readonly List<InputEvent> _incoming = new();

    private Vector2 _mouse;
    private bool _inFrame;

    public IReadOnlyDictionary<string, InputBinding> Bindings => _bindings;

    /// <summary>The player's rebinding of the map, when the app set one up.</summary>
    public KeyBindings? KeyBindings { get; set; }

    /// <summary>
    /// Sees every change fed between frames (the devices, scripts, the menu bot), and may drop
    /// it: recordings are taken here, and playback shuts the devices out here, so every input
    /// that feeds play is covered whichever device it came from. Changes made inside a frame
    /// (by the game's own components) are part of the game and pass untouched.
    /// </summary>
    public IInputTap? Tap { get; set; }

    public Vector2 MousePosition
    {
        get => _mouse;
        set
        {
            if (Passes(InputFeedKind.Mouse, "", value.X, value.Y))
            {
                _mouse = value;
            }
        }
    }

    private bool Passes(InputFeedKind kind, string name, float x, float y = 0) =>
        _inFrame || Tap is not { } tap || tap.OnFeed(kind, name, x, y);

    private Vector2 _mouseDeltaIncoming;

    /// <summary>How far the mouse moved since the last frame, in pixels (while the pointer is captured).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Adds a mouse movement for the next frame: the host feeds the device's, a driver its own.</summary>
    public void AddMouseDelta(Vector2 delta)
    {
        if (Passes(InputFeedKind.MouseDelta, "", delta.X, delta.Y))
        {
            _mouseDeltaIncoming += delta;
        }
    }

    /// <summary>Events of this frame (key and mouse), for the GUI passes.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    public void SetBindings(IEnumerable<InputBinding> bindings)
    {
        _bindings.Clear();
        foreach (var b in bindings)
        {
            _bindings[b.Name] = b;
        }
    }

    // ----- feeding -----

    /// <summary>Hold a key or a named input from now on.</summary>
    public void Press(string name)
    {
        if (!Passes(InputFeedKind.Press, name, 0))
        {
            return;
        }
        if (_held.Add(name))
        {
            _pressedBetween.Add(name);
            _incoming.Add(new InputEvent(InputEventKind.Down, name, MousePosition));
        }
    }

    public void Release(string name)
    {
        if (!Passes(InputFeedKind.Release, name, 0))
        {
            return;
        }
        if (_held.Remove(name))
        {
            _incoming.Add(new InputEvent(InputEventKind.Up, name, MousePosition));
        }
    }

    /// <summary>Set a named axis directly (scripts); NaN hands it back to the keys and the gamepad.</summary>
    public void SetAxis(string name, float value)
    {
        if (!Passes(InputFeedKind.Axis, name, value))
        {
            return;
        }
        if (float.IsNaN(value))
        {
            _axisOverrides.Remove(name);
        }
        else
        {
            _axisOverrides[name] = Math.Clamp(value, -1f, 1f);
        }
    }

    public void SetGamepadAxis(string control, float value)
    {
        if (Passes(InputFeedKind.PadAxis, control, value))
        {
            _gamepadAxes[control] = value;
        }
    }

    public void SetGamepadButton(string control, bool held)
    {
        if (!Passes(InputFeedKind.PadButton, control, held ? 1 : 0))
        {
            return;
        }
        if (held)
        {
            _gamepadButtons.Add(control);
        }
        else
        {
            _gamepadButtons.Remove(control);
        }
    }

    public void ReleaseAll()
    {
        // One change at a time, so a recording (or playback's shutter) sees each of them.
        foreach (var k in _held.ToArray())
        {
            Release(k);
        }
        foreach (var g in _gamepadButtons.ToArray())
        {
            SetGamepadButton(g, false);
        }
        foreach (var g in _gamepadAxes.Keys.ToArray())
        {
            SetGamepadAxis(g, 0);
        }
        foreach (var a in _axisOverrides.Keys.ToArray())
        {
            SetAxis(a, float.NaN);
        }
    }

    /// <summary>Everything the input holds between two frames, for a recording's start.</summary>
    public InputSnapshot Capture() => new()
    {
        Held = [.. _held],
        HeldLastFrame = [.. _heldLastFrame],
        PressedBetween = [.. _pressedBetween],
        Axes = [.. _axisOverrides.Select(p => (p.Key, p.Value))],
        PadAxes = [.. _gamepadAxes.Select(p => (p.Key, p.Value))],
        PadButtons = [.. _gamepadButtons],
        Mouse = _mouse,
        Incoming = [.. _incoming],
    };

    /// <summary>Puts back a captured state, bypassing the tap (playback's start).</summary>
    public void Restore(InputSnapshot s)
    {
        Fill(_held, s.Held);
        Fill(_heldLastFrame, s.HeldLastFrame);
        Fill(_pressedBetween, s.PressedBetween);
        Fill(_gamepadButtons, s.PadButtons);
        _axisOverrides.Clear();
        foreach (var (k, v) in s.Axes)
        {
            _axisOverrides[k] = v;
        }
        _gamepadAxes.Clear();
        foreach (var (k, v) in s.PadAxes)
        {
            _gamepadAxes[k] = v;
        }
        _mouse = s.Mouse;
        _incoming.Clear();
        _incoming.AddRange(s.Incoming);

        static void Fill(HashSet<string> set, string[] items)
        {
            set.Clear();
            foreach (var i in items)
            {
                set.Add(i);
            }
        }
    }

    /// <summary>
    /// Looks at the input fed for the frame about to run, before anything of the game does (an
    /// overlay drawn over the game, such as a full-screen ad, takes its clicks here and may
    /// <see cref="Discard"/> the rest).
    /// </summary>
    public Action<InputState>? Gate { get; set; }

    /// <summary>
    /// Drops everything held and fed so far: the game reads no key, button, axis, click or event
    /// until new input comes, and the pointer is off the screen. Keys still held on the device
    /// read as released until they are pressed again.
    /// </summary>
    public void Discard()
    {
        // A recording keeps the discard (playback's shutter lets only its own through).
        if (!Passes(InputFeedKind.Discard, "", 0))
        {
            return;
        }
        _held.Clear();
        _pressedBetween.Clear();
        _incoming.Clear();
        _axisOverrides.Clear();
        _gamepadAxes.Clear();
        _gamepadButtons.Clear();
        _mouse = new Vector2(-100_000, -100_000);
        _mouseDeltaIncoming = Vector2.Zero;
    }

    internal void BeginFrame()
    {
        Gate?.Invoke(this);
        _inFrame = true;
        MouseDelta = _mouseDeltaIncoming;
        _mouseDeltaIncoming = Vector2.Zero;
        _events.Clear();
        _events.AddRange(_incoming);
        _incoming.Clear();
    }

    internal void EndFrame()
    {
        _inFrame = false;
        _heldLastFrame.Clear();
        foreach (var k in _held)
        {
            _heldLastFrame.Add(k);
        }
        foreach (var b in _bindings.Values)
        {
            if (b.Gamepad is { } g && _gamepadButtons.Contains(g))
            {
                _heldLastFrame.Add(PadKey(g));
            }
        }
        _pressedBetween.Clear();
    }

    // ----- reading -----

    /// <summary>A raw key (by its map name) held this frame.</summary>
    public bool GetKey(string key) => _held.Contains(key) || _pressedBetween.Contains(key);

    public bool GetKeyDown(string key) => _pressedBetween.Contains(key) || (_held.Contains(key) && !_heldLastFrame.Contains(key));

    public bool GetKeyUp(string key) => !_held.Contains(key) && _heldLastFrame.Contains(key);

    /// <summary>A named button: pressed directly, by one of its keys or its gamepad control.</summary>
    public bool GetButton(string name)
    {
        if (GetKey(name))
        {
            return true;
        }
        if (_bindings.TryGetValue(name, out var b))
        {
            foreach (var k in b.Keys)
            {
                if (GetKey(k))
                {
                    return true;
                }
            }
            if (b.Gamepad is { } g && _gamepadButtons.Contains(g))
            {
                return true;
            }
        }
        return false;
    }

    public bool GetButtonDown(string name)
    {
        if (GetKeyDown(name))
        {
            return true;
        }
        if (_bindings.TryGetValue(name, out var b))
        {
            foreach (var k in b.Keys)
            {
                if (GetKeyDown(k))
                {
                    return true;
                }
            }
            if (b.Gamepad is { } g && _gamepadButtons.Contains(g) && !_heldLastFrame.Contains(PadKey(g)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A named axis in −1..1. Unknown names read 0.</summary>
    public float GetAxis(string name)
    {
        if (_axisOverrides.TryGetValue(name, out var v))
        {
            return v;
        }
        if (!_bindings.TryGetValue(name, out var b))
        {
            return GetKey(name) ? 1f : 0f;
        }
        float value = 0;
        foreach (var k in b.Keys)
        {
            if (GetKey(k))
            {
                value += b.PressedValue;
                break;
            }
        }
        foreach (var k in b.NegativeKeys)
        {
            if (GetKey(k))
            {
                value -= 1f;
                break;
            }
        }
        if (GetKey(name))
        {
            value = b.PressedValue;
        }
        if (b.Gamepad is { } g)
        {
            if (_gamepadAxes.TryGetValue(g, out var axis) && MathF.Abs(axis) > 0.15f)
            {
                value += b.InvertGamepad ? -axis : axis;
            }
            else if (_gamepadButtons.Contains(g))
            {
                value = b.PressedValue;
            }
        }
        return Math.Clamp(value, -1f, 1f);
    }

    private static readonly string[] MouseNames = ["mouse 0", "mouse 1", "mouse 2", "mouse 3", "mouse 4"];

    private static string MouseName(int button) =>
        (uint)button < (uint)MouseNames.Length ? MouseNames[button] : "mouse " + button;

    public bool GetMouseButton(int button) => GetKey(MouseName(button));

    public bool GetMouseButtonDown(int button) => GetKeyDown(MouseName(button));

    public bool GetMouseButtonUp(int button) => GetKeyUp(MouseName(button));
}

public enum InputFeedKind : byte
{
    Press,
    Release,
    Axis,
    PadAxis,
    PadButton,
    Mouse,

    /// <summary>Everything held and fed was dropped (an overlay took the input).</summary>
    Discard,

    /// <summary>The mouse moved by (x, y) while the pointer is held (looking around on foot).</summary>
    MouseDelta,
}

/// <summary>Watches (and may drop) the input fed between frames; see <see cref="InputState.Tap"/>.</summary>
public interface IInputTap
{
    /// <summary>
    /// A change about to be fed: a press or release of a name, a named axis (x; NaN hands it
    /// back), a gamepad axis (x) or button (x 1 held, 0 not), the mouse moved to (x, y), or by (x, y)
    /// while the pointer is held.
    /// False drops it.
    /// </summary>
    bool OnFeed(InputFeedKind kind, string name, float x, float y);
}

/// <summary>The input between two frames: what is held, what just went down, the axes, the mouse, the queued events.</summary>
public sealed class InputSnapshot
{
    public string[] Held { get; init; } = [];
    public string[] HeldLastFrame { get; init; } = [];
    public string[] PressedBetween { get; init; } = [];
    public (string Name, float Value)[] Axes { get; init; } = [];
    public (string Name, float Value)[] PadAxes { get; init; } = [];
    public string[] PadButtons { get; init; } = [];
    public Vector2 Mouse { get; init; }
    public InputEvent[] Incoming { get; init; } = [];
}

public enum InputEventKind
{
    Down,
    Up,
}

public readonly record struct InputEvent(InputEventKind Kind, string Key, Vector2 MousePosition)
{
    public bool IsMouse => Key.StartsWith("mouse ", StringComparison.Ordinal);
}
