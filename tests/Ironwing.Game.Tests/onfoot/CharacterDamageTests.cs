/*
 * Kills characters assembled in code and checks who hears of the death and what becomes of the
 * body. Character builds the victim: with several parts it can come apart as a ragdoll, with one
 * it can only fall whole. The first test plays a real level up to its kill objective, then
 * compares the log, the level's counter and the objective handler with values noted before the
 * shots. The second uses the shooting range, where only the physics and the later removal matter.
 * In both, a frame is stepped between creating a character and damaging it.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.Shooter;

namespace Ironwing.Game.Tests.onfoot;

/// <summary>Deaths on foot: what reaches the level's counter and the objectives, and how bodies fall.</summary>
public sealed class CharacterDamageTests
{
    /// <summary>A character of so many loose parts (a torso and limbs), standing at the origin.</summary>
    private static CodeTemplate Character(int parts) => new CodeTemplate("Character", () =>
    {
        var root = new SceneObject("Character");
        // The second test waits 4 + 27 = 31 seconds, so it depends on this value staying below
        // that.
        root.AddComponent(new CharacterDamage { RemoveBodyAfter = 30 });
        for (int i = 0; i < parts; i++)
        {
            var part = new SceneObject(i == 0 ? "Torso" : "Limb" + i);
            // The step equals the parts' width, so the cubes sit side by side without overlapping:
            // centres at x 0, 0.3 and 0.6 for three parts.
            part.Transform.LocalPosition = new Vector3(0.3f * i, 1.2f, 0);
            part.AddComponent(new Shape { Size = new Vector3(0.3f) });
            part.AddComponent(new BoxCollider { Size = new Vector3(0.3f) });
            part.AddComponent(new RagdollPart { Radius = 0.15f });
            root.AddChild(part);
        }
        return root;
    });

    /// <summary>
    /// Public because a public test method takes it as a parameter. Every case except OneBody gets
    /// three parts.
    /// </summary>
    public enum Case
    {
        TwoBodies,
        OneBody,
        RagdollAlreadyActive,
        TwoHitsInOneFrame,
    }

    [Theory]
    [InlineData(Case.TwoBodies, CharacterDamage.RagdollKillLine, 1, 1)]
    [InlineData(Case.OneBody, CharacterDamage.PlainKillLine, 0, 1)]
    [InlineData(Case.RagdollAlreadyActive, null, 0, 1)]
    [InlineData(Case.TwoHitsInOneFrame, CharacterDamage.RagdollKillLine, 1, 1)]
    public void A_kill_reaches_the_objectives_always_and_the_kill_counter_only_as_a_new_ragdoll(Case kind, string? line, int counted, int reported)
    {
        using var run = GamePlayRun.Playing(0).FightOnly();
        var handler = TQObjective_Handler.instance!;
        var level = TQLevel_Manager.Inatance!;
        Assert.True(run.Host.RunUntil(() => handler.Current() is { type: ObjectiveTypes.Kill }, 900), "no kill objective running");
        level.totalenemies = 50; // room on the counter, whatever the level's own total
        int enemies = handler.Enemies, kills = level.killEnemies;

        var body = run.Runtime.Instantiate(Character(kind == Case.OneBody ? 1 : 3), new Vector3(0, 0, 40), Quaternion.Identity);
        run.Host.Step();
        var damage = body.GetComponent<CharacterDamage>()!;
        // With the ragdoll already active, the death makes no new one: the objective still moves,
        // but no line is logged and the counter stays put.
        if (kind == Case.RagdollAlreadyActive)
        {
            damage.ActivateRagdoll(Vector3.UnitX);
            Assert.True(damage.RagdollActive);
        }
        // Counted after any early ragdoll activation, so only lines logged by the hits are
        // examined.
        int logBefore = run.LogTexts.Count();
        damage.ApplyDamage(60, body.Transform.Position, Vector3.UnitZ);
        // The first 60 points must leave the character alive; the second hit, 120 in all, kills
        // it.
        Assert.Equal(enemies, handler.Enemies);
        damage.ApplyDamage(60, body.Transform.Position, Vector3.UnitZ);
        if (kind == Case.TwoHitsInOneFrame)
        {
            damage.ApplyDamage(60, body.Transform.Position, Vector3.UnitZ);
        }
        run.Host.Step();
        // A hit on the dead does nothing.
        damage.ApplyDamage(60, body.Transform.Position, Vector3.UnitZ);

        // The whole list is compared, so a kill line logged twice fails just as a missing one
        // does.
        var lines = run.LogTexts.Skip(logBefore).Where(t => t.StartsWith("Enemy killed", StringComparison.Ordinal)).ToList();
        Assert.Equal(line is null ? [] : [line], lines);
        Assert.Equal(kills + counted, level.killEnemies);
        Assert.Equal(enemies - reported, handler.Enemies);
        Assert.Equal(1, damage.DeathsReported);
    }

    [Fact]
    public void A_ragdoll_death_lets_the_parts_fall_loose_to_the_ground_and_a_plain_death_lays_the_body_down()
    {
        using var run = RangeRun.Open();
        var loose = run.Runtime.Instantiate(Character(3), new Vector3(0, 0, -20), Quaternion.Identity);
        var whole = run.Runtime.Instantiate(Character(1), new Vector3(4, 0, -20), Quaternion.Identity);
        run.Host.Step();
        // Collected before the shot, because death detaches the parts and a search from the root
        // would no longer find them.
        var parts = loose.GetComponentsInChildren<RagdollPart>();
        loose.GetComponent<CharacterDamage>()!.ApplyDamage(500, new Vector3(0, 1.2f, -20), new Vector3(0, 0, 3), parts[0].SceneObject);
        whole.GetComponent<CharacterDamage>()!.ApplyDamage(500, new Vector3(4, 1.2f, -20), new Vector3(0, 0, 3));

        Assert.All(parts, p => Assert.True(p.Loose && p.SceneObject.Parent is null));
        Assert.Equal(0, loose.ChildCount);
        run.RunSeconds(4);
        foreach (var p in parts)
        {
            Assert.True(p.Resting, p.Name + " still moving");
            Assert.InRange(p.Transform.Position.Y, 0.1f, 0.3f); // a radius above the ground
        }
        // The shot pushed the part it hit forward.
        Assert.True(parts[0].Transform.Position.Z > -20 + 0.3f);
        // The whole one lies flat: its up axis level with the ground.
        Assert.InRange(MathF.Abs(whole.Transform.Up.Y), 0, 0.05f);
        // Bodies go after a while, loose parts with them.
        run.RunSeconds(27);
        Assert.True(loose.IsRemoved && whole.IsRemoved);
        Assert.All(parts, p => Assert.True(p.SceneObject.IsRemoved));
    }
}
