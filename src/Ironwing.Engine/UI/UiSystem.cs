namespace Ironwing.Engine;

/// <summary>Retained widgets: layout, hit tests and clicks.</summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    internal void Update() => _ = _runtime;
}
