using System.Numerics;

namespace Ironwing.Engine;

/// <summary>
/// A shape drawn from a triangle mesh made in code (positions, smooth or flat normals and a colour
/// per vertex) in its object's space. A vertex colour with alpha below 1 glows: drawn unlit (an
/// engine's exhaust, a lamp). Subclasses fill <see cref="Mesh"/> in <see cref="Generate"/>; the
/// desktop uploads it once per <see cref="MeshData.Version"/>.
/// </summary>
public abstract class MeshShape : Behaviour, IPreparesAhead
{
    public MeshData Mesh { get; private set; } = new();

    /// <summary>Shapes with the same key share one mesh (every jet of a kind); null: its own.</summary>
    public virtual string? ShareKey => null;

    protected internal override void OnCreate()
    {
        // The first shape of a key makes the mesh; later ones (a wing brought in mid-level) take it.
        var shared = ShareKey is { } key ? Runtime.State<SharedMeshes>() : null;
        if (shared is not null && shared.Meshes.TryGetValue(ShareKey!, out var made))
        {
            Mesh = made;
            return;
        }
        if (shared is not null && Mesh.Version > 0)
        {
            // A pooled copy taken again still holds the mesh of its first life.
            Mesh = new MeshData();
        }
        Mesh.Clear();
        Generate(Mesh);
        Mesh.Version++;
        shared?.Meshes.Add(ShareKey!, Mesh);
    }

    /// <summary>A copy built ahead of a level's play (a jet an objective brings in): its kind's mesh is made now, not when it joins.</summary>
    void IPreparesAhead.PrepareAhead(GameRuntime runtime)
    {
        if (ShareKey is not { } key)
        {
            return;
        }
        var shared = runtime.State<SharedMeshes>();
        if (!shared.Meshes.ContainsKey(key))
        {
            var mesh = new MeshData();
            Generate(mesh);
            mesh.Version++;
            shared.Meshes.Add(key, mesh);
        }
    }

    /// <summary>Meshes made so far in a runtime, by share key.</summary>
    private sealed class SharedMeshes
    {
        public readonly Dictionary<string, MeshData> Meshes = new(StringComparer.Ordinal);
    }

    /// <summary>Builds the mesh.</summary>
    protected abstract void Generate(MeshData mesh);
}

/// <summary>Triangles with a normal and a colour per vertex.</summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Color> Colors = new();
    public readonly List<int> Indices = new();

    public int Version { get; set; }

    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Colors.Clear();
        Indices.Clear();
    }

    public int Add(Vector3 position, Vector3 normal, Color color)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A flat triangle with its own vertices (facing by the winding a, b, c counter-clockwise seen from the front).</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        Triangle(Add(a, n, color), Add(b, n, color), Add(c, n, color));
    }

    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        FlatTriangle(a, b, c, color);
        FlatTriangle(a, c, d, color);
    }
}
