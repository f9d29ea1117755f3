/*
 * Turns the YAML of object lists into a tree of ObjectPlan and ComponentPlan, noting mistakes in a
 * shared problem list and reading on, so one pass can report several. ReadList calls Read for each
 * item, and Read calls ReadList again for the children, which gives the tree its depth. Each plan
 * carries an address, the path of list indexes that leads to it. Field names are checked at once
 * against the MemberModel of the component's type, but values reach ComponentPlan.Fields only when
 * the work handed to queueFieldWork runs.
 */
using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>
/// Reads object entries (their keys from <see cref="ObjectKeys"/>, their components and
/// children) into plans. Component field values are queued, to be converted once the whole
/// structure of the file is known.
/// </summary>
internal sealed class ObjectReader(ProblemList problems, ComponentRegistry registry, ValueConverter values, TemplateLookup templates, Action<Action> queueFieldWork)
{
    /// <summary>
    /// Appends a plan for each item that can be read, in file order. The parent is the address of
    /// the object that owns the list, or null if none does; addresses then have a single number.
    /// </summary>
    public void ReadList(YamlNode node, FileUnit unit, int[]? parent, List<ObjectPlan> into)
    {
        // An empty "children:" counts as an empty list, not as a mistake.
        if (YamlFile.IsNull(node))
        {
            return;
        }
        if (node is not YamlSequenceNode seq)
        {
            problems.Add(unit.File, node, $"expected a list of objects, got {YamlFile.Describe(node)}");
            return;
        }
        foreach (var item in seq.Children)
        {
            // The last number is the item's place among the plans kept, not its place in the file,
            // so it matches the plan's index in the list. With parent [2] and one plan already
            // there, the next item gets [2, 1]; if that item cannot be read, the one after it gets
            // [2, 1] instead.
            int[] address = parent is null ? new[] { into.Count } : [.. parent, into.Count];
            if (Read(item, unit, address, defaultName: null) is { } plan)
            {
                into.Add(plan);
            }
        }
    }

