using System.Linq.Expressions;
using System.Reflection;

namespace Ironwing.Engine;

/// <summary>
/// Copies of one template kept for use again: shots, sparks and blasts come and go many times a
/// second. A copy taken from the pool is set back to what the template says (names, tags,
/// active flags, places, enabled flags and every component field) before it joins the scene,
/// so from outside it is a fresh copy: creation and enable run inside the spawn call, scene
/// start and the first update come next frame, and removing it runs disable and removal at the
/// end of the frame, after which it counts as removed until it is spawned again.
/// </summary>
internal sealed class TemplatePool
{
    private readonly Template _template;
    private readonly Stack<SceneObject> _free = new();

    // Copies built ahead and never attached: already as the template says, so taken as they are.
    private readonly Stack<SceneObject> _fresh = new();

    // One copy built and never attached: what every reused copy is set back to.
    private SceneObject? _pristine;

    // Whether a copy can be set back by copying fields: not when a field points into the copy's
    // own tree (the reused copy would point into the pristine one) or holds a list or array
    // (every copy would share, and change, the pristine's). Such templates build fresh copies.
    private bool _reusable;

    public TemplatePool(Template template) => _template = template;

    public SceneObject Take(GameRuntime runtime)
    {
        while (_free.Count > 0)
        {
            var copy = _free.Pop();
            if (Reset(copy, _pristine!))
            {
                return copy;
            }
        }
        if (_fresh.TryPop(out var ready))
        {
            return ready;
        }
        Pristine(runtime);
        var fresh = _template.Build(runtime);
        fresh.Pool = this;
        return fresh;
    }

    /// <summary>
    /// Builds this many more copies ahead (no callbacks run), so taking them later builds
    /// nothing: done while a scene is made, for the copies a level will need in play. Returns
    /// the copy every reused one is set back to, to be read only (never changed or attached).
    /// </summary>
    public SceneObject Warm(GameRuntime runtime, int count)
    {
        Pristine(runtime);
        for (int i = 0; i < count; i++)
        {
            var fresh = _template.Build(runtime);
            fresh.Pool = this;
            runtime.ReadyAhead(fresh);
            _fresh.Push(fresh);
        }
        return _pristine!;
    }

    // How many copies were asked for ahead through WarmUpTo.
    private int _warmedUpTo;

    /// <summary>Builds copies ahead until this many have been asked for in all; asking again for as many builds nothing.</summary>
    public void WarmUpTo(GameRuntime runtime, int count)
    {
        if (count > _warmedUpTo)
        {
            Warm(runtime, count - _warmedUpTo);
            _warmedUpTo = count;
        }
    }

    /// <summary>A removed copy comes back; one whose shape changed in its life (children moved away) is let go.</summary>
    public void Return(SceneObject copy)
    {
        if (_pristine is not null && _reusable && SameShape(copy, _pristine))
        {
            _free.Push(copy);
        }
        else
        {
            copy.Pool = null;
        }
    }

    private void Pristine(GameRuntime runtime)
    {
        if (_pristine is null)
        {
            _pristine = _template.Build(runtime);
            _reusable = FieldsCopySafely(_pristine, _template.Build(runtime));
            if (_reusable)
            {
                // The copiers a reuse runs are compiled now, not in the frame of the first reuse.
                CompileCopiers(_pristine);
            }
        }
    }

