using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Ironwing.Engine;

/// <summary>
/// A quick reader for the plain shape scene and template files are written in: nested block
/// mappings and lists indented with spaces, keys of letters, digits and underscores, one-line
/// values (plain, single- or double-quoted text without escapes), lists and mappings in brackets
/// (over several lines too), "|" and "|-" text blocks, and comments. It gives the same events, with the same places, as
/// the YAML reader gives for such a text, and gives up (null) on anything else, which the YAML
/// reader then reads as before: so every problem, and every place named, stays that reader's.
/// It exists because the YAML reader shares one pool of text buffers among all threads, and
/// files read side by side spend most of their time passing those buffers around.
/// </summary>
internal sealed class PlainYamlReader
{
    private readonly string _text;
    private readonly List<ParsingEvent> _events = new();
    private readonly List<int> _lineStarts = new();

    // The line being read, by index into _lineStarts.
    private int _line;

    // Lists and mappings open: past the YAML reader's limit the file is left to it, which says so.
    private int _depth;

    private void Open()
    {
        if (++_depth > YamlFile.MaxDepth)
        {
            throw No();
        }
    }

    private PlainYamlReader(string text)
    {
        _text = text;
    }

    /// <summary>The events of the text, or null when it is not in the plain shape.</summary>
    public static List<ParsingEvent>? Read(string text)
    {
        if (text.Length == 0 || text[^1] != '\n')
        {
            return null;
        }
        foreach (char c in text)
        {
            // Only line feeds and the characters the YAML reader takes as printable: tabs,
            // carriage returns, control characters, characters outside the basic plane (counted
            // differently by position), byte-order marks and other line breaks are left to it.
            if (c != '\n' && (c < ' ' || c is > '~' and < '\u00A0' || c is >= '\uD800' and < '\uE000' || c >= '\uFFFE' || c is '\uFEFF' or '\u2028' or '\u2029'))
            {
                return null;
            }
        }
        var reader = new PlainYamlReader(text);
        try
        {
            return reader.ReadDocument() ? reader._events : null;
        }
        catch (Decline)
        {
            return null;
        }
    }

    private sealed class Decline : Exception;

    private static Decline No() => new();

    private Mark MarkAt(int index)
    {
        // Lines are found by a search of the line starts: positions come in order, so from the line being read.
        int line = _line < _lineStarts.Count ? _line : _lineStarts.Count - 1;
        while (line + 1 < _lineStarts.Count && _lineStarts[line + 1] <= index)
        {
            line++;
        }
        while (line > 0 && _lineStarts[line] > index)
        {
            line--;
        }
        return new Mark(index, line + 1, index - _lineStarts[line] + 1);
    }

    private Mark EndOfText => new(_text.Length, _lineStarts.Count + 1, 1);

    private bool ReadDocument()
    {
        for (int i = 0; i < _text.Length; i = _text.IndexOf('\n', i) + 1)
        {
            _lineStarts.Add(i);
        }
        _line = 0;
        if (!NextContentLine())
        {
            return false;
        }
        int first = FirstNonSpace(_line);
        if (first != _lineStarts[_line])
        {
            return false;
        }
        var start = MarkAt(first);
        _events.Add(new StreamStart(new Mark(0, 1, 1), new Mark(0, 1, 1)));
        _events.Add(new DocumentStart(null, null, true, start, start));
        if (IsEntry(first))
        {
            ReadSequence(0);
        }
        else
        {
            ReadMapping(0, first);
        }
        if (_line < _lineStarts.Count)
        {
            return false;
        }
        var end = EndOfText;
        _events.Add(new DocumentEnd(true, end, end));
        _events.Add(new StreamEnd(end, end));
        return true;
    }

    /// <summary>Moves to the next line with something on it (not blank, not only a comment); false at the end.</summary>
    private bool NextContentLine()
    {
        while (_line < _lineStarts.Count)
        {
            int at = FirstNonSpace(_line);
            if (at < LineEnd(_line) && _text[at] != '#')
            {
                return true;
            }
            _line++;
        }
        return false;
    }

    private int LineEnd(int line) => line + 1 < _lineStarts.Count ? _lineStarts[line + 1] - 1 : _text.Length - 1;

    private int FirstNonSpace(int line)
    {
        int i = _lineStarts[line];
        int end = LineEnd(line);
        while (i < end && _text[i] == ' ')
        {
            i++;
        }
        return i;
    }

    private bool IsEntry(int at) => _text[at] == '-' && (_text[at + 1] == ' ' || _text[at + 1] == '\n');

