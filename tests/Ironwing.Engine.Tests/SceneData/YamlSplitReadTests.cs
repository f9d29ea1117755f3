/*
 * Reads each YAML text twice, whole through YamlFile.Load and cut through YamlFile.LoadSplit, and
 * requires equal results. Read reduces one reading to a tuple of tree text, problem text and
 * failure flag, with Dump writing the tree, so one Assert.Equal covers structure, places and
 * errors together. One test takes the scenes and templates of the repository, the other the
 * generated texts from Files, written to a temporary folder. Separate checks on YamlFile.Runs make
 * sure that cutting does happen for files that are big enough.
 */
using System.Text;
using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine.Tests.SceneData;

/// <summary>
/// Big files read with their top-level list cut into runs parsed side by side: the tree, its
/// places and the problems must be those of reading the file whole.
/// </summary>
public sealed class YamlSplitReadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case has its own folder and the fixed
    /// name f.yaml cannot clash with another case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ironwing-split-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string RepoContent()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Ironwing.slnx")))
        {
            // GetDirectoryName gives null above the root, so a missing marker file ends the climb
            // with a clear failure instead of an endless loop.
            dir = Path.GetDirectoryName(dir) ?? throw new Xunit.Sdk.XunitException("no Ironwing.slnx above the test folder");
        }
        return Path.Combine(dir, "content");
    }

    /// <summary>The tree as text, every node with its place, tag, style and anchor.</summary>
    private static void Dump(YamlNode? node, StringBuilder into)
    {
        if (node is null)
        {
            into.Append("null");
            return;
        }
        // The start place goes in before the content, so two trees with equal values but a line
        // number off by one still give different texts.
        into.Append($"({node.Start.Line}:{node.Start.Column} {node.Tag} {node.Anchor})");
        switch (node)
        {
            case YamlScalarNode s:
                into.Append($"{s.Style}'{s.Value}'");
                break;
            case YamlSequenceNode list:
                into.Append('[');
                foreach (var item in list.Children)
                {
                    Dump(item, into);
                    into.Append(',');
                }
                into.Append(']');
                break;
            case YamlMappingNode map:
                into.Append('{');
                foreach (var (k, v) in map.Children)
                {
                    Dump(k, into);
                    into.Append('=');
                    Dump(v, into);
                    into.Append(',');
                }
                into.Append('}');
                break;
        }
    }

    private static (string Tree, string Problems, bool Failed) Read(string path, bool split)
    {
        var problems = new ProblemList();
        bool failed;
        // Both readings are given the same name, f.yaml, so problem lines cannot differ merely
        // because of the path or the way of reading.
        var root = split ? YamlFile.LoadSplit(path, "f.yaml", problems, out failed) : YamlFile.Load(path, "f.yaml", problems, out failed);
        var tree = new StringBuilder();
        Dump(root, tree);
        // The problems are joined into one string because the tuple then compares by value; two
        // separate list objects would count as different.
        return (tree.ToString(), string.Join('\n', problems.Lines()), failed);
    }

    [Fact]
    public void Every_shipped_scene_and_template_reads_the_same_cut_or_whole_and_the_big_scenes_are_cut()
    {
        var content = RepoContent();
        var files = Directory.GetFiles(Path.Combine(content, "scenes"), "*.yaml").Concat(Directory.GetFiles(Path.Combine(content, "templates"), "*.yaml"));
        foreach (var path in files)
        {
            Assert.Equal(Read(path, split: false), Read(path, split: true));
        }
        // The loop above would also pass if no file were ever cut, so this asks for runs from a
        // scene known to be big.
        Assert.NotNull(YamlFile.Runs(File.ReadAllBytes(Path.Combine(content, "scenes", "GamePlay.yaml"))));
    }

    /// <summary>A scene file big enough to be cut: a header, then many objects to the end of the file.</summary>
    private static string BigScene(Func<int, string>? extra = null)
    {
        var text = new StringBuilder("# a test scene\nname: Big\nobjects:\n");
        for (int i = 0; i < 1500; i++)
        {
            text.Append($"  - name: Object{i}\n    tag: \"t{i}\"\n    components:\n      - {{type: Thing, Value: {i}, List: [1, 2, 3]}}\n");
            // The extra text follows object i, so one given for 1400 comes after 1401 objects, far
            // from one given for 3.
            text.Append(extra?.Invoke(i) ?? "");
        }
        return text.ToString();
    }

    /// <summary>
    /// The cases put trouble where a cut by lines could go wrong, such as a quoted text whose
    /// second line starts like a list item. For items at the margin, the replacement takes two
    /// spaces off each indented line, so "  - name" becomes "- name" and "    tag" becomes "  tag".
    /// </summary>
    public static TheoryData<string, string> Files() => new()
    {
        { "plain", BigScene() },
        { "crlf line ends", BigScene().Replace("\n", "\r\n", StringComparison.Ordinal) },
        { "items at the margin", BigScene().Replace("\n  ", "\n", StringComparison.Ordinal) },
        { "an anchor early, its alias late", BigScene(i => i == 3 ? "  - &early {name: A}\n" : i == 1400 ? "  - *early\n" : "") },
        { "an alias to an anchor of the same run", BigScene(i => i == 700 ? "  - &here {name: A}\n  - *here\n" : "") },
        { "a syntax error late in the file", BigScene(i => i == 1300 ? "  - name: \"unclosed\n" : "") },
        { "a quoted text over lines, one looking like an item", BigScene(i => i == 900 ? "  - name: \"first\n  - second\"\n" : "") },
        { "a flow list over lines", BigScene(i => i == 900 ? "  - [a,\n  - b]\n" : "") },
        { "a top-level key after the list", BigScene() + "settings: 5\n" },
        { "a second document", BigScene() + "---\nobjects: []\n" },
        { "a duplicate key in a late item", BigScene(i => i == 1200 ? "  - {name: A, name: B}\n" : "") },
        { "the list key twice", BigScene() + "objects:\n  - name: Again\n" },
        { "not UTF-8", BigScene(i => i == 1000 ? "  - name: \uFFFF\n" : "").Replace("\uFFFF", "\u00FF", StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_big_file_reads_the_same_cut_or_whole(string what, string text)
    {
        var path = Path.Combine(_dir, "f.yaml");
        // In the "not UTF-8" case the text holds one U+00FF, encoded as C3 BF. The rest is ASCII,
        // so swapping C3 for FF below touches that place only and leaves FF BF.
        var bytes = Encoding.UTF8.GetBytes(text);
        if (what == "not UTF-8")
        {
            // One lone byte that starts no character.
            bytes = bytes.Select(b => b == 0xC3 ? (byte)0xFF : b).ToArray();
        }
        File.WriteAllBytes(path, bytes);
        if (what == "plain")
        {
            // Proves that the common body of these texts is long enough to be cut; without it the
            // comparison could be whole against whole.
            Assert.True(YamlFile.Runs(bytes)?.Count > 1);
        }
        Assert.Equal(Read(path, split: false), Read(path, split: true));
    }
}
