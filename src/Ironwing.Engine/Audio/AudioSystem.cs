using System.Numerics;

namespace Ironwing.Engine;

/// <summary>
/// Audio: the voices that play, the mixer's buses, the global pause and volume. With a sink
/// attached (the window's sound stream, a WAV file) it mixes the voices in software, frame by
/// frame, exactly the samples of each frame's time; without one the voices still keep time and
/// the game runs silent.
/// </summary>
public sealed class AudioSystem
{
    public const int SampleRate = SoundSynth.SampleRate;

    /// <summary>Seconds music takes to fade in when it starts and out when its source goes (a scene change).</summary>
    public const float MusicFadeSeconds = 1.0f;

    /// <summary>Music level while an alert or a result sting plays.</summary>
    public const float DuckLevel = 0.3f;

    // Sounds closer than this play at full level; beyond it they fall off with distance.
    private const float NearDistance = 25f;
    private const float FarDistance = 2500f;

    private readonly EngineLog _log;
    private readonly List<AudioVoice> _voices = new(VoicesAhead);
    private readonly List<(AudioSource Source, AudioClip Clip)> _history = new(HistoryLength);
    private const int HistoryLength = 1000;

    // One-shots that ran out, to be started again as the next ones: nothing else holds a one-shot.
    private readonly Stack<AudioVoice> _spentOneShots = new();

    // Voices of sources' own sounds (loops, a blast's bang, a warning tone) that ended and that
    // their source let go, to be started again for the next such sound.
    private readonly Stack<AudioVoice> _spentVoices = new(MaxSpentOneShots);
    private readonly List<IAudioSink> _sinks = new();
    private readonly float[] _busVolume = Enumerable.Repeat(1f, Enum.GetValues<AudioBus>().Length).ToArray();
    private readonly bool[] _busMute = new bool[Enum.GetValues<AudioBus>().Length];
    private float[] _mix = new float[2 * 2048];
    private double _clock;
    private long _samplesOut;
    private float _duck = 1f;

    internal AudioSystem(EngineLog log)
    {
        _log = log;
        // A busy fight's shots and hits at once: their one-shots are made with the runtime, so
        // the first bursts start spares instead of making voices in their frames.
        for (int i = 0; i < VoicesAhead / 2; i++)
        {
            _spentOneShots.Push(new AudioVoice());
        }
        for (int i = 0; i < VoicesAhead / 4; i++)
        {
            _spentVoices.Push(new AudioVoice());
        }
    }

    private const int VoicesAhead = 64;

    /// <summary>This runtime's clips by name.</summary>
    public AudioClipRegistry Clips { get; } = new();

