using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>
/// Finds what a path in scene data points at, among the objects of the same file: an object, its
/// transform, or one of its components.
/// </summary>
internal sealed class ReferenceResolver(ProblemList problems, ComponentRegistry registry)
{
    /// <summary>Whether a text is an object path: "/Root/Child", ".", "..", "./Child" or "../Sibling".</summary>
    public static bool IsPath(string? text) => text is { Length: > 0 } && (text[0] == '/' || text == "." || text == ".." || text.StartsWith("./", StringComparison.Ordinal) || text.StartsWith("../", StringComparison.Ordinal));

    /// <summary>A reference to an object, its transform, or one of its components (the first of the field's type, or of the type after '#').</summary>
    public ValuePlan? ReadReference(YamlNode node, Type type, in ValueContext ctx)
    {
        if (node is not YamlScalarNode { Value: { } text } || !IsPath(text))
        {
            return ValueConverter.Fail(problems, node, type, ctx);
        }
        bool wantsComponent = type != typeof(SceneObject) && type != typeof(Transform);
        string path = text;
        string? typeName = null;
        int hash = text.LastIndexOf('#');
        if (hash >= 0)
        {
            if (!wantsComponent)
            {
                return ValueConverter.Fail(problems, node, type, ctx, $"{ctx.Label}: a '#Type' suffix only goes with component fields");
            }
            path = text[..hash];
            typeName = text[(hash + 1)..];
        }
        var (target, address, error) = Resolve(ctx.Unit, ctx.Owner, path);
        if (target is null)
        {
            if (error is not null)
            {
                problems.Add(ctx.Unit.File, node, error);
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
            if (!registry.TryFind(typeName, out var named, out var findError))
            {
                problems.Add(ctx.Unit.File, node, findError);
                return null;
            }
            if (!type.IsAssignableFrom(named))
            {
                return ValueConverter.Fail(problems, node, type, ctx, $"{ctx.Label}: {named.Name} is not a {type.Name}");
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
        return ValueConverter.Fail(problems, node, type, ctx, $"dangling reference: '{path}' has no {want.Name} component");
    }

    /// <summary>
    /// Finds the object a path names: "/Root/Child" from the file's roots, "./Child", "../Sibling"
    /// or "." from the owner. The error is null when the path runs into a part that already failed.
    /// </summary>
    public static (ObjectPlan? Target, int[] Address, string? Error) Resolve(FileUnit unit, int[] owner, string path)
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
}
