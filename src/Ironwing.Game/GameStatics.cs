namespace Ironwing.Game;

/// <summary>
/// The game's process-wide state in one list: the level index, the scene controllers' instances,
/// the timer's flags, the mode selection's last scene name, the ad manager and the ad service. A
/// new process starts with all of it cleared; runs that share a process
/// (the tests) clear it between games.
/// </summary>
internal static class GameStatics
{
    public static void Reset()
    {
        TQGlobal_Script.CurrLevelIndex = 0;
        TQGame_Manager.instance = null;
        TQGame_Dialogs.instance = null;
        TQLevel_Manager.Inatance = null;
        TQObjective_Handler.instance = null;
        NPCSpawner1.instance = null;
        Time_Controller.isTimeOver = false;
        Time_Controller.bonusTime = 0;
        CustomAnalytics.Listener = null;
        TouchOnly.Shown = false;
        ReplayLibrary.Current = null;
        MissionSelection.levelLoaded = null;
        VantorAdsManager.instance = null;
        VantorAdsManager.appKey = "";
        AdServices.Current = null;
    }
}