    /// <summary>The indentation of the current line, or -1 past the end.</summary>
    private int CurrentIndent => _line < _lineStarts.Count ? FirstNonSpace(_line) - _lineStarts[_line] : -1;

    /// <summary>A block mapping whose keys sit at column <paramref name="indent"/>; its first key is at <paramref name="at"/> on the current line.</summary>
    private void ReadMapping(int indent, int at)
    {
        Open();
        var start = MarkAt(at);
        _events.Add(new MappingStart(AnchorName.Empty, TagName.Empty, true, MappingStyle.Block, start, start));
        while (true)
        {
            int keyEnd = KeyEnd(at);
            if (keyEnd < 0)
            {
                throw No();
            }
            _events.Add(new Scalar(AnchorName.Empty, TagName.Empty, _text[at..keyEnd], ScalarStyle.Plain, true, false, MarkAt(at), MarkAt(keyEnd), isKey: true));
            int after = keyEnd + 1;
            if (_text[after] == '\n')
            {
                // The value is on the lines below, or there is none.
                var empty = MarkAt(after);
                int line = _line;
                _line++;
                if (NextContentLine() && CurrentIndent > indent)
                {
                    int child = FirstNonSpace(_line);
                    if (IsEntry(child))
                    {
                        ReadSequence(CurrentIndent);
                    }
                    else
                    {
                        ReadMapping(CurrentIndent, child);
                    }
                }
                else
                {
                    _line = line;
                    _events.Add(new Scalar(AnchorName.Empty, TagName.Empty, "", ScalarStyle.Plain, true, false, empty, empty));
                    EndLine(after);
                }
            }
            else
            {
                if (_text[after] != ' ')
                {
                    throw No();
                }
                int value = after + 1;
                while (_text[value] == ' ')
                {
                    value++;
                }
                if (_text[value] == '\n' || _text[value] == '#')
                {
                    throw No();
                }
                if (_text[value] == '|')
                {
                    TextBlock(value, indent);
                }
                else
                {
                    int end = InlineValue(value, flow: false);
                    EndLine(end);
                }
                if (CurrentIndent > indent)
                {
                    throw No(); // a value going on over the next line
                }
            }
            // Now at the next line with something on it (or the end).
            int next = CurrentIndent;
            if (next < indent)
            {
                var mark = _line < _lineStarts.Count ? MarkAt(FirstNonSpace(_line)) : EndOfText;
                _events.Add(new MappingEnd(mark, mark));
                _depth--;
                return;
            }
            if (next > indent)
            {
                throw No();
            }
            at = FirstNonSpace(_line);
            if (IsEntry(at))
            {
                throw No(); // a list at the key's own indentation
            }
        }
    }

    /// <summary>A block list whose dashes sit at column <paramref name="indent"/>, starting on the current line.</summary>
    private void ReadSequence(int indent)
    {
        Open();
        var start = MarkAt(FirstNonSpace(_line));
        _events.Add(new SequenceStart(AnchorName.Empty, TagName.Empty, true, SequenceStyle.Block, start, start));
        while (true)
        {
            int dash = FirstNonSpace(_line);
            int item = dash + 2;
            if (_text[dash + 1] != ' ' || _text[item] == ' ' || _text[item] == '\n' || _text[item] == '#' || IsEntry(item))
            {
                throw No();
            }
            if (KeyEnd(item) is int keyEnd && keyEnd >= 0 && (_text[keyEnd + 1] == ' ' || _text[keyEnd + 1] == '\n'))
            {
                ReadMapping(item - _lineStarts[_line], item);
            }
            else
            {
                int end = InlineValue(item, flow: false);
                EndLine(end);
                if (CurrentIndent > indent)
                {
                    throw No();
                }
            }
            int next = CurrentIndent;
            if (next < indent)
            {
                var mark = _line < _lineStarts.Count ? MarkAt(FirstNonSpace(_line)) : EndOfText;
                _events.Add(new SequenceEnd(mark, mark));
                _depth--;
                return;
            }
            if (next > indent || !IsEntry(FirstNonSpace(_line)))
            {
                throw No();
            }
        }
    }

