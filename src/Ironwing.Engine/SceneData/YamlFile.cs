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
    public static YamlNode? Load(string path, string file, ProblemList problems, out bool failed)
    {
        failed = true;
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > MaxFileBytes)
            {
                problems.Add(new SourceSpot(file, 1, 1), $"the file is {stream.Length} bytes; scene files may be at most {MaxFileBytes / (1024 * 1024)} MiB");
                return null;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new SourceSpot(file, 1, 1), $"cannot read the file: {e.Message}");
            return null;
        }
        var node = Parse(bytes, file, problems, out failed);
        return node;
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

        // One pass: the events are checked on their way into the tree, so a nesting too deep
        // stops before the tree's recursion goes there, and an alias bomb before our reader
        // would expand it.
        var parser = new CheckedParser(new Parser(new StringReader(text)));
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
        // Each open list or mapping: its running value count, its anchor if any, where it starts.
        private readonly Stack<(long Count, string? Anchor, Mark Start)> _open = new();
        private readonly Dictionary<string, long> _anchors = new(StringComparer.Ordinal);
        private long _aliased;

        public ParsingEvent? Current => inner.Current;

        public Mark LastEnd { get; private set; } = Mark.Empty;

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
                    if (_open.Count >= MaxDepth)
                    {
                        throw new YamlLimitException(ev.Start, $"nested more than {MaxDepth} levels deep");
                    }
                    var anchor = ((NodeEvent)ev).Anchor;
                    _open.Push((1, anchor.IsEmpty ? null : anchor.Value, ev.Start));
                    break;
                case MappingEnd or SequenceEnd:
                    var (count, name, _) = _open.Pop();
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
                    if (!_anchors.TryGetValue(alias.Value.Value, out size))
                    {
                        throw new YamlLimitException(ev.Start, $"alias '*{alias.Value.Value}' names no anchor before it");
                    }
                    break;
            }
            if (size > 0)
            {
                // Counts are capped just past the budget, so the sums cannot overflow.
                if (_open.TryPop(out var parent))
                {
                    _open.Push((Math.Min(parent.Count + size, MaxNodes + 1), parent.Anchor, parent.Start));
                }
                if (ev is AnchorAlias)
                {
                    _aliased = Math.Min(_aliased + size, MaxNodes + 1);
                }
                if (_aliased > MaxNodes)
                {
                    throw new YamlLimitException(ev is AnchorAlias || _open.Count == 0 ? ev.Start : _open.Peek().Start,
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
