using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>The reasons the failure dialog gives.</summary>
public static class FailReasons
{
    public const string ShotDown = "You were shot down";
    public const string TimeUp = "Time ran out";
    public const string HitGround = "You hit the ground";
    public const string FailZone = "You flew into a no-go zone";
    public const string Unknown = "The mission was lost";
}

/// <summary>
/// The result and pause dialogs of the gameplay scene. The first of success or failure wins:
/// it freezes the game for good, and a win of the newest open level opens the next one.
/// Also holds, for the scene's other components, the pause button, the control canvas, the
/// touch controls and the cutscene skip button.
/// </summary>
public sealed class TQGame_Dialogs : Behaviour
{
    /// <summary>The scene's dialogs; set when created.</summary>
    public static TQGame_Dialogs? instance { get => GameContext.Current.Dialogs; set => GameContext.Current.Dialogs = value; }

    public SceneObject successPanel = null!;

    /// <summary>Failure panel, also used for time's up.</summary>
    public SceneObject failedPanel = null!;

    public SceneObject pausedPanel = null!;

    /// <summary>Hidden while a dialog is open; may be left empty.</summary>
    public SceneObject? GameControls;

    /// <summary>The break panel.</summary>
    public SceneObject commercialpanel = null!;

    public SceneObject PauseBtn = null!;
    public SceneObject mobileControls = null!;
    public SceneObject skipbtn = null!;

    public AudioClip? lvlComplete;
    public AudioClip? lvlFail;
    public AudioClip? buttonSound;

    /// <summary>The in-game control canvas.</summary>
    public SceneObject RccCanvas = null!;

    public SceneObject weaponsSwitchPanel = null!;

    /// <summary>Set by the first result of the scene; nothing clears it until the scene goes.</summary>
    public bool diaCalled;

    /// <summary>Why the level was lost, as the failure dialog says it; the first reason given wins.</summary>
    public string? FailReason { get; private set; }

    /// <summary>A panel covers the view: a result, the pause dialog, the break or the weapon panel. The HUD stays off then.</summary>
    public bool DialogOpen =>
        IsShown(successPanel) || IsShown(failedPanel) || IsShown(pausedPanel) || IsShown(commercialpanel)
        || IsShown(weaponsSwitchPanel) || (TQGame_Manager.instance is { } m && IsShown(m.CAdd));

    /// <summary>Notes why the level is about to be lost (shot down, time up, hit the ground, a fail zone), before the failure opens.</summary>
    public void NoteFailReason(string reason)
    {
        if (!diaCalled && FailReason is null)
        {
            FailReason = reason;
        }
    }

    private static bool IsShown(SceneObject? obj) => obj.IsAlive() && obj!.ActiveInHierarchy;

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => diaCalled = false;

    protected override void OnRemove()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ClearUI()
    {
        PauseBtn.SetActive(false);
        HideGameControls();
    }

    public void ShowUI()
    {
        if (PauseBtn.IsAlive())
        {
            PauseBtn.SetActive(true);
        }
    }

    public void Dia_Success()
    {
        Prefs.SetInt(PrefKeys.InventoryStoredToLoad, 0);
        Log.Info("misionsucess");
        Log.Info(PrefKeys.Tank2 + Prefs.GetInt(PrefKeys.Tank2, 0).ToString(CultureInfo.InvariantCulture));
        Log.Info("CurrLevelIndex" + TQGlobal_Script.CurrLevelIndex.ToString(CultureInfo.InvariantCulture));
        if (diaCalled)
        {
            return;
        }
        diaCalled = true;
        ClearUI();
        OwnAudio()?.PlayOneShot(lvlComplete);
        successPanel.SetActive(true);
        PauseBtn.SetActive(false);
        UnlockNextLevel();
        Time.TimeScale = 0;
    }

