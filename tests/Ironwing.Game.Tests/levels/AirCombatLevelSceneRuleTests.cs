/*
 * Runs content validation over air combat scenes, first on the game's own data and then on a small
 * broken set. The second test writes a build order, two enemy templates and two scenes into a
 * temporary folder, loads them through FileSceneSource with the game's component registry, and
 * validates them with AirCombatLevelSceneRule alone. In the Flown scene the player is an aircraft
 * and the enemies are tanks; in Walked it is the other way round, so both directions of the
 * mismatch are covered.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.levels;

public sealed class AirCombatLevelSceneRuleTests
{
    [Fact]
    public void The_game_s_scenes_pass_every_rule()
    {
        Assert.Empty(ContentValidator.Validate(GamePlayRun.SceneSource(), GameRules.All));
    }

    [Fact]
    public void Missing_intros_short_point_lists_ground_enemies_for_a_jet_and_a_jet_enemy_for_a_walker_are_reported()
    {
        // A fresh GUID in the name keeps runs that overlap from sharing, or deleting, each other's
        // folder.
        var dir = Path.Combine(Path.GetTempPath(), "ironwing-airrule-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "scenes", "build-order.yaml"), "- Flown\n- Walked\n");
            // Tank has only a shape, while Jet below carries both things the rule looks for in an
            // aircraft enemy: a damage component with hit points and an EnemyDead hook.
            File.WriteAllText(Path.Combine(dir, "templates", "Tank.yaml"), "name: Tank\ncomponents:\n  - {type: Shape, Kind: Box}\n");
            File.WriteAllText(Path.Combine(dir, "templates", "Jet.yaml"), """
                name: Jet
                components:
                  - {type: AircraftDamage, HP: 10}
                  - type: EnemyDead
                """);
            // The player flies; the enemies are tanks; the last position needs three points.
            File.WriteAllText(Path.Combine(dir, "scenes", "Flown.yaml"), """
                objects:
                  - name: LevelManager
                    components:
                      - type: TQLevel_Manager
                        ActiveLevels: [/Slot0, /Slot1]
                  - name: Slot0
                    active: false
                  - name: Slot1
                    active: false
                    children:
                      - name: Intro
                        components:
                          - {type: Level_Intro, delay: 3}
                  - name: Handler
                    components:
                      - type: TQObjective_Handler
                        Player: /Player
                  - name: Player
                    components:
                      - type: FlightPlayerController
                  - name: Spawn
                    components:
                      - type: Spawn_Handler
                        scriptRef: /Handler
                        enemies: [template:Tank]
                        enemiesCount: [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 3]
                        enemiesPos1: [/High, /High]
                        enemiesPos2: [/High, /High, /High]
                        enemiesPos3: [/High, /High, /High]
                        playerPos2: [/Low]
                  - name: Low
                    position: [0, 5, 0]
                  - name: High
                    position: [0, 80, 0]
                """);
            // On foot, against jets.
            File.WriteAllText(Path.Combine(dir, "scenes", "Walked.yaml"), """
                objects:
                  - name: Handler
                    components:
                      - type: TQObjective_Handler
                        Player: /Walker
                  - name: Walker
                  - name: Spawn
                    components:
                      - type: Spawn_Handler
                        scriptRef: /Handler
                        enemies: [template:Jet]
                """);
            // The registry comes from the game's source so that the type names in the YAML resolve
            // to the real components. Passing one rule keeps the findings of the others out of the
            // list.
            var problems = ContentValidator.Validate(new FileSceneSource(dir, GamePlayRun.SceneSource().Registry), [new AirCombatLevelSceneRule()]);
            // Matches on the end of the message because each problem begins with its file and,
            // where known, its position. It fails on no match as well as on two, and returns the
            // whole problem so that the caller can check the beginning too.
            string Only(string text) => Assert.Single(problems, p => p.EndsWith(text, StringComparison.Ordinal));

            // Position 6:5 is the name of Slot0 in Flown.yaml: the problem points at the slot, not
            // at the manager's list.
            Assert.StartsWith("scenes/Flown.yaml:6:5:", Only("level slot 0 has no Level_Intro: its level's objectives would never start"));
            // Slot1 has a Level_Intro on a child, which is enough: the component need not be on
            // the slot itself.
            Assert.DoesNotContain(problems, p => p.Contains("level slot 1", StringComparison.Ordinal));
            // Mode 2 uses the first list: index 29 (position 14, odd) needs 3; 16 (even: 1 + 1) fits.
            Only("mode 2, level index 29 places 3 enemies but enemiesPos1 has 2 points");
            Assert.DoesNotContain(problems, p => p.Contains("level index 16 ", StringComparison.Ordinal));
            // The second and third lists hold three points each, as many as the largest entry of
            // enemiesCount, so mode 1 must draw no complaint.
            Assert.DoesNotContain(problems, p => p.Contains("mode 1,", StringComparison.Ordinal));
            Only("enemy template Tank is not an aircraft: the player flies, so each enemy needs the kit's damage component with hit points and an EnemyDead hook");
            Only("the player flies but the scene has no BattleCenter for the enemy pilots");
            // Low is at height 5, under the limit of 20; High, at 80, is above it.
            Only("playerPos2 entry 0 (Low) is at height 5: aircraft start at 20 or higher");
            // Walker has no components at all, so it does not count as an aircraft, while the Jet
            // template does.
            Assert.StartsWith("scenes/Walked.yaml:", Only("the enemies are aircraft but placement moves Walker, which is not the player's aircraft"));
        }
        finally
        {
            // Runs when an assertion throws as well, so a failing test leaves no folder behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
