using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The level manager of the gameplay scene. Only what the controller needs so far: the scene's
/// instance and the call Play makes. The level flow (level slots, the kill counter and its
/// display) is still to be completed here.
/// </summary>
public sealed class TQLevel_Manager : Behaviour
{
    /// <summary>The scene's level manager; set when created.</summary>
    public static TQLevel_Manager? Inatance;

    protected override void OnCreate() => Inatance = this;

    protected override void OnRemove()
    {
        if (Inatance == this)
        {
            Inatance = null;
        }
    }

    /// <summary>Play was pressed. To be completed by the level flow: show the kill counter at 0 of the total.</summary>
    public void levelStart()
    {
    }
}
