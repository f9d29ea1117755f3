using System.Numerics;

namespace Ironwing.Engine;

/// <summary>
/// A moving body. Kinematic bodies are moved by code; the others move by their velocity each
/// physics step, falling when they use gravity. The colliders on its object and its children
/// (down to the next body) belong to it.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [BoundByName]
    public bool IsKinematic;
    public bool UseGravity;
    public Vector3 Velocity;

    internal int WorldIndex = -1;

    protected internal override void OnCreate() => Runtime.Physics.AddBody(this);

    protected internal override void OnRemove() => Runtime.Physics.RemoveBody(this);
}
