namespace Ironwing.Engine;

/// <summary>
/// A sound by name. Scene data refers to clips as "clip:name"; the desktop's sound bank gives
/// each known name its samples, so the engine only needs the name and a length.
/// </summary>
public sealed class AudioClip
{
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private AudioClip(string name, double length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public double Length { get; set; }

    /// <summary>The one clip of that name (made on first use, one second long until told otherwise).</summary>
    public static AudioClip Named(string name, double length = 1.0)
    {
        lock (Gate)
        {
            if (!Clips.TryGetValue(name, out var clip))
            {
                clip = new AudioClip(name, length);
                Clips[name] = clip;
            }
            return clip;
        }
    }

    public override string ToString() => "clip:" + Name;
}

/// <summary>One sound playing: a source's clip or a one-shot.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioClip clip, AudioSource source, float volume, float pitch, bool loop, bool oneShot)
    {
        Clip = clip;
        Source = source;
        Volume = volume;
        Pitch = pitch;
        Loop = loop;
        IsOneShot = oneShot;
    }

    public AudioClip Clip { get; }
    public AudioSource Source { get; }
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; }
    public bool Loop { get; }
    public bool IsOneShot { get; }

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }

    public bool Finished { get; internal set; }

    /// <summary>The device's own handle for this voice.</summary>
    public object? DeviceHandle { get; set; }
}

/// <summary>What the engine needs of a sound device: mirror the voices that are playing.</summary>
public interface IAudioDevice
{
    /// <summary>Called once a frame with every live voice; finished voices have Finished set once before they go.</summary>
    void Sync(IReadOnlyList<AudioVoice> voices, bool paused, float masterVolume);
}