    /// <summary>
    /// Returns null only if the node is not a mapping. After any other mistake the plan is still
    /// returned, so the object keeps its place in the list. With a null defaultName, a missing or
    /// unusable name is a problem.
    /// </summary>
    public ObjectPlan? Read(YamlNode node, FileUnit unit, int[] address, string? defaultName)
    {
        var file = unit.File;
        if (node is not YamlMappingNode map)
        {
            problems.Add(file, node, $"expected an object (a mapping with name, components, children...), got {YamlFile.Describe(node)}");
            return null;
        }
        var plan = new ObjectPlan { Spot = YamlFile.Spot(file, node), Address = address };
        var entry = new ObjectEntry(plan, unit, address);
        foreach (var (keyNode, value) in map.Children)
        {
            var key = YamlText.Scalar(keyNode);
            if (ObjectKeys.TryFind(key, out var known))
            {
                // The entry is a struct, so it goes by ref: a copy would lose what the key's
                // reader sets, such as Named or Components.
                known.Read(this, ref entry, value);
            }
            else
            {
                problems.Add(file, keyNode, $"unknown key '{key}' on an object (expected one of {ObjectKeys.Known})");
            }
        }

        // Decided after the loop, since "template" may stand before or after the other keys. A
        // copy leaves here, so it needs no name of its own.
        if (entry.Template is { } templateKey)
        {
            // The test is whether the key is present, so even an empty "components:" is refused on
            // a copy.
            if (entry.Components is not null || entry.Children is not null)
            {
                problems.Add(file, entry.Components ?? entry.Children!, $"a template copy takes only {ObjectKeys.OnCopy}");
            }
            if (Text(templateKey, unit, "a template name") is { } templateName)
            {
                plan.Template = templates(TemplateName(templateName), YamlFile.Spot(file, templateKey), copy: true);
            }
            // Reached when the key is not text or the lookup finds nothing. The plan is marked
            // rather than dropped, so the objects after it keep their addresses.
            if (plan.Template is null)
            {
                plan.Broken = true;
            }
            return plan;
        }

        if (!entry.Named)
        {
            if (defaultName is null)
            {
                problems.Add(file, node, "an object needs a 'name'");
            }
            // Empty text fills in for a missing name so that reading goes on and mistakes in the
            // components and children are reported too.
            plan.Name = defaultName ?? "";
        }
        if (entry.Components is { } components && !YamlFile.IsNull(components))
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
                problems.Add(file, components, $"expected a list of components, got {YamlFile.Describe(components)}");
            }
        }
        if (entry.Children is { } children)
        {
            // This object's address becomes the parent: the children of [0] get [0, 0], [0, 1] and
            // so on.
            ReadList(children, unit, address, plan.Children);
        }
        return plan;
    }

    /// <summary>The text of a key's value; null (with the problem noted) if it is not text.</summary>
    internal string? Text(YamlNode node, FileUnit unit, string what) => YamlText.Required(node, unit.File, problems, what);

    /// <summary>A value read at once (not queued), for the object's own keys.</summary>
    internal ValuePlan? Constant(YamlNode node, Type type, FileUnit unit, int[] owner, string label) =>
        values.Convert(node, type, new ValueContext(unit, owner, label));

    /// <summary>"template: EnemyJet" and "template: template:EnemyJet" both name the template.</summary>
    private static string TemplateName(string text) => text.StartsWith("template:", StringComparison.Ordinal) ? text["template:".Length..].Trim() : text;

    /// <summary>
    /// Returns null, with the problem noted, when no usable type is found, as the fields cannot be
    /// checked without one. A mistake in a field or in "enabled" loses only that value, and the
    /// component is kept.
    /// </summary>
    private ComponentPlan? ReadComponent(YamlNode node, FileUnit unit, int[] owner)
    {
        var file = unit.File;
        if (node is not YamlMappingNode map)
        {
            problems.Add(file, node, $"expected a component (a mapping with 'type' and its fields), got {YamlFile.Describe(node)}");
            return null;
        }
        // The type gets a pass of its own because the fields need its member model and may be
        // written above it.
        YamlNode? typeNode = null;
        foreach (var (k, v) in map.Children)
        {
            if (YamlText.Scalar(k) == "type")
            {
                typeNode = v;
            }
        }
        if (typeNode is null)
        {
            problems.Add(file, node, "a component needs a 'type'");
            return null;
        }
        if (Text(typeNode, unit, "a component type") is not { } typeName)
        {
            return null;
        }
        if (!registry.TryFind(typeName, out var type, out var error))
        {
            problems.Add(file, typeNode, error);
            return null;
        }
        var model = MemberModel.For(type);
        // Create is taken without a null check, so the registry must return only types that can be
        // made without arguments.
        var plan = new ComponentPlan { Spot = YamlFile.Spot(file, node), Type = type, Create = model.Constructor! };
        foreach (var (k, v) in map.Children)
        {
            switch (YamlText.Scalar(k))
            {
                case "type":
                    break;
                case "enabled":
                    // Converted at once, not queued like a field. If it does not give a bool
                    // constant, Enabled stays as the new plan had it.
                    if (Constant(v, typeof(bool), unit, owner, "enabled") is ConstantPlan { Value: bool enabled })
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
                        problems.Add(file, v, $"'fields' takes a mapping of field names to values, got {YamlFile.Describe(v)}");
                    }
                    break;
                default:
                    QueueField(plan, model, k, v, unit, owner);
                    break;
            }
        }
        return plan;
    }

    /// <summary>
    /// Checks the name now and leaves the value for later. Only a field that is known, not yet set
    /// and able to take a value is queued.
    /// </summary>
    private void QueueField(ComponentPlan plan, MemberModel model, YamlNode keyNode, YamlNode value, FileUnit unit, int[] owner)
    {
        var name = YamlText.Scalar(keyNode);
        if (!model.TryGet(name, out var slot))
        {
            problems.Add(unit.File, keyNode, model.Refusal(name) ?? $"unknown field '{name}' on {model.Type.Name}{ValueConverter.Suggest(model, name)}");
            return;
        }
        // Records where the value stands and also catches repeats. With "speed: 5" on the
        // component and then "speed: 6" under "fields", the second is refused and 5 stands.
        if (!plan.FieldSpots.TryAdd(name, YamlFile.Spot(unit.File, value)))
        {
            problems.Add(unit.File, keyNode, $"field '{name}' of {model.Type.Name} is set twice");
            return;
        }
        // A read-only member passes only if it is an event, because bindings can be added to it
        // without replacing it.
        if (!slot.CanWrite && !BindingReader.IsEventType(slot.Type))
        {
            problems.Add(unit.File, keyNode, $"field '{name}' of {model.Type.Name} is read-only");
            return;
        }
        // Runs after the plan has been returned, so the closure adds to that same plan. A value
        // that does not convert adds nothing.
        queueFieldWork(() =>
        {
            if (values.Convert(value, slot.Type, new ValueContext(unit, owner, $"{model.Type.Name}.{name}")) is { } v)
            {
                plan.Fields.Add(new FieldPlan(slot, v));
            }
        });
    }
}
