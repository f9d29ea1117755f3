using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>Problems found while reading content, each as "file:line:col: message".</summary>
internal sealed class ProblemList
{
    private readonly List<(SourceSpot Spot, string Message)> _items = new();

    public int Count => _items.Count;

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

    /// <summary>Reads a file's single document; null (with the problem noted) on a syntax error, or when it is empty.</summary>
    public static YamlNode? Load(string path, string file, ProblemList problems) => Load(path, file, problems, out _);

    public static YamlNode? Load(string path, string file, ProblemList problems, out bool failed)
    {
        failed = true;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            problems.Add(new SourceSpot(file, 1, 1), $"cannot read the file: {e.Message}");
            return null;
        }
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            problems.Add(new SourceSpot(file, (int)e.Start.Line, (int)e.Start.Column), $"YAML syntax error: {e.Message}");
            return null;
        }
        failed = false;
        if (stream.Documents.Count > 1)
        {
            problems.Add(Spot(file, stream.Documents[1].RootNode), "one document per file: remove the second '---'");
        }
        return stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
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
