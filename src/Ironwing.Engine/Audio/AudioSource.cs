/*
 * Keeps one main voice per source and starts one-shots it does not track, both through the
 * runtime's AudioSystem. Play replaces the main voice; AudioSystem then rereads Volume, Pitch and
 * Mute as it updates, while a changed Clip, Loop or Bus waits for the next Play. Disabling or
 * removal stops only the main voice.
 */
namespace Ironwing.Engine;

/// <summary>Plays a clip (looping or not) and one-shots at its volume and pitch.</summary>
public sealed class AudioSource : Behaviour
{
    [BoundByName]
    public AudioClip? Clip;
    [BoundByName]
    public float Volume = 1f;
    [BoundByName]
    public float Pitch = 1f;
    [BoundByName]
    public bool Loop;
    [BoundByName]
    public bool PlayOnStart;
    public bool Mute;

    /// <summary>The mixer bus; Auto takes the clip's own (music, effects, interface or alerts).</summary>
    public AudioBus Bus = AudioBus.Auto;

    private AudioVoice? _voice;

    public bool IsPlaying => _voice is { Finished: false };

    /// <summary>Seconds into the main clip.</summary>
    public double PlaybackTime => _voice?.Position ?? 0;

    protected internal override void OnEnable()
    {
        if (PlayOnStart && Clip is not null && !IsPlaying)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnRemove() => Stop();

    public void Play()
    {
        Stop();
        if (Clip is null)
        {
            return;
        }
        _voice = Runtime.Audio.Start(Clip, this, Volume, Pitch, Loop, oneShot: false);
    }

    public void Stop()
    {
        if (_voice is not null && SceneObjectOrNull?.Runtime is { } rt)
        {
            // Looping music only starts its fade here and stays listed until silent; DropVoice
            // then lets the voice be reused once it has ended.
            rt.Audio.StopVoice(_voice);
            rt.Audio.DropVoice(_voice);
        }
        // A dropped voice may be started again for another source, so the reference must go.
        _voice = null;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            return;
        }
        // Start clamps the product to 0..1: 0.8 * 1.5 plays at 1.
        Runtime.Audio.Start(clip, this, Volume * volumeScale, Pitch, loop: false, oneShot: true);
    }

    internal float EffectiveVolume(float voiceVolume) => Mute ? 0f : voiceVolume;
}
