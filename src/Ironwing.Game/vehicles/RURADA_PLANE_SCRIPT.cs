/*
 * Flies one plane from gamepad input, with its motion state kept in fields between frames. OnStart
 * finds the rig, animators and sound source and sets the starting values. Each OnUpdate then runs
 * the control steps, unless time is frozen, and places the camera rig last, so the rig takes the
 * pose the plane has just reached. Steps pass results on through fields: stick and bumpers set
 * rates that the next frame's turn uses, and the speed step sets flags that the sound step reads.
 * A contact goes through reset_plane, which restores pose and speed but leaves door, gear and
 * sound state alone.
 */
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The gamepad-flown RURADA plane. Every frame a frame-stepped control law (not physics) turns
/// and moves the plane, drives its animator (control surfaces, rudders, exhaust, weapons door,
/// gear) and its two cannons, sets the engine sound, and places the camera rig on the plane with
/// free look from the right stick. Any collision puts it back at the start pose.
/// Forward flight is along the plane's local −x axis, so forward speeds are negative; speeds and
/// rates are per frame.
/// </summary>
public sealed class RURADA_PLANE_SCRIPT : Behaviour
{
    /// <summary>
    /// OnStart looks these three objects up by exact name, so renaming one in the scene leaves its
    /// field null and its effects are skipped.
    /// </summary>
    internal const string CannonName1 = "RURADA CANNON ANIMATED";
    internal const string CannonName2 = "RURADA CANNON ANIMATED (1)";
    internal const string CameraRigName = "rurada plane main camera parent object";

    /// <summary>
    /// Animator parameter names, which must match the animator controllers letter for letter.
    /// CannonBool goes to the two cannon animators, the others to the plane's own.
    /// </summary>
    internal const string PitchFloat = "RURADA PLANE PITCH FLOAT";
    internal const string RollFloat = "RURADA PLANE ROLL FLOAT";
    internal const string FlyingFastBool = "RURADA PLANE IF FLYING FAST";
    internal const string WeaponsDoorBool = "RURADA PLANE WEAPONS DOOR BOOL";
    internal const string CannonBool = "RURADA CANNON BOOL";
    internal const string YawLeftBool = "RURADA PLANE YAW LEFT BOOL";
    internal const string YawRightBool = "RURADA PLANE YAW RIGHT BOOL";
    internal const string ExaustBool = "RURADA PLANE EXAUST BOOL";
    internal const string WheelsBool = "RURADA PLANE WHEELS BOOL";

    internal const string HorizontalAxis = "Horizontal";
    internal const string VerticalAxis = "Vertical";
    internal const string XButton = "xbox x button";
    internal const string LeftBumper = "xbox left bumper";
    internal const string RightBumper = "xbox right bumper";
    internal const string YButton = "xbox y button";
    internal const string AButton = "xbox a button";
    /// <summary>
    /// Read with GetAxis, not as a button: the gear step takes exactly -1 as pressed and exactly 0
    /// as released.
    /// </summary>
    internal const string DpadDown = "Dpad down button";
    internal const string RightStickHorizontal = "Horizontal right stick";
    internal const string RightStickVertical = "Vertical right stick";

    /// <summary>Where a collision puts the plane back.</summary>
    internal static readonly Vector3 StartPosition = new(203, 55, 180);

    internal SceneObject? ruradacannon1;
    internal SceneObject? ruradacannon2;
    internal SceneObject? plane_camera_parent;
    internal Animator? anim;
    internal Animator? ruradacannonanim1;
    internal Animator? ruradacannonanim2;
    internal AudioSource? plane_audio;

    internal float forward_speed;
    /// <summary>
    /// Change of forward_speed per second. It builds up while Y or A is held and returns to 0 only
    /// when both are released.
    /// </summary>
    internal float forward_constant;
    internal float stall_speed;
    /// <summary>
    /// The lower bound of forward_speed, because flying forward is negative; -0.5 is the fastest
    /// the plane can go.
    /// </summary>
    internal float max_speed;
    internal bool is_flying;
    internal bool is_accelerating;
    internal float roll_speed;
    internal float yaw_speed;
    internal float pitch_speed;
    internal float horizontalaxis_pos;
    internal float verticalaxis_pos;
    internal float gyroX;
    internal float gyroY;
    internal float gyrotiming;
    /// <summary>
    /// The door toggle: 1 asks for open, 0 for closed. xbutton_ready guards it, so that one press
    /// cannot flip it twice.
    /// </summary>
    internal int xbutton_current;
    internal bool xbutton_ready;
    internal float delaytime_forcannonweapondoor;
    internal float exaustfloat;
    internal float dpad_down_current;
    /// <summary>
    /// 0 means the next accepted press retracts the gear, 1 means it lowers it again.
    /// </summary>
    internal int dpad_down_select;
    internal bool dpad_down_ready;
    internal float dpad_down_delaytime;
    internal float plane_enginesound_pitch;
    internal float plane_pitch_volume;
    internal float camera_multiplier;
    internal float right_stick_horizontal;
    internal float right_stick_vertical;
    internal float plane_rot_X;
    internal float plane_rot_Y;
    internal float plane_rot_Z;
    internal Vector3 temp;

