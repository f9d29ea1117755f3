using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Shooter;

/// <summary>
/// Holds the weapons in front of the camera. Aiming (the second fire input) brings the sights
/// to the middle of the view and, with free-aim zooming on, narrows the view as well.
/// </summary>
public sealed class WeaponPivot : Behaviour, IWeaponPivot
{
    public const string AimInput = "Fire2";

    public bool freeAimZoom = true;

    /// <summary>Field of view while aiming with zooming on, degrees.</summary>
    public float ZoomFov = 42f;

    public float ZoomSpeed = 12f;

    /// <summary>The weapon's place while aiming, in the camera's space.</summary>
    public Vector3 AimPosition = new(0.05f, -0.15f, 0.36f);

    private Camera? _camera;
    private FpsPlayer? _player;
    private float _baseFov = 65;
    private Vector3 _hip;
    private float _aim;
    private float _kickBack;
    private float _swayPhase;

    public bool FreeAimZoom => freeAimZoom;

    /// <summary>How far the sights are raised, 0 at the hip to 1 aimed.</summary>
    public float AimAmount => _aim;

    public bool Aiming { get; private set; }

    public void ToggleFreeAimZoom() => freeAimZoom = !freeAimZoom;

    protected override void OnCreate()
    {
        _camera = SceneObject.GetComponentInParent<Camera>();
        _player = SceneObject.GetComponentInParent<FpsPlayer>();
        _hip = Transform.LocalPosition;
        if (_camera is not null)
        {
            _baseFov = _camera.FieldOfView;
        }
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaF;
        if (dt <= 0 || _player is null)
        {
            return;
        }
        Aiming = !_player.IsDead && !_player.MenuShown && Input.GetButton(AimInput);
        float goal = Aiming ? 1 : 0;
        _aim += (goal - _aim) * Math.Min(1, ZoomSpeed * dt);
        if (_camera is not null)
        {
            float fov = freeAimZoom ? ZoomFov : _baseFov;
            _camera.FieldOfView = _baseFov + (fov - _baseFov) * _aim;
        }
        _kickBack -= _kickBack * Math.Min(1, 14 * dt);
        _swayPhase += dt * (1 + _player.Speed);
        float sway = (1 - _aim) * Math.Min(1, _player.Speed / 4) * 0.015f;
        var place = Vector3.Lerp(_hip, AimPosition, _aim);
        place += new Vector3(MathF.Sin(_swayPhase * 1.1f) * sway, MathF.Abs(MathF.Sin(_swayPhase * 2.2f)) * sway, -_kickBack);
        Transform.LocalPosition = place;
    }

    /// <summary>A shot pushes the weapon back toward the eye.</summary>
    public void KickBack(float amount) => _kickBack = Math.Min(_kickBack + amount, 0.12f);
}

/// <summary>One firearm: magazine, spare magazines, fire rate, spread and damage.</summary>
public sealed class FpsWeapon : Behaviour
{
    [BoundByName]
    public string WeaponName = "Pistol";

    [BoundByName]
    public bool Owned;

    [BoundByName]
    public float Damage = 25;

    /// <summary>Seconds between shots.</summary>
    [BoundByName]
    public float FireRate = 0.25f;

    /// <summary>Holds fire while the trigger is held; otherwise one shot per pull.</summary>
    [BoundByName]
    public bool Automatic;

    /// <summary>Pellets per shot (a shotgun's load).</summary>
    [BoundByName]
    public int Pellets = 1;

    /// <summary>Half-angle of the shots' cone from the hip, degrees...</summary>
    [BoundByName]
    public float Spread = 2f;

    /// <summary>...aimed...</summary>
    [BoundByName]
    public float AimSpread = 0.4f;

    /// <summary>...and added at a run.</summary>
    [BoundByName]
    public float MoveSpread = 2f;

    [BoundByName]
    public float Range = 150f;

    [BoundByName]
    public int MagazineSize = 12;

    /// <summary>Rounds in the magazine.</summary>
    [BoundByName]
    public int ammo = 12;

