using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// Enemy pilot: patrols around the battle centre and, once the player comes within range,
/// chases the player's aircraft with a lead on its flight and fires when it is in the sights.
/// While the centre's <c>FixedFloor</c> is set, its target point never goes below the centre.
/// </summary>
public sealed class FlightEnemyAI : Behaviour, IFlightPilot
{
    /// <summary>The battle's centre; the first in the scene when none is given.</summary>
    public BattleCenter? Center;

    /// <summary>The aircraft to hunt; the player's when none is given.</summary>
    public SceneObject? Target;

    public float PatrolRadius = 250;

    /// <summary>Height band above the centre for patrol points.</summary>
    public float PatrolHeight = 80;

    /// <summary>The player is chased once this close.</summary>
    public float SeekRange = 700;

    [BoundByName]
    public float FireRange = 300;

    /// <summary>Half-angle of the sights, degrees.</summary>
    [BoundByName]
    public float FireAngle = 6;

    /// <summary>Closer than this to the player (or, head-on, than 0.8 s of closing speed) it breaks away rather than ram.</summary>
    public float BreakOff = 45;

    /// <summary>Speed of its shots, for the lead on the target.</summary>
    public float ShotSpeed = 260;

    public WeaponController? Weapons;

    private Vector3 _waypoint;
    private float _waypointAge = float.MaxValue;

    /// <summary>Pressing an attack on the player now (not only patrolling).</summary>
    public bool Attacking { get; private set; }

    private AirCombatTuning? _tuning;

    /// <summary>Where it is flying to now.</summary>
    public Vector3 FlightPoint { get; private set; }

    bool IFlightPilot.IsPiloting => IsActiveAndEnabled;

    protected override void OnStart()
    {
        Center ??= Runtime.FindComponent<BattleCenter>();
        Weapons ??= GetComponent<WeaponController>();
        _tuning = Runtime.FindComponent<AirCombatTuning>();
        _tuning?.Fit(this, GetComponent<AircraftMotor>(), Weapons);
        FindTarget();
    }

    private void FindTarget()
    {
        if (!Target.IsAlive())
        {
            Target = Runtime.FindComponent<PlayerManager>()?.SceneObject
                     ?? Runtime.FindComponent<IFlightPlayerControl>()?.SceneObject;
        }
    }

    // The hunted aircraft's motor, looked up once for each target rather than every frame.
    private SceneObject? _motorOf;
    private AircraftMotor? _targetMotor;

    private AircraftMotor? TargetMotor()
    {
        if (!ReferenceEquals(_motorOf, Target) || _targetMotor is not { IsRemoved: false })
        {
            _motorOf = Target;
            _targetMotor = Target!.GetComponent<AircraftMotor>();
        }
        return _targetMotor;
    }

    // Whether to break away rather than ram: the places and velocities as this frame's pilot read them.
    private bool TooClose(AircraftMotor motor, Vector3 to, float distance, Vector3 targetVel, Vector3 forward)
    {
        if (distance < 1e-3f)
        {
            return true;
        }
        // The motor flies this object: its velocity is along this object's forward.
        var velocity = ReferenceEquals(motor.SceneObject, SceneObject) ? forward * motor.Speed : motor.Velocity;
        float closing = Vector3.Dot(velocity - targetVel, to / distance);
        bool ahead = Vector3.Dot(to / distance, forward) > 0.3f;
        return distance < BreakOff || (ahead && distance < closing * 0.8f);
    }

    // The cosine of the sights' half-angle, made again only when the angle changes.
    private float _sightsOf = float.NaN;
    private float _sightsCos;

    private float SightsCos()
    {
        if (FireAngle != _sightsOf)
        {
            _sightsCos = MathF.Cos(FireAngle * MathF.PI / 180);
            _sightsOf = FireAngle;
        }
        return _sightsCos;
    }

    void IFlightPilot.Pilot(AircraftMotor motor, float dt)
    {
        if (!Target.IsAlive())
        {
            Target = null;
            if (Time.FrameCount % 30 == 0)
            {
                FindTarget();
            }
        }
        var position = Transform.Position;
        // The motor flies this object: its place is this one's. Nothing below moves the target,
        // so its place is read once.
        var motorPosition = ReferenceEquals(motor.SceneObject, SceneObject) ? position : motor.Transform.Position;
        var targetPos = Target is not null ? Target.Transform.Position : default;
        // The target's offset and distance, worked out once for the chase, the lead and the guns.
        var toTarget = targetPos - position;
        float targetDistance = Target is not null ? toTarget.Length() : 0;
        bool chasing = Target is not null && targetDistance <= SeekRange;
        Attacking = chasing;
        if (chasing && _tuning is not null && !_tuning.MayAttack(this))
        {
            // Others are on the player already: keep patrolling until a slot frees.
            chasing = false;
            Attacking = false;
        }
        Vector3 point;
        Vector3 targetVel = default;
        if (chasing)
        {
            targetVel = TargetMotor()?.Velocity ?? Vector3.Zero;
            float lead = targetDistance / Math.Max(ShotSpeed, 1);
            point = targetPos + targetVel * lead;
        }
        else
        {
            _waypointAge += dt;
            if (_waypointAge > 12 || Vector3.Distance(_waypoint, position) < 40)
            {
                var centre = Center is not null ? Center.Transform.Position : Vector3.Zero;
                _waypoint = centre + new Vector3(
                    Random.Range(-PatrolRadius, PatrolRadius),
                    Random.Range(20f, Math.Max(20f, PatrolHeight)),
                    Random.Range(-PatrolRadius, PatrolRadius));
                _waypointAge = 0;
            }
            point = _waypoint;
        }
        if (Center is not null && Center.FixedFloor)
        {
            point.Y = Math.Max(point.Y, Center.Transform.Position.Y);
        }
        FlightPoint = point;

        var (turn, pitch) = motor.Steer(point - motorPosition);
        var forward = chasing ? Transform.Forward : default;
        if (chasing && TooClose(motor, toTarget, targetDistance, targetVel, forward))
        {
            // Break away: dive under the player and turn off its line.
            var away = motor.Steer(position + (position - targetPos) - new Vector3(0, 40, 0) - motorPosition);
            turn = away.Turn;
            pitch = Center is { FixedFloor: true } && position.Y < Center.Transform.Position.Y ? 1 : -1;
        }
        motor.TurnInput = turn;
        motor.PitchInput = pitch;
        motor.ThrottleInput = chasing ? 1 : 0;

        if (chasing && Weapons is not null)
        {
            if (targetDistance <= FireRange && targetDistance > 1e-3f
                && Vector3.Dot(toTarget / targetDistance, forward) >= SightsCos())
            {
                Weapons.LaunchWeapon();
            }
        }
    }
}
