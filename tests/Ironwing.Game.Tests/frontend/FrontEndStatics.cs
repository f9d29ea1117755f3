using Ironwing.Engine;

namespace Ironwing.Game.Tests.Frontend;

/// <summary>
/// A front-end test's view of the analytics pairs its game sent. Every game has a runtime of its
/// own, so its state starts fresh; the pairs are those of the thread's runtime (the game the test
/// made last).
/// </summary>
public class FrontEndStatics : IDisposable
{
    public IReadOnlyList<(string Level, string LevelNo)> Pairs => SentPairs.Of(GameRuntime.RequireCurrent());

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>The analytics pairs a runtime's game sent, recorded from its start.</summary>
public sealed class SentPairs
{
    private readonly List<(string Level, string LevelNo)> _pairs = new();

    public static List<(string Level, string LevelNo)> Of(GameRuntime runtime) => runtime.State<SentPairs>()._pairs;

    /// <summary>Records what the game of <paramref name="runtime"/> sends from now on.</summary>
    public static void Record(GameRuntime runtime)
    {
        var pairs = Of(runtime);
        GameContext.Of(runtime).AnalyticsListener = (level, no) => pairs.Add((level, no));
    }
}
