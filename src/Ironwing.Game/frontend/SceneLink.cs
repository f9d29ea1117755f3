using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// A button's way to another screen by the scene's name: the menus reach the hangar, the mode
/// selection and the showcase through it. Only scenes of the build order are loaded; any other
/// name is refused with one warning and the screen stays.
/// </summary>
public sealed class SceneLink : Behaviour
{
    /// <summary>Played on this object's audio source before the load, like every menu button.</summary>
    [BoundByName]
    public AudioClip? buttonSound;

    [BoundByName]
    public void Load(string sceneName)
    {
        this.Click(buttonSound);
        if (Scenes.IndexOf(sceneName) < 0)
        {
            Log.Warning($"scene link: no scene named '{sceneName}' in the build order");
            return;
        }
        Scenes.Load(sceneName);
    }
}
