using Ironwing.Engine;
using Raylib_cs;

namespace Ironwing.Desktop;

/// <summary>
/// Feeds the keyboard, the mouse and the first gamepad into the engine's input state once a
/// frame, before the frame runs. Only edges are sent (press when a key goes down, release when
/// it comes up), and only keys this feeder pressed are released, so scripted input from
/// --replay can hold keys alongside the real ones.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>raylib's keys by the names the input map uses.</summary>
    public static IReadOnlyList<(KeyboardKey Key, string Name)> Keys { get; } = BuildKeys();

    /// <summary>Gamepad buttons by the names the input map uses (the triggers are axes here, buttons past half way).</summary>
    public static IReadOnlyList<(GamepadButton Button, string Name)> PadButtons { get; } =
    [
        (GamepadButton.RightFaceDown, "a"),
        (GamepadButton.RightFaceRight, "b"),
        (GamepadButton.RightFaceLeft, "x"),
        (GamepadButton.RightFaceUp, "y"),
        (GamepadButton.LeftTrigger1, "left bumper"),
        (GamepadButton.RightTrigger1, "right bumper"),
        (GamepadButton.LeftFaceUp, "dpad up"),
        (GamepadButton.LeftFaceDown, "dpad down"),
        (GamepadButton.LeftFaceLeft, "dpad left"),
        (GamepadButton.LeftFaceRight, "dpad right"),
        (GamepadButton.MiddleRight, "start"),
        (GamepadButton.MiddleLeft, "back"),
        (GamepadButton.LeftThumb, "left stick"),
        (GamepadButton.RightThumb, "right stick"),
    ];

    public static IReadOnlyList<(GamepadAxis Axis, string Name)> PadAxes { get; } =
    [
        (GamepadAxis.LeftX, "left x"),
        (GamepadAxis.LeftY, "left y"),
        (GamepadAxis.RightX, "right x"),
        (GamepadAxis.RightY, "right y"),
        (GamepadAxis.LeftTrigger, "left trigger"),
        (GamepadAxis.RightTrigger, "right trigger"),
    ];

    public static IReadOnlyList<(MouseButton Button, string Name)> MouseButtons { get; } =
    [
        (MouseButton.Left, "mouse 0"),
        (MouseButton.Right, "mouse 1"),
        (MouseButton.Middle, "mouse 2"),
    ];

    private readonly bool[] _keyHeld = new bool[Keys.Count];
    private readonly bool[] _mouseHeld = new bool[MouseButtons.Count];
    private bool _padConnected;

    /// <summary>Reads the devices and hands this frame's changes to the runtime.</summary>
    public void Feed(GameRuntime runtime)
    {
        var input = runtime.Input;
        input.MousePosition = Raylib.GetMousePosition();
        if (Raylib.IsCursorHidden())
        {
            // Only a captured pointer steers: a free one is for clicking menus.
            input.AddMouseDelta(Raylib.GetMouseDelta());
        }

        var keys = Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i].Key;
            bool down = Raylib.IsKeyDown(key);
            // A tap shorter than a frame still counts as a press.
            if (!_keyHeld[i] && (down || Raylib.IsKeyPressed(key)))
            {
                input.Press(keys[i].Name);
                _keyHeld[i] = true;
            }
            if (_keyHeld[i] && !down)
            {
                input.Release(keys[i].Name);
                _keyHeld[i] = false;
            }
        }

        for (int i = 0; i < MouseButtons.Count; i++)
        {
            var button = MouseButtons[i].Button;
            bool down = Raylib.IsMouseButtonDown(button);
            if (!_mouseHeld[i] && (down || Raylib.IsMouseButtonPressed(button)))
            {
                input.Press(MouseButtons[i].Name);
                _mouseHeld[i] = true;
            }
            if (_mouseHeld[i] && !down)
            {
                input.Release(MouseButtons[i].Name);
                _mouseHeld[i] = false;
            }
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            runtime.Ui.WheelDelta += wheel;
        }

        FeedGamepad(input);
    }

    private void FeedGamepad(InputState input)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            if (_padConnected)
            {
                // Unplugged mid-game: let go of everything it held.
                foreach (var (_, name) in PadButtons)
                {
                    input.SetGamepadButton(name, false);
                }
                foreach (var (_, name) in PadAxes)
                {
                    input.SetGamepadAxis(name, 0);
                    input.SetGamepadButton(name, false);
                }
                _padConnected = false;
            }
            return;
        }
        _padConnected = true;
        var buttons = PadButtons;
        for (int i = 0; i < buttons.Count; i++)
        {
            input.SetGamepadButton(buttons[i].Name, Raylib.IsGamepadButtonDown(pad, buttons[i].Button));
        }
        var axes = PadAxes;
        for (int i = 0; i < axes.Count; i++)
        {
            var (axis, name) = axes[i];
            float v = Raylib.GetGamepadAxisMovement(pad, axis);
            if (axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger)
            {
                // Triggers rest at −1 and read 1 fully pulled; the game wants 0..1, and a button past half way.
                v = Math.Clamp((v + 1f) / 2f, 0f, 1f);
                input.SetGamepadButton(name, v > 0.5f);
            }
            input.SetGamepadAxis(name, v);
        }
    }

    /// <summary>Lets go of every key and button this feeder holds (the window lost focus, for one).</summary>
    public void ReleaseAll(GameRuntime runtime)
    {
        var input = runtime.Input;
        for (int i = 0; i < _keyHeld.Length; i++)
        {
            if (_keyHeld[i])
            {
                input.Release(Keys[i].Name);
                _keyHeld[i] = false;
            }
        }
        for (int i = 0; i < _mouseHeld.Length; i++)
        {
            if (_mouseHeld[i])
            {
                input.Release(MouseButtons[i].Name);
                _mouseHeld[i] = false;
            }
        }
    }

    private static List<(KeyboardKey, string)> BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        for (int i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, ((char)('a' + i)).ToString()));
        }
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, ((char)('0' + i)).ToString()));
        }
        for (int i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, "f" + (i + 1)));
        }
        list.AddRange(
        [
            (KeyboardKey.Space, "space"), (KeyboardKey.Enter, "enter"), (KeyboardKey.KpEnter, "enter"),
            (KeyboardKey.Escape, "escape"), (KeyboardKey.Tab, "tab"), (KeyboardKey.Backspace, "backspace"),
            (KeyboardKey.Delete, "delete"), (KeyboardKey.Insert, "insert"), (KeyboardKey.Home, "home"),
            (KeyboardKey.End, "end"), (KeyboardKey.PageUp, "page up"), (KeyboardKey.PageDown, "page down"),
            (KeyboardKey.Up, "up"), (KeyboardKey.Down, "down"), (KeyboardKey.Left, "left"), (KeyboardKey.Right, "right"),
            (KeyboardKey.LeftShift, "left shift"), (KeyboardKey.RightShift, "right shift"),
            (KeyboardKey.LeftControl, "left ctrl"), (KeyboardKey.RightControl, "right ctrl"),
            (KeyboardKey.LeftAlt, "left alt"), (KeyboardKey.RightAlt, "right alt"),
            (KeyboardKey.Minus, "minus"), (KeyboardKey.Equal, "equals"), (KeyboardKey.LeftBracket, "left bracket"),
            (KeyboardKey.RightBracket, "right bracket"), (KeyboardKey.Semicolon, "semicolon"),
            (KeyboardKey.Apostrophe, "apostrophe"), (KeyboardKey.Comma, "comma"), (KeyboardKey.Period, "period"),
            (KeyboardKey.Slash, "slash"), (KeyboardKey.Backslash, "backslash"), (KeyboardKey.Grave, "grave"),
        ]);
        return list;
    }
}