    /// <summary>Opens one more level of the mode when the level just won was its newest open one.</summary>
    public void UnlockNextLevel()
    {
        int mode = Prefs.GetInt(PrefKeys.Mode, 0);
        if (mode < 1 || mode > TQGlobal_Script.ModeCount)
        {
            return;
        }
        string key = PrefKeys.Tank(mode);
        int open = Prefs.GetInt(key, 0);
        int newest = TQGlobal_Script.CurrLevelIndex + 1 - TQGlobal_Script.LevelsPerMode * (mode - 1);
        if (open == newest && open <= TQGlobal_Script.LevelsPerMode - 1)
        {
            Prefs.SetInt(key, open + 1);
        }
    }

    public void Dia_Failed()
    {
        // The music stops even when a result is already showing.
        Camera.Main(Runtime)?.GetComponent<AudioSource>()?.Stop();
        if (diaCalled)
        {
            return;
        }
        diaCalled = true;
        FailReason ??= FailReasons.Unknown;
        OwnAudio()?.PlayOneShot(lvlFail);
        HideGameControls();
        ClearUI();
        failedPanel.SetActive(true);
        int fails = Prefs.GetInt(PrefKeys.OnFail, 0);
        Prefs.SetInt(PrefKeys.OnFail, fails >= 4 ? 0 : fails + 1);
        PauseBtn.SetActive(false);
        Time.TimeScale = 0;
    }

    /// <summary>Time's up: no once-only guard, no sound, the failure counter left alone.</summary>
    public void Dia_TimesUp()
    {
        Prefs.SetInt(PrefKeys.InventoryStoredToLoad, 0);
        StopAllRoutines();
        Time.TimeScale = 0;
        HideGameControls();
        PauseBtn.SetActive(false);
        ClearUI();
        failedPanel.SetActive(true);
    }

    public void Dia_Paused()
    {
        Click();
        Time.TimeScale = 0;
        HideGameControls();
        pausedPanel.SetActive(true);
        ClearUI();
    }

    /// <summary>Shows the pause button again; the game controls stay hidden.</summary>
    public void Dia_Resume()
    {
        Click();
        ShowUI();
        PauseBtn.SetActive(true);
        pausedPanel.SetActive(false);
    }

    /// <summary>Resume that also restarts the music.</summary>
    public void Btn_Resume()
    {
        Log.Info("btn_resue");
        Click();
        PauseBtn.SetActive(true);
        Time.TimeScale = 1;
        Runtime.FindWithTag("MainCamera")?.GetComponent<AudioSource>()?.Play();
    }

    public void Dia_CommercialBreak()
    {
        ClearUI();
        commercialpanel.SetActive(true);
    }

    public void Btn_Main() => Click();

    public void Btn_Restart()
    {
        Prefs.SetInt(PrefKeys.InventoryStoredToLoad, 0);
        Click();
        Time.TimeScale = 1;
    }

    /// <summary>On to the next level of the mode; after its fifteenth, back to level selection; after a free battle, back to the mode selection.</summary>
    public void Btn_Next()
    {
        Log.Info("Next Press");
        Click();
        // A free battle has no next level: the index after it belongs to another mode's levels.
        if (TQGlobal_Script.IsFreeBattle(Prefs.GetInt(PrefKeys.Mode, 0)))
        {
            Scenes.Load(SceneIndex.ModeSelection);
            return;
        }
        TQGlobal_Script.CurrLevelIndex++;
        if (TQGlobal_Script.CurrLevelIndex is 15 or 30 or 45 or 60)
        {
            TQGlobal_Script.CurrLevelIndex = 0;
            Scenes.Load(SceneIndex.LevelSelection);
        }
        else
        {
            Scenes.Load(SceneIndex.GamePlay);
        }
    }

    public void resetLevel()
    {
        Log.Info("Restet");
        Scenes.Load(SceneIndex.GamePlay);
        TQGame_Manager.instance!.StartGame();
    }

    public void weaponSwitch() => weaponsSwitchPanel.SetActive(true);

    public void closePanel() => weaponsSwitchPanel.SetActive(false);

    public void PlayGame() { }

    public void HideBanner() { }

    public void ShowAdd() { }

    private void HideGameControls()
    {
        if (GameControls.IsAlive())
        {
            GameControls!.SetActive(false);
        }
    }

    private AudioSource? OwnAudio() => GetComponent<AudioSource>();

    private void Click() => OwnAudio()?.PlayOneShot(buttonSound);
}
