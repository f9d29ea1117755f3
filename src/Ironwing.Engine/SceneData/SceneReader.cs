using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>The objects of one file (a scene, or a template with its one root) that its paths resolve among.</summary>
internal sealed class FileUnit(string file)
{
    public string File { get; } = file;

    public List<ObjectPlan> Roots { get; } = new();
}

/// <summary>
/// One read of a scene and the templates it reaches. The object structure of every file is read
/// first; field values (which may point anywhere in their file) are read once all of it exists.
/// Problems are collected, never thrown one by one.
/// </summary>
internal sealed class SceneReader
{
    private static readonly string[] ObjectKeys = { "name", "tag", "active", "position", "rotation", "scale", "components", "children", "template" };
    private static readonly string[] BindingKeys = { "target", "component", "call", "arg" };

    private readonly FileSceneSource _source;
    private readonly Dictionary<string, TemplateEntry> _templates = new(StringComparer.Ordinal);
    private readonly Queue<Action> _fieldWork = new();

    public SceneReader(FileSceneSource source) => _source = source;

    public ProblemList Problems { get; } = new();

    private sealed class TemplateEntry
    {
        public FileTemplate? Template;
        public bool Reading;
    }

    private readonly record struct Ctx(FileUnit Unit, int[] Owner, string Label);

    // ----- files -----

