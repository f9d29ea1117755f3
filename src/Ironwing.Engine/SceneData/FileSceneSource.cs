using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>
/// Scenes and templates from the content folder: <c>scenes/NAME.yaml</c> (one scene per file),
/// <c>scenes/build-order.yaml</c> (the scene names by build index) and
/// <c>templates/NAME.yaml</c> (one copyable object per file, written <c>template:NAME</c>).
/// Every load reads the files again and checks all of it before anything is built.
/// <code>
/// objects:                              # a scene: its root objects (a template file is one object)
///   - name: Canvas                      # also tag, active, position, rotation (Euler degrees), scale
///     children:
///       - name: PauseBtn
///         components:
///           - type: Button              # a component by class name; enabled: false disables it
///             OnClick:                  # an event: bindings resolved when the scene is read
///               - {target: /GameManager, component: TQGame_Manager, call: Pause}
///               - {target: /GameManager, component: TQGame_Manager, call: SetLevel, arg: 3}
///   - template: EnemyJet                # a copy of templates/EnemyJet.yaml
///     name: Enemy1
///     position: [0, 50, 200]
/// </code>
/// Fields take numbers, strings, booleans, enum names, vectors [x, y, z], colours ("#rrggbb"
/// or [r, g, b, a]), lists, nested mappings, object paths (/Root/Child, ./Child, ../Sibling;
/// /Path#Type for one component), template:NAME, PREFIX:NAME assets and null.
/// </summary>
public sealed class FileSceneSource : ISceneSource
{
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";
    public const string BuildOrderName = "build-order";

    private readonly List<AssetKind> _assetKinds = new();
    private readonly List<string> _buildOrder;
    private readonly Dictionary<string, SourceSpot> _buildOrderSpots = new(StringComparer.Ordinal);

    /// <summary>Opens the content folder. Throws <see cref="SceneLoadException"/> if the build order file is broken.</summary>
    public FileSceneSource(string contentDir, ComponentRegistry? registry = null)
        : this(contentDir, registry, null)
    {
    }

    /// <summary>Opens the content folder for <see cref="ContentValidator"/>: a broken build order is left for it to report, with everything else.</summary>
    public static FileSceneSource ForValidation(string contentDir, ComponentRegistry? registry = null) => new(contentDir, registry, new ProblemList());

    internal FileSceneSource(string contentDir, ComponentRegistry? registry, ProblemList? collect)
    {
        ContentDir = Path.GetFullPath(contentDir);
        Registry = registry ?? ComponentRegistry.FromLoadedAssemblies();
        var problems = collect ?? new ProblemList();
        _buildOrder = ReadBuildOrder(problems);
        if (collect is null && problems.Count > 0)
        {
            throw new SceneLoadException("the build order is broken", problems.Lines());
        }
    }

    public string ContentDir { get; }

    public ComponentRegistry Registry { get; }

    public IReadOnlyList<string> BuildOrder => _buildOrder;

    /// <summary>
    /// Lets fields of type <typeparamref name="T"/> take <c>PREFIX:NAME</c> values, such as
    /// <c>clip:click</c> for audio clips. The lookup returns null for a name it does not know,
    /// which is reported as a problem of the file.
    /// </summary>
    public FileSceneSource AddAssetKind<T>(string prefix, Func<string, T?> lookup) where T : class =>
        AddAssetKind(prefix, typeof(T), lookup);

    public FileSceneSource AddAssetKind(string prefix, Type type, Func<string, object?> lookup)
    {
        _assetKinds.RemoveAll(k => k.Prefix == prefix);
        _assetKinds.Add(new AssetKind(prefix, type, lookup));
        return this;
    }

    /// <summary>Every scene file's name (build order or not), sorted.</summary>
    public IReadOnlyList<string> SceneNames => Names(ScenesFolder).Where(n => n != BuildOrderName).ToList();

    /// <summary>Every template file's name, sorted.</summary>
    public IReadOnlyList<string> TemplateNames => Names(TemplatesFolder).ToList();

    public bool Exists(string name) => IsSafeName(name) && name != BuildOrderName && File.Exists(PathOf($"{ScenesFolder}/{name}.yaml"));

    public bool TemplateExists(string name) => IsSafeName(name) && File.Exists(PathOf($"{TemplatesFolder}/{name}.yaml"));

    /// <summary>
    /// Keep each scene as read and hand it out again while no scene or template file has
    /// changed (by count, sizes and times of change), so the gameplay scene reloads without being
    /// read again on Next and Restart. Off, every load reads the files again.
    /// </summary>
    public bool KeepPrepared { get; set; }

    private readonly Dictionary<string, (ContentStamp Stamp, PreparedFileScene Scene)> _prepared = new(StringComparer.Ordinal);

