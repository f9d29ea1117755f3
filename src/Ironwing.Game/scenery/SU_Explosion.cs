using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>An explosion that clears itself away <see cref="destroyAfterSeconds"/> seconds of game time after it appears.</summary>
public sealed class SU_Explosion : Behaviour
{
    public float destroyAfterSeconds = 8;

    protected override void OnCreate() => Remove(SceneObject, destroyAfterSeconds);
}

/// <summary>The showcase's explosion button: each tap sets off a copy of <see cref="blast"/> at <see cref="spot"/>.</summary>
public sealed class ShowcaseBlast : Behaviour
{
    [BoundByName]
    public Template? blast;
    [BoundByName]
    public Transform? spot;

    [BoundByName]
    public void Explode()
    {
        if (blast is null)
        {
            return;
        }
        var at = spot is not null && spot.SceneObject.IsAlive() ? spot : Transform;
        Instantiate(blast, at.Position, at.Rotation);
    }
}
