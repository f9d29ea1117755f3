using System.Collections;

namespace Ironwing.Engine;

/// <summary>
/// Base of every component. The engine calls, per component:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when its object is first active in the hierarchy (even if the component is disabled);</item>
/// <item><see cref="OnEnable"/> right after, and whenever it is enabled or its object reactivated;</item>
/// <item><see cref="OnStart"/> once, at the start of the next frame, before its first update;</item>
/// <item>each frame: <see cref="OnUpdate"/>, then due delayed calls and routines, then <see cref="OnLateUpdate"/>, then <see cref="OnGui"/> once per GUI pass;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or removed; <see cref="OnRemove"/> at the end of the frame of its removal.</item>
/// </list>
/// Contacts, triggers, quit and pause callbacks come from the physics step and the host.
/// </summary>
public abstract class Behaviour
{
    // The component is kept small (the object header, two references, one 32-bit word and its
    // own fields): the frame loop walks thousands of them, and the fewer cache lines each one
    // spans, the less the frame waits on memory. Everything else the engine knows about its
    // type lives in the type cache, not here.
    internal SceneObject? SceneObjectOrNull;

    // The clocks of the runtime the component joined, set when it joins: nearly every update
    // reads the frame's delta, one load away, and the runtime is one more.
    internal GameTime? TimeCache;

    internal GameRuntime? RuntimeCache => TimeCache?.Owner;

    // When it joined the runtime (the order the finding operations keep) in the top 24 bits,
    // every flag in the low 8: one word instead of two keeps a small component at 40 bytes.
    // "Started and enabled" has a bit of its own, kept up by the two it stands for, so the
    // frame loop tests one bit with one read.
    private uint _state = EnabledBit;
    private const uint RunsBit = 1;
    private const uint StartedBit = 2;
    private const uint NotifiedBit = 4;
    private const uint EnabledBit = 8;
    private const uint CreatedBit = 16;
    private const uint PendingStartBit = 32;
    private const uint RemovedBit = 64;
    private const uint MarkedBit = 128;
    private const uint FrameBits = StartedBit | NotifiedBit;
    private const uint FlagMask = 0xFF;
    private const int OrderShift = 8;

    /// <summary>The largest creation number a component holds (the runtime renumbers before it would pass it).</summary>
    internal const int MaxRegisterOrder = (1 << (32 - OrderShift)) - 1;

