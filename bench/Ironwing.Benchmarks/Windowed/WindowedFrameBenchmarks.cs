/*
 * Measures what the engine's windowed host costs on top of raylib by drawing one fixed picture two
 * ways. Layout is the shared source of the shapes: BuildScene turns it into scene objects for the
 * host, and OpenBare turns it into a flat array for the bare loop. Panels and labels are written
 * out on each side with matching coordinates, so a change to one side must be made to the other or
 * the ratio compares different pictures. Each benchmark has its own targeted setup and cleanup,
 * which open and close its window around the timed calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Ironwing.Desktop;
using Ironwing.Engine;
using Raylib_cs;
using EngineColor = Ironwing.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Ironwing.Benchmarks.Windowed;

/// <summary>
/// One windowed frame of 200 shapes, 20 texts and 10 panels: the desktop host (input, the
/// engine's frame, lit shapes, widgets, end of frame, buffer swap) against a bare raylib loop
/// drawing the same primitives with raylib's own calls. Needs a display (run under xvfb-run).
/// Both run in this process, one window at a time.
/// </summary>
[Config(typeof(WindowedConfig))]
[MemoryDiagnoser]
public class WindowedFrameBenchmarks
{
    public const int ShapeCount = 200;
    /// <summary>
    /// Two rows of ten, at y 610 and 650, both inside the panels, which span 600 to 690; a third
    /// row would start at 690, below them.
    /// </summary>
    public const int TextCount = 20;
    /// <summary>
    /// Ten fill the width: the last starts at 20 + 9 * 124 = 1136 and ends at 1248 of 1280.
    /// </summary>
    public const int PanelCount = 10;
    private const int Width = 1280;
    private const int Height = 720;

    private DesktopHost? _host;
    private Font _font;
    /// <summary>
    /// Filled once in setup, so the timed loop pays for neither the Layout iterator nor the colour
    /// conversion.
    /// </summary>
    private (ShapeKind Kind, Vector3 Position, Vector3 Size, RayColor Color)[] _shapes = [];
    private Camera3D _camera;

    private sealed class WindowedConfig : ManualConfig
    {
        public WindowedConfig()
        {
            // In process: the window and its GL context belong to the thread that made them.
            AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(10));
        }
    }

    [GlobalSetup(Target = nameof(IronwingFrame))]
    public void OpenHost()
    {
        RequireDisplay();
        var runtime = new GameRuntime(seed: 1);
        // LoadNow looks the scene up by this name, so the two strings must agree.
        runtime.Scenes.SetSource(new CodeSceneSource().Add("Bench", BuildScene));
        runtime.Scenes.LoadNow("Bench");
        // With vertical sync off a frame does not wait for the monitor, and the fixed frame time
        // makes each Step run one game step however long the last frame took.
        _host = new DesktopHost(runtime, new DesktopHostOptions
        {
            Width = Width,
            Height = Height,
            VSync = false,
            Audio = false,
            OpenUrlsInBrowser = false,
            FixedFrameTime = 1.0 / 60.0,
        });
        _host.Open();
        // Fonts and layouts settle in the first frames; measure the steady state.
        for (int i = 0; i < 5; i++)
        {
            _host.Step();
        }
    }

    /// <summary>
    /// The host is still null if setup threw for want of a display.
    /// </summary>
    [GlobalCleanup(Target = nameof(IronwingFrame))]
    public void CloseHost() => _host?.Close();

    [Benchmark]
    public bool IronwingFrame() => _host!.Step();

    [GlobalSetup(Target = nameof(BareRaylibFrame))]
    public void OpenBare()
    {
        RequireDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Ironwing bare loop");
        var path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        _font = File.Exists(path) ? Raylib.LoadFontEx(path, 32, null, 0) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        // X is negated because the engine's content is left-handed and raylib's view is
        // right-handed. The camera below sits at x = 0 and needs no mirroring.
        _shapes = Layout().Select(s => (s.Kind, new Vector3(-s.Position.X, s.Position.Y, s.Position.Z), s.Size, ToRay(s.Color))).ToArray();
        _camera = new Camera3D(new Vector3(0, 18, -40), new Vector3(0, 0, 10), Vector3.UnitY, 60, CameraProjection.Perspective);
    }

    [GlobalCleanup(Target = nameof(BareRaylibFrame))]
    public void CloseBare()
    {
        // The built-in font belongs to raylib, so only a font loaded from the file is unloaded
        // here, and before CloseWindow, while the GL context that holds its texture still exists.
        if (_font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(_font);
        }
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public bool BareRaylibFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RayColor(92, 140, 204, 255));
        Raylib.BeginMode3D(_camera);
        foreach (var (kind, p, size, color) in _shapes)
        {
            switch (kind)
            {
                case ShapeKind.Box:
                    Raylib.DrawCubeV(p, size, color);
                    break;
                case ShapeKind.Sphere:
                    // Only X counts, as the diameter; a larger Y from Layout just raises the
                    // centre.
                    Raylib.DrawSphereEx(p, size.X / 2, 18, 28, color);
                    break;
                case ShapeKind.Cylinder:
                    // raylib places a cylinder by its base, so the centre is lowered by half the
                    // height.
                    Raylib.DrawCylinder(p - new Vector3(0, size.Y / 2, 0), size.X / 2, size.X / 2, size.Y, 28, color);
                    break;
                case ShapeKind.Capsule:
                    // raylib wants the centres of the two end caps. For size (1, 2.5, 1) they lie
                    // 0.75 above and below the middle, and the radius of 0.5 at each end brings
                    // the height back to 2.5.
                    Raylib.DrawCapsule(p - new Vector3(0, (size.Y - size.X) / 2, 0), p + new Vector3(0, (size.Y - size.X) / 2, 0), size.X / 2, 14, 14, color);
                    break;
                case ShapeKind.Plane:
                    Raylib.DrawPlane(p, new Vector2(size.X, size.Z), color);
                    break;
            }
        }
        Raylib.EndMode3D();
        for (int i = 0; i < PanelCount; i++)
        {
            Raylib.DrawRectangleRounded(new Rectangle(20 + i * 124, 600, 112, 90), 0.2f, 0, new RayColor(15, 20, 30, 200));
        }
        for (int i = 0; i < TextCount; i++)
        {
            // Label 13 lands in column 3 of row 1, at (402, 650). The string is formatted anew
            // each frame, so its allocation counts in the baseline's memory figure.
            Raylib.DrawTextEx(_font, $"Target {i}: 1200 m", new Vector2(30 + (i % 10) * 124, 610 + (i / 10) * 40), 18, 0, RayColor.White);
        }
        Raylib.EndDrawing();
        return true;
    }

    /// <summary>
    /// Must run before a window is opened, since raylib can bring down the whole process when it
    /// finds no display.
    /// </summary>
    private static void RequireDisplay()
    {
        if (!DesktopHost.DisplayAvailable(out var why))
        {
            throw new InvalidOperationException($"the windowed benchmarks need a display ({why})");
        }
    }

    /// <summary>The 200 shapes: boxes, spheres, cylinders, capsules and a few ground tiles on a grid.</summary>
    private static IEnumerable<(ShapeKind Kind, Vector3 Position, Vector3 Size, EngineColor Color)> Layout()
    {
        for (int i = 0; i < ShapeCount; i++)
        {
            // Each row of 20 holds 8 boxes, 5 spheres, 4 cylinders, 2 capsules and 1 plane, so ten
            // rows give 80, 50, 40, 20 and 10.
            var kind = (i % 20) switch
            {
                < 8 => ShapeKind.Box,
                < 13 => ShapeKind.Sphere,
                < 17 => ShapeKind.Cylinder,
                < 19 => ShapeKind.Capsule,
                _ => ShapeKind.Plane,
            };
            // Columns are centred on x = 0 and run from -28.5 to 28.5. Shape 47 is column 7 of row
            // 2: a box at x = -7.5, z = 8.
            float x = (i % 20 - 9.5f) * 3f;
            float z = (i / 20) * 4f;
            var size = kind switch
            {
                ShapeKind.Plane => new Vector3(3, 1, 4),
                ShapeKind.Capsule => new Vector3(1, 2.5f, 1),
                _ => new Vector3(1.6f, 1.6f + (i % 3), 1.6f),
            };
            // Positions are centres, so half the height rests a shape on the ground: box 47 is 1.6
            // + 2 = 3.6 tall and sits at y = 1.8.
            float y = kind == ShapeKind.Plane ? 0 : size.Y / 2;
            var color = new EngineColor(0.3f + (i % 7) * 0.1f, 0.4f + (i % 5) * 0.1f, 0.5f + (i % 3) * 0.15f);
            yield return (kind, new Vector3(x, y, z), size, color);
        }
    }

    private static IReadOnlyList<SceneObject> BuildScene(GameRuntime runtime)
    {
        var roots = new List<SceneObject>();
        var cam = new SceneObject("Camera");
        var camera = cam.AddComponent<Camera>();
        camera.Backdrop = new EngineColor(0.36f, 0.55f, 0.8f);
        cam.Transform.Position = new Vector3(0, 18, -40);
        cam.Transform.LookAt(new Vector3(0, 0, 10));
        roots.Add(cam);
        // Positions go in unmirrored here, unlike in the bare setup, because the scene uses the
        // engine's own axes.
        foreach (var (kind, position, size, color) in Layout())
        {
            var obj = new SceneObject(kind.ToString());
            var shape = obj.AddComponent<Shape>();
            shape.Kind = kind;
            shape.Size = size;
            shape.Color = color;
            obj.Transform.Position = position;
            roots.Add(obj);
        }
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < PanelCount; i++)
        {
            var panel = new SceneObject("Panel");
            var image = panel.AddComponent<Ironwing.Engine.Image>();
            image.Anchor = image.Pivot = Vector2.Zero;
            // Same numbers as the bare loop's rectangles.
            image.Position = new Vector2(20 + i * 124, 600);
            image.Size = new Vector2(112, 90);
            image.Rounding = 12;
            image.Color = new EngineColor(0.06f, 0.08f, 0.12f, 0.8f);
            canvas.AddChild(panel);
        }
        for (int i = 0; i < TextCount; i++)
        {
            var label = new SceneObject("Label");
            var text = label.AddComponent<Text>();
            text.Anchor = text.Pivot = Vector2.Zero;
            text.Position = new Vector2(30 + (i % 10) * 124, 610 + (i / 10) * 40);
            text.Size = new Vector2(100, 30);
            text.Align = TextAlign.TopLeft;
            text.FontSize = 18;
            text.Content = $"Target {i}: <size=14>1200 m</size>";
            canvas.AddChild(label);
        }
        roots.Add(canvas);
        return roots;
    }

    /// <summary>
    /// Drops the fraction and does not clamp, so channels must lie within 0 to 1. Layout's red,
    /// green and blue peak at about 0.9, 0.8 and 0.8.
    /// </summary>
    private static RayColor ToRay(EngineColor c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
}