    /// <summary>The global pause: every voice stands still and nothing is heard (the music setting of the menu).</summary>
    public bool Paused { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Every clip started, in order, for tests and diagnostics (the last 1,000).</summary>
    public IReadOnlyList<(AudioSource Source, AudioClip Clip)> History => _history;

    /// <summary>Samples mixed since the start (per channel).</summary>
    public long SamplesMixed => _samplesOut;

    /// <summary>The music bus's level under ducking now (1 when nothing ducks it).</summary>
    public float MusicDuck => _duck;

    /// <summary>Where sounds are heard from: the position and screen-right of the camera, given each frame by the runtime.</summary>
    public (Vector3 Position, Vector3 Right)? Listener { get; set; }

    public void AddSink(IAudioSink sink)
    {
        if (!_sinks.Contains(sink))
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(IAudioSink sink) => _sinks.Remove(sink);

    public bool HasSinks => _sinks.Count > 0;

    public float GetBusVolume(AudioBus bus) => _busVolume[(int)bus];

    public void SetBusVolume(AudioBus bus, float volume) => _busVolume[(int)bus] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    public bool IsBusMuted(AudioBus bus) => _busMute[(int)bus];

    public void SetBusMuted(AudioBus bus, bool muted) => _busMute[(int)bus] = muted;

    /// <summary>The bus a voice plays on: its source's choice, else its clip's.</summary>
    public static AudioBus BusFor(AudioSource source, AudioClip clip) =>
        source.Bus != AudioBus.Auto ? source.Bus : SoundSynth.BusOf(clip.Name);

    internal AudioVoice Start(AudioClip clip, AudioSource source, float volume, float pitch, bool loop, bool oneShot)
    {
        var bus = BusFor(source, clip);
        AudioVoice voice;
        if ((oneShot && !loop && _spentOneShots.TryPop(out var spent)) || (!oneShot && _spentVoices.TryPop(out spent)))
        {
            voice = spent;
            voice.Begin(clip, source, Math.Clamp(volume, 0f, 1f), pitch, loop, oneShot, bus);
        }
        else
        {
            voice = new AudioVoice(clip, source, Math.Clamp(volume, 0f, 1f), pitch, loop, oneShot, bus);
        }
        if (IsFadingMusic(voice))
        {
            voice.Fade = 0f;
        }
        _voices.Add(voice);
        voice.Listed = true;
        if (_history.Count >= HistoryLength)
        {
            _history.RemoveRange(0, 100);
        }
        _history.Add((source, clip));
        return voice;
    }

    // Looping music fades in and out; stings and everything else start and stop at once.
    private static bool IsFadingMusic(AudioVoice v) => v.Bus == AudioBus.Music && v.Loop && !v.IsOneShot;

    internal void StopVoice(AudioVoice voice)
    {
        if (IsFadingMusic(voice) && !voice.Finished)
        {
            voice.Stopping = true;
        }
        else
        {
            voice.Finished = true;
        }
    }

    /// <summary>
    /// A source lets go of its voice (after stopping it): from the end of the frame the voice
    /// ends in (now, if it already has), it is kept to be started again for another sound.
    /// </summary>
    internal void DropVoice(AudioVoice voice)
    {
        if (voice.IsOneShot || voice.Dropped)
        {
            return;
        }
        voice.Dropped = true;
        if (!voice.Listed)
        {
            KeepSpent(voice);
        }
    }

    private void KeepSpent(AudioVoice voice)
    {
        if (_spentVoices.Count < MaxSpentOneShots)
        {
            _spentVoices.Push(voice);
        }
    }

    /// <summary>
    /// Whether the game's time stands still (time scale 0): the world's sounds (effects and
    /// alerts) hold where they are and are not heard, while music and the interface go on.
    /// </summary>
    public bool WorldFrozen { get; private set; }

    private bool Held(AudioVoice v) => WorldFrozen && v.Bus is AudioBus.Effects or AudioBus.Alerts;

    internal void Update(double realDelta, bool worldFrozen = false)
    {
        WorldFrozen = worldFrozen;
        // Whole samples of the time so far: each frame gets the samples of its own time, and
        // the total never drifts from the clock.
        _clock += Math.Max(0, realDelta);
        long target = (long)Math.Round(_clock * SampleRate);
        int frames = (int)Math.Clamp(target - _samplesOut, 0, SampleRate);
        _samplesOut = target;
        float dt = frames / (float)SampleRate;

        // With nothing playing and the music level settled there is nothing to follow; most
        // frames of a quiet scene end here.
        if (_voices.Count == 0 && _sinks.Count == 0 && _duck >= 1f)
        {
            return;
        }
        if (!Paused)
        {
            Advance(dt, frames);
        }
        if (_sinks.Count > 0)
        {
            if (_mix.Length < frames * 2)
            {
                _mix = new float[frames * 2];
            }
            var span = _mix.AsSpan(0, frames * 2);
            span.Clear();
            if (!Paused)
            {
                Mix(span, frames);
            }
            foreach (var sink in _sinks)
            {
                sink.Write(span);
            }
        }
        else if (!Paused)
        {
            foreach (var v in _voices)
            {
                if (!v.Finished && !Held(v))
                {
                    v.Position += dt * Math.Abs(v.Pitch);
                }
            }
        }
        EndVoices();
        _ = _log;
    }

    /// <summary>Follows the sources (volume, pitch, place), the fades and the ducking for the frame about to be mixed.</summary>
    private void Advance(float dt, int frames)
    {
        bool duck = false;
        foreach (var v in _voices)
        {
            if (v.Finished)
            {
                continue;
            }
            if (!v.IsOneShot && v.Source.IsRemoved && !v.Stopping)
            {
                StopVoice(v);
                if (v.Finished)
                {
                    continue;
                }
            }
            if (Held(v))
            {
                continue;
            }
            if (!v.Source.IsRemoved && v.Source.SceneObjectOrNull is not null)
            {
                v.WorldPosition = v.Source.Transform.Position;
                if (!v.IsOneShot)
                {
                    v.Volume = v.Source.EffectiveVolume(Math.Clamp(v.Source.Volume, 0f, 1f));
                    v.Pitch = v.Source.Pitch;
                }
            }
            if (IsFadingMusic(v))
            {
                float step = dt / MusicFadeSeconds;
                v.Fade = v.Stopping ? Math.Max(0, v.Fade - step) : Math.Min(1, v.Fade + step);
                if (v.Stopping && v.Fade <= 0)
                {
                    v.Finished = true;
                    continue;
                }
            }
            // Only what can be heard ducks the music: a muted alert bus leaves it alone.
            if ((v.Bus == AudioBus.Alerts || (v.Bus == AudioBus.Music && v.IsOneShot)) && Audible(v.Bus) && v.Volume > 0)
            {
                duck = true;
            }
        }
        // Down quickly under an alert, back up gently after it.
        float target = duck ? DuckLevel : 1f;
        float rate = duck ? dt / 0.15f : dt / 0.6f;
        _duck = _duck > target ? Math.Max(target, _duck - rate) : Math.Min(target, _duck + rate);
        _ = frames;
    }

    private bool Audible(AudioBus bus) => !_busMute[(int)bus] && _busVolume[(int)bus] > 0;

    private void Mix(Span<float> output, int frames)
    {
        float master = Math.Clamp(MasterVolume, 0f, 1f);
        foreach (var v in _voices)
        {
            if (v.Finished || Held(v))
            {
                continue;
            }
            var samples = SoundSynth.Cached(v.Clip.Name);
            var (left, right) = Gains(v, master);
            float l0 = v.LastLeft < 0 ? left : v.LastLeft;
            float r0 = v.LastRight < 0 ? right : v.LastRight;
            v.LastLeft = left;
            v.LastRight = right;
            double step = Math.Abs(v.Pitch) / SampleRate;
            double pos = v.Position;
            double length = v.Clip.Length;
            if (samples is null || (left <= 0 && right <= 0 && l0 <= 0 && r0 <= 0))
            {
                pos += step * frames;
            }
            else
            {
                int count = samples.Length;
                for (int i = 0; i < frames; i++)
                {
                    if (pos >= length)
                    {
                        if (!v.Loop || length <= 0)
                        {
                            break;
                        }
                        pos %= length;
                    }
                    double at = pos * SampleRate;
                    int i0 = (int)at;
                    float frac = (float)(at - i0);
                    float a = samples[i0 % count];
                    float b = samples[(i0 + 1) % count];
                    if (!v.Loop && i0 + 1 >= count)
                    {
                        b = 0;
                    }
                    float s = a + (b - a) * frac;
                    float k = frames > 1 ? i / (float)(frames - 1) : 1f;
                    output[2 * i] += s * (l0 + (left - l0) * k);
                    output[2 * i + 1] += s * (r0 + (right - r0) * k);
                    pos += step;
                }
            }
            v.Position = pos;
            if (pos >= length)
            {
                if (v.Loop && length > 0)
                {
                    v.Position = pos % length;
                }
                else
                {
                    v.Finished = true;
                }
            }
        }
        for (int i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i], -1f, 1f);
        }
    }

