using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// One weapon of an aircraft, fired from its own object along its forward axis: a cannon with
/// endless rounds, or a rack that runs empty and reloads. Shots credit <see cref="Owner"/>.
/// </summary>
public sealed class WeaponLauncher : Behaviour, IFlightLauncher, IPreparesAhead
{
    /// <summary>The projectile fired.</summary>
    [BoundByName]
    public Template? Missile;

    /// <summary>Seconds between shots.</summary>
    [BoundByName]
    public float FireRate = 0.1f;

    /// <summary>Projectiles per shot, spread over <see cref="Spread"/> degrees.</summary>
    [BoundByName]
    public int NumBullet = 1;

    [BoundByName]
    public float Spread;

    [BoundByName]
    public bool InfinityAmmo;

    [BoundByName]
    public int Ammo = 10;

    [BoundByName]
    public int AmmoMax = 10;

    /// <summary>Seconds a reload takes once the rack is empty.</summary>
    [BoundByName]
    public float ReloadTime = 3;

    /// <summary>Homing projectiles are given the nearest enemy within this cone ahead...</summary>
    [BoundByName]
    public bool Seeker;

    public float LockAngle = 30;

    /// <summary>...and this range.</summary>
    public float LockRange = 800;

    [BoundByName]
    public AudioClip? Sound;

    /// <summary>Gun assist: a round fired within <see cref="AssistAngle"/> degrees of where it must go to meet this target flies there.</summary>
    public SceneObject? AssistTarget { get; set; }

    public float AssistAngle = 5f;

    /// <summary>Damage of the rounds fired, as a share of the projectile's own (the level's tuning).</summary>
    public float DamageScale = 1;

    /// <summary>The target the HUD has locked for this weapon; a homing shot takes it over its own pick while it is in sight.</summary>
    public SceneObject? LockTarget { get; set; }

    /// <summary>Credited with hits; the aircraft carrying the launcher when empty.</summary>
    public SceneObject? Owner;

    private float _cooldown;
    private float _reloadLeft;
    private long _reloadFrame = -1;

    public bool IsReloading => _reloadLeft > 0;

    /// <summary>1 when a reload starts, falling to 0 as it ends; 0 when not reloading.</summary>
    public float ReloadingProcess => ReloadTime > 0 && _reloadLeft > 0 ? Math.Clamp(_reloadLeft / ReloadTime, 0, 1) : 0;

    int IFlightLauncher.Ammo => Ammo;

    bool IFlightLauncher.InfinityAmmo => InfinityAmmo;

    private AircraftDamage? OwnDamage => (Owner ?? SceneObject).GetComponentInParent<AircraftDamage>();

    protected override void OnStart()
    {
        Owner ??= SceneObject.GetComponentInParent<AircraftDamage>()?.SceneObject ?? SceneObject;
        if (!_shotsReady)
        {
            PrepareShots(Runtime);
        }
    }

    // Set when the aircraft was built ahead (brought in by an objective): its shots were made then.
    private bool _shotsReady;

    void IPreparesAhead.PrepareAhead(GameRuntime runtime)
    {
        PrepareShots(runtime);
        _shotsReady = true;
    }

    // Shots and their hit effects built with the level, as many shots as the weapon can have in
    // the air at once, so the opening bursts of a fight take them from the pool instead of
    // building copies mid-frame.
    private const int HitsAhead = 4;
    private const int MostShotsAhead = 40;

    private void PrepareShots(GameRuntime runtime)
    {
        if (Missile is null)
        {
            return;
        }
        var look = runtime.PrepareSpawns(Missile, 0);
        var shot = look.GetComponent<Projectile>();
        float life = shot?.Lifetime ?? 2.5f;
        int inFlight = (int)MathF.Ceiling(life / Math.Max(FireRate, 0.02f)) * Math.Max(1, NumBullet);
        runtime.PrepareSpawns(Missile, Math.Clamp(inFlight, 1, MostShotsAhead));
        if (shot?.HitEffect is { } hit)
        {
            runtime.PrepareSpawns(hit, HitsAhead);
        }
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaF;
        if (_cooldown > 0)
        {
            _cooldown -= dt;
        }
        // A reload begun this frame shows its full length once, whichever update ran first.
        if (_reloadLeft > 0 && Time.FrameCount != _reloadFrame)
        {
            _reloadLeft -= dt;
            if (_reloadLeft <= 0)
            {
                _reloadLeft = 0;
                Ammo = AmmoMax;
            }
        }
    }