    /// <summary>Spare magazines.</summary>
    [BoundByName]
    public int magazines = 3;

    [BoundByName]
    public int maxMagazines = 6;

    [BoundByName]
    public float ReloadTime = 1.4f;

    /// <summary>Degrees each shot kicks the view up, and at most sideways.</summary>
    [BoundByName]
    public float RecoilUp = 1.5f;

    [BoundByName]
    public float RecoilSide = 0.4f;

    /// <summary>Push of a hit on a body part as it falls loose, metres per second.</summary>
    [BoundByName]
    public float Impact = 3f;

    [BoundByName]
    public AudioClip? ShotSound;

    [BoundByName]
    public AudioClip? ReloadSound;

    [BoundByName]
    public AudioClip? EmptySound;

    /// <summary>Shown for a moment at each shot.</summary>
    [BoundByName]
    public SceneObject? MuzzleFlash;

    public bool CanFire => ammo > 0;

    public int Slot { get; internal set; }
}

/// <summary>
/// The player's weapons on the pivot: the one in hand fires on the fire input, reloads on the
/// reload input (or by itself when the magazine runs dry), and the weapon inputs switch between
/// those owned. Every shot is a ray from the eye within the weapon's spread; what it hits takes
/// the damage and shows a mark.
/// </summary>
public sealed class PlayerWeapons : Behaviour, IPlayerWeapons
{
    public const string FireInput = "Fire1";
    public const string ReloadInput = "Reload";
    public const string NextWeaponInput = "Switch weapon";
    public static readonly string[] SlotInputs = ["Weapon 1", "Weapon 2", "Weapon 3"];

    public List<FpsWeapon> weapons = new();

    [BoundByName]
    public int currentWeapon;

    /// <summary>Seconds a switch takes: the weapon goes down, the next comes up.</summary>
    public float SwitchTime = 0.35f;

    /// <summary>Pool entries of the marks left where a shot lands: on surfaces and on bodies.</summary>
    public string HoleMark = "BulletHole";

    public string BodyMark = "BloodHit";

    /// <summary>Aim help: a shot leaving within this many degrees of a soldier's body (torso or head) in plain sight bends to it.</summary>
    public float AssistAngle = 4f;

    /// <summary>Aim help is on: the player's setting, and never while the bot plays.</summary>
    public bool AimAssist { get; set; }

    private FpsPlayer? _player;
    private FpsCamera? _view;
    private WeaponPivot? _pivot;
    private ObjectPool? _pool;
    private AudioSource? _audio;
    private float _cooldown;
    private float _reloadLeft;
    private float _switchLeft;
    private int _switchTo = -1;
    private float _flashLeft;

    public FpsWeapon? Current => currentWeapon >= 0 && currentWeapon < weapons.Count ? weapons[currentWeapon] : null;

    public bool Reloading => _reloadLeft > 0;

    /// <summary>1 as a reload starts, falling to 0 as it ends.</summary>
    public float ReloadProgress => Current is { } w && _reloadLeft > 0 && w.ReloadTime > 0 ? _reloadLeft / w.ReloadTime : 0;

    public bool Switching => _switchLeft > 0;

    /// <summary>The game clock of the last shot that hit a character, and whether it killed.</summary>
    public double LastHitMarkTime { get; private set; } = double.NegativeInfinity;

    public bool LastHitKilled { get; private set; }

    public int ShotsFired { get; private set; }

    public int CharacterHits { get; private set; }

    public int Kills { get; private set; }

    /// <summary>The spread of the next shot, degrees, as the crosshair shows it.</summary>
    public float CurrentSpread
    {
        get
        {
            if (Current is not { } w || _player is null)
            {
                return 0;
            }
            float aim = _pivot?.AimAmount ?? 0;
            float spread = w.Spread + (w.AimSpread - w.Spread) * aim;
            spread += w.MoveSpread * Math.Min(1, _player.Speed / Math.Max(1, _player.RunSpeed));
            if (_player.Crouching)
            {
                spread *= 0.7f;
            }
            if (!_player.Grounded)
            {
                spread += w.MoveSpread;
            }
            return spread;
        }
    }

