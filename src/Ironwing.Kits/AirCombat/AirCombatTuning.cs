using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// How hard the enemy pilots fly in this level, by the level's place in its mode (index mod 15),
/// times the player's difficulty setting: their pace (speed and turn), their accuracy (spread
/// of their rounds, the cone they fire in), how many may attack at once, and their damage. The
/// level generator writes the lists; the first level of a mode is the training fight.
/// </summary>
public sealed class AirCombatTuning : Behaviour
{
    [BoundByName]
    public List<float> Pace = new();
    [BoundByName]
    public List<float> Accuracy = new();
    [BoundByName]
    public List<int> Attackers = new();

    /// <summary>The tuning in force for this level (after the difficulty setting).</summary>
    public float CurrentPace { get; private set; } = 1;
    public float CurrentAccuracy { get; private set; } = 1;
    public int CurrentAttackers { get; private set; } = int.MaxValue;
    public float CurrentDamage { get; private set; } = 1;

    private readonly List<FlightEnemyAI> _attacking = new();
    private bool _ready;

    protected override void OnCreate() => Ready();

    private void Ready()
    {
        if (_ready)
        {
            return;
        }
        _ready = true;
        int position = Math.Abs(TQGlobal_Script.CurrLevelIndex) % TQGlobal_Script.LevelsPerMode;
        var (accuracy, aggression, damage) = FlightSettings.Scale(FlightSettings.Load(Prefs).Difficulty);
        CurrentPace = At(Pace, position, 1f);
        CurrentAccuracy = At(Accuracy, position, 1f) * accuracy;
        int attackers = position < Attackers.Count ? Attackers[position] : int.MaxValue;
        CurrentAttackers = attackers == int.MaxValue ? attackers : Math.Max(1, (int)MathF.Round(attackers * aggression));
        CurrentDamage = damage;
    }

    private static float At(List<float> list, int i, float fallback) => i < list.Count && list[i] > 0 ? list[i] : fallback;

    /// <summary>Fits an enemy pilot's aircraft and guns to the tuning, once, as it starts.</summary>
    public void Fit(FlightEnemyAI ai, AircraftMotor? motor, WeaponController? weapons)
    {
        Ready();
        if (motor is not null)
        {
            motor.MaxSpeed *= CurrentPace;
            motor.Speed *= CurrentPace;
            motor.TurnRate *= CurrentPace;
            motor.PitchRate *= CurrentPace;
        }
        float accuracy = Math.Max(0.1f, CurrentAccuracy);
        // Slower pilots of the early levels also keep further off instead of circling close in.
        ai.BreakOff *= Math.Clamp(2 - CurrentPace, 1, 1.5f);
        ai.FireAngle *= Math.Min(1, accuracy);
        ai.SeekRange *= Math.Clamp(CurrentAttackers == int.MaxValue ? 1 : 0.8f + 0.05f * CurrentAttackers, 0.8f, 1.2f);
        if (weapons is not null)
        {
            foreach (var launcher in weapons.WeaponLists)
            {
                launcher.Spread /= accuracy;
                launcher.DamageScale *= CurrentDamage;
            }
        }
    }

    /// <summary>Whether this pilot may press an attack now: only so many at once, the others keep patrolling.</summary>
    public bool MayAttack(FlightEnemyAI ai)
    {
        // Those no longer pressing an attack leave the list, in place and in order.
        int kept = 0;
        bool listed = false;
        for (int i = 0; i < _attacking.Count; i++)
        {
            var a = _attacking[i];
            if (!a.IsAlive() || !a.IsActiveAndEnabled || !a.Attacking)
            {
                continue;
            }
            listed |= ReferenceEquals(a, ai);
            _attacking[kept++] = a;
        }
        _attacking.RemoveRange(kept, _attacking.Count - kept);
        if (listed)
        {
            return true;
        }
        if (_attacking.Count < CurrentAttackers)
        {
            _attacking.Add(ai);
            return true;
        }
        return false;
    }
}
