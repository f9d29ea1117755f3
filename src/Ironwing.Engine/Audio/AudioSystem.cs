namespace Ironwing.Engine;

/// <summary>
/// Audio: the voices that play, the global pause and volume. The sound device (if any) mirrors
/// the voices; without one the game runs silent and the voices still keep time.
/// </summary>
public sealed class AudioSystem
{
    private readonly EngineLog _log;
    private readonly List<AudioVoice> _voices = new();
    private readonly List<(AudioSource Source, AudioClip Clip)> _history = new();

    internal AudioSystem(EngineLog log) => _log = log;

    /// <summary>The global pause: every voice stands still (the music setting of the menu).</summary>
    public bool Paused { get; set; }

    public float MasterVolume { get; set; } = 1f;

    public IAudioDevice? Device { get; set; }

    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Every clip started, in order, for tests and diagnostics (the last 1,000).</summary>
    public IReadOnlyList<(AudioSource Source, AudioClip Clip)> History => _history;

    internal AudioVoice Start(AudioClip clip, AudioSource source, float volume, float pitch, bool loop, bool oneShot)
    {
        var voice = new AudioVoice(clip, source, Math.Clamp(volume, 0f, 1f), pitch, loop, oneShot);
        _voices.Add(voice);
        if (_history.Count >= 1000)
        {
            _history.RemoveRange(0, 100);
        }
        _history.Add((source, clip));
        return voice;
    }

    internal void StopVoice(AudioVoice voice) => voice.Finished = true;

    internal void Update(double realDelta)
    {
        if (!Paused)
        {
            foreach (var v in _voices)
            {
                if (v.Finished)
                {
                    continue;
                }
                if (!v.IsOneShot && v.Source.IsRemoved)
                {
                    v.Finished = true;
                    continue;
                }
                v.Volume = v.IsOneShot ? v.Volume : v.Source.EffectiveVolume(Math.Clamp(v.Source.Volume, 0f, 1f));
                v.Pitch = v.IsOneShot ? v.Pitch : v.Source.Pitch;
                v.Position += realDelta * Math.Abs(v.Pitch);
                if (v.Position >= v.Clip.Length)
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
        }
        Device?.Sync(_voices, Paused, MasterVolume);
        _voices.RemoveAll(static v => v.Finished);
        _ = _log;
    }
}
