using System.Collections;
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Shooter;

/// <summary>
/// The soldier the player walks as: walking, running, crouching and jumping over the ground and
/// around cover, hit points with a short invulnerability after each hit, hunger and thirst when
/// they are in use, and the in-game menu on the menu input. The view turns with the
/// <see cref="FpsCamera"/> on its camera; the weapons hang from the camera's weapon pivot.
/// </summary>
public sealed class FpsPlayer : Behaviour, IFpsPlayer
{
    public const string MoveXInput = "Horizontal";
    public const string MoveYInput = "Vertical";
    public const string RunInput = "Run";
    public const string CrouchInput = "Crouch";
    public const string JumpInput = "Jump";

    /// <summary>Escape on the keyboard, start on the gamepad.</summary>
    public const string MenuInput = "Menu";

    public float WalkSpeed = 4f;
    public float RunSpeed = 7f;
    public float CrouchSpeed = 2f;
    public float JumpSpeed = 5f;
    public float Gravity = 14f;

    /// <summary>How fast the body reaches the speed asked for, metres per second per second.</summary>
    public float Acceleration = 30f;

    /// <summary>Half the body's width, kept clear of walls.</summary>
    public float Radius = 0.4f;

    public float StandEyeHeight = 1.6f;
    public float CrouchEyeHeight = 1.0f;

    public float hitPoints = 100;
    public float maximumHitPoints = 100;

    /// <summary>Seconds after a hit in which further hits do nothing.</summary>
    public float HitInvulnerability = 0.5f;

    /// <summary>Seconds without a hit before health comes back, and how fast (points per second; 0 never).</summary>
    public float RegenDelay = 4f;
    public float RegenRate = 8f;

    /// <summary>Takes no damage at all (the menu's cheat).</summary>
    public bool invulnerable;

    public bool hungerInUse;
    public bool thirstInUse;
    public float hungerPoints;
    public float thirstPoints;
    public float maxHungerPoints = 100;
    public float maxThirstPoints = 100;

    /// <summary>Hunger and thirst points gained per second while in use.</summary>
    public float HungerRate = 0.5f;
    public float ThirstRate = 0.8f;

    /// <summary>Hit points lost per second for each of hunger and thirst at its maximum.</summary>
    public float StarvationDamage = 2f;

    /// <summary>Shown when "Game Type" is 2 (wave survival), hidden otherwise.</summary>
    [BoundByName]
    public List<SceneObject?> waveUiObjs = new();

    /// <summary>The menu input opens the in-game menu only with this set (besides the menu's own flag).</summary>
    public bool MenuEnabled = true;

    /// <summary>Seconds of the fade to black before a restart loads the scene again.</summary>
    public float RestartFade = 1.2f;

    /// <summary>Raised once when the hit points run out.</summary>
    public SceneEvent OnDeath = new();

    private MainMunu? _menu;
    private FpsCamera? _camera;
    private WeaponPivot? _pivot;
    private PlayerWeapons? _weapons;
    private Vector3 _velocity;
    private double _invulnerableUntil = double.NegativeInfinity;
    private bool _failedReported;
    private float _eyeHeight;

    public bool IsDead { get; private set; }

    /// <summary>The soldiers firing at this player now: only so many at once, by difficulty.</summary>
    public AttackSlots Attackers { get; } = new();

    public bool Grounded { get; private set; }

    public bool Crouching { get; private set; }

    public bool Running { get; private set; }

    /// <summary>Horizontal speed this frame, for the weapons' spread and the view's bob.</summary>
    public float Speed { get; private set; }

    public float EyeHeight => _eyeHeight;

    /// <summary>Where the last hit came from, world position, and the game clock of that hit.</summary>
    public Vector3 LastHitFrom { get; private set; }

    public double LastHitTime { get; private set; } = double.NegativeInfinity;

    /// <summary>0 while the screen shows, rising to 1 as a restart fades it to black.</summary>
    public float FadeAmount { get; private set; }

    public bool Restarting { get; private set; }

