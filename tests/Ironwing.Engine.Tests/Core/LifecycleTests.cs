/*
 * Each entry of Cases pairs an action that builds and drives a scene with the exact lines it must
 * log, and Callbacks_come_in_order runs the action on an empty list and compares the two. Recorder
 * components, the frame marks and Around all write to that one list, so a line's position is the
 * evidence of when it happened. Start runs the creation and enable callbacks itself, before
 * MarkFrames is attached, which is why those lines stand ahead of "frame 1". Start callbacks wait
 * for the first RunFrames.
 */
using System.Collections;
using System.Numerics;
using static Ironwing.Engine.Tests.TestWorld;

namespace Ironwing.Engine.Tests;

/// <summary>
/// Callback order through the real frame loop: each row builds a small scene, drives it, and
/// compares the recorded callbacks with the sequence the game's components were written against.
/// Lines starting with "&gt;" and "&lt;" bracket a call made by the test, to show what ran inside it.
/// Scene start goes in the order the components were enabled.
/// </summary>
public sealed class LifecycleTests
{
    /// <summary>
    /// Per-frame lines are off unless asked for, so a scenario about creation or enabling is not
    /// filled with updates.
    /// </summary>
    private static Recorder R(string label, List<string> log, bool enabled = true, bool frames = false) =>
        new(label, log, enabled) { LogFrames = frames };

    private static void Around(List<string> log, string what, Action act)
    {
        log.Add("> " + what);
        act();
        log.Add("< " + what);
    }

