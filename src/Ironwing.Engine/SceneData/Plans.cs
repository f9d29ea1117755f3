using System.Collections;
using System.Linq.Expressions;
using System.Numerics;

namespace Ironwing.Engine;

// What a checked scene or template file turns into: a tree of plans that builds fresh detached
// objects as often as asked, without looking anything up again. Everything that can be wrong
// with the data was found while making the plans, so building cannot fail on it.

/// <summary>
/// Where an entry came from, for error lines and for the validator's rules. A class: lists and
/// tables of spots then share the runtime's code for references, where a struct would have its
/// own copy compiled on the first check of every run.
/// </summary>
internal sealed record SourceSpot(string File, int Line, int Column)
{
    public string Format(string message) => $"{File}:{Line}:{Column}: {message}";
}

internal sealed class ObjectPlan
{
    public required SourceSpot Spot { get; init; }

    public string Name { get; set; } = "";

    public string? Tag { get; set; }

    public bool? Active { get; set; }

    public Vector3? Position { get; set; }

    public Quaternion? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    public List<ComponentPlan> Components { get; } = new();

    public List<ObjectPlan> Children { get; } = new();

    /// <summary>Set when the object is a copy of a template; the fields above then override its root.</summary>
    public FileTemplate? Template { get; set; }

    /// <summary>True when its template could not be read: references into it are not checked further.</summary>
    public bool Broken { get; set; }

    /// <summary>The object's path in its file (scene or template), as child indices from the roots.</summary>
    public int[] Address { get; set; } = Array.Empty<int>();

    // What references see: a template copy shows the template's components and children.
    public string EffectiveName => Template is { } t && Name.Length == 0 ? t.Root.Name : Name;

    public IReadOnlyList<ComponentPlan> EffectiveComponents => Template?.Root.Components ?? (IReadOnlyList<ComponentPlan>)Components;

    public IReadOnlyList<ObjectPlan> EffectiveChildren => Template?.Root.Children ?? (IReadOnlyList<ObjectPlan>)Children;
}

internal sealed class ComponentPlan
{
    public required SourceSpot Spot { get; init; }

    public required Type Type { get; init; }

    public required Func<object> Create { get; init; }

    public bool Enabled { get; set; } = true;

    public List<FieldPlan> Fields { get; } = new();

    public Dictionary<string, SourceSpot> FieldSpots { get; } = new(StringComparer.Ordinal);
}

internal sealed record FieldPlan(MemberSlot Slot, ValuePlan Value);

/// <summary>Makes one value for one build; mutable values (lists, nested objects, events) are new each time.</summary>
internal abstract class ValuePlan
{
    /// <param name="current">The member's value before, which an event adds its bindings to.</param>
    public abstract object? Create(BuildScope scope, object? current);
}

internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public static readonly ConstantPlan Null = new(null);

    public object? Value { get; } = value;

    public override object? Create(BuildScope scope, object? current) => Value;
}

internal sealed class ListPlan : ValuePlan
{
    private readonly bool _isArray;
    private readonly IReadOnlyList<ValuePlan> _items;
    private readonly TieredCall<Func<int, IList>> _make;

    // One maker per element type and shape, for every list of every scene read: a scene has
    // hundreds of lists of a handful of types. (Keyed by type alone, one table a shape: a table
    // keyed by a pair of values would itself be compiled when the first scene is read.)
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TieredCall<Func<int, IList>>> ArrayMakers = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TieredCall<Func<int, IList>>> ListMakers = new();

    public ListPlan(Type elementType, bool isArray, IReadOnlyList<ValuePlan> items)
    {
        _isArray = isArray;
        _items = items;
        _make = isArray
            ? ArrayMakers.GetOrAdd(elementType, static t => Maker(t, isArray: true))
            : ListMakers.GetOrAdd(elementType, static t => Maker(t, isArray: false));
    }

    private static TieredCall<Func<int, IList>> Maker(Type elementType, bool isArray)
    {
        var withCapacity = typeof(List<>).MakeGenericType(elementType).GetConstructor(new[] { typeof(int) })!;
        Func<int, IList> reflective = isArray ? n => Array.CreateInstance(elementType, n) : n => (IList)withCapacity.Invoke(new object[] { n });
        return new(reflective, () => Compile(elementType, isArray));
    }