    protected override void OnStart()
    {
        ruradacannon1 = Runtime.Find(CannonName1);
        ruradacannon2 = Runtime.Find(CannonName2);
        plane_camera_parent = Runtime.Find(CameraRigName);
        anim = GetComponentInChildren<Animator>();
        // The search starts at the named cannon and goes up through its parents, so the animator
        // may sit above the cannon itself.
        ruradacannonanim1 = ruradacannon1?.GetComponentInParent<Animator>();
        ruradacannonanim2 = ruradacannon2?.GetComponentInParent<Animator>();
        plane_audio = GetComponent<AudioSource>();

        forward_speed = 0;
        forward_constant = 0;
        stall_speed = -0.15f;
        max_speed = -0.5f;
        is_flying = false;
        is_accelerating = false;
        roll_speed = 0;
        yaw_speed = 0;
        pitch_speed = 0;
        horizontalaxis_pos = 0;
        verticalaxis_pos = 0;
        gyroX = 0;
        gyroY = 0;
        gyrotiming = 0;
        xbutton_current = 0;
        xbutton_ready = true;
        delaytime_forcannonweapondoor = 0;
        exaustfloat = 0;
        dpad_down_current = 0;
        dpad_down_select = 0;
        dpad_down_ready = true;
        dpad_down_delaytime = 0;
        plane_enginesound_pitch = 1.0f;
        plane_pitch_volume = 0.2f;
        camera_multiplier = 179;
        right_stick_horizontal = 0;
        right_stick_vertical = 0;
        plane_rot_X = 0;
        plane_rot_Y = 0;
        plane_rot_Z = 0;
        temp = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        // The law counts in frames, not seconds: while the game is frozen it must not fly on.
        if (Time.TimeScale > 0)
        {
            xboxOneControllerUpdate();
        }
        // Runs outside the time check, so free look still works while the game is frozen.
        plane_camera_class();
    }

    /// <summary>The control law of one frame, step by step in this order.</summary>
    internal void xboxOneControllerUpdate()
    {
        var input = Input;
        float dt = Time.DeltaF;
        // Comes before the input is read, so a stick or bumper movement turns the plane one frame
        // later.
        TurnByLastRates();
        ReadLeftStick(input);
        RefreshAnimator(dt);
        UpdateWeaponsDoor(input);
        UpdateYaw(input);
        bool yHeld = input.GetButton(YButton);
        bool aHeld = input.GetButton(AButton);
        UpdateExhaust(yHeld);
        UpdateForwardSpeed(dt, yHeld, aHeld);
        UpdateLandingGear(input);
        UpdateEngineSound(dt);
    }

    // 1. Turn by the rates of the previous frame.
    private void TurnByLastRates()
    {
        Transform.Rotate(new Vector3(roll_speed, yaw_speed, pitch_speed));
    }

    // 2. Left stick.
    private void ReadLeftStick(InputState input)
    {
        float h = input.GetAxis(HorizontalAxis);
        float v = input.GetAxis(VerticalAxis);
        horizontalaxis_pos = h;
        verticalaxis_pos = v;
        gyroX = v;
        gyroY = h;
        roll_speed = 2 * h;
        pitch_speed = v;
    }

    // 3. Animator refresh, at most every 0.05 s.
    private void RefreshAnimator(float dt)
    {
        gyrotiming += dt;
        // Counts real frame time up to the limit: with frames of 0.02 s the sum goes 0.02, 0.04,
        // 0.06, so every third frame refreshes. The reset to 0 drops the surplus.
        if (gyrotiming > 0.05f)
        {
            anim?.SetFloat(PitchFloat, gyroX);
            anim?.SetFloat(RollFloat, gyroY);
            // Both speeds are negative, so "less than or equal" means at least as fast: -0.2 sets
            // the flag, -0.1 clears it.
            anim?.SetBool(FlyingFastBool, forward_speed <= stall_speed);
            gyrotiming = 0;
        }
    }

