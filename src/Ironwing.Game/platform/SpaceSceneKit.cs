namespace Ironwing.Game;

// What the game reads of the space-scene kit: the backdrop switcher. The kit's component
// implements it; the game finds it by this interface and never names a kit type.

/// <summary>Shows one of the scene's backdrops ("SpaceScene1".."SpaceScene4") and hides the rest.</summary>
public interface IBackdropSwitcher
{
    /// <summary>Index of the backdrop to show when the switcher starts.</summary>
    int FirstBackdrop { get; set; }

    /// <summary>Shows the backdrop of that name and hides the one shown so far; an unknown name changes nothing.</summary>
    void SwitchBackdrop(string name);
}
