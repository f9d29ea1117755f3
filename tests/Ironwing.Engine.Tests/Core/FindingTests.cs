/*
 * Starts small worlds through TestWorld and checks what the runtime's queries and the transforms
 * answer as the scene changes. Three component types share one interface, so a search by that
 * interface has to merge types and still keep creation order. Most checks ask a question, change
 * the scene, then ask again, so an answer remembered from before the change would fail. Some
 * changes must show at once, while a removed component stays findable until its frame ends.
 */
using System.Numerics;

namespace Ironwing.Engine.Tests.Core;

/// <summary>Finding components by kind, the active camera, and world positions that follow their parents.</summary>
public sealed class FindingTests
{
    private interface IMarked;

    private sealed class Alpha : Behaviour, IMarked;

    private sealed class Beta : Behaviour, IMarked;

    /// <summary>
    /// Kept out of the first test's starting scene, so that it arrives only after IMarked has
    /// already been searched for.
    /// </summary>
    private sealed class Gamma : Behaviour, IMarked;

    [Fact]
    public void Finding_by_kind_keeps_creation_order_across_types_skips_inactive_and_removed_and_sees_new_types()
    {
        // Construction order here is not what counts: a1 is made before b1, but b1's object is
        // passed to Start first.
        var a1 = new Alpha();
        var b1 = new Beta();
        var a2 = new Alpha();
        var hidden = TestWorld.Obj("hidden", new Beta());
        hidden.SetActive(false);
        var world = TestWorld.Start(TestWorld.Obj("one", b1), TestWorld.Obj("two", a1, a2), hidden);
        world.Step();
        var rt = world.Runtime;

        // b1 was created before a1 (its object comes first), whatever the type.
        Assert.Same(b1, rt.FindComponent<IMarked>());
        Assert.Equal(new IMarked[] { b1, a1, a2 }, rt.FindComponents<IMarked>());
        // The fourth is the Beta on the inactive object, which the plain search above leaves out.
        Assert.Equal(4, rt.FindComponents<IMarked>(includeInactive: true).Count);
        Assert.Same(a1, rt.FindComponent<Alpha>());

        // A type first seen after the question was asked is found too, and a kind it is not
        // one of is still answered without working its answer out again.
        var g = rt.CreateObject("late").AddComponent<Gamma>();
        // The Alpha search already ran above, so repeating it must allocate nothing on this
        // thread, even though Gamma has since appeared.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Same(a1, rt.FindComponent<Alpha>());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(g, rt.FindComponent<Gamma>());
        Assert.Contains<IMarked>(g, rt.FindComponents<IMarked>());

        // Removed: still found until the end of the frame, gone after it.
        world.Host.BeforeFrame = _ => rt.RemoveComponent(b1);
        world.Host.AfterFrame = () => Assert.Same(b1, rt.FindComponent<IMarked>());
        world.Step();
        world.Host.AfterFrame = null;
        world.Host.BeforeFrame = null;
        Assert.Same(a1, rt.FindComponent<IMarked>());
        Assert.DoesNotContain<Behaviour>(b1, rt.ComponentsOfType(typeof(Beta)));
    }

    [Fact]
    public void Creation_order_holds_when_the_creation_numbers_run_out()
    {
        var first = new Alpha();
        var second = new Beta();
        var world = TestWorld.Start(TestWorld.Obj("one", first), TestWorld.Obj("two", second));
        world.Step();
        var rt = world.Runtime;
        // Leaves one number below the limit, so adding three components must pass it. The two
        // older ones must still sort first.
        rt.LastCreationNumber = Behaviour.MaxRegisterOrder - 1;
        var third = rt.CreateObject("three").AddComponent<Gamma>();
        var fourth = rt.CreateObject("four").AddComponent<Alpha>();
        var fifth = rt.CreateObject("five").AddComponent<Beta>();

        Assert.Equal(new IMarked[] { first, second, third, fourth, fifth }, rt.FindComponents<IMarked>());
        Assert.Same(first, rt.FindComponent<IMarked>());
        Assert.Same(first, rt.FindComponent<Alpha>());
    }

    [Fact]
    public void The_active_camera_is_the_enabled_one_of_highest_depth_on_an_active_object()
    {
        var low = new Camera { Depth = 0 };
        var high = new Camera { Depth = 5 };
        var off = new Camera { Depth = 9 };
        var world = TestWorld.Start(TestWorld.Obj("low", low), TestWorld.Obj("high", high), TestWorld.Obj("off", off));
        off.Enabled = false;
        world.Step();
        Assert.Same(high, Camera.Active(world.Runtime));
        // No step runs between these changes and the checks: depth 5 drops out and 0 wins, then 9
        // wins as soon as it is enabled.
        high.SceneObject.SetActive(false);
        Assert.Same(low, Camera.Active(world.Runtime));
        off.Enabled = true;
        Assert.Same(off, Camera.Active(world.Runtime));
    }

    [Fact]
    public void World_values_follow_every_change_up_the_parent_chain()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        root.AddChild(mid);
        mid.AddChild(leaf);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(0, 100, 0);
        var world = TestWorld.Start(root, other);
        world.Step();

        AssertNear(new Vector3(1, 0, 0), leaf.Transform.Position);
        root.Transform.LocalPosition = new Vector3(0, 0, 10);
        AssertNear(new Vector3(1, 0, 10), leaf.Transform.Position);
        mid.Transform.LocalScale = new Vector3(2, 2, 2);
        AssertNear(new Vector3(2, 0, 10), leaf.Transform.Position);
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // A quarter turn about Y takes (2, 0, 0) to (0, 0, -2), so the leaf ends near (0, 0, 8).
        AssertNear(Vector3.Transform(new Vector3(2, 0, 0), root.Transform.LocalRotation) + new Vector3(0, 0, 10), leaf.Transform.Position);

        // Another parent: the leaf keeps its local values and stands under the new one.
        leaf.SetParent(other, keepWorldPosition: false);
        // Local (1, 0, 0) plus the new parent's (0, 100, 0); mid's doubling and root's turn no
        // longer apply.
        AssertNear(new Vector3(1, 100, 0), leaf.Transform.Position);
        other.Transform.Position = new Vector3(5, 5, 5);
        AssertNear(new Vector3(6, 5, 5), leaf.Transform.Position);
        var box = leaf.AddComponent<BoxCollider>();
        AssertNear(new Vector3(6, 5, 5), box.WorldBounds.Center);
    }

    /// <summary>
    /// Compares by distance because the float rotation is not exact.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
