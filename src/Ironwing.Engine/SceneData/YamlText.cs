using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>The text of scalar entries: keys, names, paths.</summary>
internal static class YamlText
{
    /// <summary>A key's text; "" for anything that is not a scalar.</summary>
    public static string Scalar(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : "";

    /// <summary>The text of a value that must be text; null, with the problem noted, for anything else.</summary>
    public static string? Required(YamlNode node, string file, ProblemList problems, string what)
    {
        if (node is YamlScalarNode s && !YamlFile.IsNull(s))
        {
            return s.Value;
        }
        problems.Add(file, node, $"expected {what} (text), got {YamlFile.Describe(node)}");
        return null;
    }
}
