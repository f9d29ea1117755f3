using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// A shot in flight: it sweeps its path each frame with a ray, so fast rounds cannot pass
/// through a target between frames, damages the first aircraft of another side it meets and
/// credits its <see cref="Owner"/>; it passes through aircraft of its own side. Homing shots turn toward their <see cref="Target"/>.
/// </summary>
public sealed class Projectile : Behaviour
{
    [BoundByName]
    public float Speed = 260;

    [BoundByName]
    public int Damage = 10;

    /// <summary>Seconds before it fizzles out.</summary>
    [BoundByName]
    public float Lifetime = 2.5f;

    /// <summary>Degrees per second a homing shot turns; 0 flies straight.</summary>
    [BoundByName]
    public float TurnRate;

    /// <summary>Damage also reaches aircraft within this distance of the hit.</summary>
    [BoundByName]
    public float ExplosionRadius;

    [BoundByName]
    public Template? HitEffect;

    /// <summary>Who fired it: credited with its hits, never hit by it.</summary>
    public SceneObject? Owner;

    public int Team;

    /// <summary>Velocity of the launcher at the shot, carried along.</summary>
    public Vector3 Inherited;

    public SceneObject? Target;

    private float _age;
    private bool _spent;
    // Room made with the shot, so a copy built ahead finds its first contacts without growing them.
    private readonly List<Collider> _near = new(8);
    private readonly List<AircraftDamage> _splashed = new(4);

    protected override void OnUpdate()
    {
        float dt = Time.DeltaF;
        if (_spent || dt <= 0)
        {
            return;
        }
        _age += dt;
        if (_age >= Lifetime)
        {
            Spend(Transform.Position);
            return;
        }
        if (TurnRate > 0 && Target.IsAlive())
        {
            var to = Target!.Transform.Position - Transform.Position;
            if (to.LengthSquared() > 1e-6f)
            {
                var want = Transform.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
                float angle = Angle(Transform.Rotation, want);
                float step = TurnRate * dt;
                Transform.Rotation = angle <= step ? want : Quaternion.Slerp(Transform.Rotation, want, step / angle);
            }
        }
        var move = Transform.Forward * (Speed * dt) + Inherited * dt;
        float length = move.Length();
        var origin = Transform.Position;
        // A target that flew onto the round since last frame has it inside already, where a
        // ray would not see it.
        if (InsideEnemy(origin) is { } struck)
        {
            struck.ApplyDamage(Damage, Owner);
            Runtime.FindComponent<AirCombatEvents>()?.NoteHit(Team);
            Splash(origin, struck);
            Spend(origin);
            return;
        }
        if (length > 1e-6f && Physics.Raycast(origin, move, length, out var hit))
        {
            var victim = hit.SceneObject.GetComponentInParent<AircraftDamage>();
            if (victim is not null && (victim.SceneObject == Owner || victim.Team == Team))
            {
                // Leaving the shooter's own body, or passing a wingman: fly on.
                Transform.Position = origin + move;
                return;
            }
            victim?.ApplyDamage(Damage, Owner);
            if (victim is not null)
            {
                Runtime.FindComponent<AirCombatEvents>()?.NoteHit(Team);
            }
            Splash(hit.Point, victim);
            Spend(hit.Point);
            return;
        }
        Transform.Position = origin + move;
    }

    private AircraftDamage? InsideEnemy(Vector3 point)
    {
        Physics.OverlapSphere(point, 0, _near);
        foreach (var c in _near)
        {
            var d = c.SceneObject.GetComponentInParent<AircraftDamage>();
            if (d is not null && d.Team != Team && d.SceneObject != Owner && !d.IsDead)
            {
                return d;
            }
        }
        return null;
    }

    private void Splash(Vector3 point, AircraftDamage? direct)
    {
        if (ExplosionRadius <= 0)
        {
            return;
        }
        Physics.OverlapSphere(point, ExplosionRadius, _near);
        _splashed.Clear();
        foreach (var c in _near)
        {
            var d = c.SceneObject.GetComponentInParent<AircraftDamage>();
            // Once per aircraft, however many colliders it has.
            if (d is not null && d != direct && d.Team != Team && d.SceneObject != Owner && !_splashed.Contains(d))
            {
                _splashed.Add(d);
                d.ApplyDamage(Damage / 2, Owner);
            }
        }
    }

    private void Spend(Vector3 at)
    {
        _spent = true;
        if (HitEffect is not null && _age < Lifetime)
        {
            Spawn(HitEffect, at, Quaternion.Identity);
        }
        Remove(SceneObject);
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1);
        return 2 * MathF.Acos(dot) * 180 / MathF.PI;
    }
}
