using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// Plays the player's side by itself, for demos and headless runs: presses Play when the level
/// waits for it, flies the player's aircraft toward the nearest enemy and fires when it is in
/// the sights. It works the controls only (the named axes and the fire input), exactly as a
/// player would, so everything downstream runs as in a real game. Off unless enabled.
/// </summary>
public sealed class AutoPilotBot : Behaviour
{
    /// <summary>Open fire within this distance...</summary>
    public float FireRange = 320;

    /// <summary>...and this half-angle of the sights, degrees.</summary>
    public float FireAngle = 7;

    /// <summary>Speed of the cannon rounds, for the lead on the target.</summary>
    public float ShotSpeed = 260;

    /// <summary>Never aim lower than this height (a floor over the ground).</summary>
    public float Floor = 15;

    /// <summary>Closer than this (or, head-on, than 1.2 s of closing speed), it breaks off instead of flying into the target.</summary>
    public float BreakOff = 22;

    /// <summary>Press the level's Play button when the game waits for it.</summary>
    public bool PressPlay = true;

    /// <summary>Set by the app's --autoplay: every bot switches itself on as it is created.</summary>
    public static bool EngageAll { get => KitsContext.Current.AirBotsEngageAll; set => KitsContext.Current.AirBotsEngageAll = value; }

    /// <summary>Set when a player (or the whole-game driver) presses Play with the mouse: bots made from then on leave it alone.</summary>
    public static bool LeavePlayButton { get => KitsContext.Current.AirBotsLeavePlayButton; set => KitsContext.Current.AirBotsLeavePlayButton = value; }

    private bool _firing;

    public AircraftDamage? CurrentTarget { get; private set; }

    protected override void OnCreate()
    {
        if (EngageAll)
        {
            Enabled = true;
        }
        if (LeavePlayButton)
        {
            PressPlay = false;
        }
    }

    protected override void OnDisable() => HandBack();

    protected override void OnUpdate()
    {
        if (PressPlay && Time.TimeScale == 0 && TQGame_Manager.instance is { } manager
            && manager.PlayButton.IsAlive() && manager.PlayButton.ActiveInHierarchy
            && manager.PlayButton.GetComponent<Button>() is { } play)
        {
            play.OnClick.Invoke();
            return;
        }
        var control = Runtime.FindComponent<FlightPlayerController>();
        var motor = control?.GetComponent<AircraftMotor>();
        if (control is null || motor is null)
        {
            HandBack();
            return;
        }
        // The bot works the stick like a practised pilot: straight to the rates, no assists.
        control.Mode = ControlMode.Manual;
        var own = control.GetComponent<AircraftDamage>();
        CurrentTarget = Nearest(control.Transform.Position, own?.Team ?? 0);
        if (CurrentTarget is null && ObjectiveGoal() is { } goal)
        {
            // Nothing to shoot: make for the current objective (a ring, a point, the transport to
            // cover); slowly while the briefing still runs, and slower close in, for a tighter turn.
            var (goalTurn, goalPitch, _) = motor.SteerToward(goal, FireAngle, sharpness: 4);
            Input.SetAxis(FlightPlayerController.TurnInput, goalTurn);
            Input.SetAxis(FlightPlayerController.PitchInput, goalPitch);
            bool started = TQObjective_Handler.instance?.IsStarted ?? false;
            float near = Vector3.Distance(goal, control.Transform.Position);
            Input.SetAxis(FlightPlayerController.ThrottleInput, !started ? -1 : near < 150 ? -0.4f : 0.6f);
            Fire(false);
            return;
        }
        if (CurrentTarget is null)
        {
            Input.SetAxis(FlightPlayerController.TurnInput, 0);
            Input.SetAxis(FlightPlayerController.PitchInput, 0);
            Input.SetAxis(FlightPlayerController.ThrottleInput, 0);
            Fire(false);
            return;
        }
        var position = control.Transform.Position;
        var targetPos = CurrentTarget.Transform.Position;
        var targetVel = CurrentTarget.GetComponent<AircraftMotor>()?.Velocity ?? Vector3.Zero;
        float distance = Vector3.Distance(position, targetPos);
        var aim = targetPos + (targetVel - motor.Velocity) * (distance / Math.Max(ShotSpeed, 1));
        aim.Y = Math.Max(aim.Y, Floor);
        // Head-on the gap closes fast: break off early enough to turn out of the way.
        var toTarget = distance > 1e-3f ? (targetPos - position) / distance : control.Transform.Forward;
        float closing = Vector3.Dot(motor.Velocity - targetVel, toTarget);
        float facing = Vector3.Dot(toTarget, control.Transform.Forward);
        if ((facing > 0.3f && closing > 20 && distance < closing * 1.2f) || distance < BreakOff)
        {
            // About to fly into it: turn hard off its line, nose a little up, guns silent.
            var local = control.Transform.InverseTransformDirection(targetPos - position);
            Input.SetAxis(FlightPlayerController.TurnInput, local.X >= 0 ? -1 : 1);
            Input.SetAxis(FlightPlayerController.PitchInput, 0.5f);
            Input.SetAxis(FlightPlayerController.ThrottleInput, 1);
            Fire(false);
            return;
        }
        var (turn, pitch, ahead) = motor.SteerToward(aim, FireAngle, sharpness: 4);
        Input.SetAxis(FlightPlayerController.TurnInput, turn);
        Input.SetAxis(FlightPlayerController.PitchInput, pitch);
        // Slow down while turning onto the target (a tighter circle than the enemy's), close in
        // fast once it is on the nose, then match its pace so it stays in the sights.
        float throttle = facing < 0.85f ? -1 : distance > FireRange * 0.6f ? 1 : -0.3f;
        Input.SetAxis(FlightPlayerController.ThrottleInput, throttle);
        Fire(ahead && distance <= FireRange);
    }

    private Vector3? ObjectiveGoal() => ObjectiveGoals.Current(Runtime);

    private AircraftDamage? Nearest(Vector3 from, int team)
    {
        AircraftDamage? best = null;
        float bestDistance = float.MaxValue;
        var all = Runtime.ComponentsOfType(typeof(AircraftDamage));
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is AircraftDamage d && d.Team != team && !d.IsDead && d.IsActiveAndEnabled)
            {
                float dist = Vector3.DistanceSquared(from, d.Transform.Position);
                if (dist < bestDistance)
                {
                    best = d;
                    bestDistance = dist;
                }
            }
        }
        return best;
    }

    private void Fire(bool on)
    {
        if (on && !_firing)
        {
            Input.Press(FlightPlayerController.FireInput);
        }
        else if (!on && _firing)
        {
            Input.Release(FlightPlayerController.FireInput);
        }
        _firing = on;
    }

    private void HandBack()
    {
        if (SceneObjectOrNullIsLive())
        {
            Input.SetAxis(FlightPlayerController.TurnInput, float.NaN);
            Input.SetAxis(FlightPlayerController.PitchInput, float.NaN);
            Input.SetAxis(FlightPlayerController.ThrottleInput, float.NaN);
            Fire(false);
        }
    }

    private bool SceneObjectOrNullIsLive() => this.IsAlive() && SceneObject.Runtime is not null;
}
