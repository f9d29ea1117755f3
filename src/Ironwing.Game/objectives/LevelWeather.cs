using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>The times of day and weathers a level can be flown in.</summary>
public enum WeatherKind
{
    Dawn,
    Day,
    Dusk,
    Night,
    Storm,
}

/// <summary>
/// A level's time of day and weather: when the scene starts for its level, it sets the scene's
/// <see cref="Atmosphere"/> (sky, sun or moon, light, fog, stars, clouds, rain), switches the
/// bases' night lights and names the weather on the briefing. The other levels of its slot leave
/// it idle.
/// </summary>
public sealed class LevelWeather : Behaviour
{
    /// <summary>The global level index this weather belongs to.</summary>
    [BoundByName]
    public int Level;

    [BoundByName]
    public WeatherKind Kind = WeatherKind.Day;

    /// <summary>Receives the weather's name on the briefing.</summary>
    [BoundByName]
    public Text? Label;

    /// <summary>Switched on at night (the bases' lights), off otherwise.</summary>
    [BoundByName]
    public SceneObject? NightLights;

    /// <summary>What the briefing calls each weather.</summary>
    public static string NameOf(WeatherKind kind) => kind switch
    {
        WeatherKind.Dawn => "DAWN",
        WeatherKind.Dusk => "DUSK",
        WeatherKind.Night => "NIGHT",
        WeatherKind.Storm => "STORM",
        _ => "DAY",
    };

    protected override void OnStart()
    {
        if (TQGlobal_Script.CurrLevelIndex != Level)
        {
            return;
        }
        if (Runtime.FindComponent<Atmosphere>() is { } a)
        {
            Apply(a, Kind);
        }
        if (Label is not null)
        {
            Label.Content = NameOf(Kind);
        }
        if (NightLights.IsAlive())
        {
            NightLights!.SetActive(Kind == WeatherKind.Night);
        }
        Log.Info("weather " + NameOf(Kind));
    }

    /// <summary>Sets an atmosphere to one of the weathers.</summary>
    public static void Apply(Atmosphere a, WeatherKind kind)
    {
        switch (kind)
        {
            case WeatherKind.Dawn:
                Set(a, top: new(0.32f, 0.42f, 0.66f), horizon: new(0.98f, 0.7f, 0.5f), sun: new(1f, 0.72f, 0.48f),
                    dir: new(-0.55f, -0.22f, -0.8f), disc: new(1f, 0.8f, 0.55f), skyLight: new(0.42f, 0.42f, 0.55f),
                    ground: new(0.24f, 0.2f, 0.2f), fog: new(0.9f, 0.7f, 0.6f), fogDensity: 1f / 2600, clouds: 0.35f, cloud: new(1f, 0.82f, 0.72f, 0.8f));
                break;
            case WeatherKind.Dusk:
                Set(a, top: new(0.16f, 0.14f, 0.34f), horizon: new(0.92f, 0.46f, 0.3f), sun: new(1f, 0.55f, 0.32f),
                    dir: new(0.6f, -0.18f, -0.78f), disc: new(1f, 0.55f, 0.3f), skyLight: new(0.34f, 0.3f, 0.46f),
                    ground: new(0.2f, 0.15f, 0.14f), fog: new(0.7f, 0.42f, 0.36f), fogDensity: 1f / 2400, clouds: 0.45f, cloud: new(0.95f, 0.6f, 0.5f, 0.8f));
                break;
            case WeatherKind.Night:
                Set(a, top: new(0.01f, 0.02f, 0.06f), horizon: new(0.06f, 0.09f, 0.18f), sun: new(0.36f, 0.42f, 0.6f),
                    dir: new(0.35f, -0.6f, 0.7f), disc: new(0.86f, 0.9f, 1f), skyLight: new(0.12f, 0.15f, 0.26f),
                    ground: new(0.05f, 0.05f, 0.08f), fog: new(0.05f, 0.07f, 0.14f), fogDensity: 1f / 2200, clouds: 0.2f, cloud: new(0.25f, 0.28f, 0.38f, 0.7f));
                a.Stars = 1;
                a.DiscSize = 3;
                a.Lights = true;
                break;
            case WeatherKind.Storm:
                Set(a, top: new(0.16f, 0.18f, 0.22f), horizon: new(0.36f, 0.38f, 0.42f), sun: new(0.5f, 0.52f, 0.56f),
                    dir: new(0.2f, -0.95f, 0.2f), disc: new(0.4f, 0.42f, 0.45f), skyLight: new(0.3f, 0.32f, 0.36f),
                    ground: new(0.14f, 0.14f, 0.15f), fog: new(0.32f, 0.34f, 0.38f), fogDensity: 1f / 1500, clouds: 1f, cloud: new(0.42f, 0.44f, 0.48f, 0.9f));
                a.Rain = 1;
                a.DiscSize = 0;
                break;
            default:
                Set(a, top: new(0.24f, 0.45f, 0.78f), horizon: new(0.7f, 0.8f, 0.92f), sun: new(1f, 0.95f, 0.86f),
                    dir: new(0.45f, -0.85f, 0.55f), disc: new(1f, 0.97f, 0.86f), skyLight: new(0.45f, 0.55f, 0.72f),
                    ground: new(0.26f, 0.23f, 0.2f), fog: new(0.7f, 0.8f, 0.92f), fogDensity: 1f / 3400, clouds: 0.4f, cloud: new(1f, 1f, 1f, 0.85f));
                break;
        }
        a.Changed();
    }

    private static void Set(Atmosphere a, Color top, Color horizon, Color sun, Vector3 dir, Color disc, Color skyLight, Color ground,
        Color fog, float fogDensity, float clouds, Color cloud)
    {
        a.SkyTop = top;
        a.SkyHorizon = horizon;
        a.SunColor = sun;
        a.SunDirection = dir;
        a.DiscColor = disc;
        a.DiscSize = 4;
        a.SkyLight = skyLight;
        a.GroundLight = ground;
        a.FogColor = fog;
        a.FogDensity = fogDensity;
        a.Clouds = clouds;
        a.CloudColor = cloud;
        a.Stars = 0;
        a.Rain = 0;
        a.Lights = false;
    }
}

/// <summary>
/// Gives a scenery's terrain another look in one mode: modes 2 and 4 share the desert base, and
/// mode 4 flies it frozen in arctic ice.
/// </summary>
public sealed class ModeTerrain : Behaviour
{
    [BoundByName]
    public int Mode;
    [BoundByName]
    public TerrainStyle Style;
    [BoundByName]
    public int Seed = 1;
    [BoundByName]
    public float MaxHeight = 400;

    protected override void OnCreate()
    {
        if (Prefs.GetInt(PrefKeys.Mode, 0) != Mode || GetComponent<TerrainField>() is not { } terrain)
        {
            return;
        }
        terrain.Style = Style;
        terrain.Seed = Seed;
        terrain.MaxHeight = MaxHeight;
        terrain.Build();
    }
}
