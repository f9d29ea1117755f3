using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>Opens and closes the menu's panel with the privacy text.</summary>
public sealed class privacy_policy : Behaviour
{
    public SceneObject? scrollview;
    public SceneObject? crossbt;
    public SceneObject? privacyButton;

    public void OnPrivacyButtonClicked()
    {
        scrollview.SetActiveIfAlive(true);
        crossbt.SetActiveIfAlive(true);
        privacyButton.SetActiveIfAlive(false);
    }

    public void OnExitButtonClicked()
    {
        scrollview.SetActiveIfAlive(false);
        crossbt.SetActiveIfAlive(false);
        privacyButton.SetActiveIfAlive(true);
    }
}
