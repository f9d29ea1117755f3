/*
 * Checks which contact and trigger callbacks fire, to whom, in what order and how often. Most
 * tests build a few overlapping or moving shapes with the shared physics kit, let recorder
 * components write lines such as "A enter B" into one list, run frames and compare the whole list.
 * Because the lists are compared in order, a repeated, missing or swapped callback fails. Changes
 * made between frames, such as moving, switching off, removing or reparenting, are judged by what
 * the following frames add.
 */
using System.Numerics;
using static Ironwing.Engine.Tests.Physics.PhysicsTestKit;

namespace Ironwing.Engine.Tests.Physics;

public sealed class ContactTests
{
    // A and B overlap from the first step; B is then moved far away.
    [Theory]
    [InlineData(BodyKind.None, false, BodyKind.None, false, "")]
    [InlineData(BodyKind.Kinematic, false, BodyKind.Kinematic, false, "")]
    [InlineData(BodyKind.Kinematic, false, BodyKind.None, false, "")]
    [InlineData(BodyKind.Kinematic, false, BodyKind.Dynamic, false, "contact")]
    [InlineData(BodyKind.Dynamic, false, BodyKind.None, false, "contact")]
    [InlineData(BodyKind.Dynamic, false, BodyKind.Dynamic, false, "contact")]
    [InlineData(BodyKind.None, true, BodyKind.None, false, "")]
    [InlineData(BodyKind.None, true, BodyKind.None, true, "")]
    [InlineData(BodyKind.None, true, BodyKind.Kinematic, false, "trigger")]
    [InlineData(BodyKind.None, true, BodyKind.Dynamic, false, "trigger")]
    [InlineData(BodyKind.Kinematic, true, BodyKind.None, false, "trigger")]
    [InlineData(BodyKind.None, true, BodyKind.Kinematic, true, "trigger")]
    [InlineData(BodyKind.Dynamic, true, BodyKind.Dynamic, false, "trigger")]
    public void Body_combinations_decide_which_callbacks_fire(BodyKind aBody, bool aTrigger, BodyKind bBody, bool bTrigger, string expected)
    {
        var log = new List<string>();
        var a = Box("A", Vector3.Zero, aBody, aTrigger).Recorded(log);
        var b = Sphere("B", new Vector3(0.8f, 0, 0), 0.5f, bBody, bTrigger).Recorded(log);
        var (_, host) = Start(a, b);

        // Five frames of overlap must still give one line per side, so a callback repeated while
        // touching would fail here.
        host.RunFrames(5);
        b.Transform.Position = new Vector3(50, 0, 0);
        host.RunFrames(5);

        // A solid contact has a beginning line but none for its end, while a trigger reports both.
        // A, started first, is told first.
        string[] want = expected switch
        {
            "contact" => ["A contact B", "B contact A"],
            "trigger" => ["A enter B", "B enter A", "A leave B", "B leave A"],
            _ => [],
        };
        Assert.Equal(want, log);
    }

    [Fact]
    public void Disabled_components_and_the_parent_body_hear_too()
    {
        var log = new List<string>();
        var zone = Box("Zone", Vector3.Zero, trigger: true).Recorded(log);
        // A disabled recorder must still be told, so its line is expected below.
        zone.GetComponent<ContactRecorder>()!.Enabled = false;

        // The body sits on the parent; the collider on its child belongs to it.
        var plane = new SceneObject("Plane").Recorded(log);
        plane.Transform.LocalPosition = new Vector3(10, 0, 0);
        AddBody(plane, BodyKind.Kinematic);
        var hull = Box("Hull", Vector3.Zero).Recorded(log);
        // Zone hears the collider's name, Hull. Plane has no collider of its own but hears as the
        // owner of the body.
        plane.AddChild(hull);
        var (_, host) = Start(zone, plane);

        host.RunFrames(2);
        // At x = 10 the hull is clear of the zone, so the later lines come from the move alone.
        Assert.Empty(log);
        plane.Transform.Position = Vector3.Zero;
        host.RunFrames(2);

        Assert.Equal(["Zone enter Hull", "Hull enter Zone", "Plane enter Zone"], log);
    }

    /// <summary>
    /// B has no body but is told as well, and each side must find its own collider in Collider and
    /// the other one in OtherCollider.
    /// </summary>
    [Fact]
    public void Contact_names_own_and_other_collider_for_each_side()
    {
        var seen = new List<(string Own, string Other)>();
        var a = Box("A", Vector3.Zero, BodyKind.Dynamic);
        a.AddComponent<ContactProbe>().Seen = seen;
        var b = Box("B", new Vector3(0.5f, 0, 0));
        b.AddComponent<ContactProbe>().Seen = seen;
        var (_, host) = Start(a, b);

        host.RunFrames(1);

        Assert.Equal([("A", "B"), ("B", "A")], seen);
    }

    private sealed class ContactProbe : Behaviour
    {
        public List<(string, string)> Seen = new();

