using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ironwing.Engine;

/// <summary>
/// One running game: the objects, the services and the frame loop. Hosts (headless or the
/// desktop window) create one, fill its input and call <see cref="Frame"/> once per frame.
/// </summary>
public sealed class GameRuntime
{
    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _updaters = new();

    // Whether the updating components lie side by side in memory, in list order (as a scene
    // file's do), looked at again whenever the list changes: the update loop then leaves
    // fetching them ahead to the processor, which sees the run, instead of asking for each.
    private bool _updatersSideBySide;
    private int _updatersChanges;
    private int _updatersLookedAt = -1;
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _guiUsers = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _kept = new();
    private readonly List<SceneObject> _objectRemovals = new();
    private readonly List<Behaviour> _componentRemovals = new();
    private readonly Dictionary<Template, TemplatePool> _pools = new(ReferenceEqualityComparer.Instance);

    // Copies built ahead for Instantiate, never attached yet: taking one is the same as building it then.
    private readonly Dictionary<Template, Stack<SceneObject>> _prepared = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _returning = new();

    // Live components by their exact type, each list in creation order, and for every type
    // asked about, the lists of the types that are one: finding a component or the camera walks
    // only its own kind, not every component of the scene.
    private readonly Dictionary<Type, List<Behaviour>> _byType = new();
    private readonly Dictionary<Type, List<Behaviour>[]> _kindsOf = new();
    private int _registered;
    private bool _quitting;

    // Objects by tag, each list in the order of the object list (objects keep the default tag
    // out of it: nothing looks for those often, and they are most of a scene). An object joins
    // its tag's list when it joins the runtime or its tag changes, and leaves it when it is
    // compacted away, so a search by tag walks only that tag's objects and answers as a walk
    // over every object would.
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private long _objectsJoined;

    // What the removals of this frame touched, so compaction walks only those lists. There is
    // room for more types and tags than a level has, so a new kind joining in play grows nothing
    // here (past that, the room is made when a type or tag is first seen).
    private readonly List<List<Behaviour>> _removedFromTypes = new(512);
    private readonly List<List<SceneObject>> _removedFromTags = new(128);
    private bool _removedComponents, _removedUpdaters, _removedLateUpdaters, _removedGuiUsers, _removedObjects;

    public GameRuntime(int seed = 0, PreferenceStore? prefs = null)
    {
        // A new runtime is the one its thread talks to from now on (see Current).
        t_current = this;
        Time = new GameTime { Owner = this };
        Log = new EngineLog();
        Log.BindFrameCounter(() => Time.FrameCount);
        Scheduler = new Scheduler(Time);
        Scenes = new SceneManager(this);
        Prefs = prefs ?? PreferenceStore.InMemory();
        Input = new InputState();
        Random = new GameRandom(seed);
        App = new AppServices(Log);
        Audio = new AudioSystem(Log);
        Physics = new PhysicsWorld(this);
        Gui = new GuiSystem(this);
        Ui = new UiSystem(this);
        Presses = new PressTracker(this);
        // The engine's own timer joins objects only in play (a delayed removal): what the engine
        // learns of its type by reflection is learnt now, not in the frame of the first one.
        TypeInfoCache.Get(typeof(RemovalTimer));
    }

    // ----- the thread's runtime -----

    [ThreadStatic]
    private static GameRuntime? t_current;

    /// <summary>
    /// The runtime this thread is working for: the one last created on the thread, or last
    /// running a frame, an end of frame, a scene switch, quit or a pause on it. A background
    /// scene read has its runtime for the length of the read on its worker thread. Null on a
    /// thread no runtime has touched. The statics that scene data and components reach by name
    /// (the level index, the controllers' instances, the autoplay switches...) read and write
    /// the state of this runtime, so runtimes on different threads never see each other's.
    /// </summary>
    public static GameRuntime? Current => t_current;

    /// <summary>The thread's runtime (see <see cref="Current"/>); outside any runtime an error that says so.</summary>
    public static GameRuntime RequireCurrent() =>
        t_current ?? throw new InvalidOperationException(
            "no game runtime on this thread: game state belongs to a runtime, so create one (or run its frame) before touching it");

    /// <summary>Makes this runtime the thread's own (see <see cref="Current"/>), for hosts and tests that drive two.</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>Runs <paramref name="work"/> with this runtime current on the calling thread, then puts the thread's previous one back.</summary>
    public T RunAsCurrent<T>(Func<T> work)
    {
        var before = t_current;
        t_current = this;
        try
        {
            return work();
        }
        finally
        {
            t_current = before;
        }
    }

