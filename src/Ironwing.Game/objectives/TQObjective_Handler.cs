using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Runs the current level's objectives. Kill reports count a Kill objective down; Progressed
/// ends any objective. Each advance fades the banner in and out, and at its peak the finished
/// objective's objects go and the new one's appear. Also holds the level's enemy count, which
/// enemy placement fills and the level manager reads as its total.
/// </summary>
public sealed class TQObjective_Handler : Behaviour
{
    /// <summary>The scene's handler; set when created.</summary>
    public static TQObjective_Handler? instance { get => GameContext.Current.ObjectiveHandler; set => GameContext.Current.ObjectiveHandler = value; }

    /// <summary>One entry per global level index.</summary>
    [BoundByName]
    public List<Level> AllObjectives = new();

    /// <summary>The banner faded in and out at every advance.</summary>
    [BoundByName]
    public Image? toFade;

    /// <summary>The global level index in use.</summary>
    public int currentLevel;

    /// <summary>Index of the current objective; the objective count once all are done.</summary>
    public int Progress;

    /// <summary>Kill reports still needed for the current Kill objective; at load, the level's enemy count.</summary>
    public int Enemies;

    /// <summary>The highlighted text; its parent object is the panel shown and hidden.</summary>
    [BoundByName]
    public Text? lastcheckpointtext;

    /// <summary>The player object enemy placement moves to a start point.</summary>
    [BoundByName]
    public Transform? Player;

    /// <summary>The player character whose position enemy placement logs.</summary>
    [BoundByName]
    public Transform? playerCharacter;

    // Authored with the scene; nothing reads them.
    public List<int> LevelsOrder = new();
    public List<SceneObject?> missionobj = new();
    public SceneObject? players;
    public SceneObject? players1;
    public int w;

    private bool Started;
    private bool fading;
    private bool fadeIn;
    private bool fadeOut;

    // The objective whose objects are showing: the last one switched over to. The switch-over
    // retires everything from it up to the new current one, so two quick advances leave nothing behind.
    private int _shown;

    /// <summary>Whether the objectives have started (the level intro has ended).</summary>
    public bool IsStarted => Started;

    internal bool IsFading => fading;

    /// <summary>The current level's objectives, or null when the level has no entry.</summary>
    internal List<Objective>? CurrentObjectives => Objectives();

    protected override void OnCreate()
    {
        instance = this;
        currentLevel = TQGlobal_Script.CurrLevelIndex;
        Log.Info("check level" + currentLevel.ToString(CultureInfo.InvariantCulture));
        PrepareObjectiveCopies();
        PrepareFadeTexts();
    }

    // At a steady frame time every fade of the banner logs the same run of values (the next one
    // starts where the last ended), so their texts are made with the level, not in its frames.
    private void PrepareFadeTexts()
    {
        int fades = Objectives()?.Count ?? 0;
        float step = Time.DeltaF > 0 ? Time.DeltaF : (float)(1.0 / 60.0);
        if (fades == 0 || toFade is null || step < 1e-3f)
        {
            return;
        }
        float alpha = BannerAlpha;
        for (int f = 0; f < fades; f++)
        {
            // As FadeInStep and FadeOutStep go, frame by frame.
            for (int n = 0; n < 1000; n++)
            {
                _fadeInText.Get(alpha);
                if (alpha >= 1)
                {
                    break;
                }
                alpha += step;
            }
            for (int n = 0; n < 1000; n++)
            {
                _fadeOutText.Get(alpha);
                if (alpha <= 0)
                {
                    break;
                }
                alpha -= step;
            }
        }
    }

    // The copies the level's objectives bring in are built with the scene, not in the frame an
    // objective changes: that frame only attaches them (and runs their callbacks, as a new copy's).
    private void PrepareObjectiveCopies()
    {
        if (Objectives() is not { } all)
        {
            return;
        }
        var counts = new Dictionary<Template, int>(ReferenceEqualityComparer.Instance);
        foreach (var objective in all)
        {
            foreach (var entry in objective?.AsociatedObjects ?? [])
            {
                if (entry.Template is { } template)
                {
                    counts[template] = counts.GetValueOrDefault(template) + 1;
                }
            }
        }
        foreach (var (template, count) in counts)
        {
            Runtime.PrepareCopies(template, count);
        }
    }

    protected override void OnStart() => Started = false;

    protected override void OnRemove()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnUpdate()
    {
        if (!Started || !fading)
        {
            return;
        }
        if (fadeIn)
        {
            FadeInStep();
        }
        else if (fadeOut)
        {
            FadeOutStep();
        }
    }

