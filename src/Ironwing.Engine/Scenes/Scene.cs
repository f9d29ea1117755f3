namespace Ironwing.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build order, or -1 for a scene outside it.</summary>
    public int BuildIndex { get; }

    public ItemList<SceneObject> Roots => new(_roots);

    public bool IsLoaded { get; internal set; }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    public SceneObject? FindRoot(string name) => _roots.FirstOrDefault(r => r.Name == name && !r.IsRemoved);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>A scene read and checked from its file, ready to be built as often as needed.</summary>
public interface IPreparedScene
{
    string Name { get; }

    /// <summary>Builds the scene's root objects, detached, with every field and reference set.</summary>
    IReadOnlyList<SceneObject> Build(GameRuntime runtime);
}

/// <summary>Where scenes come from: the content folder's scene files, or scenes made in code.</summary>
public interface ISceneSource
{
    /// <summary>The build order: scene names by build index.</summary>
    IReadOnlyList<string> BuildOrder { get; }

    bool Exists(string name);

    /// <summary>Reads and checks the scene. Throws <see cref="SceneLoadException"/> with every problem found.</summary>
    IPreparedScene Prepare(string name);
}

public class SceneLoadException : Exception
{
    public SceneLoadException(string message, IReadOnlyList<string>? problems = null)
        : base(problems is { Count: > 0 } ? message + Environment.NewLine + string.Join(Environment.NewLine, problems) : message)
    {
        Problems = problems ?? new[] { message };
    }

    public IReadOnlyList<string> Problems { get; }
}