    protected override void OnCreate()
    {
        if (weapons.Count == 0)
        {
            weapons.AddRange(SceneObject.GetComponentsInChildren<FpsWeapon>(includeInactive: true));
        }
        for (int i = 0; i < weapons.Count; i++)
        {
            weapons[i].Slot = i;
        }
        _player = SceneObject.GetComponentInParent<FpsPlayer>();
        _view = SceneObject.GetComponentInParent<FpsCamera>();
        _pivot = GetComponent<WeaponPivot>() ?? SceneObject.GetComponentInParent<WeaponPivot>();
        _audio = GetComponent<AudioSource>();
        if (Current is not { Owned: true })
        {
            currentWeapon = weapons.FindIndex(w => w.Owned);
        }
        ShowOnly(currentWeapon);
    }

    protected override void OnStart()
    {
        _pool = Runtime.FindComponent<ObjectPool>();
        AimAssist = FootSettings.AimAssist(Prefs);
    }

    // The demo bot aims like a marksman: it gets no help, so its runs stay as they were.
    private bool AssistOn => AimAssist && SceneObject.GetComponentInParent<ShooterBot>() is not { Enabled: true };

    protected override void OnUpdate()
    {
        float dt = Time.DeltaF;
        if (dt <= 0 || _player is null || _player.IsDead || _player.MenuShown || _player.Restarting)
        {
            return;
        }
        if (_cooldown > 0)
        {
            _cooldown -= dt;
        }
        if (_flashLeft > 0)
        {
            _flashLeft -= dt;
            if (_flashLeft <= 0 && Current?.MuzzleFlash is { } flash)
            {
                flash.SetActive(false);
            }
        }
        if (_switchLeft > 0)
        {
            float before = _switchLeft;
            _switchLeft -= dt;
            // Half way down the old weapon goes and the new one comes up.
            if (before > SwitchTime / 2 && _switchLeft <= SwitchTime / 2 && _switchTo >= 0)
            {
                currentWeapon = _switchTo;
                _switchTo = -1;
                ShowOnly(currentWeapon);
            }
            Transform.LocalRotation = Transform.FromEuler(new Vector3(60 * (1 - Math.Abs(_switchLeft - SwitchTime / 2) / (SwitchTime / 2)), 0, 0));
            if (_switchLeft <= 0)
            {
                Transform.LocalRotation = Quaternion.Identity;
            }
            return;
        }
        var weapon = Current;
        if (weapon is null)
        {
            ReadSwitch();
            return;
        }
        if (_reloadLeft > 0)
        {
            _reloadLeft -= dt;
            Transform.LocalRotation = Transform.FromEuler(new Vector3(25 * MathF.Sin(MathF.PI * (1 - ReloadProgress)), 0, -15 * MathF.Sin(MathF.PI * (1 - ReloadProgress))));
            if (_reloadLeft <= 0)
            {
                _reloadLeft = 0;
                Transform.LocalRotation = Quaternion.Identity;
                if (weapon.magazines > 0)
                {
                    weapon.magazines--;
                    weapon.ammo = weapon.MagazineSize;
                }
            }
            return;
        }
        if (ReadSwitch())
        {
            return;
        }
        if (Input.GetButtonDown(ReloadInput))
        {
            Reload();
            return;
        }
        bool trigger = weapon.Automatic ? Input.GetButton(FireInput) : Input.GetButtonDown(FireInput);
        if (trigger && _cooldown <= 0)
        {
            if (weapon.ammo > 0)
            {
                Fire(weapon);
            }
            else if (Input.GetButtonDown(FireInput))
            {
                // A dry click, then the reload if a magazine is left.
                _audio?.PlayOneShot(weapon.EmptySound);
                Reload();
            }
        }
    }

    private bool ReadSwitch()
    {
        for (int i = 0; i < SlotInputs.Length && i < weapons.Count; i++)
        {
            if (Input.GetButtonDown(SlotInputs[i]))
            {
                return SwitchTo(i);
            }
        }
        if (Input.GetButtonDown(NextWeaponInput))
        {
            return NextWeapon();
        }
        return false;
    }

