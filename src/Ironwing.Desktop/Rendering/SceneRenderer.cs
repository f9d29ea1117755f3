using System.Numerics;
using Ironwing.Engine;
using Raylib_cs;
using EngineColor = Ironwing.Engine.Color;

namespace Ironwing.Desktop;

/// <summary>
/// Draws the 3D scene from the active camera: a sky gradient from the camera's backdrop colour,
/// then every active shape as a lit primitive (sun, sky and ground light, a touch of specular
/// and rim, distance fog into the sky). Glowing shapes are drawn unlit, see-through ones last.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>The sky when no camera is looking: a dark evening blue.</summary>
    public static readonly EngineColor DefaultSky = new(0.06f, 0.08f, 0.14f);

    // Sun direction in content space (the way the light travels): from high up, front left.
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.45f, -0.85f, 0.55f));

    private readonly List<(Shape Shape, Matrix4x4 World, float Distance)> _transparent = new();
    private Shader _shader;
    private Material _material;
    private Mesh _cube, _sphere, _cylinder, _plane;
    private int _locEmissive, _locViewPos, _locSunDir, _locSunColor, _locSky, _locGround, _locFog, _locFogDensity;
    private float _lastEmissive = -1;
    private bool _loaded;

    public int ShapesDrawn { get; private set; }

    public void Load()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _locEmissive = Raylib.GetShaderLocation(_shader, "emissive");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locSky = Raylib.GetShaderLocation(_shader, "skyColor");
        _locGround = Raylib.GetShaderLocation(_shader, "groundColor");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        _cube = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, 18, 28);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1, 28);
        _plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        _loaded = true;
    }

    public void Dispose()
    {
        if (!_loaded)
        {
            return;
        }
        _loaded = false;
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_plane);
        // The material's shader is ours: unload it ourselves, then only the maps array.
        Raylib.UnloadShader(_shader);
        Raylib.MemFree(_material.Maps);
    }

    public void Draw(GameRuntime runtime, int width, int height)
    {
        ShapesDrawn = 0;
        var camera = Camera.Active(runtime);
        var sky = camera?.Backdrop ?? DefaultSky;
        Raylib.ClearBackground(sky.ToRay(1));
        DrawSkyGradient(sky, width, height);
        if (camera is null || !_loaded)
        {
            return;
        }

        var t = camera.Transform;
        var eye = t.Position;
        var view = new Camera3D
        {
            Position = RayConvert.Mirror(eye),
            Target = RayConvert.Mirror(eye + t.Forward),
            Up = RayConvert.Mirror(t.Up),
            FovY = Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
        float near = Math.Max(0.01f, camera.NearPlane);
        float far = Math.Max(near + 0.01f, camera.FarPlane);
        Rlgl.SetClipPlanes(near, far);

        SetLighting(sky, RayConvert.Mirror(eye), far);

        Raylib.BeginMode3D(view);
        _transparent.Clear();
        // Only the shapes, by index.
        var components = runtime.ComponentsOfType(typeof(Shape));
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Shape shape || shape.IsRemoved || !shape.IsActiveAndEnabled || shape.Color.A <= 0.001f)
            {
                continue;
            }
            var world = shape.Transform.LocalToWorld;
            if (shape.Color.A < 0.999f)
            {
                _transparent.Add((shape, world, Vector3.DistanceSquared(world.Translation, eye)));
                continue;
            }
            DrawShape(shape, world);
        }
        if (_transparent.Count > 0)
        {
            // Far to near, without writing depth, so glass and smoke blend over what is behind.
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var (shape, world, _) in _transparent)
            {
                DrawShape(shape, world);
            }
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    private static void DrawSkyGradient(EngineColor sky, int width, int height)
    {
        // Darker overhead, paler toward the horizon: a sky rather than a flat fill.
        var top = sky.Scale(0.7f);
        var horizon = RayConvert.Mix(sky, new EngineColor(0.75f, 0.8f, 0.9f), 0.16f);
        Raylib.DrawRectangleGradientV(0, 0, width, height, top.ToRay(1), horizon.ToRay(1));
    }

    private void SetLighting(EngineColor sky, Vector3 eyeRender, float far)
    {
        var sun = RayConvert.Mirror(SunDirection);
        var skyLight = RayConvert.Mix(sky, new EngineColor(0.62f, 0.72f, 0.92f), 0.6f).Scale(0.62f);
        var ground = new EngineColor(0.26f, 0.23f, 0.2f);
        var fog = RayConvert.Mix(sky, new EngineColor(0.75f, 0.8f, 0.9f), 0.16f);
        SetVec3(_locSunDir, sun);
        SetVec3(_locSunColor, new Vector3(1.0f, 0.95f, 0.86f));
        SetVec3(_locSky, new Vector3(skyLight.R, skyLight.G, skyLight.B));
        SetVec3(_locGround, new Vector3(ground.R, ground.G, ground.B));
        SetVec3(_locFog, new Vector3(fog.R, fog.G, fog.B));
        SetVec3(_locViewPos, eyeRender);
        float density = 1.5f / far;
        Raylib.SetShaderValue(_shader, _locFogDensity, &density, ShaderUniformDataType.Float);
        _lastEmissive = -1;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    private void DrawShape(Shape shape, Matrix4x4 world)
    {
        float emissive = shape.Emissive ? 1f : 0f;
        if (emissive != _lastEmissive)
        {
            Raylib.SetShaderValue(_shader, _locEmissive, &emissive, ShaderUniformDataType.Float);
            _lastEmissive = emissive;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = shape.Color.ToRay();
        var size = shape.Size;
        var place = Matrix4x4.CreateTranslation(shape.Offset) * world;
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                Submit(_cube, Matrix4x4.CreateScale(size) * place);
                break;
            case ShapeKind.Sphere:
                Submit(_sphere, Matrix4x4.CreateScale(size.X) * place);
                break;
            case ShapeKind.Cylinder:
                Submit(_cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size.X, size.Y, size.X) * place);
                break;
            case ShapeKind.Capsule:
            {
                float d = size.X;
                float body = Math.Max(0, size.Y - d);
                if (body > 0)
                {
                    Submit(_cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(d, body, d) * place);
                }
                Submit(_sphere, Matrix4x4.CreateScale(d) * Matrix4x4.CreateTranslation(0, body / 2, 0) * place);
                Submit(_sphere, Matrix4x4.CreateScale(d) * Matrix4x4.CreateTranslation(0, -body / 2, 0) * place);
                break;
            }
            case ShapeKind.Plane:
                // Seen from below too: a ground plane must not vanish when the camera dips under it.
                Rlgl.DisableBackfaceCulling();
                Submit(_plane, Matrix4x4.CreateScale(size.X, 1, size.Z) * place);
                Rlgl.EnableBackfaceCulling();
                break;
        }
        ShapesDrawn++;
    }

    private void Submit(Mesh mesh, Matrix4x4 contentMatrix)
    {
        // Into raylib's right-handed space: mirror X on both sides keeps the winding.
        var m = RayConvert.MirrorX * contentMatrix * RayConvert.MirrorX;
        Raylib.DrawMesh(mesh, _material, m.ToRay());
    }
}
