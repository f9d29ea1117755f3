/*
 * Tests LevelFlowSceneRule, which checks that the scene data is complete enough for the level flow
 * to run. The game's own scenes must pass without a finding. The other two tests each write a
 * one-scene project to a temporary folder, validate it with this rule only and delete the folder:
 * one has short lists and missing parts, the other has faulty objective data.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.objectives;

public sealed class LevelFlowSceneRuleTests
{
    [Fact]
    public void The_game_s_scenes_pass()
    {
        Assert.Empty(ContentValidator.Validate(GamePlayRun.SceneSource(), [new LevelFlowSceneRule()]));
    }

    [Fact]
    public void Short_lists_and_missing_parts_are_reported_at_their_place()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ironwing-lfrule-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "scenes", "build-order.yaml"), "- GamePlay\n");
            File.WriteAllText(Path.Combine(dir, "scenes", "GamePlay.yaml"), """
                objects:
                  - name: LevelManager
                    components:
                      - type: TQLevel_Manager
                        ActiveLevels: [/Slot0, /Slot1]
                  - name: Slot0
                    active: false
                  - name: Slot1
                  - name: Timer
                    components:
                      - type: Time_Controller
                        timeToCompleteLevels: [60, 90]
                  - name: Spawn
                    components:
                      - type: Spawn_Handler
                        enemiesCount: [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15]
                        enemiesPos1: [/Slot0]
                  - name: Backdrop
                    components:
                      - type: Change_Enviroment
                """);
            // The game's registry lets the file source resolve the component types named in the
            // YAML.
            var problems = ContentValidator.Validate(new FileSceneSource(dir, GamePlayRun.SceneSource().Registry), [new LevelFlowSceneRule()]);

            Assert.Contains("scenes/GamePlay.yaml:5:23: TQLevel_Manager needs 10 level slots, not 2", problems);
            // Slot1 has no active entry and so counts as active, unlike Slot0, which is switched
            // off in the data.
            Assert.Contains("scenes/GamePlay.yaml:8:5: level slot 1 is active in the scene data; only the level's slot is switched on", problems);
            Assert.Contains(problems, p => p.EndsWith("TQLevel_Manager takes the enemy total from a TQObjective_Handler, and the scene has none", StringComparison.Ordinal));
            Assert.Contains("scenes/GamePlay.yaml:12:31: Time_Controller needs 15 time limits, one per level position, not 2", problems);
            // The points needed exceed the largest entry of enemiesCount, 15, by two. The count
            // list itself has its fifteen entries and is not among the problems expected here.
            Assert.Contains("scenes/GamePlay.yaml:17:22: Spawn_Handler.enemiesPos1 needs 17 entries, not 1", problems);
            Assert.Contains(problems, p => p.EndsWith("Spawn_Handler.scriptRef is not set", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.EndsWith("Spawn_Handler has no enemy templates", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.EndsWith("Change_Enviroment needs a backdrop switcher on its object", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Objective_data_that_the_handler_relies_on_is_checked()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ironwing-lfrule-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "scenes", "build-order.yaml"), "- GamePlay\n");
            // Thirteen levels, 0 to 12, of which two are broken on purpose: level 3 has a name but
            // no objectives, and level 5 has an entry flagged DisableOnNext without an AObject.
            // The rest have one Kill objective without entries. That is enough for most of them
            // but not for 11 and 12, whose scenario steps reach into the first objective's
            // entries.
            var levels = string.Concat(Enumerable.Range(0, 13).Select(i => i switch
            {
                3 => "          - Name: empty\n",
                5 => "          - All:\n              - AsociatedObjects: [{DisableOnNext: true}]\n",
                _ => "          - All: [{type: Kill}]\n",
            }));
            File.WriteAllText(Path.Combine(dir, "scenes", "GamePlay.yaml"),
                "objects:\n  - name: Handler\n    components:\n      - type: TQObjective_Handler\n        AllObjectives:\n" + levels);
            // Cuts off the file and position: the first colon followed by a space comes right
            // after the column number, or after the file name if there is no position. The ordinal
            // sort makes the result independent of the order in which the rule finds things.
            var problems = ContentValidator.Validate(new FileSceneSource(dir, GamePlayRun.SceneSource().Registry), [new LevelFlowSceneRule()])
                .Select(p => p[(p.IndexOf(": ", StringComparison.Ordinal) + 2)..]).Order(StringComparer.Ordinal).ToList();

            // The whole list is compared, so an extra finding fails the test too. In ordinal order
            // capitals come before small letters, and "level 11" before "level 3".
            Assert.Equal(
            [
                "AllObjectives needs a level for every index 0 to 59, not 13",
                "TQObjective_Handler.toFade is not set",
                "level 11's first objective needs 2 entries for its scenario steps",
                "level 12's first objective needs 2 entries for its scenario steps",
                "level 3 has no objectives",
                "level 5, objective 0, entry 0: AObject must be set where Template or DisableOnNext is",
            ], problems);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