    /// <summary>
    /// The key is both the test's name and the way to find its entry. The indexer form overwrites
    /// silently, so a repeated key would drop the earlier scenario without an error.
    /// </summary>
    private static readonly Dictionary<string, (Action<List<string>> Run, string[] Expected)> Cases = new()
    {
        ["load: creation then enable per component, start before first update"] = (log =>
        {
            // Only A1 and C1 log their frames, which is enough to show that one phase finishes for
            // all objects before the next begins. Creation goes through A's components, then its
            // child B, then the next root C.
            var a = Obj("A", R("A1", log, frames: true), R("A2", log));
            a.AddChild(Obj("B", R("B1", log)));
            var c = Obj("C", R("C1", log, frames: true));
            Start(a, c).MarkFrames(log.Add).RunFrames(1);
        }, [
            "A1.OnCreate", "A1.OnEnable", "A2.OnCreate", "A2.OnEnable", "B1.OnCreate", "B1.OnEnable", "C1.OnCreate", "C1.OnEnable",
            "frame 1", "A1.OnStart", "A2.OnStart", "B1.OnStart", "C1.OnStart",
            "A1.OnUpdate", "C1.OnUpdate", "A1.OnLateUpdate", "C1.OnLateUpdate", "A1.OnGui", "C1.OnGui", "end 1",
        ]),

        ["frame: update, delayed calls, routines, late update, GUI"] = (log =>
        {
            var a = R("A1", log, frames: true);
            a.WhenStarted = r =>
            {
                // With no delay and a period of one frame, Ping comes once in each frame, the
                // first time in the very frame whose OnStart asked for it.
                r.CallRepeating(nameof(Recorder.Ping), 0, 1 / 60f);
                // The routine yields before it first writes, so started in frame 1 it logs nothing
                // until frame 2.
                r.StartRoutine(EveryFrame(r));
            };
            Start(Obj("A", a)).MarkFrames(log.Add).RunFrames(2);
        }, [
            "A1.OnCreate", "A1.OnEnable",
            "frame 1", "A1.OnStart", "A1.OnUpdate", "A1.Ping", "A1.OnLateUpdate", "A1.OnGui", "end 1",
            "frame 2", "A1.OnUpdate", "A1.Ping", "A1.Routine", "A1.OnLateUpdate", "A1.OnGui", "end 2",
        ]),

        ["inactive object: nothing until activated, then creation and enable inside the call"] = (log =>
        {
            var b = Obj("B", R("B1", log));
            b.AddChild(Obj("BC", R("BC1", log)));
            // BC stays active in itself and is held back only by B, so switching B on must bring
            // both to life in the same call.
            b.SetActive(false);
            var w = Start(Obj("A", R("A1", log)), b).MarkFrames(log.Add);
            w.RunFrames(1);
            Around(log, "B on", () => b.SetActive(true));
            w.RunFrames(1);
        }, [
            "A1.OnCreate", "A1.OnEnable", "frame 1", "A1.OnStart", "end 1",
            "> B on", "B1.OnCreate", "B1.OnEnable", "BC1.OnCreate", "BC1.OnEnable", "< B on",
            "frame 2", "B1.OnStart", "BC1.OnStart", "end 2",
        ]),

        ["inactive parent holds back an active child"] = (log =>
        {
            var p = Obj("P", R("P1", log));
            var child = Obj("C", R("C1", log));
            p.AddChild(child);
            p.SetActive(false);
            var w = Start(p).MarkFrames(log.Add);
            // The child's own flag was never cleared and its parent is still off, so the call must
            // leave an empty pair of brackets.
            Around(log, "C on again", () => child.SetActive(true));
            w.RunFrames(1);
            Around(log, "P on", () => p.SetActive(true));
        }, [
            "> C on again", "< C on again", "frame 1", "end 1",
            "> P on", "P1.OnCreate", "P1.OnEnable", "C1.OnCreate", "C1.OnEnable", "< P on",
        ]),

        ["disabled component: creation only, enable and start once enabled"] = (log =>
        {
            // Creation depends on the object being active and not on the component being enabled,
            // so A2 gets OnCreate at load but no OnEnable.
            var a2 = R("A2", log, enabled: false, frames: true);
            var w = Start(Obj("A", R("A1", log), a2)).MarkFrames(log.Add);
            w.RunFrames(1);
            Around(log, "A2 on", () => a2.Enabled = true);
            w.RunFrames(1);
        }, [
            "A1.OnCreate", "A1.OnEnable", "A2.OnCreate", "frame 1", "A1.OnStart", "end 1",
            "> A2 on", "A2.OnEnable", "< A2 on",
            "frame 2", "A2.OnStart", "A2.OnUpdate", "A2.OnLateUpdate", "A2.OnGui", "end 2",
        ]),

        ["deactivated before its first frame: start waits for reactivation"] = (log =>
        {
            var a = Obj("A", R("A1", log));
            var w = Start(a).MarkFrames(log.Add);
            // A1 has been created and enabled but not started. The pending start must be held over
            // frame 1 and come after the second OnEnable, and OnCreate must not repeat.
            a.SetActive(false);
            w.RunFrames(1);
            a.SetActive(true);
            w.RunFrames(1);
        }, [
            "A1.OnCreate", "A1.OnEnable", "A1.OnDisable", "frame 1", "end 1",
            "A1.OnEnable", "frame 2", "A1.OnStart", "end 2",
        ]),

        ["activation in a creation callback: slot under the same object"] = (log =>
        {
            // M1 is enabled only once its creation callback returns, by which time S1 is already
            // enabled. Starts follow enable order, so S1 starts first although it stands lower in
            // the scene.
            var m = Obj("M", ActivateOnCreate("M1", log, "M/Slot"));
            m.AddChild(Obj("Slot", R("S1", log))).SetActive(false);
            Start(m).MarkFrames(log.Add).RunFrames(1);
        }, [
            "M1.OnCreate", "S1.OnCreate", "S1.OnEnable", "M1.OnCreate done", "M1.OnEnable",
            "frame 1", "S1.OnStart", "M1.OnStart", "end 1",
        ]),

        ["activation in a creation callback: slot is a later root"] = (log =>
        {
            // The load reaches Slot after M has switched it on, and must not create or enable S1 a
            // second time.
            var slot = Obj("Slot", R("S1", log));
            slot.SetActive(false);
            Start(Obj("M", ActivateOnCreate("M1", log, "Slot")), slot).MarkFrames(log.Add).RunFrames(1);
        }, [
            "M1.OnCreate", "S1.OnCreate", "S1.OnEnable", "M1.OnCreate done", "M1.OnEnable",
            "frame 1", "S1.OnStart", "M1.OnStart", "end 1",
        ]),

        ["activation in a creation callback: slot under a later root"] = (log =>
        {
            // Switching on the slot does not pull its parent's component along: L1 is still
            // created in its own turn, after S1 and M1.
            var levels = Obj("Levels", R("L1", log));
            levels.AddChild(Obj("Slot", R("S1", log))).SetActive(false);
            Start(Obj("M", ActivateOnCreate("M1", log, "Levels/Slot")), levels).MarkFrames(log.Add).RunFrames(1);
        }, [
            "M1.OnCreate", "S1.OnCreate", "S1.OnEnable", "M1.OnCreate done", "M1.OnEnable", "L1.OnCreate", "L1.OnEnable",
            "frame 1", "S1.OnStart", "M1.OnStart", "L1.OnStart", "end 1",
        ]),

        ["creation callback finds objects later in the scene"] = (log =>
        {
            var m1 = R("M1", log);
            m1.WhenCreated = r =>
            {
                var player = r.Runtime.Find("Player");
                // The count of 3 is M1, P1 and G1: the search must see components whose own
                // creation callback has not run yet.
                r.Write($"found {player?.Name ?? "nothing"}, {r.Runtime.FindComponents<Recorder>().Count} recorders");
            };
            var player = Obj("Player", R("P1", log));
            player.AddChild(Obj("Gun", R("G1", log)));
            Start(Obj("M", m1), player);
        }, [
            "M1.OnCreate", "M1.found Player, 3 recorders", "M1.OnEnable", "P1.OnCreate", "P1.OnEnable", "G1.OnCreate", "G1.OnEnable",
        ]),

        ["creation callback moves a later root under an inactive object"] = (log =>
        {
            var hidden = Obj("Hidden");
            hidden.SetActive(false);
            var x = Obj("X", R("X1", log));
            // X was active when the load began but is under an inactive object by the time its
            // turn comes, so X1 must get no callback at all. A list of objects to create, fixed
            // before M1 ran, would break this.
            var m1 = new Recorder("M1", log) { WhenCreated = _ => x.SetParent(hidden) };
            Start(Obj("M", m1), hidden, x).MarkFrames(log.Add).RunFrames(1);
        }, [
            "M1.OnCreate", "M1.OnEnable", "frame 1", "M1.OnStart", "end 1",
        ]),

        ["copy during play at the root: creation and enable inside the call, start next frame"] = (log =>
            CopyDuringPlay(log, parentAt: null), [
            "A1.OnCreate", "A1.OnEnable", "frame 1", "A1.OnStart", "end 1",
            "frame 2", "> copy", "C1.OnCreate", "C1 at <1, 2, 3>", "C1.OnEnable", "D1.OnCreate", "D1.OnEnable", "< copy", "end 2",
            "frame 3", "C1.OnStart", "D1.OnStart", "C1.OnUpdate", "C1.OnLateUpdate", "C1.OnGui", "end 3",
        ]),

        ["copy during play under a parent: creation sees its final world position"] = (log =>
            CopyDuringPlay(log, parentAt: new Vector3(10, 0, 0)), [
            "A1.OnCreate", "A1.OnEnable", "frame 1", "A1.OnStart", "end 1",
            "frame 2", "> copy", "C1.OnCreate", "C1 at <1, 2, 3>", "C1.OnEnable", "D1.OnCreate", "D1.OnEnable", "< copy", "end 2",
            "frame 3", "C1.OnStart", "D1.OnStart", "C1.OnUpdate", "C1.OnLateUpdate", "C1.OnGui", "end 3",
        ]),

        ["component added during play: creation and enable inside the call, start next frame"] = (log =>
        {
            var a = Obj("A", R("A1", log));
            var w = Start(a).MarkFrames(log.Add);
            w.RunFrames(1);
            // Added between two frames, A2 is created and enabled before AddComponent returns,
            // while its start waits for frame 2.
            Around(log, "add A2", () => a.AddComponent(R("A2", log)));
            w.RunFrames(1);
        }, [
            "A1.OnCreate", "A1.OnEnable", "frame 1", "A1.OnStart", "end 1",
            "> add A2", "A2.OnCreate", "A2.OnEnable", "< add A2", "frame 2", "A2.OnStart", "end 2",
        ]),

        ["deactivate and reactivate: disable and enable to enabled components of active objects"] = (log =>
        {
            var a1 = R("A1", log);
            // A2 is disabled and C is inactive, so neither may hear of A going off and on; only A1
            // and B1 do.
            var a = Obj("A", a1, R("A2", log, enabled: false));
            a.AddChild(Obj("B", R("B1", log)));
            a.AddChild(Obj("C", R("C1", log))).SetActive(false);
            var w = Start(a).MarkFrames(log.Add);
            w.RunFrames(1);
            Around(log, "A off", () => a.SetActive(false));
            Around(log, "A on", () => a.SetActive(true));
            // This frame logs nothing between its marks, because components that have started once
            // do not start again after being reactivated.
            w.RunFrames(1);
            Around(log, "A1 off", () => a1.Enabled = false);
        }, [
            "A1.OnCreate", "A1.OnEnable", "A2.OnCreate", "B1.OnCreate", "B1.OnEnable",
            "frame 1", "A1.OnStart", "B1.OnStart", "end 1",
            "> A off", "A1.OnDisable", "B1.OnDisable", "< A off",
            "> A on", "A1.OnEnable", "B1.OnEnable", "< A on",
            "frame 2", "end 2",
            "> A1 off", "A1.OnDisable", "< A1 off",
        ]),
    };

