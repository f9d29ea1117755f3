namespace Ironwing.Engine;

/// <summary>The view the desktop draws the 3D scene from: the enabled camera of highest depth.</summary>
public sealed class Camera : Behaviour
{
    [BoundByName]
    public float FieldOfView = 60f;
    [BoundByName]
    public float NearPlane = 0.3f;
    [BoundByName]
    public float FarPlane = 2000f;
    [BoundByName]
    public int Depth;

    /// <summary>Sky colour behind everything (a backdrop may draw over it).</summary>
    [BoundByName]
    public Color Backdrop = new(0.08f, 0.1f, 0.18f);

    /// <summary>The camera the desktop draws from this frame, if any.</summary>
    public static Camera? Active(GameRuntime runtime)
    {
        Camera? best = null;
        var all = runtime.ComponentsOfType(typeof(Camera));
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is Camera cam && cam.IsActiveAndEnabled && !cam.IsRemoved && (best is null || cam.Depth > best.Depth))
            {
                best = cam;
            }
        }
        return best;
    }

    /// <summary>The object tagged "MainCamera" with a camera, as the game's dialogs look for it.</summary>
    public static Camera? Main(GameRuntime runtime) => runtime.FindWithTag("MainCamera")?.GetComponent<Camera>();

    /// <summary>
    /// The ray from the eye through a window pixel (origin top-left, y down) of a screen of
    /// that size, as the desktop draws this camera's view.
    /// </summary>
    public (System.Numerics.Vector3 Origin, System.Numerics.Vector3 Direction) ScreenPointToRay(System.Numerics.Vector2 pixel, int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float x = (2 * pixel.X / w - 1) * tan * (w / h);
        float y = (1 - 2 * pixel.Y / h) * tan;
        var t = Transform;
        var dir = System.Numerics.Vector3.Normalize(t.Forward + t.Right * x + t.Up * y);
        return (t.Position, dir);
    }

    /// <summary>Where a world point shows on a screen of that size, or null when it is behind the eye.</summary>
    public System.Numerics.Vector2? WorldToScreenPoint(System.Numerics.Vector3 world, int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        var t = Transform;
        var rel = world - t.Position;
        float depth = System.Numerics.Vector3.Dot(rel, t.Forward);
        if (depth <= 1e-4f)
        {
            return null;
        }
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float x = System.Numerics.Vector3.Dot(rel, t.Right) / (depth * tan * (w / h));
        float y = System.Numerics.Vector3.Dot(rel, t.Up) / (depth * tan);
        return new System.Numerics.Vector2((x + 1) / 2 * w, (1 - y) / 2 * h);
    }
}

public enum ShapeKind
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
}

/// <summary>A lit, coloured primitive drawn at its object: aircraft, soldiers and buildings are built from these.</summary>
public sealed class Shape : Behaviour
{
    [BoundByName]
    public ShapeKind Kind = ShapeKind.Box;
    [BoundByName]
    public Color Color = Color.Grey;

    /// <summary>Box extents; for spheres X is the diameter; cylinders and capsules take X as diameter and Y as height.</summary>
    [BoundByName]
    public System.Numerics.Vector3 Size = System.Numerics.Vector3.One;

    [BoundByName]
    public System.Numerics.Vector3 Offset;

    /// <summary>Glowing shapes (exhaust, tracers) are drawn unlit.</summary>
    [BoundByName]
    public bool Emissive;

    /// <summary>A material shared with other shapes (textures, glow); its tint multiplies <see cref="Color"/>.</summary>
    [BoundByName]
    public Material? Material;
}
