using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// Hit points of an aircraft. When they run out: the aircraft's death hook hears of it with the
/// killer, then <see cref="OnDeath"/> and the scene's <see cref="AirCombatEvents"/> are raised,
/// then the explosion is left behind and the aircraft removed. Touching the ground or scenery is a
/// crash; touching an enemy aircraft hurts both.
/// </summary>
public sealed class AircraftDamage : Behaviour, IFlightDamage
{
    public int HP = 100;

    public int HPmax = 100;

    /// <summary>Side of the aircraft: 0 the player's, anything else the enemy. Shots spare their own side.</summary>
    public int Team;

    /// <summary>Damage of a crash into the ground or anything else solid that is not an aircraft.</summary>
    public int CrashDamage = 1000;

    /// <summary>Damage of a brush with an aircraft of the other side.</summary>
    public int RamDamage = 40;

    /// <summary>Left behind where the aircraft went down.</summary>
    public Template? Effect;

    /// <summary>Raised once, when the hit points run out; scene data binds it.</summary>
    public SceneEvent OnDeath = new();

    public bool IsDead { get; private set; }

    /// <summary>The object credited with the last hit, if any.</summary>
    public SceneObject? LastHitBy { get; private set; }

    int IFlightDamage.HP => HP;

    int IFlightDamage.HPmax => HPmax;

    /// <summary>Where the last hit came from (the shooter's position then), and when, in game seconds; NaN before any.</summary>
    public System.Numerics.Vector3 LastHitFrom { get; private set; }
    public double LastHitTime { get; private set; } = double.NaN;

    /// <summary>Takes a hit; <paramref name="killer"/> is credited if it is the last.</summary>
    public void ApplyDamage(int damage, SceneObject? killer)
    {
        if (IsDead || damage <= 0)
        {
            return;
        }
        LastHitBy = killer;
        if (killer.IsAlive())
        {
            LastHitFrom = killer!.Transform.Position;
            LastHitTime = Time.Now;
        }
        HP -= damage;
        if (HP <= 0)
        {
            Die(killer);
        }
        else
        {
            WorldSound.Play(Runtime, "hit", Transform.Position, 0.7f);
        }
    }

    private void Die(SceneObject? killer)
    {
        IsDead = true;
        Log.Info(killer is null ? Name + " went down" : Name + " shot down by " + killer.Name);
        GetComponent<FlightOnDead>()?.OnDead(killer);
        OnDeath.Invoke();
        Runtime.FindComponent<AirCombatEvents>()?.Report(this);
        if (Effect is not null)
        {
            Instantiate(Effect, Transform.Position, Quaternion.Identity);
        }
        // The airframe breaking up under the blast.
        WorldSound.Play(Runtime, "wreck", Transform.Position, 0.8f);
        Remove(SceneObject);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (IsDead || contact.OtherCollider.IsTrigger)
        {
            return;
        }
        // Wingmen pass through each other; a brush with an enemy aircraft hurts, credited to it;
        // anything else solid (ground, buildings) is a crash.
        var other = contact.Other.GetComponentInParent<AircraftDamage>();
        if (other is null)
        {
            ApplyDamage(CrashDamage, null);
        }
        else if (other.Team != Team)
        {
            ApplyDamage(RamDamage, other.SceneObject);
        }
    }
}

/// <summary>
/// The scene's death events, for scene data to bind: enemy aircraft are mostly copies of
/// templates, whose own bindings cannot reach the scene's controllers, so each death is also
/// raised here.
/// </summary>
public sealed class AirCombatEvents : Behaviour, IFlightStats
{
    /// <summary>The side whose deaths are the player's.</summary>
    public int PlayerTeam;

    /// <summary>An aircraft of another side than the player's went down.</summary>
    public SceneEvent OnEnemyDeath = new();

    /// <summary>An aircraft of the player's side went down.</summary>
    public SceneEvent OnPlayerDeath = new();

    public int EnemyDeaths { get; private set; }

    /// <summary>Rounds the player's side fired, and how many of them struck an enemy.</summary>
    public int PlayerShots { get; private set; }
    public int PlayerHits { get; private set; }

    internal void NoteShots(int team, int count)
    {
        if (team == PlayerTeam)
        {
            PlayerShots += count;
        }
    }

    internal void NoteHit(int team)
    {
        if (team == PlayerTeam)
        {
            PlayerHits++;
        }
    }

    internal void Report(AircraftDamage dead)
    {
        if (dead.Team == PlayerTeam)
        {
            OnPlayerDeath.Invoke();
        }
        else
        {
            EnemyDeaths++;
            OnEnemyDeath.Invoke();
        }
    }
}
