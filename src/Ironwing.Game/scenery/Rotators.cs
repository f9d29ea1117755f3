using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>Turns a menu picture about its own z axis, <see cref="speed"/> degrees a second of game time.</summary>
public sealed class imagerotate_ : Behaviour
{
    [BoundByName]
    public int speed;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0, 0, Time.DeltaF * speed));
}

/// <summary>Turns a planet about its own z axis, <see cref="speed"/> degrees a second of game time.</summary>
public sealed class planet_rotate : Behaviour
{
    [BoundByName]
    public int speed;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0, 0, Time.DeltaF * speed));
}

/// <summary>Turns its object about its own y axis, 50 degrees a second of game time.</summary>
public sealed class Object_Rotaion : Behaviour
{
    protected override void OnUpdate() => Transform.Rotate(new Vector3(0, Time.DeltaF * 50, 0));
}

/// <summary>
/// A fan's blades: <see cref="speed"/> degrees every frame about one of its own axes, however long
/// the frame and whatever the time scale, so fans keep spinning while the game is frozen.
/// </summary>
public sealed class Fan_Rotate : Behaviour
{
    public enum Axis
    {
        X,
        Y,
        Z,
    }

    [BoundByName]
    public float speed;

    [BoundByName]
    public Axis RotateAxis;

    protected override void OnUpdate()
    {
        var turn = RotateAxis switch
        {
            Axis.X => new Vector3(speed, 0, 0),
            Axis.Y => new Vector3(0, speed, 0),
            _ => new Vector3(0, 0, speed),
        };
        Transform.Rotate(turn);
    }
}

/// <summary>
/// A turntable: swings its object around the point where <see cref="Target"/> is, about the
/// world's up axis, <see cref="RotationFactor"/> degrees a second of game time. It runs after
/// every per-frame update, so whatever moved the target this frame is already in place.
/// </summary>
public sealed class Rotate : Behaviour
{
    [BoundByName]
    public Transform? Target;

    [BoundByName]
    public float RotationFactor = 5;

    protected override void OnLateUpdate()
    {
        if (Target is null || !Target.SceneObject.IsAlive())
        {
            return;
        }
        var turn = Engine.Transform.FromEuler(new Vector3(0, RotationFactor * Time.DeltaF, 0));
        var pivot = Target.Position;
        var t = Transform;
        t.Position = pivot + Vector3.Transform(t.Position - pivot, turn);
        t.Rotation = Quaternion.Normalize(turn * t.Rotation);
    }
}

/// <summary>A tap on its object speeds the turntable up by <see cref="RotationAdditive"/> degrees a second, or slows it down.</summary>
public sealed class ChangeRotate : Behaviour
{
    [BoundByName]
    public Rotate? RotateObject;

    [BoundByName]
    public float RotationAdditive;

    [BoundByName]
    public bool Substract;

    protected override void OnPressRelease()
    {
        if (RotateObject is null || RotateObject.IsRemoved)
        {
            return;
        }
        RotateObject.RotationFactor += Substract ? -RotationAdditive : RotationAdditive;
    }
}