    /// <summary>The next owned weapon after the one in hand.</summary>
    public bool NextWeapon()
    {
        for (int step = 1; step <= weapons.Count; step++)
        {
            int i = ((currentWeapon < 0 ? -1 : currentWeapon) + step) % weapons.Count;
            if (weapons[i].Owned)
            {
                return SwitchTo(i);
            }
        }
        return false;
    }

    /// <summary>Takes that weapon in hand if it is owned and not in hand already.</summary>
    public bool SwitchTo(int slot)
    {
        if (slot < 0 || slot >= weapons.Count || !weapons[slot].Owned || slot == currentWeapon || _switchLeft > 0)
        {
            return false;
        }
        _reloadLeft = 0;
        if (currentWeapon < 0)
        {
            currentWeapon = slot;
            ShowOnly(slot);
            return true;
        }
        _switchTo = slot;
        _switchLeft = SwitchTime;
        return true;
    }

    /// <summary>Starts a reload when a spare magazine is left and the one in the weapon is not full.</summary>
    public bool Reload()
    {
        if (Current is not { } w || _reloadLeft > 0 || w.magazines <= 0 || w.ammo >= w.MagazineSize)
        {
            return false;
        }
        _reloadLeft = w.ReloadTime;
        _audio?.PlayOneShot(w.ReloadSound);
        return true;
    }

    public void GiveAllWeapons()
    {
        foreach (var w in weapons)
        {
            w.Owned = true;
            w.ammo = w.MagazineSize;
            w.magazines = w.maxMagazines;
        }
        if (currentWeapon < 0 && weapons.Count > 0)
        {
            currentWeapon = 0;
            ShowOnly(0);
        }
    }

    /// <summary>A weapon picked up: owned from now on, with a few magazines more.</summary>
    public void GiveWeapon(string name, int extraMagazines)
    {
        var w = weapons.Find(x => x.WeaponName == name);
        if (w is null)
        {
            return;
        }
        bool had = w.Owned;
        w.Owned = true;
        w.magazines = Math.Min(w.maxMagazines, w.magazines + extraMagazines);
        if (!had)
        {
            w.ammo = w.MagazineSize;
            SwitchTo(w.Slot);
        }
    }

    private void Fire(FpsWeapon w)
    {
        _cooldown = w.FireRate;
        w.ammo--;
        ShotsFired++;
        _audio?.PlayOneShot(w.ShotSound);
        if (w.MuzzleFlash is { } flash)
        {
            flash.SetActive(true);
            _flashLeft = 0.05f;
        }
        var eye = _view?.Transform ?? Transform;
        var origin = eye.Position;
        float spread = CurrentSpread;
        bool hitCharacter = false, killed = false;
        int pellets = Math.Max(1, w.Pellets);
        bool assist = AssistOn;
        // A load of pellets bends as one: the middle of its cone goes to the body.
        var middle = assist && pellets > 1 ? Assisted(origin, eye.Forward, w.Range) : eye.Forward;
        for (int p = 0; p < pellets; p++)
        {
            var dir = pellets > 1 ? SpreadAround(eye, middle, spread) : SpreadDirection(eye, spread);
            if (assist && pellets == 1)
            {
                dir = Assisted(origin, dir, w.Range);
            }
            if (!Physics.Raycast(origin, dir, w.Range, out var hit))
            {
                continue;
            }
            var victim = hit.SceneObject.GetComponentInParent<CharacterDamage>();
            if (victim is not null && victim.GetComponent<SoldierAI>() is { Ally: true })
            {
                // No friendly fire: a round into one of the player's own side is lost in his kit.
                _pool?.Spawn(HoleMark, hit.Point + hit.Normal * 0.02f, Quaternion.Identity);
            }
            else if (victim is not null)
            {
                bool wasAlive = victim.hitPoints > 0;
                victim.ApplyDamage(w.Damage * PartFactor(hit.SceneObject), hit.Point, dir * w.Impact, hit.SceneObject);
                hitCharacter = true;
                if (wasAlive && victim.hitPoints <= 0)
                {
                    killed = true;
                    Kills++;
                }
                _pool?.Spawn(BodyMark, hit.Point + hit.Normal * 0.02f, Quaternion.Identity);
            }
            else
            {
                hit.SceneObject.GetComponentInParent<ShootingTarget>()?.Hit(hit.Point);
                hit.SceneObject.GetComponentInParent<DemolitionTarget>()?.Hit(w.Damage);
                _pool?.Spawn(HoleMark, hit.Point + hit.Normal * 0.02f, Quaternion.Identity);
            }
        }
        if (hitCharacter)
        {
            CharacterHits++;
            LastHitMarkTime = Time.Now;
            LastHitKilled = killed;
        }
        _view?.Kick(w.RecoilUp * (1 - 0.5f * (_pivot?.AimAmount ?? 0)), Random.Range(-w.RecoilSide, w.RecoilSide));
        _pivot?.KickBack(0.04f);
        if (w.ammo <= 0)
        {
            Reload();
        }
    }

