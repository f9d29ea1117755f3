namespace Ironwing.Engine;

/// <summary>
/// A component that has work to do before its object first comes to life. When a copy is built
/// ahead (<see cref="GameRuntime.PrepareCopies"/>, <see cref="GameRuntime.PrepareSpawns"/>) while a
/// level is made, and when a scene joins with objects still switched off (the enemies an
/// objective brings on), each such component not created yet is told so, before any of its
/// callbacks run: it builds there what it would otherwise build in the frame its object comes
/// to life (its shots' pool, a mesh shared by its kind), so that frame builds nothing. What it
/// builds must be the same as its own callbacks would build later.
/// </summary>
public interface IPreparesAhead
{
    void PrepareAhead(GameRuntime runtime);
}
