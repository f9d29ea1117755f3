/*
 * Asks for removals before, during and at the end of frames, and checks which callbacks still run
 * and what is left afterwards. The named scenarios work as a table: each action fills a list that
 * Removal_comes_at_the_end_of_the_frame compares with the expected lines. Most of them clear the
 * log once the scene is running, so only what follows the request is compared. The remaining tests
 * cover delayed removal, counted in frames, and IsAlive on null and on unattached components.
 */
using static Ironwing.Engine.Tests.TestWorld;

namespace Ironwing.Engine.Tests;

/// <summary>Removal is queued: the marked thing runs to the end of the frame, then goes.</summary>
public sealed class RemovalTests
{
    private static Recorder R(string label, List<string> log, bool enabled = true, bool frames = false) =>
        new(label, log, enabled) { LogFrames = frames };

    private static readonly Dictionary<string, (Action<List<string>> Run, string[] Expected)> Cases = new()
    {
        ["object removed in update runs to the end of the frame, children go with it"] = (log =>
        {
            var a = Obj("A", R("A1", log, frames: true));
            var b = a.AddChild(Obj("B", R("B1", log, frames: true)));
            ((Recorder)a.Components[0]).WhenUpdated = r =>
            {
                if (r.Time.FrameCount == 2)
                {
                    // Asked for in the middle of the update phase, before B1 has had its turn. A
                    // must still count as alive, and both objects must finish the frame's
                    // remaining phases.
                    r.Remove(a);
                    log.Add($"A alive {a.IsAlive()}");
                }
            };
            var w = Start(a);
            w.RunFrames(1);
            log.Clear();
            w.MarkFrames(log.Add).RunFrames(2);
            // Removed objects can still be read: A1 is reached through a's component list after
            // both are gone, and must report itself dead.
            log.Add($"after: A {a.IsAlive()}, B {b.IsAlive()}, A1 {a.Components[0].IsAlive()}, objects {w.Runtime.Objects.Count}");
        }, [
            "frame 2", "A1.OnUpdate", "A alive True", "B1.OnUpdate", "A1.OnLateUpdate", "B1.OnLateUpdate", "A1.OnGui", "B1.OnGui", "end 2",
            "A1.OnDisable", "A1.OnRemove", "B1.OnDisable", "B1.OnRemove",
            "frame 3", "end 3",
            "after: A False, B False, A1 False, objects 0",
        ]),

        ["disabled components get only removal, never-created ones nothing"] = (log =>
        {
            var a = Obj("A", R("A1", log), R("A2", log, enabled: false));
            // I1 sits on an inactive object and was never created, so it has nothing to undo. A2
            // was created but never enabled, so it gets OnRemove without OnDisable.
            a.AddChild(Obj("I", R("I1", log))).SetActive(false);
            var w = Start(a).MarkFrames(log.Add);
            // Queued before the first frame, yet A1 still gets its OnStart in that frame, ahead of
            // the removal.
            w.Runtime.Remove(a);
            w.RunFrames(1);
        }, [
            "A1.OnCreate", "A1.OnEnable", "A2.OnCreate",
            "frame 1", "A1.OnStart", "end 1", "A1.OnDisable", "A1.OnRemove", "A2.OnRemove",
        ]),

        ["removing a component detaches only it"] = (log =>
        {
            var a1 = R("A1", log);
            var a2 = R("A2", log, frames: true);
            var a = Obj("A", a1, a2);
            var w = Start(a);
            w.RunFrames(1);
            log.Clear();
            w.Runtime.RemoveComponent(a2);
            w.MarkFrames(log.Add).RunFrames(2);
            // A keeps one component, and the lookup must now reach A1 with A2 gone from the list.
            log.Add($"after: A {a.IsAlive()}, A1 {a1.IsAlive()}, A2 {a2.IsAlive()}, components {a.Components.Count}, first {a.GetComponent<Recorder>()?.Label}");
        }, [
            "frame 2", "A2.OnUpdate", "A2.OnLateUpdate", "A2.OnGui", "end 2", "A2.OnDisable", "A2.OnRemove",
            "frame 3", "end 3",
            "after: A True, A1 True, A2 False, components 1, first A1",
        ]),

        ["removing a child leaves the parent"] = (log =>
        {
            var a = Obj("A", R("A1", log));
            var b = a.AddChild(Obj("B", R("B1", log)));
            var w = Start(a);
            // Drops the creation lines only. Starts have not run yet, so B1 still starts in the
            // frame that ends with its removal.
            log.Clear();
            w.Runtime.Remove(b);
            w.MarkFrames(log.Add).RunFrames(1);
            log.Add($"after: A {a.IsAlive()}, children {a.ChildCount}, find {a.Find("B")?.Name ?? "none"}");
        }, [
            "frame 1", "A1.OnStart", "B1.OnStart", "end 1", "B1.OnDisable", "B1.OnRemove",
            "after: A True, children 0, find none",
        ]),

        ["a removal callback may remove more, in the same end of frame"] = (log =>
        {
            var c = Obj("C", R("C1", log));
            // C is queued while the removals of this frame are being carried out. Only one frame
            // runs after the request, so C must go in the same pass and not a frame later.
            var a = Obj("A", new Recorder("A1", log) { WhenRemoved = r => r.Remove(c) });
            var w = Start(a, c);
            w.RunFrames(1);
            log.Clear();
            w.Runtime.Remove(a);
            w.MarkFrames(log.Add).RunFrames(1);
        }, [
            "frame 2", "end 2", "A1.OnDisable", "A1.OnRemove", "C1.OnDisable", "C1.OnRemove",
        ]),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Removal_comes_at_the_end_of_the_frame(string scenario)
    {
        var (run, expected) = Cases[scenario];
        var log = new List<string>();
        run(log);
        Assert.Equal(expected, log);
    }

    [Theory]
    [InlineData(1.0, true, 30)]
    [InlineData(2.0, true, 15)]
    [InlineData(0.5, true, 60)]
    [InlineData(1.0, false, 30)] // the timer runs on while the object is inactive
    [InlineData(0.0, true, -1)]
    public void Removal_after_a_delay_counts_scaled_time(double scale, bool active, int removedAtEndOf)
    {
        var log = new List<string>();
        var a = Obj("A", R("A1", log));
        a.SetActive(active);
        var w = Start(a);
        w.Time.TimeScale = scale;
        w.Runtime.Remove(a, 0.5f);
        // The limit ends the loop for scale 0, where the object never goes; it must stay above 60,
        // the longest wait expected.
        while (a.IsAlive() && w.Frame < 120)
        {
            w.Step();
        }
        Assert.Equal(removedAtEndOf, a.IsAlive() ? -1 : w.Frame);
    }

    [Fact]
    public void IsAlive_is_false_for_null_and_does_not_throw_for_a_loose_component()
    {
        // The casts give the bare null a type, so that the object and the component form of
        // IsAlive are each called.
        Assert.False(((SceneObject?)null).IsAlive());
        Assert.False(((Behaviour?)null).IsAlive());
        // A component that was never attached to an object or a scene counts as alive.
        Assert.True(new Recorder("loose", new List<string>()).IsAlive());
    }
}
