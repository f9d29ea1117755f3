using Ironwing.Engine;

namespace Ironwing.Kits.Ads;

/// <summary>What an ad overlay is drawn with: panels and text in window pixels. The desktop adapts its painter to it.</summary>
public interface IAdCanvas
{
    void Panel(RectF rect, Color color, float rounding = 0);

    void Outline(RectF rect, Color color, float rounding = 0, float thickness = 1);

    void Text(RectF rect, string text, int fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false);
}

/// <summary>
/// An ad service that draws its own ads over the game: the host paints it last, and drivers
/// (replays, autoplay) find its buttons by their labels the way a player reads them.
/// </summary>
public interface IAdOverlay
{
    /// <summary>A full-screen ad is up: the game gets no input until it closes.</summary>
    bool FullScreenUp { get; }

    /// <summary>Where the button with this label is on a window of that size, if one is showing.</summary>
    RectF? FindButton(string label, float width, float height);

    void Paint(IAdCanvas canvas, float width, float height);
}

/// <summary>One of the game's own cross-promotions the offline service shows as its ads.</summary>
public sealed class AdPromotion
{
    public string Title = "";

    public string Line = "";

    /// <summary>The call to action on the ad's button.</summary>
    public string Action = "PLAY";
}
