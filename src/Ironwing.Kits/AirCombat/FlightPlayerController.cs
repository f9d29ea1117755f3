using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// Flies the player's aircraft from the named inputs: "Horizontal" turns, "Vertical" raises the
/// nose, "Throttle" (or "xbox y button" / "xbox a button") changes speed, the bumpers add rudder,
/// "Fire1" fires the selected weapon, and the switch input or keys select the next weapon.
/// Takes input only while <see cref="Active"/>.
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

    /// <summary>The input flag: controls are read only while it is set.</summary>
    public bool Active = true;

    /// <summary>Named input that selects the next weapon (bound to a gamepad button in the input map).</summary>
    public string SwitchInput = "Switch weapon";

    /// <summary>Keys that select the next weapon.</summary>
    public List<string> SwitchKeys = ["tab"];

    public WeaponController? Weapons;

    bool IFlightPlayerControl.Active
    {
        get => Active;
        set => Active = value;
    }

    bool IFlightPilot.IsPiloting => IsActiveAndEnabled;

    protected override void OnCreate() => Weapons ??= GetComponent<WeaponController>();

    void IFlightPilot.Pilot(AircraftMotor motor, float dt)
    {
        if (!Active)
        {
            // Hands off: level out and hold speed.
            motor.TurnInput = 0;
            motor.PitchInput = 0;
            motor.ThrottleInput = 0;
            motor.YawInput = 0;
            return;
        }
        var input = Input;
        motor.TurnInput = input.GetAxis(TurnInput);
        motor.PitchInput = input.GetAxis(PitchInput);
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
}