        protected internal override void OnContactBegin(Contact contact) =>
            Seen.Add((contact.Collider.Name, contact.OtherCollider.Name));
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_and_leaves_once()
    {
        var log = new List<string>();
        var zone = Box("Zone", Vector3.Zero, trigger: true, size: 2).Recorded(log);
        // The zone's half size 1 plus the radius 0.5 gives the limit of 1.5. From x = -4 the ball
        // has 2.5 units to go at 4/60 a frame, which is 37.5 frames.
        var ball = Sphere("Ball", new Vector3(-4, 0, 0), 0.5f, BodyKind.Dynamic).Recorded(log);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(4, 0, 0);
        var (rt, host) = Start(zone, ball);

        // Inside from x = -1.5 to 1.5: frames 38 to 82 at 4 units a second.
        var enteredAt = new List<long>();
        // The list serves as an optional value: it keeps the number of the first frame that ended
        // with a line in the log, and later frames leave it alone.
        host.AfterFrame = () =>
        {
            if (log.Count > 0 && enteredAt.Count == 0)
            {
                enteredAt.Add(rt.Time.FrameCount);
            }
        };
        // After 60 frames the ball is at x = 0, in the middle of the zone, so no leave may have
        // come yet. After 120 it is at x = 4, well outside.
        host.RunFrames(60);
        Assert.Equal(["Zone enter Ball", "Ball enter Zone"], log);
        host.RunFrames(60);

        Assert.Equal(["Zone enter Ball", "Ball enter Zone", "Zone leave Ball", "Ball leave Zone"], log);
        Assert.InRange(enteredAt[0], 37, 39);
    }

    [Fact]
    public void Bodies_move_by_velocity_and_gravity_only_while_time_runs()
    {
        var log = new List<string>();
        var faller = Sphere("Faller", Vector3.Zero, 0.5f, BodyKind.Dynamic).Recorded(log);
        faller.GetComponent<Rigidbody>()!.UseGravity = true;
        var pusher = Box("Pusher", new Vector3(10, 0, 0), BodyKind.Kinematic);
        pusher.GetComponent<Rigidbody>()!.Velocity = new Vector3(5, 0, 0);
        var floor = Box("Floor", new Vector3(0, -20, 0), size: 4).Recorded(log);
        var (rt, host) = Start(faller, pusher, floor);

        // With time stopped the velocity must stay zero as well as the position; otherwise gravity
        // would pile up and show as a jump when time runs.
        rt.Time.TimeScale = 0;
        host.RunFrames(30);
        Assert.Equal(Vector3.Zero, faller.Transform.Position);
        Assert.Equal(Vector3.Zero, faller.GetComponent<Rigidbody>()!.Velocity);

        rt.Time.TimeScale = 1;
        host.RunFrames(60);
        // Velocity first, then position, each step: y = -g dt^2 (1 + 2 + ... + 60).
        float expected = -9.81f / 3600f * (60 * 61 / 2);
        Assert.Equal(expected, faller.Transform.Position.Y, 3);
        // The kinematic body has a velocity of 5 but must not be moved by it; otherwise it would
        // stand at x = 15.
        Assert.Equal(new Vector3(10, 0, 0), pusher.Transform.Position);
        Assert.Empty(log);

        // Falling on through the floor: one contact, no pushing apart.
        host.RunUntil(() => faller.Transform.Position.Y < -25, 600);
        Assert.Equal(["Faller contact Floor", "Floor contact Faller"], log);
    }

    [Fact]
    public void No_contacts_at_time_scale_zero_until_time_runs_again()
    {
        var log = new List<string>();
        var a = Box("A", Vector3.Zero, BodyKind.Dynamic).Recorded(log);
        var b = Box("B", new Vector3(0.5f, 0, 0), trigger: true).Recorded(log);
        var (rt, host) = Start(a, b);

        // The boxes overlap from the start, so only the stopped time holds the callbacks back.
        rt.Time.TimeScale = 0;
        host.RunFrames(20);
        Assert.Empty(log);

        rt.Time.TimeScale = 0.5;
        host.RunFrames(1);
        // One frame is enough even at half speed: the overlap is reported in the first frame in
        // which time runs.
        Assert.Equal(["A enter B", "B enter A"], log);
    }

    /// <summary>
    /// The ways in which one side of a touching pair can drop out without moving apart.
    /// </summary>
    public enum Exit
    {
        Deactivate,
        Remove,
        DisableCollider,
        DeactivateZone,
    }

