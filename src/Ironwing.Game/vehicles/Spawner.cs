using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Drops copies of a template around itself, one every few frames, while fewer than
/// <see cref="enemyCount"/> objects carry the template's tag.
/// </summary>
public sealed class Spawner : Behaviour
{
    // Settings come from scene data; with none set the spawner does nothing.

    /// <summary>What to copy; its tag also identifies the copies.</summary>
    [BoundByName]
    public Template? Objectman;

    /// <summary>Frames between spawns; 0 or less means 10.</summary>
    [BoundByName]
    public int timeSpawnMax;

    /// <summary>Spawn only while fewer objects than this carry the template's tag.</summary>
    [BoundByName]
    public float enemyCount;

    /// <summary>Half-width of the square around the spawner where copies appear.</summary>
    [BoundByName]
    public int radiun;

    private float timeSpawn;
    private string? _tag;

    protected override void OnStart()
    {
        // The marker is only for the editor of the scene.
        if (GetComponent<Shape>() is { } shape)
        {
            shape.Enabled = false;
        }
        if (Objectman is not null)
        {
            // Every copy the spawner can have out at once is built now, so dropping one later
            // builds nothing; the pool's model copy (never attached) tells the template's tag.
            _tag = Runtime.PrepareSpawns(Objectman, (int)Math.Clamp(MathF.Ceiling(enemyCount), 0, 64)).Tag;
        }
    }

    protected override void OnUpdate()
    {
        int count = _tag is null ? 0 : Runtime.CountWithTag(_tag);
        timeSpawn += 1;
        int interval = timeSpawnMax <= 0 ? 10 : timeSpawnMax;
        if (Objectman is null || !(enemyCount > count) || timeSpawn < interval)
        {
            return;
        }
        int dx = Random.Range(-radiun, radiun);
        int dz = Random.Range(-radiun, radiun);
        var copy = Spawn(Objectman, Transform.Position + new Vector3(dx, 20, dz), Quaternion.Identity);
        int s = Random.Range(5, 20);
        // A random size for each copy, the same on every axis (stretching only x, as the first
        // version did, turned the copies into needles).
        copy.Transform.LocalScale = new Vector3(s, s, s);
        timeSpawn = 0;
    }
}
