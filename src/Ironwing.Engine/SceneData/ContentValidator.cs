using System.Runtime.ExceptionServices;

namespace Ironwing.Engine;

/// <summary>
/// A check the game makes on one scene's data beyond what loading checks: "ten level slots",
/// "a time limit for every level", "the dialog references are set". Rules see the scene built
/// (detached: no callbacks run) and report through the context, which points at the file.
/// </summary>
public interface ISceneRule
{
    void Check(SceneRuleContext context);
}

/// <summary>
/// A rule that looks at one scene alone and keeps nothing from one scene to the next, so a check
/// may run it on a scene as soon as that scene is built, beside the reading of the others. Its
/// findings come out where they would if the rules saw the scenes one after another.
/// </summary>
public interface IOneSceneRule : ISceneRule
{
}

/// <summary>A content folder's scene and template files, being parsed on workers ahead of a check of it.</summary>
public sealed class ContentReadAhead
{
    internal ContentReadAhead(string contentDir)
    {
        ContentDir = Path.GetFullPath(contentDir);
    }

    internal string ContentDir { get; }

    internal ParsedFiles Files { get; } = new();
}

/// <summary>One built scene handed to the rules, and where their findings go.</summary>
public sealed class SceneRuleContext
{
    private readonly PreparedFileScene _scene;
    private readonly BuildRecord _record;
    private readonly ProblemList _problems;

    internal SceneRuleContext(PreparedFileScene scene, int buildIndex, IReadOnlyList<SceneObject> roots, BuildRecord record, ProblemList problems)
    {
        _scene = scene;
        _record = record;
        _problems = problems;
        BuildIndex = buildIndex;
        Roots = roots;
    }

    public string SceneName => _scene.Name;

    /// <summary>Position in the build order, or -1.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>Every component of that type in the scene, inactive objects included, in file order.</summary>
    public List<T> Components<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in Roots)
        {
            list.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        }
        return list;
    }

    /// <summary>The object at a path from the roots ("/Canvas/PauseBtn"), or null.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.TrimStart('/').Split('/', 2);
        foreach (var root in Roots)
        {
            if (root.Name == parts[0])
            {
                return parts.Length == 1 ? root : root.Find(parts[1]);
            }
        }
        return null;
    }

    /// <summary>A problem of the scene as a whole (reported at the top of its file).</summary>
    public void Report(string message) => _problems.Add(new SourceSpot(_scene.File, 1, 1), message);

    public void Report(SceneObject obj, string message) =>
        _problems.Add(_record.Objects.TryGetValue(obj, out var plan) ? plan.Spot : new SourceSpot(_scene.File, 1, 1), message);

    public void Report(Behaviour component, string message) =>
        _problems.Add(SpotOf(component), message);

    /// <summary>A problem with one field of a component, reported at its value (or at the component if the file leaves it out).</summary>
    public void Report(Behaviour component, string field, string message) =>
        _problems.Add(_record.Components.TryGetValue(component, out var plan) && plan.FieldSpots.TryGetValue(field, out var spot) ? spot : SpotOf(component), message);

    private SourceSpot SpotOf(Behaviour component) =>
        _record.Components.TryGetValue(component, out var plan) ? plan.Spot
        : component.SceneObjectOrNull is { } obj && _record.Objects.TryGetValue(obj, out var o) ? o.Spot
        : new SourceSpot(_scene.File, 1, 1);
}

/// <summary>
/// Checks a content folder: the build order, every scene file (read, checked and built, then
/// the game's rules), every template file. The app's <c>validate</c> command prints the lines.
/// </summary>
public static class ContentValidator
{
    /// <summary>Problems as "file:line:col: message", file relative to the content folder; empty when all is well.</summary>
    public static IReadOnlyList<string> Validate(string contentDir, IEnumerable<ISceneRule>? rules = null, Action<FileSceneSource>? configure = null)
    {
        if (!Directory.Exists(contentDir))
        {
            return new[] { $"{contentDir}: no such content folder" };
        }
        var source = new FileSceneSource(contentDir, null, new ProblemList());
        configure?.Invoke(source);
        return Check(source, rules, null);
    }

    /// <summary>
    /// Checks through a source the app has already set up (its asset kinds, its registry); with
    /// <paramref name="ahead"/>, the files parsed ahead for the same folder are used as they come in.
    /// </summary>
    public static IReadOnlyList<string> Validate(FileSceneSource source, IEnumerable<ISceneRule>? rules = null, ContentReadAhead? ahead = null) =>
        Check(source, rules, ahead);

