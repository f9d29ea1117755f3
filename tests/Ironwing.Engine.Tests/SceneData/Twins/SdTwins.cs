// Two component classes with the same name, so a scene must write the full name.
namespace Ironwing.Engine.Tests.SceneData.Left
{
    public sealed class SdTwin : Behaviour
    {
        [BoundByName]
        public int Left;
    }
}

namespace Ironwing.Engine.Tests.SceneData.Right
{
    public sealed class SdTwin : Behaviour
    {
        [BoundByName]
        public int Right;
    }
}
