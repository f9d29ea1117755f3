using System.Numerics;
using Ironwing.Engine;
using Raylib_cs;

namespace Ironwing.Desktop;

/// <summary>
/// The sky of a scene with an <see cref="Atmosphere"/>: the gradient behind everything, the sun or
/// moon disc with a glow, stars at night, billboard cloud puffs in the air (close enough to fly
/// through) and, in a storm, rain streaks over the view. Cloud and star places are fixed per
/// weather, so nothing is allocated per frame.
/// </summary>
internal sealed class SkyRenderer : IDisposable
{
    private const int StarCount = 420;
    private const int MaxClouds = 90;
    private const int RainStreaks = 260;

    private readonly Vector3[] _stars = new Vector3[StarCount];
    private readonly (Vector3 At, float Size, float Shade)[] _clouds = new (Vector3, float, float)[MaxClouds];
    private int _cloudCount;
    private int _version = -1;
    private Atmosphere? _for;
    private Texture2D _puff;
    private bool _loaded;
    private float _rainPhase;

    /// <summary>Cloud puffs drawn at most (the quality level sets it).</summary>
    public int CloudBudget { get; set; } = MaxClouds;

    public void Load()
    {
        // A soft round puff: white, fading out to the edge.
        var image = Raylib.GenImageGradientRadial(64, 64, 0.2f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _puff = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var rng = new Xorshift(91);
        for (int i = 0; i < StarCount; i++)
        {
            // Upper half of the sky only.
            var d = new Vector3(rng.Next() * 2 - 1, rng.Next() * 0.95f + 0.05f, rng.Next() * 2 - 1);
            _stars[i] = Vector3.Normalize(d);
        }
        _loaded = true;
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib.UnloadTexture(_puff);
            _loaded = false;
        }
    }

    /// <summary>The gradient, in screen space, before the 3D pass.</summary>
    public static void DrawBackground(Atmosphere a, int width, int height)
    {
        RayDraw.ClearBackground(a.SkyHorizon.ToRay(1));
        RayDraw.DrawRectangleGradientV(0, 0, width, height * 3 / 5, a.SkyTop.ToRay(1), a.SkyHorizon.ToRay(1));
    }

    /// <summary>Sun or moon, stars and clouds; inside 3D mode, after the opaque scene.</summary>
    public void Draw3D(Atmosphere a, Camera3D view, Vector3 eyeRender)
    {
        if (!_loaded)
        {
            return;
        }
        if (!ReferenceEquals(a, _for) || a.Version != _version)
        {
            PlaceClouds(a);
        }
        RayDraw.DisableDepthMask();
        if (a.Stars > 0)
        {
            byte alpha = (byte)(255 * Math.Clamp(a.Stars, 0, 1));
            for (int i = 0; i < _stars.Length; i++)
            {
                var s = _stars[i];
                byte b = (byte)(150 + (i * 37) % 105);
                RayDraw.DrawCube(eyeRender + s * 3000, 5 + i % 3 * 2.5f, 5 + i % 3 * 2.5f, 5 + i % 3 * 2.5f, new Raylib_cs.Color(b, b, (byte)Math.Min(255, b + 20), alpha));
            }
        }
        // The disc opposite the way the light travels, far off, with a faint halo.
        var toSun = RayConvert.Mirror(-Vector3.Normalize(a.SunDirection));
        float dist = 3200;
        float radius = dist * MathF.Tan(a.DiscSize * MathF.PI / 360);
        var disc = eyeRender + toSun * dist;
        RayDraw.DrawBillboard(view, _puff, disc, radius * 7, a.DiscColor.ToRay(0.35f));
        RayDraw.DrawSphere(disc, radius, a.DiscColor.ToRay(1));
        int clouds = Math.Min(_cloudCount, CloudBudget);
        for (int i = 0; i < clouds; i++)
        {
            var (at, size, shade) = _clouds[i];
            var c = a.CloudColor.Scale(shade);
            // Thinning out as the jet flies into a puff, so it never ends in a hard edge at the lens.
            float fade = Math.Clamp((Vector3.Distance(at, eyeRender) - size * 0.7f) / (size * 0.6f), 0, 1);
            if (fade > 0)
            {
                RayDraw.DrawBillboard(view, _puff, at, size, c.ToRay(a.CloudColor.A * fade));
            }
        }
        RayDraw.EnableDepthMask();
    }

    /// <summary>Rain streaks over the view, after the 3D pass.</summary>
    public void DrawOverlay(Atmosphere a, int width, int height, float dt)
    {
        if (a.Rain <= 0)
        {
            return;
        }
        _rainPhase = (_rainPhase + dt * 1.6f) % 1f;
        int count = (int)(RainStreaks * Math.Clamp(a.Rain, 0, 1));
        var colour = new Raylib_cs.Color(190, 200, 215, 90);
        for (int i = 0; i < count; i++)
        {
            // Scattered by a hash of the streak's number, each falling at its own pace.
            float hx = MathF.Abs(MathF.Sin(i * 12.9898f) * 43758.5453f) % 1f;
            float hy = MathF.Abs(MathF.Sin(i * 78.233f) * 24634.6345f) % 1f;
            float x = hx * (width + 200) - 100;
            float y0 = (hy + _rainPhase * (0.8f + 0.4f * hx)) % 1f * (height + 80) - 40;
            RayDraw.DrawLineEx(new Vector2(x, y0), new Vector2(x - 9, y0 + 34), 1.4f, colour);
        }
    }

    private void PlaceClouds(Atmosphere a)
    {
        _for = a;
        _version = a.Version;
        var rng = new Xorshift(17 + (int)(a.Clouds * 1000));
        _cloudCount = (int)(MaxClouds * Math.Clamp(a.Clouds, 0, 1));
        for (int i = 0; i < _cloudCount; i++)
        {
            // Banks over and around the fight; the lowest sit at flying height.
            float x = (rng.Next() * 2 - 1) * 1500;
            float z = -400 + rng.Next() * 1900;
            float y = 110 + rng.Next() * 260;
            _clouds[i] = (RayConvert.Mirror(new Vector3(x, y, z)), 90 + rng.Next() * 170, 0.75f + rng.Next() * 0.25f);
        }
    }

    /// <summary>A small fixed-seed generator for the sky's layout.</summary>
    private struct Xorshift(int seed)
    {
        private uint _s = (uint)seed * 2654435761u | 1;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
