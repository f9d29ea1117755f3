/*
 * Runs delayed calls and timed routines against the clocks of GameTime. Schedule and StartRoutine
 * add entries; Run, meant to be called once per frame after the clocks advance, fires due calls
 * first and then resumes due routines through Step. Cancelling or stopping only sets a flag, and
 * Run drops flagged entries after each of its loops. Indexes therefore stay valid while operations
 * and routine bodies add, cancel or stop entries in the middle of a pass.
 */
using System.Collections;

namespace Ironwing.Engine;

/// <summary>A running timed routine; stop it through its component or directly.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        None,
        Frame,
        Scaled,
        Real,
        Condition,
    }

    internal readonly Behaviour Owner;
    /// <summary>
    /// Nested enumerators, innermost on top. Only the top one advances; the one below goes on once
    /// it is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    /// <summary>
    /// A time on the scaled clock for Scaled waits and on the real clock for Real waits; the other
    /// kinds ignore it.
    /// </summary>
    internal double Due;
    internal long ResumeFrame;
    internal Func<bool>? Condition;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Delayed calls by name and timed routines. Both count in scaled time, except real-time waits
/// and next-frame waits; both die with their component, their object and their scene.
/// </summary>
public sealed class Scheduler
{
    /// <summary>
    /// A struct, so reading one from the list gives a copy: a change counts only once it is written
    /// back.
    /// </summary>
    private struct DelayedCall
    {
        public Behaviour Owner;
        public string Name;
        public Action<Behaviour> Operation;
        public double Due;
        public double Interval;
        public bool Cancelled;
    }

    private readonly GameTime _time;
    // Room for a fight's delayed calls from the start (every sound and body let go after a
    // delay is one), so the list does not grow in the frames a fight gets busy.
    private readonly List<DelayedCall> _calls = new(256);
    private readonly List<Routine> _routines = new();

    internal Scheduler(GameTime time) => _time = time;

    /// <summary>
    /// Includes cancelled calls until the next Run removes them.
    /// </summary>
    internal int PendingCallCount => _calls.Count;

    internal int RoutineCount => _routines.Count;

    internal void Schedule(Behaviour owner, string operation, double delay, double interval) =>
        Schedule(owner, operation, TypeInfoCache.GetOperation(owner.GetType(), operation), delay, interval);

    /// <summary>A delayed call by name whose delegate the engine already holds (its own components' operations).</summary>
    internal void Schedule(Behaviour owner, string operation, Action<Behaviour> op, double delay, double interval)
    {
        if (owner.IsRemoved)
        {
            return;
        }
        _calls.Add(new DelayedCall
        {
            Owner = owner,
            Name = operation,
            Operation = op,
            Due = _time.Now + Math.Max(0, delay),
            Interval = interval,
        });
    }

