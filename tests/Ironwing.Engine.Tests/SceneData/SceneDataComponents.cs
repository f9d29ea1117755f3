using System.Numerics;

namespace Ironwing.Engine.Tests.SceneData;

// Small components for the loader to find by name. The "Sd" prefix keeps their names apart
// from other test folders' components, since the registry works by class name.

public enum SdMode
{
    /// <summary>
    /// The first name has the value 0, so it is what an unset SdMode field holds.
    /// </summary>
    Easy,
    Normal,
    Hard,
}

public sealed class SdLevel
{
    /// <summary>
    /// Scene data sets this field without a mark, because SdLevel is a nested value and not a
    /// component.
    /// </summary>
    public int Count;
    public float TimeLimit = 60;
    public List<string> Names = new();
    public SceneObject? Spawn;
}

/// <summary>
/// A positional record has no parameterless constructor, so it has to be created through its
/// parameters.
/// </summary>
public sealed record SdWave(int Enemies, float Delay = 1.5f);

public struct SdRange
{
    public float Min;
    public float Max;
}

/// <summary>An asset stand-in for <c>clip:NAME</c> values.</summary>
public sealed record SdClip(string Name);

public sealed class SdValues : Behaviour
{
    [BoundByName]
    public int Lives;
    [BoundByName]
    public long Big;
    [BoundByName]
    public float Speed;
    [BoundByName]
    public double Precise;
    [BoundByName]
    public bool Armed;
    /// <summary>
    /// Starts as text and not null, so an explicit "Title: null" can be told from a key that was
    /// left out. Maybe starts at 3 for the same purpose.
    /// </summary>
    [BoundByName]
    public string? Title = "unset";
    [BoundByName]
    public SdMode Mode;
    [BoundByName]
    public int? Maybe = 3;
    [BoundByName]
    public Vector2 Size2;
    [BoundByName]
    public Vector3 Offset;
    [BoundByName]
    public Vector4 Rect;
    [BoundByName]
    public Quaternion Facing;
    [BoundByName]
    public Color Tint;
    [BoundByName]
    public Color Shade;
    [BoundByName]
    public Color Glow;
    [BoundByName]
    public int[] Scores = Array.Empty<int>();
    [BoundByName]
    public List<Vector3> Route = new();
    [BoundByName]
    public List<SdLevel> AllObjectives = new();
    [BoundByName]
    public SdWave? Wave;
    [BoundByName]
    public SdRange Range;
    [BoundByName]
    public SdClip? Click;
    [BoundByName]
    public List<SdClip> Clips = new();
    // Not marked: code may set it, scene data may not.
    public string Untouched = "default";

    // The game's own spellings bind exactly as written.
    [BoundByName]
    public float Inatance { get; set; }
    [BoundByName]
    public int shawdows;

    /// <summary>
    /// Marked although it has no setter, so the loader refuses it for being read-only and not for a
    /// missing mark. The readonly field below covers the same case for fields.
    /// </summary>
    [BoundByName]
    public int ReadOnlyCount => 0;
    [BoundByName]
    public readonly int Fixed = 1;
}

public sealed class SdLinks : Behaviour
{
    [BoundByName]
    public SceneObject? Target;
    [BoundByName]
    public SceneObject? Self;
    [BoundByName]
    public SceneObject? Sibling;
    [BoundByName]
    public Transform? Pivot;
    /// <summary>
    /// Needs this exact component type: a path such as /A#SdLinks names a component that exists but
    /// is refused.
    /// </summary>
    [BoundByName]
    public SdCounter? Counter;
    [BoundByName]
    public Behaviour? First;
    [BoundByName]
    public Behaviour? Picked;
    /// <summary>
    /// Typed as an interface, so a component such as SdArmour fits by what it implements.
    /// </summary>
    [BoundByName]
    public ISdDamageable? Victim;
    [BoundByName]
    public List<SceneObject> Waypoints = new();
    [BoundByName]
    public Template? Shot;
    [BoundByName]
    public SceneObject? Nothing;
}

public interface ISdDamageable
{
    void Hit(int amount);
}

public sealed class SdArmour : Behaviour, ISdDamageable
{
    public int Taken;

