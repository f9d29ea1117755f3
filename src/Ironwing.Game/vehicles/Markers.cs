using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>The centre of the battle that the enemy aircraft circle and seek around.</summary>
public sealed class BattleCenter : Behaviour
{
    /// <summary>While set, the enemies keep their flight target no lower than this object.</summary>
    [BoundByName]
    public bool FixedFloor = true;
}

/// <summary>Marks a player aircraft in scene data; nothing runs.</summary>
public sealed class Plane_Player : Behaviour
{
}

/// <summary>Marks an enemy aircraft in scene data; nothing runs.</summary>
public sealed class Plane_AI : Behaviour
{
}
