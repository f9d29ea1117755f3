using System.Numerics;

namespace Ironwing.Engine;

/// <summary>
/// The sky and light a scene is drawn under: the sky's gradient, the sun (or moon), the light it
/// casts and the sky and ground light in the shadows, the fog that fades distance into the
/// horizon, stars, clouds and rain. Pure data; the desktop reads the first active one, and a scene
/// without one is drawn under its camera's backdrop colour.
/// </summary>
public sealed class Atmosphere : Behaviour
{
    [BoundByName]
    public Color SkyTop = new(0.33f, 0.52f, 0.8f);
    [BoundByName]
    public Color SkyHorizon = new(0.72f, 0.8f, 0.9f);

    /// <summary>The way the sunlight travels (from the sun toward the ground).</summary>
    [BoundByName]
    public Vector3 SunDirection = new(0.45f, -0.85f, 0.55f);

    [BoundByName]
    public Color SunColor = new(1f, 0.95f, 0.86f);

    /// <summary>The disc in the sky: the sun by day, the moon at night.</summary>
    [BoundByName]
    public Color DiscColor = new(1f, 0.96f, 0.82f);

    /// <summary>Size of the disc, in degrees across.</summary>
    public float DiscSize = 4;

    [BoundByName]
    public Color SkyLight = new(0.45f, 0.55f, 0.72f);
    [BoundByName]
    public Color GroundLight = new(0.26f, 0.23f, 0.2f);
    [BoundByName]
    public Color FogColor = new(0.72f, 0.8f, 0.9f);

    /// <summary>Fog per metre: 1 / (the distance at which the view is about two thirds gone).</summary>
    [BoundByName]
    public float FogDensity = 1f / 3200;

    /// <summary>0 none, 1 a full starfield.</summary>
    public float Stars;

    /// <summary>0 a clear sky, 1 overcast.</summary>
    [BoundByName]
    public float Clouds = 0.4f;

    [BoundByName]
    public Color CloudColor = new(1f, 1f, 1f, 0.85f);

    /// <summary>0 dry, 1 a downpour.</summary>
    public float Rain;

    /// <summary>Lights of the bases come on (night).</summary>
    public bool Lights;

    /// <summary>Bumped whenever a level sets new weather, so drawers can rebuild what they cache.</summary>
    public int Version { get; private set; }

    public void Changed() => Version++;

    /// <summary>The scene's active atmosphere, if any.</summary>
    public static Atmosphere? Active(GameRuntime runtime) => runtime.FindComponent<Atmosphere>();
}
