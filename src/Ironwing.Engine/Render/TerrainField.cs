using System.Numerics;

namespace Ironwing.Engine;

/// <summary>The kinds of land a terrain field grows.</summary>
public enum TerrainStyle
{
    /// <summary>Ridged mountains with snow on the peaks, valleys and a lake, a grassy plain in the middle.</summary>
    Alpine,

    /// <summary>Sand dunes and terraced mesas of red rock around a flat pan.</summary>
    Desert,

    /// <summary>Green hills behind a sandy shore, the sea ahead.</summary>
    Coast,

    /// <summary>Snow fields and ice ridges around a frozen plain.</summary>
    Arctic,
}

/// <summary>
/// A height-field terrain grown from seeded noise around its object: ridges, valleys, water and a
/// flat plain at the middle for the bases. It holds the heights, a colour per grid point (by
/// height and slope) and tree spots; the desktop draws it, and <see cref="HeightAt"/> is what a
/// crash into the ground is tested against. Built once, when the component is created.
/// </summary>
public sealed class TerrainField : Behaviour
{
    [BoundByName]
    public TerrainStyle Style;

    [BoundByName]
    public int Seed = 1;

    /// <summary>Side of the square, metres.</summary>
    [BoundByName]
    public float Size = 7000;

    /// <summary>Grid cells per side.</summary>
    [BoundByName]
    public int Resolution = 200;

    /// <summary>Height of the highest ground, metres.</summary>
    [BoundByName]
    public float MaxHeight = 480;

    /// <summary>Where the plain lies, relative to the object (the bases and the fight).</summary>
    public Vector3 PlainCentre = new(0, 0, 150);

    /// <summary>Radius of the flat plain; the land rises from there to the full height at twice it.</summary>
    [BoundByName]
    public float PlainRadius = 650;

    /// <summary>Water surface height; the ground under it is drawn as water. Below -1000: no water.</summary>
    [BoundByName]
    public float WaterLevel = -2000;

    /// <summary>Trees per square kilometre on grass (0: none).</summary>
    [BoundByName]
    public float Forest;

    /// <summary>How far a coast's plain lies above the sea (the harbour on foot keeps it level with the quay).</summary>
    [BoundByName]
    public float CoastPlainHeight = 1.5f;

    private float[] _heights = [];
    private Color[] _colours = [];
    private readonly List<Vector3> _trees = new();

    /// <summary>Grid points per side (cells + 1).</summary>
    public int Points => Resolution + 1;

    public float Cell => Size / Resolution;

    public IReadOnlyList<float> Heights => _heights;

    public IReadOnlyList<Color> Colours => _colours;

    /// <summary>Where trees stand (world positions of their feet).</summary>
    public IReadOnlyList<Vector3> Trees => _trees;

    /// <summary>Bumped on every rebuild, so a drawer knows to rebuild its meshes.</summary>
    public int Version { get; private set; }

    /// <summary>The active terrain of a scene, if any.</summary>
    public static TerrainField? Active(GameRuntime runtime) => runtime.FindComponent<TerrainField>();

    protected internal override void OnCreate() => Build();

    /// <summary>Grows the heights, colours and trees again from the settings.</summary>
    public void Build()
    {
        var key = Normalised();
        // The same land grown again (every Next and Restart of a mode, or grown ahead by a
        // background load) comes from the runtime's store of grown fields: the heights and
        // colours are never written after this. The land does not depend on where the field
        // stands; its trees are kept relative to the field and put where it stands now.
        var grown = RuntimeCache?.Terrains;
        if (grown is null || !grown.TryGet(key, out var land))
        {
            land = Grow();
            grown?.Add(key, land);
        }
        _heights = land.Heights;
        _colours = land.Colours;
        var o = Transform.Position;
        _trees.Clear();
        foreach (var t in land.Trees)
        {
            _trees.Add(o + t);
        }
        Version++;
    }

