using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// Flies the player's aircraft from the named inputs: "Horizontal" turns, "Vertical" raises the
/// nose, "Throttle" (or "xbox y button" / "xbox a button") changes speed, the bumpers add rudder,
/// "Fire1" fires the selected weapon, and the switch input or keys select the next weapon.
/// Takes input only while <see cref="Active"/>.
/// <para>
/// How the stick reaches the aircraft depends on the control mode of the player's settings.
/// Assisted: turn and pitch commands ramp up while a key is held and ease off when it is let go;
/// with the controls released the nose comes back to the horizon (the motor levels the wings as
/// the turn stops). Mouse aim: the mouse moves an aim direction and the aircraft steers itself
/// toward it; keys and sticks fly it as in assisted mode while they are held, and the aim then
/// follows the nose. Full manual: the stick goes straight to the rates. With assists on, a
/// pull-up catches the aircraft near the ground unless the player pushes the nose down on purpose.
/// </para>
/// </summary>
public sealed class FlightPlayerController : Behaviour, IFlightPlayerControl, IFlightPilot
{
    public const string TurnInput = "Horizontal";
    public const string PitchInput = "Vertical";
    public const string ThrottleInput = "Throttle";
    public const string SpeedUpButton = "xbox y button";
    public const string SlowDownButton = "xbox a button";
    public const string RudderLeft = "xbox left bumper";
    public const string RudderRight = "xbox right bumper";
    public const string FireInput = "Fire1";

    /// <summary>Below this height above the ground the HUD warns.</summary>
    public const float LowAltitude = 45;

    /// <summary>The input flag: controls are read only while it is set.</summary>
    public bool Active = true;

    /// <summary>Named input that selects the next weapon (bound to a gamepad button in the input map).</summary>
    public string SwitchInput = "Switch weapon";

    /// <summary>Keys that select the next weapon.</summary>
    public List<string> SwitchKeys = ["tab"];

    public WeaponController? Weapons;

    /// <summary>The control mode in force; the player's setting unless something (the demo bot, a test) chose one.</summary>
    public ControlMode? Mode;

    /// <summary>The player's settings, read from the preference store when the scene starts.</summary>
    public FlightSettings Settings { get; set; } = FlightSettings.Default;

    /// <summary>Key and stick commands after the ramp, −1..1.</summary>
    public float TurnCommand { get; private set; }
    public float PitchCommand { get; private set; }

    /// <summary>Where mouse aim points: heading and nose angle in degrees (negative is up), as the motor counts them.</summary>
    public float AimHeading { get; private set; }
    public float AimPitch { get; private set; }

    /// <summary>Height above what lies below, metres.</summary>
    public float Altitude { get; private set; } = float.MaxValue;

    /// <summary>Close to the ground: the HUD warns.</summary>
    public bool LowAltitudeWarning { get; private set; }

    /// <summary>The pull-up assist is holding the nose up this frame.</summary>
    public bool PullingUp { get; private set; }

    public ControlMode CurrentMode => Mode ?? Settings.Control;

