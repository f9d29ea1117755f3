using Ironwing.Engine;
using Raylib_cs;

namespace Ironwing.Desktop;

/// <summary>
/// Draws the scene's <see cref="ParticlePool"/>: soft camera-facing puffs fading out with age,
/// glowing ones (fire, sparks, the engines' flame) added onto what is behind. At most
/// <see cref="Budget"/> a frame, newest first in the pool's order.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private Texture2D _puff;
    private bool _loaded;

    /// <summary>Particles drawn at most a frame (the quality level sets it).</summary>
    public int Budget { get; set; } = 1536;

    public int Drawn { get; private set; }

    public void Load()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.15f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _puff = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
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

    public void Draw(GameRuntime runtime, Camera3D view)
    {
        Drawn = 0;
        if (!_loaded || ParticlePool.Of(runtime) is not { IsActiveAndEnabled: true } pool || pool.LiveCount == 0)
        {
            return;
        }
        var particles = pool.Particles;
        RayDraw.DisableDepthMask();
        // Smoke first, blended; then the glowing ones, added.
        for (int pass = 0; pass < 2; pass++)
        {
            bool glow = pass == 1;
            if (glow)
            {
                RayDraw.BeginBlendMode(BlendMode.Additive);
            }
            for (int i = 0; i < particles.Length && Drawn < Budget; i++)
            {
                ref readonly var p = ref particles[i];
                if (!p.Alive || p.Glow != glow || p.Size <= 0.01f)
                {
                    continue;
                }
                float fade = 1 - p.Progress;
                var c = p.Color;
                RayDraw.DrawBillboard(view, _puff, RayConvert.Mirror(p.Position), p.Size, c.ToRay(c.A * fade));
                Drawn++;
            }
            if (glow)
            {
                RayDraw.EndBlendMode();
            }
        }
        RayDraw.EnableDepthMask();
    }
}
