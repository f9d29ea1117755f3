namespace Ironwing.Game;

/// <summary>
/// A rich-text display that draws named inline links and reports taps on them. The kit's
/// display component implements it; the game finds it on the same object as its listener.
/// </summary>
public interface IRichTextLinks
{
    /// <summary>Raised with the link's name when the player taps a link.</summary>
    event Action<string>? LinkClicked;
}
