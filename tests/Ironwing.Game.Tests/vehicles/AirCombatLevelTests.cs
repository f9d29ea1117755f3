using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.vehicles;

/// <summary>
/// An air-combat level in the game's own gameplay scene: the level's placed enemies swapped for
/// copies of the enemy jet template at known points, everything else (the player's jet, the
/// battle centre, the kill counter's binding, the HUD, the chase view) as the scene data has it.
/// </summary>
public sealed class AirCombatLevelTests
{
    private sealed class AirLevel : IDisposable
    {
        public AirLevel(Vector3[] enemies, bool bot)
        {
            // Mode 2, level 1 (modes 1 and 3 are on foot): three enemies.
            Run = GamePlayRun.Open(levelIndex: 15, prefs: p =>
            {
                p.SetInt(PrefKeys.Mode, 2);
                p.SetInt(PrefKeys.Tank2, 1);
            });
            var rt = Run.Runtime;
            var source = (FileSceneSource)rt.Scenes.Source;
            foreach (var placed in rt.Find("/Enemies")!.Children.ToList())
            {
                rt.Remove(placed);
            }
            // These fights are flown on their own: the level's steps before its fight are left out.
            TQObjective_Handler.instance!.AllObjectives[15].All.RemoveAll(o => o.type != ObjectiveTypes.Kill);
            foreach (var at in enemies)
            {
                Enemies.Add(rt.Instantiate(source.GetTemplate("EnemyJet"), at, Transform.FromEuler(new Vector3(0, 180, 0))));
            }
            Player = Run.Obj("/Player");
            Player.Transform.Position = new Vector3(0, 60, -40);
            Player.GetComponent<AutoPilotBot>()!.Enabled = bot;
        }

        public GamePlayRun Run { get; }
        public List<SceneObject> Enemies { get; } = new();
        public SceneObject Player { get; }

        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read off the fight it belongs to, beside its player and enemies.")]
        public TQLevel_Manager Levels => TQLevel_Manager.Inatance!;

        public GameManager Score => Run.Runtime.FindComponent<GameManager>()!;

        public void Dispose() => Run.Dispose();
    }

    private static readonly Vector3[] Three = [new(-60, 70, 260), new(0, 80, 320), new(60, 70, 260)];

    [Fact]
    public void An_enemy_jet_shot_down_by_the_player_scores_reports_the_kill_and_counts_toward_the_total()
    {
        using var level = new AirLevel(Three, bot: false);
        level.Run.Host.RunUntil(() => level.Run.Obj("/Canvas/PlayBtn").ActiveSelf, 120);
        level.Run.Click("Play");
        var handler = TQObjective_Handler.instance!;
        Assert.True(level.Run.Host.RunUntil(() => handler.IsStarted, 400), "the objectives never started");
        Assert.Equal((3, 3), (level.Levels.totalenemies, handler.Enemies));

        // A round of the player's cannon finishes the first jet.
        var first = level.Enemies[0].GetComponent<AircraftDamage>()!;
        first.ApplyDamage(first.HP - 1, level.Player);
        var cannon = level.Player.Find("Cannon")!.GetComponent<WeaponLauncher>()!;
        var round = level.Run.Runtime.Instantiate(cannon.Missile!, first.Transform.Position + first.Transform.Forward * 12, Quaternion.Identity);
        round.Transform.LookAt(first.Transform.Position);
        round.GetComponent<Projectile>()!.Owner = level.Player;
        Assert.True(level.Run.Host.RunUntil(() => first.IsDead, 30), "the round missed");

        Assert.Equal((250, 1), (level.Score.Score, level.Score.Killed));
        Assert.Equal(2, handler.Enemies);
        Assert.Equal("1 / 3", level.Run.Obj("/Canvas/KillCounter/Text").GetComponent<Text>()!.Content);

        // Another enemy's kill: no score, no report to the objectives; the counter still counts it.
        var second = level.Enemies[1].GetComponent<AircraftDamage>()!;
        second.ApplyDamage(1000, level.Enemies[2]);
        Assert.Equal((250, 1), (level.Score.Score, level.Score.Killed));
        Assert.Equal(2, handler.Enemies);
        Assert.Equal(2, level.Levels.killEnemies);
    }

    [Fact]
    public void The_autopilot_wins_the_level_by_shooting_down_its_enemy_total()
    {
        using var level = new AirLevel(Three, bot: true);
        // It presses Play itself; the level is won 3 s after the last kill, well inside its time limit.
        bool won = level.Run.Host.RunUntil(() => level.Run.Obj("/Canvas/SuccessPanel").ActiveSelf, 60 * 60);
        Assert.True(won, $"kills {level.Levels.killEnemies} of 3 after a minute");
        Assert.All(level.Enemies, e => Assert.True(e.IsRemoved));
        Assert.Equal((750, 3), (level.Score.Score, level.Score.Killed));
        Assert.Equal("3 / 3", level.Run.Obj("/Canvas/KillCounter/Text").GetComponent<Text>()!.Content);
        Assert.True(level.Player.IsAlive());
        Assert.Equal(2, level.Run.Prefs.GetInt(PrefKeys.Tank2));
    }
}
