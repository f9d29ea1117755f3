using System.Numerics;

namespace Ironwing.Engine;

/// <summary>A rectangle in canvas pixels, origin top-left, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// The root of a tree of widgets. Widgets are laid out in a reference resolution
/// (1280×720 unless set) that is scaled to the window's height, so layouts fit any 16:9 window.
/// </summary>
public sealed class Canvas : Behaviour
{
    public float ReferenceWidth = 1280;
    public float ReferenceHeight = 720;

    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int SortOrder;

    /// <summary>Canvas pixels per window pixel... inverted: window pixels per canvas pixel.</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary>The canvas's own rectangle in canvas pixels (its width follows the window's aspect).</summary>
    public RectF Rect { get; internal set; }
}

/// <summary>
/// Base of the retained widgets: one per object, placed in its parent widget's rectangle (or
/// the canvas's) by an anchor point, a pivot, an offset and a size; or stretched to fill it.
/// </summary>
public abstract class Widget : Behaviour
{
    /// <summary>Point of the parent rectangle (0..1, top-left origin) the widget hangs from.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Point of the widget (0..1) that sits on the anchor.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor in canvas pixels.</summary>
    public Vector2 Position;

    public Vector2 Size = new(160, 40);

    /// <summary>Fill the parent rectangle, less the margin on each side.</summary>
    public bool Stretch;

    public float Margin;

    /// <summary>Where the widget was laid out this frame (canvas pixels).</summary>
    public RectF Rect { get; internal set; }

    /// <summary>The same in window pixels.</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>Visible part in window pixels (scroll views clip their content).</summary>
    public RectF ClipRect { get; internal set; }

    /// <summary>Whether the hit test stops at this widget.</summary>
    public bool BlocksClicks = true;

    public Canvas? Canvas { get; internal set; }
}

/// <summary>A panel or picture: colour with alpha, an optional sprite, and a fill amount for bars.</summary>
public sealed class Image : Widget
{
    public Color Color = Color.White;
    public string? Sprite;

    /// <summary>0..1; bars fill from the left (or from the bottom when vertical).</summary>
    public float FillAmount = 1f;

    public bool FillVertical;

    /// <summary>Corner rounding in canvas pixels.</summary>
    public float Rounding;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }

    public Image() => BlocksClicks = false;
}

/// <summary>Text with <c>&lt;size=N&gt;</c> tags for bigger or smaller runs.</summary>
public sealed class Text : Widget
{
    public string Content = "";
    public int FontSize = 24;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;

    public Text() => BlocksClicks = false;
}

/// <summary>A button: looks for normal, hover, pressed and non-interactable; a click runs its bindings.</summary>
public sealed class Button : Widget
{
    public bool Interactable = true;
    public string Label = "";
    public int FontSize = 26;
    public Color NormalColor = new(0.16f, 0.32f, 0.58f);
    public Color HoverColor = new(0.24f, 0.44f, 0.76f);
    public Color PressedColor = new(0.1f, 0.22f, 0.42f);
    public Color DisabledColor = new(0.3f, 0.3f, 0.34f, 0.8f);
    public Color TextColor = Color.White;
    public string? Sprite;
    public float Rounding = 8;

    /// <summary>Bound in scene data to operations of the scene's components.</summary>
    public SceneEvent OnClick = new();

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>The colour to draw this frame.</summary>
    public Color CurrentColor => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    /// <summary>The text it reads: its own label, else that of its first text child.</summary>
    public string ReadText()
    {
        if (!string.IsNullOrEmpty(Label))
        {
            return Label;
        }
        var text = SceneObject.GetComponentInChildren<Text>();
        return text is null ? "" : RichText.Strip(text.Content);
    }

    /// <summary>What a click does: the bindings, as a mouse click would run them.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }
}

/// <summary>A horizontal slider; dragging it changes the value and runs its bindings.</summary>
public sealed class Slider : Widget
{
    public float Value = 1f;
    public float MinValue;
    public float MaxValue = 1f;
    public bool Interactable = true;
    public Color TrackColor = new(0.2f, 0.2f, 0.25f);
    public Color FillColor = new(0.3f, 0.6f, 1f);
    public Color HandleColor = Color.White;

    public SceneEvent<float> OnValueChanged = new();

    public bool IsDragging { get; internal set; }

    public float Normalized => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Sets the value (clamped) and runs the bindings if it changed.</summary>
    public void SetValue(float value)
    {
        float v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (v == Value)
        {
            return;
        }
        Value = v;
        OnValueChanged.Invoke(v);
    }
}

/// <summary>
/// A clipped view over its children, scrolled vertically by the wheel or by dragging. A drag
/// let go keeps moving and slows down (<see cref="DecelerationRate"/>); pulled past an end the
/// list stretches and springs back (<see cref="Elasticity"/>); the wheel moves it by
/// <see cref="WheelStep"/> times <see cref="ScrollSensitivity"/>.
/// </summary>
public sealed class ScrollView : Widget
{
    /// <summary>Height of the content in canvas pixels.</summary>
    public float ContentHeight = 1000;

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float ScrollPosition;

