namespace Ironwing.Engine.Tests;

/// <summary>
/// A game runtime over scenes built in code, stepped by the headless host at 1/60 s a frame.
/// Build objects detached (<see cref="Obj"/>, <see cref="SceneObject.AddChild"/>), hand them to a
/// scene, then run frames.
/// </summary>
public sealed class TestWorld
{
    public TestWorld(int seed = 0)
    {
        Source = new CodeSceneSource();
        Runtime = new GameRuntime(seed);
        Runtime.Scenes.SetSource(Source);
        Host = new HeadlessHost(Runtime);
    }

    public CodeSceneSource Source { get; }

    public GameRuntime Runtime { get; }

    public HeadlessHost Host { get; }

    public GameTime Time => Runtime.Time;

    public SceneManager Scenes => Runtime.Scenes;

    /// <summary>Frames run so far.</summary>
    public long Frame => Runtime.Time.FrameCount;

    /// <summary>
    /// A world whose scene "Main" holds these roots and is already loaded (no frame run yet).
    /// The roots exist once, so "Main" cannot be loaded again; use <see cref="AddScene"/> for that.
    /// </summary>
    public static TestWorld Start(params SceneObject[] roots) => Start(0, roots);

    public static TestWorld Start(int seed, params SceneObject[] roots)
    {
        var world = new TestWorld(seed);
        bool built = false;
        world.AddScene("Main", () =>
        {
            if (built)
            {
                throw new InvalidOperationException("the roots given to Start can be loaded only once");
            }
            built = true;
            return roots;
        });
        world.Scenes.LoadNow("Main");
        return world;
    }

    /// <summary>Adds a scene to the build order; the builder runs on every load of it.</summary>
    public TestWorld AddScene(string name, Func<IReadOnlyList<SceneObject>> build)
    {
        Source.Add(name, build);
        return this;
    }

    /// <summary>A detached object with these components; add children with AddChild.</summary>
    public static SceneObject Obj(string name, params Behaviour[] components)
    {
        var obj = new SceneObject(name);
        foreach (var c in components)
        {
            obj.AddComponent(c);
        }
        return obj;
    }

    /// <summary>Writes "frame N" before each frame and "end N" before its end-of-frame step.</summary>
    public TestWorld MarkFrames(Action<string> write)
    {
        Host.BeforeFrame = n => write($"frame {n}");
        Host.AfterFrame = () => write($"end {Runtime.Time.FrameCount}");
        return this;
    }

    public void Step() => Host.Step();

    public void RunFrames(int n) => Host.RunFrames(n);

    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000) => Host.RunUntil(condition, maxFrames);
}
