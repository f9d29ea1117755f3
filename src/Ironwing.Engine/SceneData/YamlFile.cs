using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>Problems found while reading content, each as "file:line:col: message".</summary>
internal sealed class ProblemList
{
    private readonly List<(SourceSpot Spot, string Message)> _items = new();

    public int Count => _items.Count;

    public IReadOnlyList<(SourceSpot Spot, string Message)> Items => _items;

    public void Add(SourceSpot spot, string message) => _items.Add((spot, message));

    public void Add(string file, YamlNode node, string message) => Add(YamlFile.Spot(file, node), message);

    /// <summary>Files in the order they first had a problem; inside a file, by position.</summary>
    public List<string> Lines()
    {
        var fileOrder = new List<string>();
        foreach (var (spot, _) in _items)
        {
            if (!fileOrder.Contains(spot.File))
            {
                fileOrder.Add(spot.File);
            }
        }
        var lines = new List<string>();
        foreach (var file in fileOrder)
        {
            // OrderBy is stable: problems at the same spot keep the order they were found in.
            foreach (var (spot, message) in _items.Where(i => i.Spot.File == file).OrderBy(i => i.Spot.Line).ThenBy(i => i.Spot.Column))
            {
                var line = spot.Format(message);
                if (!lines.Contains(line))
                {
                    lines.Add(line);
                }
            }
        }
        return lines;
    }
}

internal static class YamlFile
{
    public static SourceSpot Spot(string file, YamlNode node) => new(file, (int)node.Start.Line, (int)node.Start.Column);

    /// <summary>Scene and template files are hand-written text; anything this large is not one.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Deepest nesting of lists and mappings a file may have. The shipped scenes go 16 deep; the
    /// YAML reader and ours recurse, so a hostile file could otherwise overflow the stack.
    /// </summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// Most values a file's aliases may stand for, all aliases together: far above what any
    /// shipped scene repeats, far below what a few nested aliases can blow up to. Values written
    /// out don't count (the file's size bounds those), so a big generated scene still reads.
    /// </summary>
    public const long MaxNodes = 250_000;

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a file's single document; null (with the problem noted) on a syntax error, or when it is empty.</summary>
    public static YamlNode? Load(string path, string file, ProblemList problems) => Load(path, file, problems, out _);

    /// <summary>
    /// Reads a file's single document. Every way the file can fail to read (too big, not UTF-8,
    /// a syntax error, too deep, aliases that expand too far, or anything the YAML reader itself
    /// trips over) becomes one problem naming the file and the place; nothing is thrown.
    /// </summary>
    public static YamlNode? Load(string path, string file, ProblemList problems, out bool failed) => Load(path, file, problems, out failed, split: false);

    private static YamlNode? Load(string path, string file, ProblemList problems, out bool failed, bool split)
    {
        failed = true;
        if (ReadBytes(path, file, problems) is not { } bytes)
        {
            return null;
        }
        return split ? ParseSplit(bytes, file, problems, out failed) : Parse(bytes, file, problems, out failed);
    }

