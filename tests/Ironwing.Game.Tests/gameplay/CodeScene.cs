using Ironwing.Engine;

namespace Ironwing.Game.Tests.gameplay;

/// <summary>
/// A small scene built in code, for cases the real gameplay scene cannot show (a level with odd
/// objectives, too few enemy points). Objects are built detached, then loaded as one scene with
/// the level index and preferences given. Each scene has a runtime of its own, so the game's state starts fresh.
/// </summary>
internal sealed class CodeScene : IDisposable
{
    private CodeScene(GameRuntime runtime, double frameTime)
    {
        Runtime = runtime;
        Host = new HeadlessHost(runtime, frameTime);
    }

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public IEnumerable<string> LogTexts => Runtime.Log.Texts;

    public static CodeScene Load(Func<IReadOnlyList<SceneObject>> build, int levelIndex = 0, Action<PreferenceStore>? prefs = null,
        int seed = 0, double frameTime = 1.0 / 60.0)
    {
        var runtime = new GameRuntime(seed);
        TQGlobal_Script.CurrLevelIndex = levelIndex;
        prefs?.Invoke(runtime.Prefs);
        runtime.Scenes.SetSource(new CodeSceneSource().Add("Code", build));
        var scene = new CodeScene(runtime, frameTime);
        runtime.Scenes.LoadNow("Code");
        return scene;
    }

    /// <summary>A detached object with these components.</summary>
    public static SceneObject Obj(string name, params Behaviour[] components)
    {
        var obj = new SceneObject(name);
        foreach (var c in components)
        {
            obj.AddComponent(c);
        }
        return obj;
    }

    /// <summary>A template whose copies are named after it and counted.</summary>
    public static CodeTemplate Template(string name) => new(name, () => new SceneObject(name));

    public void RunSeconds(double seconds) => Host.RunFrames((int)Math.Round(seconds / Host.FrameTime));

    /// <summary>Live objects of that name.</summary>
    public List<SceneObject> Named(string name) => Runtime.Objects.Where(o => o.Name == name && !o.IsRemoved && !o.IsMarkedForRemoval).ToList();

    public void Dispose()
    {
    }
}
