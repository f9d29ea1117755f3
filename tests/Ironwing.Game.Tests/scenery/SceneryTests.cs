/*
 * Checks small scene behaviours by running them in a headless host with a fixed frame time. Run
 * loads the given objects as a scene and returns the host and runtime; a test then advances
 * frames, changes the time scale and reads the same object instances it passed in. Freezing the
 * time scale separates behaviours that follow game time from the one that counts frames. Turned
 * and Axis reduce a rotation to an angle and a direction so that expected values can be written
 * plainly.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.Frontend;

namespace Ironwing.Game.Tests.Scenery;

/// <summary>The small scene behaviours on small scenes of their own, through the real frame loop.</summary>
public sealed class SceneryTests : FrontEndStatics
{
    /// <summary>
    /// The scene factory hands back the caller's own objects, so references held by a test are the
    /// live ones. Loading happens here but no frame has run yet, which lets a test look at the
    /// state between load and first frame.
    /// </summary>
    private static (HeadlessHost Host, GameRuntime Runtime) Run(double frameTime, params SceneObject[] roots)
    {
        var source = new CodeSceneSource();
        source.Add("Scenery", () => roots);
        var rt = new GameRuntime();
        rt.Scenes.SetSource(source);
        rt.Scenes.LoadNow("Scenery");
        return (new HeadlessHost(rt, frameTime), rt);
    }

    private static SceneObject Obj(string name, params Behaviour[] parts)
    {
        var o = new SceneObject(name);
        foreach (var p in parts)
        {
            o.AddComponent(p);
        }
        return o;
    }

    /// <summary>The angle in degrees an object has turned from where it started.</summary>
    private static float Turned(SceneObject o)
    {
        // W is the cosine of half the angle: a quarter turn has W = 0.7071, whose arc cosine is
        // 45°, doubled to 90°. The absolute value makes q and -q read alike, so results lie
        // between 0 and 180 and a 270° turn would read as 90. The clamp keeps rounding just above
        // 1 from giving NaN.
        var q = o.Transform.LocalRotation;
        return 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1)) * 180 / MathF.PI;
    }

    /// <summary>
    /// Flips the vector part by the sign of W, because q and -q are the same rotation but point
    /// opposite ways. A W of 0 counts as positive, since a sign of 0 would wipe out the axis. With
    /// no rotation there is no axis and the result is zero.
    /// </summary>
    private static Vector3 Axis(SceneObject o)
    {
        var q = o.Transform.LocalRotation;
        var v = new Vector3(q.X, q.Y, q.Z);
        return v.LengthSquared() > 0 ? Vector3.Normalize(v) * MathF.Sign(q.W == 0 ? 1 : q.W) : Vector3.Zero;
    }

    /// <summary>
    /// Degrees are speed times game seconds: 90 a second for 30 frames at 1/60 s gives 45. The 1/20
    /// s rows run the same speeds at a coarser frame time to show whether the result depends on it.
    /// </summary>
    public static TheoryData<string, double, double, int, float, Vector3> Rotators => new()
    {
        // component, frame time, time scale, frames, degrees turned, axis
        { "imagerotate_", 1 / 60.0, 1, 60, 90, Vector3.UnitZ },
        { "imagerotate_", 1 / 20.0, 1, 20, 90, Vector3.UnitZ },
        { "imagerotate_", 1 / 60.0, 0, 60, 0, Vector3.Zero },
        { "planet_rotate", 1 / 60.0, 1, 30, 45, Vector3.UnitZ },
        { "planet_rotate", 1 / 60.0, 0, 30, 0, Vector3.Zero },
        { "Object_Rotaion", 1 / 60.0, 1, 60, 50, Vector3.UnitY },
        { "Object_Rotaion", 1 / 60.0, 0, 60, 0, Vector3.Zero },
        // The fan counts frames, not seconds: one degree each, at any frame rate and frozen or not.
        { "Fan_Rotate", 1 / 60.0, 1, 60, 60, Vector3.UnitX },
        { "Fan_Rotate", 1 / 20.0, 1, 60, 60, Vector3.UnitX },
        { "Fan_Rotate", 1 / 60.0, 0, 60, 60, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Rotators))]
    public void Rotators_turn_by_game_time_except_the_fan_which_turns_by_frames(string component, double frameTime, double scale, int frames, float degrees, Vector3 axis)
    {
        // The default arm builds the fan, so a new name in the table needs its own arm or it is
        // tested as a fan. Object_Rotaion keeps its built-in speed, which the 50-degree row pins
        // down.
        Behaviour part = component switch
        {
            "imagerotate_" => new imagerotate_ { speed = 90 },
            "planet_rotate" => new planet_rotate { speed = 90 },
            "Object_Rotaion" => new Object_Rotaion(),
            _ => new Fan_Rotate { speed = 1, RotateAxis = Fan_Rotate.Axis.X },
        };
        var obj = Obj("Spinner", part);
        var (host, rt) = Run(frameTime, obj);
        host.Step(); // scene start and the first update
        // Drops whatever the first frame turned, so that just the counted frames make up the
        // angle.
        obj.Transform.LocalRotation = Quaternion.Identity;
        rt.Time.TimeScale = scale;
        host.RunFrames(frames);
        Assert.Equal(degrees, Turned(obj), 2);
        if (degrees > 0)
        {
            Assert.Equal(axis, Axis(obj));
        }
    }

    /// <summary>
    /// Sets its object's position in each update, so the object stays where it was created until
    /// that update has run.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 To;

        protected override void OnUpdate() => Transform.Position = To;
    }

    [Fact]
    public void The_turntable_turns_after_every_update_around_where_its_target_stands_now()
    {
        // The target is moved by an update that runs after the turntable's object is updated:
        // turning in the update would swing it around the target's old place.
        var table = new Rotate { RotationFactor = 90 };
        var tableObj = Obj("Table", table);
        tableObj.Transform.LocalPosition = new Vector3(12, 0, 0);
        var target = Obj("Target", new Mover { To = new Vector3(10, 0, 0) });
        table.Target = target.Transform;
        // The table comes before the target, giving the update order the test depends on.
        var (host, rt) = Run(1 / 60.0, tableObj, target);
        host.RunFrames(60);
        // The table starts 12 - 10 = 2 from the target's new place. Had the first 1.5° step swung
        // around the origin, the distance would be about 2.020 and fail at three decimals.
        Assert.Equal(2f, Vector3.Distance(tableObj.Transform.Position, new Vector3(10, 0, 0)), 3);
        // A quarter turn about the up axis in a second, facing turned with it.
        Assert.Equal(90f, Turned(tableObj), 1);
        Assert.Equal(Vector3.UnitY, Axis(tableObj));

        rt.Time.TimeScale = 0;
        var still = tableObj.Transform.Position;
        host.RunFrames(10);
        Assert.Equal(still, tableObj.Transform.Position);

        // Without a target the table must stand still even though the clock runs again.
        table.Target = null;
        rt.Time.TimeScale = 1;
        host.RunFrames(10);
        Assert.Equal(still, tableObj.Transform.Position);
    }

    [Fact]
    public void The_flip_book_steps_ten_frames_a_second_from_half_a_second_on_and_stands_still_while_frozen()
    {
        var image = new Image();
        var runner = new RunnerAnimation { animaionSprites = ["a", "b", "c"] };
        var obj = Obj("Runner", image, runner);
        var (host, rt) = Run(1 / 60.0, obj);
        // Created when the scene loaded, before any frame: the first sprite shows at 0 s.
        var shown = new List<string?> { image.Sprite };
        // Then at 0.5, 0.6, 0.7, 0.8 and 0.9 s (frames 30, 36, 42, 48, 54).
        foreach (int frame in new[] { 30, 36, 42, 48, 54 })
        {
            // Subtracting the frames already run turns the listed numbers into absolute frames: 30
            // at first, then 6 each time.
            host.RunFrames(frame - (int)rt.Time.FrameCount);
            shown.Add(image.Sprite);
        }
        Assert.Equal(["a", "a", "b", "c", "a", "b"], shown);
        // Stops at frame 59, one short of the next change at 1 s, so a single frame after the
        // freeze is enough to show "c".
        host.RunFrames(5);
        Assert.Equal("b", image.Sprite);

        rt.Time.TimeScale = 0;
        host.RunFrames(60);
        Assert.Equal("b", image.Sprite);
        rt.Time.TimeScale = 1;
        host.Step();
        Assert.Equal("c", image.Sprite);
    }

    [Fact]
    public void An_explosion_removes_its_object_after_eight_seconds_of_game_time()
    {
        var blast = Obj("Blast", new SU_Explosion());
        var (host, rt) = Run(1 / 60.0, blast);
        host.RunFrames(240);
        rt.Time.TimeScale = 0;
        host.RunFrames(600); // frozen: the clock stands
        rt.Time.TimeScale = 1;
        // 240 + 239 = 479 frames make 7.98 s of game time; the next step is the 480th and reaches
        // 8 s. The 600 frozen frames add nothing.
        host.RunFrames(239);
        Assert.True(blast.IsAlive(), "still there just before 8 s");
        host.Step();
        Assert.False(blast.IsAlive());
    }

    [Fact]
    public void The_stage_copy_stands_where_envstart_stands_when_the_scene_starts()
    {
        var stage = new CodeTemplate("Stage", () => new SceneObject("Stage"));
        var spot = Obj("Spot", new envstart_ { env = stage });
        spot.Transform.LocalPosition = new Vector3(3, 0, -2);
        spot.Transform.LocalRotation = Engine.Transform.FromEuler(new Vector3(0, 90, 0));
        var (host, rt) = Run(1 / 60.0, spot);
        // Loading alone makes no copy; it appears during the first frame.
        Assert.Null(rt.Find("Stage"));
        host.Step();
        var copy = rt.Find("Stage");
        Assert.NotNull(copy);
        Assert.Equal(new Vector3(3, 0, -2), copy!.Transform.Position);
        Assert.Equal(90f, Turned(copy), 2);
    }

    [Fact]
    public void Settings_only_and_empty_components_keep_their_start_values_and_do_nothing()
    {
        var terrain = new TerrainRand();
        Assert.Equal(1000, terrain.count);
        Assert.Equal(5f, new Rotate().RotationFactor);
        Assert.Equal(8f, new SU_Explosion().destroyAfterSeconds);
        var light = new ColorChange();
        Assert.Equal((Color.White, true), (light.LightColor, light.SetLightOn));
        var obj = Obj("Props", terrain, new Cube_Totator_(), new naav_(), new Player_Controller1());
        var (host, rt) = Run(1 / 60.0, obj);
        host.RunFrames(5);
        // The one object is Props itself, so terrain's count of 1000 has produced nothing in the
        // scene.
        Assert.Single(rt.Objects);
        Assert.Equal(Quaternion.Identity, obj.Transform.LocalRotation);
    }
}
