/*
 * Converts float samples to 16-bit integers and streams them to disk behind a 44-byte header. The
 * constructor writes that header with a data size of zero to reserve its place, Write appends
 * samples and counts their bytes, and Dispose rewinds to overwrite the header with the real size.
 * Once disposed, the sink ignores further writes.
 */
using System.Buffers.Binary;

namespace Ironwing.Engine;

/// <summary>
/// Writes the mixed output to a WAV file: 16-bit stereo PCM at the mixer's rate. The sizes in
/// the header are filled in when the file is closed.
/// </summary>
public sealed class WavFileSink : IAudioSink, IDisposable
{
    private readonly FileStream _file;
    private readonly byte[] _buffer = new byte[8192];
    private long _dataBytes;
    private bool _closed;

    public WavFileSink(string path)
    {
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var header = new byte[44];
        Header(header, 0);
        _file.Write(header);
    }

    /// <summary>Samples written so far, per channel.</summary>
    public long Frames => _dataBytes / 4;

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_closed)
        {
            return;
        }
        int at = 0;
        foreach (var s in stereo)
        {
            // The buffer length is even and a sample takes 2 bytes, so the index lands exactly on
            // the end and no sample straddles two flushes.
            if (at == _buffer.Length)
            {
                _file.Write(_buffer, 0, at);
                at = 0;
            }
            // Clamping before scaling keeps loud samples from wrapping in the cast: 1.5 becomes 1
            // and is stored as 32767.
            short v = (short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(at), v);
            at += 2;
        }
        _file.Write(_buffer, 0, at);
        _dataBytes += stereo.Length * 2L;
    }

    private static void Header(Span<byte> h, long dataBytes)
    {
        // The cap leaves room for the 36 added below, so the 32-bit sum cannot wrap.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], AudioSystem.SampleRate);
        // Bytes per second: two channels of 2 bytes make 4 per frame.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], AudioSystem.SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        var header = new byte[44];
        Header(header, _dataBytes);
        _file.Position = 0;
        _file.Write(header);
        _file.Dispose();
    }
}
