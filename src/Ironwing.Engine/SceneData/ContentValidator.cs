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
        return Check(source, rules);
    }

    /// <summary>Checks through a source the app has already set up (its asset kinds, its registry).</summary>
    public static IReadOnlyList<string> Validate(FileSceneSource source, IEnumerable<ISceneRule>? rules = null) => Check(source, rules);

    private static List<string> Check(FileSceneSource source, IEnumerable<ISceneRule>? rules)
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
        // biggest scene files first, as they take longest; the game's rules then see the scenes
        // one after another, in order, as a rule may compare one scene with the ones before it.
        // The lines come out as from one reading after another: the scenes', the rules', then
        // the templates'.
        var templates = source.TemplateNames;
        var parsed = new ParsedFiles();
        var prepared = new PreparedFileScene?[scenes.Count];
        var readLines = new IReadOnlyList<string>[scenes.Count + templates.Count];
        var faults = new System.Runtime.ExceptionServices.ExceptionDispatchInfo?[scenes.Count + templates.Count];
        var order = Enumerable.Range(0, scenes.Count).OrderByDescending(i => FileSize(source, FileSceneSource.ScenesFolder, scenes[i]))
            .Concat(Enumerable.Range(scenes.Count, templates.Count)).ToArray();
        Parallel.For(0, order.Length, n =>
        {
            int i = order[n];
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
                faults[i] = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        });
        for (int i = 0; i < scenes.Count; i++)
        {
            // Anything else goes up as it would from a reading one after another.
            faults[i]?.Throw();
            lines.AddRange(readLines[i]);
            if (prepared[i] is not { } scene || ruleList.Count == 0)
            {
                continue;
            }
            var found = new ProblemList();
            try
            {
                var record = new BuildRecord();
                var roots = scene.Build(record);
                var context = new SceneRuleContext(scene, IndexOf(source.BuildOrder, scenes[i]), roots, record, found);
                foreach (var rule in ruleList)
                {
                    rule.Check(context);
                }
            }
            catch (Exception e) when (FileSceneSource.IsReadFault(e))
            {
                // One scene the checks trip over must not stop the others from being checked.
                found.Add(new SourceSpot(scene.File, 1, 1), $"the scene cannot be checked: {e.Message}");
            }
            lines.AddRange(found.Lines());
        }
        for (int i = scenes.Count; i < readLines.Length; i++)
        {
            faults[i]?.Throw();
            lines.AddRange(readLines[i]);
        }
        // A broken template shows up in every scene that uses it; once is enough.
        return lines.Distinct().ToList();
    }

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
