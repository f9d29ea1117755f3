using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ironwing.Engine;

/// <summary>
/// A public instance field or property that scene data can set. It is set through reflection
/// until it has been set often, then through a compiled setter (see <see cref="TieredCall{TDelegate}"/>):
/// a template copied again and again in play sets fields without reflection, and checking
/// content compiles nothing.
/// </summary>
internal sealed class MemberSlot
{
    private readonly TieredCall<Action<object, object?>> _set;
    private readonly TieredCall<Func<object, object?>> _get;
    private readonly MemberInfo _member;

    public MemberSlot(Type owner, MemberInfo member, Type type, bool writable)
    {
        _member = member;
        Type = type;
        CanWrite = writable;
        _set = new(member is FieldInfo field ? field.SetValue : (obj, value) => ((PropertyInfo)member).SetValue(obj, value, BindingFlags.DoNotWrapExceptions, null, null, null),
            () => MemberModel.CompileSetter(owner, member));
        _get = new(member is FieldInfo f ? f.GetValue : obj => ((PropertyInfo)member).GetValue(obj, BindingFlags.DoNotWrapExceptions, null, null, null),
            () => MemberModel.CompileGetter(owner, member));
    }

    public string Name => _member.Name;

    public Type Type { get; }

    /// <summary>False for read-only members (a getter-only event property can still take bindings).</summary>
    public bool CanWrite { get; }

    public void Set(object obj, object? value) => _set.Next(obj, value);

    public object? Get(object obj) => _get.Next(obj);
}

/// <summary>
/// What scene data may set on a type, looked up by exact name (no case folding: the game's
/// spellings bind as written). On a component only the members marked <see cref="BoundByNameAttribute"/>
/// take scene data; the rest are its own business. A plain record that scene data fills (a level,
/// an objective, a pool entry) is authored data through and through, so all its public members do.
/// </summary>
internal sealed class MemberModel
{
    private static readonly ConcurrentDictionary<Type, MemberModel> Cache = new();

    private readonly Dictionary<string, MemberSlot> _members = new(StringComparer.Ordinal);

    /// <summary>Public members of a component that carry no mark: named in a file, they are refused, not unknown.</summary>
    private readonly HashSet<string> _unmarked = new(StringComparer.Ordinal);

    private MemberModel(Type type)
    {
        Type = type;
        bool marksRequired = typeof(Behaviour).IsAssignableFrom(type);
        // Most derived first, so a member hiding an inherited one wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (!_members.ContainsKey(f.Name) && !_unmarked.Contains(f.Name))
                {
                    if (marksRequired && !IsMarked(f))
                    {
                        _unmarked.Add(f.Name);
                        continue;
                    }
                    _members[f.Name] = new MemberSlot(type, f, f.FieldType, !f.IsInitOnly && !f.IsLiteral);
                }
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || _members.ContainsKey(p.Name) || _unmarked.Contains(p.Name))
                {
                    continue;
                }
                if (marksRequired && !IsMarked(p))
                {
                    _unmarked.Add(p.Name);
                    continue;
                }
                _members[p.Name] = new MemberSlot(type, p, p.PropertyType, p.SetMethod is { IsPublic: true });
            }
        }
        Constructor = Creator(type);
        if (Constructor is null && !type.IsValueType)
        {
            // A positional record: the constructor with the most parameters, filled by name.
            RecordConstructor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
        }
    }

    public static MemberModel For(Type type) => Cache.GetOrAdd(type, static t => new MemberModel(t));

    public Type Type { get; }

    /// <summary>Parameterless creation (structs included), or null if the type has no such constructor.</summary>
    public Func<object>? Constructor { get; }

    public ConstructorInfo? RecordConstructor { get; }

    private TieredCall<Func<object?[], object>>? _createRecord;

    /// <summary>Calls the record constructor with its arguments in parameter order.</summary>
    public object CreateRecord(object?[] args)
    {
        var ctor = RecordConstructor!;
        return (_createRecord ??= new(a => ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, a, null), () => CompileRecordConstructor(ctor))).Next(args);
    }

    private static Func<object?[], object> CompileRecordConstructor(ConstructorInfo ctor)
    {
        var args = Expression.Parameter(typeof(object?[]), "args");
        var parameters = ctor.GetParameters()
            .Select((p, i) => (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType));
        return Expression.Lambda<Func<object?[], object>>(Expression.Convert(Expression.New(ctor, parameters), typeof(object)), args).Compile();
    }

    public bool TryGet(string name, out MemberSlot slot) => _members.TryGetValue(name, out slot!);

    /// <summary>
    /// Why a name that <see cref="TryGet"/> does not find is refused, when the type has such a
    /// member but it is not marked for scene data; null when the type has no member of that name.
    /// </summary>
    public string? Refusal(string name) =>
        _unmarked.Contains(name)
            ? $"field '{name}' of {Type.Name} is not open to scene data: only members marked [BoundByName] are set from a scene file"
            : null;

    /// <summary>Whether scene data, a binding or a delayed call may reach the member by its name.</summary>
    internal static bool IsMarked(MemberInfo member) => Attribute.IsDefined(member, typeof(BoundByNameAttribute), inherit: true);

    private static Func<object>? Creator(Type type)
    {
        if (type.IsAbstract || type.IsInterface)
        {
            return null;
        }
        var ctor = type.GetConstructor(Type.EmptyTypes);
        if (!type.IsValueType && ctor is null)
        {
            return null;
        }
        // A struct without a constructor of its own is its default value.
        Func<object> reflective = ctor is null ? () => Activator.CreateInstance(type)! : () => ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, Array.Empty<object>(), null);
        var call = new TieredCall<Func<object>>(reflective,
            () => Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile());
        return () => call.Next();
    }

    private static UnaryExpression Target(ParameterExpression obj, Type type) =>
        // Unbox writes into the boxed struct itself, which is what a nested struct value needs.
        type.IsValueType ? Expression.Unbox(obj, type) : Expression.Convert(obj, type);

    internal static Action<object, object?> CompileSetter(Type type, MemberInfo member)
    {
        var obj = Expression.Parameter(typeof(object), "obj");
        var value = Expression.Parameter(typeof(object), "value");
        var target = Target(obj, type);
        MemberExpression access = member is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)member);
        var assign = Expression.Assign(access, Expression.Convert(value, access.Type));
        return Expression.Lambda<Action<object, object?>>(assign, obj, value).Compile();
    }

    internal static Func<object, object?> CompileGetter(Type type, MemberInfo member)
    {
        var obj = Expression.Parameter(typeof(object), "obj");
        var target = Target(obj, type);
        MemberExpression access = member is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), obj).Compile();
    }
}
