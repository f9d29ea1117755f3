namespace Ironwing.Game;

/// <summary>
/// Every key the game keeps in the preference store. All values are integers read with
/// default 0; readers guard their own ranges.
/// </summary>
public static class PrefKeys
{
    /// <summary>Selected mode 1..4; 0 means none chosen yet.</summary>
    public const string Mode = "Mode";

    /// <summary>Open-level count of a mode: "Tank1" to "Tank4", 1..15 (0 = never set).</summary>
    public static string Tank(int mode) => mode switch
    {
        1 => Tank1,
        2 => Tank2,
        3 => Tank3,
        4 => Tank4,
        _ => "Tank" + mode,
    };

    public const string Tank1 = "Tank1";
    public const string Tank2 = "Tank2";
    public const string Tank3 = "Tank3";
    public const string Tank4 = "Tank4";

    /// <summary>Backdrop 0..3 ("SpaceScene1".."SpaceScene4").</summary>
    public const string Enviroment = "Enviroment";

    /// <summary>Usable entries of the mode-selection list, 1..3.</summary>
    public const string LevelOpen = "LevelOpen";

    /// <summary>First-person game type: 0 story, 1 faction war, 2 wave survival.</summary>
    public const string GameType = "Game Type";

    /// <summary>Failure counter cycling 1, 2, 3, 4, 0.</summary>
    public const string OnFail = "onfail";

    public const string RateSeen = "RateSeen";
    public const string Rated = "Rated";
    public const string InventoryStoredToLoad = "InventoryStoredToLoad";
    public const string Playerselect1 = "Playerselect1";
    public const string SelectedHorse = "SelectedHorse";
}

/// <summary>The scene build order every scene change names.</summary>
public static class SceneIndex
{
    public const int Startup = 0;
    public const int MainMenu = 1;
    public const int LevelSelection = 2;
    public const int GamePlay = 3;
    public const int Showcase = 4;
    public const int Hangar = 5;
    public const int ModeSelection = 6;

    /// <summary>The gameplay scene's name, by which free battle and Restart load it.</summary>
    public const string GamePlayName = "GamePlay";

    public const string MainMenuName = "MainMenu";
    public const string HangarName = "Hangar";
    public const string ModeSelectionName = "ModeSelection";
}
