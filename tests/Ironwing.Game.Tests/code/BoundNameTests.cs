/*
 * Compares two sets in both directions: members carrying the mark, read by reflection, and members
 * reached by name, gathered by a scan of the YAML content and the C# source. Scan fills one Uses
 * record: ScanNode walks the YAML trees and ScanCode searches the source text with regular
 * expressions. Names that lead to no member end up in Unresolved, which fails the second test. The
 * first two tests share that record through a lazy field, so their order doesn't matter. The third
 * stands apart: it runs the real validator on a small content folder it writes itself.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using YamlDotNet.RepresentationModel;

namespace Ironwing.Game.Tests.code;

/// <summary>
/// The [BoundByName] marks against what really reaches members by name: the field names and
/// bound operations of every scene and template file in content/ (the generated ones included),
/// the names the code hands to delayed calls, and the fields validate's rules point at by name
/// (scene data the rules check, though no shipped file sets it yet). A mark nothing uses is
/// stale; a name content or a delayed call uses without a mark would be refused by the engine.
/// </summary>
public sealed partial class BoundNameTests
{
    /// <summary>
    /// Where marked members are collected and where names found in source text are looked up.
    /// Component names in YAML go through the registry instead. A delayed call naming a type
    /// outside these assemblies would end up in Unresolved.
    /// </summary>
    private static readonly Assembly[] Assemblies =
    [
        typeof(Behaviour).Assembly,
        typeof(TQGame_Manager).Assembly,
        typeof(Ironwing.Kits.GameContent).Assembly,
    ];

    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test. The scan runs once, on
    /// first use, and an exception it throws is kept and thrown again to the next test that asks.
    /// The lists inside are shared, so tests must only read them.
    /// </summary>
    private static readonly Lazy<Uses> Found = new(Scan);

    /// <summary>
    /// Rule fields count as reached here but are not checked in the opposite test, so a rule may
    /// point at an unmarked field. Members are matched by Key, and the sorted list keeps the
    /// failure message stable between runs.
    /// </summary>
    [Fact]
    public void Every_marked_member_is_reached_by_a_name_in_content_a_delayed_call_or_a_rule()
    {
        var reached = Found.Value.Members.Concat(Found.Value.RuleFields).Select(Key).ToHashSet();
        var stale = MarkedMembers().Where(m => !reached.Contains(Key(m))).Select(Describe).Order(StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, "marked [BoundByName] but named by no content file, delayed call or scene rule:\n" + string.Join("\n", stale));
    }

    /// <summary>
    /// Members declared outside Behaviour and its subclasses are left out, as the mark is not
    /// demanded of them. With inherit set to true, an override passes when the operation it
    /// overrides is marked. Unresolved names join the same list, so a misspelt field or call in
    /// content fails here too.
    /// </summary>
    [Fact]
    public void Every_name_content_and_delayed_calls_use_is_a_marked_member()
    {
        var uses = Found.Value;
        var unmarked = uses.Members
            .Where(m => typeof(Behaviour).IsAssignableFrom(m.DeclaringType) && !Attribute.IsDefined(m, typeof(BoundByNameAttribute), inherit: true))
            .Select(Describe)
            .Concat(uses.Unresolved)
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        // Members holds one entry per use, with repeats, so the floor of 400 below counts uses
        // found and not distinct members.
        Assert.True(unmarked.Count == 0, "reached by name but not marked [BoundByName] (or not found):\n" + string.Join("\n", unmarked));
        // The scan must have seen the content, not an empty folder.
        Assert.True(uses.Members.Count > 400, $"only {uses.Members.Count} members found by name");
        Assert.Contains(uses.Members, m => m.DeclaringType == typeof(TQGame_Manager) && m.Name == nameof(TQGame_Manager.OnFail));
    }

    /// <summary>
    /// The expected texts pin the message, the file, the line and the column, so changing the
    /// sample YAML or the validator's wording means changing them together.
    /// </summary>
    [Fact]
    public void Validate_refuses_unmarked_members_of_the_games_components_with_file_and_place()
    {
        // The random part of the name keeps parallel or repeated runs from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), "ironwing-names-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "scenes", "build-order.yaml"), "- Levels\n");
            // A run-time field and an operation the code calls directly: neither is open to scene data.
            File.WriteAllText(Path.Combine(dir, "templates", "Manager.yaml"), "name: Manager\ncomponents:\n  - {type: TQLevel_Manager, remainder: 3}\n");
            File.WriteAllText(Path.Combine(dir, "scenes", "Levels.yaml"), """
                objects:
                  - template: Manager
                  - name: Game
                    components:
                      - type: TQGame_Manager
                  - name: Play
                    components:
                      - type: Button
                        OnClick:
                          - {target: /Game, component: TQGame_Manager, call: StratGameAfterIntro}
                          - {target: /Game, component: TQGame_Manager, call: StartGame}
                """);
            // The files come from the temporary folder but the component types from the game's own
            // registry, so the real marks are tested.
            var problems = ContentValidator.Validate(new FileSceneSource(dir, GamePlayRun.SceneSource().Registry));
            // Compares the whole list in order, the template's problem before the scene's. A third
            // problem, such as a refusal of StartGame, would fail it. Column 29 in the template is
            // where the key 'remainder' starts.
            Assert.Equal(
            [
                "templates/Manager.yaml:3:29: field 'remainder' of TQLevel_Manager is not open to scene data: only members marked [BoundByName] are set from a scene file",
                "scenes/Levels.yaml:10:62: TQGame_Manager.StratGameAfterIntro is not open to bindings: only operations marked [BoundByName] are called from a scene file",
            ], problems);
        }
        finally
        {
            // In the finally block so that a failed assertion still removes the folder.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <param name="Members">Reached by content and delayed calls: the engine refuses these unmarked.</param>
    /// <param name="RuleFields">Fields a scene rule reports at by name.</param>
    private sealed record Uses(List<MemberInfo> Members, List<MemberInfo> RuleFields, List<string> Unresolved);

    /// <summary>
    /// Reflection objects for one member differ when it is reached through a derived type and
    /// through its declaring type. Module and metadata token are the same for both, so an inherited
    /// field used by a subclass still matches its mark.
    /// </summary>
    private static (Module, int) Key(MemberInfo m) => (m.Module, m.MetadataToken);

    private static string Describe(MemberInfo m) => $"{m.DeclaringType!.Name}.{m.Name}";

    private static IEnumerable<MemberInfo> MarkedMembers()
    {
        // DeclaredOnly lists a member at the type that declares it and not again at subclasses.
        // NonPublic is needed because delayed calls can reach private operations.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var asm in Assemblies)
        {
            foreach (var type in asm.GetTypes())
            {
                foreach (var m in type.GetMembers(all))
                {
                    if (m.IsDefined(typeof(BoundByNameAttribute), inherit: false))
                    {
                        yield return m;
                    }
                }
            }
        }
    }

    private static Uses Scan()
    {
        var content = Path.GetFullPath(Ironwing.Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory));
        var registry = GamePlayRun.SceneSource().Registry;
        var uses = new Uses(new List<MemberInfo>(), new List<MemberInfo>(), new List<string>());
        // Reads the top level of the two folders, not subfolders. A file that is just a list of
        // names adds nothing, since ScanNode stops at scalars.
        var files = Directory.GetFiles(Path.Combine(content, "scenes"), "*.yaml").Concat(Directory.GetFiles(Path.Combine(content, "templates"), "*.yaml"));
        foreach (var file in files)
        {
            var yaml = new YamlStream();
            using (var reader = new StreamReader(file))
            {
                yaml.Load(reader);
            }
            foreach (var doc in yaml.Documents)
            {
                ScanNode(doc.RootNode, registry, uses, Path.GetFileName(file));
            }
        }
        // The source folder is expected beside the content folder, under the same parent.
        ScanCode(Path.Combine(Path.GetDirectoryName(content)!, "src"), uses);
        return uses;
    }

    /// <summary>Components (a mapping whose 'type' is a component) and bindings (a mapping with 'component' and 'call'), anywhere in the file.</summary>
    private static void ScanNode(YamlNode node, ComponentRegistry registry, Uses uses, string file)
    {
        if (node is YamlSequenceNode seq)
        {
            foreach (var child in seq.Children)
            {
                ScanNode(child, registry, uses, file);
            }
            return;
        }
        if (node is not YamlMappingNode map)
        {
            return;
        }
        // The registry lookup tells components from other mappings that happen to have a 'type'
        // key.
        if (Scalar(map, "type") is { } typeName && registry.TryFind(typeName, out var type, out _))
        {
            foreach (var (key, value) in map.Children)
            {
                var name = ((YamlScalarNode)key).Value!;
                // Field names may sit directly in the component or under a nested 'fields'
                // mapping, and both forms are read. From {type: TQLevel_Manager, remainder: 3}
                // this records TQLevel_Manager.remainder.
                if (name == "fields" && value is YamlMappingNode fields)
                {
                    foreach (var (fieldKey, _) in fields.Children)
                    {
                        AddField(type, ((YamlScalarNode)fieldKey).Value!, uses, file);
                    }
                }
                else if (name is not ("type" or "enabled"))
                {
                    AddField(type, name, uses, file);
                }
            }
        }
        if (Scalar(map, "component") is { } component && Scalar(map, "call") is { } call)
        {
            // Takes the public instance overloads of that name, inherited ones included, because
            // the call's name alone does not pick one. Each of them must then be marked.
            if (registry.TryFind(component, out var target, out _) && target.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == call).ToList() is { Count: > 0 } methods)
            {
                uses.Members.AddRange(methods);
            }
            else
            {
                uses.Unresolved.Add($"{file}: binding {component}.{call}");
            }
        }
        // Goes on into the values even after a component or binding was recognised: a binding sits
        // inside a component's field, as under a Button's OnClick.
        foreach (var (_, value) in map.Children)
        {
            ScanNode(value, registry, uses, file);
        }
    }

    /// <summary>
    /// Stops at the first type, going up from the component, that declares the name, so a base
    /// member hidden by a subclass is not recorded.
    /// </summary>
    private static void AddField(Type type, string name, Uses uses, string file)
    {
        // As the engine looks them up: the most derived public instance field or property.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            if (((MemberInfo?)t.GetField(name, flags) ?? t.GetProperty(name, flags)) is { } member)
            {
                uses.Members.Add(member);
                return;
            }
        }
        uses.Unresolved.Add($"{file}: field {type.Name}.{name}");
    }

    private static string? Scalar(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) && v is YamlScalarNode s ? s.Value : null;

    /// <summary>
    /// The match ends just after the opening parenthesis, so its index plus its length is where the
    /// first argument starts. ScanCode relies on this here and for RuleReport.
    /// </summary>
    [GeneratedRegex(@"\b(?:CallLater|CallRepeating|CancelCall|IsCallPending)\s*\(")]
    private static partial Regex DelayedCall();

    /// <summary>A scene rule's report at one field: context.Report(component, field, message).</summary>
    [GeneratedRegex(@"\.Report\s*\(")]
    private static partial Regex RuleReport();

    /// <summary>
    /// Group 1 holds the possibly dotted name inside nameof, group 2 a string literal made of word
    /// characters alone. Exactly one of them succeeds, and callers test group 1 first.
    /// </summary>
    [GeneratedRegex(@"nameof\(\s*([\w.]+)\s*\)|""(\w+)""")]
    private static partial Regex NameInArgument();

    [GeneratedRegex(@"\b(?:class|record|struct)\s+(\w+)")]
    private static partial Regex TypeDeclaration();

    /// <summary>The operations the code names in delayed calls, looked up on the type the name belongs to.</summary>
    private static void ScanCode(string src, Uses uses)
    {
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file);
            // Skips build output, whose generated sources are not the game's own code.
            if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
            {
                continue;
            }
            var text = File.ReadAllText(file);
            foreach (Match call in DelayedCall().Matches(text))
            {
                var argument = FirstArgument(text, call.Index + call.Length);
                // The nearest type declaration above the call in the text, or null if there is
                // none. It serves as the owner of names written without a type.
                var enclosing = TypeDeclaration().Matches(text[..call.Index]).LastOrDefault()?.Groups[1].Value;
                // One argument can hold several names, for instance in a conditional expression,
                // and each is looked up.
                foreach (Match name in NameInArgument().Matches(argument))
                {
                    string written = name.Groups[1].Success ? name.Groups[1].Value : name.Groups[2].Value;
                    var parts = written.Split('.');
                    string operation = parts[^1];
                    // "TQGame_Manager.OnFail" gives the operation OnFail on TQGame_Manager; a
                    // plain "OnFail" is looked up on the enclosing type.
                    string? owner = parts.Length > 1 ? parts[^2] : enclosing;
                    var methods = TypesNamed(owner).Select(t => FindOperation(t, operation)).OfType<MethodInfo>().ToList();
                    if (methods.Count == 0)
                    {
                        uses.Unresolved.Add($"{rel}: delayed call {owner}.{operation}");
                    }
                    uses.Members.AddRange(methods);
                }
            }
            foreach (Match report in RuleReport().Matches(text))
            {
                // Calls to a Report method with any other number of arguments are not scene rule
                // reports and are passed over.
                if (Arguments(text, report.Index + report.Length) is not [_, var field, _])
                {
                    continue;
                }
                // The component is a variable there; the field belongs to a component type the file names.
                foreach (Match name in NameInArgument().Matches(field))
                {
                    string written = (name.Groups[1].Success ? name.Groups[1].Value : name.Groups[2].Value).Split('.')[^1];
                    // Records the public member of that name on any Behaviour type the file
                    // mentions as a whole word, so one name can match several types. A name
                    // without a match is dropped silently, unlike in delayed calls.
                    uses.RuleFields.AddRange(Assemblies.SelectMany(a => a.GetTypes())
                        .Where(t => typeof(Behaviour).IsAssignableFrom(t) && Regex.IsMatch(text, $@"\b{t.Name}\b"))
                        .Select(t => (MemberInfo?)t.GetField(written) ?? t.GetProperty(written))
                        .OfType<MemberInfo>());
                }
            }
        }
    }

    /// <summary>A call's arguments, split at the commas outside brackets and strings.</summary>
    private static List<string> Arguments(string text, int start)
    {
        // For the text c, nameof(X.Y), "a, b") the result has three pieces: the comma inside the
        // string does not split, and the parenthesis closing nameof only lowers the depth. The
        // last one, at depth zero, ends the call. Pieces keep their surrounding spaces.
        var args = new List<string>();
        int depth = 0, from = start;
        bool quoted = false;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"' && text[i - 1] != '\\')
            {
                quoted = !quoted;
            }
            else if (quoted)
            {
                continue;
            }
            else if (c is '(' or '[' or '{')
            {
                depth++;
            }
            else if (depth > 0 && c is ')' or ']' or '}')
            {
                depth--;
            }
            else if (depth == 0 && c is ',' or ')')
            {
                args.Add(text[from..i]);
                from = i + 1;
                if (c == ')')
                {
                    return args;
                }
            }
        }
        return args;
    }

    /// <summary>The text of a call's first argument: up to the first comma or closing parenthesis outside brackets.</summary>
    private static string FirstArgument(string text, int start)
    {
        // For nameof(OnFail), 2f) the depth goes to 1 and back to 0, so the comma ends the
        // argument and nameof(OnFail) is returned. Commas at greater depth match no case and are
        // passed.
        int depth = 0;
        for (int i = start; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '(':
                    depth++;
                    break;
                case ')' when depth == 0:
                case ',' when depth == 0:
                    return text[start..i];
                case ')':
                    depth--;
                    break;
            }
        }
        return text[start..];
    }

    /// <summary>
    /// Compares simple names without namespace, so several types can match. A null name gives no
    /// types, which the caller reports as unresolved.
    /// </summary>
    private static IEnumerable<Type> TypesNamed(string? name) =>
        name is null ? [] : Assemblies.SelectMany(a => a.GetTypes()).Where(t => t.Name == name);

    /// <summary>As delayed calls find them: the parameterless instance method of that name, any visibility, most derived first.</summary>
    private static MethodInfo? FindOperation(Type type, string name)
    {
        // Walks up the base types by hand because reflection on a derived type does not return
        // private methods of its bases. Type.EmptyTypes leaves out overloads with parameters.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }
        return null;
    }
}
