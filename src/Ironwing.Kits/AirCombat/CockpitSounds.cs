using Ironwing.Engine;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// What the pilot hears of their own aircraft: the engine's hum rising in pitch and level with
/// speed and throttle, the afterburner's roar while the throttle is pushed, and the warning while
/// the hull is low (the HUD sounds the lock tone and its own warnings). The engine plays on the
/// aircraft's own source, the other two on <see cref="Afterburner"/> and <see cref="Warning"/>.
/// </summary>
public sealed class CockpitSounds : Behaviour
{
    [BoundByName]
    public AudioSource? Afterburner;
    [BoundByName]
    public AudioSource? Warning;

    /// <summary>Engine level and pitch at the slowest and the fastest speed.</summary>
    public float IdleVolume = 0.15f;
    public float FullVolume = 0.4f;
    public float IdlePitch = 0.7f;
    public float FullPitch = 1.35f;

    public float AfterburnerVolume = 0.5f;

    /// <summary>Hull fraction under which the warning sounds.</summary>
    public float LowHull = 0.3f;

    private float _burn;

    /// <summary>The warning is sounding.</summary>
    public bool Warned { get; private set; }

    protected override void OnUpdate()
    {
        var motor = GetComponent<AircraftMotor>();
        if (motor is null)
        {
            return;
        }
        float span = Math.Max(1e-3f, motor.MaxSpeed - motor.MinSpeed);
        float speed = Math.Clamp((motor.Speed - motor.MinSpeed) / span, 0, 1);
        float push = Math.Clamp(motor.ThrottleInput, 0, 1);
        if (GetComponent<AudioSource>() is { } engine)
        {
            engine.Pitch = IdlePitch + (FullPitch - IdlePitch) * speed + 0.08f * push;
            engine.Volume = IdleVolume + (FullVolume - IdleVolume) * (0.6f * speed + 0.4f * push);
        }
        // The afterburner lights with the throttle pushed and dies down when it is let go.
        float dt = Time.DeltaF;
        _burn = push > 0.5f ? Math.Min(1, _burn + dt * 3) : Math.Max(0, _burn - dt * 1.5f);
        if (Afterburner is not null)
        {
            Afterburner.Volume = AfterburnerVolume * _burn;
            Afterburner.Pitch = 0.9f + 0.2f * speed;
            Keep(Afterburner, _burn > 0);
        }

        // Only while the game runs: a frozen level sounds no warning.
        Warned = Time.TimeScale > 0 && HullLow();
        Keep(Warning, Warned);
    }

    private static void Keep(AudioSource? source, bool on)
    {
        if (source is null)
        {
            return;
        }
        if (on && !source.IsPlaying)
        {
            source.Play();
        }
        else if (!on && source.IsPlaying)
        {
            source.Stop();
        }
    }

    private bool HullLow() =>
        GetComponent<AircraftDamage>() is { HPmax: > 0 } d && !d.IsDead && d.HP < d.HPmax * LowHull;
}
