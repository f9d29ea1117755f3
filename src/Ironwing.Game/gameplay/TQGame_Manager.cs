using System.Collections;
using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The gameplay scene's controller. Lets the level run for half a second, then freezes it and
/// shows Play; owns the in-game pause, resume, restart, home and next buttons; puts the delays
/// between the deciding event and the result dialog; keeps the break and rate-prompt count.
/// </summary>
public sealed class TQGame_Manager : Behaviour
{
    /// <summary>Written just before and just after the start-up freeze.</summary>
    internal const string StartLine = "game start";

    /// <summary>The scene's controller; set when created.</summary>
    public static TQGame_Manager? instance { get => GameContext.Current.GameManager; set => GameContext.Current.GameManager = value; }

    public SceneObject PlayButton = null!;
    public SceneObject AttemptImage = null!;

    /// <summary>The full-screen break panel.</summary>
    public SceneObject CAdd = null!;

    public AudioClip? buttonSound;

    /// <summary>Completed break cycles in this scene.</summary>
    public int addcall;

    /// <summary>When active, closing the break panel brings the touch controls back.</summary>
    public SceneObject? obj1;

    /// <summary>Only the first restart request of an attempt is acted on.</summary>
    public bool restart;

    /// <summary>The success panel's Next button.</summary>
    public SceneObject ContinueBtn = null!;

    private static string Index => TQGlobal_Script.CurrLevelIndex.ToString(CultureInfo.InvariantCulture);

    private static TQGame_Dialogs Dialogs => TQGame_Dialogs.instance!;

    protected override void OnCreate()
    {
        restart = false;
        addcall = 0;
        instance = this;
    }

    protected override void OnStart() => StartRoutine(HoldBack());

    protected override void OnRemove()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnAppQuit() => Prefs.SetInt(PrefKeys.InventoryStoredToLoad, 1);

    // Half a second of game time for the level to settle, then wait for Play.
    private IEnumerator HoldBack()
    {
        yield return Wait.Seconds(0.5);
        Log.Info(StartLine);
        StratGameAfterIntro();
        Log.Info(StartLine);
    }

    public void StratGameAfterIntro()
    {
        Dialogs.RccCanvas.SetActive(false);
        PlayButton.SetActive(true);
        Dialogs.PauseBtn.SetActive(true);
        Time.TimeScale = 0;
    }

    /// <summary>Play. Hiding the Play button is left to the button's own bindings.</summary>
    public void StartGame()
    {
        GetComponent<AudioSource>()?.PlayOneShot(buttonSound);
        Time.TimeScale = 1;
        // The fight music comes in with the fight.
        if (Runtime.FindWithTag("MainCamera")?.GetComponent<AudioSource>() is { IsPlaying: false } music)
        {
            music.Play();
        }
        Dialogs.ShowUI();
        Dialogs.RccCanvas.SetActive(true);
        TQLevel_Manager.Inatance!.levelStart();
    }

    public void HideAttempts() => AttemptImage.SetActive(false);

    public void closeCAdds()
    {
        if (obj1.IsAlive() && obj1!.ActiveInHierarchy && Dialogs.mobileControls.IsAlive())
        {
            Dialogs.mobileControls.SetActive(true);
        }
        CAdd.SetActive(false);
        Dialogs.PauseBtn.SetActive(true);
        Time.TimeScale = 1;
    }

    public void ShowAltAdds()
    {
        if (TQGame_Dialogs.instance.IsAlive())
        {
            addcall++;
        }
    }

    /// <summary>A break: hides the controls, then after 5 s either the rate prompt (when due) or the count goes up.</summary>
    public void ShowAltAddsAfter()
    {
        Dialogs.mobileControls.SetActive(false);
        Dialogs.PauseBtn.SetActive(false);
        int rateSeen = Prefs.GetInt(PrefKeys.RateSeen, 0);
        int rated = Prefs.GetInt(PrefKeys.Rated, 0);
        bool promptDue = addcall is 2 or 5 && rateSeen < 2 && rated != 1;
        if (addcall == 2 && promptDue)
        {
            Log.Info("rateShow");
        }
        CallLater(promptDue ? nameof(OnSuccessRate) : nameof(ShowAltAdds), 5f);
    }