    /// <summary>
    /// Starts parsing the folder's scene files (the biggest first) and template files on workers,
    /// for the app to go on setting up its source meanwhile. Nothing is reported here: a check
    /// through <see cref="Validate(FileSceneSource, IEnumerable{ISceneRule}?, ContentReadAhead?)"/>
    /// reports every file's problems as if it had parsed them itself.
    /// </summary>
    public static ContentReadAhead ReadAhead(string contentDir)
    {
        var ahead = new ContentReadAhead(contentDir);
        foreach (var folder in new[] { FileSceneSource.ScenesFolder, FileSceneSource.TemplatesFolder })
        {
            var dir = Path.Combine(ahead.ContentDir, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }
            var files = new DirectoryInfo(dir).GetFiles("*.yaml");
            // Biggest first, sorted by hand: a few dozen files, and no query code to compile this early.
            for (int i = 1; i < files.Length; i++)
            {
                for (int j = i; j > 0 && files[j].Length > files[j - 1].Length; j--)
                {
                    (files[j], files[j - 1]) = (files[j - 1], files[j]);
                }
            }
            foreach (var f in files)
            {
                var name = Path.GetFileNameWithoutExtension(f.Name);
                if (folder == FileSceneSource.ScenesFolder && name == FileSceneSource.BuildOrderName)
                {
                    continue;
                }
                // The same path and name the readers use, so they find the parse.
                var file = $"{folder}/{name}.yaml";
                ahead.Files.ParseAhead(Path.Combine(ahead.ContentDir, file), file);
            }
        }
        return ahead;
    }

    private static List<string> Check(FileSceneSource source, IEnumerable<ISceneRule>? rules, ContentReadAhead? ahead)
    {
        var problems = new ProblemList();
        source.ReadBuildOrder(problems);
        var ruleList = rules?.ToList() ?? new List<ISceneRule>();
        var lines = new List<string>();
        var scenes = source.SceneNames;
        if (scenes.Count == 0)
        {
            problems.Add(new SourceSpot(FileSceneSource.ScenesFolder, 1, 1), "no scene files");
        }
        if (!File.Exists(source.PathOf($"{FileSceneSource.ScenesFolder}/{FileSceneSource.BuildOrderName}.yaml")))
        {
            problems.Add(new SourceSpot($"{FileSceneSource.ScenesFolder}/{FileSceneSource.BuildOrderName}.yaml", 1, 1), "no build order file");
        }
        foreach (var (name, spot) in source.BuildOrderEntries())
        {
            if (!source.Exists(name))
            {
                problems.Add(spot, FileSceneSource.MissingSceneMessage(name));
            }
        }
        lines.AddRange(problems.Lines());

        // Scenes and templates are read and checked side by side (each on its own reader), the
        // biggest scene files first, as they take longest; each worker takes the next file as it
        // finishes one. A scene read is built on its worker and handed to the rules that look at
        // one scene alone; the other rules then see the scenes one after another, in order, as
        // such a rule may compare one scene with the ones before it. The lines come out as from
        // one reading after another: the scenes' (each with its rules' findings, rule by rule),
        // then the templates'.
        var templates = source.TemplateNames;
        var parsed = ahead is not null && ahead.ContentDir == source.ContentDir ? ahead.Files : new ParsedFiles();
        var prepared = new PreparedFileScene?[scenes.Count];
        var built = new BuiltScene?[scenes.Count];
        var readLines = new IReadOnlyList<string>[scenes.Count + templates.Count];
        var faults = new ExceptionDispatchInfo?[scenes.Count + templates.Count];
        var order = ReadingOrder(source, scenes, templates.Count);
        OnWorkers(order, faults, i =>
        {
            readLines[i] = Array.Empty<string>();
            try
            {
                if (i < scenes.Count)
                {
                    prepared[i] = source.PrepareScene(scenes[i], parsed);
                }
                else
                {
                    source.GetTemplate(templates[i - scenes.Count], parsed);
                }
            }
            catch (SceneLoadException e)
            {
                readLines[i] = e.Problems;
            }
            catch (Exception e)
            {
                faults[i] = ExceptionDispatchInfo.Capture(e);
            }
            if (i < scenes.Count && prepared[i] is { } scene && ruleList.Count > 0)
            {
                built[i] = BuiltScene.Make(scene, IndexOf(source.BuildOrder, scenes[i]), ruleList);
            }
        });
        for (int i = 0; i < scenes.Count; i++)
        {
            // Anything else goes up as it would from a reading one after another.
            faults[i]?.Throw();
            lines.AddRange(readLines[i]);
            if (built[i] is { } scene)
            {
                lines.AddRange(scene.Finish(ruleList));
            }
        }
        for (int i = scenes.Count; i < readLines.Length; i++)
        {
            faults[i]?.Throw();
            lines.AddRange(readLines[i]);
        }
        // A broken template shows up in every scene that uses it; once is enough.
        return lines.Distinct().ToList();
    }

