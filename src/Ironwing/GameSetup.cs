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
        var source = CreateSceneSource(contentDir);
        // Next and Restart reload the gameplay scene from what was read the first time.
        source.KeepPrepared = true;
        runtime.Scenes.SetSource(source);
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

    /// <summary>
    /// Every level played is recorded into "replays" beside the preference file. The date of
    /// each recording comes from here: the app is the one place that reads the wall clock.
    /// </summary>
    public static Ironwing.Game.ReplayLibrary SetUpReplays(GameRuntime runtime, string? prefsPath)
    {
        var prefs = Path.GetFullPath(prefsPath ?? PreferenceStore.DefaultPath());
        var folder = Path.Combine(Path.GetDirectoryName(prefs) ?? ".", "replays");
#pragma warning disable RS0030 // A recording is dated by the wall clock; the game itself never sees it.
        var library = new Ironwing.Game.ReplayLibrary(runtime, folder, () => DateTimeOffset.UtcNow);
#pragma warning restore RS0030
        // The aircraft bot's switches outlive scenes and change how a level plays.
        library.AddSetting(new("autopilot", () => Ironwing.Kits.AirCombat.AutoPilotBot.EngageAll ? 1 : 0,
            v => Ironwing.Kits.AirCombat.AutoPilotBot.EngageAll = v != 0));
        library.AddSetting(new("autopilot-leaves-play", () => Ironwing.Kits.AirCombat.AutoPilotBot.LeavePlayButton ? 1 : 0,
            v => Ironwing.Kits.AirCombat.AutoPilotBot.LeavePlayButton = v != 0));
        // And the bot on foot's, for the levels of modes 1 and 3.
        library.AddSetting(new("footbot", () => Ironwing.Kits.Shooter.ShooterBot.EngageAll ? 1 : 0,
            v => Ironwing.Kits.Shooter.ShooterBot.EngageAll = v != 0));
        // Soldiers stagger their thinking by how many the game has made: a level on foot plays
        // back the same only from the same count.
        library.AddSetting(new("soldiers-made", () => Ironwing.Kits.KitsContext.Current.SoldiersMade,
            v => Ironwing.Kits.KitsContext.Current.SoldiersMade = v));
        Ironwing.Game.ReplayLibrary.Current = library;
        return library;
    }

    public static string? InputMapPath(string contentDir)
    {
        var path = Path.Combine(contentDir, "input.yaml");
        return File.Exists(path) ? path : null;
    }

    /// <summary>Every problem of the content folder, one line each; empty when all is well.</summary>
    public static IReadOnlyList<string> Validate(string contentDir)
    {
        // The files are parsed on workers while the component types are gathered.
        var ahead = ContentValidator.ReadAhead(contentDir);
        return ContentValidator.Validate(Ironwing.Kits.GameContent.CreateSceneSource(contentDir, forValidation: true), Ironwing.Game.GameRules.All, ahead);
    }
}
