using System.Globalization;
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Dresses the gameplay scene for the selected mode as it loads: the mode's scenery, the player
/// at a random start point, the level's enemy count (into the objective handler) and the enemies
/// at the mode's enemy points.
/// </summary>
public sealed class Spawn_Handler : Behaviour, ICopiesTemplatesWhenCreated
{
    internal const string TooFewPointsLine = "Array of enemies position should not less than enemies count";

    /// <summary>Scenery variants; entry k is created at <see cref="envPos"/> entry k.</summary>
    [BoundByName]
    public List<Template?> environments = new();

    [BoundByName]
    public List<Template?> enemies = new();

    /// <summary>Base enemy count by level position within a mode (0..14).</summary>
    [BoundByName]
    public List<int> enemiesCount = new();

    [BoundByName]
    public List<Transform?> envPos = new();

    [BoundByName]
    public List<Transform?> playerPos1 = new();
    [BoundByName]
    public List<Transform?> playerPos2 = new();
    [BoundByName]
    public List<Transform?> playerPos3 = new();

    [BoundByName]
    public List<Transform?> enemiesPos1 = new();
    [BoundByName]
    public List<Transform?> enemiesPos2 = new();
    [BoundByName]
    public List<Transform?> enemiesPos3 = new();

    /// <summary>
    /// Where the enemies are created; empty for the scene's top level. The levels keep the enemy
    /// wing switched off under it until their fight begins.
    /// </summary>
    [BoundByName]
    public SceneObject? EnemyParent;

    /// <summary>Receives the enemy count; holds the player's transforms.</summary>
    [BoundByName]
    public TQObjective_Handler? scriptRef;

    /// <summary>
    /// The modes that fight with their own player, enemies, counts or time limits (the levels on
    /// foot); a mode without an entry uses the lists above and the scene's player.
    /// </summary>
    [BoundByName]
    public List<ModeTemplates> modeTemplates = new();

    /// <summary>The level timer, handed a mode's own time limits.</summary>
    [BoundByName]
    public Time_Controller? timer;

    private int totalEnemies;
    private List<Transform?>? tempPos;

    /// <summary>The enemy count computed last (0 until then).</summary>
    internal int TotalEnemies => totalEnemies;

    /// <summary>The enemies created by the last <see cref="DoMyWork"/>.</summary>
    internal List<SceneObject> Created { get; } = new();

    /// <summary>What a mode dresses the scene with: scenery index and the start and enemy point lists.</summary>
    private (int Env, List<Transform?> Players, List<Transform?> Points)? Group(int mode) => mode switch
    {
        1 => (1, playerPos2, enemiesPos2),
        2 => (0, playerPos1, enemiesPos1),
        3 => (2, playerPos3, enemiesPos3),
        4 => (0, playerPos1, enemiesPos1),
        _ => null,
    };

    /// <summary>The lists of a mode, when it has its own.</summary>
    internal ModeTemplates? ModeSet(int mode)
    {
        foreach (var set in modeTemplates)
        {
            if (set is not null && set.Mode == mode)
            {
                return set;
            }
        }
        return null;
    }

    private List<Template?> EnemyTemplates(int mode) => ModeSet(mode) is { Enemies.Count: > 0 } set ? set.Enemies : enemies;

    private List<int> Counts(int mode) => ModeSet(mode) is { EnemiesCount.Count: > 0 } set ? set.EnemiesCount : enemiesCount;

    // Every variant: which one a mode takes is read from the preferences as the level starts,
    // and a scene loading in the background asks before that.
    IEnumerable<Template?> ICopiesTemplatesWhenCreated.TemplatesCopiedWhenCreated => environments;

    protected override void OnCreate()
    {
        int mode = Prefs.GetInt(PrefKeys.Mode, 0);
        if (ModeSet(mode) is { } own)
        {
            DressFor(own);
        }
        if (Group(mode) is { } group)
        {
            if (group.Env < environments.Count && environments[group.Env] is { } scenery
                && group.Env < envPos.Count && envPos[group.Env] is { } at)
            {
                Instantiate(scenery, at.Position, at.Rotation);
            }
            // An empty start list leaves the player where the scene put it.
            if (group.Players.Count > 0 && group.Players[Random.Range(0, group.Players.Count)] is { } start)
            {
                SwitchPlayerPosition(start);
            }
        }
        DoMyWork();
    }