    /// <summary>The level intro has ended: the first objective starts.</summary>
    public void InitObjeiveMech()
    {
        Progress = 0;
        Started = true;
        currentLevel = TQGlobal_Script.CurrLevelIndex;
        _shown = 0;
        // A level without an entry, or with no objectives, runs without objective effects.
        if (Objectives() is { Count: > 0 } all)
        {
            ApplyLists(all[0]);
        }
    }

    /// <summary>Applies the first objective's activation lists without starting the objectives.</summary>
    public void PreObjective()
    {
        Progress = 0;
        // Guarded like InitObjeiveMech: a level without objectives is left alone rather than stopping the game.
        if (Objectives() is { Count: > 0 } all)
        {
            ApplyLists(all[0]);
        }
    }

    /// <summary>A kill report: counts a Kill objective down and advances when it reaches 0.</summary>
    public void EnemyKilled()
    {
        // With every objective done (or none at all) there is no Kill objective to count down.
        if (Current() is not { type: ObjectiveTypes.Kill })
        {
            return;
        }
        Enemies -= 1;
        if (Enemies > 0)
        {
            return;
        }
        Advance();
        if (Progress < Objectives()!.Count)
        {
            StartFadeIn();
        }
        // The last objective done through kills: its enemies are already gone, nothing to retire.
    }

    /// <summary>Ends the current objective, whatever its type.</summary>
    [BoundByName]
    public void Progressed()
    {
        // Once every objective is done (or the level has none) a late call changes nothing.
        if (Current() is null)
        {
            return;
        }
        Advance();
        var all = Objectives()!;
        if (Progress < all.Count)
        {
            StartFadeIn();
            return;
        }
        // The last objective is done: retire what is showing, without a banner.
        RetireUpTo(Progress - 1);
        _shown = Progress;
    }

    /// <summary>Switches the enemies of the current Kill objective off.</summary>
    public void Pauseenemies() => SetEnemiesActive(false);

    /// <summary>Switches the enemies of the current Kill objective on again.</summary>
    public void Resumeenemies() => SetEnemiesActive(true);

    /// <summary>Shows a text on the highlighted panel for about three seconds.</summary>
    public void settextontext(string? settext)
    {
        if (lastcheckpointtext is not null)
        {
            lastcheckpointtext.Content = settext ?? "";
        }
        CallLater(nameof(on_highlightedtext), 0.1f);
        CallLater(nameof(off_highlightedtext), 3f);
    }

    [BoundByName]
    public void on_highlightedtext() => HighlightPanel()?.SetActive(true);

    [BoundByName]
    public void off_highlightedtext() => HighlightPanel()?.SetActive(false);

    /// <summary>Kept for scene bindings; placing the player is enemy placement's work.</summary>
    public void SwitchPlayerPosition(Transform? Position) { }

    /// <summary>The fixed per-level steps, run with the new <see cref="Progress"/> after every advance.</summary>
    public void level_caseScenerio()
    {
        switch (currentLevel)
        {
            case 2 when Progress == 3:
                CallLater(nameof(Progressed), 3f);
                break;
            case 10:
                Log.Info("Current " + Progress.ToString(CultureInfo.InvariantCulture));
                break;
            case 11 or 12 when Progress == 2:
                HideFirstObjectiveEntry(1);
                CallLater(nameof(Progressed), 3f);
                break;
            case 13 when Progress == 2:
                HideFirstObjectiveEntry(2);
                HideFirstObjectiveEntry(3);
                break;
            case 14 when Progress == 2:
                HideFirstObjectiveEntry(1);
                break;
        }
    }

    /// <summary>The switch-over at the banner's peak: the finished objectives go, the current one appears.</summary>
    public void OutOfViewProcess()
    {
        var all = Objectives();
        // At 0 (a stale fade from an advance before the intro ended) or past the last objective
        // there is nothing to switch to; the objects stay as they are.
        if (all is null || Progress < 1 || Progress >= all.Count)
        {
            return;
        }
        RetireUpTo(Progress - 1);
        var current = all[Progress];
        foreach (var entry in current.AsociatedObjects ?? [])
        {
            if (entry.Template is not null)
            {
                var at = entry.AObject.IsAlive() ? entry.AObject!.Transform : null;
                entry.Instanced = Instantiate(entry.Template, at?.Position ?? default, at?.Rotation ?? System.Numerics.Quaternion.Identity);
            }
            else if (entry.AObject.IsAlive())
            {
                entry.AObject!.SetActive(true);
            }
        }
        ApplyLists(current);
        _shown = Progress;
    }

