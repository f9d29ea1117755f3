using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The mode selection: Missions opens the scrolling list of mission buttons (only the first
/// one to three usable), Free Battle starts a battle in mode 2 under the fourth sky after a
/// fixed ten-second loading screen, and the weather buttons choose the sky of the next level.
/// </summary>
public sealed class MissionSelection : Behaviour
{
    /// <summary>Name of the scene last asked for through <see cref="ChangeScene"/>.</summary>
    public static string? levelLoaded { get => GameContext.Current.LevelLoaded; set => GameContext.Current.LevelLoaded = value; }

    public AudioClip? buttonSound;

    /// <summary>The loading screen.</summary>
    public SceneObject? loading;

    /// <summary>Background of the selection screen.</summary>
    public SceneObject? bg;

    /// <summary>The scrolling list of mission buttons.</summary>
    public SceneObject? scroll;

    /// <summary>Further buttons, hidden when loading starts.</summary>
    public SceneObject? btns;

    /// <summary>The missions button.</summary>
    public SceneObject? missions;

    /// <summary>The free-battle button.</summary>
    public SceneObject? freebattle;

    /// <summary>The mission buttons of the list, in order; each carries a button.</summary>
    public SceneObject[] levelsContent = Array.Empty<SceneObject>();

    /// <summary>Usable mission buttons, 1 to 3, read when the screen is created.</summary>
    public int levelOpen;

    /// <summary>Seconds of game time the loading screen stays before the battle.</summary>
    internal const float LoadingSeconds = 10f;

    protected override void OnCreate()
    {
        Log.Info("Levlssss" + Prefs.GetInt(PrefKeys.LevelOpen).ToString(CultureInfo.InvariantCulture));
        int open = Prefs.GetInt(PrefKeys.LevelOpen);
        if (open <= 0)
        {
            Prefs.SetInt(PrefKeys.LevelOpen, 1);
        }
        else if (open >= 3)
        {
            Prefs.SetInt(PrefKeys.LevelOpen, 3);
        }
        levelOpen = Prefs.GetInt(PrefKeys.LevelOpen);
        Log.Info(levelOpen.ToString(CultureInfo.InvariantCulture));
    }

    // No mode is chosen on this screen until a choice is made; level selection then shows mode 1.
    protected override void OnStart() => Prefs.SetInt(PrefKeys.Mode, 0);

    protected override void OnUpdate()
    {
        int open = Math.Min(levelOpen, levelsContent.Length);
        for (int i = 0; i < open; i++)
        {
            if (levelsContent[i].IsAlive() && levelsContent[i].GetComponent<Button>() is { } button)
            {
                button.Interactable = true;
            }
        }
    }

    public void Missions()
    {
        scroll.SetActiveIfAlive(true);
        missions.SetActiveIfAlive(false);
        freebattle.SetActiveIfAlive(false);
    }

    public void FreeBattle()
    {
        this.Click(buttonSound);
        Prefs.SetInt(PrefKeys.Mode, TQGlobal_Script.FreeBattleMode);
        TQGlobal_Script.CurrLevelIndex = TQGlobal_Script.FreeBattleIndex;
        Prefs.SetInt(PrefKeys.Enviroment, TQGlobal_Script.FreeBattleEnviroment);
        OnLoading1();
        Log.Info(Prefs.GetInt(PrefKeys.Mode).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Stores the sky of the next level as given; the gameplay scene brings it into range.</summary>
    public void SelectWeather(int sneneNumber)
    {
        Prefs.SetInt(PrefKeys.Enviroment, sneneNumber);
        Log.Info(Prefs.GetInt(PrefKeys.Enviroment).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Opens a scene by its name; a name outside the build order is refused and the screen stays.</summary>
    public void ChangeScene(string sceneName)
    {
        this.Click(buttonSound);
        levelLoaded = sceneName;
        if (Scenes.IndexOf(sceneName) < 0)
        {
            Log.Warning($"mode selection: no scene named '{sceneName}' in the build order");
            return;
        }
        Scenes.Load(sceneName);
    }

    /// <summary>Back to the scene before this one in the build order.</summary>
    public void OnBtnBack()
    {
        this.Click(buttonSound);
        int target = (Scenes.ActiveScene?.BuildIndex ?? -1) - 1;
        if (target < 0)
        {
            Log.Warning($"mode selection: no scene before build index {Scenes.ActiveScene?.BuildIndex}");
            return;
        }
        Scenes.Load(target);
    }

    public void OnLoading1()
    {
        missions.SetActiveIfAlive(false);
        freebattle.SetActiveIfAlive(false);
        bg.SetActiveIfAlive(false);
        scroll.SetActiveIfAlive(false);
        btns.SetActiveIfAlive(false);
        loading.SetActiveIfAlive(true);
        // The free-battle button is gone by now; a second call still queues no second load.
        if (!IsCallPending(nameof(NextScene)))
        {
            CallLater(nameof(NextScene), LoadingSeconds);
        }
    }

    public void NextScene() => Scenes.Load(SceneIndex.GamePlayName);
}
