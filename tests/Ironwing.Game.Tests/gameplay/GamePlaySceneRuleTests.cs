/*
 * Checks GamePlaySceneRule from both sides by running it through ContentValidator. One test feeds
 * it the game's own scenes and expects no problems; the other writes an incomplete scene to a temp
 * folder and expects particular problems, two of them with their exact positions, and a fixed
 * total.
 */
using Ironwing.Engine;

namespace Ironwing.Game.Tests.gameplay;

public sealed class GamePlaySceneRuleTests
{
    [Fact]
    public void The_game_s_scenes_pass()
    {
        Assert.Empty(ContentValidator.Validate(GamePlayRun.SceneSource(), [new GamePlaySceneRule()]));
    }

    [Fact]
    public void Missing_references_and_parts_are_reported_at_their_place()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ironwing-gprule-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "scenes", "build-order.yaml"), "- GamePlay\n");
            File.WriteAllText(Path.Combine(dir, "scenes", "GamePlay.yaml"), """
                objects:
                  - name: GameManager
                    components:
                      - type: TQGame_Manager
                        PlayButton: /Play
                        AttemptImage: /Play
                        CAdd: null
                        ContinueBtn: /Play
                      - type: AudioSource
                  - name: Play
                    components:
                      - type: TQGame_Dialogs
                """);
            // The game's assembly is added explicitly, so finding the YAML's component types does
            // not depend on what is already loaded.
            var registry = ComponentRegistry.FromLoadedAssemblies();
            registry.AddAssembly(typeof(TQGame_Manager).Assembly);
            var problems = ContentValidator.Validate(new FileSceneSource(dir, registry), [new GamePlaySceneRule()]);

            // An absent component has no line of its own to point at, so the report carries 1:1.
            Assert.Contains("scenes/GamePlay.yaml:1:1: the scene has a TQGame_Manager but no TQLevel_Manager for Play to start", problems);
            Assert.Contains("scenes/GamePlay.yaml:7:15: TQGame_Manager.CAdd is not set", problems);
            Assert.Contains(problems, p => p.EndsWith("TQGame_Dialogs.successPanel is not set", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.EndsWith("TQGame_Dialogs needs an AudioSource on its object for its sounds", StringComparison.Ordinal));
            Assert.DoesNotContain(problems, p => p.Contains("GameControls", StringComparison.Ordinal));
            Assert.Equal(12, problems.Count); // the level manager, CAdd, nine dialog references, the dialogs' audio source
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
