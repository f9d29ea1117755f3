using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// A flak shell bursting over and over in the sky: after a short wait it flashes orange at a
/// point somewhere within <see cref="Spread"/> metres of where it was placed, swells into a dark
/// puff of smoke and thins away, then waits for the next shell. Drawn by the shape on its object.
/// </summary>
public sealed class FlakBurst : Behaviour
{
    /// <summary>The puff's full width, metres.</summary>
    [BoundByName]
    public float Size = 8;

    /// <summary>How far from its place a shell may burst, metres.</summary>
    [BoundByName]
    public float Spread = 30;

    /// <summary>Seconds between one puff gone and the next shell, at most.</summary>
    public float MaxWait = 2.4f;

    /// <summary>Seconds a puff takes to thin away.</summary>
    public float Life = 1.6f;

    /// <summary>Seconds of the flash at the burst.</summary>
    public float FlashTime = 0.09f;

    public Color FlashColor = new(1f, 0.7f, 0.3f);

    public Color SmokeColor = new(0.09f, 0.085f, 0.08f, 0.85f);

    private Shape? _shape;
    private Vector3 _home;
    private float _age = -1;
    private float _wait;

    /// <summary>Seconds into the current puff; below 0 while it waits for the next shell.</summary>
    public float Age => _age;

    protected override void OnCreate()
    {
        _shape = GetComponent<Shape>();
        _home = Transform.LocalPosition;
    }

    protected override void OnEnable()
    {
        // Each burst starts on its own beat, so a row of them never pops at once.
        _age = -1;
        _wait = Random.Range(0f, MaxWait);
        Show(false);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaF;
        if (_shape is null || dt <= 0)
        {
            return;
        }
        if (_age < 0)
        {
            _wait -= dt;
            if (_wait > 0)
            {
                return;
            }
            _age = 0;
            Transform.LocalPosition = _home + new Vector3(Random.Range(-Spread, Spread), Random.Range(-Spread, Spread) * 0.4f, Random.Range(-Spread, Spread));
            Show(true);
        }
        _age += dt;
        if (_age >= Life)
        {
            _age = -1;
            _wait = Random.Range(0.2f, MaxWait);
            Show(false);
            return;
        }
        float t = _age / Life;
        if (_age < FlashTime)
        {
            _shape.Emissive = true;
            _shape.Color = FlashColor;
            _shape.Size = new Vector3(Size * 0.35f);
            return;
        }
        // Swells fast, then drifts wider as it thins.
        _shape.Emissive = false;
        float swell = 1 - (1 - t) * (1 - t) * (1 - t);
        _shape.Size = new Vector3(Size * (0.45f + 0.55f * swell));
        _shape.Color = SmokeColor with { A = SmokeColor.A * (1 - t) };
    }

    private void Show(bool on)
    {
        if (_shape is not null)
        {
            _shape.Enabled = on;
        }
    }
}

/// <summary>An air-raid lamp: its shape glows and dims in turn, <see cref="Period"/> seconds a beat.</summary>
public sealed class SirenLamp : Behaviour
{
    [BoundByName]
    public float Period = 1.2f;

    /// <summary>Share of the beat its own place in a row shifts it by (0..1).</summary>
    [BoundByName]
    public float Phase;

    public Color OnColor = new(1f, 0.18f, 0.1f);

    public Color OffColor = new(0.25f, 0.05f, 0.04f);

    private Shape? _shape;

    protected override void OnCreate() => _shape = GetComponent<Shape>();

    protected override void OnUpdate()
    {
        if (_shape is null || Period <= 0)
        {
            return;
        }
        float beat = (float)((Time.Now / Period + Phase) % 1.0);
        bool lit = beat < 0.5f;
        _shape.Emissive = lit;
        _shape.Color = lit ? OnColor : OffColor;
    }
}
