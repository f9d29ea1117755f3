/*
 * Builds the jets, bullets and explosions that the vehicle tests put into a World. Jet assembles
 * the body, two weapon launchers and control parts under one root, WithFourWeapons adds two more
 * racks to such a jet, and Part fetches a component from the result or throws. DeathRecorder can
 * be passed in as an extra component to log the killers reported to OnDead. Bullet and Boom are
 * templates, so their lambdas run per copy rather than sharing one object.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.vehicles;

/// <summary>Aircraft and shots built in code, as the templates build them, small enough to read.</summary>
internal static class Jets
{
    public static readonly CodeTemplate Bullet = new("Bullet", () =>
        World.Obj("Bullet", new Projectile { Speed = 300, Damage = 10, Lifetime = 2 }, new Shape { Emissive = true }));

    public static readonly CodeTemplate Boom = new("Explosion", () =>
        World.Obj("Explosion", new ExplosionEffect { Lifetime = 0.5f }, new Shape { Kind = ShapeKind.Sphere }));

    /// <summary>A jet of a side at a place, flying along +z; the player's carries the player's parts.</summary>
    public static SceneObject Jet(string name, int team, Vector3 position, bool player = false, int hp = 100, params Behaviour[] extra)
    {
        var root = World.Obj(name,
            new AircraftMotor { Speed = 20, MinSpeed = 0, MaxSpeed = 60 },
            new AircraftDamage { HP = hp, HPmax = hp, Team = team, Effect = Boom },
            new Rigidbody(),
            new BoxCollider { Size = new Vector3(8, 2, 8) });
        // The tag and the Team number are set separately, so a caller has to pass a team that
        // suits the player flag.
        root.Tag = player ? "Player" : "Enemy";
        root.Transform.LocalPosition = position;
        root.AddChild(World.Obj("Body", new Shape { Size = new Vector3(1.5f, 1.5f, 8) }));

        var cannon = World.Obj("Cannon", new WeaponLauncher { Missile = Bullet, InfinityAmmo = true, FireRate = 0.1f }, new AudioSource());
        cannon.Transform.LocalPosition = new Vector3(0, 0, 5);
        var rack = World.Obj("Missiles", new WeaponLauncher { Missile = Bullet, Ammo = 2, AmmoMax = 2, ReloadTime = 1, FireRate = 0.05f });
        rack.Transform.LocalPosition = new Vector3(0, -1, 5);
        root.AddChild(cannon);
        root.AddChild(rack);
        // Added once both launchers hang under the root; the child order, cannon then missiles,
        // gives slots 0 and 1.
        root.AddComponent(new WeaponController());
        if (player)
        {
            root.AddComponent(new FlightPlayerController());
            root.AddComponent(new PlayerManager());
        }
        foreach (var b in extra)
        {
            root.AddComponent(b);
        }
        return root;
    }

    /// <summary>Two more racks, so the slots run 0..3 as the HUD's icons do.</summary>
    public static SceneObject WithFourWeapons(SceneObject jet)
    {
        // Starts at 3 because the jet already has two launchers: Rack3 becomes slot 2 and Rack4
        // slot 3, with n also spreading them sideways.
        for (int n = 3; n <= 4; n++)
        {
            var rack = World.Obj("Rack" + n, new WeaponLauncher { Missile = Bullet, Ammo = 5, AmmoMax = 5, ReloadTime = 1 });
            rack.Transform.LocalPosition = new Vector3(n, -1, 5);
            jet.AddChild(rack);
        }
        return jet;
    }

    /// <summary>
    /// Throws with both names in the message, so a missing part fails where it is asked for and not
    /// later as a null.
    /// </summary>
    public static T Part<T>(this SceneObject obj) where T : class =>
        obj.GetComponent<T>() ?? throw new InvalidOperationException($"{obj.Name} has no {typeof(T).Name}");
}

/// <summary>Keeps what the death hook was told.</summary>
internal sealed class DeathRecorder : FlightOnDead
{
    public List<SceneObject?> Killers { get; } = new();

    public override void OnDead(SceneObject? killer)
    {
        // Recorded before the base hook runs, so the entry exists whatever that does; null and
        // repeated killers are kept too.
        Killers.Add(killer);
        base.OnDead(killer);
    }
}
