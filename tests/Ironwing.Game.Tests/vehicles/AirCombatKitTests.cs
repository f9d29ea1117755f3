/*
 * Flies small worlds built in code, not the game's scene data, to check the air-combat kit's
 * weapons, damage, flight controls, enemy pilot, chase camera and HUD. Each test builds jets,
 * starts a world holding them, drives it by input or direct calls, then steps frames and reads the
 * components back. Time moves only when a test steps the world, so a check made before the next
 * step sees the state exactly as the last call left it. Where a fight must stay lined up, jets are
 * halted through their motors after the world has started.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.vehicles;

public sealed class AirCombatKitTests
{
    /// <summary>
    /// Runs one frame before handing the world over, so tests begin with components that have
    /// already been through a step.
    /// </summary>
    private static World Fly(params SceneObject[] roots)
    {
        var world = World.Start(roots);
        world.Step();
        return world;
    }

    [Fact]
    public void Keys_and_the_gamepad_button_step_through_the_weapons()
    {
        var player = Jets.WithFourWeapons(Jets.Jet("Player", 0, Vector3.Zero, player: true));
        var world = Fly(player);
        world.Input.SetBindings([new InputBinding { Name = "Switch weapon", Keys = ["tab"], Gamepad = "b" }]);
        var weapons = player.Part<WeaponController>();
        Assert.Equal(["Cannon", "Missiles", "Rack3", "Rack4"], weapons.WeaponLists.Select(l => l.Name));

        var seen = new List<int>();
        // Even turns use the key and odd turns the button, so both bindings are tried on the same
        // list. Five presses over four weapons also cross the end: 1, 2, 3, back to 0, then 1.
        for (int n = 0; n < 5; n++)
        {
            if (n % 2 == 0)
            {
                world.Input.Press("tab");
                world.Step();
                world.Input.Release("tab");
            }
            else
            {
                world.Input.SetGamepadButton("b", true);
                world.Step();
                world.Input.SetGamepadButton("b", false);
            }
            world.Frames(3); // held or not, one press is one step
            seen.Add(weapons.CurrentWeapon);
        }
        Assert.Equal([1, 2, 3, 0, 1], seen);

        // Not while the input flag is off.
        player.Part<FlightPlayerController>().Active = false;
        // The index was left at 1 by the loop, so a press that got through would show as 2.
        world.Input.Press("tab");
        world.Frames(2);
        Assert.Equal(1, weapons.CurrentWeapon);
    }

    [Fact]
    public void A_rack_runs_empty_and_reloads_with_its_fraction_going_from_1_to_0_while_the_cannon_never_runs_out()
    {
        var player = Jets.Jet("Player", 0, new Vector3(0, 100, 0), player: true);
        var world = Fly(player);
        var weapons = player.Part<WeaponController>();
        var cannon = weapons.WeaponLists[0];
        var rack = weapons.WeaponLists[1];

        world.Input.Press("Fire1");
        world.Seconds(1);
        Assert.Equal(10, cannon.Ammo); // untouched
        Assert.Equal(0f, cannon.ReloadingProcess);
        world.Input.Release("Fire1");
        int shots = world.Runtime.FindComponents<Projectile>().Count;
        // This counts projectiles still in the world, so it equals the shots fired only while none
        // of them has been removed within the second.
        Assert.InRange(shots, 9, 10);

        weapons.SelectWeapon(1);
        world.Input.Press("Fire1");
        // A single step with the trigger down spends one of the rack's two missiles. One is left,
        // so no reload has begun and the fraction is still 0.
        world.Step();
        Assert.Equal(1, rack.Ammo);
        Assert.Equal(0f, rack.ReloadingProcess);
        // The trigger stays held, so the second missile goes within these frames and the reload
        // starts at once. At about 60 frames a second, each frame takes roughly 0.017 off the
        // fraction, which is why it is still near 1.
        world.Frames(3);
        Assert.Equal(0, rack.Ammo);
        Assert.True(rack.ReloadingProcess > 0.95f);

        var fractions = new List<float>();
        // Each fraction is read before its step, so the last one kept is from the final frame of
        // reloading, about one frame's worth above 0. The loop ends on the step that refills the
        // rack, so the full count of 2 can be read before the held trigger fires again.
        while (rack.IsReloading)
        {
            fractions.Add(rack.ReloadingProcess);
            world.Step();
        }
        Assert.InRange(fractions.Count, 58, 61); // one second
        Assert.Equal(fractions.OrderByDescending(f => f), fractions);
        Assert.True(fractions[^1] < 0.03f);
        Assert.Equal(0f, rack.ReloadingProcess);
        Assert.Equal(2, rack.Ammo);
        world.Input.Release("Fire1");
    }

    [Fact]
    public void Shots_credit_the_shooter_and_spare_their_own_side()
    {
        var hook = new DeathRecorder();
        var player = Jets.Jet("Player", 0, new Vector3(0, 100, 0), player: true);
        var wingman = Jets.Jet("Wingman", 0, new Vector3(0, 100, 30));
        var enemy = Jets.Jet("Enemy", 1, new Vector3(0, 100, 70), hp: 30, extra: hook);
        var world = Fly(player, wingman, enemy);
        // The jets stand in one line at z 0, 30 and 70, with the wingman between shooter and
        // target. Speed and minimum speed are both zeroed so that the line holds while the cannon
        // fires.
        foreach (var jet in new[] { player, wingman, enemy })
        {
            jet.Part<AircraftMotor>().Speed = 0;
            jet.Part<AircraftMotor>().MinSpeed = 0;
        }
        var enemyDamage = enemy.Part<AircraftDamage>();
        world.Input.Press("Fire1");
        Assert.True(world.Host.RunUntil(() => enemy.IsRemoved, 120), "the enemy never went down");

        // Comparing the whole list also proves that the death was reported once, however many
        // rounds struck.
        Assert.Equal([player], hook.Killers);
        Assert.Same(player, enemyDamage.LastHitBy);
        Assert.Equal(100, wingman.Part<AircraftDamage>().HP); // in the line of fire, on our side
        Assert.Single(world.Runtime.FindComponents<ExplosionEffect>());
        world.Input.Release("Fire1");
    }

    [Fact]
    public void Death_calls_the_hook_with_the_killer_raises_the_events_once_and_removes_the_aircraft()
    {
        // The hook and all three listeners write to this one list, so it shows their order as well
        // as how often each ran.
        var order = new List<string>();
        var hook = new OrderHook(order);
        var enemy = Jets.Jet("Enemy", 1, new Vector3(0, 50, 0), hp: 20, extra: hook);
        var player = Jets.Jet("Player", 0, new Vector3(100, 50, 0), player: true);
        var events = new AirCombatEvents();
        var world = Fly(enemy, player, World.Obj("Events", events));
        var damage = enemy.Part<AircraftDamage>();
        damage.OnDeath.AddListener(() => order.Add("own event"));
        events.OnEnemyDeath.AddListener(() => order.Add("enemy event"));
        events.OnPlayerDeath.AddListener(() => order.Add("player event"));

        // From 20 HP the first hit leaves 5 and calls nothing. The second takes the jet down, and
        // the third must add no further entry.
        damage.ApplyDamage(15, player);
        Assert.Empty(order);
        Assert.Equal(5, damage.HP);
        damage.ApplyDamage(15, player);
        damage.ApplyDamage(15, null); // already down
        Assert.Equal(["hook Player", "own event", "enemy event"], order);
        // Removal is deferred: the jet is marked during the killing call and leaves the world on
        // the next step.
        Assert.True(enemy.IsMarkedForRemoval);
        world.Step();
        Assert.True(enemy.IsRemoved);
        Assert.Single(world.Runtime.FindComponents<ExplosionEffect>());
        world.Seconds(1);
        Assert.Empty(world.Runtime.FindComponents<ExplosionEffect>()); // the effect clears itself

        // The player's jet has no hook or listener of its own here, so the shared player event is
        // the only new entry, and the enemy count stays at 1.
        player.Part<AircraftDamage>().ApplyDamage(500, null);
        Assert.Equal("player event", order[^1]);
        Assert.Equal(1, events.EnemyDeaths);
    }

    private sealed class OrderHook(List<string> order) : FlightOnDead
    {
        /// <summary>
        /// A null killer would be recorded as "hook " with no name, since joining null to a string
        /// adds nothing.
        /// </summary>
        public override void OnDead(SceneObject? killer) => order.Add("hook " + killer?.Name);
    }

    [Fact]
    public void Flying_into_the_ground_is_a_crash_without_a_killer()
    {
        var hook = new DeathRecorder();
        var enemy = Jets.Jet("Enemy", 1, new Vector3(0, 30, 0), extra: hook);
        var ground = World.Obj("Ground", new BoxCollider { Size = new Vector3(400, 2, 400) });
        var world = Fly(enemy, ground);
        var motor = enemy.Part<AircraftMotor>();
        // Nose down at 45 degrees from 30 up, the jet covers about 30 forward before it lands,
        // well inside the 400-wide ground.
        motor.Face(new Vector3(0, -1, 1));
        Assert.True(world.Host.RunUntil(() => enemy.IsRemoved, 600), "never came down");
        // One null entry is not the same as an empty list: the hook did run, and was given no
        // killer.
        Assert.Equal([null], hook.Killers);
    }

    [Fact]
    public void The_player_controls_turn_climb_and_speed_up_the_aircraft_only_while_the_flag_is_set()
    {
        var player = Jets.Jet("Player", 0, new Vector3(0, 100, 0), player: true);
        var world = Fly(player);
        var motor = player.Part<AircraftMotor>();
        // Full manual: the stick goes straight to the rates.
        player.Part<FlightPlayerController>().Mode = ControlMode.Manual;
        world.Input.SetAxis("Horizontal", 1);
        world.Input.SetAxis("Vertical", 1);
        world.Input.SetAxis("Throttle", 1);
        world.Seconds(0.5);
        // Half a second at 70 degrees a second is 35, with room for the frames at either end.
        Assert.InRange(motor.Heading, 30, 40); // 70 degrees a second
        Assert.True(motor.Pitch < -20); // nose up
        Assert.True(motor.Speed > 25);
        Assert.True(player.Transform.Position.Y > 100);
        Assert.True(motor.Bank < -10); // banked into the right turn

        // The axes are still held at 1, so a heading and speed that stay put show that the flag
        // alone cuts the controls off.
        player.Part<FlightPlayerController>().Active = false;
        float heading = motor.Heading;
        float speed = motor.Speed;
        world.Seconds(0.5);
        Assert.Equal(heading, motor.Heading, 3);
        Assert.Equal(speed, motor.Speed, 3);
    }

    [Fact]
    public void The_enemy_hunts_the_player_above_the_battle_floor_and_fires_when_in_its_sights()
    {
        var centre = World.Obj("Centre", new BattleCenter());
        centre.Transform.LocalPosition = new Vector3(0, 60, 0);
        var player = Jets.Jet("Player", 0, new Vector3(0, 20, 150), player: true, hp: 10_000);
        var ai = new FlightEnemyAI { FireAngle = 10 };
        var enemy = Jets.Jet("Enemy", 1, new Vector3(0, 60, -100), extra: ai);
        var world = Fly(centre, player, enemy);
        player.Part<FlightPlayerController>().Active = false;
        // The player is halted so that its height of 20, below the centre's 60, does not change
        // while the flight point is checked.
        player.Part<AircraftMotor>().Speed = 0;
        player.Part<AircraftMotor>().MinSpeed = 0;

        Assert.Same(centre.Part<BattleCenter>(), ai.Center);
        Assert.Same(player, ai.Target);
        world.Frames(5);
        Assert.Equal(60f, ai.FlightPoint.Y); // the player flies below the floor

        // Without the floor it dives for the player's own height.
        centre.Part<BattleCenter>().FixedFloor = false;
        world.Frames(2);
        Assert.True(ai.FlightPoint.Y < 60);

        // Moved up to 90 and off to one side, the player has to be turned towards before it comes
        // within the firing angle. Its 10,000 HP lets it outlive the first hits, so the last
        // attacker can still be read.
        player.Transform.Position = new Vector3(60, 90, 150);
        Assert.True(world.Host.RunUntil(() => player.Part<AircraftDamage>().HP < 10_000, 1200), "never fired at the player");
        Assert.Same(enemy, player.Part<AircraftDamage>().LastHitBy);
    }

    [Fact]
    public void The_player_marker_hands_the_cockpit_cameras_to_the_flight_view_which_follows_the_player()
    {
        var cockpit = new Camera();
        var indicator = new HudIndicator();
        var player = Jets.Jet("Player", 0, new Vector3(0, 80, 0), player: true, extra: indicator);
        player.AddChild(World.Obj("Cockpit", cockpit));
        indicator.CockpitCameras.AddRange([null, cockpit]);
        var view = new FlightCameraView();
        var viewObj = World.Obj("FlightCamera", new Camera(), view);
        var world = World.Start([viewObj, player]);
        world.Step();

        Assert.Same(player, view.Target);
        // The view's own camera comes first and the cockpit's follows, which is the order the
        // switch key steps through below.
        Assert.Equal([viewObj, player.Find("Cockpit")!], view.Cameras); // the empty entry skipped
        world.Seconds(1);
        // The chase position is taken as 20 behind the nose direction; the allowance of 8 leaves
        // room for the view's height and lag.
        var behind = player.Transform.Position - player.Transform.Forward * 20;
        Assert.True(Vector3.Distance(viewObj.Transform.Position, behind) < 8);
        Assert.Same(viewObj.GetComponent<Camera>(), Camera.Active(world.Runtime));

        world.Input.Press("v");
        world.Step();
        Assert.Same(cockpit, Camera.Active(world.Runtime));
        world.Input.Release("v");
    }
    [Fact]
    public void Hud_labels_keep_their_own_colours_when_they_share_a_look()
    {
        // The ladder, the radar caption and the target's tag are drawn in one small style, the
        // marker distances and the objective's distance in another: each label must still come
        // out in its own colour when the frame is drawn.
        var indicator = new HudIndicator();
        var player = Jets.Jet("Player", 0, new Vector3(0, 300, 0), player: true, hp: 10_000, extra: indicator);
        var enemy = Jets.Jet("Enemy", 1, new Vector3(0, 300, 400), hp: 10_000);
        var world = Fly(World.Obj("FlightCamera", new Camera(), new FlightCameraView()), player, enemy);
        world.Seconds(1);

        // The commands are read after the frame is done, so a style object shared by several
        // labels and recoloured between them would show its last colour on all of them.
        var labels = world.Runtime.Gui.Commands.Where(c => c.Kind == GuiDrawKind.Label).ToList();
        // Colours are gathered per text, so a text drawn in two colours gives a list of two and
        // fails the single-colour checks below.
        var colourOf = labels.GroupBy(c => c.Text).ToDictionary(g => g.Key, g => g.Select(c => c.Style.TextColor).Distinct().ToList());
        var radar = Assert.Single(colourOf, kv => kv.Key.StartsWith("RADAR", StringComparison.Ordinal));
        var ladder = Assert.Single(radar.Value);
        Assert.Contains("TARGET", colourOf.Keys);
        Assert.NotEqual(ladder, Assert.Single(colourOf["TARGET"]));
        // The enemy's distance sits on a dark tag over its box, in white.
        var tag = Assert.Single(labels, c => c.Rect.Width == 72 && c.Rect.Height == 18);
        // The tag was found by its 72 by 18 box because its text is a distance, which changes as
        // the jets fly.
        Assert.Equal(Color.White, tag.Style.TextColor);
    }
}
