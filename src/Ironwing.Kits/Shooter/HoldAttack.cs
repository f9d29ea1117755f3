using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.Shooter;

/// <summary>
/// A position to hold comes under attack: the first time the player stands in it, the level's
/// soldiers nearest to it (still waiting for the final fight under their parent) come out and
/// run at him. They are the level's own soldiers, so the totals stay the same: one always stays
/// back for the fight, and each taken down before the fight's objective is struck off the
/// soldiers that objective waits for (the objective handler counts kills only during it).
/// </summary>
public sealed class HoldAttack : Behaviour
{
    /// <summary>How many come.</summary>
    [BoundByName]
    public int Attackers = 2;

    /// <summary>How near the position they come before they stop and fire, metres.</summary>
    public float CloseTo = 15;

    /// <summary>The parent the level's soldiers wait under until the fight.</summary>
    public string SoldiersParent = "/Enemies";

    private readonly List<CharacterDamage> _sent = new();
    private HoldZone? _zone;
    private bool _woken;

    /// <summary>The soldiers sent at the position.</summary>
    public IReadOnlyList<CharacterDamage> Sent => _sent;

    protected override void OnCreate() => _zone = GetComponent<HoldZone>();

    protected override void OnUpdate()
    {
        if (!_woken && _zone is { Inside: true } && TQObjective_Handler.instance is { IsStarted: true } handler && handler.Progress == _zone.Step)
        {
            _woken = true;
            Wake();
        }
    }

    private void Wake()
    {
        if (Runtime.Find(SoldiersParent) is not { } parent)
        {
            return;
        }
        var waiting = new List<SoldierAI>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).GetComponent<SoldierAI>() is { Ally: false } s && s.GetComponent<CharacterDamage>() is { IsDead: false })
            {
                waiting.Add(s);
            }
        }
        var here = Transform.Position;
        waiting.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, here).CompareTo(Vector3.DistanceSquared(b.Transform.Position, here)));
        int count = Math.Min(Attackers, waiting.Count - 1);
        for (int i = 0; i < count; i++)
        {
            var s = waiting[i];
            s.huntPlayer = true;
            s.CloseTo = CloseTo;
            // Out from under the waiting parent: it wakes where it stands and runs at the player.
            s.SceneObject.SetParent(null, keepWorldPosition: true);
            s.SpawnNpc();
            var body = s.GetComponent<CharacterDamage>()!;
            body.OnDeath.AddListener(StrikeOff);
            _sent.Add(body);
        }
        if (count > 0)
        {
            Log.Info("Position under attack" + count);
        }
    }

    // Down before the fight: the fight waits for one soldier fewer. During it the objective
    // handler counts the kill itself. (The zone is gone by then: the soldier's death says it.)
    private void StrikeOff()
    {
        if (ObjectivePlaces.CurrentType(Runtime) != ObjectiveTypes.Kill && TQObjective_Handler.instance is { } handler)
        {
            handler.Enemies -= 1;
        }
    }
}
