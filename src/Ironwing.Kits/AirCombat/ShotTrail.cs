using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Kits.AirCombat;

/// <summary>What a shot leaves behind it in the air.</summary>
public enum ShotTrailKind
{
    /// <summary>A cannon round: a short glowing streak along its path.</summary>
    Tracer,

    /// <summary>A missile or rocket: grey smoke that lingers and spreads, lit by its motor's flame.</summary>
    Smoke,
}

/// <summary>
/// The look of a shot in flight, through the scene's <see cref="ParticlePool"/>: a flash at the
/// muzzle when it is fired, then each frame a tracer's glowing streak or a missile's smoke along the
/// stretch it flew. Nothing is allocated: the pool reuses its slots.
/// </summary>
public sealed class ShotTrail : Behaviour
{
    [BoundByName]
    public ShotTrailKind Kind = ShotTrailKind.Tracer;

    /// <summary>The tracer's glow or the motor's flame.</summary>
    [BoundByName]
    public Color Color = new(1f, 0.85f, 0.4f, 0.95f);

    /// <summary>Size of the muzzle flash; 0 for none.</summary>
    [BoundByName]
    public float Flash = 1.6f;

    /// <summary>Metres between two puffs along the path.</summary>
    [BoundByName]
    public float Spacing = 1.5f;

    private ParticlePool? _pool;
    private Vector3 _last;
    private bool _started;
    private float _carry;

    protected override void OnStart()
    {
        _pool = ParticlePool.Of(Runtime);
        _last = Transform.Position;
        _started = true;
        if (_pool is null || Flash <= 0)
        {
            return;
        }
        var at = Transform.Position;
        var carried = SceneObject.GetComponent<Projectile>()?.Inherited ?? Vector3.Zero;
        // The flash rides along with the aircraft that fired, for the blink it lasts.
        _pool.Emit(at, carried, new Color(1f, 0.8f, 0.45f, 1f), Flash, 0.07f, growth: -Flash * 6, glow: true);
        _pool.Emit(at + Transform.Forward * (Flash * 0.6f), carried, new Color(1f, 0.95f, 0.7f, 1f), Flash * 0.55f, 0.05f, glow: true);
    }

    protected override void OnUpdate()
    {
        if (!_started || _pool is null || Time.DeltaF <= 0)
        {
            return;
        }
        var now = Transform.Position;
        var path = now - _last;
        float length = path.Length();
        float spacing = MathF.Max(0.1f, Spacing);
        // Puffs at an even spacing along what was flown since the last frame, at most a handful.
        float d = spacing - _carry;
        int puffs = 0;
        while (d <= length && puffs < 12)
        {
            var at = _last + path * (d / length);
            Puff(at);
            d += spacing;
            puffs++;
        }
        _carry = length <= 0 ? _carry : MathF.Min(spacing, length - (d - spacing));
        _last = now;
    }

    private void Puff(Vector3 at)
    {
        var pool = _pool!;
        if (Kind == ShotTrailKind.Tracer)
        {
            pool.Emit(at, Vector3.Zero, Color, 0.55f, 0.09f, growth: -3, glow: true);
            return;
        }
        var drift = new Vector3(pool.Range(-0.6f, 0.6f), pool.Range(0.2f, 0.9f), pool.Range(-0.6f, 0.6f));
        pool.Emit(at, drift, new Color(0.78f, 0.78f, 0.76f, 0.55f), 0.7f, pool.Range(1.6f, 2.4f), growth: 1.6f, drag: 0.6f);
        pool.Emit(at, Vector3.Zero, Color, 0.9f, 0.08f, growth: -6, glow: true);
    }
}