    /// <summary>
    /// A block of text kept as written ("|" or "|-" ending the line, the lines below indented
    /// past the key's), moving to the next line with something on it. Blank lines with spaces,
    /// indentation indicators, comments after the block and the like are left to the YAML reader.
    /// </summary>
    private void TextBlock(int at, int indent)
    {
        bool strip = _text[at + 1] == '-';
        if (_text[at + (strip ? 2 : 1)] != '\n')
        {
            throw No();
        }
        int line = _line + 1;
        if (line >= _lineStarts.Count || LineEnd(line) == _lineStarts[line])
        {
            throw No(); // blank lines before the text
        }
        int blockIndent = FirstNonSpace(line) - _lineStarts[line];
        if (blockIndent <= indent)
        {
            throw No();
        }
        var text = new System.Text.StringBuilder();
        int blanks = 0;
        for (; line < _lineStarts.Count; line++)
        {
            int start = _lineStarts[line];
            int end = LineEnd(line);
            if (end == start)
            {
                blanks++;
                continue;
            }
            int first = FirstNonSpace(line);
            if (first == end)
            {
                throw No(); // a blank line holding spaces
            }
            if (first - start < blockIndent)
            {
                if (first - start > indent || _text[first] == '#')
                {
                    throw No();
                }
                break;
            }
            if (text.Length > 0)
            {
                text.Append('\n');
            }
            text.Append('\n', blanks);
            blanks = 0;
            text.Append(_text, start + blockIndent, end - start - blockIndent);
        }
        if (!strip)
        {
            text.Append('\n');
        }
        var after = line < _lineStarts.Count ? MarkAt(_lineStarts[line]) : EndOfText;
        _events.Add(new Scalar(AnchorName.Empty, TagName.Empty, text.ToString(), ScalarStyle.Literal, false, true, MarkAt(at), after));
        _line = line;
    }

    /// <summary>The end of a key (letters, digits, underscores) starting at <paramref name="at"/> and followed by a colon, or -1.</summary>
    private int KeyEnd(int at)
    {
        int i = at;
        while (char.IsAsciiLetterOrDigit(_text[i]) || _text[i] == '_')
        {
            i++;
        }
        // The YAML reader looks no further than 1024 characters for a key's colon.
        return i > at && i - at < 1000 && _text[i] == ':' ? i : -1;
    }

    /// <summary>Checks that the rest of the line after <paramref name="at"/> is blank or a comment, and moves to the next line with something on it.</summary>
    private void EndLine(int at)
    {
        int i = at;
        while (_text[i] == ' ')
        {
            i++;
        }
        if (_text[i] != '\n' && !(_text[i] == '#' && i > at))
        {
            throw No();
        }
        _line++;
        NextContentLine();
    }

    /// <summary>A value on one line starting at <paramref name="at"/>; gives where it ends.</summary>
    private int InlineValue(int at, bool flow)
    {
        switch (_text[at])
        {
            case '[' or '{' when !flow:
                _flowIndent = CurrentIndent;
                int end = _text[at] == '[' ? FlowSequence(at) : FlowMapping(at);
                _flowIndent = -1;
                MoveToLineOf(end);
                return end;
            case '[':
                return FlowSequence(at);
            case '{':
                return FlowMapping(at);
            case '"':
            case '\'':
                return Quoted(at);
            default:
                return Plain(at, flow);
        }
    }

    private int Quoted(int at)
    {
        char quote = _text[at];
        int close = at + 1;
        while (_text[close] != quote)
        {
            if (_text[close] == '\n' || _text[close] == '\\')
            {
                throw No();
            }
            close++;
        }
        if (quote == '\'' && _text[close + 1] == '\'')
        {
            throw No(); // an escaped quote
        }
        var style = quote == '"' ? ScalarStyle.DoubleQuoted : ScalarStyle.SingleQuoted;
        _events.Add(new Scalar(AnchorName.Empty, TagName.Empty, _text[(at + 1)..close], style, false, true, MarkAt(at), MarkAt(close + 1)));
        int after = close + 1;
        // Something glued to the closing quote is not plain.
        if (_text[after] is not (' ' or '\n' or ',' or ']' or '}'))
        {
            throw No();
        }
        return after;
    }