    public FileUnit ReadScene(string name)
    {
        var file = $"{FileSceneSource.ScenesFolder}/{name}.yaml";
        var unit = new FileUnit(file);
        var root = YamlFile.Load(_source.PathOf(file), file, Problems);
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
            switch (Scalar(key))
            {
                case "objects":
                    ReadObjectList(value, unit, null, unit.Roots);
                    break;
                default:
                    Problems.Add(file, key, $"unknown key '{Scalar(key)}' in a scene file (expected 'objects')");
                    break;
            }
        }
        return unit;
    }

    /// <summary>The template of that name, read on first use; null (with the problem noted) if there is none.</summary>
    public FileTemplate? GetTemplate(string name, string file, YamlNode at, bool copy) =>
        GetTemplate(name, YamlFile.Spot(file, at), copy);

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
        var root = YamlFile.Load(_source.PathOf(file), file, Problems, out bool failed);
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
        var plan = ReadObject(root, unit, RootAddress, defaultName: name);
        if (plan is null)
        {
            return null;
        }
        unit.Roots.Add(plan);
        template.Root = plan;
        return template;
    }

    /// <summary>Reads every field value queued so far (reading them may reach more templates).</summary>
    public void Finish()
    {
        while (_fieldWork.Count > 0)
        {
            _fieldWork.Dequeue()();
        }
    }

    // ----- objects -----

    private void ReadObjectList(YamlNode node, FileUnit unit, int[]? parent, List<ObjectPlan> into)
    {
        if (YamlFile.IsNull(node))
        {
            return;
        }
        if (node is not YamlSequenceNode seq)
        {
            Problems.Add(unit.File, node, $"expected a list of objects, got {YamlFile.Describe(node)}");
            return;
        }
        foreach (var item in seq.Children)
        {
            int[] address = parent is null ? new[] { into.Count } : [.. parent, into.Count];
            if (ReadObject(item, unit, address, defaultName: null) is { } plan)
            {
                into.Add(plan);
            }
        }
    }

    // A template's root object sits at the first place of its file; plans only read their address.
    private static readonly int[] RootAddress = [0];

    private ObjectPlan? ReadObject(YamlNode node, FileUnit unit, int[] address, string? defaultName)
    {
        var file = unit.File;
        if (node is not YamlMappingNode map)
        {
            Problems.Add(file, node, $"expected an object (a mapping with name, components, children...), got {YamlFile.Describe(node)}");
            return null;
        }
        var plan = new ObjectPlan { Spot = YamlFile.Spot(file, node), Address = address };
        YamlNode? components = null;
        YamlNode? children = null;
        YamlNode? templateKey = null;
        bool named = false;
        foreach (var (keyNode, value) in map.Children)
        {
            var key = Scalar(keyNode);
            switch (key)
            {
                case "name":
                    if (StringValue(value, unit, "an object's name") is { } name)
                    {
                        plan.Name = name;
                        named = true;
                    }
                    break;
                case "tag":
                    plan.Tag = StringValue(value, unit, "a tag");
                    break;
                case "active":
                    if (ConvertNow(value, typeof(bool), unit, address, "active") is ConstantPlan { Value: bool active })
                    {
                        plan.Active = active;
                    }
                    break;
                case "position":
                    if (ConvertNow(value, typeof(Vector3), unit, address, "position") is ConstantPlan { Value: Vector3 p })
                    {
                        plan.Position = p;
                    }
                    break;
                case "rotation":
                    if (ConvertNow(value, typeof(Quaternion), unit, address, "rotation") is ConstantPlan { Value: Quaternion q })
                    {
                        plan.Rotation = q;
                    }
                    break;
                case "scale":
                    if (ConvertNow(value, typeof(Vector3), unit, address, "scale") is ConstantPlan { Value: Vector3 s })
                    {
                        plan.Scale = s;
                    }
                    break;
                case "components":
                    components = value;
                    break;
                case "children":
                    children = value;
                    break;
                case "template":
                    templateKey = value;
                    break;
                default:
                    Problems.Add(file, keyNode, $"unknown key '{key}' on an object (expected one of {string.Join(", ", ObjectKeys)})");
                    break;
            }
        }

        if (templateKey is not null)
        {
            if (components is not null || children is not null)
            {
                Problems.Add(file, components ?? children!, "a template copy takes only name, tag, active, position, rotation and scale");
            }
            if (StringValue(templateKey, unit, "a template name") is { } templateName)
            {
                plan.Template = GetTemplate(TemplateName(templateName), file, templateKey, copy: true);
            }
            if (plan.Template is null)
            {
                plan.Broken = true;
            }
            return plan;
        }

        if (!named)
        {
            if (defaultName is null)
            {
                Problems.Add(file, node, "an object needs a 'name'");
            }
            plan.Name = defaultName ?? "";
        }
        if (components is not null && !YamlFile.IsNull(components))
        {
            if (components is YamlSequenceNode list)
            {
                foreach (var c in list.Children)
                {
                    if (ReadComponent(c, unit, address) is { } cp)
                    {
                        plan.Components.Add(cp);
                    }
                }
            }
            else
            {
                Problems.Add(file, components, $"expected a list of components, got {YamlFile.Describe(components)}");
            }
        }
        if (children is not null)
        {
            ReadObjectList(children, unit, address, plan.Children);
        }
        return plan;
    }

    /// <summary>"template: EnemyJet" and "template: template:EnemyJet" both name the template.</summary>
    private static string TemplateName(string text) => text.StartsWith("template:", StringComparison.Ordinal) ? text["template:".Length..].Trim() : text;

    private ComponentPlan? ReadComponent(YamlNode node, FileUnit unit, int[] owner)
    {
        var file = unit.File;
        if (node is not YamlMappingNode map)
        {
            Problems.Add(file, node, $"expected a component (a mapping with 'type' and its fields), got {YamlFile.Describe(node)}");
            return null;
        }
        YamlNode? typeNode = null;
        foreach (var (k, v) in map.Children)
        {
            if (Scalar(k) == "type")
            {
                typeNode = v;
            }
        }
        if (typeNode is null)
        {
            Problems.Add(file, node, "a component needs a 'type'");
            return null;
        }
        if (StringValue(typeNode, unit, "a component type") is not { } typeName)
        {
            return null;
        }
        if (!_source.Registry.TryFind(typeName, out var type, out var error))
        {
            Problems.Add(file, typeNode, error);
            return null;
        }
        var model = MemberModel.For(type);
        var plan = new ComponentPlan { Spot = YamlFile.Spot(file, node), Type = type, Create = model.Constructor! };
        foreach (var (k, v) in map.Children)
        {
            switch (Scalar(k))
            {
                case "type":
                    break;
                case "enabled":
                    if (ConvertNow(v, typeof(bool), unit, owner, "enabled") is ConstantPlan { Value: bool enabled })
                    {
                        plan.Enabled = enabled;
                    }
                    break;
                case "fields":
                    // Room for a game field that happens to be called "type" or "enabled".
                    if (v is YamlMappingNode fields)
                    {
                        foreach (var (fk, fv) in fields.Children)
                        {
                            QueueField(plan, model, fk, fv, unit, owner);
                        }
                    }
                    else
                    {
                        Problems.Add(file, v, $"'fields' takes a mapping of field names to values, got {YamlFile.Describe(v)}");
                    }
                    break;
                default:
                    QueueField(plan, model, k, v, unit, owner);
                    break;
            }
        }
        return plan;
    }

    private void QueueField(ComponentPlan plan, MemberModel model, YamlNode keyNode, YamlNode value, FileUnit unit, int[] owner)
    {
        var name = Scalar(keyNode);
        if (!model.TryGet(name, out var slot))
        {
            Problems.Add(unit.File, keyNode, $"unknown field '{name}' on {model.Type.Name}{Suggest(model, name)}");
            return;
        }
        if (!plan.FieldSpots.TryAdd(name, YamlFile.Spot(unit.File, value)))
        {
            Problems.Add(unit.File, keyNode, $"field '{name}' of {model.Type.Name} is set twice");
            return;
        }
        if (!slot.CanWrite && !IsEventType(slot.Type))
        {
            Problems.Add(unit.File, keyNode, $"field '{name}' of {model.Type.Name} is read-only");
            return;
        }
        _fieldWork.Enqueue(() =>
        {
            if (Convert(value, slot.Type, new Ctx(unit, owner, $"{model.Type.Name}.{name}")) is { } v)
            {
                plan.Fields.Add(new FieldPlan(slot, v));
            }
        });
    }

    /// <summary>The member with the same name in another case, which is most often what was meant.</summary>
    private static string Suggest(MemberModel model, string name)
    {
        var other = model.Type.GetFields().Select(f => f.Name).Concat(model.Type.GetProperties().Select(p => p.Name))
            .FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase) && model.TryGet(n, out _));
        return other is null ? "" : $" (did you mean '{other}'?)";
    }

    private ValuePlan? ConvertNow(YamlNode node, Type type, FileUnit unit, int[] owner, string label) =>
        Convert(node, type, new Ctx(unit, owner, label));

    private string? StringValue(YamlNode node, FileUnit unit, string what)
    {
        if (node is YamlScalarNode s && !YamlFile.IsNull(s))
        {
            return s.Value;
        }
        Problems.Add(unit.File, node, $"expected {what} (text), got {YamlFile.Describe(node)}");
        return null;
    }

    private static string Scalar(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : "";

    // ----- values -----

    private ValuePlan? Fail(YamlNode node, Type type, in Ctx ctx, string? detail = null)
    {
        Problems.Add(ctx.Unit.File, node, detail ?? $"{ctx.Label} expects {TypeLabel(type)}, got {YamlFile.Describe(node)}");
        return null;
    }

    private ValuePlan? Convert(YamlNode node, Type type, in Ctx ctx)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return YamlFile.IsNull(node) ? ConstantPlan.Null : Convert(node, inner, ctx);
        }
        if (IsEventType(type))
        {
            return ReadEvent(node, type, ctx);
        }
        if (YamlFile.IsNull(node))
        {
            return type.IsValueType ? Fail(node, type, ctx) : ConstantPlan.Null;
        }
        var scalar = node as YamlScalarNode;

        if (type == typeof(string))
        {
            return scalar is not null ? new ConstantPlan(scalar.Value ?? "") : Fail(node, type, ctx);
        }
        if (type == typeof(bool))
        {
            return scalar is not null && YamlFile.TryBool(scalar, out bool b) ? new ConstantPlan(b) : Fail(node, type, ctx);
        }
        if (IsInteger(type))
        {
            if (scalar is null || !YamlFile.TryLong(scalar, out long l))
            {
                return Fail(node, type, ctx);
            }
            try
            {
                return new ConstantPlan(System.Convert.ChangeType(l, type, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                return Fail(node, type, ctx, $"{ctx.Label}: {l} is out of range for {TypeLabel(type)}");
            }
        }
        if (type == typeof(float))
        {
            return scalar is not null && YamlFile.TryFloat(scalar, out float f) ? new ConstantPlan(f) : Fail(node, type, ctx);
        }
        if (type == typeof(double))
        {
            return scalar is not null && YamlFile.TryDouble(scalar, out double d) ? new ConstantPlan(d) : Fail(node, type, ctx);
        }
        if (type.IsEnum)
        {
            return scalar is not null && YamlFile.IsPlain(scalar) && scalar.Value is { Length: > 0 } text
                   && !char.IsDigit(text[0]) && text[0] != '-'
                   && Enum.TryParse(type, text, ignoreCase: false, out var e)
                ? new ConstantPlan(e)
                : Fail(node, type, ctx);
        }
        if (type == typeof(Vector2))
        {
            return Numbers(node, 2, 2) is { } n ? new ConstantPlan(new Vector2(n[0], n[1])) : Fail(node, type, ctx);
        }
        if (type == typeof(Vector3))
        {
            return Numbers(node, 3, 3) is { } n ? new ConstantPlan(new Vector3(n[0], n[1], n[2])) : Fail(node, type, ctx);
        }
        if (type == typeof(Vector4))
        {
            return Numbers(node, 4, 4) is { } n ? new ConstantPlan(new Vector4(n[0], n[1], n[2], n[3])) : Fail(node, type, ctx);
        }
        if (type == typeof(Quaternion))
        {
            return Numbers(node, 3, 3) is { } n ? new ConstantPlan(Transform.FromEuler(new Vector3(n[0], n[1], n[2]))) : Fail(node, type, ctx);
        }
        if (type == typeof(Color))
        {
            return ReadColor(node, ctx);
        }
        if (type == typeof(SceneObject) || type == typeof(Transform))
        {
            return ReadReference(node, type, ctx);
        }
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            return ReadReference(node, type, ctx);
        }
        if (type == typeof(Template))
        {
            if (scalar is null || scalar.Value is not { } t || !t.StartsWith("template:", StringComparison.Ordinal))
            {
                return Fail(node, type, ctx);
            }
            var template = GetTemplate(t["template:".Length..].Trim(), ctx.Unit.File, node, copy: false);
            return template is null ? null : new ConstantPlan(template);
        }
        if (_source.FindAssetKind(type) is { } kind)
        {
            return ReadAsset(node, type, kind, ctx);
        }
        if (ListElement(type, out bool isArray) is { } element)
        {
            if (node is not YamlSequenceNode seq)
            {
                return Fail(node, type, ctx);
            }
            var items = new List<ValuePlan>(seq.Children.Count);
            bool ok = true;
            foreach (var item in seq.Children)
            {
                if (Convert(item, element, ctx) is { } v)
                {
                    items.Add(v);
                }
                else
                {
                    ok = false;
                }
            }
            return ok ? new ListPlan(element, isArray, items) : null;
        }
        if (type.IsInterface && scalar is not null && IsPath(scalar.Value))
        {
            // An interface that components implement ("the thing that takes damage").
            return ReadReference(node, type, ctx);
        }
        if (IsPlainData(type))
        {
            return ReadNested(node, type, ctx);
        }
        if (scalar?.Value is { } s && s.IndexOf(':') is > 0 and var colon && !s.StartsWith('/') && _source.FindAssetKind(s[..colon]) is null)
        {
            return Fail(node, type, ctx, $"{ctx.Label}: no '{s[..colon]}:' assets are set up (field type {type.Name})");
        }
        return Fail(node, type, ctx, $"{ctx.Label}: fields of type {type.Name} cannot be set from scene data");
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    internal static bool IsEventType(Type t) =>
        t == typeof(SceneEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SceneEvent<>));

    private static Type? ListElement(Type type, out bool isArray)
    {
        isArray = false;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            isArray = true;
            return type.GetElementType();
        }
        if (!type.IsGenericType)
        {
            return null;
        }
        var def = type.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
               || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    private static bool IsPlainData(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (MemberModel.For(t).Constructor is not null || MemberModel.For(t).RecordConstructor is not null);

    private static float[]? Numbers(YamlNode node, int min, int max)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
        {
            return null;
        }
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (seq.Children[i] is not YamlScalarNode s || !YamlFile.TryFloat(s, out result[i]))
            {
                return null;
            }
        }
        return result;
    }

    private ValuePlan? ReadColor(YamlNode node, in Ctx ctx)
    {
        if (node is YamlScalarNode s && s.Value is { } text)
        {
            if (Color.TryParseHex(text, out var hex) || Color.TryGetNamed(text, out hex))
            {
                return new ConstantPlan(hex);
            }
            return Fail(node, typeof(Color), ctx);
        }
        if (Numbers(node, 3, 4) is { } n)
        {
            if (n.Any(c => c is < 0 or > 1))
            {
                return Fail(node, typeof(Color), ctx, $"{ctx.Label}: colour components go from 0 to 1 (for 0..255 values write \"#rrggbb\")");
            }
            return new ConstantPlan(new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1));
        }
        return Fail(node, typeof(Color), ctx);
    }

    private ValuePlan? ReadAsset(YamlNode node, Type type, AssetKind kind, in Ctx ctx)
    {
        string prefix = kind.Prefix + ":";
        if (node is not YamlScalarNode { Value: { } text } || !text.StartsWith(prefix, StringComparison.Ordinal))
        {
            return Fail(node, type, ctx, $"{ctx.Label} expects {prefix}NAME, got {YamlFile.Describe(node)}");
        }
        var name = text[prefix.Length..].Trim();
        var asset = kind.Lookup(name);
        if (asset is null || !type.IsInstanceOfType(asset))
        {
            return Fail(node, type, ctx, $"unknown {kind.Prefix} '{name}'");
        }
        return new ConstantPlan(asset);
    }

    private ValuePlan? ReadNested(YamlNode node, Type type, in Ctx ctx)
    {
        if (node is not YamlMappingNode map)
        {
            return Fail(node, type, ctx);
        }
        var model = MemberModel.For(type);
        var fields = new List<FieldPlan>();
        var inner = ctx with { Label = type.Name };
        var ctor = model.Constructor is null ? model.RecordConstructor!.GetParameters() : Array.Empty<System.Reflection.ParameterInfo>();
        var args = ctor.Select(p => (ValuePlan)new ConstantPlan(p.HasDefaultValue ? p.DefaultValue : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null)).ToArray();
        bool ok = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children)
        {
            var name = Scalar(k);
            if (!seen.Add(name))
            {
                continue;
            }
            int ci = Array.FindIndex(ctor, p => p.Name == name);
            if (ci >= 0)
            {
                if (Convert(v, ctor[ci].ParameterType, inner with { Label = $"{type.Name}.{name}" }) is { } a)
                {
                    args[ci] = a;
                }
                else
                {
                    ok = false;
                }
                continue;
            }
            if (!model.TryGet(name, out var slot))
            {
                Problems.Add(ctx.Unit.File, k, $"unknown field '{name}' on {type.Name}{Suggest(model, name)}");
                ok = false;
                continue;
            }
            if (!slot.CanWrite && !IsEventType(slot.Type))
            {
                Problems.Add(ctx.Unit.File, k, $"field '{name}' of {type.Name} is read-only");
                ok = false;
                continue;
            }
            if (Convert(v, slot.Type, inner with { Label = $"{type.Name}.{name}" }) is { } value)
            {
                fields.Add(new FieldPlan(slot, value));
            }
            else
            {
                ok = false;
            }
        }
        return ok ? new ObjectValuePlan(model, model.Constructor is null ? args : null, fields) : null;
    }

    // ----- references -----

    private static bool IsPath(string? text) => text is { Length: > 0 } && (text[0] == '/' || text == "." || text == ".." || text.StartsWith("./", StringComparison.Ordinal) || text.StartsWith("../", StringComparison.Ordinal));

    private ValuePlan? ReadReference(YamlNode node, Type type, in Ctx ctx)
    {
        if (node is not YamlScalarNode { Value: { } text } || !IsPath(text))
        {
            return Fail(node, type, ctx);
        }
        bool wantsComponent = type != typeof(SceneObject) && type != typeof(Transform);
        string path = text;
        string? typeName = null;
        int hash = text.LastIndexOf('#');
        if (hash >= 0)
        {
            if (!wantsComponent)
            {
                return Fail(node, type, ctx, $"{ctx.Label}: a '#Type' suffix only goes with component fields");
            }
            path = text[..hash];
            typeName = text[(hash + 1)..];
        }
        var (target, address, error) = Resolve(ctx.Unit, ctx.Owner, path);
        if (target is null)
        {
            if (error is not null)
            {
                Problems.Add(ctx.Unit.File, node, error);
            }
            return null;
        }
        if (!wantsComponent)
        {
            return new ReferencePlan(address, type == typeof(Transform) ? RefKind.Transform : RefKind.Object, 0);
        }
        if (target.Broken)
        {
            return null;
        }
        Type want = type;
        if (typeName is not null)
        {
            if (!_source.Registry.TryFind(typeName, out var named, out var findError))
            {
                Problems.Add(ctx.Unit.File, node, findError);
                return null;
            }
            if (!type.IsAssignableFrom(named))
            {
                return Fail(node, type, ctx, $"{ctx.Label}: {named.Name} is not a {type.Name}");
            }
            want = named;
        }
        var components = target.EffectiveComponents;
        for (int i = 0; i < components.Count; i++)
        {
            if (want.IsAssignableFrom(components[i].Type))
            {
                return new ReferencePlan(address, RefKind.Component, i);
            }
        }
        return Fail(node, type, ctx, $"dangling reference: '{path}' has no {want.Name} component");
    }

    /// <summary>
    /// Finds the object a path names: "/Root/Child" from the file's roots, "./Child", "../Sibling"
    /// or "." from the owner. The error is null when the path runs into a part that already failed.
    /// </summary>
    private static (ObjectPlan? Target, int[] Address, string? Error) Resolve(FileUnit unit, int[] owner, string path)
    {
        // An empty address stands for the file's level, above its roots: "/" starts there, and
        // "../Other" from a root object reaches a sibling root.
        var address = path.StartsWith('/') ? new List<int>() : owner.ToList();
        string walked = path.StartsWith('/') ? "" : ".";
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }
            var current = address.Count == 0 ? null : At(unit, address);
            if (current is { Broken: true })
            {
                return (null, owner, null);
            }
            if (part == "..")
            {
                if (address.Count == 0)
                {
                    return (null, owner, $"dangling reference: '{path}' goes above the root objects");
                }
                address.RemoveAt(address.Count - 1);
                walked += "/..";
                continue;
            }
            var candidates = current?.EffectiveChildren ?? unit.Roots;
            int found = -1, count = 0;
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i].EffectiveName == part)
                {
                    found = found < 0 ? i : found;
                    count++;
                }
            }
            string where = current is null ? "no root object" : $"'{walked}' has no child";
            if (count == 0)
            {
                return (null, owner, $"dangling reference: no object at '{path}' ({where} '{part}')");
            }
            if (count > 1)
            {
                return (null, owner, current is null
                    ? $"ambiguous reference '{path}': {count} root objects are named '{part}'"
                    : $"ambiguous reference '{path}': '{walked}' has {count} children named '{part}'");
            }
            address.Add(found);
            walked += "/" + part;
        }
        if (address.Count == 0)
        {
            return (null, owner, $"dangling reference: '{path}' names no object");
        }
        return (At(unit, address), address.ToArray(), null);
    }

    private static ObjectPlan At(FileUnit unit, List<int> address)
    {
        var obj = unit.Roots[address[0]];
        for (int i = 1; i < address.Count; i++)
        {
            obj = obj.EffectiveChildren[address[i]];
        }
        return obj;
    }

    // ----- events -----

    private ValuePlan? ReadEvent(YamlNode node, Type eventType, in Ctx ctx)
    {
        Type? valueType = eventType.IsGenericType ? eventType.GetGenericArguments()[0] : null;
        if (valueType is not null && !OperationBinder.IsArgType(valueType))
        {
            return Fail(node, eventType, ctx, $"{ctx.Label}: events with {valueType.Name} values cannot be bound from scene data");
        }
        if (YamlFile.IsNull(node))
        {
            return new EventPlan(eventType, Array.Empty<BindingPlan>());
        }
        if (node is not YamlSequenceNode seq)
        {
            return Fail(node, eventType, ctx, $"{ctx.Label} expects a list of bindings ({{target: /Path, component: Type, call: Operation, arg: value}}), got {YamlFile.Describe(node)}");
        }
        var bindings = new List<BindingPlan>();
        bool ok = true;
        foreach (var item in seq.Children)
        {
            if (ReadBinding(item, valueType, ctx) is { } b)
            {
                bindings.Add(b);
            }
            else
            {
                ok = false;
            }
        }
        return ok ? new EventPlan(eventType, bindings) : null;
    }

    private BindingPlan? ReadBinding(YamlNode node, Type? valueType, in Ctx ctx)
    {
        var file = ctx.Unit.File;
        if (node is not YamlMappingNode map)
        {
            Problems.Add(file, node, $"expected a binding ({{target: /Path, component: Type, call: Operation, arg: value}}), got {YamlFile.Describe(node)}");
            return null;
        }
        YamlNode? target = null, component = null, call = null, arg = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Scalar(k))
            {
                case "target": target = v; break;
                case "component": component = v; break;
                case "call": call = v; break;
                case "arg": arg = v; break;
                default:
                    Problems.Add(file, k, $"unknown key '{Scalar(k)}' in a binding (expected one of {string.Join(", ", BindingKeys)})");
                    return null;
            }
        }
        if (call is null || component is null)
        {
            Problems.Add(file, node, $"a binding needs {(component is null ? "'component: TypeName'" : "")}{(component is null && call is null ? " and " : "")}{(call is null ? "'call: OperationName'" : "")}");
            return null;
        }
        var path = target is null ? "." : StringValue(target, ctx.Unit, "an object path");
        var typeName = StringValue(component, ctx.Unit, "a component type");
        var operation = StringValue(call, ctx.Unit, "an operation name");
        if (path is null || typeName is null || operation is null)
        {
            return null;
        }
        if (arg is not null and not YamlScalarNode)
        {
            Problems.Add(file, arg, $"a binding's arg is one int, float, string or bool, got {YamlFile.Describe(arg)}");
            return null;
        }
        if (!IsPath(path))
        {
            Problems.Add(file, target!, $"expected an object path (/Root/Child or ./Child), got '{path}'");
            return null;
        }
        var (plan, address, error) = Resolve(ctx.Unit, ctx.Owner, path);
        if (plan is null)
        {
            if (error is not null)
            {
                Problems.Add(file, target ?? node, error);
            }
            return null;
        }
        if (!_source.Registry.TryFind(typeName, out var type, out var findError))
        {
            Problems.Add(file, component, findError);
            return null;
        }
        if (plan.Broken)
        {
            return null;
        }
        int index = -1;
        var components = plan.EffectiveComponents;
        for (int i = 0; i < components.Count && index < 0; i++)
        {
            if (type.IsAssignableFrom(components[i].Type))
            {
                index = i;
            }
        }
        if (index < 0)
        {
            Problems.Add(file, component, $"dangling reference: '{path}' has no {type.Name} component");
            return null;
        }
        if (!OperationBinder.TryBind(type, operation, valueType, (YamlScalarNode?)arg, out var bind, out var bindError, out bool argIsWrong))
        {
            Problems.Add(file, argIsWrong ? arg! : call, bindError);
            return null;
        }
        return new BindingPlan(address, index, bind);
    }

    // ----- messages -----

    internal static string TypeLabel(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return TypeLabel(inner) + " or null";
        }
        if (t.IsEnum)
        {
            return $"{t.Name} (one of {string.Join(", ", Enum.GetNames(t))})";
        }
        if (ListElement(t, out _) is { } element)
        {
            return $"a list of {TypeLabel(element)}";
        }
        return t switch
        {
            _ when t == typeof(int) => "int",
            _ when t == typeof(long) => "long",
            _ when t == typeof(float) => "float",
            _ when t == typeof(double) => "double",
            _ when t == typeof(bool) => "bool (true or false)",
            _ when t == typeof(string) => "string",
            _ when IsInteger(t) => t.Name,
            _ when t == typeof(Vector2) => "Vector2 [x, y]",
            _ when t == typeof(Vector3) => "Vector3 [x, y, z]",
            _ when t == typeof(Vector4) => "Vector4 [x, y, z, w]",
            _ when t == typeof(Quaternion) => "rotation [x, y, z] in degrees",
            _ when t == typeof(Color) => "Color (\"#rrggbb\" in quotes, \"#rrggbbaa\", [r, g, b] or [r, g, b, a] from 0 to 1)",
            _ when t == typeof(SceneObject) || t == typeof(Transform) => "an object path (/Root/Child or ./Child)",
            _ when typeof(Behaviour).IsAssignableFrom(t) || t.IsInterface => $"a path to an object with a {t.Name} (/Root/Child or /Root/Child#Type)",
            _ when t == typeof(Template) => "template:NAME",
            _ => $"a mapping of {t.Name} fields",
        };
    }
}