    public double SavedTimeScale { get; private set; } = 1;

    public bool Paused { get; set; }

    public bool MenuShown { get; set; }

    public bool Invulnerable { get => invulnerable; set => invulnerable = value; }

    public bool HungerInUse { get => hungerInUse; set => hungerInUse = value; }

    public bool ThirstInUse { get => thirstInUse; set => thirstInUse = value; }

    public float HungerPoints => hungerPoints;

    public float HitPoints => hitPoints;

    public float MaxHitPoints => maximumHitPoints;

    public float ThirstPoints => thirstPoints;

    public float MaxHungerPoints => maxHungerPoints;

    public float MaxThirstPoints => maxThirstPoints;

    public MainMunu? Menu => _menu;

    public FpsCamera? View => _camera;

    public WeaponPivot? Pivot => _pivot;

    public PlayerWeapons? PlayerWeapons => _weapons;

    IWeaponPivot? IFpsPlayer.WeaponPivot => _pivot;

    IPlayerWeapons? IFpsPlayer.Weapons => _weapons;

    protected override void OnCreate()
    {
        _eyeHeight = StandEyeHeight;
        _camera = SceneObject.GetComponentInChildren<FpsCamera>(includeInactive: true);
        _pivot = SceneObject.GetComponentInChildren<WeaponPivot>(includeInactive: true);
        _weapons = SceneObject.GetComponentInChildren<PlayerWeapons>(includeInactive: true);
    }

    protected override void OnStart()
    {
        // A player who appears while the game stands still (after a cutscene, say) sets it going.
        Time.TimeScale = 1;
        _menu = _camera?.SceneObject.Parent?.GetComponent<MainMunu>();
        bool waves = Prefs.GetInt(PrefKeys.GameType, 0) == 2;
        foreach (var obj in waveUiObjs)
        {
            if (obj.IsAlive())
            {
                obj!.SetActive(waves);
            }
        }
    }

    protected override void OnUpdate()
    {
        if (IsDead || Restarting)
        {
            return;
        }
        if (Input.GetButtonDown(MenuInput))
        {
            ToggleMenu();
        }
        float dt = Time.DeltaF;
        bool playing = !MenuShown && Time.TimeScale > 0;
        App.CapturePointer = playing;
        if (!playing || dt <= 0)
        {
            return;
        }
        Move(dt);
        HungerAndThirst(dt);
        if (RegenRate > 0 && Time.Now - LastHitTime >= RegenDelay && !Starving)
        {
            Heal(RegenRate * dt);
        }
    }

    /// <summary>
    /// The menu input: opens the menu over a running game (saving its time scale and stopping
    /// it) and closes it again (putting the saved scale back). A game that stands still for any
    /// other reason (waiting for Play, paused, a result showing) is left alone.
    /// </summary>
    public void ToggleMenu()
    {
        if (_menu is null || !_menu.useMainMenu || !MenuEnabled)
        {
            return;
        }
        if (MenuShown)
        {
            _menu.Enabled = false;
            Paused = false;
            MenuShown = false;
            if (Time.TimeScale == 0)
            {
                Time.TimeScale = SavedTimeScale;
            }
            return;
        }
        if (Time.TimeScale == 0)
        {
            return;
        }
        _menu.Enabled = true;
        MenuShown = true;
        SavedTimeScale = Time.TimeScale;
        Time.TimeScale = 0;
        App.CapturePointer = false;
    }

    private void Move(float dt)
    {
        Crouching = Input.GetButton(CrouchInput);
        float x = Input.GetAxis(MoveXInput);
        float y = Input.GetAxis(MoveYInput);
        var forward = Transform.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0, -forward.X);
        var wish = right * x + forward * y;
        if (wish.LengthSquared() > 1)
        {
            wish = Vector3.Normalize(wish);
        }
        Running = !Crouching && Input.GetButton(RunInput) && y > 0.1f;
        float speed = Crouching ? CrouchSpeed : Running ? RunSpeed : WalkSpeed;
        var target = wish * speed;
        var flat = new Vector3(_velocity.X, 0, _velocity.Z);
        var change = target - flat;
        float step = Acceleration * dt;
        flat = change.Length() <= step ? target : flat + Vector3.Normalize(change) * step;
        _velocity.X = flat.X;
        _velocity.Z = flat.Z;