    // 4. Weapons door and cannons: each press flips the toggle once.
    private void UpdateWeaponsDoor(InputState input)
    {
        bool xDown = input.GetButtonDown(XButton);
        bool xHeld = input.GetButton(XButton);
        if (xDown && xbutton_current == 0 && xbutton_ready)
        {
            xbutton_current = 1;
            // Clearing the flag here also keeps the next test, which sees xbutton_current already
            // at 1, from undoing the flip in the same frame.
            xbutton_ready = false;
        }
        if (xDown && xbutton_current == 1 && xbutton_ready)
        {
            xbutton_current = 0;
            xbutton_ready = false;
        }
        if (!xHeld)
        {
            xbutton_ready = true;
        }
        // Falls on every frame, pressed or not. Opening sets it to 0.5, so closing becomes
        // possible some five or six frames after the last frame that held the door open.
        delaytime_forcannonweapondoor -= 0.1f;
        if (xHeld && xbutton_current == 1)
        {
            SetDoor(true);
            delaytime_forcannonweapondoor = 0.5f;
        }
        if (xHeld && xbutton_current == 0 && delaytime_forcannonweapondoor < 0)
        {
            SetDoor(false);
            delaytime_forcannonweapondoor = 0;
        }
    }

    // 5. Yaw from the bumpers; the right one wins when both are held.
    private void UpdateYaw(InputState input)
    {
        bool left = input.GetButton(LeftBumper);
        bool right = input.GetButton(RightBumper);
        if (left)
        {
            anim?.SetBool(YawLeftBool, true);
            yaw_speed = -0.2f;
        }
        else
        {
            anim?.SetBool(YawLeftBool, false);
        }
        if (right)
        {
            anim?.SetBool(YawRightBool, true);
            yaw_speed = 0.2f;
        }
        else
        {
            anim?.SetBool(YawRightBool, false);
        }
        // Only here does the yaw stop; with a bumper held, the rate set above stays in force.
        if (!left && !right)
        {
            yaw_speed = 0;
        }
    }

    // 6. Exhaust.
    private void UpdateExhaust(bool yHeld)
    {
        if (yHeld && exaustfloat < 2.0f)
        {
            exaustfloat += 0.1f;
        }
        if (!yHeld && exaustfloat > 0.1f)
        {
            exaustfloat -= 0.2f;
        }
        // A gap between press and effect: from 0, Y must be held for about 13 frames at 0.1 each
        // before the exhaust shows. On release the value falls twice as fast, so from 2.0 it goes
        // out after about four frames. A value of exactly 1.3 leaves the animator as it was.
        if (exaustfloat > 1.3f)
        {
            anim?.SetBool(ExaustBool, true);
        }
        if (exaustfloat < 1.3f)
        {
            anim?.SetBool(ExaustBool, false);
        }
    }

    // 7. Forward speed. The move uses the value before the airborne floor and the clamp.
    private void UpdateForwardSpeed(float dt, bool yHeld, bool aHeld)
    {
        // Only the change of speed is scaled by time; the move below applies the whole speed each
        // frame. With Y held from rest and frames of 0.02 s, speed passes -0.08 at about the 90th
        // frame.
        forward_speed += forward_constant * dt;
        Transform.Translate(new Vector3(forward_speed, 0, 0));
        if (forward_speed < -0.08f)
        {
            is_flying = true;
        }
        // Once airborne, the plane cannot slow below 0.08 per frame, whether braking or coasting.
        // Only reset_plane clears is_flying and lets it stand still again.
        if (forward_speed > -0.08f && is_flying)
        {
            forward_speed = -0.08f;
        }
        forward_speed = Math.Clamp(forward_speed, max_speed, 0);
        if (aHeld && forward_speed < 0.08f)
        {
            is_accelerating = false;
            forward_constant += 0.0005f;
        }
        // Tested after A, so with both held Y decides is_accelerating, and forward_constant
        // changes by the net -0.0005 per frame.
        if (yHeld && forward_speed > max_speed)
        {
            is_accelerating = true;
            forward_constant -= 0.001f;
        }
        if (!aHeld && !yHeld)
        {
            forward_constant = 0;
            is_accelerating = false;
            if (forward_speed < 0)
            {
                // Coasting loses a fixed amount per frame: slowing from -0.3 to -0.08 takes about
                // 2200 frames.
                forward_speed += 0.0001f;
            }
        }
    }

