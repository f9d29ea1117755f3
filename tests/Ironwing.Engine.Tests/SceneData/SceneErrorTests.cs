/*
 * Feeds broken scene, template and build-order files to the loader and checks the exact place and
 * wording of each problem. A table of small YAML files covers one mistake per row, and the tests
 * after it check that problems are collected together and that a failed load leaves the running
 * scene alone. Most cases call Prepare on a source and need no runtime; the half-load test starts
 * a headless host. Positions are counted from the literal YAML text, so a change to the shared
 * fragments shifts the expected lines and columns.
 */
namespace Ironwing.Engine.Tests.SceneData;

public sealed class SceneErrorTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test and each table row, since xUnit constructs the class anew every
    /// time.
    /// </summary>
    private readonly ContentFolder _content = new();

    public SceneErrorTests()
    {
        // These three templates are on disk in every test, but problems are reported only for
        // templates that a scene reaches or that are asked for. Otherwise BadJet and Loop would
        // add lines to rows that expect exactly one problem.
        _content.Template("Jet", "name: Jet\ncomponents:\n  - type: SdCounter\n");
        _content.Template("BadJet", "name: BadJet\ncomponents:\n  - type: SdNope\n");
        // The copy of itself sits at 3:15 in this file. A scene that copies Loop gets its problem
        // there and not at its own template line.
        _content.Template("Loop", "name: Loop\nchildren:\n  - template: Loop\n");
    }

    public void Dispose() => _content.Dispose();

    private const string Values = "objects:\n  - name: A\n    components:\n      - type: SdValues\n";
    /// <summary>
    /// Same shape as the fragment above, with references in place of values. Text appended with two
    /// spaces of indent adds another root object: "/B" followed by two roots named B is how the
    /// ambiguous path is made. The component's own object is /A, which rows use when they need a
    /// path that does exist.
    /// </summary>
    private const string Links = "objects:\n  - name: A\n    components:\n      - type: SdLinks\n";
    private const string Click = "objects:\n  - name: A\n    components:\n      - type: SdCounter\n        OnClick:\n          - target: /A\n            component: SdCounter\n";

    /// <summary>One broken file each: the one problem line expected, as "file:line:col: " and the gist of the message.</summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        { "syntax", "objects:\n  - name: A\n    position: [1, 2\n", "scenes/Broken.yaml:4:1: ", "YAML syntax error: " },
        { "duplicate key", "objects:\n  - name: A\n    name: B\n", "scenes/Broken.yaml:3:5: ", "YAML syntax error: Duplicate key name" },
        { "not a mapping", "- name: A\n", "scenes/Broken.yaml:1:1: ", "a scene file is a mapping with 'objects:'" },
        { "unknown object key", "objects:\n  - name: A\n    colour: red\n", "scenes/Broken.yaml:3:5: ", "unknown key 'colour' on an object" },
        { "unknown object key lists every key", "objects:\n  - name: A\n    colour: red\n", "scenes/Broken.yaml:3:5: ", "unknown key 'colour' on an object (expected one of name, tag, active, position, rotation, scale, components, children, template)" },
        { "unknown key on a copy", "objects:\n  - template: Jet\n    colour: red\n", "scenes/Broken.yaml:3:5: ", "unknown key 'colour' on an object (expected one of name, tag, active, position, rotation, scale, components, children, template)" },
        { "no name", "objects:\n  - tag: Enemy\n", "scenes/Broken.yaml:2:5: ", "an object needs a 'name'" },
        { "bad position", "objects:\n  - name: A\n    position: [1, 2]\n", "scenes/Broken.yaml:3:15: ", "position expects Vector3 [x, y, z], got a list" },
        { "unknown component type", Values.Replace("SdValues", "SdNope"), "scenes/Broken.yaml:4:15: ", "unknown component type 'SdNope'" },
        { "ambiguous component type", Values.Replace("SdValues", "SdTwin"), "scenes/Broken.yaml:4:15: ", "component type 'SdTwin' is ambiguous: Ironwing.Engine.Tests.SceneData.Left.SdTwin, Ironwing.Engine.Tests.SceneData.Right.SdTwin" },
        { "no component type", "objects:\n  - name: A\n    components:\n      - Lives: 3\n", "scenes/Broken.yaml:4:9: ", "a component needs a 'type'" },
        { "unknown field", Values + "        inatance: 1\n", "scenes/Broken.yaml:5:9: ", "unknown field 'inatance' on SdValues (did you mean 'Inatance'?)" },
        { "field without the by-name mark", Values + "        Untouched: set\n", "scenes/Broken.yaml:5:9: ", "field 'Untouched' of SdValues is not open to scene data: only members marked [BoundByName] are set from a scene file" },
        { "read-only property", Values + "        ReadOnlyCount: 2\n", "scenes/Broken.yaml:5:9: ", "field 'ReadOnlyCount' of SdValues is read-only" },
        { "read-only field", Values + "        Fixed: 2\n", "scenes/Broken.yaml:5:9: ", "field 'Fixed' of SdValues is read-only" },
        { "bad enabled", Values + "        enabled: maybe\n", "scenes/Broken.yaml:5:18: ", "enabled expects bool (true or false), got 'maybe'" },
        { "wrong int", Values + "        Lives: many\n", "scenes/Broken.yaml:5:16: ", "SdValues.Lives expects int, got 'many'" },
        { "quoted int", Values + "        Lives: \"3\"\n", "scenes/Broken.yaml:5:16: ", "SdValues.Lives expects int, got '3'" },
        { "int out of range", Values + "        Lives: 5000000000\n", "scenes/Broken.yaml:5:16: ", "SdValues.Lives: 5000000000 is out of range for int" },
        { "float from text", Values + "        Speed: fast\n", "scenes/Broken.yaml:5:16: ", "SdValues.Speed expects float, got 'fast'" },
        { "unknown enum name", Values + "        Mode: Brutal\n", "scenes/Broken.yaml:5:15: ", "SdValues.Mode expects SdMode (one of Easy, Normal, Hard), got 'Brutal'" },
        { "enum by number", Values + "        Mode: 2\n", "scenes/Broken.yaml:5:15: ", "SdValues.Mode expects SdMode" },
        { "short vector", Values + "        Offset: [1, 2]\n", "scenes/Broken.yaml:5:17: ", "SdValues.Offset expects Vector3 [x, y, z], got a list" },
        { "unquoted hex colour", Values + "        Tint: #ff0000\n", "scenes/Broken.yaml:5:14: ", "SdValues.Tint expects Color (\"#rrggbb\" in quotes" },
        { "colour in 0..255", Values + "        Shade: [255, 0, 0]\n", "scenes/Broken.yaml:5:16: ", "SdValues.Shade: colour components go from 0 to 1" },
        { "list item", Values + "        Scores: [1, two, 3]\n", "scenes/Broken.yaml:5:21: ", "SdValues.Scores expects int, got 'two'" },
        { "nested field", Values + "        AllObjectives:\n          - Count: 1\n          - Cuont: 2\n", "scenes/Broken.yaml:7:13: ", "unknown field 'Cuont' on SdLevel" },
        { "nested value", Values + "        Wave: {Enemies: lots}\n", "scenes/Broken.yaml:5:25: ", "SdWave.Enemies expects int, got 'lots'" },
        { "unknown clip", Values + "        Click: clip:bang\n", "scenes/Broken.yaml:5:16: ", "unknown clip 'bang'" },
        { "clip without prefix", Values + "        Click: bang\n", "scenes/Broken.yaml:5:16: ", "SdValues.Click expects clip:NAME, got 'bang'" },
        { "dangling object", Links + "        Target: /Canvas/PauseBtn\n  - name: Canvas\n", "scenes/Broken.yaml:5:17: ", "dangling reference: no object at '/Canvas/PauseBtn' ('/Canvas' has no child 'PauseBtn')" },
        { "dangling root", Links + "        Target: /Canvas\n", "scenes/Broken.yaml:5:17: ", "dangling reference: no object at '/Canvas' (no root object 'Canvas')" },
        { "not a path", Links + "        Target: Canvas\n", "scenes/Broken.yaml:5:17: ", "SdLinks.Target expects an object path (/Root/Child or ./Child), got 'Canvas'" },
        { "above the roots", Links + "        Target: ../..\n", "scenes/Broken.yaml:5:17: ", "dangling reference: '../..' goes above the root objects" },
        { "ambiguous path", Links + "        Target: /B\n  - name: B\n  - name: B\n", "scenes/Broken.yaml:5:17: ", "ambiguous reference '/B': 2 root objects are named 'B'" },
        { "missing component", Links + "        Counter: /A\n", "scenes/Broken.yaml:5:18: ", "dangling reference: '/A' has no SdCounter component" },
        { "wrong named component", Links + "        Counter: /A#SdLinks\n", "scenes/Broken.yaml:5:18: ", "SdLinks.Counter: SdLinks is not a SdCounter" },
        { "unknown template value", Links + "        Shot: template:Nope\n", "scenes/Broken.yaml:5:15: ", "unknown template 'Nope' (no templates/Nope.yaml)" },
        { "unknown template copy", "objects:\n  - template: Nope\n", "scenes/Broken.yaml:2:15: ", "unknown template 'Nope'" },
        { "template with children", "objects:\n  - template: Jet\n    children: []\n", "scenes/Broken.yaml:3:15: ", "a template copy takes only name, tag, active, position, rotation and scale" },
        { "template copies itself", "objects:\n  - template: Loop\n", "templates/Loop.yaml:3:15: ", "template 'Loop' contains a copy of itself" },
        { "broken template", "objects:\n  - template: BadJet\n", "templates/BadJet.yaml:3:11: ", "unknown component type 'SdNope'" },
        { "unknown operation", Click + "            call: Explode\n", "scenes/Broken.yaml:8:19: ", "unknown operation: SdCounter has no public operation 'Explode'" },
        { "operation without the by-name mark", Click + "            call: Reset\n", "scenes/Broken.yaml:8:19: ", "SdCounter.Reset is not open to bindings: only operations marked [BoundByName] are called from a scene file" },
        { "wrong argument type", Click + "            call: SetInt\n            arg: lots\n", "scenes/Broken.yaml:9:18: ", "wrong argument type: SdCounter.SetInt takes int, got 'lots'" },
        { "argument not wanted", Click + "            call: Click\n            arg: 1\n", "scenes/Broken.yaml:9:18: ", "SdCounter.Click takes no argument" },
        { "argument missing", Click + "            call: SetInt\n", "scenes/Broken.yaml:8:19: ", "SdCounter.SetInt needs an argument (int)" },
        { "two parameters", Click + "            call: TwoArgs\n", "scenes/Broken.yaml:8:19: ", "SdCounter.TwoArgs takes (Int32, Int32); a binding calls an operation with no parameter or one int, float, string or bool" },
        { "binding target lacks component", Click.Replace("component: SdCounter", "component: SdArmour") + "            call: Hit\n", "scenes/Broken.yaml:7:24: ", "dangling reference: '/A' has no SdArmour component" },
        { "binding dangling target", Click.Replace("target: /A", "target: /Gone") + "            call: Click\n", "scenes/Broken.yaml:6:21: ", "dangling reference: no object at '/Gone'" },
        { "binding without call", Click, "scenes/Broken.yaml:6:13: ", "a binding needs 'call: OperationName'" },
        { "binding unknown key", Click + "            cal: Click\n", "scenes/Broken.yaml:8:13: ", "unknown key 'cal' in a binding" },
        { "binding unknown key lists every key", Click + "            cal: Click\n", "scenes/Broken.yaml:8:13: ", "unknown key 'cal' in a binding (expected one of target, component, call, arg)" },
        { "slider value not taken", "objects:\n  - name: A\n    components:\n      - type: SdCounter\n        OnChange:\n          - {component: SdCounter, call: SetText}\n", "scenes/Broken.yaml:6:42: ", "SdCounter.SetText does not take the event's float value" },
    };

    /// <summary>
    /// Each row supplies the four arguments. The first is only a label for the failure message, so
    /// two rows may use the same YAML and check a different part of the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_names_the_place_and_the_problem(string why, string yaml, string place, string gist)
    {
        // The fixed name is why the expected places begin with scenes/Broken.yaml, except where
        // the fault lies in a template.
        _content.Scene("Broken", yaml);
        var e = Assert.Throws<SceneLoadException>(() => _content.Source().Prepare("Broken"));
        // Exactly one problem is allowed, so a mistake that also set off a second, follow-on
        // message would fail the row.
        var line = Assert.Single(e.Problems);
        // Compares only the start of the line. The file, line and column must match in full, while
        // the gist may stop early, as the syntax error row does before the parser's own words.
        Assert.True(line.StartsWith(place + gist, StringComparison.Ordinal), $"{why}: got \"{line}\"");
    }

    [Fact]
    public void Every_problem_of_the_scene_and_its_templates_is_reported_at_once()
    {
        _content.Scene("Broken", """
            objects:
              - name: A
                components:
                  - type: SdValues
                    Lives: many
                    Speed: fast
                  - type: SdNope
              - template: BadJet
              - name: B
                components:
                  - type: SdLinks
                    Target: /C
            """);
        var e = Assert.Throws<SceneLoadException>(() => _content.Source().Prepare("Broken"));
        Assert.Equal(new[]
        {
            "scenes/Broken.yaml:5:16: SdValues.Lives expects int, got 'many'",
            "scenes/Broken.yaml:6:16: SdValues.Speed expects float, got 'fast'",
            "scenes/Broken.yaml:7:15: unknown component type 'SdNope'",
            "scenes/Broken.yaml:12:17: dangling reference: no object at '/C' (no root object 'C')",
            "templates/BadJet.yaml:3:11: unknown component type 'SdNope'",
        }, e.Problems);
        // The count covers both files: four problems in the scene and one in the template.
        Assert.StartsWith("scene 'Broken' has 5 problems", e.Message);
    }

    [Fact]
    public void A_broken_scene_never_half_loads_and_the_old_scene_stays()
    {
        // The logging component shows whether the old scene is disturbed: disabling it would add a
        // "keeper disable" line.
        _content.Scene("Good", """
            objects:
              - name: Keeper
                components:
                  - {type: SdLog, Label: keeper}
            """);
        // The first object is valid and the fault comes only in the second. A loader that created
        // objects while reading would already have logged "early create" by the time it met the
        // unknown field.
        _content.Scene("Broken", """
            objects:
              - name: Early
                components:
                  - {type: SdLog, Label: early}
              - name: Late
                components:
                  - {type: SdLog, Label: late, Nope: 1}
            """);
        var host = _content.Start("Good");
        var runtime = host.Runtime;
        // The frame lets the start callback run, so that the list taken below holds create, enable
        // and start. Without it a later "keeper start" would look like an effect of the failed
        // load.
        host.RunFrames(1);
        var keeper = runtime.Find("/Keeper")!;
        var before = SdLog.Calls(runtime);
        Assert.Equal(new[] { "keeper create", "keeper enable", "keeper start" }, before);

        // Load reads the scene at once, so the exception comes from this call and not from a later
        // frame.
        var e = Assert.Throws<SceneLoadException>(() => runtime.Scenes.Load("Broken"));
        Assert.Equal("scenes/Broken.yaml:7:36: unknown field 'Nope' on SdLog", Assert.Single(e.Problems));
        // Nothing may stay queued, or the next frame would still try to switch scenes. The two
        // frames that follow give such a switch the chance to show itself.
        Assert.False(runtime.Scenes.HasPendingLoad);
        host.RunFrames(2);

        Assert.Equal("Good", runtime.Scenes.ActiveScene!.Name);
        // Same compares the instance, so a reloaded Good scene with a new object at the same path
        // would fail here.
        Assert.Same(keeper, runtime.Find("/Keeper"));
        Assert.True(keeper.IsAlive() && keeper.ActiveInHierarchy);
        // The valid half of the broken scene must not show up either.
        Assert.Null(runtime.Find("/Early"));
        Assert.Equal(before, SdLog.Calls(runtime)); // nothing of the broken scene was created, nothing of the old one disabled

        // A background load of the broken scene fails whole too, with one log line.
        var load = runtime.Scenes.LoadInBackground("Broken");
        // The background load does not throw to its caller. The failure comes out in the log while
        // these frames run.
        host.RunFrames(3);
        // IsDone stays false after a failure, so it marks a finished load and does not tell a
        // failed one from one still under way.
        Assert.False(load.IsDone);
        Assert.Equal("Good", runtime.Scenes.ActiveScene.Name);
        Assert.Contains(runtime.Log.Entries, l => l.Level == LogLevel.Error && l.Text.Contains("scenes/Broken.yaml:7:36"));
        // Still the same three callbacks, now after both ways of loading.
        Assert.Equal(before, SdLog.Calls(runtime));
    }

    [Fact]
    public void A_missing_scene_or_template_is_a_load_error()
    {
        var source = _content.Source();
        // Exists answers false for an unknown name, and for one with a path in it, where Prepare
        // and GetTemplate throw.
        Assert.False(source.Exists("Nowhere"));
        Assert.False(source.Exists("../scenes/Nowhere"));
        Assert.Throws<SceneLoadException>(() => source.Prepare("Nowhere"));
        Assert.Throws<SceneLoadException>(() => source.GetTemplate("Nowhere"));
        // A template asked for directly fails with the same exception type and the same place as
        // when a scene copies it.
        Assert.Equal("templates/BadJet.yaml:3:11: unknown component type 'SdNope'",
            Assert.Single(Assert.Throws<SceneLoadException>(() => source.GetTemplate("BadJet")).Problems));
        // The same source still hands out a good template after the failures above.
        Assert.Equal("Jet", source.GetTemplate("Jet").Name);
    }

    [Fact]
    public void A_broken_build_order_file_stops_the_source_from_opening()
    {
        // The first entry is fine, the second repeats it and the third is a list where a name
        // belongs.
        File.WriteAllText(Path.Combine(_content.Dir, "scenes", "build-order.yaml"), "- Menu\n- Menu\n- [x]\n");
        // The build order is read in the constructor, so a caller never gets a source with a
        // broken one.
        var e = Assert.Throws<SceneLoadException>(() => new FileSceneSource(_content.Dir));
        Assert.Equal(new[]
        {
            "scenes/build-order.yaml:2:3: scene 'Menu' is in the build order twice",
            "scenes/build-order.yaml:3:3: expected a scene name, got a list",
        }, e.Problems);
    }
}
