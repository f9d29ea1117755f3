namespace Ironwing.Engine;

public static class Alive
{
    /// <summary>False for null and for anything removed: the game's "if it exists".</summary>
    public static bool IsAlive(this SceneObject? obj) => obj is not null && !obj.IsRemoved;

    /// <summary>False for null and for a removed component or one whose object was removed.</summary>
    public static bool IsAlive(this Behaviour? component) =>
        component is not null && !component.IsRemoved && component.SceneObjectOrNull is not { IsRemoved: true };
}