    private static void CompileCopiers(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            FieldCopier.For(c.GetType());
        }
        for (int i = 0; i < obj.ChildCount; i++)
        {
            CompileCopiers(obj.GetChild(i));
        }
    }

    // Two builds of the template side by side: a field that holds the same object in both is
    // shared by the template (a clip, another template, a list every copy is given) and copies
    // safely; one that holds an object of its own in each (a child, a list made per copy) would
    // leave every reused copy pointing at the pristine's.
    private static bool FieldsCopySafely(SceneObject one, SceneObject other)
    {
        var a = one.Components;
        var b = other.Components;
        if (a.Count != b.Count || one.ChildCount != other.ChildCount)
        {
            return false;
        }
        for (int i = 0; i < a.Count; i++)
        {
            foreach (var f in FieldCopier.CopiedFields(a[i].GetType()))
            {
                if (f.FieldType.IsValueType)
                {
                    continue;
                }
                var x = f.GetValue(a[i]);
                var y = f.GetValue(b[i]);
                if (!ReferenceEquals(x, y) && !(x is string && Equals(x, y)))
                {
                    return false;
                }
            }
        }
        for (int i = 0; i < one.ChildCount; i++)
        {
            if (!FieldsCopySafely(one.GetChild(i), other.GetChild(i)))
            {
                return false;
            }
        }
        return true;
    }

    public void Clear()
    {
        foreach (var copy in _free)
        {
            copy.Pool = null;
        }
        _free.Clear();
        foreach (var copy in _fresh)
        {
            copy.Pool = null;
        }
        _fresh.Clear();
    }

    private static bool SameShape(SceneObject live, SceneObject pristine)
    {
        if (live.Parent is not null || live.ChildCount != pristine.ChildCount || live.ComponentCount < pristine.ComponentCount)
        {
            return false;
        }
        for (int i = 0; i < pristine.ChildCount; i++)
        {
            if (!SameChildShape(live.GetChild(i), pristine.GetChild(i)))
            {
                return false;
            }
        }
        return true;
    }

    private static bool SameChildShape(SceneObject live, SceneObject pristine)
    {
        if (live.ChildCount != pristine.ChildCount || live.ComponentCount < pristine.ComponentCount)
        {
            return false;
        }
        for (int i = 0; i < pristine.ChildCount; i++)
        {
            if (!SameChildShape(live.GetChild(i), pristine.GetChild(i)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Sets a returned copy back to the template, object by object; false if it cannot be.</summary>
    private static bool Reset(SceneObject live, SceneObject pristine)
    {
        live.Name = pristine.Name;
        live.Tag = pristine.Tag;
        live.SetActiveSelfSilently(pristine.ActiveSelf);
        live.IsRemoved = false;
        live.IsMarkedForRemoval = false;
        live.Runtime = null;
        live.Scene = null;
        var t = live.Transform;
        var p = pristine.Transform;
        t.LocalPosition = p.LocalPosition;
        t.LocalRotation = p.LocalRotation;
        t.LocalScale = p.LocalScale;
        var own = live.Components;
        var original = pristine.Components;
        for (int i = 0; i < own.Count; i++)
        {
            var c = own[i];
            if (i < original.Count)
            {
                var from = original[i];
                if (from.GetType() != c.GetType())
                {
                    return false;
                }
                FieldCopier.For(c.GetType())(from, c);
                c.ResetForReuse(from.Enabled);
            }
            else if (c is RemovalTimer)
            {
                // Added by a delayed removal in an earlier life; it waits to be armed again.
                c.ResetForReuse(true);
            }
            else
            {
                return false;
            }
        }
        for (int i = 0; i < pristine.ChildCount; i++)
        {
            if (!Reset(live.GetChild(i), pristine.GetChild(i)))
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>
/// Copies a component's own fields (those its classes declare, not the engine's bookkeeping)
/// from one instance to another, compiled once per type. Read-only fields are left alone: they
/// hold the instance's own scratch objects, made with it.
/// </summary>
internal static class FieldCopier
{
    // Kept with what the engine already knows of the type.
    public static Action<Behaviour, Behaviour> For(Type type)
    {
        var entry = TypeInfoCache.Get(type);
        return entry.CopyFields ??= Compile(type);
    }

    /// <summary>The fields a reset copies: the component's own, not read-only ones.</summary>
    public static IEnumerable<FieldInfo> CopiedFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly)
                {
                    yield return f;
                }
            }
        }
    }

    private static Action<Behaviour, Behaviour> Compile(Type type)
    {
        var from = Expression.Parameter(typeof(Behaviour), "from");
        var to = Expression.Parameter(typeof(Behaviour), "to");
        var typedFrom = Expression.Variable(type, "f");
        var typedTo = Expression.Variable(type, "t");
        var body = new List<Expression>
        {
            Expression.Assign(typedFrom, Expression.Convert(from, type)),
            Expression.Assign(typedTo, Expression.Convert(to, type)),
        };
        foreach (var f in CopiedFields(type))
        {
            body.Add(Expression.Assign(Expression.Field(typedTo, f), Expression.Field(typedFrom, f)));
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<Behaviour, Behaviour>>(Expression.Block(new[] { typedFrom, typedTo }, body), from, to).Compile();
    }
}
