using Ironwing.Engine;

namespace Ironwing.Game;

internal static class FrontEndClick
{
    /// <summary>Plays a button's click as a one-shot on the audio source of the component's own object.</summary>
    public static void Click(this Behaviour component, AudioClip? clip) =>
        component.GetComponent<AudioSource>()?.PlayOneShot(clip);

    public static void SetActiveIfAlive(this SceneObject? obj, bool active)
    {
        if (obj.IsAlive())
        {
            obj!.SetActive(active);
        }
    }
}
