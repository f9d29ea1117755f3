using System.Numerics;

namespace Ironwing.Engine;

/// <summary>Collider base: a box or a sphere, solid or a trigger.</summary>
public abstract class Collider : Behaviour
{
    public Vector3 Center;
    public bool IsTrigger;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>A moving body: kinematic bodies are moved by code; others move by velocity.</summary>
public sealed class Rigidbody : Behaviour
{
    public bool IsKinematic;
    public bool UseGravity;
    public Vector3 Velocity;
}

public readonly record struct Contact(Collider Collider, Collider OtherCollider)
{
    public SceneObject Other => OtherCollider.SceneObject;
}

/// <summary>Contacts and triggers between colliders.</summary>
public sealed class PhysicsWorld
{
    private readonly GameRuntime _runtime;
    private readonly List<Collider> _colliders = new();

    internal PhysicsWorld(GameRuntime runtime) => _runtime = runtime;

    internal void Add(Collider c) => _colliders.Add(c);

    internal void Remove(Collider c) => _colliders.Remove(c);

    internal void Step(double delta)
    {
        _ = _runtime;
        _ = delta;
    }
}
