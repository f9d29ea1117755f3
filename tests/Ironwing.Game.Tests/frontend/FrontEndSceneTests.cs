/*
 * Runs the content validator with the front end's rules, first on the repository's scene files,
 * which must give no problems, and then on a copy with three things taken out, which must give
 * exactly three. The second test shows that the rules do notice a fault, so the empty list of the
 * first one means something.
 */
using Ironwing.Engine;

namespace Ironwing.Game.Tests.Frontend;

/// <summary>The front end's scene files against what its components expect of them.</summary>
public sealed class FrontEndSceneTests : FrontEndStatics
{
    private static readonly ISceneRule[] Rules = { new FrontEndSceneRules() };

    /// <summary>
    /// Drops only the message about GamePlay in the build order, so the front end can be checked
    /// whether or not that scene's file exists.
    /// </summary>
    private static List<string> Problems(string contentDir) =>
        ContentValidator.Validate(FrontEndGame.CreateSource(contentDir), Rules)
            // The gameplay scene's file comes with the gameplay controller.
            .Where(p => !p.Contains("'GamePlay' is in the build order", StringComparison.Ordinal))
            .ToList();

    [Fact]
    public void The_front_end_scene_files_load_and_meet_their_components_needs()
    {
        var problems = Problems(FrontEndGame.RepoContent);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void Missing_buttons_markers_and_sound_sources_are_reported()
    {
        // Passing an edit makes FrontEndGame work on a temporary copy, so the repository's own
        // files are not touched.
        using var game = new FrontEndGame(editContent: dir =>
        {
            var selection = Path.Combine(dir, "scenes", "LevelSelection.yaml");
            // Replace needs the exact text, indentation and line end included. If the scene file
            // is laid out differently nothing is removed, and the checks below fail for want of
            // the expected problem.
            var yaml = File.ReadAllText(selection)
                .Replace("          - /Canvas/Selection/Mode2/Level15\n", "", StringComparison.Ordinal)
                .Replace("          - /Canvas/Selection/Tab4/Highlight\n", "", StringComparison.Ordinal);
            File.WriteAllText(selection, yaml);
            var menu = Path.Combine(dir, "scenes", "MainMenu.yaml");
            // The closing quotes set the left margin, so the text sought starts with two spaces
            // before the dash. The blank last line makes it end in a line break, and the
            // AudioSource line goes as a whole.
            File.WriteAllText(menu, File.ReadAllText(menu).Replace("""
                  - name: Menu
                    components:
                      - type: AudioSource

                """, """
                  - name: Menu
                    components:

                """, StringComparison.Ordinal));
        });

        var problems = Problems(game.ContentDir);

        Assert.Contains(problems, p => p.StartsWith("scenes/LevelSelection.yaml:", StringComparison.Ordinal) && p.EndsWith("MissionOne_Selection.levelsMission2 needs at least 15 level buttons, has 14", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.EndsWith("MissionOne_Selection.shawdows needs one highlight per panel (4), has 3", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("scenes/MainMenu.yaml:", StringComparison.Ordinal) && p.EndsWith("TQ_Menu plays its clicks on an AudioSource on its own object; there is none", StringComparison.Ordinal));
        // One problem per edit: 15 buttons less one, 4 highlights less one, and the missing sound
        // source. A further message would mean that an edit upset something else.
        Assert.Equal(3, problems.Count);
    }
}
