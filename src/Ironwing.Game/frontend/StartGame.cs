using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>Places a copy of the environment template at this object when the scene starts.</summary>
public sealed class StartGame : Behaviour
{
    [BoundByName]
    public Template? environment;

    protected override void OnStart()
    {
        if (environment is null)
        {
            Log.Warning("StartGame: no environment template set");
            return;
        }
        Instantiate(environment, Transform.Position, Transform.Rotation);
    }
}
