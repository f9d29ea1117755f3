using Ironwing.Engine;

namespace Ironwing.Desktop;

/// <summary>
/// Drawing for overlays (the ad banners and full-screen ads) in window pixels, with the same
/// panels and text the widgets use, so overlay code needs no raylib calls of its own.
/// </summary>
public sealed class OverlayPainter
{
    private readonly TextRenderer _text;

    internal OverlayPainter(TextRenderer text) => _text = text;

    public void Panel(RectF rect, Color color, float rounding = 0) => UiRenderer.FillRounded(rect, rounding, color);

    public void Outline(RectF rect, Color color, float rounding = 0, float thickness = 1) =>
        UiRenderer.OutlineRounded(rect, rounding, thickness, color);

    /// <summary>Text (with size tags) in a rectangle, wrapped to its width.</summary>
    public void Text(RectF rect, string text, int fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false) =>
        _text.Draw(text, fontSize, 1f, rect, align, color, wrap: true, bold);
}
