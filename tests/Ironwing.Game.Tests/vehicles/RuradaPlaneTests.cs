/*
 * Drives RURADA_PLANE_SCRIPT with simulated input, frame by frame, and checks its public fields,
 * the animator parameters, the engine sound and the plane's pose. Each test builds its own Rig,
 * whose constructor assembles the objects, starts a World and runs one frame, so the script has
 * its references before the test body begins. A test then sets buttons or axes, runs frames and
 * reads the result. Input stays as set until it is changed, and many frame counts are exact, so
 * one more frame can shift the numbers that follow.
 */
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game.Tests.vehicles;

public sealed class RuradaPlaneTests
{
    private const string Y = RURADA_PLANE_SCRIPT.YButton;
    private const string A = RURADA_PLANE_SCRIPT.AButton;
    private const string X = RURADA_PLANE_SCRIPT.XButton;

    /// <summary>The plane with its animator, engine sound and body, the two cannons and the camera rig.</summary>
    private sealed class Rig
    {
        public Rig(bool withWall = false)
        {
            var planeAnim = new Animator();
            foreach (var name in new[] { RURADA_PLANE_SCRIPT.PitchFloat, RURADA_PLANE_SCRIPT.RollFloat })
            {
                planeAnim.Parameters.Add(AnimatorParameter.Float(name));
            }
            foreach (var name in new[]
                     {
                         RURADA_PLANE_SCRIPT.FlyingFastBool, RURADA_PLANE_SCRIPT.WeaponsDoorBool, RURADA_PLANE_SCRIPT.YawLeftBool,
                         RURADA_PLANE_SCRIPT.YawRightBool, RURADA_PLANE_SCRIPT.ExaustBool,
                     })
            {
                planeAnim.Parameters.Add(AnimatorParameter.Bool(name));
            }
            // Starts true, meaning gear down, so the first toggle retracts it.
            planeAnim.Parameters.Add(AnimatorParameter.Bool(RURADA_PLANE_SCRIPT.WheelsBool, true));
            Animator = planeAnim;
            Script = new RURADA_PLANE_SCRIPT();
            Audio = new AudioSource();
            Body = new Rigidbody();
            // World.Obj binds to the static method of the type although Rig has a property of the
            // same name, so it works while that property is still null.
            Plane = World.Obj("RURADA PLANE", Script, Audio, Body, new BoxCollider { Size = new Vector3(6, 1.5f, 5) });
            var model = World.Obj("Model", planeAnim);
            Plane.AddChild(model);

            // Cannon 1 carries its animator; cannon 2 takes the one of its mount.
            Cannon1 = new Animator { Parameters = { AnimatorParameter.Bool(RURADA_PLANE_SCRIPT.CannonBool) } };
            model.AddChild(World.Obj(RURADA_PLANE_SCRIPT.CannonName1, Cannon1));
            Cannon2 = new Animator { Parameters = { AnimatorParameter.Bool(RURADA_PLANE_SCRIPT.CannonBool) } };
            var mount = World.Obj("Mount", Cannon2);
            mount.AddChild(new SceneObject(RURADA_PLANE_SCRIPT.CannonName2));
            model.AddChild(mount);

            CameraRig = new SceneObject(RURADA_PLANE_SCRIPT.CameraRigName);
            var roots = new List<SceneObject> { Plane, CameraRig };
            if (withWall)
            {
                var wall = World.Obj("Wall", new BoxCollider { Size = new Vector3(2, 50, 50) });
                // The wall's near face is at x = −11 and the plane's box reaches to −3, which
                // leaves 8 units of flight before contact.
                wall.Transform.LocalPosition = new Vector3(-12, 0, 0);
                roots.Add(wall);
            }
            World = World.Start(roots);
            // The start-value test runs no frames of its own, so the script must have found its
            // references by the end of this one.
            World.Step(); // scene start
        }

        public World World { get; }
        public SceneObject Plane { get; }
        public SceneObject CameraRig { get; }
        public RURADA_PLANE_SCRIPT Script { get; }
        public Animator Animator { get; }
        public Animator Cannon1 { get; }
        public Animator Cannon2 { get; }
        public AudioSource Audio { get; }
        public Rigidbody Body { get; }
        public InputState Input => World.Input;

        public void Frames(int n) => World.Frames(n);

        public bool Param(string name) => Animator.GetBool(name);

        public bool Door => Param(RURADA_PLANE_SCRIPT.WeaponsDoorBool);

