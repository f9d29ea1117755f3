using Ironwing.Engine;

namespace Ironwing;

/// <summary>Wires the engine, the game and the kits together for one runtime.</summary>
public static class GameSetup
{
    /// <summary>The content folder's scenes and templates, with the game's and the kits' components.</summary>
    public static FileSceneSource CreateSceneSource(string contentDir) => Ironwing.Kits.GameContent.CreateSceneSource(contentDir);

    public static void Configure(GameRuntime runtime, string contentDir, string? prefsPath)
    {
        prefsPath ??= PreferenceStore.DefaultPath();
        runtime.Prefs = PreferenceStore.Open(prefsPath, runtime.Log);
        runtime.Scenes.SetSource(CreateSceneSource(contentDir));
        Ironwing.Game.GameSettings.Current = Ironwing.Game.GameSettings.Load(contentDir, runtime.Log);
        // Headless runs read the same input names and sound lengths as the window does.
        if (InputMapPath(contentDir) is { } map)
        {
            // The player's own keys sit beside the preference file, over the map's.
            var keys = new KeyBindings(InputMap.Load(map), KeyBindings.PathBeside(prefsPath), runtime.Log);
            // Keys the game reads itself: no input may have them.
            keys.Reserved["p"] = "Pause";
            keys.Reserved["left alt"] = "Start screen";
            keys.Reserved["f11"] = "Fullscreen";
            keys.Load();
            keys.Attach(runtime.Input);
        }
        SoundSynth.RegisterClipLengths();
        Ironwing.Game.MixerSettings.Apply(runtime);
        Ironwing.Game.DisplaySettings.Apply(runtime);
    }

    public static string? InputMapPath(string contentDir)
    {
        var path = Path.Combine(contentDir, "input.yaml");
        return File.Exists(path) ? path : null;
    }

    /// <summary>Every problem of the content folder, one line each; empty when all is well.</summary>
    public static IReadOnlyList<string> Validate(string contentDir) =>
        ContentValidator.Validate(Ironwing.Kits.GameContent.CreateSceneSource(contentDir, forValidation: true), Ironwing.Game.GameRules.All);
}
