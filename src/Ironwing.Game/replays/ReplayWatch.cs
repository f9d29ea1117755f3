using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Watch on the result dialogs: plays back the level that just ended. When watching is over
/// the player lands in level selection, to go on from there.
/// </summary>
public sealed class ReplayWatch : Behaviour
{
    [BoundByName]
    public AudioClip? buttonSound;

    [BoundByName]
    public void Watch()
    {
        this.Click(buttonSound);
        ReplayLibrary.Current?.WatchLatest(Scenes.NameOf(SceneIndex.LevelSelection));
    }
}
