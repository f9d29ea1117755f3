/*
 * Checks the particles that ShotTrail leaves behind a fired round: a flash and a glowing streak
 * for tracers, lingering smoke for missiles. Armed puts a motionless jet and a ParticlePool into a
 * World and loads the cannon with the shot under test. The tests fire through the launcher, step
 * the world and inspect the pool's live particles.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.vehicles;

public sealed class ShotTrailTests
{
    private static readonly CodeTemplate TracerRound = new("Bullet", () =>
        World.Obj("Bullet", new Projectile { Speed = 300, Damage = 10, Lifetime = 2 }, new ShotTrail { Kind = ShotTrailKind.Tracer, Flash = 1.6f, Spacing = 1.5f }));

    private static readonly CodeTemplate SmokingMissile = new("Missile", () =>
        World.Obj("Missile", new Projectile { Speed = 150, Damage = 10, Lifetime = 1 }, new ShotTrail { Kind = ShotTrailKind.Smoke, Flash = 1.2f, Spacing = 2 }));

    private static (World World, ParticlePool Pool, WeaponLauncher Gun) Armed(CodeTemplate shot)
    {
        var pool = new ParticlePool { Capacity = 4096 };
        var player = Jets.Jet("Player", 0, new Vector3(0, 100, 0), player: true);
        // With the jet at rest the muzzle stays put, so distances measured from it later are the
        // round's own path.
        player.Part<AircraftMotor>().Speed = 0;
        player.Part<AircraftMotor>().MinSpeed = 0;
        var gun = player.Children.First(c => c.Name == "Cannon").Part<WeaponLauncher>();
        // Set before the world starts, and on the cannon alone, whose ammunition doesn't run out;
        // the missile rack keeps Jets.Bullet.
        gun.Missile = shot;
        var world = World.Start([World.Obj("Effects", pool), player]);
        world.Step();
        return (world, pool, gun);
    }

    /// <summary>
    /// Lists what is alive at the moment of the call, so it has to be called again after stepping.
    /// </summary>
    private static List<ParticlePool.Particle> Live(ParticlePool pool) => pool.Particles.ToArray().Where(p => p.Alive).ToList();

    [Fact]
    public void A_cannon_round_flashes_at_the_muzzle_then_draws_a_glowing_streak_along_its_path_that_dies_behind_it()
    {
        var (world, pool, gun) = Armed(TracerRound);
        var muzzle = gun.Transform.Position;
        Assert.True(gun.Shoot());
        world.Frames(2);
        var live = Live(pool);
        Assert.Contains(live, p => p.Glow && p.Size >= 1f && Vector3.Distance(p.Position, muzzle) < 3); // the flash
        // At 300 units a second the round covers about 5 a frame, so it is some 60 units out after
        // twelve frames. The 40-unit window below then lies clear of the gun.
        world.Frames(10);
        var shot = world.Runtime.FindComponent<Projectile>()!;
        float flown = shot.Transform.Position.Z - muzzle.Z;
        // In front of the gun (behind it burns the jet's own engine flame).
        live = Live(pool).Where(p => p.Position.Z > muzzle.Z).ToList();
        Assert.All(live, p => Assert.True(p.Glow));
        // The streak sits on the last stretch of the round's path: close behind it, never ahead, never back at the gun.
        Assert.InRange(live.Count, 3, 40);
        Assert.True(live.All(p => p.Position.Z - muzzle.Z > flown - 40 && p.Position.Z - muzzle.Z <= flown + 0.01f), $"flown {flown}: " + string.Join(" ", live.Select(p => p.Position.Z - muzzle.Z)));
        Assert.All(live, p => Assert.True(MathF.Abs(p.Position.X - muzzle.X) < 0.01f));
    }

    [Fact]
    public void A_missile_leaves_smoke_that_lingers_and_spreads_after_it_is_gone_and_the_pool_stays_within_its_slots()
    {
        var (world, pool, gun) = Armed(SmokingMissile);
        for (int i = 0; i < 30; i++)
        {
            // The result is left unchecked, since the test needs several missiles but no set
            // number.
            gun.Shoot();
            world.Step();
        }
        // 72 frames, against a missile lifetime of 1 s or 60 frames, so even one fired in the last
        // loop step has expired.
        world.Seconds(1.2f); // every missile has burnt out by now
        Assert.Empty(world.Runtime.FindComponents<Projectile>());
        // Smoke doesn't glow, so this drops glowing particles such as the engine flame.
        var smoke = Live(pool).Where(p => !p.Glow).ToList();
        Assert.NotEmpty(smoke);
        Assert.All(smoke, p => Assert.True(p.Size > 0.7f)); // grown since it was left
        Assert.True(pool.LiveCount <= pool.Particles.Length);
    }
}
