namespace Ironwing.Game;

/// <summary>
/// The game's process-wide state. Level k of mode m has the global index 15·(m−1)+(k−1):
/// mode 1 owns 0..14, mode 2 15..29, mode 3 30..44, mode 4 45..59. Free battle plays index 10
/// with "Mode" 2.
/// </summary>
public static class TQGlobal_Script
{
    /// <summary>The level being played or about to be; 0 at start, never saved.</summary>
    public static int CurrLevelIndex { get => GameContext.Current.CurrLevelIndex; set => GameContext.Current.CurrLevelIndex = value; }

    public const int LevelsPerMode = 15;
    public const int ModeCount = 4;

    // Free battle is not a fifth mode: it plays index 10 with "Mode" 2 under the fourth sky.
    public const int FreeBattleMode = 2;
    public const int FreeBattleIndex = 10;
    public const int FreeBattleEnviroment = 3;

    /// <summary>Whether the level being played is the free battle: index 10 under mode 2, outside that mode's own levels.</summary>
    public static bool IsFreeBattle(int mode) => mode == FreeBattleMode && CurrLevelIndex == FreeBattleIndex;

    /// <summary>Global index of level k (1..15) of mode m (1..4).</summary>
    public static int IndexOf(int mode, int level) => LevelsPerMode * (mode - 1) + (level - 1);
}
