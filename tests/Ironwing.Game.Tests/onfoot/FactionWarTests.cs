using System.Numerics;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.Shooter;

namespace Ironwing.Game.Tests.onfoot;

/// <summary>Faction War on foot: the player's own soldiers in the real first level, fighting the enemy's.</summary>
public sealed class FactionWarTests
{
    /// <summary>Level 1 of mode 1 in Faction War, at its fight, with the enemy's reinforcements held back.</summary>
    private static GamePlayRun FactionWar(out List<SoldierAI> allies, out List<SoldierAI> enemies)
    {
        var run = GamePlayRun.Playing(0, p =>
        {
            p.SetInt(PrefKeys.Mode, 1);
            p.SetInt(PrefKeys.GameType, 1);
        }).FightOnly();
        run.Obj("/Enemies/FactionGroup").GetComponent<NpcSpawner>()!.Count = 0;
        var soldiers = run.Runtime.FindComponents<SoldierAI>();
        allies = soldiers.Where(s => s.Ally).ToList();
        enemies = soldiers.Where(s => !s.Ally).ToList();
        return run;
    }

    /// <summary>One ally and one enemy, the player out of everyone's way at the start line.</summary>
    private static GamePlayRun Duel(out SoldierAI ally, out SoldierAI enemy)
    {
        var run = FactionWar(out var allies, out var enemies);
        Assert.Equal(3, allies.Count);
        Assert.All(allies, a => Assert.Equal("Ally", a.SceneObject.Tag));
        ally = allies[0];
        enemy = enemies[0];
        foreach (var other in allies.Skip(1).Concat(enemies.Skip(1)))
        {
            other.SceneObject.SetActive(false);
        }
        var player = run.Obj("/FootPlayer");
        player.Transform.Position = new Vector3(40, 0, -70);
        player.GetComponent<FpsPlayer>()!.invulnerable = true;
        return run;
    }

    [Fact]
    public void An_ally_left_with_an_enemy_shoots_him_down_and_the_kill_counter_moves()
    {
        using var run = Duel(out var ally, out var enemy);
        ally.GetComponent<CharacterDamage>()!.hitPoints = 1e6f; // the outcome is the ally's
        var handler = TQObjective_Handler.instance!;
        int enemiesBefore = handler.Enemies;
        var body = enemy.GetComponent<CharacterDamage>()!;
        Assert.True(run.Host.RunUntil(() => body.IsDead, 60 * 120), $"the ally never shot the enemy down ({ally.State}, {body.hitPoints} hit points left)");
        Assert.True(ally.ShotsHit > 0);
        Assert.Equal(1, TQLevel_Manager.Inatance!.killEnemies);
        Assert.Equal(enemiesBefore - 1, handler.Enemies);
        Assert.Contains(CharacterDamage.RagdollKillLine, run.LogTexts);
        // The fight over, the ally comes back to the player and stays by him.
        run.RunSeconds(70);
        Assert.InRange(Vector3.Distance(ally.Transform.Position, run.Obj("/FootPlayer").Transform.Position), 0, 10);
    }

    [Fact]
    public void An_enemy_can_shoot_an_ally_down_and_that_is_no_kill_and_no_failure()
    {
        using var run = Duel(out var ally, out var enemy);
        enemy.GetComponent<CharacterDamage>()!.hitPoints = 1e6f;
        var handler = TQObjective_Handler.instance!;
        int enemiesBefore = handler.Enemies;
        var body = ally.GetComponent<CharacterDamage>()!;
        Assert.True(run.Host.RunUntil(() => body.IsDead, 60 * 120), $"the enemy never shot the ally down ({enemy.State}, {body.hitPoints} hit points left)");
        Assert.True(enemy.ShotsHit > 0);
        run.RunSeconds(4);
        Assert.Equal(0, TQLevel_Manager.Inatance!.killEnemies);
        Assert.Equal(enemiesBefore, handler.Enemies);
        Assert.Equal(0, body.DeathsReported);
        Assert.Equal(0, run.Runtime.FindComponent<ShooterEvents>()!.EnemyDeaths);
        Assert.Contains(CharacterDamage.AllyDownLine, run.LogTexts);
        Assert.DoesNotContain(run.LogTexts, t => t.StartsWith(CharacterDamage.PlainKillLine, StringComparison.Ordinal));
        Assert.False(run.Shown("/Canvas/FailedPanel") || run.Shown("/Canvas/SuccessPanel"));
        // The enemy turns to the player once the ally is down.
        Assert.Null(enemy.FoeSoldier);
    }

    [Fact]
    public void The_player_s_rounds_the_hud_and_the_bot_leave_allies_alone()
    {
        using var run = FactionWar(out var allies, out var enemies);
        foreach (var s in enemies)
        {
            s.SceneObject.SetActive(false);
        }
        var player = run.Obj("/FootPlayer").GetComponent<FpsPlayer>()!;
        player.invulnerable = true;
        var ally = allies[0];
        ally.Enabled = false; // a still figure 12 m ahead
        player.Transform.Position = ally.Transform.Position - new Vector3(0, 0, 12);
        var hud = player.GetComponent<ShooterHud>()!.Model;
        var weapons = player.PlayerWeapons!;
        var body = ally.GetComponent<CharacterDamage>()!;
        void Fire(float off)
        {
            for (int shot = 0; shot < 4; shot++)
            {
                var to = ally.Transform.Position + new Vector3(0, 1.2f, 0) - player.View!.Transform.Position;
                player.View.LookAt(MathF.Atan2(to.X, to.Z) * 180 / MathF.PI + off, MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * 180 / MathF.PI);
                run.Host.Step();
                run.Tap(PlayerWeapons.FireInput);
                run.RunSeconds(0.4);
            }
        }
        // On the chest, and a near miss the aim help would bend to an enemy.
        Fire(0);
        Fire(2.5f);
        Assert.True(weapons.ShotsFired >= 8);
        Assert.Equal(100, body.hitPoints);
        Assert.Equal(0, weapons.CharacterHits);
        Assert.Equal(0, hud.MarkerCount);
        Assert.DoesNotContain(Enumerable.Range(0, hud.ArrowCount).Select(hud.Arrow), a => a.Kind is FootArrowKind.Soldier or FootArrowKind.Threat);
        // The demo bot finds no one to shoot among its own side.
        var bot = player.GetComponent<ShooterBot>()!;
        bot.Enabled = true;
        for (int i = 0; i < 120; i++)
        {
            run.Host.Step();
            Assert.Null(bot.CurrentTarget);
        }
        Assert.All(allies, a => Assert.Equal(100, a.GetComponent<CharacterDamage>()!.hitPoints));
        // The same rounds on the same chest do hurt a soldier of the other side.
        bot.Enabled = false;
        ally.Ally = false;
        Fire(0);
        Assert.True(body.hitPoints < 100);
    }

    [Fact]
    public void Story_mode_has_no_allies()
    {
        using var run = GamePlayRun.Playing(0, p => p.SetInt(PrefKeys.Mode, 1)).FightOnly();
        Assert.DoesNotContain(run.Runtime.FindComponents<SoldierAI>(), s => s.Ally);
    }
}
