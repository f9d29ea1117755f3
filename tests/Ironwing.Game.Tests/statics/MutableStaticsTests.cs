using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ironwing.Engine;

namespace Ironwing.Game.Tests.Statics;

/// <summary>
/// Game state belongs to a runtime: a static field that can change under a running game is a
/// leak between games (and between tests running side by side). Every mutable static of the
/// engine, the game and the kits must be listed here with the reason it is safe.
/// </summary>
public sealed class MutableStaticsTests
{
    private const string Table = "a fixed table filled where it is declared and only read after";
    private const string TypeCache = "a cache keyed by type or member, filled once per key from reflection and the same for every runtime; concurrent";

    // "Type.field" -> why it may stay static.
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        // The thread's runtime: the one pointer from which everything else is found.
        ["GameRuntime.t_current"] = "the thread's current runtime; one per thread, set by the runtime itself",
        ["StateSlots.s_count"] = "hands out one slot number per kind of runtime state (Interlocked); what is kept in a slot is per runtime",
        ["GameRuntime.NoComponents"] = "the empty list answered for a type with no components; only ever read",
        ["Transform.s_stamps"] = "a stamp source for world matrices (Interlocked): stamps are only compared for equality, so sharing it between runtimes changes nothing",

        // Facts about the process and the machine, the same for every runtime.
        ["DirectorySync._unavailable"] = "set once libc's folder flush is found missing: a fact about the machine, the same for every runtime",
        ["FileKind._statxMissing"] = "set once statx is found missing: a fact about the machine, the same for every runtime",
        ["PreparedFileScene.Warmed"] = "the assemblies whose code was compiled ahead; compiled code is the process's (locked)",
        ["SoundSynth.Rendered"] = "samples of the built-in sounds, made once per name from the name alone (locked)",
        ["Wait.Scaled"] = "shared immutable waits by length (concurrent)",
        ["Wait.Real"] = "shared immutable waits by length (concurrent)",
        ["Time_Controller.Shown"] = "the clock's texts by second, made once each from the number alone; a race makes the same text twice",

        // Caches of reflection.
        ["TypeInfoCache.Entries"] = TypeCache,
        ["MemberModel.Cache"] = TypeCache,
        ["OperationBinder.Candidates"] = TypeCache,
        ["OperationBinder.Invokers"] = TypeCache,
        ["ListPlan.ArrayMakers"] = TypeCache,
        ["ListPlan.ListMakers"] = TypeCache,
        ["GameRules.RuleTypes"] = "the game's content rules, found once by reflection and only read after",

        // Fixed tables.
        ["SoundSynth.Table"] = Table,
        ["InputMap.Named"] = Table,
        ["InputState.MouseNames"] = Table,
        ["OperationBinder.ArgTypes"] = Table,
        ["BindingReader.BindingKeys"] = Table,
        ["SceneReader.RootAddress"] = Table,
        ["DisplaySettings.Sizes"] = Table,
        ["DisplaySettings.QualityNames"] = Table,
        ["MissionOne_Selection.ModeWords"] = Table,
        ["MixerSettings.Buses"] = Table,
        ["SettingsScreen.Shown"] = Table,
        ["TQLevel_Manager.Statements"] = Table,
        ["Change_Enviroment.BackdropNames"] = Table,
        ["PlayerWeapons.SlotInputs"] = Table,
    };

    private static readonly Assembly[] Scanned =
    [
        typeof(GameRuntime).Assembly,
        typeof(TQGlobal_Script).Assembly,
        typeof(Ironwing.Kits.GameContent).Assembly,
    ];

    [Fact]
    public void Every_mutable_static_field_is_on_the_allow_list()
    {
        var found = MutableStatics().ToList();
        var unlisted = found.Where(f => !Allowed.ContainsKey(f)).ToList();
        Assert.True(unlisted.Count == 0, "mutable statics not on the allow-list (move them onto the runtime, or list them with a reason):\n" + string.Join("\n", unlisted));
        // An entry whose field has gone would let a new one of that name in unseen.
        var stale = Allowed.Keys.Where(k => !found.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "allow-list entries with no such field:\n" + string.Join("\n", stale));
    }

    internal static IEnumerable<string> MutableStatics()
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in Scanned.SelectMany(a => a.GetTypes()))
        {
            if (IsCompilerMade(type))
            {
                continue;
            }
            foreach (var field in type.GetFields(all))
            {
                if (field.IsLiteral || IsCompilerMadeField(field))
                {
                    continue;
                }
                if (!field.IsInitOnly || IsMutableCollection(field.FieldType))
                {
                    yield return $"{Name(type)}.{field.Name}";
                }
            }
        }
    }

    // Closures' caches (<>c), iterator and async state machines, fixed-size buffers and the
    // compiler's data blobs: the compiler writes them once or holds nothing between calls.
    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<'))
            {
                return true;
            }
        }
        return false;
    }

    // An auto-property's backing field is the property's state: it is kept (and named as the
    // property). Anything else the compiler adds to a type of ours is left out.
    private static bool IsCompilerMadeField(FieldInfo field) =>
        field.Name.StartsWith('<') && !field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);

    private static bool IsMutableCollection(Type type)
    {
        if (type.IsArray)
        {
            return true;
        }
        if (type.Namespace is "System.Collections.Frozen" or "System.Collections.Immutable")
        {
            return false;
        }
        return typeof(IList).IsAssignableFrom(type) || typeof(IDictionary).IsAssignableFrom(type)
               || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() is var d
                   && (d == typeof(ICollection<>) || d == typeof(ISet<>)));
    }

    private static string Name(Type type) => type.DeclaringType is { } outer ? Name(outer) + "." + type.Name : type.Name;
}
