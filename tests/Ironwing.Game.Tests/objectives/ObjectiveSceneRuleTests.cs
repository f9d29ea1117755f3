/*
 * Checks that ObjectiveSceneRule reports the objectives of a scene that nothing can complete and
 * stays silent about the others. The single test writes a small content folder under the temp
 * directory, runs ContentValidator over it with that one rule, and compares the messages with a
 * fixed list. Finishable and unfinishable objectives are mixed over three levels, so the list
 * checks the silences as well as the reports.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.objectives;

public sealed class ObjectiveSceneRuleTests
{
    [Fact]
    public void Objectives_with_no_way_to_finish_are_reported_and_fail_validation()
    {
        // The GUID gives each run its own folder, so runs side by side cannot read or delete each
        // other's files.
        var dir = Path.Combine(Path.GetTempPath(), "ironwing-objrule-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "scenes", "build-order.yaml"), "- Levels\n");
            // Step -1 ties the ring to no single objective: objective 3 of level 0 (index 2)
            // places it and is expected to pass.
            File.WriteAllText(Path.Combine(dir, "templates", "Ring.yaml"), "name: Ring\ncomponents:\n  - {type: ObjectiveZone, Step: -1}\n");
            // Crate has no components, so an objective that only places a crate gains nothing to
            // finish it. It also serves as the enemy template.
            File.WriteAllText(Path.Combine(dir, "templates", "Crate.yaml"), "name: Crate\n");
            // Steps count from 0 but messages from 1: the zone with Step 1 serves objective 2, and
            // Step 7 matches no objective here. enemiesCount is read by level, so level 0 has 2
            // enemies for its Kill, level 1 has 0 and is reported, and level 2 has 1.
            File.WriteAllText(Path.Combine(dir, "scenes", "Levels.yaml"), """
                objects:
                  - name: Handler
                    components:
                      - type: TQObjective_Handler
                        AllObjectives:
                          # Level 0: a Secure step with nothing to finish it, then a zone switched on by the
                          # objective, a ring copied from a template, a zone meant for another objective, and
                          # a fight with enemies.
                          - All:
                              - {type: Secure}
                              - {type: Secure, Use: true, AsociatedObjectsToEnable: [/Zones]}
                              - type: Rescue
                                AsociatedObjects:
                                  - {DisableOnNext: true, Template: "template:Ring", AObject: /Zones}
                              - type: Secure
                                AsociatedObjects:
                                  - {DisableOnNext: true, Template: "template:Crate", AObject: /Zones/Wrong}
                              - {type: Kill}
                          # Level 1: a fight with no enemies placed.
                          - All: [{type: Kill}]
                          # Level 2: the handler's fixed step finishes objective 4 by itself.
                          - All: [{type: Secure, Use: true, AsociatedObjectsToEnable: [/Zones/Wrong]}, {type: Secure, Use: true, AsociatedObjectsToEnable: [/Zones/Wrong]}, {type: Secure, Use: true, AsociatedObjectsToEnable: [/Zones/Wrong]}, {type: Secure}, {type: Kill}]
                  - name: Zones
                    active: false
                    children:
                      - name: Right
                        components:
                          - {type: ObjectiveZone, Step: 1}
                      - name: Wrong
                        components:
                          - {type: ObjectiveZone, Step: 7}
                  - name: Spawn
                    components:
                      - type: Spawn_Handler
                        scriptRef: /Handler
                        enemies: [template:Crate]
                        enemiesCount: [2, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1]
                """);
            // Each message is cut from "level " on, so the text in front of it plays no part in
            // the comparison.
            var problems = ContentValidator.Validate(new FileSceneSource(dir, GamePlayRun.SceneSource().Registry), [new ObjectiveSceneRule()])
                .Where(p => p.Contains("can never finish", StringComparison.Ordinal))
                .Select(p => p[(p.IndexOf("level ", StringComparison.Ordinal))..]).ToList();

            // The comparison is exact and ordered, so an extra, missing or moved report fails the
            // test.
            Assert.Equal(
            [
                "level 0, objective 1 (Secure) has no zone or component that calls Progressed: it can never finish",
                "level 0, objective 4 (Secure) has no zone or component that calls Progressed: it can never finish",
                "level 1, objective 1 (Kill) has no enemies to shoot down: it can never finish",
                "level 2, objective 1 (Secure) has no zone or component that calls Progressed: it can never finish",
                "level 2, objective 2 (Secure) has no zone or component that calls Progressed: it can never finish",
                "level 2, objective 3 (Secure) has no zone or component that calls Progressed: it can never finish",
            ], problems);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
