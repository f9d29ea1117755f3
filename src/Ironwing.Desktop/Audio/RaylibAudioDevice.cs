using System.Runtime.InteropServices;
using Ironwing.Engine;
using Raylib_cs;

namespace Ironwing.Desktop;

/// <summary>
/// Plays the engine's voices through raylib. One-shots and short loops play as sound aliases
/// (so the same clip can overlap itself); the engine hum and the music stream from an
/// in-memory WAV so their loops have no seam. Volume is the voice's times the master volume;
/// the global pause pauses everything and resumes it where it stood.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // More than this at once is noise, not sound: further voices stay silent.
    private const int MaxPlaying = 48;

    private static readonly object Silent = new();

    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (nint Data, int Size)> _wavs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stack<Sound>> _aliases = new(StringComparer.Ordinal);
    private readonly List<Playing> _playing = new();
    private int _stamp;
    private bool _paused;
    private bool _disposed;

    private sealed class Playing
    {
        public required string Clip;
        public required bool IsStream;
        public Sound Sound;
        public Music Music;
        public bool Loop;
        public float Volume = -1;
        public float Pitch = -1;
        public int Stamp;
    }

    private RaylibAudioDevice()
    {
    }

    /// <summary>Sounds playing right now (for diagnostics and tests).</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>
    /// Opens the sound device and makes the sounds. Without a device (a server, a container)
    /// it logs one warning and returns null: the game runs silent and nothing else changes.
    /// Clip lengths are set either way.
    /// </summary>
    public static RaylibAudioDevice? Open(EngineLog log)
    {
        SoundSynth.RegisterClipLengths();
        if (!DeviceLikely(out var why))
        {
            log.Warning($"no sound device ({why}): the game runs silent");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("the sound device could not be opened: the game runs silent");
            return null;
        }
        var device = new RaylibAudioDevice();
        device.LoadBank();
        return device;
    }

    /// <summary>
    /// On Linux, trying to open a device where there is none fills the console with the sound
    /// library's complaints; look for one first.
    /// </summary>
    private static bool DeviceLikely(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any())
        {
            return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
        {
            return true;
        }
        // A hand-written ALSA setup may route sound somewhere we cannot see from here.
        var home = Environment.GetEnvironmentVariable("HOME");
        if (File.Exists("/etc/asound.conf") || (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc"))))
        {
            return true;
        }
        why = "no sound card and no sound server";
        return false;
    }

    private void LoadBank()
    {
        foreach (var name in SoundSynth.ClipNames)
        {
            var samples = SoundSynth.Render(name);
            var pcm = new short[samples.Length];
            for (int i = 0; i < samples.Length; i++)
            {
                pcm[i] = (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f);
            }
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = SoundSynth.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                // raylib copies the samples into its own buffer.
                _sounds[name] = Raylib.LoadSoundFromWave(wave);
            }
            if (SoundSynth.IsLoopable(name))
            {
                _wavs[name] = ToNativeWav(pcm);
            }
        }
    }

    /// <summary>A WAV file in unmanaged memory: the stream decoder reads it in place for as long as it plays.</summary>
    private static (nint, int) ToNativeWav(short[] pcm)
    {
        int dataBytes = pcm.Length * 2;
        int size = 44 + dataBytes;
        var mem = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(mem, size);
        static void Text(Span<byte> to, int at, string s)
        {
            for (int i = 0; i < s.Length; i++)
            {
                to[at + i] = (byte)s[i];
            }
        }
        Text(span, 0, "RIFF");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[4..], size - 8);
        Text(span, 8, "WAVE");
        Text(span, 12, "fmt ");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[24..], SoundSynth.SampleRate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[28..], SoundSynth.SampleRate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Text(span, 36, "data");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
        return ((nint)mem, size);
    }

    public void Sync(IReadOnlyList<AudioVoice> voices, bool paused, float masterVolume)
    {
        if (_disposed)
        {
            return;
        }
        _stamp++;
        bool pauseChanged = paused != _paused;
        _paused = paused;
        float master = Math.Clamp(masterVolume, 0f, 1f);

        for (int i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            var p = voice.DeviceHandle as Playing;
            if (voice.Finished)
            {
                if (p is not null)
                {
                    Release(p);
                }
                voice.DeviceHandle = null;
                continue;
            }
            if (p is null)
            {
                if (voice.DeviceHandle == Silent)
                {
                    continue;
                }
                p = Start(voice, paused);
                voice.DeviceHandle = (object?)p ?? Silent;
                if (p is null)
                {
                    continue;
                }
            }
            else if (pauseChanged)
            {
                SetPaused(p, paused);
            }
            p.Stamp = _stamp;
            Apply(p, voice, master);
            if (p.IsStream)
            {
                Raylib.UpdateMusicStream(p.Music);
            }
            else if (p.Loop && !paused && !Raylib.IsSoundPlaying(p.Sound))
            {
                Raylib.PlaySound(p.Sound);
            }
        }

        // Voices that went without being marked finished (their source vanished): stop them too.
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (_playing[i].Stamp != _stamp)
            {
                Release(_playing[i]);
            }
        }
    }

    private Playing? Start(AudioVoice voice, bool paused)
    {
        var name = voice.Clip.Name;
        if (_playing.Count >= MaxPlaying || !_sounds.TryGetValue(name, out var sound))
        {
            return null;
        }
        Playing p;
        if (voice.Loop && _wavs.TryGetValue(name, out var wav))
        {
            var music = Raylib.LoadMusicStreamFromMemory(".wav".ToSbytes(), (byte*)wav.Data, wav.Size);
            if (music.FrameCount == 0)
            {
                return null;
            }
            music.Looping = true;
            p = new Playing { Clip = name, IsStream = true, Music = music, Loop = true };
            Raylib.PlayMusicStream(music);
        }
        else
        {
            var pool = Pool(name);
            var alias = pool.Count > 0 ? pool.Pop() : Raylib.LoadSoundAlias(sound);
            p = new Playing { Clip = name, IsStream = false, Sound = alias, Loop = voice.Loop };
            Raylib.PlaySound(alias);
        }
        _playing.Add(p);
        if (paused)
        {
            SetPaused(p, true);
        }
        return p;
    }

    private static void Apply(Playing p, AudioVoice voice, float master)
    {
        float volume = Math.Clamp(voice.Volume * master, 0f, 1f);
        float pitch = Math.Clamp(Math.Abs(voice.Pitch), 0.05f, 4f);
        if (volume != p.Volume)
        {
            p.Volume = volume;
            if (p.IsStream)
            {
                Raylib.SetMusicVolume(p.Music, volume);
            }
            else
            {
                Raylib.SetSoundVolume(p.Sound, volume);
            }
        }
        if (pitch != p.Pitch)
        {
            p.Pitch = pitch;
            if (p.IsStream)
            {
                Raylib.SetMusicPitch(p.Music, pitch);
            }
            else
            {
                Raylib.SetSoundPitch(p.Sound, pitch);
            }
        }
    }

    private static void SetPaused(Playing p, bool paused)
    {
        if (p.IsStream)
        {
            if (paused)
            {
                Raylib.PauseMusicStream(p.Music);
            }
            else
            {
                Raylib.ResumeMusicStream(p.Music);
            }
        }
        else if (paused)
        {
            Raylib.PauseSound(p.Sound);
        }
        else
        {
            Raylib.ResumeSound(p.Sound);
        }
    }

    private Stack<Sound> Pool(string clip)
    {
        if (!_aliases.TryGetValue(clip, out var pool))
        {
            pool = new Stack<Sound>();
            _aliases[clip] = pool;
        }
        return pool;
    }

    private void Release(Playing p)
    {
        _playing.Remove(p);
        if (p.IsStream)
        {
            Raylib.StopMusicStream(p.Music);
            Raylib.UnloadMusicStream(p.Music);
        }
        else
        {
            Raylib.StopSound(p.Sound);
            // Back to the clip's pool at full volume and pitch for its next use.
            Raylib.SetSoundVolume(p.Sound, 1);
            Raylib.SetSoundPitch(p.Sound, 1);
            Pool(p.Clip).Push(p.Sound);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var p in _playing.ToArray())
        {
            Release(p);
        }
        foreach (var pool in _aliases.Values)
        {
            foreach (var alias in pool)
            {
                Raylib.UnloadSoundAlias(alias);
            }
        }
        _aliases.Clear();
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        _sounds.Clear();
        foreach (var (data, _) in _wavs.Values)
        {
            NativeMemory.Free((void*)data);
        }
        _wavs.Clear();
        Raylib.CloseAudioDevice();
    }
}

internal static unsafe class NativeText
{
    private static readonly Dictionary<string, nint> Strings = new(StringComparer.Ordinal);

    /// <summary>A NUL-terminated copy kept for the life of the process (for the few fixed strings raylib takes).</summary>
    public static sbyte* ToSbytes(this string s)
    {
        lock (Strings)
        {
            if (!Strings.TryGetValue(s, out var p))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(s + "\0");
                p = (nint)NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>((void*)p, bytes.Length));
                Strings[s] = p;
            }
            return (sbyte*)p;
        }
    }
}