    // State the game and the kits keep for the life of the runtime, one object per kind.
    private object?[] _states = new object?[4];
    private readonly object _statesGate = new();

    /// <summary>
    /// This runtime's one <typeparamref name="T"/>, made on first use: state that outlives a
    /// scene and belongs to one game (the game's own context, the kits' switches).
    /// </summary>
    public T State<T>() where T : class, new()
    {
        var states = _states;
        int slot = StateSlot<T>.Index;
        if ((uint)slot < (uint)states.Length && states[slot] is T found)
        {
            return found;
        }
        return MakeState<T>(slot);
    }

    private T MakeState<T>(int slot) where T : class, new()
    {
        lock (_statesGate)
        {
            var states = _states;
            if (slot >= states.Length)
            {
                Array.Resize(ref states, Math.Max(slot + 1, states.Length * 2));
            }
            if (states[slot] is not T made)
            {
                made = new T();
                states[slot] = made;
            }
            _states = states;
            return made;
        }
    }

    public GameTime Time { get; }
    public EngineLog Log { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public PreferenceStore Prefs { get; set; }
    public InputState Input { get; }
    public GameRandom Random { get; }
    public AppServices App { get; }
    public AudioSystem Audio { get; }
    public PhysicsWorld Physics { get; }
    public GuiSystem Gui { get; }
    public UiSystem Ui { get; }
    public PressTracker Presses { get; }

    /// <summary>Terrain fields grown so far, so reloading a level does not grow its land again.</summary>
    internal TerrainStore Terrains { get; } = new();

    /// <summary>Every live object, in creation order.</summary>
    public ItemList<SceneObject> Objects => new(_objects);

    /// <summary>Every live component, in creation order.</summary>
    public ItemList<Behaviour> Components => new(_all);

    public bool QuitRequested => App.QuitRequested;

    /// <summary>Runs one frame. The host has filled the input state already.</summary>
    public void Frame(double realDelta)
    {
        t_current = this;
        _frameThread = Environment.CurrentManagedThreadId;
        Input.BeginFrame();
        Time.Advance(realDelta);

        // Scene start, before the first update. Only those waiting when the frame began:
        // whatever they create starts next frame.
        int starting = _pendingStart.Count;
        for (int i = 0; i < starting && i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.PendingStart = false;
            if (!b.Started && !b.IsRemoved && b.IsActiveAndEnabled)
            {
                b.Started = true;
                b.OnStart();
            }
        }
        _pendingStart.RemoveRange(0, Math.Min(starting, _pendingStart.Count));

        if (Time.Delta > 0)
        {
            Physics.Step(Time.Delta);
        }

        // A span over the list as it is now: components added during the loop are not started
        // yet, and removals wait for the end of the frame, so the span stays valid.
        var updaters = CollectionsMarshal.AsSpan(_updaters);
        if (_updatersLookedAt != _updatersChanges)
        {
            _updatersLookedAt = _updatersChanges;
            _updatersSideBySide = SideBySide(updaters);
        }
        RunUpdates(updaters, fetchAhead: !_updatersSideBySide);

        Scheduler.Run();

        var lateUpdaters = CollectionsMarshal.AsSpan(_lateUpdaters);
        for (int i = 0; i < lateUpdaters.Length; i++)
        {
            var b = lateUpdaters[i];
            if (b.FrameCallbacksOn)
            {
                b.OnLateUpdate();
            }
        }

        Ui.Update();
        Presses.Update();
        Gui.RunPasses(_guiUsers);
        if (Audio.HasSinks)
        {
            // Sounds in the world are heard from the camera that draws the frame.
            Audio.Listener = Camera.Active(this) is { } ear ? (ear.Transform.Position, ear.Transform.Right) : null;
        }
        Audio.Update(Time.RealDelta, Time.TimeScale <= 0);
        _frameThread = 0;
    }

    // The thread running this runtime's frame while it runs, else 0.
    private int _frameThread;

    /// <summary>Whether the calling thread is inside this runtime's frame (the updates, routines and GUI passes).</summary>
    internal bool IsRunningFrameHere => _frameThread == Environment.CurrentManagedThreadId;

    // The update loop on its own: the runtime compiles it from a profile of its own calls, not
    // of the whole frame around it.
    private static unsafe void RunUpdates(Span<Behaviour> updaters, bool fetchAhead)
    {
        ref Behaviour at = ref MemoryMarshal.GetReference(updaters);
        ref Behaviour end = ref Unsafe.Add(ref at, updaters.Length);
        if (fetchAhead && System.Runtime.Intrinsics.X86.Sse.IsSupported && updaters.Length > PrefetchAhead)
        {
            // Components made one by one in code lie between their objects, lists and
            // transforms; the loop asks for the component a few places ahead while it runs this
            // one, so the frame does not wait on memory once per component. Up to the last few,
            // the one ahead is always there, so asking needs no test. A hint only: the address
            // is read, not followed, so a moved object costs nothing.
            ref Behaviour last = ref Unsafe.Subtract(ref end, PrefetchAhead);
            while (Unsafe.IsAddressLessThan(ref at, ref last))
            {
                System.Runtime.Intrinsics.X86.Sse.Prefetch0((void*)Unsafe.As<Behaviour, nint>(ref Unsafe.Add(ref at, PrefetchAhead)));
                var b = at;
                // On for a component started and enabled on an active object right now.
                if (b.FrameCallbacksOn)
                {
                    b.OnUpdate();
                }
                at = ref Unsafe.Add(ref at, 1);
            }
        }
        while (Unsafe.IsAddressLessThan(ref at, ref end))
        {
            var b = at;
            if (b.FrameCallbacksOn)
            {
                b.OnUpdate();
            }
            at = ref Unsafe.Add(ref at, 1);
        }
    }

    private const int PrefetchAhead = 16;

    /// <summary>
    /// Nearly every component a short step past the one before it in memory. Addresses are
    /// only compared: the collector may move the objects, but it keeps their order.
    /// </summary>
    private static unsafe bool SideBySide(Span<Behaviour> list)
    {
        if (list.Length < 2)
        {
            return true;
        }
        int near = 0;
        nint previous = Unsafe.As<Behaviour, nint>(ref list[0]);
        for (int i = 1; i < list.Length; i++)
        {
            nint here = Unsafe.As<Behaviour, nint>(ref list[i]);
            nint step = here - previous;
            if (step > 0 && step <= NearStep)
            {
                near++;
            }
            previous = here;
        }
        return near >= (long)(list.Length - 1) * 7 / 8;
    }

    // Two cache lines: a run of small components, or of components with a small one between.
    private const int NearStep = 128;

    /// <summary>
    /// End of frame, after the host has drawn: removals, then a requested scene switch, then
    /// the preference store is saved if anything changed.
    /// </summary>
    public void EndFrame()
    {
        t_current = this;
        ProcessRemovals();
        Scenes.EndOfFrame(Time.FrameCount);
        ProcessRemovals();
        if (Prefs.IsDirty)
        {
            Prefs.Save();
        }
        Input.EndFrame();
    }

    /// <summary>The window's close button, or --replay's quit: quit callbacks, then the store is saved.</summary>
    public void Quit()
    {
        if (_quitting)
        {
            return;
        }
        _quitting = true;
        t_current = this;
        App.Quit();
        for (int i = 0; i < _all.Count; i++)
        {
            var b = _all[i];
            if (!b.IsRemoved && b.SceneObject.ActiveInHierarchy && b.Created)
            {
                b.OnAppQuit();
            }
        }
        Prefs.Save();
    }

    public void SendAppPause(bool paused)
    {
        t_current = this;
        foreach (var b in _all.ToArray())
        {
            if (!b.IsRemoved && b.IsActiveAndEnabled && b.Created)
            {
                b.OnAppPause(paused);
                b.OnAppFocus(!paused);
            }
        }
    }

    // ----- objects -----

    /// <summary>Creates an empty object at the root of the active scene and attaches it.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            parent.AddChild(obj);
        }
        else
        {
            AttachRoot(obj, Scenes.ActiveScene);
        }
        return obj;
    }

    /// <summary>Copies a template; the copy's creation and enable run inside this call.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var obj = _prepared.TryGetValue(template, out var ready) && ready.TryPop(out var built) ? built : template.Build(this);
        if (parent is not null)
        {
            // Local values before attaching, so the copy's creation callbacks see where it stands.
            obj.Transform.LocalPosition = parent.Transform.InverseTransformPoint(position);
            obj.Transform.LocalRotation = Quaternion.Inverse(parent.Transform.Rotation) * rotation;
            obj.SetParent(parent, keepWorldPosition: false);
        }
        else
        {
            obj.Transform.LocalPosition = position;
            obj.Transform.LocalRotation = rotation;
            AttachRoot(obj, Scenes.ActiveScene);
        }
        return obj;
    }

    /// <summary>
    /// Copies a template as <see cref="Instantiate"/> does, at the root of the active scene, but
    /// from copies removed earlier when there are any: for the short-lived things a fight makes
    /// many of (shots, sparks, blasts). The copy starts as the template says; removing it sends
    /// it back. Nothing may keep a spawned copy after its removal: it comes back as another.
    /// </summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        if (!_pools.TryGetValue(template, out var pool))
        {
            pool = new TemplatePool(template);
            _pools.Add(template, pool);
        }
        var obj = pool.Take(this);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        AttachRoot(obj, Scenes.ActiveScene);
        return obj;
    }

    /// <summary>
    /// Builds this many more copies of a template ahead for <see cref="Spawn"/> (no callbacks
    /// run until one is taken), so they can be taken later without building any: for the copies
    /// a level will need, made while the scene is built instead of in a frame of play. Returns
    /// the template's look as a detached copy, to be read only (what the copies carry in turn).
    /// </summary>
    public SceneObject PrepareSpawns(Template template, int count)
    {
        if (!_pools.TryGetValue(template, out var pool))
        {
            pool = new TemplatePool(template);
            _pools.Add(template, pool);
        }
        return pool.Warm(this, count);
    }

    /// <summary>
    /// As <see cref="PrepareSpawns"/>, but only up to this many copies ahead for the template in
    /// the scene: the many components that share one kind of short-lived copy (every aircraft's
    /// hit sounds) each ask for the same number, and only the first asking builds any.
    /// </summary>
    public void PrepareSpawnsUpTo(Template template, int count)
    {
        if (!_pools.TryGetValue(template, out var pool))
        {
            pool = new TemplatePool(template);
            _pools.Add(template, pool);
        }
        pool.WarmUpTo(this, count);
    }

    /// <summary>
    /// Builds this many more copies of a template ahead for <see cref="Instantiate"/> (no
    /// callbacks run): a copy taken later is the same as one built then, but the frame that
    /// takes it builds nothing. For what a level brings in during play, made with its scene;
    /// copies not taken go with the scene.
    /// </summary>
    public void PrepareCopies(Template template, int count)
    {
        if (!_prepared.TryGetValue(template, out var ready))
        {
            ready = new Stack<SceneObject>(count);
            _prepared.Add(template, ready);
        }
        for (int i = 0; i < count; i++)
        {
            var copy = template.Build(this);
            ReadyAhead(copy);
            ready.Push(copy);
        }
    }

    // What copies built ahead will add to the registration lists once they join: the lists are
    // given that much room while the level is made, so attaching them in play grows none.
    private int _aheadObjects;
    private int _aheadComponents;
    private int _aheadUpdaters;
    private int _aheadLateUpdaters;
    private int _aheadGuiUsers;
    private int _aheadColliders;
    private readonly Dictionary<Type, int> _aheadOfType = new();
    private readonly Dictionary<string, int> _aheadOfTag = new(StringComparer.Ordinal);

    /// <summary>How many components of exactly this type the copies built ahead for the scene hold (they join as the level plays).</summary>
    public int CountAhead(Type type) => _aheadOfType.GetValueOrDefault(type);

    /// <summary>A copy built ahead of its use: its components prepare, and the lists it will join make room for it.</summary>
    internal void ReadyAhead(SceneObject copy)
    {
        CountJoining(copy);
        _objects.EnsureCapacity(_objects.Count + _aheadObjects);
        _all.EnsureCapacity(_all.Count + _aheadComponents);
        _updaters.EnsureCapacity(_updaters.Count + _aheadUpdaters);
        _lateUpdaters.EnsureCapacity(_lateUpdaters.Count + _aheadLateUpdaters);
        _guiUsers.EnsureCapacity(_guiUsers.Count + _aheadGuiUsers);
        _pendingStart.EnsureCapacity(_aheadComponents);
        Physics.Reserve(_aheadColliders);
        foreach (var (type, count) in _aheadOfType)
        {
            if (!_byType.TryGetValue(type, out var ofType))
            {
                // The kind's list made now rather than when its first copy joins (an empty list
                // answers every question as no list does).
                ofType = new List<Behaviour>();
                _byType.Add(type, ofType);
                _removedFromTypes.EnsureCapacity(_byType.Count);
                _kindsOf.Clear();
            }
            ofType.EnsureCapacity(ofType.Count + count);
        }
        foreach (var (tag, count) in _aheadOfTag)
        {
            var tagged = TagList(tag);
            tagged.EnsureCapacity(tagged.Count + count);
        }
        PrepareNotCreated(copy);
    }

    private void CountJoining(SceneObject obj)
    {
        _aheadObjects++;
        if (obj.Tag != SceneObject.DefaultTag)
        {
            _aheadOfTag[obj.Tag] = _aheadOfTag.GetValueOrDefault(obj.Tag) + 1;
        }
        if (obj.SpareTimer is not null)
        {
            _aheadComponents++;
            _aheadOfType[typeof(RemovalTimer)] = _aheadOfType.GetValueOrDefault(typeof(RemovalTimer)) + 1;
        }
        foreach (var c in obj.Components)
        {
            var type = c.GetType();
            var entry = TypeInfoCache.Get(type);
            _aheadComponents++;
            _aheadUpdaters += entry.HasUpdate ? 1 : 0;
            _aheadLateUpdaters += entry.HasLateUpdate ? 1 : 0;
            _aheadGuiUsers += entry.HasGui ? 1 : 0;
            _aheadColliders += c is Collider ? 1 : 0;
            _aheadOfType[type] = _aheadOfType.GetValueOrDefault(type) + 1;
        }
        foreach (var child in obj.Children)
        {
            CountJoining(child);
        }
    }

    /// <summary>Attaches a detached tree as a root of a scene (or of the kept set when scene is null).</summary>
    public void AttachRoot(SceneObject root, Scene? scene)
    {
        if (scene is null)
        {
            _kept.Add(root);
        }
        else
        {
            scene.AddRoot(root);
        }
        AttachSubtree(root, scene);
    }

    internal void AttachSubtree(SceneObject root, Scene? scene)
    {
        RegisterTree(root, scene);
        root.Refresh(root.Parent is null || root.Parent.ActiveInHierarchy);
        root.EndAttach();
    }

    private void RegisterTree(SceneObject obj, Scene? scene)
    {
        obj.Runtime = this;
        obj.Scene = scene;
        obj.BeginAttach();
        _objects.Add(obj);
        obj.JoinOrder = ++_objectsJoined;
        obj.InTagIndex = true;
        if (obj.Tag != SceneObject.DefaultTag)
        {
            TagList(obj.Tag).Add(obj);
        }
        foreach (var c in obj.Components)
        {
            Register(c);
        }
        foreach (var child in obj.Children)
        {
            RegisterTree(child, scene);
        }
    }

    internal void AttachScene(Scene scene, IReadOnlyList<SceneObject> roots)
    {
        // Register everything first so references between objects work inside creation
        // callbacks; then activate root by root, depth first.
        foreach (var root in roots)
        {
            scene.AddRoot(root);
            RegisterTree(root, scene);
        }
        foreach (var root in roots)
        {
            // A creation callback may have moved a later root under another object.
            if (!root.IsMarkedForRemoval)
            {
                root.Refresh(root.Parent is null || root.Parent.ActiveInHierarchy);
            }
        }
        foreach (var root in roots)
        {
            root.EndAttach();
        }
        // What the level switches on later (enemies waiting for their objective) prepares now.
        foreach (var root in roots)
        {
            PrepareNotCreated(root);
        }
    }

    // Tells every component of the tree not created yet (a copy built ahead, an object waiting
    // switched off) to build now what its first callbacks would.
    private void PrepareNotCreated(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is IPreparesAhead ahead && !c.Created && !c.IsRemoved)
            {
                ahead.PrepareAhead(this);
            }
        }
        foreach (var child in obj.Children)
        {
            PrepareNotCreated(child);
        }
    }

    internal void Register(Behaviour b)
    {
        var type = b.GetType();
        var entry = TypeInfoCache.Get(type);
        b.TimeCache = Time;
        if (_registered >= Behaviour.MaxRegisterOrder)
        {
            Renumber();
        }
        b.RegisterOrder = ++_registered;
        _all.Add(b);
        if (!_byType.TryGetValue(type, out var ofType))
        {
            ofType = new List<Behaviour>();
            _byType.Add(type, ofType);
            _removedFromTypes.EnsureCapacity(_byType.Count);
            // The new type joins the answers already worked out for the kinds it is one of
            // (last, as it is last in the list of types); the other answers stay as they were,
            // so a shot of a new kind does not make every lookup in the frame start again.
            foreach (var (kind, lists) in _kindsOf)
            {
                if (kind.IsAssignableFrom(type))
                {
                    CollectionsMarshal.GetValueRefOrNullRef(_kindsOf, kind) = [.. lists, ofType];
                }
            }
        }
        ofType.Add(b);
        if (entry.HasUpdate)
        {
            _updaters.Add(b);
            _updatersChanges++;
        }
        if (entry.HasLateUpdate)
        {
            _lateUpdaters.Add(b);
        }
        if (entry.HasGui)
        {
            _guiUsers.Add(b);
        }
        if (b is Collider col)
        {
            Physics.Add(col);
        }
        else if (b is Canvas canvas)
        {
            Ui.AddCanvas(canvas);
        }
    }

    /// <summary>The creation number the last component joining got (tests set it near its end).</summary>
    internal int LastCreationNumber
    {
        get => _registered;
        set => _registered = value;
    }

    // The live components keep creation order in the full list, so numbering them again from
    // one keeps every comparison the finding operations make.
    private void Renumber()
    {
        for (int i = 0; i < _all.Count; i++)
        {
            _all[i].RegisterOrder = i + 1;
        }
        _registered = _all.Count;
    }

    internal void OnComponentActivated(Behaviour b)
    {
        if (b.IsRemoved)
        {
            return;
        }
        if (!b.Created)
        {
            b.Created = true;
            b.OnCreate();
        }
        if (b.Enabled && !b.EnableNotified && !b.IsRemoved && b.SceneObject.IsLive)
        {
            b.EnableNotified = true;
            b.OnEnable();
            if (!b.Started && !b.PendingStart)
            {
                b.PendingStart = true;
                _pendingStart.Add(b);
            }
        }
    }

    internal void OnComponentDeactivated(Behaviour b)
    {
        // Routines stop with their object; delayed calls go on.
        Scheduler.StopRoutines(b);
        NotifyDisable(b);
    }

    internal void NotifyDisable(Behaviour b)
    {
        if (b.EnableNotified)
        {
            b.EnableNotified = false;
            b.OnDisable();
        }
    }

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            Log.Warning($"{obj.Name} is not a root object and cannot be kept across scene loads");
            return;
        }
        obj.Scene?.RemoveRoot(obj);
        SetScene(obj, null);
        if (!_kept.Contains(obj))
        {
            _kept.Add(obj);
        }
    }

    private static void SetScene(SceneObject obj, Scene? scene)
    {
        obj.Scene = scene;
        foreach (var c in obj.Children)
        {
            SetScene(c, scene);
        }
    }

    public ItemList<SceneObject> KeptObjects => new(_kept);

    internal void RemoveKeptRoot(SceneObject obj) => _kept.Remove(obj);

    /// <summary>Marks an object for removal at the end of this frame, or after a delay in scaled time.</summary>
    public void Remove(SceneObject obj, float delay = 0)
    {
        if (!obj.IsAlive() || obj.IsMarkedForRemoval)
        {
            return;
        }
        if (delay > 0)
        {
            var host = obj.GetComponent<RemovalTimer>() ?? (RemovalTimer)obj.AddComponent(obj.TakeTimer());
            host.Arm(delay);
            return;
        }
        obj.IsMarkedForRemoval = true;
        _objectRemovals.Add(obj);
    }

    /// <summary>
    /// Makes ready what a later delayed <see cref="Remove"/> of this object needs, so that
    /// removal makes nothing in its frame (a body that will lie a while before it goes).
    /// </summary>
    public void PrepareDelayedRemoval(SceneObject obj)
    {
        if (obj.GetComponent<RemovalTimer>() is null)
        {
            obj.MakeSpareTimer();
        }
    }

    public void RemoveComponent(Behaviour component)
    {
        if (component.IsRemoved || component.IsMarkedForRemoval)
        {
            return;
        }
        component.IsMarkedForRemoval = true;
        _componentRemovals.Add(component);
    }

    private void ProcessRemovals()
    {
        if (_objectRemovals.Count == 0 && _componentRemovals.Count == 0)
        {
            return;
        }
        // Callbacks may remove more; loop until nothing is left.
        while (_objectRemovals.Count > 0 || _componentRemovals.Count > 0)
        {
            for (int i = 0; i < _componentRemovals.Count; i++)
            {
                var c = _componentRemovals[i];
                if (!c.IsRemoved)
                {
                    FinishComponent(c);
                    c.SceneObjectOrNull?.DetachComponent(c);
                }
            }
            _componentRemovals.Clear();
            for (int i = 0; i < _objectRemovals.Count; i++)
            {
                var obj = _objectRemovals[i];
                if (obj.IsRemoved)
                {
                    continue;
                }
                if (obj.Parent is { } parent)
                {
                    parent.DetachChild(obj);
                }
                else
                {
                    obj.Scene?.RemoveRoot(obj);
                    _kept.Remove(obj);
                }
                FinishTree(obj);
                if (obj.Pool is not null)
                {
                    _returning.Add(obj);
                }
            }
            _objectRemovals.Clear();
        }
        Compact();
        for (int i = 0; i < _returning.Count; i++)
        {
            var obj = _returning[i];
            // Its delayed calls and routines die with this life, not when it comes back.
            DropSchedules(obj);
            obj.Pool!.Return(obj);
        }
        _returning.Clear();
    }

    private void DropSchedules(SceneObject obj)
    {
        Scheduler.StopRoutines(obj);
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            Scheduler.Cancel(obj.Components[i], null);
        }
        for (int i = 0; i < obj.ChildCount; i++)
        {
            DropSchedules(obj.GetChild(i));
        }
    }

    private void FinishTree(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            FinishComponent(c);
        }
        obj.IsRemoved = true;
        obj.IsMarkedForRemoval = true;
        _removedObjects = true;
        if (obj.InTagIndex && obj.Tag != SceneObject.DefaultTag && _byTag.TryGetValue(obj.Tag, out var tagged)
            && !_removedFromTags.Contains(tagged))
        {
            _removedFromTags.Add(tagged);
        }
        // Its entry stays until compaction (searches pass over removed objects), but a tag set
        // from now on, say while a pooled copy waits, no longer moves it.
        obj.InTagIndex = false;
        foreach (var child in obj.Children)
        {
            FinishTree(child);
        }
    }

    private void FinishComponent(Behaviour c)
    {
        if (c.IsRemoved)
        {
            return;
        }
        NotifyDisable(c);
        if (c.Created)
        {
            c.OnRemove();
        }
        c.IsRemoved = true;
        c.IsMarkedForRemoval = true;
        NoteRemoved(c);
        if (c is Collider col)
        {
            Physics.Remove(col);
        }
    }

    private void NoteRemoved(Behaviour c)
    {
        _removedComponents = true;
        if (_byType.TryGetValue(c.GetType(), out var ofType) && !_removedFromTypes.Contains(ofType))
        {
            _removedFromTypes.Add(ofType);
            var entry = TypeInfoCache.Get(c.GetType());
            _removedUpdaters |= entry.HasUpdate;
            _removedLateUpdaters |= entry.HasLateUpdate;
            _removedGuiUsers |= entry.HasGui;
        }
    }

    // Drops what was removed from the lists that held it; every list keeps its order.
    private void Compact()
    {
        if (_removedComponents)
        {
            _all.RemoveAll(static b => b.IsRemoved);
            if (_removedUpdaters && _updaters.RemoveAll(static b => b.IsRemoved) > 0)
            {
                _updatersChanges++;
            }
            if (_removedLateUpdaters)
            {
                _lateUpdaters.RemoveAll(static b => b.IsRemoved);
            }
            if (_removedGuiUsers)
            {
                _guiUsers.RemoveAll(static b => b.IsRemoved);
            }
            _pendingStart.RemoveAll(static b => b.IsRemoved);
            foreach (var list in _removedFromTypes)
            {
                list.RemoveAll(static b => b.IsRemoved);
            }
        }
        if (_removedObjects)
        {
            _objects.RemoveAll(static o => o.IsRemoved);
            foreach (var list in _removedFromTags)
            {
                list.RemoveAll(static o => o.IsRemoved);
            }
        }
        _removedFromTypes.Clear();
        _removedFromTags.Clear();
        _removedComponents = _removedUpdaters = _removedLateUpdaters = _removedGuiUsers = _removedObjects = false;
    }

    /// <summary>The lists of every registered type that is a <paramref name="kind"/>.</summary>
    private List<Behaviour>[] KindsOf(Type kind)
    {
        if (!_kindsOf.TryGetValue(kind, out var lists))
        {
            var found = new List<List<Behaviour>>();
            foreach (var (type, list) in _byType)
            {
                if (kind.IsAssignableFrom(type))
                {
                    found.Add(list);
                }
            }
            lists = found.ToArray();
            _kindsOf.Add(kind, lists);
        }
        return lists;
    }

    /// <summary>
    /// Every live component of exactly this type (removed ones until the end of the frame), in
    /// creation order. Sealed component types are found this way without a search.
    /// </summary>
    public ItemList<Behaviour> ComponentsOfType(Type type) =>
        new(_byType.TryGetValue(type, out var list) ? list : NoComponents);

    private static readonly List<Behaviour> NoComponents = new();

    internal void UnloadScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            Remove(root);
        }
        ProcessRemovals();
        scene.IsLoaded = false;
        // Copies kept for the old scene's shots go with it.
        foreach (var pool in _pools.Values)
        {
            pool.Clear();
        }
        _pools.Clear();
        _prepared.Clear();
        _aheadObjects = _aheadComponents = _aheadUpdaters = _aheadLateUpdaters = _aheadGuiUsers = _aheadColliders = 0;
        _aheadOfType.Clear();
        _aheadOfTag.Clear();
    }

    // ----- finding -----

    private List<SceneObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            list = new List<SceneObject>();
            _byTag.Add(tag, list);
            _removedFromTags.EnsureCapacity(_byTag.Count);
        }
        return list;
    }

    /// <summary>Moves an object of the index from its old tag's list to its new one, in object order.</summary>
    internal void Retag(SceneObject obj, string oldTag)
    {
        if (oldTag != SceneObject.DefaultTag && _byTag.TryGetValue(oldTag, out var old))
        {
            old.Remove(obj);
        }
        if (obj.Tag == SceneObject.DefaultTag)
        {
            return;
        }
        var list = TagList(obj.Tag);
        int at = list.Count;
        while (at > 0 && list[at - 1].JoinOrder > obj.JoinOrder)
        {
            at--;
        }
        list.Insert(at, obj);
    }

    // The objects that may carry this tag, in object order; removed ones until the end of the frame.
    private List<SceneObject> Tagged(string tag) =>
        tag == SceneObject.DefaultTag ? _objects : _byTag.TryGetValue(tag, out var list) ? list : _noObjects;

    private readonly List<SceneObject> _noObjects = new();

    /// <summary>The first active object with this tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Tagged(tag))
        {
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsRemoved)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Every active object with this tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag) =>
        Tagged(tag).Where(o => o.Tag == tag && o.ActiveInHierarchy && !o.IsRemoved).ToList();

    /// <summary>How many active objects carry this tag; walks only that tag's objects and makes nothing.</summary>
    public int CountWithTag(string tag)
    {
        int n = 0;
        foreach (var o in Tagged(tag))
        {
            if (o.Tag == tag && o.ActiveInHierarchy)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Every object that may carry this tag, in creation order, without a copy: check
    /// <see cref="SceneObject.ActiveInHierarchy"/> (removed objects stay until the end of the frame).
    /// </summary>
    public ItemList<SceneObject> ObjectsWithTag(string tag) => new(Tagged(tag));

    /// <summary>An active object by name, or by a path from a root ("/Canvas/PauseBtn").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.StartsWith('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var o in _objects)
            {
                if (o.Parent is null && o.Name == parts[0] && !o.IsRemoved)
                {
                    var found = parts.Length == 1 ? o : o.Find(parts[1]);
                    if (found is not null)
                    {
                        return found;
                    }
                }
            }
            return null;
        }
        foreach (var o in _objects)
        {
            if (o.Name == nameOrPath && o.ActiveInHierarchy && !o.IsRemoved)
            {
                return o;
            }
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        // The first in creation order: the earliest match of each kind's list, then the earliest of those.
        Behaviour? best = null;
        foreach (var list in KindsOf(typeof(T)))
        {
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.IsRemoved && (includeInactive || b.SceneObject.ActiveInHierarchy))
                {
                    if (best is null || b.RegisterOrder < best.RegisterOrder)
                    {
                        best = b;
                    }
                    break;
                }
            }
        }
        return best as T;
    }

    /// <summary>As <see cref="FindComponents{T}(bool)"/>, added to the end of a list of the caller's (no list made for a kind of one type).</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        var kinds = KindsOf(typeof(T));
        if (kinds.Length != 1)
        {
            results.AddRange(FindComponents<T>(includeInactive));
            return;
        }
        foreach (var b in kinds[0])
        {
            if (!b.IsRemoved && (includeInactive || b.SceneObject.ActiveInHierarchy))
            {
                results.Add((T)(object)b);
            }
        }
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var kinds = KindsOf(typeof(T));
        var found = new List<Behaviour>();
        foreach (var list in kinds)
        {
            foreach (var b in list)
            {
                if (!b.IsRemoved && (includeInactive || b.SceneObject.ActiveInHierarchy))
                {
                    found.Add(b);
                }
            }
        }
        if (kinds.Length > 1)
        {
            found.Sort(static (a, b) => a.RegisterOrder.CompareTo(b.RegisterOrder));
        }
        var result = new List<T>(found.Count);
        foreach (var b in found)
        {
            result.Add((T)(object)b);
        }
        return result;
    }
}

/// <summary>Numbers the kinds of runtime state: each kind's slot is handed out once, on its first use.</summary>
internal static class StateSlots
{
    private static int s_count;

    internal static int Next() => Interlocked.Increment(ref s_count) - 1;
}

internal static class StateSlot<T>
{
    internal static readonly int Index = StateSlots.Next();
}

/// <summary>Removes its object after a delay in scaled time (the engine's removal after a delay).</summary>
internal sealed class RemovalTimer : Behaviour
{
    // Scheduled as a delayed call named Fire, as CallLater would, but with its delegate at hand:
    // the first delayed removal of a run looks up and compiles nothing in its frame.
    internal void Arm(float delay) => Runtime.Scheduler.Schedule(this, nameof(Fire), static b => ((RemovalTimer)b).Fire(), delay, 0);

    private void Fire() => Runtime.Remove(SceneObject);
}
