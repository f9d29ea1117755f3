using System.Numerics;

namespace Ironwing.Engine;

/// <summary>
/// Collider base: a box or a sphere, solid or a trigger. It takes part in contacts while it is
/// enabled on an active object; the rigid body that moves it is the nearest one on its object
/// or a parent.
/// </summary>
public abstract class Collider : Behaviour
{
    private Vector3 _center;

    [BoundByName]
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    [BoundByName]
    public bool IsTrigger;

    /// <summary>The queries' index keeps each collider's box; a new size or centre rebuilds it.</summary>
    private protected void ShapeChanged()
    {
        _boundsStamp = 0;
        RuntimeCache?.Physics.ShapeChanged(this);
    }

    // Bookkeeping of the physics world: a stable id for pair keys, the slot in its list and
    // the body found for this collider, valid while the world's body version is unchanged.
    internal int PhysicsId;
    internal int WorldIndex = -1;
    internal Rigidbody? CachedBody;
    internal int CachedBodyVersion = -1;

    /// <summary>The rigid body on this object or the nearest parent that has one, if any.</summary>
    public Rigidbody? AttachedBody
    {
        get
        {
            if (SceneObject.Runtime is { } rt)
            {
                return rt.Physics.BodyOf(this);
            }
            return SceneObject.GetComponentInParent<Rigidbody>();
        }
    }

    /// <summary>The collider's box in world space as it is now (a rotated box gives its enclosing box).</summary>
    public Bounds WorldBounds
    {
        get
        {
            ComputeWorld(out var min, out var max, out _, out _);
            return new Bounds(min, max);
        }
    }

    // The world box as last worked out, kept while the object's world matrix keeps its stamp
    // and the shape stays: a frame's shots ask about the same aircraft many times over.
    private long _boundsStamp;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;
    private Vector3 _boundsCentre;
    private float _boundsRadius;

    /// <summary>World box, and for spheres the world centre and radius (radius 0 for boxes).</summary>
    internal void ComputeWorld(out Vector3 min, out Vector3 max, out Vector3 centre, out float radius)
    {
        long stamp = Transform.WorldStamp;
        if (stamp != _boundsStamp)
        {
            WorkOutWorld(out _boundsMin, out _boundsMax, out _boundsCentre, out _boundsRadius);
            _boundsStamp = stamp;
        }
        min = _boundsMin;
        max = _boundsMax;
        centre = _boundsCentre;
        radius = _boundsRadius;
    }

    /// <summary>The world box worked out from the world matrix and the shape as they are now.</summary>
    private protected abstract void WorkOutWorld(out Vector3 min, out Vector3 max, out Vector3 centre, out float radius);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    [BoundByName]
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    private protected override void WorkOutWorld(out Vector3 min, out Vector3 max, out Vector3 centre, out float radius)
    {
        // The enclosing box of the transformed box: project the half extents through the
        // absolute value of the object's matrix, which covers scale and rotation at once.
        var m = Transform.LocalToWorld;
        var half = Size * 0.5f;
        centre = Vector3.Transform(Center, m);
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        min = centre - extent;
        max = centre + extent;
        radius = 0;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    [BoundByName]
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    private protected override void WorkOutWorld(out Vector3 min, out Vector3 max, out Vector3 centre, out float radius)
    {
        // A scaled sphere stays a sphere, sized by the largest scale axis.
        var m = Transform.LocalToWorld;
        centre = Vector3.Transform(Center, m);
        var s = Transform.LossyScale;
        radius = MathF.Abs(Radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var r = new Vector3(radius);
        min = centre - r;
        max = centre + r;
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X &&
        point.Y >= Min.Y && point.Y <= Max.Y &&
        point.Z >= Min.Z && point.Z <= Max.Z;

    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X &&
        Min.Y <= other.Max.Y && other.Min.Y <= Max.Y &&
        Min.Z <= other.Max.Z && other.Min.Z <= Max.Z;
}
