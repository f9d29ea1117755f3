using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Kits.AirCombat;

/// <summary>Something that sets an aircraft's controls each frame: the player's controls, the enemy AI.</summary>
internal interface IFlightPilot
{
    bool IsPiloting { get; }

    void Pilot(AircraftMotor motor, float dt);
}

/// <summary>
/// Arcade flight: the stick turns the heading (the model banks into the turn) and raises or
/// lowers the nose; the throttle changes speed between a stall floor and a top speed. The
/// pilots on the same object set the controls right before each step, so input never lags.
/// </summary>
public sealed class AircraftMotor : Behaviour
{
    [BoundByName]
    public float MinSpeed = 18;
    [BoundByName]
    public float MaxSpeed = 60;
    [BoundByName]
    public float Speed = 32;

    /// <summary>Speed change at full throttle, units per second squared.</summary>
    public float Acceleration = 14;

    /// <summary>Heading change at full stick, degrees per second.</summary>
    [BoundByName]
    public float TurnRate = 70;

    /// <summary>Nose up or down at full stick, degrees per second.</summary>
    [BoundByName]
    public float PitchRate = 55;

    public float MaxPitch = 70;

    /// <summary>Bank of the model in a full turn, degrees.</summary>
    public float MaxBank = 50;

    /// <summary>Controls, −1..1: turn right, nose up, speed up, yaw right (rudder).</summary>
    public float TurnInput;
    public float PitchInput;
    public float ThrottleInput;
    public float YawInput;

    /// <summary>Heading and nose angle in degrees (negative pitch is nose up) and the current bank.</summary>
    public float Heading { get; private set; }
    public float Pitch { get; private set; }
    public float Bank { get; private set; }

    public Vector3 Velocity => Transform.Forward * Speed;

    private readonly List<IFlightPilot> _pilots = new(4);

    protected override void OnStart()
    {
        var euler = Transform.EulerAngles;
        Heading = euler.Y;
        Pitch = Math.Clamp(Signed(euler.X), -MaxPitch, MaxPitch);
        Bank = Signed(euler.Z);
        foreach (var c in SceneObject.Components)
        {
            if (c is IFlightPilot pilot)
            {
                _pilots.Add(pilot);
            }
        }
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaF;
        if (dt <= 0)
        {
            return;
        }
        for (int i = 0; i < _pilots.Count; i++)
        {
            if (_pilots[i].IsPiloting)
            {
                _pilots[i].Pilot(this, dt);
            }
        }
        Step(dt);
    }

    private void Step(float dt)
    {
        float turn = Math.Clamp(TurnInput, -1, 1);
        float yaw = Math.Clamp(YawInput, -1, 1);
        Heading = Wrap(Heading + (turn + 0.4f * yaw) * TurnRate * dt);
        Pitch = Math.Clamp(Pitch - Math.Clamp(PitchInput, -1, 1) * PitchRate * dt, -MaxPitch, MaxPitch);
        float bankTarget = -turn * MaxBank;
        Bank += (bankTarget - Bank) * Math.Min(1, 4 * dt);
        Speed = Math.Clamp(Speed + Math.Clamp(ThrottleInput, -1, 1) * Acceleration * dt, MinSpeed, MaxSpeed);
        Transform.Rotation = Transform.FromEuler(new Vector3(Pitch, Heading, Bank));
        Transform.Position += Transform.Forward * (Speed * dt);
    }

    /// <summary>Points the aircraft along a direction at once (placement, tests).</summary>
    public void Face(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-8f)
        {
            return;
        }
        var d = Vector3.Normalize(direction);
        Heading = Wrap(MathF.Atan2(d.X, d.Z) * 180 / MathF.PI);
        Pitch = Math.Clamp(-MathF.Asin(Math.Clamp(d.Y, -1, 1)) * 180 / MathF.PI, -MaxPitch, MaxPitch);
        Bank = 0;
        Transform.Rotation = Transform.FromEuler(new Vector3(Pitch, Heading, Bank));
    }

    /// <summary>
    /// Controls that point the aircraft at a world point: turn and pitch in −1..1, and whether the
    /// point is ahead within <paramref name="coneDegrees"/>. Higher <paramref name="sharpness"/>
    /// corrects small errors harder (a marksman's hand rather than a patrol's).
    /// </summary>
    public (float Turn, float Pitch, bool Ahead) SteerToward(Vector3 point, float coneDegrees, float sharpness = 1)
    {
        var to = point - Transform.Position;
        var (turn, pitch) = Steer(to, sharpness);
        bool ahead = to.LengthSquared() > 1e-6f
                     && Vector3.Dot(Vector3.Normalize(to), Transform.Forward) >= MathF.Cos(coneDegrees * MathF.PI / 180);
        return (turn, pitch, ahead);
    }

    /// <summary>
    /// The turn and pitch of <see cref="SteerToward"/> alone, from a point's offset from the
    /// aircraft, for pilots that do not ask whether it is ahead.
    /// </summary>
    internal (float Turn, float Pitch) Steer(Vector3 to, float sharpness = 1)
    {
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        float heading = MathF.Atan2(to.X, to.Z) * 180 / MathF.PI;
        float dh = Wrap180(heading - Heading);
        float wantPitch = -MathF.Atan2(to.Y, Math.Max(flat, 1e-3f)) * 180 / MathF.PI;
        wantPitch = Math.Clamp(wantPitch, -MaxPitch, MaxPitch);
        float turn = Math.Clamp(dh * sharpness / 25f, -1, 1);
        float pitch = Math.Clamp((Pitch - wantPitch) * sharpness / 12f, -1, 1);
        return (turn, pitch);
    }

    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    private static float Wrap(float degrees)
    {
        float r = degrees % 360;
        return r < 0 ? r + 360 : r;
    }

    public static float Wrap180(float degrees)
    {
        float r = Wrap(degrees);
        return r > 180 ? r - 360 : r;
    }
}