    // 8. Landing gear: the first press retracts it; the next toggle needs a release after the lock-out.
    private void UpdateLandingGear(InputState input)
    {
        float dpad = input.GetAxis(DpadDown);
        dpad_down_current = dpad;
        // The lock-out of 1.0 lasts about 50 frames at 0.02 each, counted in frames whatever their
        // length.
        if (dpad_down_delaytime > 0)
        {
            dpad_down_delaytime -= 0.02f;
        }
        // Needs the pad at rest, so holding it down through the lock-out does not toggle the gear
        // again.
        if (dpad == 0 && dpad_down_delaytime <= 0)
        {
            dpad_down_ready = true;
        }
        if (dpad == -1 && dpad_down_ready && dpad_down_select == 0)
        {
            anim?.SetBool(WheelsBool, false);
            dpad_down_select = 1;
            dpad_down_ready = false;
            dpad_down_delaytime = 1.0f;
        }
        else if (dpad == -1 && dpad_down_ready && dpad_down_select == 1)
        {
            anim?.SetBool(WheelsBool, true);
            dpad_down_select = 0;
            dpad_down_ready = false;
            dpad_down_delaytime = 1.0f;
        }
    }

    // 9. Engine sound; the new pitch reaches the source next frame.
    private void UpdateEngineSound(float dt)
    {
        if (plane_audio is not null)
        {
            // The source plays one above the stored value: it starts at 2.0 and, in flight, moves
            // between about 2.5 and 3.1.
            plane_audio.Pitch = plane_enginesound_pitch + 1.0f;
            plane_audio.Volume = plane_pitch_volume;
        }
        if (is_flying)
        {
            if (is_accelerating)
            {
                // The rise is timed in seconds, so going from 1.0 to 2.1 takes about 1.4 s of
                // acceleration at any frame rate.
                if (plane_enginesound_pitch < 2.1f)
                {
                    plane_enginesound_pitch += 0.8f * dt;
                }
            }
            else if (plane_enginesound_pitch > 1.5f)
            {
                plane_enginesound_pitch -= 0.8f * dt;
            }
        }
    }

    /// <summary>
    /// Sends one value to the door and both cannons, so they open and close together; a missing
    /// animator is skipped.
    /// </summary>
    private void SetDoor(bool open)
    {
        anim?.SetBool(WeaponsDoorBool, open);
        ruradacannonanim1?.SetBool(CannonBool, open);
        ruradacannonanim2?.SetBool(CannonBool, open);
    }

    internal void plane_camera_class()
    {
        camera_multiplier = 179;
        // The offset is worked out afresh from the stick each frame, so the view swings back when
        // the stick is released. Half deflection gives 89.5, added below to the plane's own Y
        // angle.
        right_stick_horizontal = Input.GetAxis(RightStickHorizontal) * 179;
        right_stick_vertical = 179 * Input.GetAxis(RightStickVertical);
        var euler = Transform.EulerAngles;
        plane_rot_X = euler.X;
        plane_rot_Y = euler.Y;
        plane_rot_Z = euler.Z;
        temp = Transform.LocalPosition;
        if (plane_camera_parent is null)
        {
            return;
        }
        plane_camera_parent.Transform.Position = temp;
        right_stick_horizontal += plane_rot_Y;
        right_stick_vertical += plane_rot_Z;
        plane_camera_parent.Transform.EulerAngles = new Vector3(plane_rot_X, right_stick_horizontal, right_stick_vertical);
    }

    internal void reset_plane()
    {
        forward_speed = 0;
        // Must be cleared along with the speed, or the airborne floor would push the plane off at
        // -0.08 on the next control step.
        is_flying = false;
        Transform.Position = StartPosition;
        Transform.EulerAngles = Vector3.Zero;
    }

    /// <summary>
    /// Makes the body kinematic while the plane is moved by hand, then hands it back. The plane is
    /// reset even without a Rigidbody, and whatever it touched.
    /// </summary>
    protected override void OnContactBegin(Contact contact)
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.IsKinematic = true;
        }
        reset_plane();
        if (body is not null)
        {
            body.IsKinematic = false;
        }
    }
}
