/*
 * Turns one YAML node and the type of the member it is meant for into a ValuePlan that builds can
 * run again and again. Convert tries the type against an ordered chain of cases and calls itself
 * for nullables, list items and nested members, so the order of the cases decides how a type is
 * read. Simple values, assets and templates become constants here, while references and event
 * bindings go to their own readers. A null result means there is no plan, and callers pass it
 * upwards. Converting keeps no state between calls except the problems added to the shared list.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>Where a value is read: its file, the object that owns it (paths start there) and the label its messages start with.</summary>
internal readonly record struct ValueContext(FileUnit Unit, int[] Owner, string Label);

/// <summary>
/// Turns a field's value in scene data into a plan for the field's type: numbers, text, enums,
/// vectors, colours, assets, templates, lists and nested data here; references to objects and
/// components through <see cref="ReferenceResolver"/>, event bindings through <see cref="BindingReader"/>.
/// </summary>
internal sealed class ValueConverter(ProblemList problems, FileSceneSource source, ReferenceResolver references, BindingReader bindings, TemplateLookup templates)
{
    /// <summary>Notes that a value does not fit its field: "LABEL expects TYPE, got WHAT", or the detail given.</summary>
    internal static ValuePlan? Fail(ProblemList problems, YamlNode node, Type type, in ValueContext ctx, string? detail = null)
    {
        // A given detail replaces the whole message, label included, so callers that want the
        // label write it into the detail. The problem is placed at the value's node.
        problems.Add(ctx.Unit.File, node, detail ?? $"{ctx.Label} expects {TypeLabel(type)}, got {YamlFile.Describe(node)}");
        return null;
    }

    private ValuePlan? Fail(YamlNode node, Type type, in ValueContext ctx, string? detail = null) => Fail(problems, node, type, ctx, detail);

    /// <summary>The plan for one value of a field of that type; null (with the problem noted) if the value does not fit.</summary>
    public ValuePlan? Convert(YamlNode node, Type type, in ValueContext ctx)
    {
        // This must come before the null test below, which refuses null for value types. For an
        // int? field, null gives the constant null and 5 goes round again as an int, so a misfit
        // is reported as "expects int", without "or null".
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return YamlFile.IsNull(node) ? ConstantPlan.Null : Convert(node, inner, ctx);
        }
        // Events are taken out before the null test, so an empty value also reaches the binding
        // reader and does not become a constant null for the event member.
        if (BindingReader.IsEventType(type))
        {
            return bindings.ReadEvent(node, type, ctx);
        }
        // Only non-nullable value types fail here; a reference type takes null as its value. The
        // cases below can rely on a node that is not null.
        if (YamlFile.IsNull(node))
        {
            return type.IsValueType ? Fail(node, type, ctx) : ConstantPlan.Null;
        }
        var scalar = node as YamlScalarNode;

        if (type == typeof(string))
        {
            // The text is taken as it stands, so an unquoted 12 in a string field becomes "12".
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
                // The boxed value must have exactly the member's type, since a boxed long cannot
                // be unboxed as an int. ChangeType also checks the range: 300 for a byte throws
                // and is reported as "300 is out of range for Byte".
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
            // Enum.TryParse also accepts numbers, even ones that no member has, so text starting
            // with a digit or '-' is refused first. Names must match in case.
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
            // The three numbers are angles, turned into a quaternion once, here; a list of four
            // raw quaternion components is refused.
            return Numbers(node, 3, 3) is { } n ? new ConstantPlan(Transform.FromEuler(new Vector3(n[0], n[1], n[2]))) : Fail(node, type, ctx);
        }
        if (type == typeof(Color))
        {
            return ReadColor(node, ctx);
        }
        if (type == typeof(SceneObject) || type == typeof(Transform))
        {
            return references.ReadReference(node, type, ctx);
        }
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            return references.ReadReference(node, type, ctx);
        }
        if (type == typeof(Template))
        {
            if (scalar is null || scalar.Value is not { } t || !t.StartsWith("template:", StringComparison.Ordinal))
            {
                return Fail(node, type, ctx);
            }
            // With copy: false a template may name itself in a field: the lookup hands back the
            // entry that is already registered, where a copy would be refused as endless. The
            // constant holds the FileTemplate object, so its Root may be filled in later.
            var template = templates(t["template:".Length..].Trim(), YamlFile.Spot(ctx.Unit.File, node), copy: false);
            return template is null ? null : new ConstantPlan(template);
        }
        // Asked before the list and nested data cases, so a type that has an asset kind is read as
        // PREFIX:NAME even if it could also be read as a mapping.
        if (source.FindAssetKind(type) is { } kind)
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
            // The loop goes on after a bad item so that one check reports them all: [1, x, 3, y]
            // for a List<int> notes two problems and then gives no plan. A null item in a list of
            // strings is fine, because its plan is ConstantPlan.Null and not null.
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
        // This has to follow the list case, since IList<T> and its like are interfaces too.
        if (type.IsInterface && scalar is not null && ReferenceResolver.IsPath(scalar.Value))
        {
            // An interface that components implement ("the thing that takes damage").
            return references.ReadReference(node, type, ctx);
        }
        if (IsPlainData(type))
        {
            return ReadNested(node, type, ctx);
        }
        // Both remaining exits fail; this one only picks a clearer message for text such as
        // "sound:hit" when no asset kind has that prefix. A colon in first place does not count as
        // a prefix.
        if (scalar?.Value is { } s && s.IndexOf(':') is > 0 and var colon && !s.StartsWith('/') && source.FindAssetKind(s[..colon]) is null)
        {
            return Fail(node, type, ctx, $"{ctx.Label}: no '{s[..colon]}:' assets are set up (field type {type.Name})");
        }
        return Fail(node, type, ctx, $"{ctx.Label}: fields of type {type.Name} cannot be set from scene data");
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Gives the element type, or null if the type is not read as a list. For the interfaces
    /// ListPlan makes a List&lt;T&gt;, which implements each of them; isArray tells it to fill by
    /// index instead of adding.
    /// </summary>
    private static Type? ListElement(Type type, out bool isArray)
    {
        isArray = false;
        // An int[,] has rank 2 and is no list here, while an int[][] gives int[] as its element
        // and is read as a list of lists.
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
        // The definition itself is compared, so a class derived from List<T> does not match.
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
               || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    /// <summary>
    /// ReadNested relies on the last test: when there is no Constructor, it uses RecordConstructor
    /// without a null check. A type in the global namespace has a null Namespace and passes.
    /// </summary>
    private static bool IsPlainData(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (MemberModel.For(t).Constructor is not null || MemberModel.For(t).RecordConstructor is not null);

    /// <summary>
    /// Gives between min and max floats or null, so callers may index up to min without checking.
    /// One entry that is no number voids the whole list.
    /// </summary>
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

    private ValuePlan? ReadColor(YamlNode node, in ValueContext ctx)
    {
        if (node is YamlScalarNode s && s.Value is { } text)
        {
            // Hex is tried before the colour names. The text has to be quoted in the file, because
            // YAML takes a '#' after a space as the start of a comment.
            if (Color.TryParseHex(text, out var hex) || Color.TryGetNamed(text, out hex))
            {
                return new ConstantPlan(hex);
            }
            return Fail(node, typeof(Color), ctx);
        }
        if (Numbers(node, 3, 4) is { } n)
        {
            // Catches colours written in 0..255, such as [255, 128, 0], and points to the hex
            // form.
            if (n.Any(c => c is < 0 or > 1))
            {
                return Fail(node, typeof(Color), ctx, $"{ctx.Label}: colour components go from 0 to 1 (for 0..255 values write \"#rrggbb\")");
            }
            return new ConstantPlan(new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1));
        }
        return Fail(node, typeof(Color), ctx);
    }

    private ValuePlan? ReadAsset(YamlNode node, Type type, AssetKind kind, in ValueContext ctx)
    {
        string prefix = kind.Prefix + ":";
        if (node is not YamlScalarNode { Value: { } text } || !text.StartsWith(prefix, StringComparison.Ordinal))
        {
            return Fail(node, type, ctx, $"{ctx.Label} expects {prefix}NAME, got {YamlFile.Describe(node)}");
        }
        var name = text[prefix.Length..].Trim();
        var asset = kind.Lookup(name);
        // An asset of the wrong type is reported as unknown, just like a missing one. A found
        // asset goes into a constant, so every build shares that instance.
        if (asset is null || !type.IsInstanceOfType(asset))
        {
            return Fail(node, type, ctx, $"unknown {kind.Prefix} '{name}'");
        }
        return new ConstantPlan(asset);
    }

    private ValuePlan? ReadNested(YamlNode node, Type type, in ValueContext ctx)
    {
        if (node is not YamlMappingNode map)
        {
            return Fail(node, type, ctx);
        }
        var model = MemberModel.For(type);
        var fields = new List<FieldPlan>();
        // File and owner stay the same, so a path inside nested data still starts from the object
        // that owns the component.
        var inner = ctx with { Label = type.Name };
        // Record parameters matter only without a plain Constructor; otherwise this is empty and
        // every key is looked up as a member.
        var ctor = model.Constructor is null ? model.RecordConstructor!.GetParameters() : Array.Empty<System.Reflection.ParameterInfo>();
        // Parameters the mapping leaves out are no problem and keep these defaults. For a record
        // (float Chance, string Name, int Count = 2), the mapping {Chance: 0.5} gives 0.5, null
        // and 2.
        var args = ctor.Select(p => (ValuePlan)new ConstantPlan(p.HasDefaultValue ? p.DefaultValue : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null)).ToArray();
        bool ok = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children)
        {
            var name = YamlText.Scalar(k);
            // Of keys that give the same name, the first one counts.
            if (!seen.Add(name))
            {
                continue;
            }
            // Parameters are looked up before members, so a positional record property is passed
            // to the constructor and not set a second time.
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
                problems.Add(ctx.Unit.File, k, $"unknown field '{name}' on {type.Name}{Suggest(model, name)}");
                ok = false;
                continue;
            }
            // Events are exempt because an EventPlan is handed the event the member already holds
            // and adds its listeners to that.
            if (!slot.CanWrite && !BindingReader.IsEventType(slot.Type))
            {
                problems.Add(ctx.Unit.File, k, $"field '{name}' of {type.Name} is read-only");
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
        // Null arguments tell ObjectValuePlan to call the model's Constructor. One bad key drops
        // the whole mapping, but only after all its keys have been checked.
        return ok ? new ObjectValuePlan(model, model.Constructor is null ? args : null, fields) : null;
    }

    /// <summary>The member with the same name in another case, which is most often what was meant.</summary>
    internal static string Suggest(MemberModel model, string name)
    {
        // The TryGet test keeps out names that the model would not accept either. For a member
        // Health, the key "health" gets "did you mean 'Health'?".
        var other = model.Type.GetFields().Select(f => f.Name).Concat(model.Type.GetProperties().Select(p => p.Name))
            .FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase) && model.TryGet(n, out _));
        return other is null ? "" : $" (did you mean '{other}'?)";
    }

    /// <summary>
    /// Words the "expects" part of messages. It should keep step with Convert: a type added there
    /// without an arm here is described as a mapping of its fields.
    /// </summary>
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
        // Runs before the switch, whose interface arm would otherwise describe an IList<int> as a
        // path to an object. The label nests, so List<int?> reads "a list of int or null".
        if (ListElement(t, out _) is { } element)
        {
            return $"a list of {TypeLabel(element)}";
        }
        // The first matching arm wins: int and long are named before the IsInteger arm, which
        // gives the others their .NET names, such as Int16 for short.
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
