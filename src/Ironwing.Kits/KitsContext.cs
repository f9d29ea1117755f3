using Ironwing.Engine;

namespace Ironwing.Kits;

/// <summary>
/// The kits' state that outlives a scene, one per runtime: the autoplay switches of the
/// aircraft and on-foot bots, the count of soldiers made. A new runtime starts with every switch off. The bots' static
/// names (<see cref="AirCombat.AutoPilotBot.EngageAll"/>, ...) read and write the context of the
/// thread's runtime (<see cref="GameRuntime.Current"/>).
/// </summary>
public sealed class KitsContext
{
    /// <summary>The context of the thread's runtime; an error outside any runtime.</summary>
    public static KitsContext Current => GameRuntime.RequireCurrent().State<KitsContext>();

    public bool AirBotsEngageAll;
    public bool AirBotsLeavePlayButton;
    public bool FootBotsEngageAll;

    /// <summary>Soldiers made so far: each one's place in the spread of their thinking over the frames.</summary>
    public int SoldiersMade;

    /// <summary>The soldiers about, of both sides: whom each side looks for to fight.</summary>
    public List<Shooter.SoldierAI> Soldiers { get; } = new();
}
