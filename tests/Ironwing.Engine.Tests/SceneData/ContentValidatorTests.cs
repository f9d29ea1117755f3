/*
 * Runs the content validator over small YAML folders and compares the problem lines it returns,
 * including file, line and column. The nested rules stand for checks that a game adds: they
 * receive a context for a scene, look up components or objects in it and report problems. Two of
 * them keep a list of the scenes they were given, which lets the tests see which scenes reached
 * the rules and in what order.
 */
namespace Ironwing.Engine.Tests.SceneData;

public sealed class ContentValidatorTests : IDisposable
{
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>The kind of rule the game adds: "the level list has exactly two slots", "every slot has a spawn point".</summary>
    private sealed class TwoLevelsRule : ISceneRule
    {
        public List<(string Scene, int Index)> Seen { get; } = new();

        public void Check(SceneRuleContext context)
        {
            // Recorded before any check, so a scene counts as seen even when nothing is wrong with
            // it.
            Seen.Add((context.SceneName, context.BuildIndex));
            foreach (var values in context.Components<SdValues>())
            {
                if (values.AllObjectives.Count != 2)
                {
                    // Naming the member places the problem at the field's value, for example 11:11
                    // for the list in Menu. The overload without a member below points at the
                    // component itself, 8:9.
                    context.Report(values, nameof(SdValues.AllObjectives), $"needs 2 levels, has {values.AllObjectives.Count}");
                }
                if (values.Title is null)
                {
                    context.Report(values, "needs a Title");
                }
            }
            if (context.Find("/Canvas/PauseBtn") is null)
            {
                // There is no object to point at when one is missing, so this overload places the
                // problem at 1:1 of the scene file.
                context.Report("has no /Canvas/PauseBtn");
            }
            foreach (var jet in context.Components<SdCounter>())
            {
                if (jet.SceneObject.Tag != "Enemy")
                {
                    // Passing the object places the problem where the object starts in the scene.
                    // For a template copy that is the copy's entry, 12:5 for Wingman, and not the
                    // template file.
                    context.Report(jet.SceneObject, "a jet must be tagged Enemy");
                }
            }
        }
    }

    [Fact]
    public void Validation_reports_the_build_order_the_scenes_the_templates_and_the_rules()
    {
        _content.BuildOrder("Menu", "Game", "Credits")
            .Scene("Menu", """
                objects:
                  - name: Canvas
                    children:
                      - name: PauseBtn
                  - name: Levels
                    active: false
                    components:
                      - type: SdValues
                        Title: null
                        AllObjectives:
                          - Count: 1
                  - template: Jet
                    name: Wingman
                """)
            .Scene("Game", """
                objects:
                  - name: Jet
                    components:
                      - type: SdCounter
                        Clicks: lots
                """)
            .Template("Jet", "name: Jet\ncomponents:\n  - type: SdCounter\n")
            .Template("Unused", "name: Unused\ncomponents: 5\n");
        // Game has a bad Clicks value and Credits has no file, so Menu is the only scene this rule
        // gets to see. The Levels object is inactive but its components are still checked.
        var rule = new TwoLevelsRule();

        var problems = ContentValidator.Validate(_content.Dir, new[] { rule }, s => s.AddAssetKind<SdClip>("clip", n => ContentFolder.Clips.GetValueOrDefault(n)));

        // Problems of one file come in order of position, not in the order reported: the rule
        // reports the level count before the Title, yet 8:9 precedes 11:11. The Unused template is
        // checked although no scene copies it.
        Assert.Equal(new[]
        {
            "scenes/build-order.yaml:3:3: scene 'Credits' is in the build order but there is no scenes/Credits.yaml",
            "scenes/Game.yaml:5:17: SdCounter.Clicks expects int, got 'lots'",
            "scenes/Menu.yaml:8:9: needs a Title",
            "scenes/Menu.yaml:11:11: needs 2 levels, has 1",
            "scenes/Menu.yaml:12:5: a jet must be tagged Enemy",
            "templates/Unused.yaml:2:13: expected a list of components, got '5'",
        }, problems);
        // Rules only see scenes that loaded; they are told the build index.
        Assert.Equal(new[] { ("Menu", 0) }, rule.Seen);
    }

    private sealed class OneSceneRule(string name, string? tripOn = null) : IOneSceneRule
    {
        public void Check(SceneRuleContext context)
        {
            // Throws before reporting, so the tripping scene gets no "saw" line from this rule.
            if (context.SceneName == tripOn)
            {
                throw new InvalidOperationException($"{name} tripped");
            }
            context.Report($"{name} saw {context.SceneName}");
        }
    }

    /// <summary>Compares each scene with the one before, as the ad key rule does.</summary>
    private sealed class InTurnRule : ISceneRule
    {
        public List<string> Seen { get; } = new();

