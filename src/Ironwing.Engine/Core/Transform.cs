using System.Numerics;

namespace Ironwing.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are
/// computed from the parent chain on demand. Left-handed like the game's content: +Z forward,
/// +Y up, +X right.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world matrix, kept until the local values or anything up the parent chain changes:
    // each matrix made gets a fresh stamp, and a child remakes its own when its parent's stamp
    // (or its parent) is not the one it was made from.
    private static long s_stamps;
    private Matrix4x4 _world;
    private long _stamp;
    private long _parentStamp;
    private Transform? _madeUnder;
    private bool _localChanged = true;

    // The inverse of the world matrix, for the matrix of the stamp it was made from.
    private Matrix4x4 _inverse;
    private long _inverseStamp;
    private bool _invertible;

    /// <summary>A collider at or below this transform sits in the physics queries' index.</summary>
    internal bool WatchedByQueries;

    /// <summary>Changed while watched: what it carries moves, and is tested one by one from now on.</summary>
    internal bool MovedSinceWatched;

    private void Changed()
    {
        _localChanged = true;
        if (WatchedByQueries)
        {
            WatchedByQueries = false;
            MovedSinceWatched = true;
            SceneObject.Runtime?.Physics.WatchedMoved();
        }
    }

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(_localPosition) : _localPosition;
        set
        {
            _localPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
            Changed();
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * _localRotation) : _localRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * _localScale : _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    /// <summary>
    /// The stamp of the world matrix as it is now: it changes exactly when the matrix is made
    /// again, so anything worked out from the matrix can be kept while the stamp stays.
    /// </summary>
    internal long WorldStamp
    {
        get
        {
            Refresh();
            return _stamp;
        }
    }

    // Makes the world matrix again if the local values or anything up the parent chain changed.
    private void Refresh()
    {
        var parent = Parent;
        long parentStamp = 0;
        if (parent is not null)
        {
            parent.Refresh();
            parentStamp = parent._stamp;
        }
        if (_localChanged || parentStamp != _parentStamp || parent != _madeUnder)
        {
            var local = Matrix4x4.CreateScale(_localScale)
                        * Matrix4x4.CreateFromQuaternion(_localRotation)
                        * Matrix4x4.CreateTranslation(_localPosition);
            _world = parent is not null ? local * parent._world : local;
            _stamp = Interlocked.Increment(ref s_stamps);
            _parentStamp = parentStamp;
            _madeUnder = parent;
            _localChanged = false;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        if (_inverseStamp != _stamp)
        {
            _invertible = Matrix4x4.Invert(_world, out _inverse);
            _inverseStamp = _stamp;
        }
        return _invertible ? Vector3.Transform(world, _inverse) : world;
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Move in the object's own frame.</summary>
    public void Translate(Vector3 localOffset) => Position += TransformDirection(localOffset);

    /// <summary>Rotate by Euler degrees in the object's own frame.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * FromEuler(eulerDegrees);

    /// <summary>Rotate by Euler degrees about the world axes.</summary>
    public void RotateWorld(Vector3 eulerDegrees) => Rotation = FromEuler(eulerDegrees) * Rotation;

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-8f)
        {
            right = Vector3.Cross(Vector3.UnitX, forward);
        }
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private const float Deg = MathF.PI / 180f;

    /// <summary>Yaw (Y), then pitch (X), then roll (Z), applied as Z, X, Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg, degrees.X * Deg, degrees.Z * Deg);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll, angles wrapped to [0, 360).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch / Deg), Wrap(yaw / Deg), Wrap(roll / Deg));
    }

    private static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }
        return r >= 359.9995f ? 0f : r;
    }
}
