using System.Numerics;

namespace Ironwing.Engine;

public enum GuiEventType
{
    Layout,
    MouseDown,
    MouseUp,
    KeyDown,
    KeyUp,
    Repaint,
}

/// <summary>How a GUI label, button or box looks.</summary>
public sealed class GuiStyle
{
    public int FontSize = 18;
    public Color TextColor = Color.White;

    /// <summary>Text colour under the pointer; the normal colour when unset.</summary>
    public Color? HoverTextColor;

    /// <summary>Text colour while pressed; the normal colour when unset.</summary>
    public Color? ActiveTextColor;
    public Color Background = Color.Clear;
    public TextAlign Align = TextAlign.TopLeft;
    public bool Bold;
    public bool WordWrap;

    /// <summary>A dark rim drawn around the text, so it reads over any background.</summary>
    public bool Outline;

    public GuiStyle Copy() => (GuiStyle)MemberwiseClone();

    private static readonly GuiStyle Defaults = new();

    /// <summary>Back to a fresh style's values, without making a new one (readouts drawn every pass).</summary>
    public void Reset()
    {
        FontSize = Defaults.FontSize;
        TextColor = Defaults.TextColor;
        Background = Defaults.Background;
        Align = Defaults.Align;
        Bold = Defaults.Bold;
        WordWrap = Defaults.WordWrap;
    }
}

/// <summary>The styles GUI calls use when given none.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label = new();
    public GuiStyle Button = new() { Background = new Color(0.2f, 0.3f, 0.5f, 0.9f), Align = TextAlign.Center, FontSize = 20 };
    public GuiStyle Box = new() { Background = new Color(0, 0, 0, 0.6f), Align = TextAlign.Top, FontSize = 20 };

    /// <summary>The font of the skin's text, by name; the desktop's own when unset.</summary>
    public string? Font;

    public GuiSkin Copy() => new() { Label = Label.Copy(), Button = Button.Copy(), Box = Box.Copy(), Font = Font };

    /// <summary>The thread's runtime's skin for GUI calls given none (see <see cref="GameRuntime.Current"/>).</summary>
    public static GuiSkin Default => GameRuntime.RequireCurrent().Gui.DefaultSkin;
}

public enum GuiDrawKind
{
    Label,
    Button,
    Box,
    Texture,

    /// <summary>A straight line from the rectangle's top-left corner to its bottom-right one (width and height may be negative).</summary>
    Line,

    /// <summary>The rim of a rectangle, without fill.</summary>
    Frame,
}

/// <summary>One thing the repaint pass asked to draw, in window pixels.</summary>
public readonly record struct GuiDrawCommand(GuiDrawKind Kind, RectF Rect, string Text, GuiStyle Style, Color Tint, bool Hovered, string? Texture, float Thickness = 1);

/// <summary>
/// The immediate-mode GUI. Each frame every component with a GUI callback gets a layout pass,
/// one pass per input event of the frame (key or mouse), and a repaint pass; colour, skin and
/// enabled state are global and reset before each component's callback. Rectangles are window
/// pixels, origin top-left, y down.
/// </summary>
public sealed class GuiSystem
{
    private readonly GameRuntime _runtime;
    // Two lists that trade places at the end of each frame's passes: last frame's commands are
    // kept for the desktop while this frame's are recorded, and nothing is copied.
    // Room for a busy HUD's frame from the start (a fight's markers, arrows and readouts), so
    // the lists do not grow in the frames where a fight first gets busy.
    private const int CommandsAhead = 512;
    private List<GuiDrawCommand> _commands = new(CommandsAhead);
    private List<GuiDrawCommand> _frameCommands = new(CommandsAhead);
    private Vector2 _lastMouseDown = new(float.NaN, float.NaN);

    internal GuiSystem(GameRuntime runtime)
    {
        _runtime = runtime;
        Skin = DefaultSkin;
    }

    public GuiEventType EventType { get; private set; } = GuiEventType.Repaint;

