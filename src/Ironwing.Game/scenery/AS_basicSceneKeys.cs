using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>The "left alt" key goes back to the first scene of the build order.</summary>
public sealed class AS_basicSceneKeys : Behaviour
{
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown("left alt"))
        {
            Scenes.Load(0);
        }
    }
}
