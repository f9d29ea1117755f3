using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Settings for scattering copies of a piece of scenery with random turns. Scenes may carry it;
/// nothing in the game acts on it while playing.
/// </summary>
public sealed class TerrainRand : Behaviour
{
    public Template? Template;
    public int count = 1000;
    public float randomRotationX;
    public float randomRotationY;
    public float randomRotationZ;
}

/// <summary>A name scenes refer to; it does nothing.</summary>
public sealed class Cube_Totator_ : Behaviour
{
}

/// <summary>A name scenes refer to; it does nothing.</summary>
public sealed class naav_ : Behaviour
{
}

/// <summary>A name scenes refer to; it does nothing.</summary>
public sealed class Player_Controller1 : Behaviour
{
}
