using System.Collections;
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

    // A template whose copies each make lists of their own (a soldier's body parts, its death
    // event, its scratch lists), empty as built: a reused copy keeps its own and empties them.
    // Only such templates also get back the parts that left their tree in a life (a soldier's
    // limbs falling loose), once those parts were removed with it.
    private OwnField[]? _ownFields;

    private readonly record struct OwnField(int Object, int Component, FieldInfo Field);

    public TemplatePool(Template template) => _template = template;

    public SceneObject Take(GameRuntime runtime)
    {
        while (_free.Count > 0)
        {
            var copy = _free.Pop();
            int index = 0;
            if (Reset(copy, _pristine!, _ownFields, ref index))
            {
                return copy;
            }
        }
        if (_fresh.TryPop(out var ready))
        {
            return ready;
        }
        Pristine(runtime);
        return BuildFresh(runtime);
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
            var fresh = BuildFresh(runtime);
            runtime.ReadyAhead(fresh);
            _fresh.Push(fresh);
        }
        return _pristine!;
    }

    // Copies made in all: the stack of returned ones has room for every one, so a return never grows it.
    private int _made;

    // A new copy of this pool's: its removal timer made with it, and (for a copy with lists of
    // its own) its children as built remembered.
    private SceneObject BuildFresh(GameRuntime runtime)
    {
        var fresh = _template.Build(runtime);
        fresh.Pool = this;
        fresh.MakeSpareTimer();
        _made++;
        _free.EnsureCapacity(_made);
        if (_ownFields is not null)
        {
            RecordHome(fresh);
        }
        return fresh;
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
        if (_ownFields is not null && _pristine is not null && !SameShape(copy, _pristine))
        {
            PutPartsBack(copy);
        }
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
            var other = _template.Build(runtime);
            _reusable = FieldsCopySafely(_pristine, other);
            if (!_reusable)
            {
                var own = new List<OwnField>();
                int index = 0;
                if (OwnFieldsOnly(_pristine, other, own, ref index))
                {
                    _ownFields = own.ToArray();
                    _reusable = true;
                }
            }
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

    // The fields that differ between two builds, when every one is a list or event each copy
    // makes for itself and the pristine's is empty (read-only ones included: they are not
    // copied, so they are emptied). Anything else differing (a reference into the copy's own
    // tree, a list filled as built) leaves the template unreusable.
    private static bool OwnFieldsOnly(SceneObject one, SceneObject other, List<OwnField> own, ref int index)
    {
        int self = index++;
        var a = one.Components;
        var b = other.Components;
        if (a.Count != b.Count || one.ChildCount != other.ChildCount)
        {
            return false;
        }
        for (int i = 0; i < a.Count; i++)
        {
            int before = own.Count;
            for (var t = a[i].GetType(); t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsValueType)
                    {
                        continue;
                    }
                    var x = f.GetValue(a[i]);
                    var y = f.GetValue(b[i]);
                    if (ReferenceEquals(x, y) || (x is string && Equals(x, y)))
                    {
                        continue;
                    }
                    if (x is not null && y is not null && x.GetType() == y.GetType() && IsEmptyOwnList(x))
                    {
                        own.Add(new OwnField(self, i, f));
                    }
                    else if (!f.IsInitOnly)
                    {
                        return false;
                    }
                }
            }
            if (own.Count - before > 4)
            {
                return false;
            }
        }
        for (int i = 0; i < one.ChildCount; i++)
        {
            if (!OwnFieldsOnly(one.GetChild(i), other.GetChild(i), own, ref index))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsEmptyOwnList(object value) => value switch
    {
        IList list => list.Count == 0,
        IDictionary map => map.Count == 0,
        SceneEvent e => e.Count == 0,
        _ => false,
    };

    private static void Empty(object? value)
    {
        switch (value)
        {
            case IList list:
                list.Clear();
                break;
            case IDictionary map:
                map.Clear();
                break;
            case SceneEvent e:
                e.RemoveAll();
                break;
        }
    }

    // The template's fields copied over, but the copy's own lists kept (emptied) rather than
    // pointed at the pristine's.
    private static void CopyKeepingOwn(Behaviour from, Behaviour to, OwnField[] ownFields, int obj, int component)
    {
        int first = 0;
        while (first < ownFields.Length && (ownFields[first].Object < obj || (ownFields[first].Object == obj && ownFields[first].Component < component)))
        {
            first++;
        }
        int end = first;
        while (end < ownFields.Length && ownFields[end].Object == obj && ownFields[end].Component == component)
        {
            end++;
        }
        if (first == end)
        {
            FieldCopier.For(to.GetType())(from, to);
            return;
        }
        // At most four per component: held aside while the copier runs.
        object? k0 = null, k1 = null, k2 = null, k3 = null;
        for (int j = first; j < end && j < first + 4; j++)
        {
            var value = ownFields[j].Field.GetValue(to);
            switch (j - first)
            {
                case 0: k0 = value; break;
                case 1: k1 = value; break;
                case 2: k2 = value; break;
                default: k3 = value; break;
            }
        }
        FieldCopier.For(to.GetType())(from, to);
        for (int j = first; j < end && j < first + 4; j++)
        {
            var value = (j - first) switch { 0 => k0, 1 => k1, 2 => k2, _ => k3 };
            var field = ownFields[j].Field;
            if (!field.IsInitOnly)
            {
                field.SetValue(to, value);
            }
            Empty(value);
        }
    }

    // Each object of a copy remembers its children as built, so parts that leave the tree in a
    // life (limbs falling loose) can be put back when the copy returns.
    private static void RecordHome(SceneObject obj)
    {
        obj.RecordHome();
        for (int i = 0; i < obj.ChildCount; i++)
        {
            RecordHome(obj.GetChild(i));
        }
    }

    // Puts back the parts that left the returned copy's tree, when all of them were removed
    // with it (nothing of the copy is still in play) and nothing else came into it.
    private static void PutPartsBack(SceneObject root)
    {
        if (root.Parent is not null || !AllRemovedAtHome(root))
        {
            return;
        }
        PutBack(root);
    }

    private static bool AllRemovedAtHome(SceneObject obj)
    {
        var home = obj.HomeChildren;
        if (home is null || !obj.IsRemoved)
        {
            return false;
        }
        for (int i = 0; i < obj.ChildCount; i++)
        {
            if (Array.IndexOf(home, obj.GetChild(i)) < 0)
            {
                return false;
            }
        }
        foreach (var child in home)
        {
            if (!AllRemovedAtHome(child))
            {
                return false;
            }
        }
        return true;
    }

    private static void PutBack(SceneObject obj)
    {
        var home = obj.HomeChildren!;
        foreach (var child in home)
        {
            if (child.Parent != obj && child.Parent is not null)
            {
                child.Parent.DetachChild(child);
            }
        }
        obj.SetChildrenSilently(home);
        foreach (var child in home)
        {
            PutBack(child);
        }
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
    private static bool Reset(SceneObject live, SceneObject pristine, OwnField[]? ownFields, ref int index)
    {
        int self = index++;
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
                if (ownFields is null)
                {
                    FieldCopier.For(c.GetType())(from, c);
                }
                else
                {
                    CopyKeepingOwn(from, c, ownFields, self, i);
                }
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
            if (!Reset(live.GetChild(i), pristine.GetChild(i), ownFields, ref index))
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