    internal int RegisterOrder
    {
        get => (int)(_state >> OrderShift);
        set => _state = (_state & FlagMask) | ((uint)value << OrderShift);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void SetFlag(uint bit, bool on) => _state = on ? _state | bit : _state & ~bit;

    private void SetFrameFlag(uint bit, bool on)
    {
        uint state = on ? _state | bit : _state & ~bit;
        _state = (state & FrameBits) == FrameBits ? state | RunsBit : state & ~RunsBit;
    }

    internal bool Created
    {
        get => (_state & CreatedBit) != 0;
        set => SetFlag(CreatedBit, value);
    }

    internal bool Started
    {
        get => (_state & StartedBit) != 0;
        set => SetFrameFlag(StartedBit, value);
    }

    /// <summary>Enabled on an active object as far as the component was told.</summary>
    internal bool EnableNotified
    {
        get => (_state & NotifiedBit) != 0;
        set => SetFrameFlag(NotifiedBit, value);
    }

    /// <summary>Started and enabled on an active object: the per-frame callbacks run.</summary>
    internal bool FrameCallbacksOn => (_state & RunsBit) != 0;

    internal bool PendingStart
    {
        get => (_state & PendingStartBit) != 0;
        set => SetFlag(PendingStartBit, value);
    }

    /// <summary>What the engine knows about this component's type (which callbacks it has).</summary>
    internal TypeInfoCache.Entry TypeEntry => TypeInfoCache.Get(GetType());

    public SceneObject SceneObject => SceneObjectOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public GameRuntime Runtime => RuntimeCache ?? FindRuntime();

    private InvalidOperationException NotInScene() =>
        new($"{GetType().Name} on {SceneObjectOrNull?.Name ?? "no object"} is not in a running scene");

    private GameRuntime FindRuntime() =>
        SceneObjectOrNull?.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on {SceneObjectOrNull?.Name ?? "no object"} is not in a running scene");

    public bool IsRemoved
    {
        get => (_state & RemovedBit) != 0;
        internal set => SetFlag(RemovedBit, value);
    }

    public bool IsMarkedForRemoval
    {
        get => (_state & MarkedBit) != 0;
        internal set => SetFlag(MarkedBit, value);
    }

    public bool Enabled
    {
        get => (_state & EnabledBit) != 0;
        set
        {
            if (Enabled == value)
            {
                return;
            }
            SetFlag(EnabledBit, value);
            if (SceneObjectOrNull is { IsAttached: true, IsLive: true } obj)
            {
                if (value)
                {
                    obj.Runtime!.OnComponentActivated(this);
                }
                else
                {
                    obj.Runtime!.NotifyDisable(this);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => Enabled && SceneObjectOrNull is { ActiveInHierarchy: true };

    // Engine services, for the components' convenience.
    // Set with the runtime when the component joins it, so a missing one is the same error.
    public GameTime Time => TimeCache ?? throw NotInScene();
    public EngineLog Log => Runtime.Log;
    public PreferenceStore Prefs => Runtime.Prefs;
    public SceneManager Scenes => Runtime.Scenes;
    public InputState Input => Runtime.Input;
    public GameRandom Random => Runtime.Random;
    public AppServices App => Runtime.App;
    public GuiSystem Gui => Runtime.Gui;
    public AudioSystem Audio => Runtime.Audio;
    public PhysicsWorld Physics => Runtime.Physics;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    // Callbacks. Override what the component needs; the base versions do nothing.
    /// <summary>A pooled copy taken again: the engine's own state as a freshly built component has it.</summary>
    internal void ResetForReuse(bool enabled)
    {
        _state = (_state & ~FlagMask) | (enabled ? EnabledBit : 0);
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnRemove() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerLeave(Collider other) { }
    protected internal virtual void OnAppQuit() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }

    /// <summary>
    /// The left mouse button (a tap) was let go over this object after going down on it: over
    /// its widget for interface objects, else where a ray from the active camera meets its
    /// collider. A press that began elsewhere does not count.
    /// </summary>
    protected internal virtual void OnPressRelease() { }

    // Delayed calls of the component's own operations, by name, in scaled time.

    /// <summary>Runs the named operation once, <paramref name="delay"/> scaled seconds from now.</summary>
    public void CallLater(string operation, float delay) =>
        Runtime.Scheduler.Schedule(this, operation, delay, 0);

    /// <summary>Runs the named operation after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string operation, float delay, float interval) =>
        Runtime.Scheduler.Schedule(this, operation, delay, interval <= 0 ? 1e-6 : interval);

    public void CancelCall(string operation) => Runtime.Scheduler.Cancel(this, operation);

    public void CancelAllCalls() => Runtime.Scheduler.Cancel(this, null);

    public bool IsCallPending(string operation) => Runtime.Scheduler.IsPending(this, operation);

    // Timed routines: iterators yielding Wait values (null waits one frame).

    public Routine StartRoutine(IEnumerator routine) => Runtime.Scheduler.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Scheduler.StopRoutines(this);

    // Scene helpers.

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);

    /// <inheritdoc cref="GameRuntime.Spawn"/>
    public SceneObject Spawn(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        Runtime.Spawn(template, position, rotation);

    public void Remove(SceneObject obj, float delay = 0) => Runtime.Remove(obj, delay);

    public void RemoveComponent(Behaviour component) => Runtime.RemoveComponent(component);

    public override string ToString() => SceneObjectOrNull is null ? GetType().Name : $"{Name} ({GetType().Name})";
}
