using System.Collections.Concurrent;
using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>
/// The files one check has parsed, shared by the readers that check its scenes and templates
/// side by side, so a template that several scenes copy is parsed once. Every reader still gets
/// the file's own problems, as if it had parsed the file itself. The trees are only read once
/// parsed. A check can have its files parsed ahead, while the game sets up the rest.
/// </summary>
internal sealed class ParsedFiles
{
    private sealed record Parsed(YamlNode? Root, bool Failed, IReadOnlyList<(SourceSpot Spot, string Message)> Problems);

    private readonly ConcurrentDictionary<string, Lazy<Parsed>> _files = new(StringComparer.Ordinal);

    /// <summary>What <see cref="YamlFile.Load(string, string, ProblemList, out bool)"/> gives, parsing the file on first use only.</summary>
    public YamlNode? Load(string path, string file, ProblemList problems, out bool failed)
    {
        var parsed = Entry(path, file).Value;
        foreach (var (spot, message) in parsed.Problems)
        {
            problems.Add(spot, message);
        }
        failed = parsed.Failed;
        return parsed.Root;
    }

    /// <summary>
    /// Parses the file on a worker now; a reader that gets to it first, or later, waits for the
    /// same parse. A fault of the parse reaches the reader, as if it had parsed the file itself.
    /// </summary>
    public void ParseAhead(string path, string file)
    {
        var entry = Entry(path, file);
        ThreadPool.UnsafeQueueUserWorkItem(static e =>
        {
            try
            {
                _ = e.Value;
            }
#pragma warning disable CA1031 // The fault is kept in the entry and thrown to the reader that asks for the file.
            catch (Exception)
            {
            }
#pragma warning restore CA1031
        }, entry, preferLocal: false);
    }

    private Lazy<Parsed> Entry(string path, string file) =>
        _files.GetOrAdd(path, static (p, f) => new Lazy<Parsed>(() =>
        {
            var own = new ProblemList();
            var root = YamlFile.LoadSplit(p, f, own, out bool failedHere);
            return new Parsed(root, failedHere, own.Items);
        }), file);
}
