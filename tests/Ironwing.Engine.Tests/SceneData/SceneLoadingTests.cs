/*
 * Drives scene loading from YAML text to running objects. A test writes scenes and templates into
 * its ContentFolder, then loads them by name and compares the resulting objects with the text.
 * Most tests call Start, which gives a host whose runtime already holds the scene with its create
 * and enable callbacks run; RunFrames then brings start, updates and scene changes. Others stop
 * earlier, using a source, template or registry directly to see a build or an error without a
 * running scene. The content has to be written before the load that reads it.
 */
using System.Numerics;

namespace Ironwing.Engine.Tests.SceneData;

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so scenes named "Main" in different
    /// tests never meet in one folder.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The null-conditional covers both a missing object and a missing component, so either one
    /// fails the test with the type and path in the message instead of a null reference later on.
    /// </summary>
    private static T Component<T>(GameRuntime runtime, string path) where T : class =>
        runtime.Find(path)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} at {path}");

    [Fact]
    public void Objects_keep_their_tree_tags_activity_and_transforms()
    {
        // Sun leaves out its tag to show the default, and PauseBtn is active itself but sits under
        // an inactive Panel, which separates the two kinds of activity checked below.
        _content.Scene("Main", """
            objects:
              - name: Canvas
                tag: UI
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                scale: [2, 2, 2]
                children:
                  - name: Panel
                    active: false
                    children:
                      - name: PauseBtn
                        tag: Button
              - name: Sun
            """);
        var runtime = _content.Start("Main").Runtime;

        var scene = runtime.Scenes.ActiveScene!;
        Assert.Equal("Main", scene.Name);
        // Only top-level objects are roots, in the order of the text; Panel and PauseBtn are
        // reached through Canvas.
        Assert.Equal(new[] { "Canvas", "Sun" }, scene.Roots.Select(r => r.Name));
        var canvas = scene.Roots[0];
        Assert.Equal("UI", canvas.Tag);
        Assert.Equal("Untagged", scene.Roots[1].Tag);
        Assert.Equal(new Vector3(1, 2, 3), canvas.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), canvas.Transform.LocalScale);
        // Rotations are written in degrees. The angle is compared to three decimals because one
        // read back from a rotation need not be exact.
        Assert.Equal(90f, canvas.Transform.LocalEulerAngles.Y, 3);

        var panel = canvas.Find("Panel")!;
        var button = canvas.Find("Panel/PauseBtn")!;
        Assert.False(panel.ActiveSelf);
        Assert.True(button.ActiveSelf);
        // ActiveSelf is the object's own flag, while ActiveInHierarchy also needs active parents.
        // PauseBtn therefore gives true for the first and false for the second.
        Assert.False(button.ActiveInHierarchy);
        Assert.Equal("Button", button.Tag);
        Assert.Equal("/Canvas/Panel/PauseBtn", button.Path);
    }

    [Fact]
    public void A_template_copy_sets_every_key_a_copy_takes_over_its_template()
    {
        // The tag, position and scale here all differ from the ones in the scene, so a value that
        // leaked through from the template would fail the comparison.
        _content.Template("Crate", "name: Crate\ntag: Box\nposition: [1, 1, 1]\nscale: [3, 3, 3]\n");
        _content.Scene("Main", """
            objects:
              - template: Crate
                name: Lid
                tag: Lid
                active: false
                position: [0, 2, 0]
                rotation: [0, 90, 0]
                scale: [2, 2, 2]
            """);
        // Finding the root as "Lid" already proves that the scene's name replaced the template's
        // "Crate".
        var lid = _content.Start("Main").Runtime.Scenes.ActiveScene!.FindRoot("Lid")!;
        Assert.Equal(("Lid", false, new Vector3(0, 2, 0), new Vector3(2, 2, 2)), (lid.Tag, lid.ActiveSelf, lid.Transform.LocalPosition, lid.Transform.LocalScale));
        Assert.Equal(90, lid.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void A_template_copied_often_enough_to_compile_its_setters_sets_what_the_first_copies_set()
    {
        // The first copies set members through reflection, later ones through compiled setters:
        // both must set fields, properties, struct members in place, records, lists and bindings alike.
        _content.Template("Crate", """
            name: Crate
            components:
              - type: SdValues
                Lives: 3
                Inatance: 2.5
                Range: {Min: 1, Max: 4}
                Wave: {Enemies: 6}
                Scores: [1, 2]
                AllObjectives: [{Count: 7}]
              - type: SdCounter
                OnClick:
                  - {component: SdCounter, call: Click}
                  - {component: SdCounter, call: SetInt, arg: 9}
            """);
        // All the copies are built from this one template object, so its use adds up towards the
        // compile threshold.
        var template = _content.Source().GetTemplate("Crate");
        var runtime = new GameRuntime();
        // Goes 50 copies past the threshold so the last one is surely made after the switch.
        // ToList runs the lazy Select once; without it, walking the sequence again would build new
        // copies.
        var copies = Enumerable.Range(0, TieredCall<Action>.CompileAfter + 50).Select(_ => template.Build(runtime)).ToList();
        // The last copy's bindings are called often enough to compile their calls too.
        foreach (var (copy, clicks) in new[] { (copies[0], 2), (copies[^1], TieredCall<Action>.CompileAfter + 1) })
        {
            var values = copy.GetComponent<SdValues>()!;
            // The members cover different ways of setting: Lives is a field, Inatance a property,
            // Range a struct changed in place, and Wave a record whose omitted Delay must equal
            // the default in new SdWave(6).
            Assert.Equal((3, 2.5f, 1f, 4f, new SdWave(6), 7), (values.Lives, values.Inatance, values.Range.Min, values.Range.Max, values.Wave, values.AllObjectives.Single().Count));
            Assert.Equal(new[] { 1, 2 }, values.Scores);
            var counter = copy.GetComponent<SdCounter>()!;
            for (int i = 0; i < clicks; i++)
            {
                // One Invoke runs both bindings: Click adds one and SetInt stores 9. The count on
                // a fresh copy therefore equals the number of invokes only if no call is lost or
                // doubled when the calls become compiled.
                counter.OnClick.Invoke();
            }
            Assert.Equal((clicks, 9), (counter.Clicks, counter.LastInt));
        }
        // Equal contents are not enough: a shared array would let one copy's change show up in
        // another.
        Assert.NotSame(copies[0].GetComponent<SdValues>()!.Scores, copies[^1].GetComponent<SdValues>()!.Scores);
    }

    [Fact]
    public void Every_value_kind_binds_by_exact_field_name()
    {
        // Some values are chosen to differ from the field's starting value or to leave parts out:
        // Maybe starts at 3 and is set to null, the second objective gives only Count, and Wave
        // gives only Enemies.
        _content.Scene("Main", """
            objects:
              - name: Holder
                components:
                  - type: SdValues
                    Lives: 3
                    Big: 5000000000
                    Speed: 12.5
                    Precise: 0.125
                    Armed: true
                    Title: Ironwing
                    Mode: Hard
                    Maybe: null
                    Size2: [1, 2]
                    Offset: [1, 2, 3]
                    Rect: [1, 2, 3, 4]
                    Facing: [0, 90, 0]
                    Tint: "#ff8000"
                    Shade: [0.25, 0.5, 0.75]
                    Glow: [1, 1, 1, 0.5]
                    Scores: [10, 20, 30]
                    Route:
                      - [0, 0, 0]
                      - [0, 0, 10]
                    AllObjectives:
                      - Count: 4
                        TimeLimit: 90
                        Names: [alpha, beta]
                        Spawn: /Spawn
                      - Count: 6
                    Wave: {Enemies: 8}
                    Range: {Min: -1, Max: 1}
                    Click: clip:click
                    Clips: [clip:click, clip:boom]
                    Inatance: 0.5
                    shawdows: 2
                  - type: SdPlain
                    enabled: false
                    Value: 7
              - name: Spawn
            """);
        var runtime = _content.Start("Main").Runtime;

        var v = Component<SdValues>(runtime, "/Holder");
        Assert.Equal(3, v.Lives);
        // Five billion is above int.MaxValue (2,147,483,647), so the number has to be read as a
        // long all the way.
        Assert.Equal(5_000_000_000L, v.Big);
        Assert.Equal(12.5f, v.Speed);
        // 0.125 is a power of two and has an exact binary form, so plain equality works here
        // without a tolerance.
        Assert.Equal(0.125, v.Precise);
        Assert.True(v.Armed);
        Assert.Equal("Ironwing", v.Title);
        Assert.Equal(SdMode.Hard, v.Mode);
        Assert.Null(v.Maybe);
        Assert.Equal(new Vector2(1, 2), v.Size2);
        Assert.Equal(new Vector3(1, 2, 3), v.Offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), v.Rect);
        // Three numbers for a Quaternion are Euler angles in degrees. The expected value goes
        // through Transform.FromEuler, so the loader must give the same result as that conversion.
        Assert.Equal(Transform.FromEuler(new Vector3(0, 90, 0)), v.Facing);
        // The hex pairs are divided by 255: ff is 255 and gives 1, 80 is 128 and gives about
        // 0.502, and 00 gives 0.
        Assert.Equal(new Color(1, 128 / 255f, 0), v.Tint);
        // A colour of three numbers gets alpha 1; Glow below gives a fourth number and keeps its
        // own alpha.
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1), v.Shade);
        Assert.Equal(new Color(1, 1, 1, 0.5f), v.Glow);
        Assert.Equal(new[] { 10, 20, 30 }, v.Scores);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(0, 0, 10) }, v.Route);
        Assert.Equal(2, v.AllObjectives.Count);
        Assert.Equal((4, 90f), (v.AllObjectives[0].Count, v.AllObjectives[0].TimeLimit));
        Assert.Equal(new[] { "alpha", "beta" }, v.AllObjectives[0].Names);
        // Spawn stands after Holder in the scene, and the path sits inside a list element, so
        // references must resolve against the whole scene and not just the objects read so far.
        Assert.Same(runtime.Find("/Spawn"), v.AllObjectives[0].Spawn);
        Assert.Equal((6, 60f), (v.AllObjectives[1].Count, v.AllObjectives[1].TimeLimit)); // unset fields keep their defaults
        // SdWave has no parameterless constructor, so the omitted Delay has to come from the
        // constructor's default of 1.5.
        Assert.Equal(new SdWave(8, 1.5f), v.Wave);
        Assert.Equal((-1f, 1f), (v.Range.Min, v.Range.Max));
        // SdClip is a record, so Equal would accept a fresh clip with the same name. Same requires
        // the very instance held by the content folder.
        Assert.Same(ContentFolder.Clips["click"], v.Click);
        Assert.Equal(new[] { "click", "boom" }, v.Clips.Select(c => c.Name));
        Assert.Equal(0.5f, v.Inatance);
        Assert.Equal(2, v.shawdows);
        // The scene has no key for this field, so it must still hold its initial value after the
        // load.
        Assert.Equal("default", v.Untouched);

        var plain = Component<SdPlain>(runtime, "/Holder");
        // The enabled key stands beside the component's own fields. A disabled component is still
        // created and still has its Value set.
        Assert.False(plain.Enabled);
        Assert.Equal(7, plain.Value);
    }

    [Fact]
    public void References_resolve_to_objects_transforms_and_components()
    {
        _content.Template("Bullet", """
            name: Bullet
            components:
              - type: SdPlain
            """);
        // Shows the path forms: a leading slash starts at the scene's roots, "." is the object
        // holding the component, ".." goes up one level, and "#" names a component on the object
        // found. The type of the field decides what is taken from that object.
        _content.Scene("Main", """
            objects:
              - name: Player
                components:
                  - type: SdLinks
                    Target: /Enemy/Turret
                    Self: .
                    Sibling: ../Enemy
                    Pivot: ./Gun
                    Counter: /Enemy
                    First: /Enemy
                    Picked: /Enemy#SdArmour
                    Victim: /Enemy
                    Waypoints: [/Enemy, /Enemy/Turret, ./Gun]
                    Shot: template:Bullet
                    Nothing: null
                children:
                  - name: Gun
              - name: Enemy
                components:
                  - type: SdCounter
                  - type: SdArmour
                children:
                  - name: Turret
            """);
        var runtime = _content.Start("Main").Runtime;

        var links = Component<SdLinks>(runtime, "/Player");
        var enemy = runtime.Find("/Enemy")!;
        Assert.Same(runtime.Find("/Enemy/Turret"), links.Target);
        Assert.Same(runtime.Find("/Player"), links.Self);
        // Player is a root, so "../Enemy" climbs to the level of the roots and finds Enemy beside
        // it.
        Assert.Same(enemy, links.Sibling);
        Assert.Same(runtime.Find("/Player/Gun")!.Transform, links.Pivot);
        Assert.Same(enemy.GetComponent<SdCounter>(), links.Counter);
        // A field of type Behaviour accepts any component, so the first on the object wins:
        // SdCounter, which is listed before SdArmour. "#SdArmour" in Picked is what selects the
        // second.
        Assert.Same(enemy.Components[0], links.First);
        Assert.Same(enemy.GetComponent<SdArmour>(), links.Picked);
        // The field's type is an interface. SdCounter comes first but does not implement it, so
        // the search has to go on to SdArmour.
        Assert.Same(enemy.GetComponent<SdArmour>(), links.Victim);
        Assert.Equal(new[] { "/Enemy", "/Enemy/Turret", "/Player/Gun" }, links.Waypoints.Select(w => w.Path));
        Assert.Equal("Bullet", links.Shot!.Name);
        Assert.Null(links.Nothing);
    }

    [Fact]
    public void A_build_runs_no_callbacks_and_the_runtime_runs_them_in_order()
    {
        // The three components differ in state: a1 is enabled, a2 is disabled on an active object,
        // and the third is enabled on an inactive object.
        _content.Scene("Main", """
            objects:
              - name: A
                components:
                  - {type: SdLog, Label: a1}
                  - {type: SdLog, Label: a2, enabled: false}
                children:
                  - name: Hidden
                    active: false
                    components:
                      - {type: SdLog, Label: hidden}
            """);
        // Prepare and Build give objects that belong to no scene yet, so Created stays false and
        // Runtime stays null even though a runtime was passed in.
        var roots = _content.Source().Prepare("Main").Build(new GameRuntime());
        // Without includeInactive the component on the inactive child would be missing from the
        // count of three.
        var built = roots[0].GetComponentsInChildren<Behaviour>(includeInactive: true);
        Assert.Equal(3, built.Count);
        Assert.All(built, c => Assert.False(c.Created));
        Assert.Null(roots[0].Runtime);

        var host = _content.Start("Main");
        // The disabled a2 is created but not enabled, and the component on the inactive object
        // gets neither callback.
        Assert.Equal(new[] { "a1 create", "a1 enable", "a2 create" }, SdLog.Calls(host.Runtime));
        host.RunFrames(1);
        // Start waits for the first frame. As a1's start is the last entry, nothing was logged
        // after it.
        Assert.Equal("a1 start", SdLog.Calls(host.Runtime)[^1]);
    }

    [Fact]
    public void Components_of_mixed_types_join_and_get_their_callbacks_in_the_file_order()
    {
        // The loader makes the components one type at a time: what joins and runs must still
        // follow the file.
        _content.Scene("Main", """
            objects:
              - name: X
                components:
                  - {type: SdLog, Label: x1}
                  - type: BoxCollider
                  - {type: SdLog, Label: x2}
              - name: Y
                components:
                  - type: BoxCollider
                  - {type: SdLog, Label: y1}
            """);
        var host = _content.Start("Main");
        var runtime = host.Runtime;
        // Labels tell the SdLog components apart; other components are shown by type name, as in
        // "X:BoxCollider".
        string Describe(Behaviour c) => $"{c.Name}:{(c is SdLog log ? log.Label : c.GetType().Name)}";

        Assert.Equal(new[] { "X:x1", "X:BoxCollider", "X:x2", "Y:BoxCollider", "Y:y1" }, runtime.Components.Select(Describe));
        Assert.Equal(new[] { "x1", "x2", "y1" }, runtime.FindComponents<SdLog>().Select(c => c.Label));
        // A component gets create and enable together before the next one gets create, so the
        // calls come in pairs and not as all creates followed by all enables.
        Assert.Equal(new[] { "x1 create", "x1 enable", "x2 create", "x2 enable", "y1 create", "y1 enable" }, SdLog.Calls(runtime));
        host.RunFrames(1);
        // Skips the six create and enable entries checked above, two for each of the three SdLog
        // components.
        Assert.Equal(new[] { "x1 start", "x2 start", "y1 start" }, SdLog.Calls(runtime).Skip(6));
    }

    [Fact]
    public void Template_copies_during_play_are_independent_and_keep_their_own_references()
    {
        _content.Template("EnemyJet", """
            # The copy's references stay inside the copy.
            name: EnemyJet
            tag: Enemy
            components:
              - type: SdLinks
                Self: .
                Target: ./Muzzle
                Waypoints: [/EnemyJet/Muzzle]
                Shot: template:EnemyJet
              - type: SdValues
                Scores: [1, 2]
                AllObjectives: [{Count: 1}]
              - type: SdCounter
            children:
              - name: Muzzle
                position: [0, 0, 2]
            """);
        _content.Scene("Main", """
            objects:
              - name: Gun
                components:
                  - type: SdSpawner
                    Shot: template:EnemyJet
                    Copies: 2
                  - type: SdLinks
                    Target: /Parked/Muzzle
                    Counter: /Parked#SdCounter
              - template: EnemyJet
                name: Parked
                position: [5, 0, 0]
                active: false
            """);
        var host = _content.Start("Main");
        var runtime = host.Runtime;

        var parked = runtime.Scenes.ActiveScene!.FindRoot("Parked")!;
        Assert.False(parked.ActiveSelf);
        Assert.Equal("Enemy", parked.Tag);
        Assert.Equal(new Vector3(5, 0, 0), parked.Transform.LocalPosition);
        // The copy was renamed to Parked, yet "./Muzzle" from the template still leads to its own
        // child.
        Assert.Same(parked.Find("Muzzle"), parked.GetComponent<SdLinks>()!.Target);
        // The scene can point into a copy it holds.
        var gunLinks = Component<SdLinks>(runtime, "/Gun");
        Assert.Same(parked.Find("Muzzle"), gunLinks.Target);
        Assert.Same(parked.GetComponent<SdCounter>(), gunLinks.Counter);

        // The spawner makes one copy per frame while Copies is above zero. With Copies at 2, the
        // third frame shows that it stops.
        host.RunFrames(3);
        var made = Component<SdSpawner>(runtime, "/Gun").Made;
        Assert.Equal(2, made.Count);
        foreach (var copy in made)
        {
            var links = copy.GetComponent<SdLinks>()!;
            Assert.Same(copy, links.Self);
            Assert.Same(copy.Find("Muzzle"), links.Target);
            // The template writes this as "/EnemyJet/Muzzle". Inside a template the leading slash
            // starts at the template's own root, so the path must lead into this copy.
            Assert.Same(copy.Find("Muzzle"), links.Waypoints.Single());
            Assert.Equal(new Vector3(0, 0, 2), copy.Find("Muzzle")!.Transform.LocalPosition);
            Assert.Same(runtime.Scenes.ActiveScene, copy.Scene);
            // The active: false in the scene belongs to Parked alone; copies made from the same
            // template during play are active.
            Assert.True(copy.ActiveInHierarchy);
        }
        // SdSpawner uses Made.Count as x before adding the copy: 0 for the first and 1 for the
        // second, so made[1] is at (1, 0, 0).
        Assert.Equal(new Vector3(1, 0, 0), made[1].Transform.Position);
        // Each copy gets its own lists and nested objects.
        var first = made[0].GetComponent<SdValues>()!;
        var second = made[1].GetComponent<SdValues>()!;
        // Changes both a plain array element and a member of a nested object in the first copy;
        // the second must still show the template's 1, 2 and Count 1.
        first.Scores[0] = 99;
        first.AllObjectives[0].Count = 42;
        Assert.Equal(new[] { 1, 2 }, second.Scores);
        Assert.Equal(1, second.AllObjectives[0].Count);
        Assert.NotSame(first.AllObjectives, second.AllObjectives);
        // A template that refers to itself can copy itself.
        Assert.Equal("EnemyJet", made[0].GetComponent<SdLinks>()!.Shot!.Name);
    }

    [Fact]
    public void Event_bindings_call_operations_with_each_argument_kind()
    {
        // Both the number of arguments and their form matter here: arg: 3 must become a float for
        // SetFloat, 7 and "7" must stay different, and a binding without a target acts on its own
        // object.
        _content.Scene("Main", """
            objects:
              - name: Manager
                components:
                  - type: SdCounter
              - name: Button
                components:
                  - type: SdCounter
                    OnClick:
                      - {target: /Manager, component: SdCounter, call: Click}
                      - {target: /Manager, component: SdCounter, call: SetInt, arg: 5}
                      - {target: /Manager, component: SdCounter, call: SetFloat, arg: 2.5}
                      - {target: /Manager, component: SdCounter, call: SetFloat, arg: 3}
                      - {target: /Manager, component: SdCounter, call: SetText, arg: hello}
                      - {target: /Manager, component: SdCounter, call: SetFlag, arg: true}
                      - {component: SdCounter, call: Click}
                    Unset:
                      - {target: /Manager, component: SdCounter, call: Pick, arg: 7}
                    Fired:
                      - {target: /Manager, component: SdCounter, call: Pick, arg: "7"}
              - name: Slider
                components:
                  - type: SdCounter
                    OnChange:
                      - {target: /Manager, component: SdCounter, call: SetFloat}
                      - {target: /Manager, component: SdCounter, call: SetInt, arg: 9}
                      - {target: /Manager, component: SdCounter, call: Click}
            """);
        var host = _content.Start("Main");
        var runtime = host.Runtime;
        var manager = Component<SdCounter>(runtime, "/Manager");
        var button = Component<SdCounter>(runtime, "/Button");
        var slider = Component<SdCounter>(runtime, "/Slider");

        Assert.Equal(7, button.OnClick.Count);
        button.OnClick.Invoke();
        // Bindings run in the order listed, so the later SetFloat with 3 overwrites 2.5. Manager
        // has one click because the last Click has no target and goes to Button.
        Assert.Equal((1, 5, 3f, "hello", true), (manager.Clicks, manager.LastInt, manager.LastFloat, manager.LastText, manager.LastFlag));
        Assert.Equal(1, button.Clicks); // no target: the binding's own object

        // Overloads follow the argument: 7 picks the int one, "7" in quotes the string one.
        button.Unset!.Invoke();
        // Unset starts as null in SdCounter, so the loader has to create the event before it can
        // add the binding.
        Assert.Equal("int 7", manager.Picked);
        // Fired has no setter, so its binding must be added to the event the component already
        // made.
        button.Fired.Invoke();
        Assert.Equal("string 7", manager.Picked);

        slider.OnChange.Invoke(0.75f);
        // SetFloat has no arg and receives the event's 0.75, while SetInt keeps its fixed 9.
        // Clicks is 2: one from Button's event earlier and one from this one.
        Assert.Equal((0.75f, 9, 2), (manager.LastFloat, manager.LastInt, manager.Clicks));
    }

    [Fact]
    public void Component_types_are_found_by_class_name_or_full_name_when_ambiguous()
    {
        var registry = ComponentRegistry.FromLoadedAssemblies();
        Assert.True(registry.TryFind("BoxCollider", out var box, out _));
        Assert.Equal(typeof(BoxCollider), box);
        Assert.True(registry.TryFind("SdCounter", out var counter, out _));
        Assert.Equal(typeof(SdCounter), counter);
        // A failed lookup gives its reason through the last out argument, worded as for a name
        // that is not known.
        Assert.False(registry.TryFind("Collider", out _, out var abstractError));
        Assert.Equal("unknown component type 'Collider'", abstractError);
        Assert.False(registry.TryFind("RemovalTimer", out _, out _));

        _content.Scene("Main", """
            objects:
              - name: A
                components:
                  - type: Ironwing.Engine.Tests.SceneData.Left.SdTwin
                    Left: 1
                  - type: BoxCollider
                    Size: [1, 2, 3]
                    Center: [0, 1, 0]
                    IsTrigger: true
            """);
        var obj = _content.Start("Main").Runtime.Find("/A")!;
        // The scene spelled the type with its namespace, which must lead to the SdTwin class in
        // Left.
        Assert.Equal(1, obj.GetComponent<Left.SdTwin>()!.Left);
        var collider = obj.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(0, 1, 0), true), (collider.Size, collider.Center, collider.IsTrigger));
    }

    [Fact]
    public void An_explicit_registry_knows_only_what_it_was_given()
    {
        _content.Scene("Main", """
            objects:
              - name: A
                components:
                  - {type: SdPlain, Value: 1}
                  - {type: SdCounter}
            """);
        // Reads the same folder, but with a registry holding SdPlain alone instead of one filled
        // from the loaded assemblies.
        var source = new FileSceneSource(_content.Dir, new ComponentRegistry().Add<SdPlain>());
        // The error comes from Prepare, before any runtime or object is involved.
        var e = Assert.Throws<SceneLoadException>(() => source.Prepare("Main"));
        Assert.Equal(new[] { "scenes/Main.yaml:5:16: unknown component type 'SdCounter'" }, e.Problems);
    }

    [Fact]
    public void The_build_order_comes_from_its_file_and_loads_by_index()
    {
        // Extra is left out of the build order on purpose, to show below what index such a scene
        // gets. Its empty list of objects is a valid scene.
        _content.BuildOrder("Menu", "Game")
            .Scene("Menu", "objects:\n  - name: Title\n")
            .Scene("Game", "objects:\n  - name: Jet\n")
            .Scene("Extra", "objects: []\n");
        var host = _content.Start("Menu");
        var scenes = host.Runtime.Scenes;
        Assert.Equal(new[] { "Menu", "Game" }, scenes.BuildOrder);
        Assert.Equal(0, scenes.ActiveScene!.BuildIndex);
        // The list of scenes lives among the content too, but must not be offered as a scene.
        Assert.False(scenes.Source.Exists("build-order"));

        scenes.Load(1);
        // The load is asked for first and checked only after a frame has run; keep that step
        // between a Load and its checks.
        host.RunFrames(1);
        Assert.Equal(("Game", 1), (scenes.ActiveScene.Name, scenes.ActiveScene.BuildIndex));
        Assert.NotNull(host.Runtime.Find("/Jet"));
        // Loading Game replaces Menu, so the old scene's objects can no longer be found.
        Assert.Null(host.Runtime.Find("/Title"));

        scenes.Load("Extra");
        host.RunFrames(1);
        // A scene outside the build order still loads by name and has -1 as its index.
        Assert.Equal(("Extra", -1), (scenes.ActiveScene.Name, scenes.ActiveScene.BuildIndex));
    }

    [Fact]
    public void The_game_content_lists_its_scenes_in_build_order()
    {
        // Climbs from the test's output folder to the folder holding Ironwing.slnx, so the test
        // does not depend on how deep that output lies.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Ironwing.slnx")))
        {
            // GetDirectoryName returns null at the top of the drive, which ends the loop with a
            // clear failure instead of searching forever.
            dir = Path.GetDirectoryName(dir) ?? throw new Xunit.Sdk.XunitException("no Ironwing.slnx above the test folder");
        }
        var source = new FileSceneSource(Path.Combine(dir, "content"));
        // Compares names and order exactly, so adding, removing or moving a scene in the game's
        // build order means changing this list as well.
        Assert.Equal(new[] { "Startup", "MainMenu", "LevelSelection", "GamePlay", "Showcase", "Hangar", "ModeSelection" }, source.BuildOrder);
    }
}
