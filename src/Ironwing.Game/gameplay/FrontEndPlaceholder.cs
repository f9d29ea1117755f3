using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Stand-in for the front-end screens until they are built: unfreezes the game when its scene
/// starts (Home leaves the gameplay scene frozen) and loads a scene by build index when a
/// button asks. Goes when the main menu and level selection take over.
/// </summary>
public sealed class FrontEndPlaceholder : Behaviour
{
    protected override void OnStart() => Time.TimeScale = 1;

    public void LoadScene(int buildIndex) => Scenes.Load(buildIndex);
}
