using Ironwing.Engine;
using Raylib_cs;

namespace Ironwing.Desktop;

/// <summary>
/// Plays the engine's software mix through raylib: one stereo stream fed each frame with the
/// samples the mixer made for it, so the speakers hear exactly what `--audio-out` writes. A
/// little is kept queued ahead so a slow frame does not starve the device.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioSink, IDisposable
{
    private const int BufferFrames = 2048;

    private readonly Queue<short> _pending = new();
    private readonly short[] _chunk = new short[BufferFrames * 2];
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioDevice()
    {
    }

    /// <summary>Samples (per channel) waiting for the device.</summary>
    public int Queued => _pending.Count / 2;

    /// <summary>
    /// Opens the sound device and its stream. Without a device (a server, a container) it logs
    /// one warning and returns null: the game runs silent and nothing else changes.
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
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var device = new RaylibAudioDevice { _stream = Raylib.LoadAudioStream(AudioSystem.SampleRate, 16, 2) };
        Raylib.PlayAudioStream(device._stream);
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

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_disposed)
        {
            return;
        }
        foreach (var s in stereo)
        {
            _pending.Enqueue((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        }
        // Never more than a quarter second behind: after a long stall, drop the oldest.
        while (_pending.Count > AudioSystem.SampleRate / 2)
        {
            _pending.Dequeue();
        }
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            // The device wants a whole buffer; short of one, the rest is silence.
            for (int i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = _pending.Count > 0 ? _pending.Dequeue() : (short)0;
            }
            fixed (short* data = _chunk)
            {
                Raylib.UpdateAudioStream(_stream, data, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