    // ----- steps -----

    private void Advance()
    {
        if (Current() is { } finished)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"objective done {Progress + 1} {finished.type}"));
        }
        Progress += 1;
        level_caseScenerio();
        // A Kill objective that follows a finished one would otherwise end on the very next kill:
        // give it the count of its own enemies (the entries that pausing switches off).
        if (Current() is { type: ObjectiveTypes.Kill } next && Enemies <= 0)
        {
            Enemies = (next.AsociatedObjects ?? []).Count(e => e.DisableOnNext);
        }
    }

    private void StartFadeIn()
    {
        if (toFade is not null)
        {
            toFade.SceneObject.SetActive(true);
        }
        fading = true;
        fadeIn = true;
        fadeOut = false;
    }

    // The fade's log lines, made once per value.
    private readonly FloatText _fadeInText = new("in: ");
    private readonly FloatText _fadeOutText = new("out: ");

    private void FadeInStep()
    {
        float alpha = BannerAlpha;
        Log.Info(_fadeInText.Get(alpha));
        if (alpha < 1)
        {
            BannerAlpha = alpha + Time.DeltaF;
            return;
        }
        fadeIn = false;
        fadeOut = true;
        OutOfViewProcess();
    }

    private void FadeOutStep()
    {
        float alpha = BannerAlpha;
        Log.Info(_fadeOutText.Get(alpha));
        if (alpha > 0)
        {
            BannerAlpha = alpha - Time.DeltaF;
            return;
        }
        fadeOut = false;
        fading = false;
        fadeIn = false;
        if (toFade is not null)
        {
            toFade.SceneObject.SetActive(false);
        }
    }

    // Written through the colour, not the clamping alpha property: a fade ends a little past
    // 1 or 0 and the next one starts from there.
    private float BannerAlpha
    {
        get => toFade?.Color.A ?? 0f;
        set
        {
            if (toFade is not null)
            {
                toFade.Color = toFade.Color with { A = value };
            }
        }
    }

    /// <summary>Retires every objective from the one showing up to <paramref name="last"/>.</summary>
    private void RetireUpTo(int last)
    {
        var all = Objectives();
        if (all is null)
        {
            return;
        }
        for (int i = Math.Max(0, _shown); i <= last && i < all.Count; i++)
        {
            Retire(all[i]);
        }
    }

    private void Retire(Objective objective)
    {
        foreach (var entry in objective.AsociatedObjects ?? [])
        {
            if (!entry.DisableOnNext)
            {
                continue;
            }
            if (entry.Instanced.IsAlive())
            {
                Remove(entry.Instanced!);
            }
            else if (entry.Template is null && entry.AObject.IsAlive())
            {
                entry.AObject!.SetActive(false);
            }
        }
    }

    private static void ApplyLists(Objective objective)
    {
        if (!objective.Use)
        {
            return;
        }
        foreach (var obj in objective.AsociatedObjectsToEnable ?? [])
        {
            if (obj.IsAlive())
            {
                obj!.SetActive(true);
            }
        }
        foreach (var obj in objective.AsociatedObjectsToDisable ?? [])
        {
            if (obj.IsAlive())
            {
                obj!.SetActive(false);
            }
        }
    }

    private void SetEnemiesActive(bool active)
    {
        if (Current() is not { type: ObjectiveTypes.Kill } objective)
        {
            return;
        }
        foreach (var entry in objective.AsociatedObjects ?? [])
        {
            if (entry.DisableOnNext && entry.AObject.IsAlive())
            {
                entry.AObject!.SetActive(active);
            }
        }
    }

    private void HideFirstObjectiveEntry(int k)
    {
        // Levels 11 to 14 need these entries; missing ones are skipped.
        if (Objectives() is { Count: > 0 } all && all[0].AsociatedObjects is { } entries
            && k < entries.Count && entries[k].AObject.IsAlive())
        {
            entries[k].AObject!.SetActive(false);
        }
    }

    private SceneObject? HighlightPanel() =>
        lastcheckpointtext.IsAlive() ? lastcheckpointtext!.SceneObject.Parent : null;

    /// <summary>The current level's objectives, or null when the level has no entry.</summary>
    private List<Objective>? Objectives() =>
        currentLevel >= 0 && currentLevel < AllObjectives.Count ? AllObjectives[currentLevel]?.All : null;

    /// <summary>The current objective, or null when all are done or the level has none.</summary>
    internal Objective? Current() =>
        Objectives() is { } all && Progress >= 0 && Progress < all.Count ? all[Progress] : null;
}