        /// <summary>
        /// True only when both are on. False doesn't prove that both are off, so the closing check
        /// reads each cannon by itself.
        /// </summary>
        public bool Cannons => Cannon1.GetBool(RURADA_PLANE_SCRIPT.CannonBool) && Cannon2.GetBool(RURADA_PLANE_SCRIPT.CannonBool);

        /// <summary>
        /// The release comes after the frames and runs none itself, so the script first sees the
        /// button up in the next frame the test runs.
        /// </summary>
        public void Tap(string button, int heldFrames = 1)
        {
            Input.Press(button);
            Frames(heldFrames);
            Input.Release(button);
        }
    }

    [Fact]
    public void Start_values_and_references_by_name()
    {
        var rig = new Rig();
        var s = rig.Script;
        Assert.Same(rig.World.Find(RURADA_PLANE_SCRIPT.CannonName1), s.ruradacannon1);
        Assert.Same(rig.Cannon1, s.ruradacannonanim1);
        Assert.Same(rig.Cannon2, s.ruradacannonanim2); // found on the cannon's ancestor
        Assert.Same(rig.Animator, s.anim); // found on an active child
        Assert.Same(rig.CameraRig, s.plane_camera_parent);
        Assert.Same(rig.Audio, s.plane_audio);
        Assert.Equal((-0.15f, -0.5f, 1.0f, 0.2f, 179f), (s.stall_speed, s.max_speed, s.plane_enginesound_pitch, s.plane_pitch_volume, s.camera_multiplier));
        Assert.True(s.xbutton_ready && s.dpad_down_ready);
        Assert.DoesNotContain(rig.World.Runtime.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Roll is twice h, pitch equals v, and a bumper gives a yaw of 0.2 either way: h = 0.5 makes a
    /// roll rate of 1.0.
    /// </summary>
    public static TheoryData<float, float, bool, bool, float, float, float> Sticks => new()
    {
        // h, v, left bumper, right bumper -> roll, pitch, yaw rates
        { 0.5f, -0.25f, false, false, 1.0f, -0.25f, 0f },
        { -1f, 1f, true, false, -2f, 1f, -0.2f },
        { 0f, 0f, false, true, 0f, 0f, 0.2f },
        { 0f, 0f, true, true, 0f, 0f, 0.2f }, // both: right wins, both parameters on
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void Sticks_and_bumpers_set_the_rates_that_turn_the_plane_a_frame_later(float h, float v, bool left, bool right, float roll, float pitch, float yaw)
    {
        var rig = new Rig();
        rig.Input.SetAxis("Horizontal", h);
        rig.Input.SetAxis("Vertical", v);
        if (left)
        {
            rig.Input.Press(RURADA_PLANE_SCRIPT.LeftBumper);
        }
        if (right)
        {
            rig.Input.Press(RURADA_PLANE_SCRIPT.RightBumper);
        }
        var before = rig.Plane.Transform.Rotation;
        // The rates were still zero when this frame turned the plane, so it only stores the new
        // ones and the pose stays put.
        rig.Frames(1);
        var s = rig.Script;
        Assert.Equal((roll, pitch, yaw), (s.roll_speed, s.pitch_speed, s.yaw_speed));
        Assert.Equal((v, h), (s.gyroX, s.gyroY));
        Assert.Equal(before, rig.Plane.Transform.Rotation); // the turn uses last frame's rates
        Assert.Equal((left, right), (rig.Param(RURADA_PLANE_SCRIPT.YawLeftBool), rig.Param(RURADA_PLANE_SCRIPT.YawRightBool)));

        rig.Frames(1);
        // Multiplying on the right turns the plane about its own axes. The first row gives
        // FromEuler(1, 0, −0.25), in degrees.
        var expected = Quaternion.Normalize(before * Transform.FromEuler(new Vector3(roll, yaw, pitch)));
        // The dot product is 1 for equal rotations. Missing a 1° roll would give cos 0.5° ≈
        // 0.99996 and fail.
        Assert.True(Quaternion.Dot(expected, rig.Plane.Transform.Rotation) > 0.99999f);
        // The animator sees the stick within 0.05 s.
        rig.Frames(2);
        Assert.Equal((v, h), (rig.Animator.GetFloat(RURADA_PLANE_SCRIPT.PitchFloat), rig.Animator.GetFloat(RURADA_PLANE_SCRIPT.RollFloat)));
    }

    [Fact]
    public void Throttle_up_from_rest_takes_off_and_tops_out_at_the_maximum_speed()
    {
        var rig = new Rig();
        var s = rig.Script;
        rig.Input.Press(Y);
        rig.Frames(3);
        // Y lowers the constant by 0.001 a frame. The speed adds the constant from before that
        // step, divided by 60, so the first frame adds nothing.
        Assert.Equal(-0.003f, s.forward_constant, 6);
        Assert.True(s.is_accelerating);
        rig.Frames(95); // 98 frames: 98·97/2 steps of 0.001/60
        Assert.False(s.is_flying);
        Assert.Equal(-0.0792f, s.forward_speed, 3);
        // Frame 99 brings the sum to 99·98/2 = 4851 steps, a speed of −0.0809. That passes the
        // take-off speed of about −0.08, which −0.0792 had not reached.
        rig.Frames(1);
        Assert.True(s.is_flying);

        // The lowest value is tracked over the whole run because a check at the end alone would
        // miss a brief overshoot of the limit. The sum reaches −0.5 after about 246 frames, well
        // inside the run.
        float lowest = 0;
        for (int i = 0; i < 400; i++)
        {
            rig.Frames(1);
            lowest = Math.Min(lowest, s.forward_speed);
        }
        Assert.Equal(-0.5f, lowest);
        Assert.Equal(-0.5f, s.forward_speed);
        // Flying along local −x: the plane has gone toward −x.
        Assert.True(rig.Plane.Transform.Position.X < -100);
        Assert.Equal(0f, rig.Plane.Transform.Position.Y, 3);
    }

    [Fact]
    public void Released_throttle_settles_an_airborne_plane_at_the_floor_speed_and_a_grounded_one_at_rest()
    {
        var rig = new Rig();
        var s = rig.Script;
        // On the ground: a little speed creeps back to 0 by 0.0001 a frame.
        rig.Input.Press(Y);
        // Twenty frames give 190 × 0.001/60 ≈ 0.0032 of speed, far below take-off, so the plane
        // still counts as grounded.
        rig.Frames(20);
        rig.Input.Release(Y);
        rig.Frames(1);
        Assert.Equal(0f, s.forward_constant);
        Assert.False(s.is_flying);
        float ground = s.forward_speed;
        rig.Frames(10);
        Assert.Equal(ground + 0.001f, s.forward_speed, 5);
        // About 33 frames are enough to use up that speed. The last step may carry it past zero by
        // less than one step of 0.0001, hence the range.
        rig.Frames(400);
        Assert.True(s.forward_speed >= 0 && s.forward_speed < 0.0001f);

        // Airborne: back to about −0.08 and no slower.
        rig.Input.Press(Y);
        // Reaches about −0.33. Getting back to −0.08 at 0.0001 a frame takes some 2500 frames, so
        // the 600 below are still on the slope and the 5000 after them are past its end.
        rig.Frames(200);
        Assert.True(s.is_flying);
        rig.Input.Release(Y);
        rig.Frames(1);
        float released = s.forward_speed;
        rig.Frames(600);
        Assert.Equal(released + 0.06f, s.forward_speed, 3); // slowing by 0.0001 a frame
        rig.Frames(5000);
        Assert.InRange(s.forward_speed, -0.0801f, -0.0799f);
        Assert.False(s.is_accelerating);

        // Holding A keeps it there while the constant grows; Y then starts from that value.
        rig.Input.Press(A);
        rig.Frames(10);
        Assert.InRange(s.forward_speed, -0.0801f, -0.0799f);
        Assert.Equal(0.005f, s.forward_constant, 5);
        // A is still held, so both buttons act in the same frame: A adds 0.0005 and Y takes 0.001,
        // which leaves 0.0045.
        rig.Input.Press(Y);
        rig.Frames(1);
        Assert.Equal(0.005f + 0.0005f - 0.001f, s.forward_constant, 5);
    }

    [Fact]
    public void The_gear_toggles_once_per_press_after_a_release_and_a_51_frame_lock_out()
    {
        var rig = new Rig();
        bool Wheels() => rig.Param(RURADA_PLANE_SCRIPT.WheelsBool);
        Assert.True(Wheels());
        rig.Input.SetAxis(RURADA_PLANE_SCRIPT.DpadDown, -1);
        rig.Frames(1);
        Assert.False(Wheels()); // the first press retracts
        // Twice as long as the lock-out, so it is the missing release, not the lock, that prevents
        // a second toggle here.
        rig.Frames(100);
        Assert.False(Wheels()); // held: no second toggle
        Assert.Equal(-1f, rig.Script.dpad_down_current);

        // Released right after a toggle: the next press counts only from the 51st frame on.
        rig.Input.SetAxis(RURADA_PLANE_SCRIPT.DpadDown, 0);
        rig.Frames(1);
        rig.Input.SetAxis(RURADA_PLANE_SCRIPT.DpadDown, -1);
        rig.Frames(1);
        Assert.True(Wheels());
        rig.Input.SetAxis(RURADA_PLANE_SCRIPT.DpadDown, 0);
        rig.Frames(49); // frames 1..49 after the toggle
        rig.Input.SetAxis(RURADA_PLANE_SCRIPT.DpadDown, -1);
        rig.Frames(1); // frame 50: still locked
        Assert.True(Wheels());
        rig.Input.SetAxis(RURADA_PLANE_SCRIPT.DpadDown, 0);
        // The axis has to return to 0 for a frame, otherwise the next −1 would be the held press
        // from frame 50 and not a new one. That new press lands in frame 52 and toggles.
        rig.Frames(1); // frame 51: released and run down
        rig.Input.SetAxis(RURADA_PLANE_SCRIPT.DpadDown, -1);
        rig.Frames(1);
        Assert.False(Wheels());
    }

    [Fact]
    public void X_presses_open_and_close_the_door_and_both_cannons()
    {
        var rig = new Rig();
        rig.Tap(X);
        Assert.True(rig.Door && rig.Cannons);
        Assert.Equal(1, rig.Script.xbutton_current);

        // A closing press within six frames of the last open write: held on, it closes when the counter runs out.
        rig.Frames(2);
        rig.Input.Press(X);
        // Counting the opening frame as 0, X is up in frames 1 and 2 and pressed again in 3. The
        // door is still open in 5 and closes in 6, because X is held until then.
        rig.Frames(1);
        Assert.True(rig.Door);
        Assert.Equal(0, rig.Script.xbutton_current);
        rig.Frames(2);
        Assert.True(rig.Door);
        rig.Frames(1);
        Assert.False(rig.Door);
        Assert.False(rig.Cannon1.GetBool(RURADA_PLANE_SCRIPT.CannonBool) || rig.Cannon2.GetBool(RURADA_PLANE_SCRIPT.CannonBool));
        rig.Input.Release(X);

        // Open again, then a short closing tap too soon: the door stays open.
        rig.Frames(1);
        rig.Tap(X);
        Assert.True(rig.Door);
        rig.Frames(1);
        rig.Tap(X);
        rig.Frames(20);
        Assert.True(rig.Door);
        Assert.Equal(0, rig.Script.xbutton_current);
        // Six frames or more after the last open write, a tap closes it at once.
        rig.Tap(X);
        rig.Frames(10);
        rig.Tap(X);
        Assert.False(rig.Door);
    }

    [Fact]
    public void The_exhaust_lights_in_the_13th_frame_of_throttle_and_goes_out_in_the_4th_after()
    {
        var rig = new Rig();
        bool Exhaust() => rig.Param(RURADA_PLANE_SCRIPT.ExaustBool);
        rig.Input.Press(Y);
        rig.Frames(12);
        Assert.False(Exhaust());
        rig.Frames(1);
        Assert.True(Exhaust());
        rig.Frames(20);
        Assert.Equal(2.0f, rig.Script.exaustfloat, 4);
        rig.Input.Release(Y);
        rig.Frames(3);
        Assert.True(Exhaust());
        rig.Frames(1);
        Assert.False(Exhaust());
    }

    [Fact]
    public void Engine_sound_follows_the_throttle_once_airborne()
    {
        var rig = new Rig();
        rig.Frames(1);
        // At rest the source plays at the script's pitch of 1.0 plus 1, with plane_pitch_volume as
        // its volume.
        Assert.Equal((2.0f, 0.2f), (rig.Audio.Pitch, rig.Audio.Volume));
        rig.Input.Press(Y);
        // Long enough to be airborne, at frame 99, and at top speed, so the pitch has had time to
        // climb before Y is released.
        rig.Frames(400);
        Assert.InRange(rig.Script.plane_enginesound_pitch, 2.09f, 2.115f);
        rig.Input.Release(Y);
        rig.Frames(200);
        Assert.InRange(rig.Script.plane_enginesound_pitch, 1.485f, 1.5f);
        Assert.Equal(rig.Script.plane_enginesound_pitch + 1, rig.Audio.Pitch, 2);
    }

    [Fact]
    public void A_collision_puts_the_plane_back_at_the_start_pose_with_the_throttle_state_kept()
    {
        var rig = new Rig(withWall: true);
        var s = rig.Script;
        rig.Input.SetAxis("Horizontal", 0.3f);
        rig.Input.Press(Y);
        // RunUntil returns false when its frame limit runs out, so a plane that never takes off
        // fails here instead of in the checks below.
        Assert.True(rig.World.Host.RunUntil(() => s.is_flying, 200));
        // The plane flies toward −x from 0, so an X above 100 can only come from the reset.
        Assert.True(rig.World.Host.RunUntil(() => rig.Plane.Transform.Position.X > 100, 200), "never hit the wall");

        // The reset comes with the contact, before this frame's control step moved it on a little.
        Assert.True(Vector3.Distance(new Vector3(203, 55, 180), rig.Plane.Transform.Position) < 0.01f);
        var euler = rig.Plane.Transform.EulerAngles;
        // Angles wrap at 360, so a tiny negative turn reads as just under 360. The margin leaves
        // room for the roll of 0.3 × 2 = 0.6° that one more control step can add.
        Assert.True(euler.Y is < 1f or > 359f && euler.X is < 1f or > 359f && euler.Z is < 1f or > 359f, euler.ToString());
        Assert.False(s.is_flying);
        // Adding 0.001 undoes this frame's Y step and gives the constant the speed was built from.
        // One such step from zero shows that the old speed was dropped.
        Assert.Equal((s.forward_constant + 0.001f) / 60, s.forward_speed, 5); // from rest, before Y took its step
        Assert.False(rig.Body.IsKinematic);
        float constant = s.forward_constant;
        // A constant that had been reset with the speed would be near −0.001 here, so this large
        // value proves that it was kept.
        Assert.True(constant < -0.05f);
        rig.Frames(1);
        Assert.Equal(constant - 0.001f, s.forward_constant, 5); // Y still held: it carries on
        Assert.True(rig.Param(RURADA_PLANE_SCRIPT.ExaustBool)); // left as it was
    }

    [Fact]
    public void The_camera_rig_follows_the_plane_and_the_right_stick_swings_it_179_degrees()
    {
        var rig = new Rig();
        rig.Plane.Transform.Position = new Vector3(10, 20, 30);
        rig.Plane.Transform.EulerAngles = new Vector3(0, 30, 0);
        // No throttle is held, so the plane stays where it was put and the rig can be compared
        // with exact numbers.
        rig.Frames(1);
        Assert.Equal(new Vector3(10, 20, 30), rig.CameraRig.Transform.Position);
        Assert.Equal(30f, rig.CameraRig.Transform.EulerAngles.Y, 2);

        rig.Input.SetAxis(RURADA_PLANE_SCRIPT.RightStickHorizontal, 1);
        rig.Frames(1);
        // The plane's heading of 30° plus the full stick times camera_multiplier: 30 + 1 × 179 =
        // 209.
        Assert.Equal(209f, rig.CameraRig.Transform.EulerAngles.Y, 2);
        rig.Input.SetAxis(RURADA_PLANE_SCRIPT.RightStickHorizontal, 0);
        rig.Frames(1);
        Assert.Equal(30f, rig.CameraRig.Transform.EulerAngles.Y, 2); // snaps back
    }

    [Fact]
    public void A_frozen_game_freezes_the_plane()
    {
        var rig = new Rig();
        rig.Input.Press(Y);
        rig.Frames(150);
        var at = rig.Plane.Transform.Position;
        // Frames still run at time scale 0 and Y stays held, so the script has to stop moving the
        // plane by itself. The stick is pushed as well, after the freeze.
        rig.World.Runtime.Time.TimeScale = 0;
        rig.Input.SetAxis("Horizontal", 1);
        rig.Frames(30);
        Assert.Equal(at, rig.Plane.Transform.Position);
        Assert.Equal(at, rig.CameraRig.Transform.Position);
        rig.World.Runtime.Time.TimeScale = 1;
        // With Y still down, a single frame is enough to show that the speed gained before the
        // freeze survived it.
        rig.Frames(1);
        Assert.NotEqual(at, rig.Plane.Transform.Position);
    }
}
