using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.flight;

/// <summary>The enemy pilots as the level's place and the difficulty setting fit them, in the real gameplay scene.</summary>
public sealed class DifficultyTests
{
    private static (float Spread, float Damage, int Attackers, float TurnRate) Enemy(int level, Difficulty difficulty)
    {
        using var run = GamePlayRun.AtPlay(level, p =>
        {
            p.SetInt(PrefKeys.Mode, 2); // mode 2 flies; its first level is index 15
            p.SetInt(FlightSettings.DifficultyKey, (int)difficulty);
        }).FightOnly();
        var line = run.Runtime.FindAllWithTag("Enemy").First(e => e.Name.StartsWith("EnemyJet", StringComparison.Ordinal) && !e.Name.Contains("Ace") && !e.Name.Contains("Interceptor"));
        var cannon = line.GetComponent<WeaponController>()!.WeaponLists[0];
        var tuning = run.Runtime.FindComponent<AirCombatTuning>()!;
        return (cannon.Spread, cannon.DamageScale, tuning.CurrentAttackers, line.GetComponent<AircraftMotor>()!.TurnRate);
    }

    [Fact]
    public void The_training_level_fields_slow_wild_enemies_two_at_a_time_and_difficulty_scales_them()
    {
        var training = Enemy(15, Difficulty.Normal);
        var fifth = Enemy(19, Difficulty.Normal);
        var fifthHard = Enemy(19, Difficulty.Hard);
        var fifthEasy = Enemy(19, Difficulty.Easy);
        Assert.Equal(2, training.Attackers);
        Assert.True(training.Spread > fifth.Spread && training.TurnRate < fifth.TurnRate, $"{training} vs {fifth}");
        // Hard: tighter rounds, more at once, more damage; easy the other way.
        Assert.True(fifthHard.Spread < fifth.Spread && fifthHard.Attackers > fifth.Attackers && fifthHard.Damage > 1);
        Assert.True(fifthEasy.Spread > fifth.Spread && fifthEasy.Attackers < fifth.Attackers && fifthEasy.Damage < 1);
    }
}
