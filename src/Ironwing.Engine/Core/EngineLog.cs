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
    private readonly List<LogEntry> _entries = new();
    private readonly List<Action<LogEntry>> _sinks = new();
    private Func<long> _frame = () => 0;

    /// <summary>Keep at most this many lines in memory; the oldest go first.</summary>
    public int Capacity { get; set; } = 100_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    internal void BindFrameCounter(Func<long> frame) => _frame = frame;

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(_frame(), level, text);
        if (_entries.Count >= Capacity)
        {
            _entries.RemoveRange(0, Capacity / 10 + 1);
        }
        _entries.Add(entry);
        foreach (var sink in _sinks)
        {
            sink(entry);
        }
    }

    public IEnumerable<string> Texts => _entries.Select(e => e.Text);

    public bool Contains(string text) => _entries.Any(e => e.Text == text);

    public void Clear() => _entries.Clear();
}
