using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Death hook of an enemy aircraft: a kill by the player's aircraft scores and reports the
/// kill; kills by anyone else (other enemies, crashes) award nothing.
/// </summary>
public sealed class EnemyDead : FlightOnDead
{
    [BoundByName]
    public int ScoreAdd = 250;

    public override void OnDead(SceneObject? killer)
    {
        if (killer.IsAlive() && killer!.GetComponent<PlayerManager>() is not null)
        {
            Runtime.FindComponent<GameManager>()?.AddScore(ScoreAdd);
            TQObjective_Handler.instance?.EnemyKilled();
        }
        base.OnDead(killer);
    }
}

/// <summary>The way out: the player arriving here counts as a kill report.</summary>
public sealed class successout_ : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        Log.Info(obj.Name);
        if (obj.CompareTag("Player"))
        {
            Log.Info(obj.Name);
            TQObjective_Handler.instance?.EnemyKilled();
        }
    }
}
