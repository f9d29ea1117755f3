namespace Ironwing.Engine;

/// <summary>
/// A sound by name. Scene data refers to clips as "clip:name"; the desktop's sound bank gives
/// each known name its samples, so the engine only needs the name and a length.
/// </summary>
public sealed class AudioClip
{
    internal AudioClip(string name, double length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public double Length { get; set; }

    /// <summary>
    /// The one clip of that name in the thread's runtime (made on first use, one second long
    /// until told otherwise). Outside any runtime (reading content to validate it) a clip of
    /// its own that nothing keeps.
    /// </summary>
    public static AudioClip Named(string name, double length = 1.0) =>
        GameRuntime.Current is { } runtime ? runtime.Audio.Clips.Named(name, length) : new AudioClip(name, length);

    public override string ToString() => "clip:" + Name;
}

/// <summary>A runtime's clips by name: one object per name, so sources and the mix can compare them.</summary>
public sealed class AudioClipRegistry
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>The one clip of that name (made on first use, one second long until told otherwise).</summary>
    public AudioClip Named(string name, double length = 1.0)
    {
        // A background scene read on its worker thread asks too.
        lock (_gate)
        {
            if (!_clips.TryGetValue(name, out var clip))
            {
                clip = new AudioClip(name, length);
                _clips[name] = clip;
            }
            return clip;
        }
    }
}

/// <summary>The mixer's buses: each has a volume and a mute, under the master volume and the global pause.</summary>
public enum AudioBus
{
    /// <summary>The clip's own bus (music clips on music, clicks on interface...).</summary>
    Auto,
    Music,
    Effects,
    Interface,
    Alerts,
}

/// <summary>One sound playing: a source's clip or a one-shot.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioClip clip, AudioSource source, float volume, float pitch, bool loop, bool oneShot, AudioBus bus) =>
        Begin(clip, source, volume, pitch, loop, oneShot, bus);

    /// <summary>A spare one-shot made ahead, as one that ran out: started with <see cref="Begin"/> when a one-shot is wanted.</summary>
    internal AudioVoice()
    {
        IsOneShot = true;
        Finished = true;
    }

    /// <summary>Sets the voice up as new: a one-shot that ran out is started again this way for the next one.</summary>
    internal void Begin(AudioClip clip, AudioSource source, float volume, float pitch, bool loop, bool oneShot, AudioBus bus)
    {
        Fade = 1f;
        Stopping = false;
        LastLeft = -1;
        LastRight = -1;
        Position = 0;
        Finished = false;
        Dropped = false;
        DeviceHandle = null;
        WorldPosition = default;
        Clip = clip;
        Source = source;
        Volume = volume;
        Pitch = pitch;
        Loop = loop;
        IsOneShot = oneShot;
        Bus = bus;
        Spatial = SoundSynth.IsSpatial(clip.Name);
        if (!source.IsRemoved && source.SceneObjectOrNull is not null)
        {
            WorldPosition = source.Transform.Position;
        }
    }

    public AudioBus Bus { get; private set; }

    /// <summary>Heard from <see cref="WorldPosition"/>: quieter with distance, panned by the camera.</summary>
    public bool Spatial { get; private set; }

    /// <summary>Where the sound is (its source's position while the source lives, then where it was last).</summary>
    public System.Numerics.Vector3 WorldPosition { get; internal set; }

    /// <summary>Fade level 0..1 (music fades in when it starts and out when its source goes).</summary>
    public float Fade { get; internal set; } = 1f;

    /// <summary>Fading out: the voice ends once <see cref="Fade"/> reaches 0.</summary>
    public bool Stopping { get; internal set; }

    /// <summary>The gains the mixer used last, left and right, for smooth changes between frames.</summary>
    internal float LastLeft = -1, LastRight = -1;

    public AudioClip Clip { get; private set; } = null!;
    public AudioSource Source { get; private set; } = null!;
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; }
    public bool Loop { get; private set; }
    public bool IsOneShot { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }

    public bool Finished { get; internal set; }

    /// <summary>The device's own handle for this voice.</summary>
    public object? DeviceHandle { get; set; }

    // In the system's list of voices (from its start until the frame it ended is over).
    internal bool Listed;

    // Let go by its source (stopped, or replaced by the source's next sound): once it is also
    // out of the list nothing holds it, and it can be started again for another sound.
    internal bool Dropped;
}

/// <summary>
/// Takes the mixed output: a sound device's stream, a WAV file. Each frame it gets exactly the
/// samples of that frame's time, stereo interleaved (left, right), −1..1.
/// </summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<float> stereo);
}
