using Ironwing.Desktop;
using Ironwing.Engine;
using Ironwing.Kits.Ads;

namespace Ironwing;

/// <summary>The ad service's banner and full-screen ads, painted by the window over everything else.</summary>
public sealed class AdOverlayDrawing(OverlayPainter painter) : IAdCanvas
{
    public void Panel(RectF rect, Color color, float rounding = 0) => painter.Panel(rect, color, rounding);

    public void Outline(RectF rect, Color color, float rounding = 0, float thickness = 1) => painter.Outline(rect, color, rounding, thickness);

    public void Text(RectF rect, string text, int fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false) =>
        painter.Text(rect, text, fontSize, color, align, bold);

    /// <summary>Paints the current service's ads, if it draws its own.</summary>
    public void Draw(GameRuntime runtime)
    {
        if (Ironwing.Game.AdServices.Current is IAdOverlay overlay)
        {
            overlay.Paint(this, runtime.App.ScreenWidth, runtime.App.ScreenHeight);
        }
    }
}