    public IPreparedScene Prepare(string name)
    {
        if (!KeepPrepared)
        {
            return PrepareScene(name);
        }
        // Background loads read on a worker thread while the main thread may load too.
        var stamp = Stamp();
        lock (_prepared)
        {
            if (_prepared.TryGetValue(name, out var kept) && kept.Stamp == stamp)
            {
                return kept.Scene;
            }
        }
        var scene = PrepareScene(name);
        lock (_prepared)
        {
            _prepared[name] = (stamp, scene);
        }
        return scene;
    }

    private readonly record struct ContentStamp(int Files, long Bytes, long LatestChange);

    private ContentStamp Stamp()
    {
        int files = 0;
        long bytes = 0, latest = 0;
        foreach (var folder in new[] { ScenesFolder, TemplatesFolder })
        {
            var dir = new DirectoryInfo(PathOf(folder));
            if (!dir.Exists)
            {
                continue;
            }
            foreach (var f in dir.EnumerateFiles("*.yaml"))
            {
                files++;
                bytes += f.Length;
                latest = Math.Max(latest, f.LastWriteTimeUtc.Ticks);
            }
        }
        return new ContentStamp(files, bytes, latest);
    }

    /// <param name="parsed">Template files parsed by other readers of the same check, to share.</param>
    internal PreparedFileScene PrepareScene(string name, ParsedFiles? parsed = null)
    {
        if (!Exists(name))
        {
            // A name from the build order: point at the line that names it.
            if (_buildOrderSpots.TryGetValue(name, out var spot))
            {
                throw new SceneLoadException($"no scene named '{name}'", [spot.Format(MissingSceneMessage(name))]);
            }
            throw new SceneLoadException($"no scene named '{name}' (no {ScenesFolder}/{name}.yaml)");
        }
        var reader = new SceneReader(this, parsed);
        var unit = Guard($"{ScenesFolder}/{name}.yaml", () =>
        {
            var u = reader.ReadScene(name);
            reader.Finish();
            return u;
        });
        if (reader.Problems.Count > 0)
        {
            var lines = reader.Problems.Lines();
            throw new SceneLoadException($"scene '{name}' has {lines.Count} problem{(lines.Count == 1 ? "" : "s")}", lines);
        }
        return new PreparedFileScene(name, unit.File, unit.Roots);
    }

    /// <summary>Reads and checks a template for code that copies it by name.</summary>
    public Template GetTemplate(string name) => GetTemplate(name, null);

    internal Template GetTemplate(string name, ParsedFiles? parsed)
    {
        if (!TemplateExists(name))
        {
            throw new SceneLoadException($"no template named '{name}' (no {TemplatesFolder}/{name}.yaml)");
        }
        var reader = new SceneReader(this, parsed);
        var template = Guard($"{TemplatesFolder}/{name}.yaml", () =>
        {
            var t = reader.GetTemplate(name, new SourceSpot($"{TemplatesFolder}/{name}.yaml", 1, 1), copy: false);
            reader.Finish();
            return t;
        });
        if (reader.Problems.Count > 0 || template is null)
        {
            var lines = reader.Problems.Lines();
            throw new SceneLoadException($"template '{name}' has {lines.Count} problem{(lines.Count == 1 ? "" : "s")}", lines);
        }
        return template;
    }

    /// <summary>
    /// Runs a read of one file so that whatever goes wrong inside it comes out as a problem of
    /// that file, never as a bare exception without a place.
    /// </summary>
    internal static T Guard<T>(string file, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (IsReadFault(e))
        {
            throw new SceneLoadException($"'{file}' cannot be read", [new SourceSpot(file, 1, 1).Format($"cannot read the file: {e.Message}")]);
        }
    }

    /// <summary>Faults a broken file can cause; anything else (out of memory, say) is not the file's.</summary>
    internal static bool IsReadFault(Exception e) =>
        e is not (SceneLoadException or OutOfMemoryException or StackOverflowException or ThreadInterruptedException or OperationCanceledException);

    internal string PathOf(string relative) => Path.Combine(ContentDir, relative);

    internal AssetKind? FindAssetKind(Type fieldType) =>
        _assetKinds.FirstOrDefault(k => k.Type == fieldType) ?? _assetKinds.FirstOrDefault(k => fieldType.IsAssignableFrom(k.Type) && fieldType != typeof(object));

    internal AssetKind? FindAssetKind(string prefix) => _assetKinds.FirstOrDefault(k => k.Prefix == prefix);

    private static readonly System.Buffers.SearchValues<char> PathSeparators = System.Buffers.SearchValues.Create("/\\");

    private static bool IsSafeName(string name) =>
        name.Length > 0 && name.AsSpan().IndexOfAny(PathSeparators) < 0 && name != "." && name != "..";

    private IEnumerable<string> Names(string folder)
    {
        var dir = PathOf(folder);
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.yaml").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();
    }