    /// <summary>
    /// Hands over only the keys, so each scenario is listed under its own name and the test fetches
    /// the action and the expected lines itself.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Callbacks_come_in_order(string scenario)
    {
        var (run, expected) = Cases[scenario];
        var log = new List<string>();
        run(log);
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// Writes only after each resumption, never on the call that starts it, so every "Routine" line
    /// stands for one frame waited.
    /// </summary>
    private static IEnumerator EveryFrame(Recorder r)
    {
        while (true)
        {
            yield return null;
            r.Write("Routine");
        }
    }

    /// <summary>A manager whose creation callback switches on another object, as the level manager does with its slot.</summary>
    private static Recorder ActivateOnCreate(string label, List<string> log, string path) =>
        new(label, log)
        {
            WhenCreated = r =>
            {
                // The target is inactive at this point, so Find has to return inactive objects
                // too; a null would throw here.
                r.Runtime.Find("/" + path)!.SetActive(true);
                // Written once SetActive has returned, so S1's lines ahead of it prove that they
                // ran inside the call.
                r.Write("OnCreate done");
            },
        };

    /// <summary>
    /// Copies a template from inside A1's update in frame 2, as a root when parentAt is null and
    /// otherwise under a turned and shifted parent. Both callers expect the same log, so the parent
    /// must make no difference to the callbacks or to the position seen in OnCreate.
    /// </summary>
    private static void CopyDuringPlay(List<string> log, Vector3? parentAt)
    {
        var template = new CodeTemplate("Copy", () =>
        {
            var c1 = R("C1", log, frames: true);
            // Recorder runs this hook straight after writing OnCreate, so the line shows the
            // position the copy has at creation, before it is enabled.
            c1.WhenCreated = r => log.Add($"C1 at {Round(r.Transform.Position)}");
            var c = Obj("C", c1);
            c.AddChild(Obj("D", R("D1", log)));
            return c;
        });
        // The hook below captures the variable and not its present value, so the parent assigned
        // further down is the one used in frame 2.
        SceneObject? parent = null;
        var a1 = R("A1", log);
        a1.WhenUpdated = r =>
        {
            // Limits the copy to a single frame. A1 does not log its updates, but its hook runs in
            // each of them.
            if (r.Time.FrameCount == 2)
            {
                Around(log, "copy", () => r.Runtime.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent));
            }
        };
        var roots = new List<SceneObject> { Obj("A", a1) };
        if (parentAt is { } at)
        {
            parent = Obj("P");
            parent.Transform.LocalPosition = at;
            // The turn makes local and world positions clearly different: the copy must be given a
            // local position worked out from (-9, 2, 3), its offset from the parent, to stand at
            // (1, 2, 3).
            parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            roots.Add(parent);
        }
        // Three frames are needed: one for A1 to start, one for the copy, and one in which the
        // copy starts and updates.
        Start([.. roots]).MarkFrames(log.Add).RunFrames(3);
    }

    /// <summary>
    /// Going into the parent's space and back leaves small float errors, which would otherwise show
    /// in the logged text.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