    /// <summary>A voice's left and right gain: its volume, its bus, the fade, the ducking and where it is.</summary>
    private (float Left, float Right) Gains(AudioVoice v, float master)
    {
        float gain = v.Volume * master * v.Fade;
        gain *= _busMute[(int)v.Bus] ? 0f : _busVolume[(int)v.Bus];
        if (v.Bus == AudioBus.Music && !v.IsOneShot)
        {
            gain *= _duck;
        }
        if (!v.Spatial || Listener is not { } ear)
        {
            return (gain, gain);
        }
        var to = v.WorldPosition - ear.Position;
        float distance = to.Length();
        if (distance >= FarDistance)
        {
            return (0, 0);
        }
        gain *= distance <= NearDistance ? 1f : NearDistance / distance;
        // Equal-power pan, never quite hard to one side; level in the middle.
        float pan = distance > 1e-3f ? Math.Clamp(Vector3.Dot(to / distance, ear.Right), -1f, 1f) * 0.8f : 0f;
        float angle = (pan + 1) * MathF.PI / 4;
        return (gain * MathF.Cos(angle) * MathF.Sqrt(2), gain * MathF.Sin(angle) * MathF.Sqrt(2));
    }

    private void EndVoices()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Finished)
            {
                continue;
            }
            if (!Paused && !Held(v) && _sinks.Count == 0 && v.Position >= v.Clip.Length)
            {
                if (v.Loop && v.Clip.Length > 0)
                {
                    v.Position %= v.Clip.Length;
                }
                else
                {
                    v.Finished = true;
                }
            }
        }
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Finished)
            {
                _voices.RemoveAt(i);
                v.Listed = false;
                if (v.IsOneShot && !v.Loop && _spentOneShots.Count < MaxSpentOneShots)
                {
                    _spentOneShots.Push(v);
                }
                else if (!v.IsOneShot && v.Dropped)
                {
                    KeepSpent(v);
                }
            }
        }
    }

    private const int MaxSpentOneShots = 256;
}
