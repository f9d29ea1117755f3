/*
 * Switches the story on at start and schedules Gameplayload by name, which turns the story off
 * before switching on gameplay and controls.
 */
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>A fixed 20-second story sequence, then the gameplay objects and the controls.</summary>
public sealed class level_starter : Behaviour
{
    public const float StoryLength = 20f;

    [BoundByName]
    public SceneObject? startstory;
    [BoundByName]
    public SceneObject? gameplay;
    public SceneObject? controls;

    protected override void OnStart()
    {
        Set(startstory, true);
        CallLater(nameof(Gameplayload), StoryLength);
    }

    [BoundByName]
    public void Gameplayload()
    {
        Set(startstory, false);
        Set(gameplay, true);
        Set(controls, true);
    }

    /// <summary>
    /// Null or no longer alive objects are skipped, so a scene that leaves one field empty still
    /// gets the other switches.
    /// </summary>
    private static void Set(SceneObject? obj, bool active)
    {
        if (obj.IsAlive())
        {
            obj!.SetActive(active);
        }
    }
}