    public void Hit(int amount) => Taken += amount;
}

/// <summary>
/// Target for event bindings. Each setter writes its own Last field, so a test can see which
/// operation ran and with what value.
/// </summary>
public sealed class SdCounter : Behaviour
{
    [BoundByName]
    public int Clicks;
    public int LastInt;
    public float LastFloat;
    public string? LastText;
    public bool LastFlag;
    public string Picked = "";

    [BoundByName]
    public SceneEvent OnClick = new();
    [BoundByName]
    public SceneEvent<float> OnChange = new();
    /// <summary>
    /// Starts as null, unlike OnClick, so there is no event here until one is assigned.
    /// </summary>
    [BoundByName]
    public SceneEvent? Unset;
    /// <summary>
    /// Has no setter, so bindings can only go into the event created here.
    /// </summary>
    [BoundByName]
    public SceneEvent Fired { get; } = new();

    [BoundByName]
    public void Click() => Clicks++;

    [BoundByName]
    public void SetInt(int value) => LastInt = value;

    [BoundByName]
    public void SetFloat(float value) => LastFloat = value;

    [BoundByName]
    public void SetText(string value) => LastText = value;

    [BoundByName]
    public void SetFlag(bool value) => LastFlag = value;

    /// <summary>
    /// With the overload below, the text in Picked shows which one was chosen: 3 gives "int 3" and
    /// "3" gives "string 3".
    /// </summary>
    [BoundByName]
    public void Pick(int value) => Picked = $"int {value}";

    [BoundByName]
    public void Pick(string value) => Picked = $"string {value}";

    /// <summary>
    /// Marked, yet a binding to it is refused, since a binding passes one argument at most.
    /// </summary>
    [BoundByName]
    public void TwoArgs(int a, int b) => Clicks += a + b;

    // Not marked: code may call it, scene data may not.
    public void Reset() => Clicks = 0;
}

/// <summary>Copies its template a few times, one per frame, as a gun would.</summary>
public sealed class SdSpawner : Behaviour
{
    [BoundByName]
    public Template? Shot;
    [BoundByName]
    public int Copies;
    public List<SceneObject> Made = new();

    protected internal override void OnUpdate()
    {
        if (Copies > 0 && Shot is not null)
        {
            Copies--;
            // Made.Count is read before the new copy is added, so Copies = 3 places copies at x =
            // 0, 1 and 2 over three frames.
            Made.Add(Instantiate(Shot, new Vector3(Made.Count, 0, 0), Quaternion.Identity));
        }
    }
}

/// <summary>Writes its callbacks to the runtime's log, so a test sees which ran and in what order.</summary>
public sealed class SdLog : Behaviour
{
    [BoundByName]
    public string Label = "";

    /// <summary>
    /// Keeps the lines with the prefix and cuts it off, so "sdlog keeper create" becomes "keeper
    /// create". The result is a new list that does not grow as more is logged.
    /// </summary>
    public static List<string> Calls(GameRuntime runtime) =>
        runtime.Log.Texts.Where(t => t.StartsWith("sdlog ", StringComparison.Ordinal)).Select(t => t["sdlog ".Length..]).ToList();

    protected internal override void OnCreate() => Log.Info($"sdlog {Label} create");

    protected internal override void OnEnable() => Log.Info($"sdlog {Label} enable");

    protected internal override void OnStart() => Log.Info($"sdlog {Label} start");

    protected internal override void OnDisable() => Log.Info($"sdlog {Label} disable");
}

public sealed class SdPlain : Behaviour
{
    [BoundByName]
    public int Value;
}

/// <summary>Copies the first of its templates where it is told as it is created, as a level's scenery does.</summary>
public sealed class SdScenery : Behaviour, ICopiesTemplatesWhenCreated
{
    [BoundByName]
    public List<Template?> Variants = new();
    [BoundByName]
    public Vector3 At;

    IEnumerable<Template?> ICopiesTemplatesWhenCreated.TemplatesCopiedWhenCreated => Variants;

    protected internal override void OnCreate()
    {
        if (Variants.Count > 0 && Variants[0] is { } first)
        {
            Instantiate(first, At, Quaternion.Identity);
        }
    }
}
