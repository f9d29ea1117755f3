using System.Numerics;
using Ironwing.Engine;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace Ironwing.Desktop;

/// <summary>The light a frame is drawn in, shared by the shapes, the terrain and its trees.</summary>
internal readonly record struct FrameLight(Vector3 SunDir, Vector3 SunColor, Vector3 Sky, Vector3 Ground, Vector3 Fog, float FogDensity, Vector3 Eye);

/// <summary>
/// Draws the scene's terrain field as square chunks of its grid (each a mesh with a colour per
/// point, lit like the shapes), leaving out chunks beyond the draw distance, and its trees as
/// instanced low-poly pines. The meshes are rebuilt only when the field is.
/// </summary>
internal sealed unsafe class TerrainRenderer : IDisposable
{
    /// <summary>
    /// Cells along a chunk's side. A full chunk has 41 * 41 = 1681 points, well within the ushort
    /// indices; above 255 cells a side the indices would wrap.
    /// </summary>
    private const int ChunkCells = 40;

    private readonly List<(Mesh Mesh, Vector3 Centre, float Radius)> _chunks = new();
    private TerrainField? _field;
    private int _version = -1;
    private Shader _shader, _treeShader;
    private Material _material, _treeMaterial;
    private Mesh _crown, _trunk;
    private Matrix4x4[] _treeMatrices = [];
    private Matrix4x4[] _trunkMatrices = [];
    private Matrix4x4[] _visible = [];
    private Matrix4x4[] _visibleTrunks = [];

    // Trees of the field drawn; the arrays above are kept from level to level and only grow.
    private int _trees;
    private readonly Dictionary<string, int> _locs = new();
    private readonly Dictionary<string, int> _treeLocs = new();
    private bool _loaded;

    /// <summary>How far chunks and trees are drawn, metres (the quality level sets it).</summary>
    public float DrawDistance { get; set; } = 4500;

    /// <summary>Whether trees are drawn at all.</summary>
    public bool DrawTrees { get; set; } = true;

    /// <summary>How far trees are drawn, metres.</summary>
    public float TreeDistance { get; set; } = 2500;

    /// <summary>
    /// Chunks that passed the distance test in the last `Draw`; stays 0 when that call returned
    /// early.
    /// </summary>
    public int ChunksDrawn { get; private set; }

