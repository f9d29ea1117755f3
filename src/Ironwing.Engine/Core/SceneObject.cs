namespace Ironwing.Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a transform, children and components.
/// Objects built by the scene loader or a template start detached; they join the game (and
/// their components get their callbacks) when the runtime attaches them.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Behaviour> _components = new();
    private bool _activeSelf = true;

    // True once the components were told this object is active in the hierarchy.
    private bool _activated;

    // True while the object is being attached and the activation pass has not reached it yet.
    // It then counts as active by its flags, so a creation callback earlier in the same load can
    // find it, or switch on something beneath it, before its own turn comes.
    private bool _awaitingAttach;

    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The tag every object has until it is given another.</summary>
    public const string DefaultTag = "Untagged";

    private string _tag = DefaultTag;

    public string Tag
    {
        get => _tag;
        set
        {
            string old = _tag;
            _tag = value;
            if (InTagIndex && old != value)
            {
                Runtime!.Retag(this, old);
            }
        }
    }

    /// <summary>True while the runtime's tag index holds this object (from joining to removal).</summary>
    internal bool InTagIndex { get; set; }

    /// <summary>When this object joined the runtime's object list, counted per runtime; orders the tag index.</summary>
    internal long JoinOrder { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public ItemList<SceneObject> Children => new(_children);

    public ItemList<Behaviour> Components => new(_components);

    /// <summary>The runtime this object lives in; null until attached.</summary>
    public GameRuntime? Runtime { get; internal set; }

    /// <summary>The scene this object belongs to; null for objects kept across scene loads.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy =>
        !IsRemoved && (_awaitingAttach ? _activeSelf && (Parent is null || Parent.ActiveInHierarchy) : _activated);

    /// <summary>Active as far as its components know: they had their creation and enable.</summary>
    internal bool IsLive => _activated && !IsRemoved;

    /// <summary>True once the object was actually removed at the end of a frame.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>True from the removal request to the end of the frame.</summary>
    public bool IsMarkedForRemoval { get; internal set; }

    internal bool IsAttached => Runtime is not null;

    /// <summary>The pool a spawned copy goes back to when it is removed; null for everything else.</summary>
    internal TemplatePool? Pool { get; set; }

    public int ComponentCount => _components.Count;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsRemoved)
        {
            return;
        }
        _activeSelf = active;
        if (IsAttached)
        {
            Refresh(Parent is null || Parent.ActiveInHierarchy);
        }
    }

    /// <summary>Recomputes the hierarchy flag and runs the callbacks that a change brings.</summary>
    internal void Refresh(bool parentActive)
    {
        _awaitingAttach = false;
        bool now = parentActive && _activeSelf && !IsRemoved;
        if (now == _activated)
        {
            return;
        }
        _activated = now;
        var runtime = Runtime!;
        if (now)
        {
            // Index loops: a creation callback may add components or children.
            for (int i = 0; i < _components.Count; i++)
            {
                runtime.OnComponentActivated(_components[i]);
                if (!_activated)
                {
                    return; // a callback switched us off again
                }
            }
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
            {
                runtime.OnComponentDeactivated(_components[i]);
            }
        }
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].Refresh(_activated);
        }
    }

    internal void BeginAttach()
    {
        _activated = false;
        _awaitingAttach = true;
    }

    internal void EndAttach()
    {
        _awaitingAttach = false;
        foreach (var child in _children)
        {
            child.EndAttach();
        }
    }

    public T AddComponent<T>() where T : Behaviour, new() => (T)AddComponent(new T());

    public Behaviour AddComponent(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        }
        return AddComponent((Behaviour)Activator.CreateInstance(type)!);
    }

    public Behaviour AddComponent(Behaviour component)
    {
        if (component.SceneObjectOrNull is not null)
        {
            throw new InvalidOperationException($"component {component.GetType().Name} already belongs to an object");
        }
        component.SceneObjectOrNull = this;
        _components.Add(component);
        if (IsAttached)
        {
            Runtime!.Register(component);
            if (IsLive)
            {
                Runtime.OnComponentActivated(component);
            }
        }
        return component;
    }

    internal void DetachComponent(Behaviour component) => _components.Remove(component);

    /// <summary>
    /// A pooled copy's delayed-removal timer, made with the copy and attached only when a
    /// delayed removal first asks for one, so that first removal makes nothing.
    /// </summary>
    internal RemovalTimer? SpareTimer { get; private set; }

    internal void MakeSpareTimer()
    {
        SpareTimer ??= new RemovalTimer();
        _components.EnsureCapacity(_components.Count + 1);
    }

    internal RemovalTimer TakeTimer()
    {
        var timer = SpareTimer ?? new RemovalTimer();
        SpareTimer = null;
        return timer;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                return t;
            }
        }
        return null;
    }

    public Behaviour? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsRemoved)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                list.Add(t);
            }
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && IsAttached)
        {
            return null;
        }
        if (GetComponent<T>() is { } own)
        {
            return own;
        }
        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, added to the end of a list of the caller's (no list made).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && IsAttached && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                list.Add(t);
            }
        }
        foreach (var child in _children)
        {
            child.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (o.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>A child by name, or a descendant by a path such as "Panel/Button".</summary>
    public SceneObject? Find(string path)
    {
        // Walked part by part over the text itself: a lookup makes no strings.
        var current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0)
            {
                continue;
            }
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (part.SequenceEqual(child.Name) && !child.IsRemoved)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public SceneObject GetChild(int index) => _children[index];

    public int ChildCount => _children.Count;

    /// <summary>The slash path from the root, as scene data writes references ("/Canvas/PauseBtn").</summary>
    public string Path => Parent is null ? "/" + Name : Parent.Path + "/" + Name;

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"cannot parent {Name} under its own descendant");
            }
        }
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
            Runtime?.RemoveKeptRoot(this);
        }
        Parent = parent;
        // Colliders below may now belong to another rigid body.
        Runtime?.Physics.HierarchyChanged();
        if (parent is not null)
        {
            parent._children.Add(this);
            if (Runtime is null && parent.Runtime is not null)
            {
                parent.Runtime.AttachSubtree(this, parent.Scene);
                return;
            }
            Scene = parent.Scene;
        }
        else
        {
            Scene?.AddRoot(this);
        }
        if (keepWorldPosition)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        if (IsAttached)
        {
            Refresh(parent is null || parent.ActiveInHierarchy);
        }
    }

    /// <summary>Adds a child while building a detached tree (no callbacks, no world-space fix-up).</summary>
    public SceneObject AddChild(SceneObject child)
    {
        if (child.Parent is not null)
        {
            throw new InvalidOperationException($"{child.Name} already has a parent");
        }
        child.Parent = this;
        _children.Add(child);
        if (IsAttached)
        {
            Runtime!.AttachSubtree(child, Scene);
        }
        return child;
    }

    internal void DetachChild(SceneObject child) => _children.Remove(child);

    /// <summary>A pooled copy's children as built, to put back parts that left it; null for other objects.</summary>
    internal SceneObject[]? HomeChildren { get; private set; }

    internal void RecordHome() => HomeChildren = _children.ToArray();

    /// <summary>Makes these the children again, in this order, with no callbacks (a removed pooled copy going back).</summary>
    internal void SetChildrenSilently(SceneObject[] children)
    {
        _children.Clear();
        foreach (var child in children)
        {
            child.Parent = this;
            _children.Add(child);
        }
    }

    internal void SetActiveSelfSilently(bool active) => _activeSelf = active;

    public override string ToString() => Name;
}
