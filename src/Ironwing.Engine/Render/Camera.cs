namespace Ironwing.Engine;

/// <summary>The view the desktop draws the 3D scene from: the enabled camera of highest depth.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearPlane = 0.3f;
    public float FarPlane = 2000f;
    public int Depth;

    /// <summary>Sky colour behind everything (a backdrop may draw over it).</summary>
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
    public ShapeKind Kind = ShapeKind.Box;
    public Color Color = Color.Grey;

    /// <summary>Box extents; for spheres X is the diameter; cylinders and capsules take X as diameter and Y as height.</summary>
    public System.Numerics.Vector3 Size = System.Numerics.Vector3.One;

    public System.Numerics.Vector3 Offset;

    /// <summary>Glowing shapes (exhaust, tracers) are drawn unlit.</summary>
    public bool Emissive;
}