    /// <summary>
    /// Grows the land of a field built for a scene loading in the background (or of a copy of a
    /// template the scene will make as it starts), on that worker, unless <paramref name="store"/>
    /// has it already; the field created in the scene then takes it from the store instead of
    /// growing it in the switch frame. The land is the same either way.
    /// </summary>
    internal void GrowAhead(TerrainStore store)
    {
        var key = Normalised();
        if (!store.TryGet(key, out _))
        {
            store.Add(key, Grow());
        }
    }

    private TerrainKey Normalised()
    {
        int n = Math.Max(2, Resolution) + 1;
        Resolution = n - 1;
        return new TerrainKey(Style, Seed, Size, Resolution, MaxHeight, PlainCentre, PlainRadius, WaterLevel, Forest, CoastPlainHeight);
    }

    private TerrainData Grow()
    {
        int n = Points;
        _heights = new float[n * n];
        _colours = new Color[n * n];
        float half = Size / 2;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                float x = -half + i * Cell;
                float z = -half + j * Cell;
                _heights[j * n + i] = Shape(x, z);
            }
        }
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                _colours[j * n + i] = Paint(i, j);
            }
        }
        return new TerrainData(_heights, _colours, PlantTrees());
    }

    /// <summary>The ground height (or the water surface over it) at a world position.</summary>
    public float HeightAt(float worldX, float worldZ)
    {
        if (_heights.Length == 0)
        {
            return float.NegativeInfinity;
        }
        var o = Transform.Position;
        return o.Y + LocalHeightAt(worldX - o.X, worldZ - o.Z);
    }

    // The ground height (or the water surface) above the field's own origin, at a point given
    // relative to it.
    private float LocalHeightAt(float x, float z)
    {
        float half = Size / 2;
        float gx = (x + half) / Cell;
        float gz = (z + half) / Cell;
        int n = Points;
        if (gx < 0 || gz < 0 || gx > n - 1 || gz > n - 1)
        {
            return float.NegativeInfinity; // off the map: no ground to hit
        }
        int i = Math.Min((int)gx, n - 2);
        int j = Math.Min((int)gz, n - 2);
        float fx = gx - i, fz = gz - j;
        float h00 = _heights[j * n + i], h10 = _heights[j * n + i + 1];
        float h01 = _heights[(j + 1) * n + i], h11 = _heights[(j + 1) * n + i + 1];
        float h = Lerp(Lerp(h00, h10, fx), Lerp(h01, h11, fx), fz);
        return Math.Max(h, WaterLevel);
    }

    /// <summary>The surface normal at grid point (i, j), from its neighbours.</summary>
    public Vector3 NormalAt(int i, int j)
    {
        int n = Points;
        float hl = Height(Math.Max(0, i - 1), j), hr = Height(Math.Min(n - 1, i + 1), j);
        float hd = Height(i, Math.Max(0, j - 1)), hu = Height(i, Math.Min(n - 1, j + 1));
        return Vector3.Normalize(new Vector3(hl - hr, 2 * Cell, hd - hu));
    }

    /// <summary>Height of grid point (i, j) as drawn (water flattened to its surface), relative to the object.</summary>
    public float Height(int i, int j) => Math.Max(_heights[j * Points + i], WaterLevel);

    // ----- growing -----

    private float Shape(float x, float z)
    {
        float d = Vector2.Distance(new Vector2(x, z), new Vector2(PlainCentre.X, PlainCentre.Z));
        // 0 on the plain, 1 where the high ground begins.
        float rise = SmoothStep(PlainRadius, PlainRadius * 2.1f, d);
        float s = 1f / 900;
        float fbm = Fbm(x * s, z * s, 5);
        float ridge = Ridged(x * s * 0.8f, z * s * 0.8f, 5);
        // The plain rolls a little, except around the base, which lies level just under the runway.
        float baseFlat = SmoothStep(260, 460, Vector2.Distance(new Vector2(x, z), new Vector2(0, -40)));
        float plainBumps = (Fbm(x / 160, z / 160, 3) - 0.5f) * 2.2f * baseFlat - 0.3f;
        float h;
        switch (Style)
        {
            case TerrainStyle.Desert:
            {
                // Terraced mesas over low dunes.
                float mesa = SmoothStep(0.52f, 0.6f, fbm) * (0.55f + 0.45f * Fbm(x / 400 + 7, z / 400, 2));
                float terraced = MathF.Floor(mesa * 4) / 4 * 0.7f + mesa * 0.3f;
                float dunes = (MathF.Sin(x / 70 + Fbm(x / 300, z / 300, 2) * 6) * 0.5f + 0.5f) * 10;
                h = rise * (terraced * MaxHeight + dunes * 2) + (1 - rise) * plainBumps * 0.5f;
                break;
            }
            case TerrainStyle.Coast:
            {
                // Hills behind (south), shore and sea ahead (north).
                float hills = (ridge * 0.6f + fbm * 0.4f) * MaxHeight * SmoothStep(-200, -900, z);
                float seaward = SmoothStep(500, 800, z + (fbm - 0.5f) * 300);
                h = rise * hills + (1 - seaward) * (plainBumps + CoastPlainHeight) - seaward * 40;
                break;
            }
            case TerrainStyle.Arctic:
            {
                float ice = MathF.Pow(ridge, 1.6f) * 0.8f + fbm * 0.2f;
                h = rise * ice * MaxHeight + plainBumps * 0.6f;
                break;
            }
            default:
            {
                // Alpine: sharp ridges, a lake in a hollow of the plain's edge.
                float peaks = MathF.Pow(ridge, 2.2f) * 0.85f + fbm * 0.15f;
                h = rise * peaks * MaxHeight + (1 - rise) * plainBumps;
                float lake = 1 - SmoothStep(120, 260, Vector2.Distance(new Vector2(x, z), new Vector2(-380, 520)));
                h -= lake * 14;
                break;
            }
        }
        return h;
    }

    private Color Paint(int i, int j)
    {
        float h = _heights[j * Points + i];
        var n = NormalAt(i, j);
        float steep = 1 - n.Y; // 0 flat, rising with the slope
        float grain = Hash(i * 7 + 3, j * 13 + 5) * 0.06f - 0.03f;
        if (h <= WaterLevel + 0.05f)
        {
            float depth = Math.Clamp((WaterLevel - h) / 30, 0, 1);
            return Mix(new Color(0.2f, 0.45f, 0.58f), new Color(0.06f, 0.2f, 0.36f), depth);
        }
        float rel = h / Math.Max(1, MaxHeight);
        Color ground = Style switch
        {
            TerrainStyle.Desert => Mix(new Color(0.86f, 0.74f, 0.5f), new Color(0.74f, 0.45f, 0.28f), SmoothStep(0.05f, 0.3f, rel)),
            TerrainStyle.Arctic => Mix(new Color(0.9f, 0.93f, 0.97f), new Color(0.78f, 0.86f, 0.95f), SmoothStep(0.1f, 0.5f, rel)),
            TerrainStyle.Coast => Mix(new Color(0.36f, 0.55f, 0.25f), new Color(0.3f, 0.42f, 0.22f), SmoothStep(0.05f, 0.4f, rel)),
            _ => Mix(new Color(0.32f, 0.5f, 0.22f), new Color(0.24f, 0.38f, 0.18f), SmoothStep(0.05f, 0.35f, rel)),
        };
        if (Style == TerrainStyle.Coast && h < WaterLevel + 0.6f)
        {
            ground = new Color(0.82f, 0.76f, 0.56f); // beach
        }
        var rock = Style switch
        {
            TerrainStyle.Desert => new Color(0.62f, 0.34f, 0.22f),
            TerrainStyle.Arctic => new Color(0.5f, 0.56f, 0.64f),
            _ => new Color(0.45f, 0.43f, 0.42f),
        };
        var c = Mix(ground, rock, SmoothStep(0.18f, 0.42f, steep));
        if (Style is TerrainStyle.Alpine or TerrainStyle.Arctic && rel > 0.5f)
        {
            c = Mix(c, new Color(0.95f, 0.96f, 1f), SmoothStep(0.5f, 0.62f, rel) * (1 - SmoothStep(0.35f, 0.6f, steep)));
        }
        return new Color(Math.Clamp(c.R + grain, 0, 1), Math.Clamp(c.G + grain, 0, 1), Math.Clamp(c.B + grain, 0, 1));
    }

    // Tree feet relative to the field.
    private Vector3[] PlantTrees()
    {
        if (Forest <= 0)
        {
            return [];
        }
        var trees = new List<Vector3>();
        float half = Size / 2;
        float km2 = Size * Size / 1e6f;
        int wanted = (int)Math.Min(4000, Forest * km2);
        for (int k = 0, tries = 0; k < wanted && tries < wanted * 6; tries++)
        {
            float x = -half + Hash(tries, 17) * Size;
            float z = -half + Hash(tries, 91) * Size;
            // Groves: trees where a low-frequency noise is high.
            if (Fbm(x / 500 + 3, z / 500 - 2, 3) < 0.5f)
            {
                continue;
            }
            float gx = (x + half) / Cell, gz = (z + half) / Cell;
            int i = Math.Clamp((int)gx, 0, Points - 1), j = Math.Clamp((int)gz, 0, Points - 1);
            float h = _heights[j * Points + i];
            if (h <= WaterLevel + 2 || h > MaxHeight * 0.45f || NormalAt(i, j).Y < 0.85f)
            {
                continue;
            }
            // Keep the runway and the base clear.
            if (Vector2.Distance(new Vector2(x, z), new Vector2(0, -40)) < 220)
            {
                continue;
            }
            trees.Add(new Vector3(x, LocalHeightAt(x, z), z));
            k++;
        }
        return trees.ToArray();
    }

    // ----- noise: value noise over a seeded integer hash -----

    private float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + Seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    private float Value(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float u = fx * fx * (3 - 2 * fx), v = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return Lerp(Lerp(a, b, u), Lerp(c, d, u), v);
    }

    private float Fbm(float x, float y, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y) * amp;
            norm += amp;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f - 9.7f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private float Ridged(float x, float y, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            float r = 1 - MathF.Abs(Value(x, y) * 2 - 1);
            sum += r * r * amp;
            norm += amp;
            x = x * 2.1f + 5.3f;
            y = y * 2.1f + 1.9f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t));
}

internal readonly record struct TerrainKey(
    TerrainStyle Style, int Seed, float Size, int Resolution, float MaxHeight, Vector3 PlainCentre,
    float PlainRadius, float WaterLevel, float Forest, float CoastPlainHeight);

/// <summary>A grown land: heights and colours per grid point, tree feet relative to the field.</summary>
internal sealed record TerrainData(float[] Heights, Color[] Colours, Vector3[] Trees);

/// <summary>Terrain fields a runtime has grown, by their settings; a handful at most (the modes' lands).</summary>
internal sealed class TerrainStore
{
    private const int Most = 8;
    private readonly Dictionary<TerrainKey, TerrainData> _grown = new();

    // A worker building a scene in the background looks here too.
    private readonly Lock _lock = new();

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _grown.Count;
            }
        }
    }

    public bool TryGet(TerrainKey key, out TerrainData data)
    {
        lock (_lock)
        {
            return _grown.TryGetValue(key, out data!);
        }
    }

    public void Add(TerrainKey key, TerrainData data)
    {
        lock (_lock)
        {
            if (_grown.Count >= Most)
            {
                _grown.Clear();
            }
            _grown[key] = data;
        }
    }
}
