/*
 * Checks in which frames delayed calls and routines run, under time scaling, pauses, removal and
 * cancelling. OneProbe loads a Probe under a parent without running a frame, and the probe notes
 * the frame number of each call and each routine resume. Most tests schedule work, run a fixed
 * number of frames and compare those numbers. The remaining ones cover the lookup of operations by
 * name, what is refused there, and operations that cancel or reschedule themselves.
 */
using System.Collections;
using static Ironwing.Engine.Tests.TestWorld;

namespace Ironwing.Engine.Tests;

/// <summary>Delayed calls and timed routines, counted in frames of the headless loop (1/60 s each).</summary>
public sealed class SchedulerTests
{
    /// <summary>
    /// Keeps calls and resumes in separate lists, so a test can tell which of the two mechanisms
    /// ran.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public List<long> Calls { get; } = new();

        public List<long> Resumes { get; } = new();

        [BoundByName]
        public void Fire() => Calls.Add(Time.FrameCount);

        /// <summary>
        /// Carries no by-name mark, so a delayed call to it is refused; Waiting can still use it
        /// because it calls it directly.
        /// </summary>
        public void Resumed() => Resumes.Add(Time.FrameCount);

        public IEnumerator Waiting(object? wait, int times)
        {
            for (int i = 0; i < times; i++)
            {
                // The same wait object is yielded on each pass, so its time must count from the
                // yield and not from when it was made: 0.25 s looped resumes in frames 15, 30, 45
                // and 60.
                yield return wait;
                Resumed();
            }
        }
    }

    private static (TestWorld World, Probe Probe) OneProbe(double scale)
    {
        var probe = new Probe();
        // The parent gives tests an ancestor to deactivate or remove, to see whether the change
        // reaches the probe below.
        var parent = Obj("Parent");
        parent.AddChild(Obj("A", probe));
        var world = Start(parent);
        // Set after loading but before the first frame, so the scale holds from frame 1 on.
        world.Time.TimeScale = scale;
        return (world, probe);
    }

    private static void Begin(Probe p, string how)
    {
        // The text is both the test's label and its choice of action. An unknown one throws, since
        // otherwise a mistyped row that expects no frames would pass.
        switch (how)
        {
            case "CallLater 0.5": p.CallLater(nameof(Probe.Fire), 0.5f); break;
            case "CallLater -1": p.CallLater(nameof(Probe.Fire), -1f); break;
            // The first number is the delay and the second the interval: 0.5 s is frame 30, then
            // 0.25 s adds 15 frames each time, giving 45 and 60.
            case "CallRepeating 0.5 0.25": p.CallRepeating(nameof(Probe.Fire), 0.5f, 0.25f); break;
            case "CallRepeating 0.5 0.5": p.CallRepeating(nameof(Probe.Fire), 0.5f, 0.5f); break;
            case "Seconds 0.5": p.StartRoutine(p.Waiting(Wait.Seconds(0.5), 1)); break;
            // Ten rounds are more than the four that fit into 60 frames, so the frame count ends
            // the test and not the routine.
            case "Seconds 0.25 looped": p.StartRoutine(p.Waiting(Wait.Seconds(0.25), 10)); break;
            case "Seconds -1": p.StartRoutine(p.Waiting(Wait.Seconds(-1), 1)); break;
            // Real time ignores the scale, so this resumes in frame 30 even at scale 0, where
            // Wait.Seconds never does.
            case "RealSeconds 0.5": p.StartRoutine(p.Waiting(Wait.RealSeconds(0.5), 1)); break;
            case "null x3": p.StartRoutine(p.Waiting(null, 3)); break;
            case "NextFrame x3": p.StartRoutine(p.Waiting(Wait.NextFrame, 3)); break;
            default: throw new ArgumentException(how);
        }
    }

    // Started before frame 1, with both clocks at 0. Thirty frames of 1/60 s reach 0.5 s.
    [Theory]
    [InlineData("CallLater 0.5", 1.0, 30)]
    [InlineData("CallLater 0.5", 2.0, 15)]
    [InlineData("CallLater 0.5", 0.5, 60)]
    [InlineData("CallLater 0.5", 0.0)]
    [InlineData("CallLater -1", 1.0, 1)]
    [InlineData("CallRepeating 0.5 0.25", 1.0, 30, 45, 60)]
    [InlineData("CallRepeating 0.5 0.5", 2.0, 15, 30, 45, 60)]
    [InlineData("CallRepeating 0.5 0.25", 0.0)]
    [InlineData("Seconds 0.5", 1.0, 30)]
    [InlineData("Seconds 0.5", 2.0, 15)]
    [InlineData("Seconds 0.5", 0.0)]
    [InlineData("Seconds 0.25 looped", 1.0, 15, 30, 45, 60)]
    [InlineData("Seconds -1", 1.0, 1)]
    [InlineData("RealSeconds 0.5", 1.0, 30)]
    [InlineData("RealSeconds 0.5", 2.0, 30)]
    [InlineData("RealSeconds 0.5", 0.0, 30)]
    [InlineData("null x3", 0.0, 1, 2, 3)]
    [InlineData("NextFrame x3", 0.0, 1, 2, 3)]
    [InlineData("NextFrame x3", 2.0, 1, 2, 3)]
    public void Runs_in_the_expected_frames(string how, double scale, params int[] frames)
    {
        var (world, probe) = OneProbe(scale);
        Begin(probe, how);
        world.RunFrames(60);
        // A case fills only one of the two lists, so joining them checks that one and also that
        // the other stayed empty.
        Assert.Equal(frames.Select(f => (long)f), probe.Calls.Concat(probe.Resumes));
    }

    [Fact]
    public void A_pause_holds_scaled_waits_while_real_waits_go_on()
    {
        var (world, probe) = OneProbe(1);
        probe.CallLater(nameof(Probe.Fire), 0.5f);
        probe.StartRoutine(probe.Waiting(Wait.Seconds(0.5), 1));
        probe.StartRoutine(probe.Waiting(Wait.RealSeconds(0.5), 1));
        // Frames 11 to 40 run at scale 0. Scaled time gains 10 frames before the pause and needs
        // 20 more after it, so 0.5 s is reached in frame 60.
        world.Host.BeforeFrame = n => world.Time.TimeScale = n is > 10 and <= 40 ? 0 : 1;
        world.RunFrames(70);
        Assert.Equal([60L], probe.Calls);
        // The real wait ends in frame 30, in the middle of the pause, and the scaled one in frame
        // 60 together with the delayed call.
        Assert.Equal([30L, 60L], probe.Resumes);
    }

    [Theory]
    [InlineData("disable component", true, true)]
    [InlineData("deactivate object", true, false)]
    [InlineData("deactivate parent", true, false)]
    [InlineData("deactivate and reactivate", true, false)]
    [InlineData("remove component", false, false)]
    [InlineData("remove object", false, false)]
    [InlineData("remove parent", false, false)]
    [InlineData("stop all routines", true, false)]
    [InlineData("cancel all calls", false, true)]
    [InlineData("cancel the call", false, true)]
    public void Calls_and_routines_across_a_change(string change, bool callRuns, bool routineRuns)
    {
        var (world, probe) = OneProbe(1);
        probe.CallLater(nameof(Probe.Fire), 0.5f);
        probe.StartRoutine(probe.Waiting(Wait.Seconds(0.5), 1));
        // Ten frames leave both waits a third done, so the change hits them while they are
        // pending.
        world.RunFrames(10);
        var obj = probe.SceneObject;
        switch (change)
        {
            // Disabling the component stops neither the call nor the routine, unlike deactivating
            // its object.
            case "disable component": probe.Enabled = false; break;
            case "deactivate object": obj.SetActive(false); break;
            case "deactivate parent": obj.Parent!.SetActive(false); break;
            // Deactivating ends the routine for good, so switching the object back on does not
            // bring it back, while the delayed call stays due throughout.
            case "deactivate and reactivate": obj.SetActive(false); obj.SetActive(true); break;
            case "remove component": world.Runtime.RemoveComponent(probe); break;
            case "remove object": world.Runtime.Remove(obj); break;
            case "remove parent": world.Runtime.Remove(obj.Parent!); break;
            case "stop all routines": probe.StopAllRoutines(); break;
            case "cancel all calls": probe.CancelAllCalls(); break;
            case "cancel the call": probe.CancelCall(nameof(Probe.Fire)); break;
            default: throw new ArgumentException(change);
        }
        // Reaches frame 60, well past frame 30 where both are due, so an empty list means dropped
        // and not merely late.
        world.RunFrames(50);
        Assert.Equal(callRuns ? [30L] : [], probe.Calls);
        Assert.Equal(routineRuns ? [30L] : [], probe.Resumes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unknown_operation_fails_at_the_call_naming_type_and_operation(bool repeating)
    {
        var (_, probe) = OneProbe(1);
        // The exception must come out of the scheduling call itself, not later when the delay has
        // run out.
        var e = Assert.Throws<MissingOperationException>(() =>
        {
            if (repeating)
            {
                probe.CallRepeating("Fier", 1, 1);
            }
            else
            {
                probe.CallLater("Fier", 1);
            }
        });
        Assert.Contains(nameof(Probe), e.Message);
        Assert.Contains("'Fier'", e.Message);
        // A refused call must leave nothing pending under that name.
        Assert.False(probe.IsCallPending("Fier"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_operation_without_the_by_name_mark_is_refused_at_the_call(bool repeating)
    {
        var (world, probe) = OneProbe(1);
        var e = Assert.Throws<UnmarkedOperationException>(() =>
        {
            if (repeating)
            {
                probe.CallRepeating(nameof(Probe.Resumed), 0, 1);
            }
            else
            {
                // With no delay the call would be due in the next frame, so the three frames run
                // below would show it if it had been queued despite the exception.
                probe.CallLater(nameof(Probe.Resumed), 0);
            }
        });
        Assert.Equal("Probe.Resumed is not open to delayed calls: only operations marked [BoundByName] are called by name", e.Message);
        Assert.False(probe.IsCallPending(nameof(Probe.Resumed)));
        world.RunFrames(3);
        Assert.Empty(probe.Resumes);
    }

    [Fact]
    public void Operations_resolve_once_per_component_type()
    {
        var first = TypeInfoCache.GetOperation(typeof(Probe), nameof(Probe.Fire));
        // Getting the same object back shows that the second lookup reuses the first result.
        Assert.Same(first, TypeInfoCache.GetOperation(typeof(Probe), nameof(Probe.Fire)));
    }

    private sealed class SelfCancelling : Behaviour
    {
        public int Runs;
        public int Rearms;

        [BoundByName]
        public void Tick()
        {
            // Cancels from inside its own third run, so the scheduler must not queue the repeat
            // again once the operation returns.
            if (++Runs == 3)
            {
                CancelCall(nameof(Tick));
            }
        }

        // Rescheduling itself with no delay must wait for the next frame, or a frame never ends.
        [BoundByName]
        public void Again()
        {
            Rearms++;
            CallLater(nameof(Again), 0);
        }
    }

    [Fact]
    public void An_operation_may_cancel_or_reschedule_itself()
    {
        var c = new SelfCancelling();
        var world = Start(Obj("A", c));
        // The interval is one frame's length, so without the cancel Tick would go on well past
        // three runs within the ten frames.
        c.CallRepeating(nameof(SelfCancelling.Tick), 0, 1 / 60f);
        c.CallLater(nameof(SelfCancelling.Again), 0);
        world.RunFrames(10);
        Assert.Equal(3, c.Runs);
        Assert.False(c.IsCallPending(nameof(SelfCancelling.Tick)));
        // One run per frame for ten frames: each zero-delay reschedule lands in the following
        // frame, neither the same one nor a later one.
        Assert.Equal(10, c.Rearms);
    }
}
