using System.Numerics;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.Shooter;

namespace Ironwing.Game.Tests.onfoot;

/// <summary>A position to hold comes under attack from the level's own soldiers, in the real levels.</summary>
public sealed class HoldAttackTests
{
    [Fact]
    public void Soldiers_come_at_a_held_position_and_their_kills_leave_the_fight_s_count_right()
    {
        // Mode 3, level 3: reach a marker, hold a position, then the fight with three soldiers.
        using var run = GamePlayRun.Playing(32, p => p.SetInt(PrefKeys.Mode, 3));
        var handler = TQObjective_Handler.instance!;
        var fps = run.Obj("/FootPlayer").GetComponent<FpsPlayer>()!;
        fps.invulnerable = true;
        Assert.Equal(3, handler.Enemies);
        Assert.True(run.Host.RunUntil(() => handler.IsStarted, 60 * 30), "the objectives never started");
        // Walked onto the marker (the first step), then into the ring of sandbags.
        handler.Progressed();
        HoldZone? zone = null;
        Assert.True(run.Host.RunUntil(() => (zone = run.Runtime.FindComponent<HoldZone>()) is not null, 60 * 5), "no position to hold");
        var attack = zone!.GetComponent<HoldAttack>()!;
        Assert.Empty(attack.Sent); // nobody comes before the player is in it
        fps.Transform.Position = zone.Transform.Position;
        run.Host.RunFrames(3);
        Assert.Equal(2, attack.Sent.Count);
        Assert.Contains("Position under attack2", run.LogTexts);
        Assert.All(attack.Sent, s => Assert.True(s.SceneObject.ActiveInHierarchy));
        Assert.All(attack.Sent, s => Assert.Contains(s.GetComponent<SoldierAI>()!.State, new[] { SoldierAI.Mode.Hunt, SoldierAI.Mode.Attack }));
        Assert.All(attack.Sent, s => Assert.Same(fps.SceneObject, s.GetComponent<SoldierAI>()!.PlayerObject));
        // One stays back for the fight.
        Assert.Single(run.Obj("/Enemies").Children, c => c.GetComponent<SoldierAI>() is not null);
        var first = attack.Sent[0];
        var start = first.Transform.Position;
        run.RunSeconds(2);
        Assert.True(Vector3.Distance(first.Transform.Position, zone.Transform.Position) < Vector3.Distance(start, zone.Transform.Position) - 3);
        // Both taken down while the position is held: the kill counter moves, the level goes on.
        foreach (var s in attack.Sent)
        {
            s.ApplyDamage(500, s.Transform.Position, Vector3.Zero);
        }
        run.RunSeconds(4);
        Assert.Equal(2, TQLevel_Manager.Inatance!.killEnemies);
        Assert.False(run.Shown("/Canvas/SuccessPanel"));
        // The position held, the fight waits for the one soldier left, and he ends the level.
        Assert.True(run.Host.RunUntil(() => handler.Progress == 2, 60 * 12), "the hold never finished");
        Assert.Equal(1, handler.Enemies);
        Assert.True(run.Host.RunUntil(() => run.Shown("/Enemies"), 60 * 5), "the fight never came out");
        var last = run.Obj("/Enemies").Children.Single(c => c.GetComponent<SoldierAI>() is not null).GetComponent<CharacterDamage>()!;
        last.ApplyDamage(500, last.Transform.Position, Vector3.Zero);
        run.RunSeconds(4);
        Assert.Equal(0, handler.Enemies);
        Assert.Contains("objective done 3 Kill", run.LogTexts);
        Assert.True(run.Shown("/Canvas/SuccessPanel"));
    }
}
