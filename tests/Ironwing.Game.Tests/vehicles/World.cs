/*
 * Wraps a GameRuntime and a HeadlessHost so that tests can build a scene in code and step it by
 * hand. Start loads the scene but runs no frame; Step, Frames and Seconds then advance it, and
 * Find and Log read the outcome.
 */
using Ironwing.Engine;

namespace Ironwing.Game.Tests.vehicles;

/// <summary>A runtime over one scene built in code, stepped headless at 1/60 s.</summary>
internal sealed class World
{
    private World(GameRuntime runtime)
    {
        Runtime = runtime;
        Host = new HeadlessHost(runtime);
    }

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public InputState Input => Runtime.Input;

    public IEnumerable<string> Log => Runtime.Log.Texts;

    /// <summary>Loads a scene "Main" of these roots, plus empty scenes named in <paramref name="others"/>.</summary>
    public static World Start(IReadOnlyList<SceneObject> roots, int seed = 1, params string[] others)
    {
        var runtime = new GameRuntime(seed);
        // The lambda returns the same root objects each time, so loading Main again would hand
        // back used objects, not fresh ones.
        var source = new CodeSceneSource().Add("Main", () => roots);
        foreach (var name in others)
        {
            source.Add(name, () => [new SceneObject(name)]);
        }
        runtime.Scenes.SetSource(source);
        runtime.Scenes.LoadNow("Main");
        return new World(runtime);
    }

    public static SceneObject Obj(string name, params Behaviour[] components)
    {
        var obj = new SceneObject(name);
        foreach (var c in components)
        {
            obj.AddComponent(c);
        }
        return obj;
    }

    public void Step() => Host.Step();

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>
    /// Rounds to whole frames, so 1.2 s gives 72; a bare cast could drop one through floating-point
    /// error.
    /// </summary>
    public void Seconds(double s) => Host.RunFrames((int)Math.Round(s / Host.FrameTime));

    /// <summary>
    /// Throws on a wrong path, so the test fails at the lookup and names the path.
    /// </summary>
    public SceneObject Find(string path) => Runtime.Find(path) ?? throw new InvalidOperationException($"no {path}");
}
