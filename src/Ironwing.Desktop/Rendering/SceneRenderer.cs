/*
 * Draws one frame of a 3D scene through raylib: background, terrain and meshes, opaque shapes,
 * see-through shapes, sky objects, particles, then the rain overlay. Load has to run first; until
 * then Draw paints only the background. Once per frame Draw calls SetLighting, which uploads the
 * light and fog values to the shape shader and returns the same values for the terrain and mesh
 * drawers. DrawShape then puts each shape's colour, textures and glow on one shared material, and
 * Submit mirrors X on the way to raylib. Scene positions stay in content space until they are
 * handed to raylib or the shader.
 */
using System.Numerics;
using Ironwing.Engine;
using Raylib_cs;
using EngineColor = Ironwing.Engine.Color;
using Material = Raylib_cs.Material;
using ShapeMaterial = Ironwing.Engine.Material;

namespace Ironwing.Desktop;

/// <summary>Where the 3D scene is seen from, when not from the game's camera (playback's chase and free cameras).</summary>
public readonly record struct ViewPose(Vector3 Eye, Vector3 Forward, Vector3 Up, float FieldOfView);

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

    // Room for the see-through shapes of a busy fight from the start, so the list never grows in play.
    private readonly List<(Shape Shape, Matrix4x4 World, float Distance)> _transparent = new(256);
    private readonly List<Light> _lights = new(16);

    /// <summary>
    /// Comparing b to a gives descending order: squared distances 4 and 25 sort as 25, 4. Kept in a
    /// static field so sorting creates no delegate per frame.
    /// </summary>
    private static readonly Comparison<(Shape Shape, Matrix4x4 World, float Distance)> FarthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    /// <summary>
    /// When null, shapes are drawn in plain colours, without main textures or glow maps.
    /// </summary>
    private readonly TextureBank? _textures;
    /// <summary>
    /// Four slots to match the pointPos, pointColor and pointRange arrays in Shaders.LitFragment;
    /// the sizes and the shader's loop limit must change together.
    /// </summary>
    private readonly Vector3[] _pointPos = new Vector3[4];
    private readonly Vector3[] _pointColor = new Vector3[4];
    private readonly float[] _pointRange = new float[4];
    /// <summary>
    /// Kept because DrawShape overwrites the albedo slot; untextured shapes put this one back.
    /// </summary>
    private Texture2D _defaultAlbedo;
    private int _locUseTexture, _locGlow, _locPointCount, _locPointPos, _locPointColor, _locPointRange;
    /// <summary>
    /// Values last sent to the shader, so DrawShape uploads only changes. No shape yields -1, which
    /// therefore means "not sent yet".
    /// </summary>
    private float _lastUseTexture = -1, _lastGlow = -1;
    private Shader _shader;
    private Material _material;
    private Mesh _cube, _sphere, _cylinder, _plane;
    private int _locEmissive, _locViewPos, _locSunDir, _locSunColor, _locSky, _locGround, _locFog, _locFogDensity;
    private float _lastEmissive = -1;
    private bool _loaded;
    private readonly TerrainRenderer _terrain = new();
    private readonly SkyRenderer _sky = new();
    private readonly MeshRenderer _meshes = new();
    private readonly ParticleRenderer _particles = new();

    /// <summary>The particles' drawer (budget).</summary>
    public ParticleRenderer Particles => _particles;

    public SceneRenderer(TextureBank? textures = null) => _textures = textures;

    /// <summary>
    /// Counts shapes, not meshes: a capsule adds one though it submits up to three. Terrain,
    /// aircraft bodies and particles are not included.
    /// </summary>
    public int ShapesDrawn { get; private set; }

    /// <summary>The terrain's drawer (draw distance, trees).</summary>
    public TerrainRenderer Terrain => _terrain;

    /// <summary>The aircraft bodies' drawer (their shadows).</summary>
    public MeshRenderer Meshes => _meshes;

    /// <summary>The sky's drawer (cloud budget).</summary>
    public SkyRenderer Sky => _sky;

    /// <summary>
    /// Needs an open raylib window, as shaders, textures and meshes go to the GPU here.
    /// </summary>
    public void Load()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // The names must match the uniforms in Shaders.LitFragment. A misspelt name gives location
        // -1, and raylib then ignores uploads to it without an exception.
        _locEmissive = Raylib.GetShaderLocation(_shader, "emissive");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locSky = Raylib.GetShaderLocation(_shader, "skyColor");
        _locGround = Raylib.GetShaderLocation(_shader, "groundColor");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locUseTexture = Raylib.GetShaderLocation(_shader, "useTexture");
        _locGlow = Raylib.GetShaderLocation(_shader, "glow");
        _locPointCount = Raylib.GetShaderLocation(_shader, "pointCount");
        _locPointPos = Raylib.GetShaderLocation(_shader, "pointPos");
        _locPointColor = Raylib.GetShaderLocation(_shader, "pointColor");
        _locPointRange = Raylib.GetShaderLocation(_shader, "pointRange");

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _defaultAlbedo = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;

        // Unit-sized meshes, one across in each direction they fill, so a shape's size can serve
        // directly as its scale.
        _cube = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, 18, 28);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1, 28);
        _plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        _terrain.Load();
        _sky.Load();
        _meshes.Load();
        _particles.Load();
        // Set last, so Draw cannot reach the shader or meshes before all of them exist.
        _loaded = true;
    }

    public void Dispose()
    {
        if (!_loaded)
        {
            return;
        }
        // Cleared before unloading, so a second Dispose does nothing and a later Draw stops after
        // the background.
        _loaded = false;
        _terrain.Dispose();
        _sky.Dispose();
        _meshes.Dispose();
        _particles.Dispose();
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_plane);
        // The material's shader is ours: unload it ourselves, then only the maps array.
        Raylib.UnloadShader(_shader);
        // Freeing just the array leaves alone the textures last placed in its slots, which came
        // from the texture bank.
        Raylib.MemFree(_material.Maps);
    }

    /// <summary>
    /// A pose replaces the eye, directions and field of view, but the backdrop and clip planes
    /// still come from the scene's camera. Without an active camera only the background appears,
    /// even when a pose is given.
    /// </summary>
    public void Draw(GameRuntime runtime, int width, int height, ViewPose? pose = null)
    {
        ShapesDrawn = 0;
        var camera = Camera.Active(runtime);
        var sky = camera?.Backdrop ?? DefaultSky;
        var atmosphere = Atmosphere.Active(runtime);
        if (atmosphere is not null)
        {
            SkyRenderer.DrawBackground(atmosphere, width, height);
        }
        else
        {
            RayDraw.ClearBackground(sky.ToRay(1));
            DrawSkyGradient(sky, width, height);
        }
        if (camera is null || !_loaded)
        {
            return;
        }

        var t = camera.Transform;
        var eye = pose?.Eye ?? t.Position;
        // raylib wants a point to look at, not a direction, so the target is the eye plus the
        // forward vector. The field of view is kept inside 1 to 179 degrees because a perspective
        // projection breaks down at 0 and 180.
        var view = new Camera3D
        {
            Position = RayConvert.Mirror(eye),
            Target = RayConvert.Mirror(eye + (pose?.Forward ?? t.Forward)),
            Up = RayConvert.Mirror(pose?.Up ?? t.Up),
            FovY = Math.Clamp(pose?.FieldOfView ?? camera.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
        // Keeps 0 < near < far, which the projection divides by: planes of 0 and 0 become 0.01 and
        // 0.02. They must be set before BeginMode3D, which builds the projection from them.
        float near = Math.Max(0.01f, camera.NearPlane);
        float far = Math.Max(near + 0.01f, camera.FarPlane);
        RayDraw.SetClipPlanes(near, far);

        var light = SetLighting(runtime, sky, RayConvert.Mirror(eye), far, atmosphere);

        RayDraw.BeginMode3D(view);
        _terrain.Draw(runtime, light);
        _meshes.DrawShadows(runtime, light);
        _meshes.Draw(runtime, light);
        _transparent.Clear();
        // Only the shapes, by index.
        var components = runtime.ComponentsOfType(typeof(Shape));
        for (int i = 0; i < components.Count; i++)
        {
            // Nearly invisible shapes are skipped. The shape's own alpha also picks the pass
            // below; the material's colour is multiplied in only later, by DrawShape.
            if (components[i] is not Shape shape || shape.IsRemoved || !shape.IsActiveAndEnabled || shape.Color.A <= 0.001f)
            {
                continue;
            }
            var world = shape.Transform.LocalToWorld;
            if (shape.Color.A < 0.999f)
            {
                // Both points are in content space here. The squared distance sorts the same as
                // the true one and saves a square root.
                _transparent.Add((shape, world, Vector3.DistanceSquared(world.Translation, eye)));
                continue;
            }
            DrawShape(shape, world);
        }
        if (_transparent.Count > 0)
        {
            // Far to near, without writing depth, so glass and smoke blend over what is behind.
            _transparent.Sort(FarthestFirst);
            // Only depth writing stops; testing goes on, so opaque things in front still hide
            // these shapes.
            RayDraw.DisableDepthMask();
            foreach (var (shape, world, _) in _transparent)
            {
                DrawShape(shape, world);
            }
            // OpenGL's depth clear obeys this mask too, so leaving it off would carry old depth
            // into the next frame.
            RayDraw.EnableDepthMask();
        }
        if (atmosphere is not null)
        {
            // Comes after the opaque scene so that the depth test hides the sun, stars and clouds
            // behind terrain and shapes.
            _sky.Draw3D(atmosphere, view, RayConvert.Mirror(eye));
        }
        _particles.Draw(runtime, view);
        RayDraw.EndMode3D();
        if (atmosphere is not null)
        {
            // Works in window pixels, so it has to follow EndMode3D. The time step moves the rain
            // along.
            _sky.DrawOverlay(atmosphere, width, height, (float)runtime.Time.RealDelta);
        }
    }

    private static void DrawSkyGradient(EngineColor sky, int width, int height)
    {
        // Darker overhead, paler toward the horizon: a sky rather than a flat fill.
        var top = sky.Scale(0.7f);
        // The same mix as the fallback fog colour in SetLighting. Change both together, or distant
        // shapes fade into a colour that differs from the horizon.
        var horizon = RayConvert.Mix(sky, new EngineColor(0.75f, 0.8f, 0.9f), 0.16f);
        RayDraw.DrawRectangleGradientV(0, 0, width, height, top.ToRay(1), horizon.ToRay(1));
    }

    /// <summary>
    /// Light comes from three sources, later ones winning: the built-in sun, the scene's lights,
    /// then the atmosphere. An atmosphere replaces the sun, ambient and fog values, while point
    /// lights stay in effect.
    /// </summary>
    private FrameLight SetLighting(GameRuntime runtime, EngineColor sky, Vector3 eyeRender, float far, Atmosphere? atmosphere)
    {
        var sun = RayConvert.Mirror(SunDirection);
        var sunColor = new Vector3(1.0f, 0.95f, 0.86f);
        int points = 0;
        // A scene with lights of its own is lit by those that are on; without any, by the sun.
        Light.Collect(runtime, _lights);
        if (_lights.Count > 0)
        {
            bool haveSun = false;
            // Starts from black, so a scene with only point lights, or with its lights all
            // switched off, gets no sun unless an atmosphere supplies one.
            sunColor = Vector3.Zero;
            foreach (var light in _lights)
            {
                if (!light.IsActiveAndEnabled || light.Intensity <= 0)
                {
                    continue;
                }
                var c = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
                if (light.Kind == LightKind.Directional)
                {
                    // The shader knows one sun direction, so the first lit directional light sets
                    // it and the rest add only their colour. Red values of 0.5 and 0.3 give 0.8
                    // along the first light's direction.
                    if (!haveSun)
                    {
                        sun = RayConvert.Mirror(Vector3.Normalize(light.Direction));
                        haveSun = true;
                    }
                    sunColor += c;
                }
                else if (points < _pointPos.Length)
                {
                    // The first four lit point lights in list order get the slots; further ones
                    // are left out, however near they are.
                    _pointPos[points] = RayConvert.Mirror(light.Transform.Position);
                    _pointColor[points] = c;
                    _pointRange[points] = light.Range;
                    points++;
                }
            }
        }
        // Sent even when zero, because a uniform keeps its value and last frame's point lights
        // would go on shining.
        RayDraw.SetShaderValue(_shader, _locPointCount, &points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            fixed (Vector3* pp = _pointPos)
            fixed (Vector3* pc = _pointColor)
            fixed (float* pr = _pointRange)
            {
                RayDraw.SetShaderValueV(_shader, _locPointPos, pp, ShaderUniformDataType.Vec3, points);
                RayDraw.SetShaderValueV(_shader, _locPointColor, pc, ShaderUniformDataType.Vec3, points);
                RayDraw.SetShaderValueV(_shader, _locPointRange, pr, ShaderUniformDataType.Float, points);
            }
        }
        var skyLight = RayConvert.Mix(sky, new EngineColor(0.62f, 0.72f, 0.92f), 0.6f).Scale(0.62f);
        var ground = new EngineColor(0.26f, 0.23f, 0.2f);
        var fog = RayConvert.Mix(sky, new EngineColor(0.75f, 0.8f, 0.9f), 0.16f);
        // The shader's fog is 1 - exp(-(distance * density)²). At the far plane the product is
        // 1.5, giving about 0.89 fog; at half that distance it is 0.75, giving about 0.43. Shapes
        // are thus mostly faded before they are clipped.
        float density = 1.5f / far;
        if (atmosphere is not null)
        {
            // The level's weather decides the light.
            sun = RayConvert.Mirror(Vector3.Normalize(atmosphere.SunDirection));
            skyLight = atmosphere.SkyLight;
            ground = atmosphere.GroundLight;
            fog = atmosphere.FogColor;
            sunColor = new Vector3(atmosphere.SunColor.R, atmosphere.SunColor.G, atmosphere.SunColor.B);
            density = atmosphere.FogDensity;
        }
        SetVec3(_locSunDir, sun);
        SetVec3(_locSunColor, sunColor);
        SetVec3(_locSky, new Vector3(skyLight.R, skyLight.G, skyLight.B));
        SetVec3(_locGround, new Vector3(ground.R, ground.G, ground.B));
        SetVec3(_locFog, new Vector3(fog.R, fog.G, fog.B));
        SetVec3(_locViewPos, eyeRender);
        RayDraw.SetShaderValue(_shader, _locFogDensity, &density, ShaderUniformDataType.Float);
        // Forgets the cached values, so the frame's first shape uploads all three again.
        _lastEmissive = -1;
        _lastUseTexture = -1;
        _lastGlow = -1;
        return new FrameLight(sun, sunColor, new Vector3(skyLight.R, skyLight.G, skyLight.B), new Vector3(ground.R, ground.G, ground.B),
            new Vector3(fog.R, fog.G, fog.B), density, eyeRender);
    }

    private void SetVec3(int loc, Vector3 v) => RayDraw.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    private void DrawShape(Shape shape, Matrix4x4 world)
    {
        float emissive = shape.Emissive ? 1f : 0f;
        if (emissive != _lastEmissive)
        {
            RayDraw.SetShaderValue(_shader, _locEmissive, &emissive, ShaderUniformDataType.Float);
            _lastEmissive = emissive;
        }
        var color = shape.Color;
        var albedo = _defaultAlbedo;
        float useTexture = 0, glow = 0;
        // A removed material counts as none, leaving the shape's own colour and the default
        // texture.
        if (shape.Material is { IsRemoved: false } material)
        {
            color *= material.Color;
            // If the bank has no such texture, the shape falls back to its tinted plain colour.
            if (material.MainTexture is { } main && _textures?.Get(main.Name) is { } tex)
            {
                albedo = tex;
                useTexture = 1;
            }
            if (material.GlowStrength > 0 && material.GetTexture(ShapeMaterial.IllumSlot) is { } illum && _textures?.Get(illum.Name) is { } glowTex)
            {
                // raylib binds the metalness slot as texture1, which the fragment shader reads as
                // the glow map.
                _material.Maps[(int)MaterialMapIndex.Metalness].Texture = glowTex;
                glow = material.GlowStrength;
            }
        }
        if (glow == 0)
        {
            // Takes out a glow map left by an earlier shape, since the material is shared.
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = albedo;
        if (useTexture != _lastUseTexture)
        {
            RayDraw.SetShaderValue(_shader, _locUseTexture, &useTexture, ShaderUniformDataType.Float);
            _lastUseTexture = useTexture;
        }
        if (glow != _lastGlow)
        {
            RayDraw.SetShaderValue(_shader, _locGlow, &glow, ShaderUniformDataType.Float);
            _lastGlow = glow;
        }
        // raylib sends this colour as colDiffuse with each mesh it draws, so it needs no change
        // check.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRay();
        var size = shape.Size;
        // System.Numerics applies the left matrix first, so the offset is in the shape's local
        // space and turns and scales with its transform.
        var place = Matrix4x4.CreateTranslation(shape.Offset) * world;
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                Submit(_cube, Matrix4x4.CreateScale(size) * place);
                break;
            case ShapeKind.Sphere:
                // Only X is used, as the diameter; Y and Z have no effect.
                Submit(_sphere, Matrix4x4.CreateScale(size.X) * place);
                break;
            case ShapeKind.Cylinder:
                // raylib's cylinder stands on its base, from 0 to 1 in Y. Moving it down by half
                // before scaling centres it: a height of 4 then spans -2 to 2.
                Submit(_cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size.X, size.Y, size.X) * place);
                break;
            case ShapeKind.Capsule:
            {
                float d = size.X;
                // The total height includes both round ends. Diameter 1 and height 3 give a body
                // of 2 with spheres centred at 1 and -1, spanning -1.5 to 1.5. A height no greater
                // than the diameter gives body 0, leaving just a ball.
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
                RayDraw.DisableBackfaceCulling();
                // The mesh is flat, so Y is scaled by 1 and size.Y is ignored; a zero there would
                // leave a matrix with no inverse, which the normals need.
                Submit(_plane, Matrix4x4.CreateScale(size.X, 1, size.Z) * place);
                // Culling is global state, so it is switched back on for the meshes that follow.
                RayDraw.EnableBackfaceCulling();
                break;
        }
        ShapesDrawn++;
    }

    /// <summary>
    /// A shape at X = 3 ends up at X = -3. The camera, lights and eye go through RayConvert.Mirror
    /// for the same reason, so a new position passed to raylib needs it as well.
    /// </summary>
    private void Submit(Mesh mesh, Matrix4x4 contentMatrix)
    {
        // Into raylib's right-handed space: mirror X on both sides keeps the winding.
        var m = RayConvert.MirrorX * contentMatrix * RayConvert.MirrorX;
        RayDraw.DrawMesh(mesh, _material, m.ToRay());
    }
}