    /// <summary>Canvas pixels one wheel notch moves at sensitivity 1.</summary>
    public float WheelStep = 60;

    /// <summary>Multiplies the wheel's step: 0.5 moves half as far a notch.</summary>
    public float ScrollSensitivity = 1f;

    /// <summary>Seconds a list pulled past an end takes to spring back; 0 stops it hard at the ends.</summary>
    public float Elasticity = 0.1f;

    /// <summary>Share of a fling's speed still left after one second; 0 stops the list when it is let go.</summary>
    public float DecelerationRate = 0.135f;

    public Color Background = new(0, 0, 0, 0.35f);

    public float MaxScroll => Math.Max(0, ContentHeight - Rect.Height);

    /// <summary>Speed of the content in canvas pixels a second (positive moves toward the bottom).</summary>
    public float Velocity { get; internal set; }

    /// <summary>How far the list is pulled past its top (negative) or bottom (positive), in canvas pixels.</summary>
    public float Overscroll { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Scrolled distance from the top in canvas pixels, past the ends while stretched.</summary>
    public float Offset
    {
        get => Math.Clamp(ScrollPosition, 0, 1) * MaxScroll + Overscroll;
        set
        {
            float max = MaxScroll;
            float inside = Math.Clamp(value, 0, max);
            ScrollPosition = max > 0 ? inside / max : 0;
            Overscroll = max > 0 ? value - inside : 0;
        }
    }

    /// <summary>Where a drag to <paramref name="raw"/> puts the list: stretched past the ends when elastic, else stopped there.</summary>
    internal float DragTo(float raw)
    {
        float max = MaxScroll;
        float edge = Math.Clamp(raw, 0, max);
        float over = raw - edge;
        if (over == 0 || Elasticity <= 0)
        {
            return edge;
        }
        // The further it is pulled, the less it gives: never more than the view's height.
        float size = Math.Max(1, Rect.Height);
        return edge + Math.Sign(over) * (1 - 1 / (Math.Abs(over) * 0.55f / size + 1)) * size;
    }

    /// <summary>One frame of free movement: a fling slowing down, or a stretched list springing back.</summary>
    internal void Settle(float dt)
    {
        if (IsDragging || dt <= 0)
        {
            return;
        }
        float max = MaxScroll;
        float offset = Offset;
        float edge = Math.Clamp(offset, 0, max);
        if (offset != edge)
        {
            if (Elasticity <= 0)
            {
                Offset = edge;
                Velocity = 0;
                return;
            }
            float v = Velocity;
            offset = SmoothDamp(offset, edge, ref v, Elasticity, dt);
            Velocity = v;
            if (Math.Abs(offset - edge) < 0.5f)
            {
                offset = edge;
                Velocity = 0;
            }
            Offset = offset;
            return;
        }
        if (Velocity == 0)
        {
            return;
        }
        Velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
        // Slower than this the eye sees no movement: the list is at rest.
        if (Math.Abs(Velocity) < 10)
        {
            Velocity = 0;
            return;
        }
        offset += Velocity * dt;
        if (Elasticity <= 0 && offset != Math.Clamp(offset, 0, max))
        {
            offset = Math.Clamp(offset, 0, max);
            Velocity = 0;
        }
        Offset = offset;
    }

    // A critically damped spring toward the target taking about smoothTime to arrive.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / Math.Max(0.0001f, smoothTime);
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}

/// <summary>The few rich-text tags the widgets understand.</summary>
public static class RichText
{
    public readonly record struct Run(string Text, int Size);

    /// <summary>Splits "&lt;size=40&gt;Big&lt;/size&gt; small" into runs with their sizes.</summary>
    public static List<Run> Parse(string content, int baseSize)
    {
        var runs = new List<Run>();
        var sizes = new Stack<int>();
        int size = baseSize;
        int i = 0;
        var sb = new System.Text.StringBuilder();
        while (i < content.Length)
        {
            if (content[i] == '<')
            {
                int close = content.IndexOf('>', i);
                if (close > i)
                {
                    var tag = content.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("size=", StringComparison.Ordinal) && int.TryParse(tag.AsSpan(5), out var n))
                    {
                        Flush();
                        sizes.Push(size);
                        size = Math.Clamp(n, 4, 400);
                        i = close + 1;
                        continue;
                    }
                    if (tag == "/size")
                    {
                        Flush();
                        size = sizes.Count > 0 ? sizes.Pop() : baseSize;
                        i = close + 1;
                        continue;
                    }
                    if (tag is "b" or "/b" or "i" or "/i" || tag.StartsWith("color=", StringComparison.Ordinal) || tag == "/color")
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(content[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length > 0)
            {
                runs.Add(new Run(sb.ToString(), size));
                sb.Clear();
            }
        }
    }

    public static string Strip(string content) => string.Concat(Parse(content, 1).Select(r => r.Text));
}
