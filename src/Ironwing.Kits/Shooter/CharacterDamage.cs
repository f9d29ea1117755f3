using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Shooter;

/// <summary>
/// Hit points of a character on foot. The hit that brings them to 0 or below kills: a character
/// of fewer than two loose body parts falls over whole, one with more falls apart (its parts
/// tumble loose), and the kill is reported to the level. Hits on a dead character do nothing.
/// </summary>
public sealed class CharacterDamage : Behaviour, ISoldierBody, IPreparesAhead
{
    public const string PlainKillLine = "Enemy killedddddd";
    public const string RagdollKillLine = "Enemy killedddddd222222222222";
    public const string AllyDownLine = "Ally down";

    [BoundByName]
    public float hitPoints = 100;

    [BoundByName]
    public float maxHitPoints = 100;

    /// <summary>The parts that fall loose in a ragdoll death; those below this object when left empty.</summary>
    public List<RagdollPart> bodies = new();

    /// <summary>Seconds the body stays after death before it is removed.</summary>
    public float RemoveBodyAfter = 8f;

    /// <summary>Seconds a plain death takes to lay the body down.</summary>
    public float FallTime = 0.6f;

    public AudioClip? DeathSound;

    /// <summary>Raised once, at death.</summary>
    public SceneEvent OnDeath = new();

    private bool _ragdollActive;
    private float _fallLeft;
    private Quaternion _fallFrom;
    private Quaternion _fallTo;
    private readonly List<Collider> _colliders = new();

    public bool IsDead => hitPoints <= 0;

    /// <summary>The parts listed, or (with none listed) those below this object.</summary>
    public int RagdollBodyCount => bodies.Count > 0 ? bodies.Count : SceneObject.GetComponentsInChildren<RagdollPart>(includeInactive: true).Count;

    public bool RagdollActive => _ragdollActive;

    /// <summary>Where the killing hit came from (its push), for the soldier's fall.</summary>
    public Vector3 LastForce { get; private set; }

    /// <summary>How many deaths this character has reported (one, or none).</summary>
    public int DeathsReported { get; private set; }

    protected override void OnCreate()
    {
        if (bodies.Count == 0)
        {
            SceneObject.GetComponentsInChildren(bodies, includeInactive: true);
        }
        SceneObject.GetComponentsInChildren(_colliders, includeInactive: true);
        // The body and its loose parts go a while after death: what that takes is made now.
        if (RemoveBodyAfter >= 0)
        {
            Runtime.PrepareDelayedRemoval(SceneObject);
            foreach (var body in bodies)
            {
                Runtime.PrepareDelayedRemoval(body.SceneObject);
            }
        }
    }

    // A soldier waiting in the scene for its objective (or a copy built ahead) makes its removal
    // timers and gives its lists room for its parts with the level, so the frame it comes to
    // life makes none of that; its own creation then finds the lists and timers ready.
    void IPreparesAhead.PrepareAhead(GameRuntime runtime)
    {
        bool gather = bodies.Count == 0;
        if (gather)
        {
            SceneObject.GetComponentsInChildren(bodies, includeInactive: true);
        }
        if (RemoveBodyAfter >= 0)
        {
            runtime.PrepareDelayedRemoval(SceneObject);
            foreach (var body in bodies)
            {
                runtime.PrepareDelayedRemoval(body.SceneObject);
            }
        }
        if (gather)
        {
            bodies.Clear();
        }
        int colliders = _colliders.Count;
        SceneObject.GetComponentsInChildren(_colliders, includeInactive: true);
        _colliders.RemoveRange(colliders, _colliders.Count - colliders);
    }

    /// <summary>
    /// A hit of <paramref name="damage"/> at <paramref name="point"/>, pushing with
    /// <paramref name="force"/> (metres per second given to a loose part), on <paramref name="part"/>,
    /// fired by <paramref name="shooter"/> (none: the player).
    /// </summary>
    public void ApplyDamage(float damage, Vector3 point, Vector3 force, SceneObject? part = null, SoldierAI? shooter = null)
    {
        if (hitPoints <= 0)
        {
            return;
        }
        hitPoints -= damage;
        LastForce = force;
        GetComponent<SoldierAI>()?.OnHit(-force, shooter);
        if (hitPoints <= 0)
        {
            Die(force, part);
        }
    }

    private void Die(Vector3 force, SceneObject? part)
    {
        var soldier = GetComponent<SoldierAI>();
        soldier?.OnKilled();
        GetComponent<AudioSource>()?.PlayOneShot(DeathSound);
        if (soldier is { Ally: true })
        {
            // One of the player's own side: he falls, and the level hears nothing of it.
            Log.Info(AllyDownLine);
            if (bodies.Count < 2)
            {
                PlainDeath(force);
            }
            else if (!_ragdollActive)
            {
                RagdollDeath(force, part);
            }
            OnDeath.Invoke();
            RemoveLater();
            return;
        }
        DeathsReported++;
        if (bodies.Count < 2)
        {
            Log.Info(PlainKillLine);
            PlainDeath(force);
        }
        else if (!_ragdollActive)
        {
            Log.Info(RagdollKillLine);
            TQLevel_Manager.Inatance?.countKillEnemies();
            RagdollDeath(force, part);
        }
        TQObjective_Handler.instance?.EnemyKilled();
        OnDeath.Invoke();
        Runtime.FindComponent<ShooterEvents>()?.ReportEnemyDeath(this);
        RemoveLater();
    }

    /// <summary>Knocks the character down loose (a blast, a fall) without killing it.</summary>
    public void ActivateRagdoll(Vector3 force)
    {
        if (_ragdollActive || bodies.Count < 2)
        {
            return;
        }
        RagdollDeath(force, null);
        GetComponent<SoldierAI>()?.OnKilled();
    }

