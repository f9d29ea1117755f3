/*
 * Switches between two states, scrollview and crossbt shown with privacyButton hidden, or the
 * reverse; both handlers set all three objects outright, so calling the same one twice in a row
 * leaves the same result.
 */
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>Opens and closes the menu's panel with the privacy text.</summary>
public sealed class privacy_policy : Behaviour
{
    [BoundByName]
    public SceneObject? scrollview;
    [BoundByName]
    public SceneObject? crossbt;
    [BoundByName]
    public SceneObject? privacyButton;

    [BoundByName]
    public void OnPrivacyButtonClicked()
    {
        scrollview.SetActiveIfAlive(true);
        crossbt.SetActiveIfAlive(true);
        privacyButton.SetActiveIfAlive(false);
    }

    [BoundByName]
    public void OnExitButtonClicked()
    {
        scrollview.SetActiveIfAlive(false);
        crossbt.SetActiveIfAlive(false);
        privacyButton.SetActiveIfAlive(true);
    }
}
