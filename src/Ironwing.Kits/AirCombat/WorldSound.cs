using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// A sound let off at a place in the world (a hit, a wreck breaking up): a small object with
/// its own source that plays the clip once and goes when the clip has run out. The objects come
/// from a pool per clip, so a long fight's hits and blasts make no new ones once warmed up.
/// </summary>
public static class WorldSound
{
    public static void Play(GameRuntime runtime, string clip, Vector3 position, float volume = 1f)
    {
        var sound = AudioClip.Named(clip);
        var obj = runtime.Spawn(runtime.State<Templates>().For(clip), position, Quaternion.Identity);
        var source = obj.GetComponent<AudioSource>()!;
        source.PlayOneShot(sound, volume);
        runtime.Remove(obj, (float)sound.Length + 0.1f);
    }

    /// <summary>Builds copies for this many of a clip playing at once with the level, so the first hits of a fight build none.</summary>
    public static void Prepare(GameRuntime runtime, string clip, int atOnce) =>
        runtime.PrepareSpawnsUpTo(runtime.State<Templates>().For(clip), atOnce);

    /// <summary>One template per clip name, kept with the runtime.</summary>
    private sealed class Templates
    {
        private readonly Dictionary<string, Template> _byClip = new(StringComparer.Ordinal);

        public Template For(string clip)
        {
            if (!_byClip.TryGetValue(clip, out var template))
            {
                string name = "sound " + clip;
                template = new CodeTemplate(name, () =>
                {
                    var obj = new SceneObject(name);
                    obj.AddComponent<AudioSource>();
                    return obj;
                });
                _byClip.Add(clip, template);
            }
            return template;
        }
    }
}