        public void Check(SceneRuleContext context)
        {
            // Seen is read before the current scene is added, so its last entry is the scene
            // before. This relies on scenes arriving one at a time in build order: "none" for A,
            // then A for B, then B for C.
            context.Report($"in turn: {context.SceneName} after {(Seen.Count == 0 ? "none" : Seen[^1])}");
            Seen.Add(context.SceneName);
        }
    }

    [Fact]
    public void Rules_of_one_scene_and_rules_in_turn_report_scene_by_scene_rule_by_rule_and_a_rule_that_trips_stops_the_rest_for_its_scene()
    {
        var scene = "objects:\n  - name: X\n";
        _content.BuildOrder("A", "B", "C").Scene("A", scene).Scene("B", scene).Scene("C", scene);
        var inTurn = new InTurnRule();
        // Both kinds of rule are mixed on purpose, to show that their reports keep the order of
        // this array within a scene.
        var rules = new ISceneRule[] { new OneSceneRule("first"), inTurn, new OneSceneRule("tripping", tripOn: "B"), new OneSceneRule("last") };

        var problems = ContentValidator.Validate(_content.Dir, rules);

        // All problems share position 1:1, so rule order decides. Four rules on three scenes would
        // give twelve lines; in B the exception becomes one problem and "last" is skipped, which
        // leaves eleven. C gets all four rules again.
        Assert.Equal(new[]
        {
            "scenes/A.yaml:1:1: first saw A",
            "scenes/A.yaml:1:1: in turn: A after none",
            "scenes/A.yaml:1:1: tripping saw A",
            "scenes/A.yaml:1:1: last saw A",
            "scenes/B.yaml:1:1: first saw B",
            "scenes/B.yaml:1:1: in turn: B after A",
            "scenes/B.yaml:1:1: the scene cannot be checked: tripping tripped",
            "scenes/C.yaml:1:1: first saw C",
            "scenes/C.yaml:1:1: in turn: C after B",
            "scenes/C.yaml:1:1: tripping saw C",
            "scenes/C.yaml:1:1: last saw C",
        }, problems);
        Assert.Equal(new[] { "A", "B", "C" }, inTurn.Seen);
    }

    [Fact]
    public void A_broken_template_that_several_scenes_copy_fails_each_of_them_and_is_reported_once()
    {
        // Three broken templates copied by two scenes fail six times in all, but the expected
        // count is three, one for each template file.
        var copies = "objects:\n  - template: Bad\n  - template: Empty\n  - template: Odd\n";
        _content.BuildOrder("A", "B").Scene("A", copies).Scene("B", copies)
            .Template("Bad", "name: Bad\ncomponents: [\n")
            .Template("Empty", "# nothing yet\n")
            .Template("Odd", "name: Odd\ncomponents:\n  - type: SdCounter\n    Nope: 1\n");
        var rule = new TwoLevelsRule();

        var problems = ContentValidator.Validate(_content.Dir, new[] { rule });

        Assert.Equal(3, problems.Count);
        Assert.Single(problems, p => p.StartsWith("templates/Bad.yaml:", StringComparison.Ordinal) && p.Contains("YAML syntax error", StringComparison.Ordinal));
        Assert.Contains("templates/Empty.yaml:1:1: the template file is empty", problems);
        Assert.Contains("templates/Odd.yaml:4:5: unknown field 'Nope' on SdCounter", problems);
        // Neither scene read cleanly, so the rules saw neither.
        Assert.Empty(rule.Seen);
    }

    [Fact]
    public void Good_content_has_no_problems_and_missing_pieces_are_named()
    {
        _content.BuildOrder("Startup").Scene("Startup", "objects:\n  - name: Startup\n");
        // The validator takes either a folder or a source that is already open; both must find
        // nothing here.
        Assert.Empty(ContentValidator.Validate(_content.Dir));
        Assert.Empty(ContentValidator.Validate(_content.Source()));

        using var empty = new ContentFolder();
        // A new ContentFolder has its scenes and templates folders but no files, so both missing
        // pieces are named. A folder that does not exist gives a single problem instead.
        Assert.Equal(new[] { "scenes:1:1: no scene files", "scenes/build-order.yaml:1:1: no build order file" }, ContentValidator.Validate(empty.Dir));
        Assert.Single(ContentValidator.Validate(Path.Combine(empty.Dir, "nowhere")));
    }

    [Fact]
    public void A_rule_reports_with_the_place_of_a_field_an_object_or_the_file()
    {
        _content.BuildOrder("Menu").Scene("Menu", """
            # rules point back into the file
            objects:
              - name: Levels
                components:
                  - type: SdValues
                    AllObjectives: []
            """);
        // The comment on the first line of the YAML counts as a line, so the empty list sits at
        // 6:24 and the report for the whole file stays at 1:1. Title is left out and keeps its
        // default, so the rule does not complain about it.
        Assert.Equal(new[]
        {
            "scenes/Menu.yaml:1:1: has no /Canvas/PauseBtn",
            "scenes/Menu.yaml:6:24: needs 2 levels, has 0",
        }, ContentValidator.Validate(_content.Dir, new[] { new TwoLevelsRule() }));
    }
}