    public void Load()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.ColouredVertex, TerrainFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _treeShader = Raylib.LoadShaderFromMemory(TreeVertex, TerrainFragment);
        // `DrawMeshInstanced` feeds the per-instance matrices to the attribute stored in this
        // slot, so it must point at the tree shader's `instanceTransform`.
        _treeShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_treeShader, "instanceTransform");
        _treeMaterial = Raylib.LoadMaterialDefault();
        _treeMaterial.Shader = _treeShader;
        // Crown and trunk have radius 1 and height 1, so the scales in the tree matrices are
        // directly their sizes in metres.
        _crown = Raylib.GenMeshCone(1, 1, 7);
        _trunk = Raylib.GenMeshCylinder(1, 1, 5);
        _loaded = true;
    }

    public void Dispose()
    {
        if (!_loaded)
        {
            return;
        }
        _loaded = false;
        FreeChunks();
        Raylib.UnloadMesh(_crown);
        Raylib.UnloadMesh(_trunk);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_treeShader);
        // Just the map arrays are freed here. `UnloadMaterial` would also unload the material's
        // shader, which has already been released above.
        Raylib.MemFree(_material.Maps);
        Raylib.MemFree(_treeMaterial.Maps);
    }

    /// <summary>Draws the active terrain, if the scene has one; call inside 3D mode.</summary>
    public void Draw(GameRuntime runtime, in FrameLight light)
    {
        ChunksDrawn = 0;
        var field = TerrainField.Active(runtime);
        if (!_loaded || field is null || !field.IsActiveAndEnabled || field.Heights.Count == 0)
        {
            return;
        }
        if (!ReferenceEquals(field, _field) || field.Version != _version)
        {
            Rebuild(field);
        }
        SetLight(_shader, _locs, light);
        var eye = light.Eye;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        // Seen from either side (a jet skimming a ridge); the normals come from the heights, not the winding.
        RayDraw.DisableBackfaceCulling();
        foreach (var (mesh, centre, radius) in _chunks)
        {
            if (Vector3.Distance(centre, eye) - radius > DrawDistance)
            {
                continue;
            }
            RayDraw.DrawMesh(mesh, _material, Matrix4x4.Identity.ToRay());
            ChunksDrawn++;
        }
        RayDraw.EnableBackfaceCulling();
        if (DrawTrees && _trees > 0)
        {
            DrawForest(light);
        }
    }

    private void DrawForest(in FrameLight light)
    {
        SetLight(_treeShader, _treeLocs, light);
        int n = 0;
        float reach = Math.Min(DrawDistance, TreeDistance);
        for (int i = 0; i < _trees; i++)
        {
            // The matrices are transposed for raylib: the translation sits in the last column.
            var m = _treeMatrices[i];
            var at = new Vector3(m.M14, m.M24, m.M34);
            if (Vector3.DistanceSquared(at, light.Eye) < reach * reach)
            {
                _visible[n] = m;
                _visibleTrunks[n] = _trunkMatrices[i];
                n++;
            }
        }
        if (n == 0)
        {
            return;
        }
        _treeMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(38, 84, 40, 255);
        fixed (Matrix4x4* p = _visible)
        {
            RayDraw.DrawMeshInstanced(_crown, _treeMaterial, p, n);
        }
        _treeMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(92, 64, 40, 255);
        fixed (Matrix4x4* p = _visibleTrunks)
        {
            RayDraw.DrawMeshInstanced(_trunk, _treeMaterial, p, n);
        }
    }

    /// <summary>Sets a frame's light on a shader with the shapes' light uniforms.</summary>
    internal static void SetLightOn(Shader shader, Dictionary<string, int> locs, in FrameLight light) => SetLight(shader, locs, light);

    /// <summary>
    /// `SunDir` is the way the light travels; the shader negates it. The shader must already be
    /// loaded, and `locs` must be the cache kept for that same shader.
    /// </summary>
    private static void SetLight(Shader shader, Dictionary<string, int> locs, in FrameLight light)
    {
        Set(shader, locs, "sunDir", light.SunDir);
        Set(shader, locs, "sunColor", light.SunColor);
        Set(shader, locs, "skyColor", light.Sky);
        Set(shader, locs, "groundColor", light.Ground);
        Set(shader, locs, "fogColor", light.Fog);
        Set(shader, locs, "viewPos", light.Eye);
        float density = light.FogDensity;
        RayDraw.SetShaderValue(shader, Loc(shader, locs, "fogDensity"), &density, ShaderUniformDataType.Float);
    }

    private static void Set(Shader shader, Dictionary<string, int> locs, string name, Vector3 v) =>
        RayDraw.SetShaderValue(shader, Loc(shader, locs, name), &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Looks a name up once per cache. A uniform the shader lacks is remembered as -1, so it isn't
    /// searched for again every frame.
    /// </summary>
    private static int Loc(Shader shader, Dictionary<string, int> locs, string name)
    {
        if (!locs.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(shader, name);
            locs[name] = loc;
        }
        return loc;
    }

    // What the chunks and trees were built from: a level loaded again (Restart, or Next to the
    // same land) takes its grown land from the runtime's store, the very same arrays, and keeps
    // the meshes it had.
    private (IReadOnlyList<float>? Heights, IReadOnlyList<Ironwing.Engine.Color>? Colours, int Points, float Size, Vector3 Origin, float Water, int Trees, Vector3 FirstTree, Vector3 LastTree) _built;

    private static (IReadOnlyList<float>?, IReadOnlyList<Ironwing.Engine.Color>?, int, float, Vector3, float, int, Vector3, Vector3) BuiltFrom(TerrainField field) =>
        (field.Heights, field.Colours, field.Points, field.Size, field.Transform.Position, field.WaterLevel, field.Trees.Count,
            field.Trees.Count > 0 ? field.Trees[0] : default, field.Trees.Count > 0 ? field.Trees[^1] : default);

    private void Rebuild(TerrainField field)
    {
        var from = BuiltFrom(field);
        if (_chunks.Count > 0 && from == _built)
        {
            _field = field;
            _version = field.Version;
            return;
        }
        FreeChunks();
        _field = field;
        _version = field.Version;
        _built = from;
        int points = field.Points;
        int cells = points - 1;
        var origin = field.Transform.Position;
        float half = field.Size / 2, cell = field.Cell;
        for (int cj = 0; cj < cells; cj += ChunkCells)
        {
            for (int ci = 0; ci < cells; ci += ChunkCells)
            {
                int w = Math.Min(ChunkCells, cells - ci), d = Math.Min(ChunkCells, cells - cj);
                int vx = w + 1, vz = d + 1;
                var mesh = new Mesh(vx * vz, w * d * 2);
                mesh.AllocVertices();
                mesh.AllocNormals();
                mesh.AllocColors();
                mesh.AllocIndices();
                var verts = mesh.VerticesAs<Vector3>();
                var normals = mesh.NormalsAs<Vector3>();
                var colours = mesh.ColorsAs<Raylib_cs.Color>();
                var indices = mesh.IndicesAs<ushort>();
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                for (int j = 0; j < vz; j++)
                {
                    for (int i = 0; i < vx; i++)
                    {
                        int gi = ci + i, gj = cj + j;
                        var p = new Vector3(origin.X - half + gi * cell, origin.Y + field.Height(gi, gj), origin.Z - half + gj * cell);
                        // Into raylib's space: x mirrored.
                        var r = RayConvert.Mirror(p);
                        verts[j * vx + i] = r;
                        bool water = field.Heights[gj * points + gi] <= field.WaterLevel;
                        normals[j * vx + i] = water ? Vector3.UnitY : RayConvert.Mirror(field.NormalAt(gi, gj));
                        colours[j * vx + i] = field.Colours[gj * points + gi].ToRay();
                        min = Vector3.Min(min, r);
                        max = Vector3.Max(max, r);
                    }
                }
                int k = 0;
                for (int j = 0; j < d; j++)
                {
                    for (int i = 0; i < w; i++)
                    {
                        ushort a = (ushort)(j * vx + i), b = (ushort)(a + 1), c = (ushort)(a + vx), e = (ushort)(c + 1);
                        // Counter-clockwise seen from above in raylib's (mirrored) space.
                        indices[k++] = a; indices[k++] = c; indices[k++] = b;
                        indices[k++] = b; indices[k++] = c; indices[k++] = e;
                    }
                }
                Raylib.UploadMesh(ref mesh, false);
                _chunks.Add((mesh, (min + max) / 2, Vector3.Distance(min, max) / 2));
            }
        }
        var trees = field.Trees;
        _trees = trees.Count;
        if (_treeMatrices.Length < _trees)
        {
            // Only when a level has more trees than any before it: these are big arrays.
            _treeMatrices = new Matrix4x4[_trees];
            _trunkMatrices = new Matrix4x4[_trees];
            _visible = new Matrix4x4[_trees];
            _visibleTrunks = new Matrix4x4[_trees];
        }
        for (int t = 0; t < trees.Count; t++)
        {
            var at = RayConvert.Mirror(trees[t]);
            // A size per tree from its spot, so the forest is not all one height.
            float s = 7 + (MathF.Abs(MathF.Sin(at.X * 12.9898f + at.Z * 78.233f)) * 43758.5453f % 1f) * 6;
            _treeMatrices[t] = (Matrix4x4.CreateScale(s * 0.42f, s * 1.6f, s * 0.42f) * Matrix4x4.CreateTranslation(at + new Vector3(0, s * 0.35f, 0))).ToRay();
            _trunkMatrices[t] = (Matrix4x4.CreateScale(s * 0.07f, s * 0.4f, s * 0.07f) * Matrix4x4.CreateTranslation(at)).ToRay();
        }
    }

    private void FreeChunks()
    {
        foreach (var (mesh, _, _) in _chunks)
        {
            Raylib.UnloadMesh(mesh);
        }
        _chunks.Clear();
        _field = null;
        _built = default;
    }

    /// <summary>
    /// The model transform comes from the instance attribute, so the world position is worked out
    /// first and `mvp` is applied to that result.
    /// </summary>
    private const string TreeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    // The shapes' lighting, with the colour per point: sun, sky and ground light, fog with distance.
    private const string TerrainFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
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
            vec3 base = fragColor.rgb * colDiffuse.rgb;
            vec3 n = normalize(fragNormal);
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 lit = base * (ambient * 0.8 + sunColor * 0.85 * ndl);
            float dist = length(viewPos - fragPosition);
            float fog = 1.0 - exp(-pow(dist * fogDensity, 2.0));
            finalColor = vec4(mix(lit, fogColor, clamp(fog, 0.0, 1.0)), 1.0);
        }
        """;
}
