/*
 * Plays levels of modes 1, 2 and 3 in the real gameplay scene and checks who is placed, how a
 * level is lost and how deaths are counted. Each run gets its mode through the Mode helper, which
 * writes the preference the scene reads, and is then stepped frame by frame while the tests look
 * at scene objects, logs and sound clips. The last test needs no run: it writes a small faulty
 * content folder and expects the content validator to report each fault.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.Shooter;

namespace Ironwing.Game.Tests.onfoot;

/// <summary>The levels of modes 1 and 3 on foot, in the real gameplay scene, and the content rules on foot.</summary>
public sealed class OnFootLevelTests
{
    /// <summary>
    /// Returns a callback instead of writing at once, because the preference has to be in the store
    /// when the run opens the scene.
    /// </summary>
    private static Action<PreferenceStore> Mode(int mode) => p => p.SetInt(PrefKeys.Mode, mode);

    [Theory]
    [InlineData(0, 1, "Soldier", 2, 300)]
    [InlineData(30, 3, "SoldierDesert", 2, 300)] // mode 3 adds one at an even index: the base is one
    [InlineData(44, 3, "SoldierDesert", 8, 200)]
    public void Placement_puts_the_player_on_foot_with_the_mode_s_soldiers_count_and_time_limit(int index, int mode, string soldier, int count, int seconds)
    {
        // Placement is checked after a single frame, before any fighting can change the number of
        // soldiers.
        using var run = GamePlayRun.Open(index, Mode(mode));
        run.Host.Step();
        // The jet, its camera and HUD give way to the player on foot, who stands at a start point on the ground.
        Assert.False(run.Obj("/Player").ActiveSelf);
        Assert.False(run.Obj("/Main Camera").ActiveSelf);
        var player = run.Obj("/FootPlayer");
        Assert.True(player.ActiveInHierarchy);
        Assert.Equal(-70, player.Transform.Position.Z);
        Assert.Same(player.Transform, TQObjective_Handler.instance!.Player);
        // Children of /Enemies without a SoldierAI are left out, so other objects under that
        // parent don't upset the count.
        var placed = run.Obj("/Enemies").Children.Where(c => c.GetComponent<SoldierAI>() is not null).ToList();
        Assert.Equal(count, placed.Count);
        Assert.All(placed, s => Assert.StartsWith(soldier, s.Name, StringComparison.Ordinal));
        Assert.Equal(count, TQObjective_Handler.instance.Enemies);
        // Rounding up allows for the sliver of time the first frame may already have used: 299.98
        // still reads as 300.
        Assert.Equal(seconds, (int)Math.Ceiling(run.Runtime.FindComponent<Time_Controller>()!.timeToCompleteLevel));
    }

    [Fact]
    public void Air_modes_keep_the_jet_and_its_enemy_wing()
    {
        using var run = GamePlayRun.Open(15, Mode(2));
        run.Host.Step();
        Assert.True(run.Obj("/Player").ActiveSelf);
        Assert.False(run.Obj("/FootPlayer").ActiveSelf);
        // The jets are counted by name prefix, so any suffix on a placed copy's name doesn't
        // matter.
        Assert.Equal(3, run.Obj("/Enemies").Children.Count(c => c.Name.StartsWith("EnemyJet", StringComparison.Ordinal)));
        Assert.Equal(150, (int)Math.Ceiling(run.Runtime.FindComponent<Time_Controller>()!.timeToCompleteLevel));
    }

    [Fact]
    public void A_soldier_left_alone_kills_a_player_standing_still_and_failure_opens_once()
    {
        using var run = GamePlayRun.Playing(0, Mode(1)).FightOnly();
        var player = run.Obj("/FootPlayer");
        player.Transform.Position = new Vector3(0, 0, 8); // in sight of the nearest soldiers
        var fps = player.GetComponent<FpsPlayer>()!;
        // The limit is in frames: 60 * 120 is two minutes at 60 frames a second.
        Assert.True(run.Host.RunUntil(() => fps.IsDead, 60 * 120), "the soldiers never killed the player");
        // Three more seconds give a second death report or dialog time to appear before the single
        // log line and single clip are checked.
        run.RunSeconds(3);
        Assert.True(run.Shown("/Canvas/FailedPanel"));
        Assert.Single(run.LogTexts, t => t == "player killed");
        Assert.Equal(["failure"], run.ClipsOn("/Dialogs"));
        Assert.False(run.Shown("/Canvas/SuccessPanel"));
    }

    [Fact]
    public void Walking_off_the_harbour_quay_into_the_sea_loses_the_level()
    {
        using var run = GamePlayRun.Playing(30, Mode(3));
        // The player is moved straight to a point over the sea, and a few frames are enough for
        // the contact to be noticed and the level lost.
        run.Obj("/FootPlayer").Transform.Position = new Vector3(0, 0, 100);
        run.Host.RunFrames(3);
        Assert.True(run.Shown("/Canvas/FailedPanel"));
        Assert.Contains("Collision isSea", run.LogTexts);
        Assert.Equal(["failure"], run.ClipsOn("/Dialogs"));
    }

    [Fact]
    public void A_soldier_whose_ragdoll_is_already_loose_is_reported_once_to_the_objective_and_not_to_the_counter()
    {
        using var run = GamePlayRun.Playing(0, Mode(1)).FightOnly();
        var soldiers = run.Runtime.FindComponents<CharacterDamage>();
        var handler = TQObjective_Handler.instance!;
        // The count is taken first and compared as a difference, so the test doesn't depend on how
        // many soldiers the level places.
        int before = handler.Enemies;
        // The order matters: the ragdoll is loosened before any damage, so the killing hit finds
        // it already active. The objective then drops by one, while killEnemies stays at 0 and no
        // ragdoll kill line is logged. The second hit on the same body shows that a death is
        // reported only once.
        soldiers[0].ActivateRagdoll(Vector3.UnitZ);
        soldiers[0].ApplyDamage(500, soldiers[0].Transform.Position, Vector3.Zero);
        soldiers[0].ApplyDamage(500, soldiers[0].Transform.Position, Vector3.Zero);
        Assert.Equal(before - 1, handler.Enemies);
        Assert.Equal(0, TQLevel_Manager.Inatance!.killEnemies);
        Assert.Equal(1, soldiers[0].DeathsReported);
        Assert.DoesNotContain(CharacterDamage.RagdollKillLine, run.LogTexts);
    }

    [Fact]
    public void The_rules_on_foot_report_what_would_stall_a_level()
    {
        // A fresh GUID in the folder name keeps parallel or repeated runs from sharing files.
        var dir = Path.Combine(Path.GetTempPath(), "ironwing-footrule-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "scenes", "build-order.yaml"), "- Walked\n");
            // A soldier in one piece: it dies whole, and the level's counter never hears of it.
            File.WriteAllText(Path.Combine(dir, "templates", "Stiff.yaml"), """
                name: Stiff
                components:
                  - type: SoldierAI
                  - type: CharacterDamage
                children:
                  - name: Body
                    components:
                      - type: RagdollPart
                """);
            // One scene carries all the faults: mode 1 uses the Stiff template with its single
            // ragdoll part, start point Up sits at height 30, the spawner's NPCs list is empty,
            // and the menu is on the walker itself with a button width of 0 and scaling off.
            File.WriteAllText(Path.Combine(dir, "scenes", "Walked.yaml"), """
                objects:
                  - name: Handler
                    components:
                      - type: TQObjective_Handler
                        Player: /Walker
                  - name: Walker
                    components:
                      # Not on the camera's parent, and no size without scaling.
                      - {type: MainMunu, scaleWithScreenSize: false, buttonWidth: 0, buttonHeight: 40}
                  - name: Spawn
                    components:
                      - type: Spawn_Handler
                        scriptRef: /Handler
                        modeTemplates:
                          - {Mode: 1, Player: /Walker, Enemies: [template:Stiff]}
                        playerPos2: [/Up]
                  - name: Up
                    position: [0, 30, 0]
                  - name: Waves
                    components:
                      - {type: NPCSpawner1, NPCs: []}
                """);
            // The files come from the temporary folder, but the component registry is the real
            // game's, so type names in the YAML resolve as they do in play.
            var problems = ContentValidator.Validate(new FileSceneSource(dir, GamePlayRun.SceneSource().Registry), GameRules.All);
            // Each message must end exactly one reported problem. Only the ending is compared, so
            // whatever the validator puts in front is free to vary.
            string Only(string text) => Assert.Single(problems, p => p.EndsWith(text, StringComparison.Ordinal));

            Only("mode 1: soldier template Stiff has 1 ragdoll bodies: with fewer than two its death never reaches the level's kill counter");
            Only("playerPos2 entry 0 (Up) is at height 30: mode 1 is on foot, so its points stand on the ground");
            Only("NPCSpawner1 on Waves has no soldier templates in NPCs: it would spawn nothing");
            Only("MainMunu on Walker is not on the camera's parent: the player on foot finds its menu there, so Escape would open nothing");
            Only("MainMunu buttons are 0 by 40 and do not scale with the screen: they would not show");
        }
        finally
        {
            // Runs even when an assertion throws, so a failing test leaves no folder behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