    private void PlainDeath(Vector3 force)
    {
        SetColliders(false);
        // Topple away from the shot, about the body's feet.
        var away = new Vector3(force.X, 0, force.Z);
        if (away.LengthSquared() < 1e-6f)
        {
            away = -Transform.Forward;
        }
        away = Vector3.Normalize(away);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, away));
        _fallFrom = Transform.Rotation;
        _fallTo = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, MathF.PI / 2) * _fallFrom);
        _fallLeft = FallTime;
    }

    private void RagdollDeath(Vector3 force, SceneObject? part)
    {
        _ragdollActive = true;
        SetColliders(false);
        foreach (var body in bodies)
        {
            if (!body.IsAlive())
            {
                continue;
            }
            // The part that was hit takes the whole push; the rest a share of it and a shake.
            float share = part is not null && body.SceneObject == part ? 1f : 0.45f;
            var v = force * share + new Vector3(Random.Range(-0.8f, 0.8f), Random.Range(0.5f, 2f), Random.Range(-0.8f, 0.8f));
            var spin = new Vector3(Random.Range(-240f, 240f), Random.Range(-120f, 120f), Random.Range(-240f, 240f));
            body.Activate(v, spin);
        }
    }

    private void RemoveLater()
    {
        if (RemoveBodyAfter < 0)
        {
            return;
        }
        Remove(SceneObject, RemoveBodyAfter);
        // Loose parts left the body's hierarchy; they go with it.
        foreach (var body in bodies)
        {
            if (body.IsAlive() && body.Loose)
            {
                Remove(body.SceneObject, RemoveBodyAfter);
            }
        }
    }

    private void SetColliders(bool on)
    {
        foreach (var c in _colliders)
        {
            if (c.IsAlive())
            {
                c.Enabled = on;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (_fallLeft <= 0)
        {
            return;
        }
        _fallLeft -= Time.DeltaF;
        float t = 1 - Math.Max(0, _fallLeft) / FallTime;
        // Faster as it goes, like a body tipping over.
        Transform.Rotation = Quaternion.Slerp(_fallFrom, _fallTo, t * t);
    }
}

/// <summary>
/// A body part that can fall loose: a limb, the head, the torso. Once loose it leaves the body,
/// falls under gravity, tumbles, bounces on whatever is below and comes to rest.
/// </summary>
public sealed class RagdollPart : Behaviour
{
    /// <summary>Half its thickness: how far its middle rests above the ground.</summary>
    [BoundByName]
    public float Radius = 0.12f;

    public float Bounce = 0.25f;

    /// <summary>Share of the sliding speed lost at each touch of the ground.</summary>
    public float Friction = 0.5f;

    public float Gravity = 9.81f;

    /// <summary>Its middle, in its own space (a limb hangs from its joint).</summary>
    [BoundByName]
    public Vector3 Center;

    private Vector3 _velocity;
    private Vector3 _spin;

    public bool Loose { get; private set; }

    public bool Resting { get; private set; }

    public Vector3 Velocity => _velocity;

    /// <summary>Lets the part go with this velocity and spin (degrees per second about each axis).</summary>
    public void Activate(Vector3 velocity, Vector3 spin)
    {
        if (Loose)
        {
            return;
        }
        Loose = true;
        Resting = false;
        _velocity = velocity;
        _spin = spin;
        SceneObject.SetParent(null, keepWorldPosition: true);
    }

    /// <summary>Throws a loose part again (a blast under it).</summary>
    public void Push(Vector3 velocity)
    {
        if (!Loose)
        {
            return;
        }
        Resting = false;
        _velocity += velocity;
    }

    protected override void OnUpdate()
    {
        if (!Loose || Resting)
        {
            return;
        }
        float dt = Time.DeltaF;
        if (dt <= 0)
        {
            return;
        }
        _velocity.Y -= Gravity * dt;
        var step = _velocity * dt;
        var middle = Transform.TransformPoint(Center);
        float down = Math.Max(0, -step.Y);
        var position = Transform.Position + step;
        if (_velocity.Y <= 0 && Physics.Raycast(middle + new Vector3(0, Radius, 0), -Vector3.UnitY, Radius * 2 + down, out var ground)
            && middle.Y + step.Y - Radius <= ground.Point.Y)
        {
            // On the ground: the middle rests a radius above it; the part bounces a little and slides to a stop.
            position.Y += ground.Point.Y + Radius - (middle.Y + step.Y);
            _velocity = new Vector3(_velocity.X * (1 - Friction), -_velocity.Y * Bounce, _velocity.Z * (1 - Friction));
            _spin *= 0.5f;
            if (_velocity.LengthSquared() < 0.09f)
            {
                Resting = true;
                _velocity = Vector3.Zero;
            }
        }
        Transform.Position = position;
        if (_spin.LengthSquared() > 1e-3f)
        {
            // About its middle, not its joint.
            var before = Transform.TransformPoint(Center);
            Transform.RotateWorld(_spin * dt);
            Transform.Position += before - Transform.TransformPoint(Center);
        }
    }
}

/// <summary>
/// The scene's deaths on foot, for scene data and the HUD: soldiers are mostly copies of
/// templates, whose own bindings cannot reach the scene's objects, so each death is raised here.
/// </summary>
public sealed class ShooterEvents : Behaviour
{
    public SceneEvent OnEnemyDeath = new();

    public int EnemyDeaths { get; private set; }

    internal void ReportEnemyDeath(CharacterDamage dead)
    {
        EnemyDeaths++;
        OnEnemyDeath.Invoke();
    }
}
