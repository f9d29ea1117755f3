using System.Numerics;

namespace Ironwing.Engine.Tests.SceneData;

// Small components for the loader to find by name. The "Sd" prefix keeps their names apart
// from other test folders' components, since the registry works by class name.

public enum SdMode
{
    Easy,
    Normal,
    Hard,
}

public sealed class SdLevel
{
    public int Count;
    public float TimeLimit = 60;
    public List<string> Names = new();
    public SceneObject? Spawn;
}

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
    public int Lives;
    public long Big;
    public float Speed;
    public double Precise;
    public bool Armed;
    public string? Title = "unset";
    public SdMode Mode;
    public int? Maybe = 3;
    public Vector2 Size2;
    public Vector3 Offset;
    public Vector4 Rect;
    public Quaternion Facing;
    public Color Tint;
    public Color Shade;
    public Color Glow;
    public int[] Scores = Array.Empty<int>();
    public List<Vector3> Route = new();
    public List<SdLevel> AllObjectives = new();
    public SdWave? Wave;
    public SdRange Range;
    public SdClip? Click;
    public List<SdClip> Clips = new();
    public string Untouched = "default";

    // The game's own spellings bind exactly as written.
    public float Inatance { get; set; }
    public int shawdows;

    public int ReadOnlyCount => 0;
    public readonly int Fixed = 1;
}

public sealed class SdLinks : Behaviour
{
    public SceneObject? Target;
    public SceneObject? Self;
    public SceneObject? Sibling;
    public Transform? Pivot;
    public SdCounter? Counter;
    public Behaviour? First;
    public Behaviour? Picked;
    public ISdDamageable? Victim;
    public List<SceneObject> Waypoints = new();
    public Template? Shot;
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

public sealed class SdCounter : Behaviour
{
    public int Clicks;
    public int LastInt;
    public float LastFloat;
    public string? LastText;
    public bool LastFlag;
    public string Picked = "";

    public SceneEvent OnClick = new();
    public SceneEvent<float> OnChange = new();
    public SceneEvent? Unset;
    public SceneEvent Fired { get; } = new();

    public void Click() => Clicks++;

    public void SetInt(int value) => LastInt = value;

    public void SetFloat(float value) => LastFloat = value;

    public void SetText(string value) => LastText = value;

    public void SetFlag(bool value) => LastFlag = value;

    public void Pick(int value) => Picked = $"int {value}";

    public void Pick(string value) => Picked = $"string {value}";

    public void TwoArgs(int a, int b) => Clicks += a + b;
}

/// <summary>Copies its template a few times, one per frame, as a gun would.</summary>
public sealed class SdSpawner : Behaviour
{
    public Template? Shot;
    public int Copies;
    public List<SceneObject> Made = new();

    protected internal override void OnUpdate()
    {
        if (Copies > 0 && Shot is not null)
        {
            Copies--;
            Made.Add(Instantiate(Shot, new Vector3(Made.Count, 0, 0), Quaternion.Identity));
        }
    }
}

/// <summary>Writes its callbacks to the runtime's log, so a test sees which ran and in what order.</summary>
public sealed class SdLog : Behaviour
{
    public string Label = "";

    public static List<string> Calls(GameRuntime runtime) =>
        runtime.Log.Texts.Where(t => t.StartsWith("sdlog ", StringComparison.Ordinal)).Select(t => t["sdlog ".Length..]).ToList();

    protected internal override void OnCreate() => Log.Info($"sdlog {Label} create");

    protected internal override void OnEnable() => Log.Info($"sdlog {Label} enable");

    protected internal override void OnStart() => Log.Info($"sdlog {Label} start");

    protected internal override void OnDisable() => Log.Info($"sdlog {Label} disable");
}

public sealed class SdPlain : Behaviour
{
    public int Value;
}