    private static Func<int, IList> Compile(Type elementType, bool isArray)
    {
        var n = Expression.Parameter(typeof(int), "n");
        Expression make = isArray
            ? Expression.NewArrayBounds(elementType, n)
            : Expression.New(typeof(List<>).MakeGenericType(elementType).GetConstructor(new[] { typeof(int) })!, n);
        return Expression.Lambda<Func<int, IList>>(Expression.Convert(make, typeof(IList)), n).Compile();
    }

    public override object? Create(BuildScope scope, object? current)
    {
        var list = _make.Next(_items.Count);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i].Create(scope, null);
            if (_isArray)
            {
                list[i] = item;
            }
            else
            {
                list.Add(item);
            }
        }
        return list;
    }
}

/// <summary>A nested plain class, struct or positional record: made, then its fields set.</summary>
internal sealed class ObjectValuePlan(MemberModel model, IReadOnlyList<ValuePlan>? constructorArgs, IReadOnlyList<FieldPlan> fields) : ValuePlan
{
    public override object? Create(BuildScope scope, object? current)
    {
        object obj;
        if (constructorArgs is not null)
        {
            var args = new object?[constructorArgs.Count];
            for (int i = 0; i < args.Length; i++)
            {
                args[i] = constructorArgs[i].Create(scope, null);
            }
            obj = model.CreateRecord(args);
        }
        else
        {
            obj = model.Constructor!();
        }
        foreach (var f in fields)
        {
            f.Slot.Set(obj, f.Value.Create(scope, f.Slot.Get(obj)));
        }
        return obj;
    }
}

internal enum RefKind
{
    Object,
    Transform,
    Component,
}

/// <summary>A reference to an object of the same file, or to one of its components by index.</summary>
internal sealed class ReferencePlan(int[] address, RefKind kind, int componentIndex) : ValuePlan
{
    public override object? Create(BuildScope scope, object? current)
    {
        var obj = scope.Resolve(address);
        return kind switch
        {
            RefKind.Object => obj,
            RefKind.Transform => obj.Transform,
            _ => obj.Components[componentIndex],
        };
    }
}

/// <summary>One resolved event binding: makes the bound call for the built target component.</summary>
internal sealed record BindingPlan(int[] Target, int ComponentIndex, Func<Behaviour, Delegate> Bind);

/// <summary>The bindings of a <see cref="SceneEvent"/> or <see cref="SceneEvent{T}"/> member.</summary>
internal sealed class EventPlan(Type eventType, IReadOnlyList<BindingPlan> bindings) : ValuePlan
{
    public override object? Create(BuildScope scope, object? current)
    {
        var ev = current ?? MemberModel.For(eventType).Constructor!();
        foreach (var b in bindings)
        {
            var target = scope.Resolve(b.Target).Components[b.ComponentIndex];
            var call = b.Bind(target);
            switch (ev)
            {
                case SceneEvent plain:
                    plain.AddListener((Action)call);
                    break;
                default:
                    EventAdders.Add(ev, call);
                    break;
            }
        }
        return ev;
    }
}

/// <summary>Adds a listener to a <see cref="SceneEvent{T}"/> without knowing T at compile time.</summary>
internal static class EventAdders
{
    public static void Add(object ev, Delegate call)
    {
        switch (ev)
        {
            case SceneEvent<float> f: f.AddListener((Action<float>)call); break;
            case SceneEvent<int> i: i.AddListener((Action<int>)call); break;
            case SceneEvent<bool> b: b.AddListener((Action<bool>)call); break;
            case SceneEvent<string> s: s.AddListener((Action<string>)call); break;
            default: throw new InvalidOperationException($"unsupported event type {ev.GetType().Name}");
        }
    }
}

/// <summary>
/// The objects of one file while they are built: references inside a scene resolve among the
/// scene's roots, those inside a template among the copy's own tree.
/// </summary>
internal sealed class BuildScope
{
    public List<SceneObject> Roots { get; } = new();

    /// <summary>Optional record of which entry built which object or component (the validator's rules point back at the file).</summary>
    public BuildRecord? Record { get; init; }

    public SceneObject Resolve(int[] address)
    {
        var obj = Roots[address[0]];
        for (int i = 1; i < address.Length; i++)
        {
            obj = obj.GetChild(address[i]);
        }
        return obj;
    }
}

internal sealed class BuildRecord
{
    public Dictionary<SceneObject, ObjectPlan> Objects { get; } = new(ReferenceEqualityComparer.Instance);

    public Dictionary<Behaviour, ComponentPlan> Components { get; } = new(ReferenceEqualityComparer.Instance);
}

