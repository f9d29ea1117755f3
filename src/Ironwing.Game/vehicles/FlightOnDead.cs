using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Death hook of an aircraft. The air-combat kit's damage component calls <see cref="OnDead"/>
/// when the aircraft's hit points run out, before its own explosion and removal.
/// </summary>
public class FlightOnDead : Behaviour
{
    /// <param name="killer">The object credited with the kill, if any.</param>
    public virtual void OnDead(SceneObject? killer)
    {
    }
}

/// <summary>The player's death hook: the game is over.</summary>
public sealed class PlayerDead : FlightOnDead
{
    public override void OnDead(SceneObject? killer)
    {
        // No one to credit: the jet flew into the ground or something solid.
        TQGame_Dialogs.instance?.NoteFailReason(killer is null ? FailReasons.HitGround : FailReasons.ShotDown);
        Runtime.FindComponent<GameManager>()?.GameOver();
        base.OnDead(killer);
    }
}
