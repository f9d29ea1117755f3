using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// Hit points of an aircraft. When they run out: the aircraft's death hook hears of it with the
/// killer, then <see cref="OnDeath"/> and the scene's <see cref="AirCombatEvents"/> are raised,
/// then the explosion is left behind and the aircraft removed. Touching the ground or scenery is a
/// crash; touching an enemy aircraft hurts both.
/// </summary>
public sealed class AircraftDamage : Behaviour, IFlightDamage
{
    [BoundByName]
    public int HP = 100;

    [BoundByName]
    public int HPmax = 100;

    /// <summary>Side of the aircraft: 0 the player's, anything else the enemy. Shots spare their own side.</summary>
    [BoundByName]
    public int Team;

    /// <summary>Damage of a crash into the ground or anything else solid that is not an aircraft.</summary>
    [BoundByName]
    public int CrashDamage = 1000;

    /// <summary>Damage of a brush with an aircraft of the other side.</summary>
    public int RamDamage = 40;

    /// <summary>Whether its death counts toward the level's kills (false for ground targets of an objective).</summary>
    [BoundByName]
    public bool CountsAsKill = true;

    /// <summary>Left behind where the aircraft went down.</summary>
    [BoundByName]
    public Template? Effect;

    /// <summary>Raised once, when the hit points run out; scene data binds it.</summary>
    public SceneEvent OnDeath = new();

    public bool IsDead { get; private set; }

    /// <summary>What the last damage was: "hit" (a shot), "ram" (another aircraft) or "ground" (a crash into the ground, the terrain or anything else solid).</summary>
    public string LastDamageKind { get; private set; } = "";

    /// <summary>The object credited with the last hit, if any.</summary>
    public SceneObject? LastHitBy { get; private set; }

    int IFlightDamage.HP => HP;

    int IFlightDamage.HPmax => HPmax;

    /// <summary>Where the last hit came from (the shooter's position then), and when, in game seconds; NaN before any.</summary>
    public System.Numerics.Vector3 LastHitFrom { get; private set; }
    public double LastHitTime { get; private set; } = double.NaN;

    /// <summary>Takes a hit; <paramref name="killer"/> is credited if it is the last.</summary>
    public void ApplyDamage(int damage, SceneObject? killer) => ApplyDamage(damage, killer, "hit");

    /// <summary>Takes damage of a kind (see <see cref="LastDamageKind"/>).</summary>
    public void ApplyDamage(int damage, SceneObject? killer, string kind)
    {
        if (IsDead || damage <= 0)
        {
            return;
        }
        LastDamageKind = kind;
        LastHitBy = killer;
        if (killer.IsAlive())
        {
            LastHitFrom = killer!.Transform.Position;
            LastHitTime = Time.Now;
        }
        if (kind == "hit")
        {
            Sparks(Transform.Position);
        }
        if (Team == 0 && GetComponent<FlightPlayerController>() is not null)
        {
            Runtime.FindComponent<FlightCameraView>()?.Shake(Math.Min(1, 0.15f + damage / 120f));
        }
        HP -= damage;
        if (HP <= 0)
        {
            Die(killer);
        }
        else
        {
            WorldSound.Play(Runtime, "hit", Transform.Position, 0.7f);
        }
    }

    private void Die(SceneObject? killer)
    {
        IsDead = true;
        Log.Info(Runtime.State<DeathLines>().For(Name, killer?.Name));
        GetComponent<FlightOnDead>()?.OnDead(killer);
        OnDeath.Invoke();
        if (CountsAsKill)
        {
            Runtime.FindComponent<AirCombatEvents>()?.Report(this);
        }
        Burst(Transform.Position);
        if (Effect is not null)
        {
            Spawn(Effect, Transform.Position, Quaternion.Identity);
        }
        // The airframe breaking up under the blast.
        WorldSound.Play(Runtime, "wreck", Transform.Position, 0.8f);
        Remove(SceneObject);
    }

    /// <summary>The log's death lines, made once per pair of names and kept with the runtime.</summary>
    private sealed class DeathLines
    {
        private readonly Dictionary<(string, string?), string> _lines = new();

        public string For(string name, string? killer)
        {
            if (!_lines.TryGetValue((name, killer), out var line))
            {
                line = killer is null ? name + " went down" : name + " shot down by " + killer;
                _lines.Add((name, killer), line);
            }
            return line;
        }
    }

    private TerrainField? _terrain;

    private ParticlePool? _particles;
    private AircraftMotor? _motor;
    private float _puff;

    /// <summary>The motor on the same object, as found when the aircraft started (null before).</summary>
    internal AircraftMotor? Motor => _motor;

    /// <summary>The HUD that last numbered this aircraft and the number it gave, so it need not look it up.</summary>
    internal object? NumberedBy;
    internal int Number;

    protected override void OnStart()
    {
        _terrain = TerrainField.Active(Runtime);
        _particles = ParticlePool.Of(Runtime);
        _motor = GetComponent<AircraftMotor>();
        WorldSound.Prepare(Runtime, "hit", HitSoundsAtOnce);
        WorldSound.Prepare(Runtime, "wreck", WreckSoundsAtOnce);
    }

    // Sounds of hits and wrecks that can be playing at once in a busy fight, built with the level.
    private const int HitSoundsAtOnce = 16;
    private const int WreckSoundsAtOnce = 4;

    // The terrain is a height field, not a collider: flying below it is the same crash as
    // touching the ground.
    protected override void OnUpdate()
    {
        Trails();
        if (!IsDead && _terrain is { IsRemoved: false, IsActiveAndEnabled: true } terrain
            && Transform.Position is var at && at.Y < terrain.HeightAt(at.X, at.Z) + 0.5f)
        {
            ApplyDamage(CrashDamage, null, "ground");
        }
    }