    /// <summary>
    /// Switches the scene over to a mode's own way of fighting: the other modes' objects off, the
    /// mode's player on and handed to the objective handler, its time limits to the timer.
    /// </summary>
    private void DressFor(ModeTemplates set)
    {
        foreach (var off in set.Off)
        {
            if (off.IsAlive())
            {
                off!.SetActive(false);
            }
        }
        foreach (var on in set.On)
        {
            if (on.IsAlive())
            {
                on!.SetActive(true);
            }
        }
        if (set.Player.IsAlive())
        {
            set.Player!.SetActive(true);
            if (scriptRef is not null)
            {
                scriptRef.Player = set.Player.Transform;
                scriptRef.playerCharacter = set.PlayerCharacter ?? set.Player.Transform;
            }
        }
        if (set.TimeLimits.Count > 0 && timer is not null)
        {
            timer.timeToCompleteLevels = new List<int>(set.TimeLimits);
        }
    }

    /// <summary>Moves the handler's player to the start point's position and rotation.</summary>
    public void SwitchPlayerPosition(Transform? t)
    {
        if (t is null || scriptRef?.Player is not { } player)
        {
            return;
        }
        player.Position = t.Position;
        player.Rotation = t.Rotation;
    }

    /// <summary>The level's enemy count, into the objective handler, and the enemies themselves.</summary>
    public void DoMyWork()
    {
        int mode = Prefs.GetInt(PrefKeys.Mode, 0);
        int level = TQGlobal_Script.CurrLevelIndex;
        if (Group(mode) is { } group)
        {
            tempPos = group.Points;
            totalEnemies = BaseCount(Counts(mode), level) + ExtraEnemies(mode, level);
        }
        Log.Info("Play Pos: " + (scriptRef?.playerCharacter is { } pc ? VectorText(pc.Position) : ""));
        if (totalEnemies <= 0)
        {
            SetEnemies(totalEnemies);
            return;
        }
        var points = tempPos ?? new List<Transform?>();
        int placed = totalEnemies;
        if (points.Count < totalEnemies)
        {
            Log.Error(TooFewPointsLine);
            // The enemies that have a point are still placed and counted, so the level can be won.
            placed = points.Count;
        }
        var templates = EnemyTemplates(mode);
        if (templates.Count == 0)
        {
            Log.Error("no enemy templates to place");
            placed = 0;
        }
        Created.Clear();
        var parent = ModeSet(mode)?.EnemyParent ?? EnemyParent;
        int made = 0;
        for (int i = 0; i < placed; i++)
        {
            var template = i < templates.Count ? templates[i] : templates[Random.Range(0, templates.Count)];
            if (template is null || points[i] is not { } at)
            {
                continue;
            }
            Created.Add(Instantiate(template, at.Position, at.Rotation, parent.IsAlive() ? parent : null));
            made++;
        }
        SetEnemies(made);
    }

    /// <summary>
    /// The base count for the level's position in its mode. Indices outside the mode's block (free
    /// battle plays index 10 with mode 2) use their position as the timer does: the index mod 15.
    /// </summary>
    private int BaseCount(List<int> counts, int level)
    {
        int n = ((level % TQGlobal_Script.LevelsPerMode) + TQGlobal_Script.LevelsPerMode) % TQGlobal_Script.LevelsPerMode;
        if (n < counts.Count)
        {
            return counts[n];
        }
        Log.Error("no enemy count for level position " + n.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>Extra enemies a mode adds, by the global index's parity and divisibility by 3.</summary>
    public static int ExtraEnemies(int mode, int level) => mode switch
    {
        2 => level % 2 == 0 ? 1 : 0,
        3 => level % 2 == 0 ? 1 : level % 3 == 0 ? 2 : 0,
        4 => level % 3 == 0 ? 2 : 1,
        _ => 0,
    };

    private void SetEnemies(int count)
    {
        if (scriptRef is not null)
        {
            scriptRef.Enemies = count;
        }
    }

    private static string VectorText(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
