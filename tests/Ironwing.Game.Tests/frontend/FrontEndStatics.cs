namespace Ironwing.Game.Tests.Frontend;

/// <summary>
/// Resets the game's statics for one test and records the analytics pairs it sends. Use it
/// with <c>using</c> (or as a test class's base) so the next test starts clean.
/// </summary>
public class FrontEndStatics : IDisposable
{
    public List<(string Level, string LevelNo)> Pairs { get; } = new();

    public FrontEndStatics()
    {
        Reset();
        CustomAnalytics.Listener = (level, no) => Pairs.Add((level, no));
    }

    private static void Reset()
    {
        GameStatics.Reset();
        GameSettings.Current = new GameSettings();
    }

    public virtual void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }
}
