/*
 * Compares PlainYamlReader with YamlDotNet's parser, event by event. The quick reader may decline
 * a text by returning null, but if it reads one, the parser must accept it and yield the same
 * events, which are compared as strings. The texts are the shipped scenes and templates, a table
 * of small tricky inputs, and seeded mutants of the shipped files. Since declining passes the
 * comparison, the tests on shipped files also demand that certain files, or enough mutants, were
 * read quickly.
 */
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Ironwing.Engine.Tests.SceneData;

/// <summary>
/// The quick reader of plain scene files must give exactly the YAML reader's events (places,
/// values, styles, keys) or leave the text to that reader: the tree, and so every problem and
/// every place a problem names, comes out the same.
/// </summary>
public sealed class PlainYamlReaderTests
{
    /// <summary>
    /// Climbs from the test's output folder until a folder holds Ironwing.slnx, then points at the
    /// content folder beside it. GetDirectoryName gives null at the root, which becomes a clear
    /// failure instead of an endless climb.
    /// </summary>
    private static string RepoContent()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Ironwing.slnx")))
        {
            dir = Path.GetDirectoryName(dir) ?? throw new Xunit.Sdk.XunitException("no Ironwing.slnx above the test folder");
        }
        return Path.Combine(dir, "content");
    }

    /// <summary>
    /// Writes out what two events must agree on, so a mismatch can be read in the failure message.
    /// A property left out here is not compared; kinds without an arm of their own are compared by
    /// type and place only.
    /// </summary>
    private static string Describe(ParsingEvent e)
    {
        string at = $"{e.GetType().Name} {e.Start.Index},{e.Start.Line},{e.Start.Column}-{e.End.Index},{e.End.Line},{e.End.Column}";
        return at + e switch
        {
            Scalar s => $" '{s.Value}' {s.Style} key={s.IsKey} plain={s.IsPlainImplicit} quoted={s.IsQuotedImplicit} tag={s.Tag} anchor={s.Anchor}",
            MappingStart m => $" {m.Style} implicit={m.IsImplicit} tag={m.Tag} anchor={m.Anchor}",
            SequenceStart q => $" {q.Style} implicit={q.IsImplicit} tag={q.Tag} anchor={q.Anchor}",
            DocumentStart d => $" implicit={d.IsImplicit} version={d.Version}",
            DocumentEnd d => $" implicit={d.IsImplicit}",
            _ => "",
        };
    }

    /// <summary>The YAML reader's events, or null if it finds the text broken.</summary>
    private static List<string>? ReaderEvents(string text)
    {
        var parser = new Parser(new StringReader(text));
        var events = new List<string>();
        try
        {
            while (parser.MoveNext())
            {
                events.Add(Describe(parser.Current!));
            }
        }
        catch (YamlException)
        {
            // Events gathered before the broken spot are dropped, so the text counts as broken as
            // a whole.
            return null;
        }
        return events;
    }

    /// <summary>Checks the quick reader against the YAML reader; true if it read the text itself.</summary>
    private static bool ReadsAsTheYamlReader(string text, string what)
    {
        // Null means the text is left to the YAML reader: there is nothing to compare, and the
        // caller gets false, not a failure.
        if (PlainYamlReader.Read(text) is not { } quick)
        {
            return false;
        }
        var expected = ReaderEvents(text);
        Assert.True(expected is not null, $"{what}: read quickly, but the YAML reader finds it broken");
        Assert.Equal(expected, quick.Select(Describe).ToList());
        return true;
    }

    [Fact]
    public void Every_shipped_scene_and_template_reads_the_same_and_the_big_scenes_are_read_quickly()
    {
        var content = RepoContent();
        var files = Directory.GetFiles(Path.Combine(content, "scenes"), "*.yaml").Concat(Directory.GetFiles(Path.Combine(content, "templates"), "*.yaml"));
        // ToList runs the comparison once for every file. Left lazy, each Assert.Contains below
        // would read files again and could stop at its match, leaving later ones unchecked.
        var quick = files.Where(f => ReadsAsTheYamlReader(File.ReadAllText(f), f)).Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.Contains("GamePlay", quick);
        Assert.Contains("LevelSelection", quick);
        Assert.Contains("Hangar", quick);
        Assert.Contains("MainMenu", quick);
    }

    /// <summary>
    /// Each row is a label for the failure message and the text to read. In the last row key i is
    /// indented by 2 * i spaces, so the 150 generated keys end at 298 and the innermost one, at
    /// 300, sits one level deeper.
    /// </summary>
    public static TheoryData<string, string> Texts() => new()
    {
        { "a key with nothing after it, then its sibling", "a:\n  b: 1\n  c:\n  d: x y\n" },
        { "a key with nothing after it at the end", "a:\n  b:\n" },
        { "comments between, after values and at the end", "# top\na: 1 # one\n\n# between\nb: [1, 2] # two\nc: \"x\" # three\n# end\n" },
        { "plain text holding brackets, commas and colons", "name: Outpost (mode 1, level 1)\nclip: clip:music\nlist: [clip:a, b c, -1.5e3]\n" },
        { "lists and mappings on one line, nested and empty", "a: {x: 1, y: [1, {z: \"q\"}], e: [], m: {}}\nb: ['s', \"\"]\n" },
        { "a mapping in brackets over lines", "items:\n  - {type: Button, Label: \"1\",\n      Size: [1,\n        2]}\n  - name: B\n" },
        { "over lines, but not indented past its item", "items:\n  - {type: Button,\n  Size: 1}\n" },
        { "items that are mappings, lists of items inside", "objects:\n  - name: A\n    children:\n      - name: B\n        components:\n          - type: C\n  - name: D\n" },
        { "a list at its key's own indentation", "k:\n- 1\n- 2\n" },
        { "a value going on over the next line", "a: one\n  two\nb: 2\n" },
        { "a key inside a value", "a: b: c\n" },
        { "anchors, aliases and tags", "a: &x 1\nb: *x\nc: !t 2\n" },
        { "a text block", "a: |-\n  line\n  line\n" },
        { "text blocks: a blank line and a deeper line inside, kept and stripped ends", "a:\n  b: |-\n    one\n\n    two\n      more\n  c: |\n    x\n\n\n  d: 1\n" },
        { "a text block with a blank line of spaces, and one ended by a comment", "b: |\n  one\n     \n  two\nc: |\n  x\n# c\nd: 1\n" },
        { "a text block's line less indented than the block, more than its key", "a:\n    b: |\n      one\n     two\n" },
        { "escapes in quotes", "a: \"x\\\"y\"\nb: 'it''s'\n" },
        { "no line break at the end", "a: 1" },
        { "a second document", "a: 1\n---\nb: 2\n" },
        { "a duplicate key", "a: 1\na: 2\n" },
        { "an unclosed bracket", "a: [1, 2\nb: 3\n" },
        { "a trailing comma", "a: [1, 2,]\n" },
        { "a quote glued to text", "a: \"x\"y\n" },
        { "tabs", "a:\n\tb: 1\n" },
        { "text outside the basic plane", "a: \"\U0001F600\"\n" },
        { "letters beyond ASCII", "a: \"← → · …\"\n" },
        { "characters the YAML reader does not print", "a: \"x\u0085y\"\nb: \"\u009F\"\nc: \"\uFFFE\"\n" },
        { "a key too long to be a key", new string('k', 1100) + ": 1\n" },
        { "lists in brackets nested past the limit", "a: " + new string('[', 10000) + new string(']', 10000) + "\n" },
        { "mappings nested past the limit", string.Concat(Enumerable.Range(0, 150).Select(i => new string(' ', 2 * i) + "k:\n")) + new string(' ', 300) + "k: 1\n" },
    };

    /// <summary>
    /// The result is discarded, so a text passes whether it was read or declined; only a quick
    /// reading that differs from the parser's fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_reads_as_the_yaml_reader_reads_it_or_is_left_to_it(string what, string text) =>
        ReadsAsTheYamlReader(text, what);

    [Fact]
    public void Seeded_mutants_of_the_shipped_files_read_as_the_yaml_reader_reads_them_or_are_left_to_it()
    {
        var content = RepoContent();
        var texts = Directory.GetFiles(Path.Combine(content, "scenes"), "*.yaml").Concat(Directory.GetFiles(Path.Combine(content, "templates"), "*.yaml"))
            .Select(File.ReadAllText).ToList();
        const string Marks = ":- #[]{},\"'a\n&*!|>?%@`";
        // The fixed seed makes mutant k the same on each run only while the files, their listing
        // order and the sequence of random calls below stay the same.
        var random = new Random(20270104);
        int quick = 0;
        for (int k = 0; k < 1500; k++)
        {
            var text = texts[random.Next(texts.Count)];
            int at = random.Next(text.Length);
            // Searches back from the character before at, so a line break at that spot belongs to
            // the line it ends. In "a:\n  b" with at 5, the break is found at 2 and the line
            // starts at 3; with no break found, -1 + 1 gives 0.
            int lineStart = text.LastIndexOf('\n', Math.Max(0, at - 1)) + 1;
            // The first arm cuts the text short, arms 1 to 5 change one spot, and the last two
            // work at the line's start. The final arm takes off one or two spaces, so it first
            // checks that two are there, and otherwise puts in a line break.
            string mutant = random.Next(8) switch
            {
                0 => text[..at] + "\n",
                1 => text.Remove(at, 1),
                2 => text.Insert(at, " "),
                3 => text.Insert(at, "\n"),
                4 => text.Remove(at, 1).Insert(at, Marks[random.Next(Marks.Length)].ToString()),
                5 => text.Insert(at, Marks[random.Next(Marks.Length)].ToString()),
                6 => text.Insert(lineStart, random.Next(2) == 0 ? " " : "  "),
                _ => text.AsSpan(lineStart).StartsWith("  ") ? text.Remove(lineStart, 1 + random.Next(2)) : text.Insert(lineStart, "\n"),
            };
            if (ReadsAsTheYamlReader(mutant, $"mutant {k}"))
            {
                quick++;
            }
        }
        // Most changes leave a file in the plain shape, so the comparison has something to compare.
        Assert.True(quick > 300, $"only {quick} mutants were read quickly");
    }
}
