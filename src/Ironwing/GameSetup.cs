using Ironwing.Engine;

namespace Ironwing;

/// <summary>Wires the engine, the game and the kits together for one runtime.</summary>
public static class GameSetup
{
    public static void Configure(GameRuntime runtime, string contentDir, string? prefsPath)
    {
        _ = prefsPath;
        _ = contentDir;
        throw new InvalidOperationException("scene files cannot be read yet");
    }

    public static IReadOnlyList<string> Validate(string contentDir)
    {
        _ = contentDir;
        return new[] { "scene files cannot be read yet" };
    }
}