internal static class PlanBuilder
{
    /// <summary>Builds the roots of one file, then sets every field once the whole tree exists.</summary>
    public static List<SceneObject> BuildFile(IReadOnlyList<ObjectPlan> roots, BuildRecord? record)
    {
        var scope = new BuildScope { Record = record };
        var shells = new List<(SceneObject Obj, ObjectPlan Plan)>();
        foreach (var root in roots)
        {
            scope.Roots.Add(BuildObject(root, shells, record));
        }
        // Components come after all the objects, one type at a time, so the components of a
        // type lie side by side in memory and the frame loop walks them without a cache miss
        // each; they are attached in the file's order, so every callback order is the same.
        var made = CreateByType(shells);
        var pending = new List<(Behaviour Component, ComponentPlan Plan)>(made.Length);
        int next = 0;
        foreach (var (obj, plan) in shells)
        {
            foreach (var c in plan.Components)
            {
                var component = made[next++];
                obj.AddComponent(component);
                component.Enabled = c.Enabled;
                pending.Add((component, c));
                record?.Components.Add(component, c);
            }
        }
        foreach (var (component, plan) in pending)
        {
            foreach (var f in plan.Fields)
            {
                var current = f.Value is EventPlan ? f.Slot.Get(component) : null;
                var value = f.Value.Create(scope, current);
                if (f.Slot.CanWrite)
                {
                    f.Slot.Set(component, value);
                }
            }
        }
        return scope.Roots;
    }

    /// <summary>The components of every shell in the file's order, made one type after another.</summary>
    private static Behaviour[] CreateByType(List<(SceneObject Obj, ObjectPlan Plan)> shells)
    {
        var plans = new List<ComponentPlan>();
        foreach (var (_, plan) in shells)
        {
            plans.AddRange(plan.Components);
        }
        // Each type numbered as it first comes, then the plans sorted by that number (counting,
        // so each type keeps the file's order among its own).
        var typeNumbers = new Dictionary<Type, int>();
        var numbers = new int[plans.Count];
        for (int i = 0; i < plans.Count; i++)
        {
            if (!typeNumbers.TryGetValue(plans[i].Type, out int number))
            {
                number = typeNumbers.Count;
                typeNumbers.Add(plans[i].Type, number);
            }
            numbers[i] = number;
        }
        var starts = new int[typeNumbers.Count + 1];
        foreach (int number in numbers)
        {
            starts[number + 1]++;
        }
        for (int t = 1; t < starts.Length; t++)
        {
            starts[t] += starts[t - 1];
        }
        var byType = new int[plans.Count];
        for (int i = 0; i < plans.Count; i++)
        {
            byType[starts[numbers[i]]++] = i;
        }
        var made = new Behaviour[plans.Count];
        foreach (int i in byType)
        {
            made[i] = (Behaviour)plans[i].Create();
        }
        return made;
    }

    private static SceneObject BuildObject(ObjectPlan plan, List<(SceneObject, ObjectPlan)> shells, BuildRecord? record)
    {
        SceneObject obj;
        if (plan.Template is { } template)
        {
            // A copy's own references stay inside the copy: it is built as a file of its own.
            obj = BuildFile(new[] { template.Root }, record)[0];
            if (plan.Name.Length > 0)
            {
                obj.Name = plan.Name;
            }
        }
        else
        {
            obj = new SceneObject(plan.Name);
            shells.Add((obj, plan));
            foreach (var child in plan.Children)
            {
                obj.AddChild(BuildObject(child, shells, record));
            }
        }
        if (plan.Tag is { } tag)
        {
            obj.Tag = tag;
        }
        if (plan.Active is { } active)
        {
            obj.SetActive(active);
        }
        if (plan.Position is { } p)
        {
            obj.Transform.LocalPosition = p;
        }
        if (plan.Rotation is { } r)
        {
            obj.Transform.LocalRotation = r;
        }
        if (plan.Scale is { } s)
        {
            obj.Transform.LocalScale = s;
        }
        if (record is not null)
        {
            record.Objects[obj] = plan; // a copy points at its entry in the scene, not in the template
        }
        return obj;
    }
}

/// <summary>A template read from <c>templates/NAME.yaml</c>; each copy is a fresh detached tree.</summary>
internal sealed class FileTemplate(string name) : Template
{
    public override string Name { get; } = name;

    /// <summary>Filled once the file is read; a copy is only ever made after the whole load checked out.</summary>
    public ObjectPlan Root { get; set; } = null!;

    public override SceneObject Build(GameRuntime runtime) => PlanBuilder.BuildFile(new[] { Root }, null)[0];

    public override string ToString() => $"template:{Name}";
}
