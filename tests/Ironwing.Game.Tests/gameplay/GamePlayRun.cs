using Ironwing.Engine;

namespace Ironwing.Game.Tests.gameplay;

/// <summary>
/// A headless run of the game's own scene files, with a preference file in a temp folder: the
/// runtime, its host, the analytics pairs sent, and helpers to find objects and press buttons
/// the way the mouse does. Each run has a runtime of its own, so the game's state starts fresh.
/// </summary>
internal sealed class GamePlayRun : IDisposable
{
    private static readonly Lazy<string> ContentDir = new(FindContent);

    private readonly string _tempDir;

    private GamePlayRun(GameRuntime runtime, string tempDir)
    {
        Runtime = runtime;
        _tempDir = tempDir;
        Host = new HeadlessHost(runtime);
        CustomAnalytics.Listener = (level, levelNo) => Sent.Add((level, levelNo));
    }

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public List<(string Level, string LevelNo)> Sent { get; } = new();

    public PreferenceStore Prefs => Runtime.Prefs;

    public IEnumerable<string> LogTexts => Runtime.Log.Texts;

    /// <summary>The log without the lines the level flow writes as every level loads and runs.</summary>
    public IEnumerable<string> ControllerLog => LogTexts.Where(t => !LevelFlowLines.Any(t.StartsWith) && !LevelFlowExact.Contains(t) && !AdHookLines.Contains(t));

    /// <summary>The ad hooks on the dialogs, as the panels open and close.</summary>
    private static readonly HashSet<string> AdHookLines = ["Awake", "Bottom banner", "Enable", "Disable", "Show Interstitial", "Interstitial is not loaded"];

    private static readonly string[] LevelFlowLines = ["Level is ", "check level", "Play Pos: ", "in: ", "out: ", "objective done ", "weather "];

    /// <summary>The briefing's typewriter and the HUD's weapon index at the start.</summary>
    private static readonly HashSet<string> LevelFlowExact = ["sound", "hi3", "0"];

    public TQGame_Manager Manager => TQGame_Manager.instance ?? throw new InvalidOperationException("no controller");

    public TQGame_Dialogs Dialogs => TQGame_Dialogs.instance ?? throw new InvalidOperationException("no dialogs");

    public string SceneName => Runtime.Scenes.ActiveScene?.Name ?? "";

    public double TimeScale => Runtime.Time.TimeScale;

    /// <summary>Opens a scene (the gameplay scene unless told) with the level index and preferences given.</summary>
    public static GamePlayRun Open(int levelIndex = 0, Action<PreferenceStore>? prefs = null, string scene = SceneIndex.GamePlayName)
    {
        var tempDir = Path.Combine(Path.GetTempPath(), "ironwing-gameplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tempDir);
        var runtime = new GameRuntime();
        TQGlobal_Script.CurrLevelIndex = levelIndex;
        runtime.Prefs = PreferenceStore.Open(Path.Combine(tempDir, "prefs.json"), runtime.Log);
        runtime.Scenes.SetSource(SceneSource());
        prefs?.Invoke(runtime.Prefs);
        var run = new GamePlayRun(runtime, tempDir);
        runtime.Scenes.LoadNow(scene);
        return run;
    }

    /// <summary>Opens the gameplay scene and runs it to the Play button.</summary>
    public static GamePlayRun AtPlay(int levelIndex = 0, Action<PreferenceStore>? prefs = null)
    {
        var run = Open(levelIndex, prefs);
        Assert.True(run.Host.RunUntil(() => run.Obj("/Canvas/PlayBtn").ActiveSelf, 120), "Play never showed");
        return run;
    }

    /// <summary>Opens the gameplay scene and presses Play.</summary>
    public static GamePlayRun Playing(int levelIndex = 0, Action<PreferenceStore>? prefs = null)
    {
        var run = AtPlay(levelIndex, prefs);
        run.Click("Play");
        return run;
    }

    /// <summary>
    /// Leaves out the level's steps before its fight and brings the enemy wing out at once: for
    /// tests of the fight itself. Call before the level's intro ends.
    /// </summary>
    public GamePlayRun FightOnly()
    {
        var handler = TQObjective_Handler.instance ?? throw new InvalidOperationException("no objective handler");
        handler.AllObjectives[TQGlobal_Script.CurrLevelIndex].All.RemoveAll(o => o.type != ObjectiveTypes.Kill);
        Runtime.Find("/Enemies")?.SetActive(true);
        Host.Step(); // the pilots start, and take the level's tuning, on the next frame
        return this;
    }

    /// <summary>Where the preference store saves.</summary>
    public string PrefsFile => Runtime.Prefs.FilePath!;

    /// <summary>The content folder's scenes, with the game's components and its clips.</summary>
    public static FileSceneSource SceneSource() => Ironwing.Kits.GameContent.CreateSceneSource(ContentDir.Value);

    private static string FindContent() =>
        Ironwing.Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory);

    public SceneObject Obj(string path) => Runtime.Find(path) ?? throw new InvalidOperationException($"no object {path} in {SceneName}");

    public bool Shown(string path) => Obj(path).ActiveInHierarchy;

    /// <summary>Presses and releases the mouse over the visible button with that text (two frames).</summary>
    public void Click(string label)
    {
        Runtime.Ui.Layout();
        var button = Runtime.Ui.FindButtonByText(label) ?? throw new InvalidOperationException($"no button '{label}' showing in {SceneName}");
        Runtime.Input.MousePosition = button.ScreenRect.Center;
        Runtime.Input.Press("mouse 0");
        Host.Step();
        Runtime.Input.Release("mouse 0");
        Host.Step();
    }

    public bool HasButton(string label)
    {
        Runtime.Ui.Layout();
        return Runtime.Ui.FindButtonByText(label) is not null;
    }

    /// <summary>Runs frames for that much game time (at the current scale).</summary>
    public void RunSeconds(double seconds) => Host.RunFrames((int)Math.Round(seconds / Host.FrameTime));

    /// <summary>Runs until the active scene is the one named.</summary>
    public void RunUntilScene(string name) =>
        Assert.True(Host.RunUntil(() => SceneName == name, 60), $"still in {SceneName}, not {name}");

    /// <summary>Clips played so far on an object's audio source.</summary>
    public List<string> ClipsOn(string path) =>
        Runtime.Audio.History.Where(h => h.Source.SceneObject.Path == path).Select(h => h.Clip.Name).ToList();

    public void Dispose()
    {
        try
        {
            Directory.Delete(_tempDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// Every objective of the level done, in order, before the success line; and the fixed steps
    /// of levels 11 to 14 switched off their markers of the first objective.
    /// </summary>
    public bool ObjectivesDoneInOrder(int index)
    {
        var objectives = TQObjective_Handler.instance!.AllObjectives[index].All;
        var expected = objectives.Select((o, i) => $"objective done {i + 1} {o.type}").ToList();
        var log = LogTexts.ToList();
        int success = log.IndexOf("misionsucess");
        var done = log.Where(t => t.StartsWith("objective done ", StringComparison.Ordinal)).ToList();
        bool inOrder = success >= 0 && done.SequenceEqual(expected)
            && expected.All(line => log.IndexOf(line) is >= 0 and var at && at < success);
        int[] hidden = index switch { 11 or 12 or 14 => [1], 13 => [2, 3], _ => [] };
        return inOrder && hidden.All(k => objectives[0].AsociatedObjects[k].AObject is { ActiveSelf: false });
    }
}
