namespace Ironwing.Game;

/// <summary>
/// The analytics hook. The front end and the gameplay controller call it at fixed points; it
/// does nothing, and must stay free of side effects on the game.
/// </summary>
public static class CustomAnalytics
{
    /// <summary>Tests listen here to see the pairs sent; the game never sets it.</summary>
    internal static Action<string, string>? Listener { get => GameContext.Current.AnalyticsListener; set => GameContext.Current.AnalyticsListener = value; }

    public static void logLevelStarted(string level, string levelNo) => Listener?.Invoke(level, levelNo);

    public static void logLevelStarted(string world, string level, string levelNo) { }

    public static void logLevelFailed(string level, string levelNo) { }

    public static void logLevelFailed(string world, string level, string levelNo) { }

    public static void logLevelCompleted(string level, string levelNo) { }

    public static void logLevelCompleted(string world, string level, string levelNo) { }

    public static void logNotificationOpened(string level) { }

    public static void logDesignEvent(string eventName) { }
}