    private int Plain(int at, bool flow)
    {
        char first = _text[at];
        if (first is '-' or '?' or ':')
        {
            if (_text[at + 1] is ' ' or '\n' || (flow && _text[at + 1] is ',' or '[' or ']' or '{' or '}'))
            {
                throw No();
            }
        }
        else if (first is ',' or '[' or ']' or '{' or '}' or '#' or '&' or '*' or '!' or '|' or '>' or '\'' or '"' or '%' or '@' or '`' or ' ' or '\n')
        {
            throw No();
        }
        int i = at;
        int end = at;
        while (true)
        {
            char c = _text[i];
            if (c == '\n')
            {
                break;
            }
            if (c == ' ')
            {
                if (_text[i + 1] == '#')
                {
                    break;
                }
                i++;
                continue;
            }
            if (c == ':' && (_text[i + 1] is ' ' or '\n' || (flow && _text[i + 1] is ',' or '[' or ']' or '{' or '}')))
            {
                if (flow)
                {
                    break;
                }
                throw No(); // a key inside a value
            }
            if (flow && c is ',' or '[' or ']' or '{' or '}')
            {
                break;
            }
            i++;
            end = i;
        }
        _events.Add(new Scalar(AnchorName.Empty, TagName.Empty, _text[at..end], ScalarStyle.Plain, true, false, MarkAt(at), MarkAt(end)));
        return end;
    }

    /// <summary>Past spaces, and inside brackets past line breaks onto lines indented beyond the block the value belongs to.</summary>
    private int SkipSpaces(int at)
    {
        while (true)
        {
            while (_text[at] == ' ')
            {
                at++;
            }
            if (_text[at] != '\n' || _flowIndent < 0)
            {
                return at;
            }
            int line = at + 1;
            at = line;
            while (at < _text.Length && _text[at] == ' ')
            {
                at++;
            }
            if (at >= _text.Length || at - line <= _flowIndent || _text[at] is '\n' or '#')
            {
                throw No();
            }
        }
    }

    /// <summary>Inside brackets, the indentation of the block holding them; -1 outside.</summary>
    private int _flowIndent = -1;

    /// <summary>Moves the line being read to the one holding <paramref name="index"/>.</summary>
    private void MoveToLineOf(int index)
    {
        while (_line + 1 < _lineStarts.Count && _lineStarts[_line + 1] <= index)
        {
            _line++;
        }
    }

    private int FlowSequence(int at)
    {
        Open();
        var start = MarkAt(at);
        _events.Add(new SequenceStart(AnchorName.Empty, TagName.Empty, true, SequenceStyle.Flow, start, start));
        int i = SkipSpaces(at + 1);
        if (_text[i] != ']')
        {
            while (true)
            {
                i = SkipSpaces(FlowNode(i));
                if (_text[i] == ',')
                {
                    i = SkipSpaces(i + 1);
                    if (_text[i] == ']')
                    {
                        throw No();
                    }
                    continue;
                }
                if (_text[i] == ']')
                {
                    break;
                }
                throw No();
            }
        }
        var end = MarkAt(i);
        _events.Add(new SequenceEnd(end, end));
        _depth--;
        return i + 1;
    }

    private int FlowMapping(int at)
    {
        Open();
        var start = MarkAt(at);
        _events.Add(new MappingStart(AnchorName.Empty, TagName.Empty, true, MappingStyle.Flow, start, start));
        int i = SkipSpaces(at + 1);
        if (_text[i] != '}')
        {
            while (true)
            {
                int keyEnd = KeyEnd(i);
                if (keyEnd < 0 || _text[keyEnd + 1] != ' ')
                {
                    throw No();
                }
                _events.Add(new Scalar(AnchorName.Empty, TagName.Empty, _text[i..keyEnd], ScalarStyle.Plain, true, false, MarkAt(i), MarkAt(keyEnd), isKey: true));
                i = SkipSpaces(keyEnd + 1);
                if (_text[i] is ',' or '}' or '\n' or '#')
                {
                    throw No();
                }
                i = SkipSpaces(FlowNode(i));
                if (_text[i] == ',')
                {
                    i = SkipSpaces(i + 1);
                    if (_text[i] == '}')
                    {
                        throw No();
                    }
                    continue;
                }
                if (_text[i] == '}')
                {
                    break;
                }
                throw No();
            }
        }
        var end = MarkAt(i);
        _events.Add(new MappingEnd(end, end));
        _depth--;
        return i + 1;
    }

    private int FlowNode(int at)
    {
        if (_text[at] is '\n' or '#' or ',' or ']' or '}')
        {
            throw No();
        }
        return InlineValue(at, flow: true);
    }
}

/// <summary>Events read ahead, handed on one by one as the YAML reader would hand them.</summary>
internal sealed class EventListParser(List<ParsingEvent> events) : IParser
{
    private int _next;

    public ParsingEvent? Current { get; private set; }

    public bool MoveNext()
    {
        if (_next >= events.Count)
        {
            Current = null;
            return false;
        }
        Current = events[_next++];
        return true;
    }
}
