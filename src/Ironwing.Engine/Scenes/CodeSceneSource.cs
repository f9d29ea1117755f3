/*
 * Scenes are kept as delegates under their names, and preparing one only pairs name and delegate.
 * The delegate runs in Build, so its errors show there rather than in Prepare, and it runs again
 * for each build.
 */
namespace Ironwing.Engine;

/// <summary>Scenes made in code: for tests, benchmarks and small tools.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly List<string> _order = new();
    private readonly Dictionary<string, Func<GameRuntime, IReadOnlyList<SceneObject>>> _scenes = new();

    public IReadOnlyList<string> BuildOrder => _order;

    public CodeSceneSource Add(string name, Func<GameRuntime, IReadOnlyList<SceneObject>> build, bool inBuildOrder = true)
    {
        _scenes[name] = build;
        // A scene left out of the build order still loads by name; SceneManager.IndexOf then gives
        // it -1.
        if (inBuildOrder)
        {
            _order.Add(name);
        }
        return this;
    }

    public CodeSceneSource Add(string name, Func<IReadOnlyList<SceneObject>> build) => Add(name, _ => build());

    public bool Exists(string name) => _scenes.ContainsKey(name);

    public IPreparedScene Prepare(string name) =>
        _scenes.TryGetValue(name, out var build)
            ? new Prepared(name, build)
            : throw new SceneLoadException($"no scene named '{name}'");

    private sealed class Prepared(string name, Func<GameRuntime, IReadOnlyList<SceneObject>> build) : IPreparedScene
    {
        public string Name { get; } = name;

        public IReadOnlyList<SceneObject> Build(GameRuntime runtime) => build(runtime);
    }
}