        if (Grounded && Input.GetButtonDown(JumpInput) && !Crouching)
        {
            _velocity.Y = JumpSpeed;
            Grounded = false;
        }
        _velocity.Y -= Gravity * dt;

        var position = Transform.Position;
        var move = new Vector3(_velocity.X, 0, _velocity.Z) * dt;
        position = Slide(position, move);
        position = Fall(position, _velocity.Y * dt);
        Transform.Position = position;
        Speed = new Vector3(_velocity.X, 0, _velocity.Z).Length();

        float eye = Crouching ? CrouchEyeHeight : StandEyeHeight;
        _eyeHeight += (eye - _eyeHeight) * Math.Min(1, dt * 10);
    }

    // Walls stop the body at its radius; what is left of the step runs along the wall.
    private Vector3 Slide(Vector3 position, Vector3 move)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            float length = move.Length();
            if (length < 1e-6f)
            {
                break;
            }
            var dir = move / length;
            if (!Blocked(position, dir, length + Radius, out var hit))
            {
                return position + move;
            }
            float free = Math.Max(0, hit.Distance - Radius);
            position += dir * free;
            var rest = move - dir * free;
            var normal = new Vector3(hit.Normal.X, 0, hit.Normal.Z);
            if (normal.LengthSquared() < 1e-6f)
            {
                break;
            }
            normal = Vector3.Normalize(normal);
            move = rest - normal * Vector3.Dot(rest, normal);
        }
        return position;
    }

    private bool Blocked(Vector3 position, Vector3 dir, float distance, out RaycastHit nearest)
    {
        nearest = default;
        bool any = false;
        // Knee and chest height: low walls stop the legs, overhangs the head.
        for (int i = 0; i < 2; i++)
        {
            var origin = position + new Vector3(0, i == 0 ? 0.45f : 1.3f, 0);
            if (Physics.Raycast(origin, dir, distance, out var hit) && !Own(hit.Collider) && (!any || hit.Distance < nearest.Distance))
            {
                nearest = hit;
                any = true;
            }
        }
        return any;
    }

    private Vector3 Fall(Vector3 position, float dy)
    {
        // Feet on the highest ground under the body, found from a little above the knees.
        const float lift = 0.6f;
        var origin = position + new Vector3(0, lift, 0);
        float reach = lift + Math.Max(0, -dy) + 0.05f;
        if (Physics.Raycast(origin, -Vector3.UnitY, reach, out var hit) && !Own(hit.Collider) && _velocity.Y <= 0)
        {
            position.Y = hit.Point.Y;
            _velocity.Y = 0;
            Grounded = true;
            return position;
        }
        Grounded = false;
        position.Y += dy;
        return position;
    }

    private bool Own(Collider c) => c.SceneObject == SceneObject || c.SceneObject.GetComponentInParent<FpsPlayer>() == this;

    private bool Starving => (hungerInUse && hungerPoints >= maxHungerPoints) || (thirstInUse && thirstPoints >= maxThirstPoints);

    private void HungerAndThirst(float dt)
    {
        if (hungerInUse)
        {
            UpdateHunger(HungerRate * dt);
            if (hungerPoints >= maxHungerPoints)
            {
                Hurt(StarvationDamage * dt);
            }
        }
        if (thirstInUse)
        {
            UpdateThirst(ThirstRate * dt);
            if (thirstPoints >= maxThirstPoints)
            {
                Hurt(StarvationDamage * dt);
            }
        }
    }

    public void UpdateHunger(float amount) => hungerPoints = Math.Clamp(hungerPoints + amount, 0, maxHungerPoints);

    public void UpdateThirst(float amount) => thirstPoints = Math.Clamp(thirstPoints + amount, 0, maxThirstPoints);

    /// <summary>Heals up to the maximum (a medical kit, say).</summary>
    public void Heal(float amount) => hitPoints = Math.Min(maximumHitPoints, hitPoints + Math.Max(0, amount));

    /// <summary>
    /// A hit from <paramref name="from"/>. Nothing while invulnerable, within the short time after
    /// the last hit, or once dead.
    /// </summary>
    public bool ApplyDamage(float damage, Vector3 from)
    {
        if (IsDead || invulnerable || damage <= 0 || Time.Now < _invulnerableUntil)
        {
            return false;
        }
        _invulnerableUntil = Time.Now + HitInvulnerability;
        LastHitFrom = from;
        LastHitTime = Time.Now;
        Hurt(damage);
        return true;
    }

    private void Hurt(float damage)
    {
        if (IsDead || invulnerable)
        {
            return;
        }
        hitPoints -= damage;
        if (hitPoints <= 0)
        {
            hitPoints = 0;
            Die();
        }
    }

    private void Die()
    {
        IsDead = true;
        App.CapturePointer = false;
        Log.Info("player killed");
        _camera?.Fall();
        _pivot?.SceneObject.SetActive(false);
        OnDeath.Invoke();
        if (!_failedReported)
        {
            _failedReported = true;
            TQGame_Dialogs.instance?.Dia_Failed();
        }
    }

    /// <summary>Time runs again, the screen fades to black in real time, then the scene loads again at the same level.</summary>
    [BoundByName]
    public void RestartMap()
    {
        if (Restarting)
        {
            return;
        }
        Time.TimeScale = 1;
        Restarting = true;
        MenuShown = false;
        Paused = false;
        if (_menu is not null)
        {
            _menu.Enabled = false;
        }
        StartRoutine(FadeAndReload());
    }

    private IEnumerator FadeAndReload()
    {
        double start = Time.RealNow;
        while (Time.RealNow - start < RestartFade)
        {
            FadeAmount = (float)Math.Clamp((Time.RealNow - start) / RestartFade, 0, 1);
            yield return Wait.NextFrame;
        }
        FadeAmount = 1;
        // The scene playing now, not the start-up screen: the gameplay scene keeps its level index.
        Scenes.Load(Scenes.ActiveScene!.Name);
    }

    protected override void OnGui()
    {
        if (FadeAmount > 0 && Gui.EventType == GuiEventType.Repaint)
        {
            _fade.Background = new Color(0, 0, 0, FadeAmount);
            Gui.Box(new RectF(0, 0, App.ScreenWidth, App.ScreenHeight), "", _fade);
        }
    }

    private readonly GuiStyle _fade = new() { Background = Color.Black };
}

/// <summary>
/// Turns to fire at one player: a soldier takes a slot for a burst and gives it back when the
/// burst ends, dies or breaks off; a slot not given back runs out by itself.
/// </summary>
public sealed class AttackSlots
{
    private readonly List<(object Who, double Until)> _held = new();

    /// <summary>How many may fire at once.</summary>
    public int Limit { get; set; } = 2;

    public int Count(double now)
    {
        Expire(now);
        return _held.Count;
    }

    /// <summary>A slot for <paramref name="who"/> until <paramref name="until"/>; false while all are taken by others.</summary>
    public bool TryTake(object who, double now, double until)
    {
        Expire(now);
        for (int i = 0; i < _held.Count; i++)
        {
            if (_held[i].Who == who)
            {
                _held[i] = (who, until);
                return true;
            }
        }
        if (_held.Count >= Math.Max(1, Limit))
        {
            return false;
        }
        _held.Add((who, until));
        return true;
    }

    public void Release(object who)
    {
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (_held[i].Who == who)
            {
                _held.RemoveAt(i);
            }
        }
    }

    private void Expire(double now)
    {
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (_held[i].Until <= now)
            {
                _held.RemoveAt(i);
            }
        }
    }
}
