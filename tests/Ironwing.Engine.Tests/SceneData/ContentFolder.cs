/*
 * Builds a small content tree on disk for one test. Scene, Template and BuildOrder write YAML
 * files and return the same object so that calls can be chained; Source and Start then read what
 * was written.
 */
namespace Ironwing.Engine.Tests.SceneData;

/// <summary>A throwaway content folder written from inline YAML, deleted afterwards.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        // The random name keeps tests that run at the same time out of each other's folders.
        Dir = Path.Combine(Path.GetTempPath(), "ironwing-scenedata-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(Dir, "templates"));
    }

    public string Dir { get; }

    public static readonly Dictionary<string, SdClip> Clips = new()
    {
        ["click"] = new SdClip("click"),
        ["boom"] = new SdClip("boom"),
    };

    public ContentFolder Scene(string name, string yaml)
    {
        File.WriteAllText(Path.Combine(Dir, "scenes", name + ".yaml"), yaml);
        return this;
    }

    public ContentFolder Template(string name, string yaml)
    {
        File.WriteAllText(Path.Combine(Dir, "templates", name + ".yaml"), yaml);
        return this;
    }

    public ContentFolder BuildOrder(params string[] names)
    {
        // One list item per line, so "Menu", "Game" becomes "- Menu\n- Game\n".
        File.WriteAllText(Path.Combine(Dir, "scenes", "build-order.yaml"), string.Concat(names.Select(n => $"- {n}\n")));
        return this;
    }

    /// <summary>
    /// The source reads the build order when it is constructed, so write that file first. An
    /// unknown clip name yields null, which the loader reports as an unknown clip.
    /// </summary>
    public FileSceneSource Source() =>
        new FileSceneSource(Dir).AddAssetKind<SdClip>("clip", n => Clips.GetValueOrDefault(n));

    /// <summary>A runtime and headless host with the named scene loaded as the first scene.</summary>
    public HeadlessHost Start(string scene)
    {
        var runtime = new GameRuntime();
        runtime.Scenes.SetSource(Source());
        runtime.Scenes.LoadNow(scene);
        return new HeadlessHost(runtime);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
