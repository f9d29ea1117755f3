namespace Ironwing.Engine;

/// <summary>Audio: clips, sources and the global pause.</summary>
public sealed class AudioSystem
{
    private readonly EngineLog _log;

    internal AudioSystem(EngineLog log) => _log = log;

    public bool Paused { get; set; }

    internal void Update(double realDelta)
    {
        _ = _log;
        _ = realDelta;
    }
}
