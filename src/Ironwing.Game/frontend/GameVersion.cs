using System.Reflection;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The game's version, set once for every project in the build (Directory.Build.props) and read
/// back from the assembly: shown by <c>--version</c> and in the main menu's corner.
/// </summary>
public static class GameVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        var info = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        // The build may append "+<commit>"; the player sees the version alone.
        int plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? info : info[..plus];
    }
}

/// <summary>Writes the game's version into its object's text ("v1.0.0").</summary>
public sealed class VersionText : Behaviour
{
    protected override void OnCreate()
    {
        if (GetComponent<Text>() is { } text)
        {
            text.Content = "v" + GameVersion.Text;
        }
    }
}
