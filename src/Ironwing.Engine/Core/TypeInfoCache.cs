using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ironwing.Engine;

/// <summary>
/// What the engine learns about a component type by reflection, once: which per-frame callbacks
/// it overrides (so the frame loop skips the rest) and its operations by name as delegates.
/// </summary>
internal static class TypeInfoCache
{
    internal sealed class Entry
    {
        public bool HasUpdate;
        public bool HasLateUpdate;
        public bool HasGui;
        public bool HasPressRelease;
        public readonly ConcurrentDictionary<string, Action<Behaviour>?> Operations = new();

        /// <summary>Copies the type's own fields from one instance to another (pooled copies set back to their template).</summary>
        public Action<Behaviour, Behaviour>? CopyFields;
    }

    private static readonly ConcurrentDictionary<Type, Entry> Entries = new();

    public static Entry Get(Type type) => Entries.GetOrAdd(type, Build);

    private static Entry Build(Type type) => new()
    {
        HasUpdate = Overrides(type, "OnUpdate"),
        HasLateUpdate = Overrides(type, "OnLateUpdate"),
        HasGui = Overrides(type, "OnGui"),
        HasPressRelease = Overrides(type, "OnPressRelease"),
    };

    private static bool Overrides(Type type, string name)
    {
        // Only a real override counts: a component may declare a public operation of the same
        // name with 'new' (scene wiring calls it), which the engine must not take for the callback.
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
        {
            if (m.Name == name && m.GetParameters().Length == 0 && m.IsVirtual
                && m.DeclaringType != typeof(Behaviour) && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The parameterless operation of that name, or null if the type has none or it is not
    /// marked <see cref="BoundByNameAttribute"/>: delayed calls reach only marked operations.
    /// </summary>
    public static Action<Behaviour>? FindOperation(Type type, string name) =>
        Get(type).Operations.GetOrAdd(name, static (n, t) => Compile(t, n), type);

    public static Action<Behaviour> GetOperation(Type type, string name) =>
        FindOperation(type, name) ?? throw (FindMethod(type, name) is null
            ? new MissingOperationException(type, name)
            : new UnmarkedOperationException(type, name));

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }
        return null;
    }

    private static Action<Behaviour>? Compile(Type type, string name)
    {
        if (FindMethod(type, name) is not { } m || !MemberModel.IsMarked(m))
        {
            return null;
        }
        var p = Expression.Parameter(typeof(Behaviour), "b");
        var call = Expression.Call(Expression.Convert(p, type), m);
        return Expression.Lambda<Action<Behaviour>>(call, p).Compile();
    }
}

public sealed class MissingOperationException(Type type, string operation)
    : InvalidOperationException($"{type.Name} has no operation '{operation}' without parameters")
{
    public Type ComponentType { get; } = type;
    public string Operation { get; } = operation;
}

/// <summary>A delayed call named an operation that exists but is not marked <see cref="BoundByNameAttribute"/>.</summary>
public sealed class UnmarkedOperationException(Type type, string operation)
    : InvalidOperationException($"{type.Name}.{operation} is not open to delayed calls: only operations marked [BoundByName] are called by name")
{
    public Type ComponentType { get; } = type;
    public string Operation { get; } = operation;
}
