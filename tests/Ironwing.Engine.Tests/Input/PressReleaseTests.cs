/*
 * Checks when OnPressRelease reaches an object: the mouse button must go down and come up over the
 * same listener. Build sets up a camera, two box colliders and two canvas widgets, and returns a
 * Fixture that turns object names into screen points and feeds the mouse. Taps components count
 * the calls, and the tests compare those counts after pressing and releasing at chosen points.
 */
using System.Numerics;

namespace Ironwing.Engine.Tests.Input;

public sealed class PressReleaseTests
{
    private sealed class Taps : Behaviour
    {
        public int Count;

        protected internal override void OnPressRelease() => Count++;
    }

    private sealed class Fixture
    {
        public required TestWorld World;
        public required Taps Crate;
        public required Taps Barrel;
        public required Taps Badge;
        public required Camera Camera;

        public GameRuntime Runtime => World.Runtime;

        /// <summary>Where an object's middle shows on the screen.</summary>
        public Vector2 PointOf(string name) =>
            Camera.WorldToScreenPoint(Runtime.Find(name)!.GetComponent<Collider>()!.WorldBounds.Center, Runtime.App.ScreenWidth, Runtime.App.ScreenHeight)!.Value;

        /// <summary>
        /// The pointer is placed before the button goes down, and the step gives the press a frame
        /// of its own, apart from the release.
        /// </summary>
        public void Press(Vector2 at)
        {
            Runtime.Input.MousePosition = at;
            Runtime.Input.Press("mouse 0");
            World.Step();
        }

        public void Release(Vector2 at)
        {
            Runtime.Input.MousePosition = at;
            Runtime.Input.Release("mouse 0");
            World.Step();
        }
    }

    // A camera looking down +z at two crates side by side, a badge widget in the top-left corner
    // and a panel over the right crate that takes clicks.
    private static Fixture Build()
    {
        // The camera is at the boxes' height, 1, and midway between them at x = 0, so they show
        // left and right of the middle of the screen.
        var camera = new Camera { FieldOfView = 60 };
        var eye = TestWorld.Obj("Eye", camera);
        eye.Transform.LocalPosition = new Vector3(0, 1, -10);
        var crate = new Taps();
        var crateObj = TestWorld.Obj("Crate", crate, new BoxCollider { Size = new Vector3(2, 2, 2) });
        crateObj.Transform.LocalPosition = new Vector3(-3, 1, 0);
        var barrel = new Taps();
        var barrelObj = TestWorld.Obj("Barrel", barrel, new BoxCollider { Size = new Vector3(2, 2, 2) });
        barrelObj.Transform.LocalPosition = new Vector3(3, 1, 0);
        var badge = new Taps();
        var canvas = TestWorld.Obj("Canvas", new Canvas());
        // Anchor and pivot at zero put the 100 by 100 badge in the corner, so the point (50, 50)
        // used below is its middle.
        var badgeObj = TestWorld.Obj("Badge", new Image { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(100, 100) }, badge);
        badgeObj.SetParent(canvas, keepWorldPosition: false);
        // Anchored to the middle of the right edge, it reaches 500 inwards and 150 up and down,
        // which must be enough to hide the barrel's centre.
        var cover = TestWorld.Obj("Cover", new Image { Anchor = new Vector2(1, 0.5f), Pivot = new Vector2(1, 0.5f), Size = new Vector2(500, 300), BlocksClicks = true });
        cover.SetParent(canvas, keepWorldPosition: false);
        var world = TestWorld.Start(eye, crateObj, barrelObj, canvas);
        // One frame runs before a test feeds the mouse or asks for screen points.
        world.Step();
        return new Fixture { World = world, Crate = crate, Barrel = barrel, Badge = badge, Camera = camera };
    }

    [Fact]
    public void A_tap_reaches_the_object_it_began_and_ended_on_and_nothing_else()
    {
        var f = Build();
        var crate = f.PointOf("/Crate");
        var beside = new Vector2(640, 700);
        var badge = new Vector2(50, 50);

        // (press at, release at, crate taps, badge taps)
        var cases = new (Vector2 Down, Vector2 Up, int Crate, int Badge)[]
        {
            (crate, crate, 1, 0),
            (crate, beside, 0, 0),
            (beside, crate, 0, 0),   // begun elsewhere, let go over the crate
            (badge, badge, 0, 1),    // a widget listening for taps, found by the widget hit test
            (badge, crate, 0, 0),
            (crate, badge, 0, 0),
        };
        foreach (var c in cases)
        {
            // The cases share one fixture, so the counts start again from zero for each.
            f.Crate.Count = 0;
            f.Badge.Count = 0;
            f.Press(c.Down);
            f.Release(c.Up);
            Assert.True((c.Crate, c.Badge) == (f.Crate.Count, f.Badge.Count), $"press {c.Down} release {c.Up}: crate {f.Crate.Count}, badge {f.Badge.Count}");
        }
    }

    [Fact]
    public void A_widget_that_takes_clicks_shields_the_object_behind_it_and_a_disabled_listener_hears_nothing()
    {
        var f = Build();
        var barrel = f.PointOf("/Barrel");
        // Proves the setup first: without a widget over the barrel, a count of 0 could come from a
        // missed click.
        Assert.True(f.Runtime.Ui.HitTest(barrel) is not null, "the cover is over the barrel");
        f.Press(barrel);
        f.Release(barrel);
        Assert.Equal(0, f.Barrel.Count);

        var crate = f.PointOf("/Crate");
        f.Crate.Enabled = false;
        f.Press(crate);
        f.Release(crate);
        Assert.Equal(0, f.Crate.Count);
        // The same point now gives a tap, so the earlier 0 came from the disabled component and
        // not from a bad position.
        f.Crate.Enabled = true;
        f.Press(crate);
        f.Release(crate);
        Assert.Equal(1, f.Crate.Count);
    }

    /// <summary>
    /// Both changes are fed with no frame between them. Only the total after two frames is checked,
    /// so the test does not fix the frame in which the tap arrives.
    /// </summary>
    [Fact]
    public void A_press_and_release_between_two_frames_still_counts_as_a_tap()
    {
        var f = Build();
        var crate = f.PointOf("/Crate");
        f.Runtime.Input.MousePosition = crate;
        f.Runtime.Input.Press("mouse 0");
        f.Runtime.Input.Release("mouse 0");
        f.World.RunFrames(2);
        Assert.Equal(1, f.Crate.Count);
    }
}
