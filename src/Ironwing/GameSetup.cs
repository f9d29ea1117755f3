using Ironwing.Engine;

namespace Ironwing;

/// <summary>Wires the engine, the game and the kits together for one runtime.</summary>
public static class GameSetup
{
    /// <summary>The content folder's scenes and templates, with the game's and the kits' components.</summary>
    public static FileSceneSource CreateSceneSource(string contentDir) => Ironwing.Kits.GameContent.CreateSceneSource(contentDir);

    public static void Configure(GameRuntime runtime, string contentDir, string? prefsPath)
    {
        runtime.Prefs = PreferenceStore.Open(prefsPath ?? PreferenceStore.DefaultPath(), runtime.Log);
        runtime.Scenes.SetSource(CreateSceneSource(contentDir));
        Ironwing.Game.GameSettings.Current = Ironwing.Game.GameSettings.Load(contentDir, runtime.Log);
        // Headless runs read the same input names and sound lengths as the window does.
        if (InputMapPath(contentDir) is { } map)
        {
            runtime.Input.SetBindings(InputMap.Load(map));
        }
        SoundSynth.RegisterClipLengths();
        Ironwing.Game.MixerSettings.Apply(runtime);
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
