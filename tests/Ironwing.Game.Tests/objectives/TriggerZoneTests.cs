/*
 * Tests the small trigger components that act on whatever enters them, such as failing the level,
 * showing a panel or removing the visitor, plus the weapon ground check and the timed removal of a
 * dying object. The Zone fixture puts one component on a trigger box at the origin, with a visitor
 * parked outside and every object the components may change. Enter and Leave move the visitor and
 * step the world, and Effect turns the resulting state into a short word. Expected log lines are
 * compared too, so the fixture clears the log once set-up is done.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.vehicles;

namespace Ironwing.Game.Tests.objectives;

public sealed class TriggerZoneTests
{
    /// <summary>A zone at the origin, a visitor waiting off to the side, and what the zones act on.</summary>
    private sealed class Zone
    {
        public Zone(Behaviour zone, string visitorTag, bool zoneIsGround = false)
        {
            Visitor = World.Obj("Visitor", new Rigidbody { IsKinematic = true }, new BoxCollider());
            Visitor.Tag = visitorTag;
            // The trigger box reaches 2 units from the origin on each axis, so at x = 50 the
            // visitor starts well outside.
            Visitor.Transform.LocalPosition = new Vector3(50, 0, 0);
            ZoneObj = World.Obj("Zone", new BoxCollider { IsTrigger = true, Size = new Vector3(4, 4, 4) }, zone);
            if (zoneIsGround)
            {
                ZoneObj.Tag = "Ground";
            }
            Panel = new SceneObject("Panel");
            // Panel, Armed and the failed panel all start off, so any of them found on is the work
            // of the zone.
            Panel.SetActive(false);
            Armed = new BoxCollider { IsTrigger = true, Enabled = false };
            var dialogs = new TQGame_Dialogs { failedPanel = new SceneObject("FailedPanel"), PauseBtn = new SceneObject("PauseBtn") };
            dialogs.failedPanel.SetActive(false);
            var roots = new List<SceneObject> { Visitor, ZoneObj, Panel, World.Obj("Ledge", Armed), World.Obj("Dialogs", dialogs), dialogs.failedPanel, dialogs.PauseBtn };
            // Only these three kinds are handed their target directly; the effects of the others
            // show in the dialogs, the objective handler or the visitor itself.
            switch (zone)
            {
                case Water_Fail w:
                    w.levelFailPanel = Panel;
                    break;
                case trigger_attack t:
                    t.fireset = Panel;
                    break;
                case EdgeClimbTriggerActivate e:
                    e.triggerToActivate = Armed;
                    break;
            }
            Dialogs = dialogs;
            Handler = KillObjectives(5);
            roots.Add(World.Obj("Objectives", Handler));
            World = World.Start(roots);
            // The order matters: this step runs with the visitor outside, so a later Enter is a
            // real entry. The objectives are then started, and clearing the log last leaves only
            // what the zone writes.
            World.Step();
            Handler.InitObjeiveMech();
            World.Runtime.Log.Clear();
        }

        public World World { get; }
        public SceneObject Visitor { get; }
        public SceneObject ZoneObj { get; }
        public SceneObject Panel { get; }
        public BoxCollider Armed { get; }
        public TQGame_Dialogs Dialogs { get; }
        public TQObjective_Handler Handler { get; }

        public void Enter()
        {
            // Moving the visitor changes nothing by itself; the zone reacts during the step that
            // follows.
            Visitor.Transform.Position = Vector3.Zero;
            World.Step();
        }

        public void Leave()
        {
            Visitor.Transform.Position = new Vector3(50, 0, 0);
            World.Step();
        }

        /// <summary>What the zone did, in a word.</summary>
        public string Effect()
        {
            // Gathers each change instead of stopping at the first, so a zone with an unwanted
            // second effect yields something like "failed+panel" and misses its expected word.
            var done = new List<string>();
            if (Dialogs.failedPanel.ActiveSelf)
            {
                done.Add("failed");
            }
            if (Panel.ActiveSelf)
            {
                done.Add("panel");
            }
            if (Armed.Enabled)
            {
                done.Add("armed");
            }
            if (Visitor.IsRemoved)
            {
                done.Add("removed");
            }
            // The fixture starts with 5 enemies, so a handler left with 4 reads as "kill 1".
            if (Handler.Enemies != 5)
            {
                done.Add("kill " + (5 - Handler.Enemies));
            }
            return done.Count == 0 ? "none" : string.Join("+", done);
        }
    }

    /// <summary>An objective handler for level 0 whose first objective needs that many kills.</summary>
    internal static TQObjective_Handler KillObjectives(int enemies) => new()
    {
        AllObjectives = [new Level { Name = "Test", All = [new Objective { type = ObjectiveTypes.Kill }, new Objective { type = ObjectiveTypes.Secure }] }],
        Enemies = enemies,
    };

    /// <summary>
    /// Each row holds the component, the visitor's tag, the expected effect and the expected log.
    /// Rows that differ only in case, such as "Player" and "PLAYER", show that tags are matched
    /// case-sensitively. Some components log more on a match: safezone_ writes the visitor's name
    /// three times for "Asteroid" but once for "asteroid".
    /// </summary>
    public static TheoryData<string, string, string, string[]> Entries => new()
    {
        { nameof(successout_), "Player", "kill 1", ["Visitor", "Visitor"] },
        { nameof(successout_), "PLAYER", "none", ["Visitor"] },
        { nameof(fail_checker), "fail", "failed", ["Collision isVisitor"] },
        { nameof(fail_checker), "Car", "none", ["Collision isVisitor"] },
        { nameof(fail_checker), "Fail", "none", ["Collision isVisitor"] },
        { nameof(Water_Fail), "Car", "panel", [] },
        { nameof(Water_Fail), "Truck", "panel", [] },
        { nameof(Water_Fail), "fail", "none", [] },
        { nameof(trigger_attack), "Player", "panel", ["Visitor", "Visitor"] },
        { nameof(trigger_attack), "player", "none", ["Visitor"] },
        { nameof(safezone_), "Asteroid", "removed", ["Visitor", "Visitor", "Visitor"] },
        { nameof(safezone_), "asteroid", "none", ["Visitor"] },
        { nameof(EdgeClimbTriggerActivate), "Untagged", "armed", [] },
    };

    /// <summary>
    /// Rows carry a type name rather than an instance, so each case gets a fresh component; an
    /// unknown name throws instead of testing nothing.
    /// </summary>
    private static Behaviour Make(string kind) => kind switch
    {
        nameof(successout_) => new successout_(),
        nameof(fail_checker) => new fail_checker(),
        nameof(Water_Fail) => new Water_Fail(),
        nameof(trigger_attack) => new trigger_attack(),
        nameof(safezone_) => new safezone_(),
        nameof(EdgeClimbTriggerActivate) => new EdgeClimbTriggerActivate(),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_zone_tests_the_tag_of_what_enters_it_exactly(string kind, string tag, string effect, string[] logs)
    {
        var zone = new Zone(Make(kind), tag);
        zone.Enter();
        Assert.Equal(effect, zone.Effect());
        Assert.Equal(logs, zone.World.Log);
    }

    [Fact]
    public void The_attack_set_up_goes_off_when_a_player_leaves_even_if_another_is_still_inside()
    {
        var zone = new Zone(new trigger_attack(), "Player");
        // The second player is left at the origin, inside the zone, so both players enter during
        // the same step.
        var second = World.Obj("Second", new Rigidbody { IsKinematic = true }, new BoxCollider());
        second.Tag = "Player";
        zone.World.Runtime.AttachRoot(second, zone.World.Runtime.Scenes.ActiveScene);
        zone.Enter();
        Assert.True(zone.Panel.ActiveSelf);
        zone.Leave();
        // Second is still inside, yet the panel goes off: one player leaving is enough, with no
        // count of who remains.
        Assert.False(zone.Panel.ActiveSelf);
        Assert.Equal(["Visitor", "Visitor", "Second", "Second", "Visitor", "Visitor"], zone.World.Log);
    }

    [Fact]
    public void A_cleared_asteroid_is_gone_at_the_end_of_the_frame_and_sends_no_leave()
    {
        var zone = new Zone(new safezone_(), "Asteroid");
        // Frame and EndFrame are called separately here because Enter would run through the
        // removal and hide the state in between, where the visitor is inactive and marked but not
        // yet removed.
        zone.Visitor.Transform.Position = Vector3.Zero;
        zone.World.Runtime.Frame(1.0 / 60);
        Assert.False(zone.Visitor.ActiveSelf);
        Assert.True(zone.Visitor.IsMarkedForRemoval && !zone.Visitor.IsRemoved);
        zone.World.Runtime.EndFrame();
        Assert.True(zone.Visitor.IsRemoved);
        zone.World.Frames(2);
        // The three lines all come from the entry; the two further frames would add more if the
        // removal counted as leaving.
        Assert.Equal(3, zone.World.Log.Count());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_dropped_weapon_reaching_the_ground_takes_the_checkers_enabled_state_as_its_kinematic_flag(bool enabled, bool kinematic)
    {
        var checker = new weaponChecker { Enabled = enabled };
        // The checker under test sits on the visitor, so the zone's own component is only a
        // filler; what matters is the zone's "Ground" tag.
        var zone = new Zone(new EdgeClimbTriggerActivate(), "Weapon", zoneIsGround: true);
        var body = zone.Visitor.GetComponent<Rigidbody>()!;
        // Starting from the opposite value makes the change visible: with the checker disabled the
        // body begins kinematic and must end up not kinematic.
        body.IsKinematic = !kinematic;
        zone.Visitor.AddComponent(checker);
        zone.Enter();
        Assert.Equal(kinematic, body.IsKinematic);
    }

    [Fact]
    public void A_weapon_meeting_anything_but_the_ground_stays_as_it_was()
    {
        var zone = new Zone(new EdgeClimbTriggerActivate(), "Weapon");
        zone.Visitor.AddComponent(new weaponChecker());
        zone.Enter();
        Assert.True(zone.Visitor.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void A_dying_object_plays_died_slowly_and_goes_after_6_s()
    {
        // At speed 0.3 the 2 s clip would need about 6.7 s, so the object goes before a full
        // play-through ends.
        var anim = new LegacyAnimation { States = { new AnimationState { Name = "died", Length = 2 } } };
        var obj = World.Obj("Wreck", anim, new Destroy_Object());
        var world = World.Start([obj]);
        world.Step();
        // The test never sets anim, so the component must have found the animation on its own
        // object.
        Assert.Same(anim, obj.GetComponent<Destroy_Object>()!.anim);
        Assert.Equal(0.3f, anim["died"].Speed);
        // The two waits bracket the limit: still present after 5.9 s, gone by about 6.1 s.
        world.Seconds(5.9);
        Assert.False(obj.IsRemoved);
        world.Seconds(0.2);
        Assert.True(obj.IsRemoved);
    }
}
