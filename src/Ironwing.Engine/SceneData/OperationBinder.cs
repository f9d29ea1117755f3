/*
 * Resolves an operation name on a component type to a method and returns a function that, given a
 * component, yields the delegate an event can hold. TryBind filters the overloads by mark and by
 * parameter, then picks one from the fixed argument or the event's value type. Invoker supplies a
 * delegate taking the component as its first argument, and one of the small makers at the end
 * closes it over a component and shapes it as Action or Action<TValue>. Method lookups and
 * invokers are kept in two static concurrent tables, so bindings of the same operation share them.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>
/// Turns a binding's "call: Operation, arg: 5" into a delegate maker, once, while the scene is
/// read: the event then calls the operation without looking it up again.
/// </summary>
internal static class OperationBinder
{
    /// <summary>
    /// Matching is by exact type, so an operation whose one parameter is a long, a double or an
    /// enum can't be bound.
    /// </summary>
    private static readonly Type[] ArgTypes = { typeof(int), typeof(float), typeof(string), typeof(bool) };
    // Keyed by type, then by name or method: a table keyed by a pair would itself be compiled
    // when the first binding of a check is read.
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, MethodInfo[]>> Candidates = new();
    /// <summary>
    /// The method alone is enough as inner key because its parameter fixes the argument type;
    /// TryBind relies on this when it casts the stored Delegate.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<MethodInfo, Delegate>> Invokers = new();

    public static bool IsArgType(Type t) => Array.IndexOf(ArgTypes, t) >= 0;

    /// <summary>
    /// Resolves an operation for an event. <paramref name="valueType"/> is the event's value type
    /// (null for a plain click); <paramref name="arg"/> the fixed argument, if any.
    /// </summary>
    public static bool TryBind(Type type, string operation, Type? valueType, YamlScalarNode? arg,
        out Func<Behaviour, Delegate> bind, out string error, out bool argIsWrong)
    {
        // On false, bind stays null and error holds the message. argIsWrong is true only when an
        // argument was written and is itself at fault; a missing one leaves it false.
        bind = null!;
        error = "";
        argIsWrong = false;
        // The cached array still includes unmarked methods, so an unknown name and an unmarked
        // operation get different messages. An unknown name is cached too, as an empty array.
        var all = Candidates.GetOrAdd(type, static _ => new(StringComparer.Ordinal)).GetOrAdd(operation, static (name, type) => FindMethods(type, name), type);
        if (all.Length == 0)
        {
            error = $"unknown operation: {type.Name} has no public operation '{operation}'";
            return false;
        }
        // Only operations marked for it take bindings; among overloads, the marked ones.
        all = Array.FindAll(all, MemberModel.IsMarked);
        if (all.Length == 0)
        {
            error = $"{type.Name}.{operation} is not open to bindings: only operations marked [BoundByName] are called from a scene file";
            return false;
        }
        var none = all.FirstOrDefault(m => m.GetParameters().Length == 0);
        var single = all.Where(m => m.GetParameters() is [var p] && IsArgType(p.ParameterType)).ToArray();
        if (none is null && single.Length == 0)
        {
            // all[0] is the overload with the fewest parameters, since FindMethods sorts by count
            // and the mark filter keeps that order.
            error = $"{type.Name}.{operation} takes ({string.Join(", ", all[0].GetParameters().Select(p => p.ParameterType.Name))}); a binding calls an operation with no parameter or one int, float, string or bool";
            return false;
        }

        // A written argument is never dropped: this branch returns on each path, so a
        // parameterless overload can't be chosen by mistake.
        if (arg is not null)
        {
            if (single.Length == 0)
            {
                error = $"{type.Name}.{operation} takes no argument; remove 'arg'";
                argIsWrong = true;
                return false;
            }
            // A failed conversion moves on to the next overload: 3000000000 is out of range for
            // int, so a float overload is tried after it.
            foreach (var m in PreferredFor(arg, single))
            {
                var p = m.GetParameters()[0].ParameterType;
                if (TryArg(arg, p, out object value))
                {
                    // The types are known only at run time, hence the reflective call. The type
                    // arguments must follow the maker's own order: Fixed takes the argument type,
                    // FixedValued the event's value type first.
                    bind = (Func<Behaviour, Delegate>)Generic(valueType is null ? nameof(Fixed) : nameof(FixedValued), valueType is null ? new[] { p } : new[] { valueType, p })
                        .Invoke(null, new[] { Invoker(type, m, p), value })!;
                    return true;
                }
            }
            error = $"wrong argument type: {type.Name}.{operation} takes {string.Join(" or ", single.Select(m => Keyword(m.GetParameters()[0].ParameterType)))}, got {YamlFile.Describe(arg)}";
            argIsWrong = true;
            return false;
        }

        // Tried before the parameterless overload, so the event's value is passed on when an
        // overload takes exactly that type. An int event doesn't match a float parameter.
        if (valueType is not null && single.FirstOrDefault(m => m.GetParameters()[0].ParameterType == valueType) is { } takesValue)
        {
            bind = (Func<Behaviour, Delegate>)Generic(nameof(Dynamic), valueType).Invoke(null, new object[] { Invoker(type, takesValue, valueType) })!;
            return true;
        }
        if (none is not null)
        {
            bind = valueType is null
                ? NoArg((Action<Behaviour>)Invoker(type, none, null))
                : (Func<Behaviour, Delegate>)Generic(nameof(NoArgValued), valueType).Invoke(null, new object[] { Invoker(type, none, null) })!;
            return true;
        }
        // Here none is null, so the earlier check guarantees that single has at least one element.
        error = valueType is null
            ? $"{type.Name}.{operation} needs an argument ({Keyword(single[0].GetParameters()[0].ParameterType)}): add 'arg'"
            : $"{type.Name}.{operation} does not take the event's {Keyword(valueType)} value: add 'arg' or bind an operation taking a {Keyword(valueType)}";
        return false;
    }

    public static string Keyword(Type t) =>
        t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(string) ? "string" : t == typeof(bool) ? "bool" : t.Name;

    /// <summary>
    /// Inherited methods count as well; property and event accessors are dropped as special names,
    /// and open generic methods because they can't be called without type arguments.
    /// </summary>
    private static MethodInfo[] FindMethods(Type type, string name) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition)
            .OrderBy(m => m.GetParameters().Length)
            .ToArray();

    /// <summary>An argument written 5 picks an int overload before a float one, true a bool one, quoted text a string one.</summary>
    private static IEnumerable<MethodInfo> PreferredFor(YamlScalarNode arg, MethodInfo[] methods)
    {
        Type[] order = !YamlFile.IsPlain(arg) ? new[] { typeof(string) }
            : YamlFile.TryBool(arg, out _) ? new[] { typeof(bool) }
            : YamlFile.TryLong(arg, out _) ? new[] { typeof(int), typeof(float) }
            : YamlFile.TryDouble(arg, out _) ? new[] { typeof(float) }
            : new[] { typeof(string) };
        // This only ranks, it excludes nothing: an unlisted type sorts last. With a string
        // overload alone, a plain 5 ranks it 2 and still binds as the text "5".
        return methods.OrderBy(m =>
        {
            int i = Array.IndexOf(order, m.GetParameters()[0].ParameterType);
            return i < 0 ? order.Length : i;
        });
    }

    /// <summary>
    /// The boxed value must have exactly type p, hence the cast from long to int after the range
    /// check. A string parameter accepts any scalar, with null becoming empty text.
    /// </summary>
    private static bool TryArg(YamlScalarNode arg, Type p, out object value)
    {
        value = null!;
        if (p == typeof(string))
        {
            value = arg.Value ?? "";
            return true;
        }
        if (p == typeof(bool) && YamlFile.TryBool(arg, out bool b))
        {
            value = b;
            return true;
        }
        if (p == typeof(int) && YamlFile.TryLong(arg, out long l) && l is >= int.MinValue and <= int.MaxValue)
        {
            value = (int)l;
            return true;
        }
        if (p == typeof(float) && YamlFile.TryFloat(arg, out float f))
        {
            value = f;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Finds the makers by name among non-public static methods, so each must stay non-public and
    /// have no overload: a public one would not be found, and two of one name would be ambiguous.
    /// </summary>
    private static MethodInfo Generic(string name, params Type[] args) =>
        typeof(OperationBinder).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);

    /// <summary>
    /// An open delegate (component, [argument]) calling the operation, one per type and
    /// operation; it calls through reflection at first and compiles once it is called often.
    /// </summary>
    private static Delegate Invoker(Type type, MethodInfo method, Type? argType) =>
        Invokers.GetOrAdd(type, static _ => new()).GetOrAdd(method, static (method, key) =>
        {
            var (type, argType) = key;
            if (argType is null)
            {
                // Without wrapping, an exception from the operation arrives as thrown, just as it
                // does from the compiled call.
                var call = new TieredCall<Action<Behaviour>>(target => method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null),
                    () => Compile<Action<Behaviour>>(type, method, null));
                return new Action<Behaviour>(target => call.Next(target));
            }
            return (Delegate)Generic(nameof(WithArg), argType).Invoke(null, new object[] { type, method })!;
        }, new InvokerKey(type, argType));

    /// <summary>
    /// Hands both types to the static factory as its argument; it is not a key of either table.
    /// </summary>
    private sealed record InvokerKey(Type Type, Type? ArgType);

    private static Action<Behaviour, TArg> WithArg<TArg>(Type type, MethodInfo method)
    {
        var call = new TieredCall<Action<Behaviour, TArg>>((target, arg) => method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, new object?[] { arg }, null),
            () => Compile<Action<Behaviour, TArg>>(type, method, typeof(TArg)));
        return (target, arg) => call.Next(target, arg);
    }

    /// <summary>
    /// TDelegate must agree with argType: Action&lt;Behaviour&gt; for null, otherwise
    /// Action&lt;Behaviour, argType&gt;. The cast to type makes a component of another type fail
    /// when called.
    /// </summary>
    private static TDelegate Compile<TDelegate>(Type type, MethodInfo method, Type? argType) where TDelegate : Delegate
    {
        var target = Expression.Parameter(typeof(Behaviour), "target");
        if (argType is null)
        {
            return Expression.Lambda<TDelegate>(Expression.Call(Expression.Convert(target, type), method), target).Compile();
        }
        var arg = Expression.Parameter(argType, "arg");
        return Expression.Lambda<TDelegate>(Expression.Call(Expression.Convert(target, type), method, arg), target, arg).Compile();
    }

    /// <summary>
    /// The outer function runs once per component, and the Action it returns keeps that component.
    /// </summary>
    private static Func<Behaviour, Delegate> NoArg(Action<Behaviour> call) => b => new Action(() => call(b));

    private static Func<Behaviour, Delegate> NoArgValued<TValue>(Action<Behaviour> call) => b => new Action<TValue>(_ => call(b));

    private static Func<Behaviour, Delegate> Fixed<TArg>(Action<Behaviour, TArg> call, TArg arg) => b => new Action(() => call(b, arg));

    /// <summary>
    /// The event's value is ignored in favour of the fixed argument, but the delegate must still
    /// accept it to fit the event.
    /// </summary>
    private static Func<Behaviour, Delegate> FixedValued<TValue, TArg>(Action<Behaviour, TArg> call, TArg arg) => b => new Action<TValue>(_ => call(b, arg));

    private static Func<Behaviour, Delegate> Dynamic<TValue>(Action<Behaviour, TValue> call) => b => new Action<TValue>(v => call(b, v));
}
