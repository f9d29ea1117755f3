namespace Ironwing.Engine;

/// <summary>The immediate-mode GUI: passes per frame.</summary>
public sealed class GuiSystem
{
    private readonly GameRuntime _runtime;

    internal GuiSystem(GameRuntime runtime) => _runtime = runtime;

    internal void RunPasses(List<Behaviour> users)
    {
        _ = _runtime;
        foreach (var b in users)
        {
            if (b.Started && b.IsActiveAndEnabled)
            {
                b.OnGui();
            }
        }
    }
}
