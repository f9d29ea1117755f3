namespace Ironwing.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(long Frame, LogLevel Level, string Text)
{
    public string LevelName => Level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };

    /// <summary>The line as the --log file writes it.</summary>
    public override string ToString() => $"{Frame} {LevelName} {Text}";
}

/// <summary>
/// The one log every component writes to. Lines are kept in memory (tests read them back)
/// and handed to any sinks the host adds (a file, the console).
/// </summary>
public sealed class EngineLog
{
    // Lines in blocks of a fixed size: a long run adds a block now and then instead of copying
    // an ever larger array, and once full the oldest block is written over.
    private const int BlockSize = 1024;
    private readonly List<LogEntry[]> _blocks = new();
    private int _first; // index of the oldest kept line in the first block
    private int _count;
    private readonly List<Action<LogEntry>> _sinks = new();
    private Func<long> _frame = () => 0;

    public EngineLog() => Entries = new EntryView(this);

    /// <summary>Keep at most about this many lines in memory (whole blocks of them); the oldest go first.</summary>
    public int Capacity { get; set; } = 100_000;

    public IReadOnlyList<LogEntry> Entries { get; }

    internal void BindFrameCounter(Func<long> frame) => _frame = frame;

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(_frame(), level, text);
        Append(entry);
        foreach (var sink in _sinks)
        {
            sink(entry);
        }
    }

    private void Append(LogEntry entry)
    {
        int end = _first + _count;
        if (end == _blocks.Count * BlockSize)
        {
            if (_count >= Math.Max(BlockSize, Capacity) && _first == 0)
            {
                // Full: the oldest block takes the newest lines.
                var oldest = _blocks[0];
                _blocks.RemoveAt(0);
                Array.Clear(oldest);
                _blocks.Add(oldest);
                _count -= BlockSize;
                end -= BlockSize;
            }
            else
            {
                _blocks.Add(new LogEntry[BlockSize]);
            }
        }
        _blocks[end / BlockSize][end % BlockSize] = entry;
        _count++;
    }

    /// <summary>
    /// Makes room ahead for at least this many more lines (within <see cref="Capacity"/>), so
    /// writing them stores into blocks made already: called when a scene has been built.
    /// </summary>
    public void Reserve(int lines)
    {
        int blocks = Math.Max(1, Math.Max(BlockSize, Capacity) / BlockSize);
        int wanted = (_first + _count + lines + BlockSize - 1) / BlockSize;
        while (_blocks.Count < Math.Min(wanted, blocks))
        {
            _blocks.Add(new LogEntry[BlockSize]);
        }
    }

    private LogEntry At(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        int at = _first + index;
        return _blocks[at / BlockSize][at % BlockSize];
    }

    public IEnumerable<string> Texts => Entries.Select(e => e.Text);

    public bool Contains(string text)
    {
        for (int i = 0; i < _count; i++)
        {
            if (At(i).Text == text)
            {
                return true;
            }
        }
        return false;
    }

    public void Clear()
    {
        _blocks.Clear();
        _first = 0;
        _count = 0;
    }

    private sealed class EntryView(EngineLog log) : IReadOnlyList<LogEntry>
    {
        public LogEntry this[int index] => log.At(index);

        public int Count => log._count;

        public IEnumerator<LogEntry> GetEnumerator()
        {
            for (int i = 0; i < log._count; i++)
            {
                yield return log.At(i);
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