    /// <summary>One scene built for the rules, with the findings of the rules that have already seen it.</summary>
    private sealed class BuiltScene
    {
        private readonly PreparedFileScene _scene;
        private readonly int _buildIndex;
        private IReadOnlyList<SceneObject> _roots = Array.Empty<SceneObject>();
        private readonly BuildRecord _record = new();
        private ExceptionDispatchInfo? _buildFault;
        private ProblemList?[] _found = Array.Empty<ProblemList?>();
        private ExceptionDispatchInfo?[] _ruleFaults = Array.Empty<ExceptionDispatchInfo?>();

        private BuiltScene(PreparedFileScene scene, int buildIndex)
        {
            _scene = scene;
            _buildIndex = buildIndex;
        }

        /// <summary>Builds the scene and runs the rules of one scene on it, on the calling thread.</summary>
        public static BuiltScene Make(PreparedFileScene scene, int buildIndex, List<ISceneRule> rules)
        {
            var built = new BuiltScene(scene, buildIndex);
            try
            {
                built._roots = scene.Build(built._record);
            }
#pragma warning disable CA1031 // Kept and dealt with where the rules would have seen the scene one after another.
            catch (Exception e)
            {
                built._buildFault = ExceptionDispatchInfo.Capture(e);
                return built;
            }
#pragma warning restore CA1031
            built._found = new ProblemList?[rules.Count];
            built._ruleFaults = new ExceptionDispatchInfo?[rules.Count];
            for (int k = 0; k < rules.Count; k++)
            {
                if (rules[k] is not IOneSceneRule)
                {
                    continue;
                }
                var found = built._found[k] = new ProblemList();
                try
                {
                    rules[k].Check(built.Context(found));
                }
#pragma warning disable CA1031 // As above.
                catch (Exception e)
                {
                    built._ruleFaults[k] = ExceptionDispatchInfo.Capture(e);
                    // The rules after one that trips over the scene do not see it.
                    break;
                }
#pragma warning restore CA1031
            }
            return built;
        }

        /// <summary>Runs the other rules in their turn and gives the scene's findings, rule by rule.</summary>
        public List<string> Finish(List<ISceneRule> rules)
        {
            var found = new ProblemList();
            try
            {
                _buildFault?.Throw();
                var context = Context(found);
                for (int k = 0; k < rules.Count; k++)
                {
                    if (_found[k] is { } early)
                    {
                        foreach (var (spot, message) in early.Items)
                        {
                            found.Add(spot, message);
                        }
                        _ruleFaults[k]?.Throw();
                    }
                    else
                    {
                        rules[k].Check(context);
                    }
                }
            }
            catch (Exception e) when (FileSceneSource.IsReadFault(e))
            {
                // One scene the checks trip over must not stop the others from being checked.
                found.Add(new SourceSpot(_scene.File, 1, 1), $"the scene cannot be checked: {e.Message}");
            }
            return found.Lines();
        }

        private SceneRuleContext Context(ProblemList found) => new(_scene, _buildIndex, _roots, _record, found);
    }

    /// <summary>
    /// The scenes, biggest file first (files of one size in build order), then the templates.
    /// Sorted by hand: query code over numbers would be compiled here, on the way to every check.
    /// </summary>
    private static int[] ReadingOrder(FileSceneSource source, IReadOnlyList<string> scenes, int templates)
    {
        var order = new int[scenes.Count + templates];
        var sizes = new long[scenes.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        for (int i = 0; i < scenes.Count; i++)
        {
            sizes[i] = FileSize(source, FileSceneSource.ScenesFolder, scenes[i]);
        }
        for (int i = 1; i < scenes.Count; i++)
        {
            for (int j = i; j > 0 && sizes[order[j]] > sizes[order[j - 1]]; j--)
            {
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
            }
        }
        return order;
    }

    /// <summary>
    /// Runs <paramref name="read"/> for every item, in order, each on the first thread free.
    /// A fault that escapes an item is kept for it, to be thrown where the items are gone through in turn.
    /// </summary>
    private static void OnWorkers(int[] order, ExceptionDispatchInfo?[] faults, Action<int> read) =>
        SideBySide.For(order.Length, k =>
        {
            int i = order[k];
            try
            {
                read(i);
            }
#pragma warning disable CA1031 // Kept for the item, and thrown when the items are gone through in turn.
            catch (Exception e)
            {
                faults[i] ??= ExceptionDispatchInfo.Capture(e);
            }
#pragma warning restore CA1031
        });

    private static long FileSize(FileSceneSource source, string folder, string name)
    {
        var file = new FileInfo(source.PathOf($"{folder}/{name}.yaml"));
        return file.Exists ? file.Length : 0;
    }

    private static int IndexOf(IReadOnlyList<string> order, string name)
    {
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] == name)
            {
                return i;
            }
        }
        return -1;
    }
}
