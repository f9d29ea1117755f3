using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The game's state that outlives a scene, one per runtime: the level index, the scene
/// controllers' instances, the timer's flags, the mode selection's last scene name, the ad
/// manager and the ad service, the settings, the replay library. A new runtime starts with a
/// fresh one, so nothing carries over from one game to the next, and runtimes on different
/// threads never share it. The static names scene code uses (<see cref="TQGlobal_Script.CurrLevelIndex"/>,
/// <see cref="TQGame_Manager.instance"/>, ...) read and write the context of the thread's
/// runtime (<see cref="GameRuntime.Current"/>).
/// </summary>
public sealed class GameContext
{
    /// <summary>The context of the thread's runtime; an error outside any runtime.</summary>
    public static GameContext Current => GameRuntime.RequireCurrent().State<GameContext>();

    /// <summary>The context of <paramref name="runtime"/>.</summary>
    public static GameContext Of(GameRuntime runtime) => runtime.State<GameContext>();

    public int CurrLevelIndex;
    public TQGame_Manager? GameManager;
    public TQGame_Dialogs? Dialogs;
    public TQLevel_Manager? LevelManager;
    public TQObjective_Handler? ObjectiveHandler;
    public NPCSpawner1? Spawner;
    public bool IsTimeOver;
    public float BonusTime;
    public Action<string, string>? AnalyticsListener;
    public bool TouchShown;
    public ReplayLibrary? Replays;
    public string? LevelLoaded;
    public VantorAdsManager? AdsManager;
    public string AppKey = "";
    public IAdService? AdService;
    public GameSettings Settings = new();
}
