using System.Collections.Frozen;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>An object entry while its keys are read: the plan they fill, and what is read after all of them.</summary>
internal struct ObjectEntry(ObjectPlan plan, FileUnit unit, int[] address)
{
    public readonly ObjectPlan Plan = plan;
    public readonly FileUnit Unit = unit;
    public readonly int[] Address = address;
    public bool Named;
    public YamlNode? Components;
    public YamlNode? Children;
    public YamlNode? Template;
}

/// <summary>
/// The keys of an object entry, each with how it is read, in the order messages list them. The
/// known keys in the unknown-key message and the keys a template copy may set both come from this
/// table, so a new key is one more row here.
/// </summary>
internal static class ObjectKeys
{
    internal delegate void ReadKey(ObjectReader reader, ref ObjectEntry entry, YamlNode value);

    /// <param name="OnCopy">Whether a template copy may set it (over its template's root).</param>
    internal sealed record Key(string Name, bool OnCopy, ReadKey Read);

    public static readonly IReadOnlyList<Key> All =
    [
        new("name", true, static (ObjectReader r, ref ObjectEntry e, YamlNode v) =>
        {
            if (r.Text(v, e.Unit, "an object's name") is { } name)
            {
                e.Plan.Name = name;
                e.Named = true;
            }
        }),
        new("tag", true, static (ObjectReader r, ref ObjectEntry e, YamlNode v) => e.Plan.Tag = r.Text(v, e.Unit, "a tag")),
        Value<bool>("active", static (plan, active) => plan.Active = active),
        Value<Vector3>("position", static (plan, p) => plan.Position = p),
        Value<Quaternion>("rotation", static (plan, q) => plan.Rotation = q),
        Value<Vector3>("scale", static (plan, s) => plan.Scale = s),
        // Read once every key is in: a copy takes none of them, and the list needs the object's name.
        new("components", false, static (ObjectReader r, ref ObjectEntry e, YamlNode v) => e.Components = v),
        new("children", false, static (ObjectReader r, ref ObjectEntry e, YamlNode v) => e.Children = v),
        new("template", false, static (ObjectReader r, ref ObjectEntry e, YamlNode v) => e.Template = v),
    ];

    private static readonly FrozenDictionary<string, Key> ByName = All.ToFrozenDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>"name, tag, active, ...": every key, for the unknown-key message.</summary>
    public static string Known { get; } = string.Join(", ", All.Select(k => k.Name));

    /// <summary>"name, tag, ... and scale": the keys a template copy may set.</summary>
    public static string OnCopy { get; } = JoinWithAnd(All.Where(k => k.OnCopy).Select(k => k.Name).ToList());

    public static bool TryFind(string name, out Key key) => ByName.TryGetValue(name, out key!);

    /// <summary>A key whose value is one constant of type <typeparamref name="T"/>, labelled with the key in messages.</summary>
    private static Key Value<T>(string name, Action<ObjectPlan, T> apply) =>
        new(name, true, (ObjectReader r, ref ObjectEntry e, YamlNode v) =>
        {
            if (r.Constant(v, typeof(T), e.Unit, e.Address, name) is ConstantPlan { Value: T value })
            {
                apply(e.Plan, value);
            }
        });

    private static string JoinWithAnd(List<string> names) =>
        names.Count < 2 ? string.Join("", names) : $"{string.Join(", ", names.Take(names.Count - 1))} and {names[^1]}";
}
