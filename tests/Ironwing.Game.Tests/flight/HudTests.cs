/*
 * Drives the flight HUD with key taps in a running level and reads the outcome from its model, not
 * from drawn pixels. Both tests open a level, press Play and step frames by hand, since the model
 * is checked only after the game has had frames to update it. One follows target selection until
 * no enemy is left; the other builds a missile lock and then breaks it.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.flight;

/// <summary>The flight HUD's model in the real gameplay scene.</summary>
public sealed class HudTests
{
    /// <summary>
    /// Steps a frame with the key down and another with it up, so that a second tap of the same key
    /// counts as a new press.
    /// </summary>
    private static void Tap(GamePlayRun run, string key)
    {
        run.Runtime.Input.Press(key);
        run.Host.Step();
        run.Runtime.Input.Release(key);
        run.Host.Step();
    }

    [Fact]
    public void The_target_key_cycles_through_the_enemies_and_with_none_left_selects_nothing()
    {
        using var run = FlightControlTests.Level(ControlMode.Assisted);
        run.Click("Play");
        var hud = FlightHudModel.Of(run.Runtime);
        run.Host.Step();
        Assert.True(hud.Visible);
        // The target selected at the start counts as the first of the three, so two taps are
        // enough to see them all.
        var seen = new HashSet<int> { hud.TargetId };
        Tap(run, "t");
        seen.Add(hud.TargetId);
        Tap(run, "t");
        seen.Add(hud.TargetId);
        Assert.Equal(3, seen.Count); // three enemies, each selected in turn
        Assert.Equal(3, hud.Markers.Count + hud.Arrows.Count);
        foreach (var e in run.Runtime.FindAllWithTag("Enemy"))
        {
            e.GetComponent<AircraftDamage>()!.ApplyDamage(10_000, run.Obj("/Player"));
        }
        run.Host.Step();
        Tap(run, "t");
        Assert.Equal(-1, hud.TargetId);
        Assert.Empty(hud.Markers);
        Assert.False(hud.LeadShown);
    }

    [Fact]
    public void A_missile_lock_builds_in_the_cone_and_is_lost_behind_solid_cover()
    {
        using var run = FlightControlTests.Level(ControlMode.Assisted);
        run.Click("Play");
        var player = run.Obj("/Player");
        var enemies = run.Runtime.FindAllWithTag("Enemy");
        // With one enemy left, the lock can only be on the one placed below.
        foreach (var e in enemies.Skip(1))
        {
            run.Runtime.Remove(e);
        }
        var enemy = enemies[0];
        // Missiles selected, the enemy 300 m ahead and holding still.
        Tap(run, "tab");
        enemy.GetComponent<FlightEnemyAI>()!.Enabled = false;
        enemy.GetComponent<AircraftMotor>()!.Enabled = false;
        player.GetComponent<AircraftMotor>()!.Enabled = false;
        player.Transform.Position = new Vector3(0, 150, 0);
        player.GetComponent<AircraftMotor>()!.Face(Vector3.UnitZ);
        player.Transform.Rotation = Transform.FromEuler(Vector3.Zero);
        enemy.Transform.Position = new Vector3(0, 150, 300);
        var hud = FlightHudModel.Of(run.Runtime);
        run.RunSeconds(1.5);
        Assert.Equal("MISSILES", hud.Weapon);
        Assert.Equal(HudLock.Locked, hud.Lock);
        // A wall between them: the lock goes.
        var wall = new SceneObject("Wall");
        // Centred on y 150 and 200 high, the wall spans y 50 to 250 at z 150, so it cuts the level
        // line from z 0 to z 300 halfway.
        wall.AddComponent(new BoxCollider { Size = new Vector3(200, 200, 4) });
        run.Runtime.AttachRoot(wall, run.Runtime.Scenes.ActiveScene!);
        wall.Transform.Position = new Vector3(0, 150, 150);
        run.Host.RunFrames(3);
        Assert.Equal(HudLock.None, hud.Lock);
        Assert.Null(player.GetComponentInChildren<WeaponLauncher>(includeInactive: true) is { } l && l.LockTarget is not null ? l.LockTarget : null);
    }
}