    /// <summary>
    /// A null operation cancels every call of the owner. The span reaches the stored structs
    /// themselves, so the flag needs no write-back.
    /// </summary>
    internal void Cancel(Behaviour owner, string? operation)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].Owner == owner && (operation is null || span[i].Name == operation))
            {
                span[i].Cancelled = true;
            }
        }
    }

    /// <summary>
    /// False inside a one-shot call's own operation, since Run marks that call before invoking it;
    /// a repeating call still counts as pending there.
    /// </summary>
    internal bool IsPending(Behaviour owner, string operation)
    {
        foreach (var c in _calls)
        {
            if (!c.Cancelled && c.Owner == owner && c.Name == operation)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The returned routine may already be over: a body that ends without waiting never enters the
    /// list. Activity is checked here at the start, while Run looks only at the running flag and at
    /// removal.
    /// </summary>
    internal Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsRemoved || !owner.SceneObject.ActiveInHierarchy)
        {
            // Routines cannot start on an inactive object.
            owner.Runtime.Log.Warning($"routine not started: {owner.Name} is inactive");
            routine.IsRunning = false;
            return routine;
        }
        // The body runs at once up to its first wait.
        Step(routine);
        if (routine.IsRunning)
        {
            _routines.Add(routine);
        }
        return routine;
    }

    internal void StopRoutines(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    internal void StopRoutines(SceneObject obj)
    {
        foreach (var r in _routines)
        {
            if (r.Owner.SceneObjectOrNull == obj)
            {
                r.IsRunning = false;
            }
        }
    }

    /// <summary>Runs due calls and resumes due routines (step 6 of the frame).</summary>
    internal void Run()
    {
        if (_calls.Count == 0 && _routines.Count == 0)
        {
            return;
        }
        double now = _time.Now;
        // Fixed before the loop, so a call added by an operation waits for the next Run even with
        // zero delay.
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.Cancelled || call.Owner.IsRemoved)
            {
                MarkCancelled(i);
                continue;
            }
            if (call.Due > now + GameTime.Epsilon)
            {
                continue;
            }
            if (call.Interval > 0)
            {
                // Counts from the last due time, so late frames add no drift: due 1.0, interval
                // 0.5, run at 1.01 gives 1.5. If that is already past, missed beats are dropped:
                // due 1.0, interval 0.1, run at 1.3 gives 1.4.
                call.Due += call.Interval;
                if (call.Due <= now)
                {
                    call.Due = now + call.Interval;
                }
                // Stored before the operation runs, so a Cancel made inside it marks this entry
                // and is not overwritten.
                _calls[i] = call;
            }
            else
            {
                MarkCancelled(i);
            }
            call.Operation(call.Owner);
        }
        _calls.RemoveAll(static c => c.Cancelled);

        // Counted after the calls have run, so a routine started by one of them is checked in this
        // same pass, while one started by another routine waits for the next Run.
        int routines = _routines.Count;
        for (int i = 0; i < routines; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Owner.IsRemoved)
            {
                r.IsRunning = false;
                continue;
            }
            if (IsDue(r))
            {
                Step(r);
            }
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void MarkCancelled(int i)
    {
        var c = _calls[i];
        c.Cancelled = true;
        _calls[i] = c;
    }

    private bool IsDue(Routine r) => r.Kind switch
    {
        Routine.WaitKind.Frame => _time.FrameCount >= r.ResumeFrame,
        Routine.WaitKind.Scaled => _time.Now >= r.Due - GameTime.Epsilon,
        Routine.WaitKind.Real => _time.RealNow >= r.Due - GameTime.Epsilon,
        Routine.WaitKind.Condition => r.Condition!(),
        _ => true,
    };

    /// <summary>
    /// Advances the routine until it waits, ends or is stopped; several yields may be passed in one
    /// frame.
    /// </summary>
    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsRunning = false;
                    return;
                }
                continue; // the outer routine goes on in the same frame
            }
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    r.Kind = Routine.WaitKind.Frame;
                    r.ResumeFrame = _time.FrameCount + 1;
                    return;
                case Wait.ScaledWait s:
                    r.Kind = Routine.WaitKind.Scaled;
                    // Counts from the current frame, not from the previous due time: resumed at
                    // 1.01, a wait of 0.5 is due at 1.51, so looped waits drift where repeating
                    // calls do not.
                    r.Due = _time.Now + s.Duration;
                    return;
                case Wait.RealWait w:
                    r.Kind = Routine.WaitKind.Real;
                    r.Due = _time.RealNow + w.Duration;
                    return;
                case Wait.ConditionWait c:
                    r.Kind = Routine.WaitKind.Condition;
                    r.Condition = c.Condition;
                    // A condition that already holds costs no frame. A body that loops must
                    // therefore also reach a wait that is not yet met, or this loop never returns.
                    if (!c.Condition())
                    {
                        return;
                    }
                    continue;
                case IEnumerator nested:
                    // The nested body starts in this same frame, and its waits now decide when the
                    // whole routine resumes.
                    r.Stack.Push(nested);
                    continue;
                default:
                    // A Routine ends up here too, being neither a Wait nor an IEnumerator: to wait
                    // for another body, yield its enumerator.
                    throw new InvalidOperationException($"routine of {r.Owner} yielded {top.Current.GetType().Name}; yield a Wait or null");
            }
        }
    }
}
