using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>The objects of one file (a scene, or a template with its one root) that its paths resolve among.</summary>
internal sealed class FileUnit(string file)
{
    public string File { get; } = file;

    public List<ObjectPlan> Roots { get; } = new();
}

/// <summary>Finds a template by name for a value or a copy; null (with the problem noted) if there is none.</summary>
internal delegate FileTemplate? TemplateLookup(string name, SourceSpot at, bool copy);

/// <summary>
/// One read of a scene and the templates it reaches. The object structure of every file is read
/// first; field values (which may point anywhere in their file) are read once all of it exists.
/// Problems are collected, never thrown one by one. The reading itself is shared out:
/// <see cref="ObjectReader"/> reads objects and components, <see cref="ValueConverter"/> turns
/// field values into plans, <see cref="ReferenceResolver"/> finds what paths point at and
/// <see cref="BindingReader"/> reads event bindings.
/// </summary>
internal sealed class SceneReader
{
    private readonly FileSceneSource _source;
    private readonly Dictionary<string, TemplateEntry> _templates = new(StringComparer.Ordinal);
    private readonly Queue<Action> _fieldWork = new();
    private readonly ObjectReader _objects;
    private readonly ParsedFiles? _parsed;

    /// <param name="parsed">Template files already parsed by other readers of the same check, if any.</param>
    public SceneReader(FileSceneSource source, ParsedFiles? parsed = null)
    {
        _source = source;
        _parsed = parsed;
        var references = new ReferenceResolver(Problems, source.Registry);
        var bindings = new BindingReader(Problems, source.Registry);
        var values = new ValueConverter(Problems, source, references, bindings, GetTemplate);
        _objects = new ObjectReader(Problems, source.Registry, values, GetTemplate, _fieldWork.Enqueue);
    }

    public ProblemList Problems { get; } = new();

    private sealed class TemplateEntry
    {
        public FileTemplate? Template;
        public bool Reading;
    }

    public FileUnit ReadScene(string name)
    {
        var file = $"{FileSceneSource.ScenesFolder}/{name}.yaml";
        var unit = new FileUnit(file);
        var root = _parsed is null ? YamlFile.Load(_source.PathOf(file), file, Problems) : _parsed.Load(_source.PathOf(file), file, Problems, out _);
        if (root is null)
        {
            return unit; // an empty scene, or a syntax error already noted
        }
        if (root is not YamlMappingNode map)
        {
            Problems.Add(file, root, "a scene file is a mapping with 'objects:' (the list of root objects)");
            return unit;
        }
        foreach (var (key, value) in map.Children)
        {
            switch (YamlText.Scalar(key))
            {
                case "objects":
                    _objects.ReadList(value, unit, null, unit.Roots);
                    break;
                default:
                    Problems.Add(file, key, $"unknown key '{YamlText.Scalar(key)}' in a scene file (expected 'objects')");
                    break;
            }
        }
        return unit;
    }

    /// <summary>The template of that name, read on first use; null (with the problem noted) if there is none.</summary>
    public FileTemplate? GetTemplate(string name, SourceSpot at, bool copy)
    {
        if (_templates.TryGetValue(name, out var entry))
        {
            if (copy && entry.Reading)
            {
                Problems.Add(at, $"template '{name}' contains a copy of itself");
                return null;
            }
            return entry.Template;
        }
        entry = new TemplateEntry();
        _templates[name] = entry;
        if (!_source.TemplateExists(name))
        {
            Problems.Add(at, $"unknown template '{name}' (no {FileSceneSource.TemplatesFolder}/{name}.yaml)");
            return null;
        }
        entry.Reading = true;
        entry.Template = ReadTemplateFile(name);
        entry.Reading = false;
        return entry.Template;
    }

    private FileTemplate? ReadTemplateFile(string name)
    {
        var file = $"{FileSceneSource.TemplatesFolder}/{name}.yaml";
        var path = _source.PathOf(file);
        bool failed;
        var root = _parsed is null ? YamlFile.Load(path, file, Problems, out failed) : _parsed.Load(path, file, Problems, out failed);
        if (root is null)
        {
            if (!failed)
            {
                Problems.Add(new SourceSpot(file, 1, 1), "the template file is empty");
            }
            return null;
        }
        var template = new FileTemplate(name);
        var unit = new FileUnit(file);
        // Register before reading the tree, so a field inside it can refer to its own template.
        _templates[name].Template = template;
        var plan = _objects.Read(root, unit, RootAddress, defaultName: name);
        if (plan is null)
        {
            return null;
        }
        unit.Roots.Add(plan);
        template.Root = plan;
        return template;
    }

    // A template's root object sits at the first place of its file; plans only read their address.
    private static readonly int[] RootAddress = [0];

    /// <summary>Reads every field value queued so far (reading them may reach more templates).</summary>
    public void Finish()
    {
        while (_fieldWork.Count > 0)
        {
            _fieldWork.Dequeue()();
        }
    }
}
