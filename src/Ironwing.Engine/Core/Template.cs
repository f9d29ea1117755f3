namespace Ironwing.Engine;

/// <summary>
/// A copyable object: scene data describes it once, and each copy is a fresh detached tree
/// that the runtime then attaches.
/// </summary>
public abstract class Template
{
    public abstract string Name { get; }

    /// <summary>Builds a new detached copy (no callbacks run yet).</summary>
    public abstract SceneObject Build(GameRuntime runtime);
}

/// <summary>A template made in code, for tests and for the kits' own effects.</summary>
public sealed class CodeTemplate(string name, Func<SceneObject> build) : Template
{
    public override string Name { get; } = name;

    public override SceneObject Build(GameRuntime runtime) => build();
}
