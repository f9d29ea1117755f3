using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>Places a copy of <see cref="env"/> where its own object stands, turned the same way, when the scene starts.</summary>
public sealed class envstart_ : Behaviour
{
    [BoundByName]
    public Template? env;

    protected override void OnStart()
    {
        if (env is not null)
        {
            Instantiate(env, Transform.Position, Transform.Rotation);
        }
    }
}
