using System.Numerics;
using Ironwing.Engine;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Ironwing.Desktop;

/// <summary>
/// Draws the scene's <see cref="MeshShape"/>s (the aircraft bodies made in code), lit like the
/// shapes, with a colour per vertex; vertices whose colour is see-through glow instead. Each mesh
/// is uploaded once and shared by every shape with the same key.
/// </summary>
internal sealed unsafe class MeshRenderer : IDisposable
{
    private readonly Dictionary<string, (Mesh Mesh, int Version)> _shared = new(StringComparer.Ordinal);
    private readonly Dictionary<MeshShape, (Mesh Mesh, int Version)> _own = new(64);
    private readonly List<MeshShape> _gone = new(16);
    private readonly Dictionary<string, int> _locs = new();
    private Shader _shader;
    private Material _material;
    private Shader _shadowShader;
    private Material _shadowMaterial;
    private bool _loaded;

    public int MeshesDrawn { get; private set; }

    /// <summary>Shadows drawn on the ground last frame.</summary>
    public int ShadowsDrawn { get; private set; }

    /// <summary>Whether aircraft cast their shadows on the terrain (the quality level sets it).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Height above the ground at which a shadow has faded out, metres.</summary>
    public const float ShadowFadeHeight = 450;

    public void Load()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.ColouredVertex, Fragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _shadowShader = Raylib.LoadShaderFromMemory(ShadowVertex, ShadowFragment);
        _shadowMaterial = Raylib.LoadMaterialDefault();
        _shadowMaterial.Shader = _shadowShader;
        _loaded = true;
    }

    public void Dispose()
    {
        if (!_loaded)
        {
            return;
        }
        _loaded = false;
        foreach (var (mesh, _) in _shared.Values)
        {
            Raylib.UnloadMesh(mesh);
        }
        foreach (var (mesh, _) in _own.Values)
        {
            Raylib.UnloadMesh(mesh);
        }
        _shared.Clear();
        _own.Clear();
        Raylib.UnloadShader(_shader);
        Raylib.MemFree(_material.Maps);
        Raylib.UnloadShader(_shadowShader);
        Raylib.MemFree(_shadowMaterial.Maps);
    }

    public void Draw(GameRuntime runtime, in FrameLight light)
    {
        MeshesDrawn = 0;
        if (!_loaded)
        {
            return;
        }
        bool lit = false;
        var components = runtime.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshShape shape || shape.IsRemoved || !shape.IsActiveAndEnabled || shape.Mesh.Indices.Count == 0)
            {
                continue;
            }
            if (!lit)
            {
                TerrainRenderer.SetLightOn(_shader, _locs, light);
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
                RayDraw.DisableBackfaceCulling();
                lit = true;
            }
            var mesh = MeshFor(shape);
            var m = RayConvert.MirrorX * shape.Transform.LocalToWorld * RayConvert.MirrorX;
            RayDraw.DrawMesh(mesh, _material, m.ToRay());
            MeshesDrawn++;
        }
        if (lit)
        {
            RayDraw.EnableBackfaceCulling();
        }
        // Meshes of shapes gone from the scene (shared ones stay for the next jet of the kind).
        foreach (var shape in _own.Keys)
        {
            if (shape.IsRemoved)
            {
                _gone.Add(shape);
            }
        }
        foreach (var shape in _gone)
        {
            Raylib.UnloadMesh(_own[shape].Mesh);
            _own.Remove(shape);
        }
        _gone.Clear();
    }

    /// <summary>
    /// Each aircraft's silhouette flattened onto the ground along the sun's light: the body is
    /// squashed onto the terrain's slope under where its shadow falls and drawn in one see-through
    /// dark colour, over the terrain and under everything else. It fades as the aircraft climbs
    /// (gone at <see cref="ShadowFadeHeight"/>), in the fog and as the sun weakens.
    /// </summary>
    public void DrawShadows(GameRuntime runtime, in FrameLight light)
    {
        ShadowsDrawn = 0;
        if (!_loaded || !Shadows || TerrainField.Active(runtime) is not { IsActiveAndEnabled: true } field || field.Heights.Count == 0)
        {
            return;
        }
        var sun = RayConvert.Mirror(light.SunDir); // content space, the way the light travels
        float strength = Math.Clamp(MathF.Max(light.SunColor.X, MathF.Max(light.SunColor.Y, light.SunColor.Z)), 0, 1);
        if (sun.Y > -0.05f || strength < 0.05f)
        {
            return; // the sun on the horizon or below: no shadows to speak of
        }
        bool begun = false;
        var components = runtime.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshShape shape || shape.IsRemoved || !shape.IsActiveAndEnabled || shape.Mesh.Indices.Count == 0)
            {
                continue;
            }
            var world = shape.Transform.LocalToWorld;
            var at = world.Translation;
            if (!ShadowSpot(field, at, sun, out var ground, out var normal))
            {
                continue;
            }
            float height = at.Y - ground.Y;
            float fog = 1 - MathF.Exp(-MathF.Pow(Vector3.Distance(RayConvert.Mirror(ground), light.Eye) * light.FogDensity, 2));
            float alpha = 0.5f * strength * Math.Clamp(1 - height / ShadowFadeHeight, 0, 1) * (1 - fog);
            if (alpha < 0.02f)
            {
                continue;
            }
            if (!begun)
            {
                // On the ground, seen over it: tested against its depth, writing none.
                RayDraw.DisableDepthMask();
                RayDraw.EnableBackfaceCulling();
                begun = true;
            }
            var flatten = ShadowMatrix(RayConvert.Mirror(sun), RayConvert.Mirror(ground + normal * 0.35f), RayConvert.Mirror(normal));
            var m = RayConvert.MirrorX * world * RayConvert.MirrorX * flatten;
            _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(8, 10, 14, (int)(alpha * 255));
            RayDraw.DrawMesh(MeshFor(shape), _shadowMaterial, m.ToRay());
            ShadowsDrawn++;
        }
        if (begun)
        {
            RayDraw.EnableDepthMask();
        }
    }

    /// <summary>
    /// Where the sun's ray through a point meets the terrain, and the ground's slope there: a few
    /// steps along the ray, each to the height under the last guess. False off the map or when
    /// the point is under the ground.
    /// </summary>
    internal static bool ShadowSpot(TerrainField field, Vector3 at, Vector3 sun, out Vector3 ground, out Vector3 normal)
    {
        ground = at;
        normal = Vector3.UnitY;
        float h = field.HeightAt(at.X, at.Z);
        if (float.IsNegativeInfinity(h) || at.Y < h)
        {
            return false;
        }
        var p = at;
        for (int step = 0; step < 4; step++)
        {
            float t = (at.Y - h) / -sun.Y;
            p = at + sun * t;
            h = field.HeightAt(p.X, p.Z);
            if (float.IsNegativeInfinity(h))
            {
                return false;
            }
        }
        ground = new Vector3(p.X, h, p.Z);
        float e = Math.Max(1, field.Cell);
        float hx = field.HeightAt(p.X + e, p.Z) - field.HeightAt(p.X - e, p.Z);
        float hz = field.HeightAt(p.X, p.Z + e) - field.HeightAt(p.X, p.Z - e);
        var n = new Vector3(-hx, 2 * e, -hz);
        normal = float.IsFinite(n.X) && float.IsFinite(n.Z) ? Vector3.Normalize(n) : Vector3.UnitY;
        return true;
    }

    /// <summary>Squashes points onto the plane through <paramref name="point"/> along the light (row vectors).</summary>
    internal static Matrix4x4 ShadowMatrix(Vector3 light, Vector3 point, Vector3 normal)
    {
        float k = Vector3.Dot(normal, light);
        if (MathF.Abs(k) < 1e-4f)
        {
            k = -1e-4f;
        }
        float d = Vector3.Dot(normal, point);
        return new Matrix4x4(
            1 - normal.X * light.X / k, -normal.X * light.Y / k, -normal.X * light.Z / k, 0,
            -normal.Y * light.X / k, 1 - normal.Y * light.Y / k, -normal.Y * light.Z / k, 0,
            -normal.Z * light.X / k, -normal.Z * light.Y / k, 1 - normal.Z * light.Z / k, 0,
            d * light.X / k, d * light.Y / k, d * light.Z / k, 1);
    }

    private Mesh MeshFor(MeshShape shape)
    {
        var data = shape.Mesh;
        if (shape.ShareKey is { } key)
        {
            if (!_shared.TryGetValue(key, out var entry) || entry.Version != data.Version)
            {
                if (_shared.ContainsKey(key))
                {
                    Raylib.UnloadMesh(entry.Mesh);
                }
                entry = (Upload(data), data.Version);
                _shared[key] = entry;
            }
            return entry.Mesh;
        }
        if (!_own.TryGetValue(shape, out var own) || own.Version != data.Version)
        {
            if (_own.ContainsKey(shape))
            {
                Raylib.UnloadMesh(own.Mesh);
            }
            own = (Upload(data), data.Version);
            _own[shape] = own;
        }
        return own.Mesh;
    }

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Count, data.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<Raylib_cs.Color>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < data.Positions.Count; i++)
        {
            v[i] = RayConvert.Mirror(data.Positions[i]);
            n[i] = RayConvert.Mirror(data.Normals[i]);
            c[i] = data.Colors[i].ToRay();
        }
        for (int i = 0; i < data.Indices.Count; i++)
        {
            idx[i] = (ushort)data.Indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string ShadowFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse;
        }
        """;

    // The shapes' light with a highlight for the painted metal; see-through vertex colours glow.
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 base = fragColor.rgb;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            float fog = clamp(1.0 - exp(-pow(dist * fogDensity, 2.0)), 0.0, 1.0);
            if (fragColor.a < 0.99)
            {
                finalColor = vec4(mix(base * 1.6, fogColor, fog * 0.5), 1.0);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 v = toEye / max(dist, 1e-4);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float shine = pow(max(dot(n, h), 0.0), 48.0) * 0.35 * step(0.0, dot(n, l));
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.15;
            vec3 lit = base * (ambient * 0.85 + sunColor * 0.8 * ndl) + sunColor * shine + skyColor * rim;
            finalColor = vec4(mix(lit, fogColor, fog), 1.0);
        }
        """;
}
