using System.Numerics;

namespace Ironwing.Engine;

/// <summary>A contact as one side sees it: its own collider and the one it touched.</summary>
public readonly record struct Contact(Collider Collider, Collider OtherCollider)
{
    public SceneObject Other => OtherCollider.SceneObject;
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal)
{
    public SceneObject SceneObject => Collider.SceneObject;
}