    /// <summary>The file's bytes, or null with the problem noted (too big, cannot be read).</summary>
    internal static byte[]? ReadBytes(string path, string file, ProblemList problems)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > MaxFileBytes)
            {
                problems.Add(new SourceSpot(file, 1, 1), $"the file is {stream.Length} bytes; scene files may be at most {MaxFileBytes / (1024 * 1024)} MiB");
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new SourceSpot(file, 1, 1), $"cannot read the file: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The same as <see cref="Load(string, string, ProblemList, out bool)"/>, with a big file's
    /// top-level list (a scene's objects) cut into runs of items that are parsed side by side and
    /// joined. Only a file whose list runs to its end is cut; should any run not read cleanly, or
    /// use an alias, the file is parsed whole, so its tree and its problems are those of one
    /// reading from top to bottom.
    /// </summary>
    public static YamlNode? LoadSplit(string path, string file, ProblemList problems, out bool failed) => Load(path, file, problems, out failed, split: true);

    /// <summary>Files smaller than this are parsed whole, and no run of items is made smaller.</summary>
    private const int SplitRun = 24 * 1024;

    private static YamlNode? ParseSplit(byte[] bytes, string file, ProblemList problems, out bool failed)
    {
        if (bytes.Length >= 2 * SplitRun && Runs(bytes) is { } runs && ParseRuns(runs, file) is { } joined)
        {
            failed = false;
            return joined;
        }
        return Parse(bytes, file, problems, out failed);
    }

    /// <summary>The texts to parse side by side, each run after the first padded with empty lines so its lines keep their numbers; null if the file is not cut.</summary>
    internal static List<(string Text, string Key)>? Runs(byte[] bytes)
    {
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return null;
        }
        // Line starts, and the top-level key whose list of items runs to the end of the file.
        var lineStarts = new List<int> { 0 };
        for (int i = text.IndexOf('\n'); i >= 0; i = text.IndexOf('\n', i + 1))
        {
            lineStarts.Add(i + 1);
        }
        string Line(int n) => text[lineStarts[n]..(n + 1 < lineStarts.Count ? lineStarts[n + 1] : text.Length)].TrimEnd('\n', '\r');
        int keyLine = -1;
        int first = -1;
        int indent = -1;
        for (int n = 0; n < lineStarts.Count; n++)
        {
            var line = Line(n);
            var body = line.TrimStart(' ');
            if (body.Length == 0 || body[0] == '#')
            {
                continue;
            }
            if (keyLine >= 0 && (body == "-" || body.StartsWith("- ", StringComparison.Ordinal)))
            {
                first = n;
                indent = line.Length - body.Length;
                break;
            }
            // A top-level key that opens a block ("objects:"); anything else ends the search for one.
            keyLine = line[0] != ' ' && body[^1] == ':' && body.IndexOfAny([' ', '"', '\'', '{', '[', '&', '*', '!', '?', '%', '-', '.', '#']) < 0 ? n : -1;
        }
        if (first < 0)
        {
            return null;
        }
        var items = new List<int>();
        for (int n = first; n < lineStarts.Count; n++)
        {
            var line = Line(n);
            if (line.Length > 0 && line[0] != ' ' && line[0] != '#' && indent > 0)
            {
                return null; // another top-level key, or a second document, after the list
            }
            if (line.Length > indent && line[indent] == '-' && line.AsSpan(0, indent).IndexOfAnyExcept(' ') < 0
                && (line.Length == indent + 1 || line[indent + 1] == ' '))
            {
                items.Add(n);
            }
            else if (indent == 0 && line.Length > 0 && line[0] != ' ' && line[0] != '#')
            {
                return null;
            }
        }
        int runCount = Math.Min(Math.Min(Environment.ProcessorCount, 8), (text.Length - lineStarts[first]) / SplitRun);
        if (runCount < 2)
        {
            return null;
        }
        var key = Line(keyLine);
        int target = (text.Length - lineStarts[first]) / runCount;
        var runs = new List<(string, string)>();
        int runStart = 0; // the first run carries everything before the list
        int runFrom = lineStarts[first];
        // Each item after the first, then the end of the file, closes a run once it is long enough.
        for (int m = 1; m <= items.Count; m++)
        {
            int n = m < items.Count ? items[m] : lineStarts.Count;
            int at = n < lineStarts.Count ? lineStarts[n] : text.Length;
            if (at - runFrom < target && n < lineStarts.Count)
            {
                continue;
            }
            runs.Add((runs.Count == 0 ? text[..at] : new string('\n', runStart - 1) + key + "\n" + text[lineStarts[runStart]..at], key[..^1]));
            runStart = n;
            runFrom = at;
        }
        return runs.Count < 2 ? null : runs;
    }

    /// <summary>Parses the runs side by side and joins their lists; null if any run has a problem or an alias.</summary>
    private static YamlMappingNode? ParseRuns(List<(string Text, string Key)> runs, string file)
    {
        var roots = new YamlMappingNode?[runs.Count];
        SideBySide.For(runs.Count, k => roots[k] = ParseRun(runs[k].Text, file));
        return JoinRuns(runs, roots);
    }

    /// <summary>One run's tree, or null if it has a problem or an alias, or the reader trips over it (the whole file then says how).</summary>
    internal static YamlMappingNode? ParseRun(string text, string file)
    {
        try
        {
            var own = new ProblemList();
            var root = ParseText(text, file, own, out bool failed, out bool aliased);
            return !failed && !aliased && own.Count == 0 && root is YamlMappingNode map ? map : null;
        }
#pragma warning disable CA1031 // Whatever it is, the file is parsed whole next, and that reading reports it.
        catch (Exception)
        {
            return null;
        }
#pragma warning restore CA1031
    }

    /// <summary>The first run's tree with the other runs' items added to its list; null if any run did not read cleanly.</summary>
    internal static YamlMappingNode? JoinRuns(List<(string Text, string Key)> runs, YamlMappingNode?[] roots)
    {
        string key = runs[0].Key;
        static YamlSequenceNode? ListOf(YamlMappingNode? map, string key) =>
            map?.Children.LastOrDefault() is { Key: YamlScalarNode k, Value: YamlSequenceNode list } && k.Value == key ? list : null;
        if (ListOf(roots[0], key) is not { } joined)
        {
            return null;
        }
        for (int k = 1; k < runs.Count; k++)
        {
            if (roots[k] is not { Children.Count: 1 } part || ListOf(part, key) is not { } items)
            {
                return null;
            }
            foreach (var item in items.Children)
            {
                joined.Children.Add(item);
            }
        }
        return roots[0];
    }

    /// <summary>Parses a file's bytes; see <see cref="Load(string, string, ProblemList, out bool)"/>.</summary>
    public static YamlNode? Parse(byte[] bytes, string file, ProblemList problems, out bool failed)
    {
        failed = true;
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            problems.Add(SpotOfByte(file, bytes, start + Math.Max(0, e.Index)), "the file is not valid UTF-8 text");
            return null;
        }
        return ParseText(text, file, problems, out failed, out _);
    }

    private static YamlNode? ParseText(string text, string file, ProblemList problems, out bool failed, out bool aliased)
    {
        failed = true;
        aliased = false;
        // One pass: the events are checked on their way into the tree, so a nesting too deep
        // stops before the tree's recursion goes there, and an alias bomb before our reader
        // would expand it.
        // A file in the plain shape is read by the quick reader, the same events at the same places.
        IParser events = PlainYamlReader.Read(text) is { } plain ? new EventListParser(plain) : new Parser(new StringReader(text));
        var parser = new CheckedParser(events);
        var yaml = new YamlStream();
        try
        {
            yaml.Load(parser);
        }
        catch (YamlLimitException e)
        {
            problems.Add(new SourceSpot(file, (int)e.At.Line, (int)e.At.Column), e.Message);
            return null;
        }
        catch (YamlException e)
        {
            problems.Add(new SourceSpot(file, (int)e.Start.Line, (int)e.Start.Column), $"YAML syntax error: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException or NotSupportedException or IndexOutOfRangeException or KeyNotFoundException)
        {
            // The reader stumbled without saying where: the place is just after the last thing it read.
            var last = parser.LastEnd;
            problems.Add(new SourceSpot(file, Math.Max(1, (int)last.Line), Math.Max(1, (int)last.Column)),
                $"YAML syntax error: cannot read on after this point ({e.Message})");
            return null;
        }
        failed = false;
        aliased = parser.Aliased;
        if (yaml.Documents.Count > 1)
        {
            problems.Add(Spot(file, yaml.Documents[1].RootNode), "one document per file: remove the second '---'");
        }
        return yaml.Documents.Count == 0 ? null : yaml.Documents[0].RootNode;
    }

    /// <summary>A limit of the file reader was passed at a place of the file.</summary>
    private sealed class YamlLimitException(Mark at, string message) : Exception(message)
    {
        public Mark At { get; } = at;
    }

    /// <summary>
    /// Passes the YAML reader's events on, counting as they go: the nesting depth, and the
    /// values the file holds once its aliases are expanded (an alias counts as its whole anchor).
    /// </summary>
    private sealed class CheckedParser(IParser inner) : IParser
    {
        // Each open list or mapping: its running value count, its anchor if any, where it starts
        // (kept in arrays: a stack of tuples would be compiled on the first file of every check).
        private long[] _counts = new long[16];
        private string?[] _anchorsOpen = new string?[16];
        private Mark[] _starts = new Mark[16];
        private int _depth;
        private readonly Dictionary<string, long> _anchors = new(StringComparer.Ordinal);
        private long _aliased;

        public ParsingEvent? Current => inner.Current;

        public Mark LastEnd { get; private set; } = Mark.Empty;

        /// <summary>Whether the file uses an alias.</summary>
        public bool Aliased { get; private set; }

        public bool MoveNext()
        {
            if (!inner.MoveNext())
            {
                return false;
            }
            var ev = inner.Current!;
            long size = 0;
            switch (ev)
            {
                case DocumentStart:
                    _anchors.Clear();
                    break;
                case MappingStart or SequenceStart:
                    if (_depth >= MaxDepth)
                    {
                        throw new YamlLimitException(ev.Start, $"nested more than {MaxDepth} levels deep");
                    }
                    var anchor = ((NodeEvent)ev).Anchor;
                    if (_depth == _counts.Length)
                    {
                        Array.Resize(ref _counts, _depth * 2);
                        Array.Resize(ref _anchorsOpen, _depth * 2);
                        Array.Resize(ref _starts, _depth * 2);
                    }
                    _counts[_depth] = 1;
                    _anchorsOpen[_depth] = anchor.IsEmpty ? null : anchor.Value;
                    _starts[_depth] = ev.Start;
                    _depth++;
                    break;
                case MappingEnd or SequenceEnd:
                    // An end with nothing open is the YAML reader's to refuse, as a stack would have.
                    if (_depth == 0)
                    {
                        throw new InvalidOperationException("Stack empty.");
                    }
                    _depth--;
                    long count = _counts[_depth];
                    string? name = _anchorsOpen[_depth];
                    _anchorsOpen[_depth] = null;
                    size = count;
                    if (name is not null)
                    {
                        _anchors[name] = count;
                    }
                    break;
                case Scalar scalar:
                    size = 1;
                    if (!scalar.Anchor.IsEmpty)
                    {
                        _anchors[scalar.Anchor.Value] = 1;
                    }
                    break;
                case AnchorAlias alias:
                    Aliased = true;
                    if (!_anchors.TryGetValue(alias.Value.Value, out size))
                    {
                        throw new YamlLimitException(ev.Start, $"alias '*{alias.Value.Value}' names no anchor before it");
                    }
                    break;
            }
            if (size > 0)
            {
                // Counts are capped just past the budget, so the sums cannot overflow.
                if (_depth > 0)
                {
                    _counts[_depth - 1] = Math.Min(_counts[_depth - 1] + size, MaxNodes + 1);
                }
                if (ev is AnchorAlias)
                {
                    _aliased = Math.Min(_aliased + size, MaxNodes + 1);
                }
                if (_aliased > MaxNodes)
                {
                    throw new YamlLimitException(ev is AnchorAlias || _depth == 0 ? ev.Start : _starts[_depth - 1],
                        $"aliases expand the file past {MaxNodes} values; write the objects out instead of repeating aliases of aliases");
                }
            }
            LastEnd = ev.End;
            return true;
        }
    }

    private static SourceSpot SpotOfByte(string file, byte[] bytes, int index)
    {
        int line = 1;
        int lineStart = 0;
        for (int i = 0; i < index && i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        return new SourceSpot(file, line, index - lineStart + 1);
    }

    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    public static bool IsPlain(YamlScalarNode node) => node.Style is ScalarStyle.Plain or ScalarStyle.Any;

    /// <summary>How a value reads in a message: the text itself, "a list", "a mapping" or "nothing".</summary>
    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => s.Value is null or "" ? "nothing" : "null",
        YamlScalarNode s => $"'{Shorten(s.Value ?? "")}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "an alias",
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

    public static bool TryBool(YamlScalarNode s, out bool value)
    {
        value = false;
        if (!IsPlain(s))
        {
            return false;
        }
        switch (s.Value)
        {
            case "true" or "True" or "TRUE":
                value = true;
                return true;
            case "false" or "False" or "FALSE":
                return true;
            default:
                return false;
        }
    }

    public static bool TryDouble(YamlScalarNode s, out double value)
    {
        value = 0;
        if (!IsPlain(s) || s.Value is not { Length: > 0 } text)
        {
            return false;
        }
        switch (text)
        {
            case ".inf" or ".Inf" or "+.inf":
                value = double.PositiveInfinity;
                return true;
            case "-.inf" or "-.Inf":
                value = double.NegativeInfinity;
                return true;
            case ".nan" or ".NaN":
                value = double.NaN;
                return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryFloat(YamlScalarNode s, out float value)
    {
        bool ok = TryDouble(s, out double d);
        value = (float)d;
        return ok;
    }

    public static bool TryLong(YamlScalarNode s, out long value)
    {
        value = 0;
        return IsPlain(s) && s.Value is { Length: > 0 } text
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
