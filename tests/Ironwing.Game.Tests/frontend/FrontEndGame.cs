using Ironwing.Engine;

namespace Ironwing.Game.Tests.Frontend;

/// <summary>
/// The game's real content, run headless: the scene files, the click sounds, the settings.
/// The gameplay scene belongs to the gameplay controller; until its file is written a small
/// stand-in "GamePlay" scene is added to a temporary copy of the content folder.
/// </summary>
public sealed class FrontEndGame : IDisposable
{
    private readonly string? _tempDir;

    public FrontEndGame(Action<PreferenceStore>? prefs = null, Action<string>? editContent = null)
    {
        string content = RepoContent;
        bool needsStandIn = !File.Exists(Path.Combine(content, "scenes", SceneIndex.GamePlayName + ".yaml"));
        if (needsStandIn || editContent is not null)
        {
            _tempDir = Path.Combine(Path.GetTempPath(), "ironwing-frontend-" + Guid.NewGuid().ToString("N"));
            CopyDir(content, _tempDir);
            content = _tempDir;
            if (needsStandIn)
            {
                File.WriteAllText(Path.Combine(content, "scenes", SceneIndex.GamePlayName + ".yaml"), """
                    # Stand-in for the gameplay scene while its own file is being written.
                    objects:
                      - name: GameplayStandIn
                    """);
            }
            editContent?.Invoke(content);
        }
        ContentDir = content;
        Runtime = new GameRuntime();
        SentPairs.Record(Runtime);
        prefs?.Invoke(Runtime.Prefs);
        Runtime.Scenes.SetSource(CreateSource(content));
        GameSettings.Current = GameSettings.Load(content, Runtime.Log);
        Host = new HeadlessHost(Runtime);
    }

    public string ContentDir { get; }

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public string ActiveScene => Runtime.Scenes.ActiveScene?.Name ?? "";

    /// <summary>Opens a scene as the first one and runs its first frame (scene start).</summary>
    public FrontEndGame Open(string scene)
    {
        Runtime.Scenes.LoadNow(scene);
        Host.Step();
        return this;
    }

    /// <summary>Scene files as the app reads them: components of the engine, the game and the kits, and clips by name.</summary>
    public static FileSceneSource CreateSource(string contentDir) => Ironwing.Kits.GameContent.CreateSceneSource(contentDir);

    /// <summary>The repository's content folder, found by walking up from the test binaries.</summary>
    public static string RepoContent { get; } =
        Ironwing.Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory);

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var dir in Directory.GetDirectories(from))
        {
            CopyDir(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    public void Dispose()
    {
        if (_tempDir is not null)
        {
            try
            {
                Directory.Delete(_tempDir, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }
}