    /// <summary>The world direction the aim point stands for.</summary>
    public Vector3 AimDirection => Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(new Vector3(AimPitch, AimHeading, 0)));

    /// <summary>Whether the pointer belongs to the flight now: mouse aim, flying, nothing over the view.</summary>
    public bool WantsPointer => Active && CurrentMode == ControlMode.MouseAim && Time.TimeScale > 0
                                && TQGame_Dialogs.instance is not { DialogOpen: true };

    private Vector2 _lastMouse;
    private int _settle;
    private bool _mouseTracked;
    private AircraftMotor? _motor;

    bool IFlightPlayerControl.Active
    {
        get => Active;
        set => Active = value;
    }

    bool IFlightPilot.IsPiloting => IsActiveAndEnabled;

    protected override void OnCreate() => Weapons ??= GetComponent<WeaponController>();

    protected override void OnStart()
    {
        Settings = FlightSettings.Load(Prefs);
        _motor = GetComponent<AircraftMotor>();
        ResetAim();
    }

    protected override void OnDisable() => ReleasePointer();

    protected override void OnRemove() => ReleasePointer();

    protected override void OnLateUpdate()
    {
        // Captured only while flying by mouse; free over every dialog and before Play.
        bool want = WantsPointer;
        if (App.CursorCaptured != want)
        {
            App.CursorCaptured = want;
            // The window moves the pointer when it takes or gives it back: that is no aim.
            _settle = 3;
        }
        if (!want)
        {
            _mouseTracked = false;
        }
    }

    private void ReleasePointer()
    {
        if (this.IsAlive() && SceneObject.Runtime is not null)
        {
            App.CursorCaptured = false;
        }
    }

    private void ResetAim()
    {
        var euler = Transform.EulerAngles;
        AimHeading = _motor?.Heading ?? euler.Y;
        AimPitch = _motor?.Pitch ?? 0;
    }

    void IFlightPilot.Pilot(AircraftMotor motor, float dt)
    {
        _motor = motor;
        MeasureAltitude(motor);
        if (!Active)
        {
            // Hands off: level out and hold speed.
            motor.TurnInput = 0;
            motor.PitchInput = 0;
            motor.ThrottleInput = 0;
            motor.YawInput = 0;
            TurnCommand = PitchCommand = 0;
            ResetAim();
            return;
        }
        var input = Input;
        float rawTurn = input.GetAxis(TurnInput);
        float rawPitch = input.GetAxis(PitchInput) * (Settings.InvertPitch ? -1 : 1);
        var mode = CurrentMode;
        if (mode == ControlMode.Manual)
        {
            motor.TurnInput = rawTurn;
            motor.PitchInput = rawPitch;
            TurnCommand = rawTurn;
            PitchCommand = rawPitch;
            ResetAim();
        }
        else
        {
            TurnCommand = Ramp(TurnCommand, rawTurn, dt);
            PitchCommand = Ramp(PitchCommand, rawPitch, dt);
            bool keysFlying = MathF.Abs(rawTurn) > 0.05f || MathF.Abs(rawPitch) > 0.05f;
            if (mode == ControlMode.MouseAim && !keysFlying)
            {
                AimByMouse(motor);
                var (turn, pitch, _) = motor.SteerToward(Transform.Position + AimDirection * 600, 5, sharpness: 6f);
                // The command still eases in, so a flick of the mouse never snaps the jet.
                motor.TurnInput = Math.Clamp(turn + TurnCommand, -1, 1);
                motor.PitchInput = pitch;
            }
            else
            {
                motor.TurnInput = TurnCommand;
                bool level = MathF.Abs(PitchCommand) < 0.03f && Settings.Assists;
                motor.PitchInput = level ? Level(motor) : PitchCommand;
                // Steep climbs stop short of the vertical, so the horizon never leaves the view.
                if (motor.Pitch < -55 && motor.PitchInput > 0)
                {
                    motor.PitchInput = 0;
                }
                if (mode == ControlMode.MouseAim)
                {
                    // The keys fly it; the aim waits ahead on the horizon for when they are let go.
                    AimHeading = motor.Heading;
                    AimPitch = Settings.Assists ? 0 : motor.Pitch;
                    _mouseTracked = false;
                }
            }
        }
        PullingUp = false;
        if (Settings.Assists && mode != ControlMode.Manual)
        {
            PullUp(motor, rawPitch);
        }

        float throttle = input.GetAxis(ThrottleInput);
        if (input.GetButton(SpeedUpButton))
        {
            throttle += 1;
        }
        if (input.GetButton(SlowDownButton))
        {
            throttle -= 1;
        }
        motor.ThrottleInput = Math.Clamp(throttle, -1, 1);
        motor.YawInput = (input.GetButton(RudderRight) ? 1 : 0) - (input.GetButton(RudderLeft) ? 1 : 0);

        if (Weapons is null)
        {
            return;
        }
        bool switching = input.GetButtonDown(SwitchInput);
        for (int i = 0; i < SwitchKeys.Count && !switching; i++)
        {
            switching = input.GetKeyDown(SwitchKeys[i]);
        }
        if (switching)
        {
            Weapons.SwitchWeapon();
        }
        if (input.GetButton(FireInput))
        {
            Weapons.LaunchWeapon();
        }
    }

    // Rates build up over about a third of a second and die away twice as fast.
    private static float Ramp(float current, float target, float dt)
    {
        bool easing = MathF.Abs(target) < MathF.Abs(current) || MathF.Sign(target) != MathF.Sign(current);
        float rate = easing ? 6f : 3f;
        float step = rate * dt;
        return MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }

    // Nose back to the horizon: proportional, full rate beyond a dozen degrees.
    private static float Level(AircraftMotor motor) => Math.Clamp(motor.Pitch / 12f, -1, 1);

    private void AimByMouse(AircraftMotor motor)
    {
        var mouse = Input.MousePosition;
        if (_settle > 0)
        {
            _settle--;
            _mouseTracked = false;
        }
        if (_mouseTracked)
        {
            var delta = mouse - _lastMouse;
            // A jump of the pointer (focus back, the window re-centring it) is not a sweep of the hand.
            if (delta.LengthSquared() > 400 * 400)
            {
                delta = Vector2.Zero;
            }
            float k = Settings.AimDegreesPerPixel;
            AimHeading += delta.X * k;
            AimPitch += delta.Y * k * (Settings.InvertPitch ? -1 : 1);
        }
        _lastMouse = mouse;
        _mouseTracked = true;
        // The aim stays within reach of the nose, so its mark stays on the screen.
        float off = AircraftMotor.Wrap180(AimHeading - motor.Heading);
        AimHeading = motor.Heading + Math.Clamp(off, -50, 50);
        AimPitch = Math.Clamp(AimPitch, -60, 60);
    }

    private void PullUp(AircraftMotor motor, float rawPitch)
    {
        float sink = -motor.Velocity.Y;
        bool divingOnPurpose = rawPitch < -0.5f;
        if (divingOnPurpose || Altitude > 150)
        {
            return;
        }
        float secondsToGround = sink > 0.1f ? Altitude / sink : float.MaxValue;
        if (secondsToGround < 2.5f || Altitude < 12)
        {
            PullingUp = true;
            motor.PitchInput = Math.Max(motor.PitchInput, Altitude < 12 || secondsToGround < 1.2f ? 1f : 0.6f);
            if (CurrentMode == ControlMode.MouseAim)
            {
                AimPitch = Math.Min(AimPitch, -5);
            }
        }
    }

    private void MeasureAltitude(AircraftMotor motor)
    {
        var p = Transform.Position;
        // From just under the airframe, so the ray does not start inside its own box.
        var origin = p - new Vector3(0, 2.5f, 0);
        Altitude = Physics.Raycast(origin, -Vector3.UnitY, 3000, out var hit) ? hit.Distance + 2.5f : p.Y;
        float sink = -motor.Velocity.Y;
        LowAltitudeWarning = Altitude < LowAltitude && sink > 2;
    }
}
