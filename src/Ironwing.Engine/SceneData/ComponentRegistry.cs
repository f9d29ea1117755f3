using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ironwing.Engine;

/// <summary>
/// Component types by the name scene data writes for them: the class name as declared
/// (<c>TQGame_Manager</c>, <c>BoxCollider</c>), or the full name when two assemblies use the
/// same class name.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<Type> _types = new();

    /// <summary>Every component type in the assemblies loaded now and the ones they reference.</summary>
    public static ComponentRegistry FromLoadedAssemblies()
    {
        var registry = new ComponentRegistry();
        // Looking through an assembly loads every type in it, which takes a while for the engine:
        // the assemblies are looked through side by side, and their types added in turn.
        var users = EngineUsers();
        var found = new Task<List<Type>>[users.Count];
        for (int k = 1; k < users.Count; k++)
        {
            var asm = users[k];
            found[k] = Task.Run(() => ComponentTypes(asm));
        }
        for (int k = 0; k < users.Count; k++)
        {
            var types = k == 0 ? ComponentTypes(users[0]) : found[k].GetAwaiter().GetResult();
            registry._scanned.Add(users[k]);
            foreach (var t in types)
            {
                registry.Add(t);
            }
        }
        return registry;
    }

    private readonly HashSet<Assembly> _scanned = new();

    public IEnumerable<Type> Types => _types;

    public ComponentRegistry Add(Type type)
    {
        if (!IsComponentType(type))
        {
            throw new ArgumentException($"{type.Name} is not a component type (a non-abstract Behaviour with a parameterless constructor)", nameof(type));
        }
        if (_types.Add(type))
        {
            AddName(type.Name, type);
            if (type.FullName is { } full && full != type.Name)
            {
                AddName(full, type);
            }
        }
        return this;
    }

    public ComponentRegistry Add<T>() where T : Behaviour, new() => Add(typeof(T));

    public ComponentRegistry AddAssembly(Assembly assembly)
    {
        if (_scanned.Add(assembly))
        {
            foreach (var t in ComponentTypes(assembly))
            {
                Add(t);
            }
        }
        return this;
    }

    /// <summary>The component types an assembly declares, in its own order.</summary>
    private static List<Type> ComponentTypes(Assembly assembly)
    {
        var found = new List<Type>();
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        bool isEngine = assembly == typeof(Behaviour).Assembly;
        foreach (var t in types)
        {
            // The engine's own helpers (the removal timer) are not for scene data.
            if (t is not null && IsComponentType(t) && (!isEngine || t.IsVisible))
            {
                found.Add(t);
            }
        }
        return found;
    }

    /// <summary>Finds a type by name; on failure <paramref name="error"/> says why (unknown or ambiguous).</summary>
    public bool TryFind(string name, out Type type, out string error)
    {
        type = null!;
        if (!_byName.TryGetValue(name, out var list))
        {
            error = $"unknown component type '{name}'";
            return false;
        }
        if (list.Count > 1)
        {
            error = $"component type '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName).Order(StringComparer.Ordinal))} (write the full name)";
            return false;
        }
        type = list[0];
        error = "";
        return true;
    }

    public static bool IsComponentType(Type t) =>
        typeof(Behaviour).IsAssignableFrom(t)
        && t is { IsAbstract: false, IsGenericTypeDefinition: false, ContainsGenericParameters: false }
        && !t.IsDefined(typeof(CompilerGeneratedAttribute), false)
        && t.GetConstructor(Type.EmptyTypes) is not null;

    private void AddName(string name, Type type)
    {
        if (!_byName.TryGetValue(name, out var list))
        {
            _byName[name] = list = new List<Type>(1);
        }
        list.Add(type);
    }

    /// <summary>The runtime's own assemblies: they hold no components, and need not be loaded to find that out.</summary>
    private static bool IsFramework(string name) =>
        name is "System" or "mscorlib" or "netstandard" || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    /// <summary>
    /// The engine and every loaded assembly that references it, following references so that
    /// a game assembly the app has not touched yet is still found.
    /// </summary>
    private static List<Assembly> EngineUsers()
    {
        var engine = typeof(Behaviour).Assembly;
        string engineName = engine.GetName().Name!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<Assembly>();
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            var name = asm.GetName().Name!;
            if (!seen.Add(name))
            {
                continue;
            }
            var refs = asm.GetReferencedAssemblies();
            if (asm != engine && !refs.Any(r => r.Name == engineName))
            {
                continue;
            }
            result.Add(asm);
            foreach (var r in refs)
            {
                if (seen.Contains(r.Name!) || IsFramework(r.Name!))
                {
                    continue;
                }
                try
                {
                    queue.Enqueue(Assembly.Load(r));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference that is not shipped cannot hold our components.
                }
            }
        }
        return result;
    }
}
