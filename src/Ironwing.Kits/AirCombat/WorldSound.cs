using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// A sound let off at a place in the world (a hit, a wreck breaking up): a small object with
/// its own source that plays the clip once and goes when the clip has run out.
/// </summary>
public static class WorldSound
{
    public static void Play(GameRuntime runtime, string clip, Vector3 position, float volume = 1f)
    {
        var sound = AudioClip.Named(clip);
        var obj = runtime.CreateObject("sound " + clip);
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.PlayOneShot(sound, volume);
        runtime.Remove(obj, (float)sound.Length + 0.1f);
    }
}