    /// <summary>Fires if the weapon is ready; true when it did.</summary>
    public bool Shoot()
    {
        if (Missile is null || _cooldown > 0 || Time.DeltaF <= 0 || (!InfinityAmmo && (Ammo <= 0 || IsReloading)))
        {
            return false;
        }
        _cooldown = FireRate;
        var owner = Owner ?? SceneObject;
        var ownDamage = OwnDamage;
        int team = ownDamage?.Team ?? 0;
        var inherited = owner.GetComponent<AircraftMotor>()?.Velocity ?? Vector3.Zero;
        var target = Seeker ? (LockTarget.IsAlive() && HasLineOfSight(LockTarget!) ? LockTarget : FindLock(team)) : null;
        int count = Math.Max(1, NumBullet);
        for (int n = 0; n < count; n++)
        {
            var rotation = Transform.Rotation;
            if (Spread > 0)
            {
                var jitter = new Vector3(Random.Range(-Spread, Spread), Random.Range(-Spread, Spread), 0) * 0.5f;
                rotation = Quaternion.Normalize(rotation * Transform.FromEuler(jitter));
            }
            var shot = Spawn(Missile, Transform.Position, rotation);
            if (shot.GetComponent<Projectile>() is { } p)
            {
                if (!Seeker && AssistTarget.IsAlive())
                {
                    Assist(shot, p, inherited);
                }
                p.Owner = owner;
                p.Team = team;
                p.Inherited = inherited;
                p.Target = target;
                if (DamageScale != 1)
                {
                    p.Damage = Math.Max(1, (int)MathF.Round(p.Damage * DamageScale));
                }
            }
        }
        Runtime.FindComponent<AirCombatEvents>()?.NoteShots(team, count);
        if (Sound is not null)
        {
            GetComponent<AudioSource>()?.PlayOneShot(Sound);
        }
        if (!InfinityAmmo)
        {
            Ammo--;
            if (Ammo <= 0)
            {
                Ammo = 0;
                _reloadLeft = ReloadTime;
                _reloadFrame = Time.FrameCount;
                if (ReloadTime <= 0)
                {
                    Ammo = AmmoMax;
                }
            }
        }
        return true;
    }

    private void Assist(SceneObject shot, Projectile p, Vector3 inherited)
    {
        var target = AssistTarget!;
        var to = target.Transform.Position - Transform.Position;
        float distance = to.Length();
        if (distance < 1e-3f || p.Speed <= 0)
        {
            return;
        }
        var targetVel = target.GetComponent<AircraftMotor>()?.Velocity ?? Vector3.Zero;
        var lead = to + (targetVel - inherited) * (distance / p.Speed);
        var dir = Vector3.Normalize(lead);
        if (Vector3.Dot(dir, shot.Transform.Forward) >= MathF.Cos(AssistAngle * MathF.PI / 180))
        {
            shot.Transform.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
        }
    }

    /// <summary>Nothing solid between the launcher and the target: the first thing a ray meets is the target itself.</summary>
    public bool HasLineOfSight(SceneObject target) => LineOfSight(Physics, Transform.Position, target, Owner ?? SceneObject);

    internal static bool LineOfSight(PhysicsWorld physics, Vector3 from, SceneObject target, SceneObject self)
    {
        var to = target.Transform.Position - from;
        float distance = to.Length();
        if (distance < 1e-3f)
        {
            return true;
        }
        // Step past our own airframe first.
        var dir = to / distance;
        var origin = from + dir * 6;
        if (!physics.Raycast(origin, dir, Math.Max(0, distance - 6), out var hit))
        {
            return true;
        }
        var struck = hit.Collider.SceneObject.GetComponentInParent<AircraftDamage>();
        // Another aircraft in the way is no cover; the ground and anything else solid is.
        return struck is not null || hit.Collider.SceneObject == self;
    }

    private SceneObject? FindLock(int team)
    {
        SceneObject? best = null;
        float bestDistance = LockRange;
        float cos = MathF.Cos(LockAngle * MathF.PI / 180);
        var origin = Transform.Position;
        var forward = Transform.Forward;
        var all = Runtime.ComponentsOfType(typeof(AircraftDamage));
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not AircraftDamage d || d.Team == team || d.IsDead || !d.IsActiveAndEnabled)
            {
                continue;
            }
            var to = d.Transform.Position - origin;
            float distance = to.Length();
            if (distance < bestDistance && distance > 1e-3f && Vector3.Dot(to / distance, forward) >= cos && HasLineOfSight(d.SceneObject))
            {
                best = d.SceneObject;
                bestDistance = distance;
            }
        }
        return best;
    }
}

/// <summary>
/// The weapons of an aircraft: the launchers by slot and the selected one. The player's
/// controls or the enemy AI switch and fire through it.
/// </summary>
public sealed class WeaponController : Behaviour, IFlightWeapons
{
    /// <summary>The launchers by slot; those below this object when left empty.</summary>
    [BoundByName]
    public List<WeaponLauncher> WeaponLists = new();

    public int CurrentWeapon;

    int IFlightWeapons.CurrentWeapon => CurrentWeapon;

    public int LauncherCount => WeaponLists.Count;

    public IFlightLauncher GetLauncher(int index) => WeaponLists[index];

    public WeaponLauncher? Current =>
        CurrentWeapon >= 0 && CurrentWeapon < WeaponLists.Count ? WeaponLists[CurrentWeapon] : null;

    protected override void OnCreate()
    {
        if (WeaponLists.Count == 0)
        {
            WeaponLists.AddRange(SceneObject.GetComponentsInChildren<WeaponLauncher>(includeInactive: true));
        }
    }

    /// <summary>The next slot, round to the first after the last.</summary>
    public void SwitchWeapon()
    {
        if (WeaponLists.Count > 0)
        {
            CurrentWeapon = (CurrentWeapon + 1) % WeaponLists.Count;
        }
    }

    public void SelectWeapon(int index)
    {
        if (index >= 0 && index < WeaponLists.Count)
        {
            CurrentWeapon = index;
        }
    }

    /// <summary>Fires the selected weapon if it is ready.</summary>
    public bool LaunchWeapon() => Current?.Shoot() ?? false;
}