    // Heads take double, limbs a little less.
    private static float PartFactor(SceneObject part) => part.Name switch
    {
        "Head" => 2f,
        "ArmL" or "ArmR" or "LegL" or "LegR" => 0.75f,
        _ => 1f,
    };

    /// <summary>
    /// The aim help: the direction to the nearest torso or head of a living soldier within
    /// <see cref="AssistAngle"/> degrees of <paramref name="dir"/> (less the body's own width) and
    /// in plain sight; <paramref name="dir"/> itself when there is none.
    /// </summary>
    private Vector3 Assisted(Vector3 origin, Vector3 dir, float range)
    {
        float best = AssistAngle * MathF.PI / 180;
        Vector3? bestDir = null;
        var all = Runtime.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not CharacterDamage { IsDead: false } victim || !victim.IsActiveAndEnabled || victim.GetComponent<SoldierAI>() is null or { Ally: true })
            {
                continue;
            }
            var bodies = victim.bodies;
            for (int b = 0; b < bodies.Count; b++)
            {
                var part = bodies[b];
                if (!part.IsAlive() || part.Loose || part.SceneObject.Name is not ("Torso" or "Head"))
                {
                    continue;
                }
                var to = part.Transform.TransformPoint(part.Center) - origin;
                float d = to.Length();
                if (d < 0.5f || d > range)
                {
                    continue;
                }
                var toDir = to / d;
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(toDir, dir), -1, 1)) - MathF.Atan2(part.SceneObject.Name == "Head" ? 0.12f : 0.22f, d);
                if (angle < best && Physics.Raycast(origin, toDir, d + 0.3f, out var sight) && sight.SceneObject.GetComponentInParent<CharacterDamage>() == victim)
                {
                    best = angle;
                    bestDir = toDir;
                }
            }
        }
        return bestDir ?? dir;
    }

    private Vector3 SpreadAround(Transform eye, Vector3 middle, float spread)
    {
        var local = eye.InverseTransformDirection(SpreadDirection(eye, spread));
        var turn = Transform.LookRotation(middle, eye.Up);
        return Vector3.Transform(local, turn);
    }

    private Vector3 SpreadDirection(Transform eye, float spread)
    {
        if (spread <= 0)
        {
            return eye.Forward;
        }
        // Evenly over the disc of the cone, not bunched at its middle.
        float r = MathF.Sqrt(Random.Value) * MathF.Tan(spread * MathF.PI / 180);
        float a = Random.Range(0f, MathF.PI * 2);
        var local = Vector3.Normalize(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 1));
        return eye.TransformDirection(local);
    }

    private void ShowOnly(int slot)
    {
        for (int i = 0; i < weapons.Count; i++)
        {
            weapons[i].SceneObject.SetActive(i == slot);
            if (weapons[i].MuzzleFlash is { } flash)
            {
                flash.SetActive(false);
            }
        }
    }
}