    // The engine's flame and exhaust, contrails at speed, and smoke from a damaged airframe.
    private void Trails()
    {
        if (_particles is null || _motor is null || IsDead || Time.DeltaF <= 0)
        {
            return;
        }
        _puff -= Time.DeltaF;
        if (_puff > 0)
        {
            return;
        }
        _puff = 0.04f;
        // The airframe's place and heading, read once: emitting moves nothing.
        var t = Transform;
        var position = t.Position;
        var forward = t.Forward;
        var tail = position - forward * 4.8f;
        float speed = _motor.Velocity.Length();
        float fast = _motor.MaxSpeed > 0 ? speed / _motor.MaxSpeed : 0;
        // Afterburner flame: brighter and longer the faster it goes.
        _particles.Emit(tail, -forward * (6 + 10 * fast), new Color(1f, 0.55f + 0.3f * fast, 0.2f, 0.9f), 0.9f + fast, 0.12f + 0.15f * fast, growth: -2, glow: true);
        if (fast > 0.8f)
        {
            var right = t.Right;
            foreach (float side in (ReadOnlySpan<float>)[-1, 1])
            {
                _particles.Emit(position + right * (4.2f * side) - forward * 2, Vector3.Zero, new Color(1f, 1f, 1f, 0.5f), 0.5f, 1.4f, growth: 0.9f);
            }
        }
        float hurt = HPmax > 0 ? HP / (float)HPmax : 1;
        if (hurt < 0.5f)
        {
            _particles.Emit(tail, new Vector3(0, 2, 0), new Color(0.18f, 0.17f, 0.17f, 0.75f), 1.5f, 1.8f, growth: 3);
            if (hurt < 0.25f)
            {
                _particles.Emit(position, -forward * 3, new Color(1f, 0.45f, 0.1f, 0.9f), 1.6f, 0.25f, growth: -1, glow: true);
            }
        }
    }

    // A fireball, sparks, smoke and debris where the aircraft went down.
    private void Burst(Vector3 at)
    {
        if (_particles is null)
        {
            return;
        }
        var rng = _particles;
        for (int i = 0; i < 18; i++)
        {
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.6f, 1f), rng.Range(-1f, 1f));
            _particles.Emit(at, dir * rng.Range(4f, 14f), new Color(1f, rng.Range(0.35f, 0.8f), 0.12f, 0.95f), rng.Range(2.5f, 5f), rng.Range(0.5f, 1f), growth: 4, drag: 2, glow: true);
        }
        for (int i = 0; i < 14; i++)
        {
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.2f, 1f), rng.Range(-1f, 1f));
            _particles.Emit(at, dir * rng.Range(3f, 8f), new Color(0.2f, 0.19f, 0.18f, 0.8f), rng.Range(3f, 6f), rng.Range(1.5f, 3f), growth: 5, drag: 1.5f);
        }
        for (int i = 0; i < 16; i++)
        {
            // Debris: dark bits that arc out and fall.
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(0.2f, 1.2f), rng.Range(-1f, 1f));
            _particles.Emit(at, dir * rng.Range(12f, 30f), new Color(0.12f, 0.1f, 0.09f, 1f), rng.Range(0.4f, 0.9f), rng.Range(1.8f, 3f), gravity: 18);
        }
    }

    /// <summary>Sparks where a round struck.</summary>
    public void Sparks(Vector3 at)
    {
        if (_particles is null)
        {
            return;
        }
        var rng = _particles;
        for (int i = 0; i < 6; i++)
        {
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            _particles.Emit(at, dir * rng.Range(10f, 25f), new Color(1f, 0.85f, 0.4f, 0.95f), 0.35f, rng.Range(0.15f, 0.35f), gravity: 10, glow: true);
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (IsDead || contact.OtherCollider.IsTrigger)
        {
            return;
        }
        // Wingmen pass through each other; a brush with an enemy aircraft hurts, credited to it;
        // anything else solid (ground, buildings) is a crash.
        var other = contact.Other.GetComponentInParent<AircraftDamage>();
        if (other is null)
        {
            ApplyDamage(CrashDamage, null, "ground");
        }
        else if (other.Team != Team)
        {
            ApplyDamage(RamDamage, other.SceneObject, "ram");
        }
    }
}

/// <summary>
/// The scene's death events, for scene data to bind: enemy aircraft are mostly copies of
/// templates, whose own bindings cannot reach the scene's controllers, so each death is also
/// raised here.
/// </summary>
public sealed class AirCombatEvents : Behaviour, IFlightStats
{
    /// <summary>The side whose deaths are the player's.</summary>
    public int PlayerTeam;

    /// <summary>An aircraft of another side than the player's went down.</summary>
    [BoundByName]
    public SceneEvent OnEnemyDeath = new();

    /// <summary>An aircraft of the player's side went down.</summary>
    public SceneEvent OnPlayerDeath = new();

    public int EnemyDeaths { get; private set; }

    /// <summary>Rounds the player's side fired, and how many of them struck an enemy.</summary>
    public int PlayerShots { get; private set; }
    public int PlayerHits { get; private set; }

    internal void NoteShots(int team, int count)
    {
        if (team == PlayerTeam)
        {
            PlayerShots += count;
        }
    }

    internal void NoteHit(int team)
    {
        if (team == PlayerTeam)
        {
            PlayerHits++;
        }
    }

    internal void Report(AircraftDamage dead)
    {
        if (dead.Team == PlayerTeam)
        {
            OnPlayerDeath.Invoke();
        }
        else
        {
            EnemyDeaths++;
            OnEnemyDeath.Invoke();
        }
    }
}