    public void OnFailAfter(float time) => CallLater(nameof(OnFail), time);

    public void OnFail()
    {
        Dialogs.Dia_Failed();
        CustomAnalytics.logLevelStarted("GP_Fail", Index);
    }

    public void OnSuccessAfter(float time)
    {
        Dialogs.PauseBtn.SetActive(false);
        CallLater(nameof(OnSuccess), time);
    }

    public void OnSuccessAfter(bool NoNext)
    {
        if (NoNext)
        {
            ContinueBtn.SetActive(false);
        }
        Dialogs.mobileControls.SetActive(false);
        Dialogs.PauseBtn.SetActive(false);
        CallLater(nameof(OnSuccess), 5f);
    }

    public void OnSuccess()
    {
        Dialogs.Dia_Success();
        CustomAnalytics.logLevelStarted("GP_Success", Index);
    }

    public void OnRated() => Prefs.SetInt(PrefKeys.Rated, 1);

    public void OnLater() => Prefs.SetInt(PrefKeys.RateSeen, Prefs.GetInt(PrefKeys.RateSeen, 0) + 1);

    public void OnSuccessRate() { }

    public void OnTapPause()
    {
        Dialogs.ClearUI();
        Time.TimeScale = 0;
        Dialogs.Dia_Paused();
        CustomAnalytics.logLevelStarted("GamePlay_Pause", Index);
    }

    public void OnTapResume()
    {
        // Paused while the level waited for Play: back to the frozen Play screen, not running
        // behind the button.
        Time.TimeScale = WaitingForPlay ? 0 : 1;
        Dialogs.Dia_Resume();
    }

    /// <summary>The level is frozen with Play showing.</summary>
    public bool WaitingForPlay => PlayButton.IsAlive() && PlayButton.ActiveSelf;

    /// <summary>Named input that pauses and resumes (Escape, the gamepad's start).</summary>
    public const string PauseInput = "Pause";

    protected override void OnUpdate()
    {
        // Over the settings screen, Escape belongs to it.
        if (Input.GetButtonDown(PauseInput) && !SettingsScreen.HasKeys(Runtime))
        {
            TogglePause();
        }
    }

    /// <summary>Escape: resume when paused; pause when the pause button could be pressed. Over a result, the break or the weapon panel it does nothing.</summary>
    public void TogglePause()
    {
        var dialogs = TQGame_Dialogs.instance;
        if (dialogs is null || dialogs.diaCalled)
        {
            return;
        }
        if (dialogs.pausedPanel.ActiveSelf)
        {
            OnTapResume();
        }
        else if (dialogs.PauseBtn.IsAlive() && dialogs.PauseBtn.ActiveInHierarchy && !dialogs.DialogOpen)
        {
            OnTapPause();
        }
    }

    /// <summary>Reloads this scene in the background; a second press before it switches does nothing.</summary>
    public void OnTapRestart()
    {
        if (restart)
        {
            return;
        }
        restart = true;
        Time.TimeScale = 1;
        Dialogs.Btn_Restart();
        Scenes.LoadInBackground(Scenes.ActiveScene!.Name);
        CustomAnalytics.logLevelStarted("GamePlay_Restart", Index);
    }

    /// <summary>Home. The time scale stays as it is; the main menu resets it.</summary>
    public void OnTapMain()
    {
        Dialogs.Btn_Main();
        Scenes.Load(SceneIndex.MainMenu);
        CustomAnalytics.logLevelStarted("GamePlay_Home", Index);
    }

    public void OnTapNext()
    {
        Dialogs.Btn_Next();
        Time.TimeScale = 1;
        CustomAnalytics.logLevelStarted("GamePlay_Next", Index);
    }
}