    /// <summary>The input event of this pass (for key and mouse passes).</summary>
    public InputEvent CurrentEvent { get; private set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>This runtime's skin for GUI calls given none; the skin goes back to it before each component's callback.</summary>
    public GuiSkin DefaultSkin { get; } = new();

    public GuiSkin Skin { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>What the last frame's repaint passes drew, for the desktop and for tests.</summary>
    public IReadOnlyList<GuiDrawCommand> Commands => _commands;

    /// <summary>How many passes ran last frame (layout + events + repaint).</summary>
    public int PassesLastFrame { get; private set; }

    internal void RunPasses(List<Behaviour> users)
    {
        _frameCommands.Clear();
        var events = _runtime.Input.Events;
        int passes = 0;
        RunPass(users, GuiEventType.Layout, default);
        passes++;
        for (int e = 0; e < events.Count; e++)
        {
            var ev = events[e];
            var type = ev.IsMouse
                ? (ev.Kind == InputEventKind.Down ? GuiEventType.MouseDown : GuiEventType.MouseUp)
                : (ev.Kind == InputEventKind.Down ? GuiEventType.KeyDown : GuiEventType.KeyUp);
            RunPass(users, type, ev);
            passes++;
            if (type == GuiEventType.MouseDown)
            {
                _lastMouseDown = ev.MousePosition;
            }
        }
        RunPass(users, GuiEventType.Repaint, default);
        passes++;
        PassesLastFrame = passes;
        (_commands, _frameCommands) = (_frameCommands, _commands);
    }

    private void RunPass(List<Behaviour> users, GuiEventType type, InputEvent ev)
    {
        EventType = type;
        CurrentEvent = ev;
        int n = users.Count;
        for (int i = 0; i < n; i++)
        {
            var b = users[i];
            if (b.Started && b.IsActiveAndEnabled && !b.IsRemoved)
            {
                Color = Color.White;
                Skin = DefaultSkin;
                Enabled = true;
                b.OnGui();
            }
        }
        EventType = GuiEventType.Repaint;
    }

    public void Label(RectF rect, string text, GuiStyle? style = null) =>
        Draw(GuiDrawKind.Label, rect, text, style ?? Skin.Label, null);

    public void Box(RectF rect, string text = "", GuiStyle? style = null) =>
        Draw(GuiDrawKind.Box, rect, text, style ?? Skin.Box, null);

    /// <summary>A line in window pixels, in the GUI colour times <paramref name="color"/>.</summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Draw(GuiDrawKind.Line, new RectF(from.X, from.Y, to.X - from.X, to.Y - from.Y), "", Skin.Label, null, thickness, color);

    /// <summary>The outline of a rectangle.</summary>
    public void Frame(RectF rect, float thickness, Color color) =>
        Draw(GuiDrawKind.Frame, rect, "", Skin.Label, null, thickness, color);

    public void DrawTexture(RectF rect, string texture) =>
        Draw(GuiDrawKind.Texture, rect, "", Skin.Label, texture);

    /// <summary>True in the pass of a mouse release inside the rectangle whose press was inside it too.</summary>
    public bool Button(RectF rect, string text, GuiStyle? style = null)
    {
        Draw(GuiDrawKind.Button, rect, text, style ?? Skin.Button, null);
        return Enabled
               && EventType == GuiEventType.MouseUp
               && CurrentEvent.Key == "mouse 0"
               && rect.Contains(CurrentEvent.MousePosition)
               && rect.Contains(_lastMouseDown);
    }

    private void Draw(GuiDrawKind kind, RectF rect, string text, GuiStyle style, string? texture, float thickness = 1, Color? color = null)
    {
        if (EventType != GuiEventType.Repaint)
        {
            return;
        }
        bool hovered = kind == GuiDrawKind.Button && rect.Contains(_runtime.Input.MousePosition);
        var tint = Enabled ? Color : Color with { A = Color.A * 0.5f };
        if (color is { } c)
        {
            tint = tint * c;
        }
        _frameCommands.Add(new GuiDrawCommand(kind, rect, text, style, tint, hovered, texture, thickness));
    }
}
