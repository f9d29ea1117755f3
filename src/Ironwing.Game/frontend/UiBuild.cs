/*
 * Creates widgets along one shared path: Child makes a named object and attaches it to the parent,
 * a widget component is added to that object, and Place sets the component's position and size.
 * Box, Label, Button and Slider follow this path, while Shade skips Place and stretches its image
 * instead. Nothing is remembered between calls, so the caller keeps the returned object or widget
 * if it needs to change it later.
 */
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Makes the retained widgets of screens built in code (the settings screen, the link dialog):
/// each call adds one child object under a parent, placed from the parent's top-left corner in
/// the 1280x720 reference layout, in the menus' colours.
/// </summary>
public static class UiBuild
{
    public static readonly Color Panel = new(0.09f, 0.13f, 0.21f, 0.97f);
    public static readonly Color Row = new(0.13f, 0.19f, 0.29f, 1f);
    public static readonly Color Ink = new(0.96f, 0.97f, 0.98f);
    public static readonly Color Muted = new(0.56f, 0.65f, 0.77f);
    public static readonly Color Accent = new(0.95f, 0.66f, 0.23f);
    public static readonly Color Warn = new(0.95f, 0.38f, 0.33f);

    public static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        parent.AddChild(obj);
        return obj;
    }

    /// <summary>
    /// With anchor and pivot both zero, x and y locate the widget's own top-left corner; another
    /// pivot would shift it by part of its size. Returns the same widget, so callers can place it
    /// and keep it in one expression.
    /// </summary>
    private static T Place<T>(T w, float x, float y, float width, float height) where T : Widget
    {
        w.Anchor = Vector2.Zero;
        w.Pivot = Vector2.Zero;
        w.Position = new Vector2(x, y);
        w.Size = new Vector2(width, height);
        return w;
    }

    /// <summary>A full-screen shade that keeps clicks off whatever is behind.</summary>
    public static SceneObject Shade(SceneObject parent, string name, float alpha = 0.7f)
    {
        var obj = Child(parent, name);
        var image = obj.AddComponent<Image>();
        image.Stretch = true;
        image.Color = new Color(0, 0, 0, alpha);
        image.BlocksClicks = true;
        return obj;
    }

    public static SceneObject Box(SceneObject parent, string name, float x, float y, float width, float height, Color color, float rounding = 12)
    {
        var obj = Child(parent, name);
        var image = Place(obj.AddComponent<Image>(), x, y, width, height);
        image.Color = color;
        image.Rounding = rounding;
        image.BlocksClicks = true;
        return obj;
    }

    public static Text Label(SceneObject parent, string name, string text, float x, float y, float width, float height,
        int size = 20, Color? color = null, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var t = Place(Child(parent, name).AddComponent<Text>(), x, y, width, height);
        t.Content = text;
        t.FontSize = size;
        // Ink is applied here because a Color built at run time cannot be a parameter's default
        // value.
        t.Color = color ?? Ink;
        t.Align = align;
        t.Bold = bold;
        return t;
    }

    public static Button Button(SceneObject parent, string name, string label, float x, float y, float width, float height,
        Action onClick, int size = 20, Color? color = null)
    {
        var b = Place(Child(parent, name).AddComponent<Button>(), x, y, width, height);
        b.Label = label;
        b.FontSize = size;
        var c = color ?? new Color(0.16f, 0.32f, 0.58f);
        b.NormalColor = c;
        // Each channel is capped at 1: the default blue 0.58 becomes 0.823, while 0.95 would reach
        // 1.3225 and is cut to 1. The added 0.04 lets even a zero channel brighten.
        b.HoverColor = new Color(Math.Min(1, c.R * 1.35f + 0.04f), Math.Min(1, c.G * 1.35f + 0.04f), Math.Min(1, c.B * 1.35f + 0.04f), c.A);
        b.PressedColor = new Color(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, c.A);
        b.OnClick.AddListener(onClick);
        return b;
    }

    public static Slider Slider(SceneObject parent, string name, float x, float y, float width, float height, float value, Action<float> changed)
    {
        var s = Place(Child(parent, name).AddComponent<Slider>(), x, y, width, height);
        s.Value = value;
        s.FillColor = Accent;
        // Attached after Value is set, so the starting value is assigned before the callback is
        // listening.
        s.OnValueChanged.AddListener(changed);
        return s;
    }
}
