/*
 * Turns the YAML written for an event field into a plan of the calls the event makes. ReadEvent
 * checks the event's value type and the shape of the list, then passes each item to ReadBinding,
 * which narrows from keys to object path, to component type, to component index and finally to an
 * operation. Faults go to the shared problem list rather than being thrown, and a null plan tells
 * the caller that the field could not be read.
 */
using YamlDotNet.RepresentationModel;

namespace Ironwing.Engine;

/// <summary>
/// Reads the bindings of event fields ({target: /Path, component: Type, call: Operation, arg: value})
/// and resolves each to the component it calls and the operation it calls there.
/// </summary>
internal sealed class BindingReader(ProblemList problems, ComponentRegistry registry)
{
    /// <summary>
    /// Used only in the unknown-key message; the switch in ReadBinding decides what is accepted, so
    /// the two must change together.
    /// </summary>
    private static readonly string[] BindingKeys = { "target", "component", "call", "arg" };

    /// <summary>
    /// IsGenericType has to be tested first, because GetGenericTypeDefinition throws on a type that
    /// is not generic.
    /// </summary>
    internal static bool IsEventType(Type t) =>
        t == typeof(SceneEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SceneEvent<>));

    /// <summary>The bindings of an event field: a list of {target, component, call, arg}.</summary>
    public ValuePlan? ReadEvent(YamlNode node, Type eventType, in ValueContext ctx)
    {
        // Null stands for a plain SceneEvent, which carries no value; for SceneEvent<int> this is
        // int.
        Type? valueType = eventType.IsGenericType ? eventType.GetGenericArguments()[0] : null;
        if (valueType is not null && !OperationBinder.IsArgType(valueType))
        {
            return ValueConverter.Fail(problems, node, eventType, ctx, $"{ctx.Label}: events with {valueType.Name} values cannot be bound from scene data");
        }
        // An explicit null is a valid way to write no bindings, so it gives an empty plan and not
        // a failure.
        if (YamlFile.IsNull(node))
        {
            return new EventPlan(eventType, Array.Empty<BindingPlan>());
        }
        if (node is not YamlSequenceNode seq)
        {
            return ValueConverter.Fail(problems, node, eventType, ctx, $"{ctx.Label} expects a list of bindings ({{target: /Path, component: Type, call: Operation, arg: value}}), got {YamlFile.Describe(node)}");
        }
        var bindings = new List<BindingPlan>();
        // A bad item does not stop the loop, so later items are still checked. With three bindings
        // and a faulty second, the first and third are read too, yet the whole result is null.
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

    private BindingPlan? ReadBinding(YamlNode node, Type? valueType, in ValueContext ctx)
    {
        var file = ctx.Unit.File;
        if (node is not YamlMappingNode map)
        {
            problems.Add(file, node, $"expected a binding ({{target: /Path, component: Type, call: Operation, arg: value}}), got {YamlFile.Describe(node)}");
            return null;
        }
        YamlNode? target = null, component = null, call = null, arg = null;
        foreach (var (k, v) in map.Children)
        {
            switch (YamlText.Scalar(k))
            {
                case "target": target = v; break;
                case "component": component = v; break;
                case "call": call = v; break;
                case "arg": arg = v; break;
                default:
                    problems.Add(file, k, $"unknown key '{YamlText.Scalar(k)}' in a binding (expected one of {string.Join(", ", BindingKeys)})");
                    return null;
            }
        }
        if (call is null || component is null)
        {
            problems.Add(file, node, $"a binding needs {(component is null ? "'component: TypeName'" : "")}{(component is null && call is null ? " and " : "")}{(call is null ? "'call: OperationName'" : "")}");
            return null;
        }
        // A left-out target becomes ".", which then takes the same path check and lookup as a
        // written one. All three texts are read before the null test, so one pass can cover each
        // of them.
        var path = target is null ? "." : YamlText.Required(target, file, problems, "an object path");
        var typeName = YamlText.Required(component, file, problems, "a component type");
        var operation = YamlText.Required(call, file, problems, "an operation name");
        if (path is null || typeName is null || operation is null)
        {
            return null;
        }
        if (arg is not null and not YamlScalarNode)
        {
            problems.Add(file, arg, $"a binding's arg is one int, float, string or bool, got {YamlFile.Describe(arg)}");
            return null;
        }
        if (!ReferenceResolver.IsPath(path))
        {
            problems.Add(file, target!, $"expected an object path (/Root/Child or ./Child), got '{path}'");
            return null;
        }
        var (plan, address, error) = ReferenceResolver.Resolve(ctx.Unit, ctx.Owner, path);
        if (plan is null)
        {
            // Resolve may fail without an error text; the binding is then dropped with nothing
            // added here.
            if (error is not null)
            {
                problems.Add(file, target ?? node, error);
            }
            return null;
        }
        if (!registry.TryFind(typeName, out var type, out var findError))
        {
            problems.Add(file, component, findError);
            return null;
        }
        // A broken target drops the binding before the component search, which would otherwise
        // report a dangling reference on an incomplete object.
        if (plan.Broken)
        {
            return null;
        }
        // The first component assignable to the type wins, so a base type also matches a derived
        // component. With Light then Material on the object, asking for Material gives 1.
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
            problems.Add(file, component, $"dangling reference: '{path}' has no {type.Name} component");
            return null;
        }
        if (!OperationBinder.TryBind(type, operation, valueType, (YamlScalarNode?)arg, out var bind, out var bindError, out bool argIsWrong))
        {
            // The problem is pinned to the arg node when the argument is at fault, otherwise to
            // the operation name.
            problems.Add(file, argIsWrong ? arg! : call, bindError);
            return null;
        }
        return new BindingPlan(address, index, bind);
    }
}