    [Theory]
    [InlineData(Exit.Deactivate)]
    [InlineData(Exit.Remove)]
    [InlineData(Exit.DisableCollider)]
    [InlineData(Exit.DeactivateZone)]
    public void Leaving_a_trigger_by_switching_off_sends_no_leave(Exit how)
    {
        var log = new List<string>();
        var zone = Box("Zone", Vector3.Zero, trigger: true, size: 4).Recorded(log);
        var jet = Box("Jet", Vector3.Zero, BodyKind.Kinematic).Recorded(log);
        var (rt, host) = Start(zone, jet);
        host.RunFrames(3);
        Assert.Equal(["Zone enter Jet", "Jet enter Zone"], log);
        // Cleared so that the checks below see only what follows the switch-off.
        log.Clear();

        switch (how)
        {
            case Exit.Deactivate:
                jet.SetActive(false);
                break;
            case Exit.Remove:
                rt.Remove(jet);
                break;
            case Exit.DisableCollider:
                jet.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case Exit.DeactivateZone:
                zone.SetActive(false);
                break;
        }
        host.RunFrames(3);
        // Moving out while switched off changes nothing either.
        jet.Transform.Position = new Vector3(30, 0, 0);
        host.RunFrames(3);
        Assert.Empty(log);

        // A removed jet is not brought back, so the return check applies to the other three ways
        // only.
        if (how == Exit.Remove)
        {
            return;
        }
        // Switched back on inside the zone: a fresh enter.
        jet.Transform.Position = Vector3.Zero;
        // All three switches are turned on whatever the case was; two of them were on already. The
        // new enter shows that the old pair was forgotten and not merely paused.
        jet.SetActive(true);
        zone.SetActive(true);
        jet.GetComponent<BoxCollider>()!.Enabled = true;
        host.RunFrames(2);
        Assert.Equal(["Zone enter Jet", "Jet enter Zone"], log);
    }

    /// <summary>Clears asteroids: switches the other object off and removes it inside the enter.</summary>
    private sealed class SafeZone : Behaviour
    {
        public int Enters;
        public int Leaves;

        /// <summary>
        /// Deactivates and removes the other object while physics is still reporting, so the step
        /// has to cope with its set of colliders shrinking in the middle of callbacks.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other)
        {
            Enters++;
            other.SceneObject.SetActive(false);
            Remove(other.SceneObject);
        }

        protected internal override void OnTriggerLeave(Collider other) => Leaves++;
    }

    [Fact]
    public void A_trigger_can_switch_off_and_remove_what_enters()
    {
        var zone = Box("Zone", Vector3.Zero, trigger: true, size: 4);
        var safe = zone.AddComponent<SafeZone>();
        // The rocks start at x = -10, -13, -16, -19 and -22, so they reach the zone one after
        // another.
        var rocks = Enumerable.Range(0, 5)
            .Select(i => Sphere($"Rock{i}", new Vector3(-10 - 3 * i, 0, 0), 0.5f, BodyKind.Dynamic))
            .ToArray();
        foreach (var r in rocks)
        {
            r.GetComponent<Rigidbody>()!.Velocity = new Vector3(20, 0, 0);
        }
        var (rt, host) = Start([zone, .. rocks]);

        // At 20 units a second the rocks would travel 40 units in 120 frames and pass out of the
        // far side, so a leave would be counted if they were still tracked. The last one enters
        // after about 59 frames.
        host.RunFrames(120);

        Assert.Equal(5, safe.Enters);
        Assert.Equal(0, safe.Leaves);
        Assert.All(rocks, r => Assert.True(r.IsRemoved));
        // Only the zone's collider is left, so the removed rocks' colliders are no longer
        // registered.
        Assert.Equal(1, rt.Physics.ColliderCount);
    }

    [Fact]
    public void A_body_added_or_reparented_during_play_is_picked_up()
    {
        var log = new List<string>();
        var wall = Box("Wall", Vector3.Zero).Recorded(log);
        var crate = Box("Crate", new Vector3(0.5f, 0, 0)).Recorded(log);
        var carrier = new SceneObject("Carrier");
        carrier.Transform.LocalPosition = new Vector3(40, 0, 0);
        AddBody(carrier, BodyKind.Dynamic);
        var (_, host) = Start(wall, crate, carrier);
        host.RunFrames(3);
        // Wall and crate overlap but neither has a body, so nothing is reported until the crate
        // gets one.
        Assert.Empty(log);

        // Becomes a dynamic body where it stands: one contact with the wall.
        crate.AddComponent<Rigidbody>();
        host.RunFrames(3);
        Assert.Equal(["Wall contact Crate", "Crate contact Wall"], log);
        log.Clear();

        // Its body removed, then a new wall under a moving carrier: the carrier's body counts.
        var body = crate.GetComponent<Rigidbody>()!;
        crate.Runtime!.RemoveComponent(body);
        // Gives the removal a frame to take effect; from then on the crate is a plain collider
        // again.
        host.RunFrames(1);
        var wall2 = Box("Wall2", new Vector3(40, 0, 0)).Recorded(log);
        crate.Runtime.AttachRoot(wall2, crate.Scene);
        host.RunFrames(2);
        Assert.Empty(log);
        // Wall2 keeps its place in the world under the carrier, near x = 40, and from now on
        // belongs to the carrier's dynamic body. The carrier has no collider, so nothing touches
        // yet.
        wall2.SetParent(carrier);
        host.RunFrames(2);
        Assert.Empty(log); // nothing else near the carrier
        // The crate has no body now, so this contact can only come from the carrier's body acting
        // for Wall2.
        crate.Transform.Position = new Vector3(40.5f, 0, 0);
        host.RunFrames(2);
        Assert.Equal(["Crate contact Wall2", "Wall2 contact Crate"], log);
    }
}