    internal List<string> ReadBuildOrder(ProblemList problems)
    {
        var file = $"{ScenesFolder}/{BuildOrderName}.yaml";
        var order = new List<string>();
        if (!File.Exists(PathOf(file)))
        {
            return order;
        }
        var root = YamlFile.Load(PathOf(file), file, problems, out bool failed);
        if (root is null || YamlFile.IsNull(root))
        {
            // Empty, or only comments: the game would have no scene to start with.
            if (!failed)
            {
                problems.Add(root is null ? new SourceSpot(file, 1, 1) : YamlFile.Spot(file, root), "the build order lists no scenes (it needs at least the first scene)");
            }
            return order;
        }
        if (root is not YamlSequenceNode seq)
        {
            problems.Add(file, root, $"the build order is a list of scene names, got {YamlFile.Describe(root)}");
            return order;
        }
        foreach (var item in seq.Children)
        {
            if (item is not YamlScalarNode { Value: { Length: > 0 } name } || YamlFile.IsNull(item))
            {
                problems.Add(file, item, $"expected a scene name, got {YamlFile.Describe(item)}");
                continue;
            }
            if (order.Contains(name))
            {
                problems.Add(file, item, $"scene '{name}' is in the build order twice");
                continue;
            }
            order.Add(name);
            _buildOrderSpots[name] = YamlFile.Spot(file, item);
        }
        return order;
    }

    internal static string MissingSceneMessage(string name) =>
        $"scene '{name}' is in the build order but there is no {ScenesFolder}/{name}.yaml";

    /// <summary>The build order's entries with their spots, for the validator.</summary>
    internal List<(string Name, SourceSpot Spot)> BuildOrderEntries()
    {
        var file = $"{ScenesFolder}/{BuildOrderName}.yaml";
        var result = new List<(string, SourceSpot)>();
        if (File.Exists(PathOf(file)) && YamlFile.Load(PathOf(file), file, new ProblemList()) is YamlSequenceNode seq)
        {
            foreach (var item in seq.Children)
            {
                if (item is YamlScalarNode { Value: { Length: > 0 } name })
                {
                    result.Add((name, YamlFile.Spot(file, item)));
                }
            }
        }
        return result;
    }
}

internal sealed record AssetKind(string Prefix, Type Type, Func<string, object?> Lookup);

/// <summary>A prepared scene that can get ready on a worker thread: its code compiled, its objects built.</summary>
internal interface IWarmable
{
    /// <summary>Compiles the methods of the components the scene's code comes from, on the calling thread.</summary>
    void WarmUp();

    /// <summary>Builds the roots without touching any runtime (scene files only need their plans).</summary>
    IReadOnlyList<SceneObject> BuildDetached();
}

/// <summary>A scene file read and checked; each build makes a fresh set of detached roots.</summary>
internal sealed class PreparedFileScene(string name, string file, IReadOnlyList<ObjectPlan> roots) : IPreparedScene, IWarmable
{
    private static readonly HashSet<System.Reflection.Assembly> Warmed = new();

    /// <summary>
    /// A background load compiles the code the scene will run (the assemblies its components
    /// come from, templates copied in play included, and the engine's) while the loading screen
    /// runs, so the scene's first frame does not wait for the compiler. Static constructors do
    /// not run; nothing of the game happens here.
    /// </summary>
    public void WarmUp()
    {
        var assemblies = new HashSet<System.Reflection.Assembly>();
        var stack = new Stack<ObjectPlan>(roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.EffectiveComponents)
            {
                assemblies.Add(c.Type.Assembly);
            }
            foreach (var child in o.EffectiveChildren)
            {
                stack.Push(child);
            }
        }
        // The engine's own code runs in the scene's first frame too.
        assemblies.Add(typeof(Behaviour).Assembly);
        foreach (var asm in assemblies)
        {
            lock (Warmed)
            {
                if (!Warmed.Add(asm))
                {
                    continue;
                }
            }
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = e.Types.OfType<Type>().ToArray();
            }
            foreach (var t in types)
            {
                if (!t.ContainsGenericParameters && !t.IsInterface && t.DeclaringType is null)
                {
                    Warm(t);
                }
            }
        }
    }

    private static void Warm(Type type)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(all))
        {
            if (!m.IsAbstract && !m.ContainsGenericParameters)
            {
                Prepare(m.MethodHandle);
            }
        }
        foreach (var c in type.GetConstructors(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            Prepare(c.MethodHandle);
        }
        // Routines and lambdas live in nested types made by the compiler.
        foreach (var nested in type.GetNestedTypes(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            if (!nested.ContainsGenericParameters)
            {
                Warm(nested);
            }
        }
    }

    private static void Prepare(RuntimeMethodHandle handle)
    {
        try
        {
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(handle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            // Code that cannot be compiled ahead compiles when it first runs, as it would anyway.
        }
    }

    public string Name { get; } = name;

    public string File { get; } = file;

    public IReadOnlyList<SceneObject> Build(GameRuntime runtime) => PlanBuilder.BuildFile(roots, null);

    public IReadOnlyList<SceneObject> BuildDetached() => PlanBuilder.BuildFile(roots, null);

    internal IReadOnlyList<SceneObject> Build(BuildRecord record) => PlanBuilder.BuildFile(roots, record);
}
