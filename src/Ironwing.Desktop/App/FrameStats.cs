using System.Diagnostics;
using System.Globalization;

namespace Ironwing.Desktop;

/// <summary>
/// Frame statistics for --stats: one line per frame, "frame update_ms draw_ms total_ms bytes",
/// with the bytes the main thread allocated during the frame. The hosts mark the phases with
/// <see cref="BeginFrame"/>, <see cref="UpdateDone"/>, <see cref="DrawDone"/> and
/// <see cref="EndFrame"/>; writing a line allocates nothing, so the figures of one frame do not
/// show up in the next.
/// </summary>
public sealed class FrameStats : IDisposable
{
#pragma warning disable RS0030 // --stats measures the real time a frame takes, which only the wall clock can tell.
    private static readonly double MsPerTick = 1000.0 / Stopwatch.Frequency;

    private static long Ticks() => Stopwatch.GetTimestamp();
#pragma warning restore RS0030

    private readonly TextWriter _writer;
    private readonly char[] _line = new char[128];
    private long _start;
    private long _updated;
    private long _drawn;
    private long _bytesAtStart;

    public FrameStats(TextWriter writer) => _writer = writer;

    /// <summary>Opens (and replaces) the statistics file.</summary>
    public static FrameStats Open(string path) =>
        new(new StreamWriter(path, append: false, System.Text.Encoding.ASCII, bufferSize: 1 << 16));

    /// <summary>Frames written so far.</summary>
    public long Lines { get; private set; }

    public void BeginFrame()
    {
        _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        _start = Ticks();
        _updated = _start;
        _drawn = _start;
    }

    public void UpdateDone()
    {
        _updated = Ticks();
        _drawn = _updated;
    }

    public void DrawDone() => _drawn = Ticks();

    public void EndFrame(long frame)
    {
        long end = Ticks();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
        Write(frame, (_updated - _start) * MsPerTick, (_drawn - _updated) * MsPerTick, (end - _start) * MsPerTick, bytes);
    }

    internal void Write(long frame, double update, double draw, double total, long bytes)
    {
        var span = _line.AsSpan();
        int n = 0;
        Append(span, ref n, frame);
        Append(span, ref n, update);
        Append(span, ref n, draw);
        Append(span, ref n, total);
        Append(span, ref n, bytes);
        span[n - 1] = '\n';
        _writer.Write(span[..n]);
        Lines++;
    }

    private static void Append(Span<char> span, ref int n, long value)
    {
        value.TryFormat(span[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
        span[n++] = ' ';
    }

    private static void Append(Span<char> span, ref int n, double value)
    {
        value.TryFormat(span[n..], out int written, "F3", CultureInfo.InvariantCulture);
        n += written;
        span[n++] = ' ';
    }

    public void Dispose() => _writer.Dispose();
}
