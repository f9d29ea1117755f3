using System.Collections;
using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Level selection: four mode tabs over four panels of fifteen level buttons, the open ones
/// unlocked and the newest marked; a level tap records its global index and runs the loading
/// screen, which holds the gameplay scene back until the bar is full.
/// </summary>
public sealed class MissionOne_Selection : Behaviour
{
    /// <summary>Selection content, hidden when loading starts.</summary>
    public SceneObject? back;

    /// <summary>The loading screen, shown when loading starts.</summary>
    public SceneObject? loading;

    public SceneObject? button_back;

    /// <summary>Click of the level buttons.</summary>
    public AudioClip? buttonSound;

    /// <summary>Click of the mode tabs and the back button.</summary>
    public AudioClip? buttonSound1;

    // The open-level counts as last read, per mode.
    public int levelOpenMission1;
    public int levelOpenMission2;
    public int levelOpenMission3;
    public int levelOpenMission4;

    /// <summary>The level panels of modes 1 to 4.</summary>
    public SceneObject[] Missions = Array.Empty<SceneObject>();

    /// <summary>The highlight of each mode tab.</summary>
    public SceneObject[] shawdows = Array.Empty<SceneObject>();

    // Level buttons in level order; child 0 is the lock, child 1 the newest-level marker.
    public SceneObject[] levelsMission1 = Array.Empty<SceneObject>();
    public SceneObject[] levelsMission2 = Array.Empty<SceneObject>();
    public SceneObject[] levelsMission3 = Array.Empty<SceneObject>();
    public SceneObject[] levelsMission4 = Array.Empty<SceneObject>();

    /// <summary>Percentage text on the loading screen.</summary>
    public Text? loadingText;

    /// <summary>Carries the filled image of the progress bar.</summary>
    public SceneObject? loadingBar;

    /// <summary>The pending background load of the gameplay scene.</summary>
    public SceneLoad? asyncOperation;

    private const float FillPerFrame = 0.002f;
    private static readonly string[] ModeWords = { "One", "Two", "Three", "Four" };

    private Routine? _loadingRoutine;

    protected override void OnStart()
    {
        Time.TimeScale = 1;
        if (Prefs.GetInt(PrefKeys.Mode) == 0)
        {
            Prefs.SetInt(PrefKeys.Mode, 1);
        }
        OnMissions(Prefs.GetInt(PrefKeys.Mode));
    }

    /// <summary>Shows mode n (1..4) and opens its levels up to the stored count.</summary>
    public void OnMissions(int n)
    {
        this.Click(buttonSound1);
        Prefs.SetInt(PrefKeys.Mode, n);
        if (n is >= 1 and <= 4)
        {
            string key = PrefKeys.Tank(n);
            var levels = LevelsOf(n);
            CustomAnalytics.logLevelStarted("Mission", ModeWords[n - 1]);
            if (Prefs.GetInt(key) <= 0)
            {
                Prefs.SetInt(key, 1);
            }
            int open = Prefs.GetInt(key);
            SetOpenCount(n, open);
            // A count above the buttons there are (a hand-edited store) opens them all rather than failing.
            open = Math.Min(open, levels.Length);
            if (open > 0)
            {
                SetChildActive(levels[open - 1], 1, true);
            }
            for (int i = 0; i < open; i++)
            {
                var level = levels[i];
                if (!level.IsAlive())
                {
                    continue;
                }
                if (level.GetComponent<Button>() is { } button)
                {
                    button.Interactable = true;
                }
                SetChildActive(level, 0, false);
            }
        }
        for (int j = 0; j < Missions.Length; j++)
        {
            bool shown = j == n - 1;
            Missions[j].SetActiveIfAlive(shown);
            if (j < shawdows.Length)
            {
                shawdows[j].SetActiveIfAlive(shown);
            }
        }
    }

    /// <summary>Starts the level with global index <paramref name="number"/>.</summary>
    public void Levels(int number)
    {
        // One level per visit: a second tap before the loading screen covers the buttons must
        // not start a second load or pick another level behind the first.
        if (_loadingRoutine is not null)
        {
            return;
        }
        this.Click(buttonSound);
        OnLoading();
        TQGlobal_Script.CurrLevelIndex = number;
        Log.Info("Number" + number.ToString(CultureInfo.InvariantCulture));
        CustomAnalytics.logLevelStarted("Level", TQGlobal_Script.CurrLevelIndex.ToString(CultureInfo.InvariantCulture));
    }

    public void OnLoading()
    {
        if (_loadingRoutine is not null)
        {
            return;
        }
        _loadingRoutine = StartRoutine(LoadScene());
        button_back.SetActiveIfAlive(false);
        loading.SetActiveIfAlive(true);
        back.SetActiveIfAlive(false);
    }

    /// <summary>
    /// The loading routine: one step a frame. The bar grows a fixed 0.2 % a frame whatever the
    /// real progress, and the gameplay scene may replace this one only once the bar is full.
    /// </summary>
    public IEnumerator LoadScene()
    {
        yield return null;
        asyncOperation = Scenes.LoadInBackground(SceneIndex.GamePlay);
        asyncOperation.AllowActivation = false;
        Log.Info("Pro :" + asyncOperation.Progress.ToString(CultureInfo.InvariantCulture));
        var bar = loadingBar.IsAlive() ? loadingBar!.GetComponent<Image>() : null;
        float start = bar?.FillAmount ?? 0f;
        int steps = 0;
        while (!asyncOperation.IsDone)
        {
            // Counting steps rather than adding to the fill keeps float drift from costing or
            // saving a frame: the bar is full on exactly the 500th step from empty.
            steps++;
            float fill = Math.Min(1f, start + steps * FillPerFrame);
            if (bar is not null)
            {
                bar.FillAmount = fill;
            }
            if (loadingText is not null)
            {
                loadingText.Content = PercentText(fill * 100f);
            }
            if (asyncOperation.Progress >= 0.9f && fill == 1f)
            {
                asyncOperation.AllowActivation = true;
            }
            yield return null;
        }
    }

    private string _percentDigits = "";
    private string _percentText = "";

    // The bar's text changes a hundred times a load, not every frame: a new one is made only then.
    private string PercentText(float percent)
    {
        Span<char> digits = stackalloc char[24];
        percent.TryFormat(digits, out int n, "F0", CultureInfo.InvariantCulture);
        if (_percentText.Length == 0 || !digits[..n].SequenceEqual(_percentDigits))
        {
            _percentDigits = new string(digits[..n]);
            _percentText = "<size=35>" + _percentDigits + "%</size>";
        }
        return _percentText;
    }

    public void OnBtnBack()
    {
        this.Click(buttonSound1);
        Scenes.Load(SceneIndex.MainMenu);
    }

    /// <summary>Loads the gameplay scene straight away, without the loading screen.</summary>
    public void NextScene() => Scenes.Load(SceneIndex.GamePlay);

    private SceneObject[] LevelsOf(int mode) => mode switch
    {
        1 => levelsMission1,
        2 => levelsMission2,
        3 => levelsMission3,
        _ => levelsMission4,
    };

    private void SetOpenCount(int mode, int open)
    {
        switch (mode)
        {
            case 1:
                levelOpenMission1 = open;
                break;
            case 2:
                levelOpenMission2 = open;
                break;
            case 3:
                levelOpenMission3 = open;
                break;
            default:
                levelOpenMission4 = open;
                break;
        }
    }

    private static void SetChildActive(SceneObject? level, int child, bool active)
    {
        if (level.IsAlive() && level!.ChildCount > child)
        {
            level.GetChild(child).SetActive(active);
        }
    }
}
