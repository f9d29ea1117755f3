/*
 * Pins down what raycasts and sphere overlaps report, using one row of colliders along +Z. Each
 * test calls Range for a fresh scene that has already run one frame, then queries it directly.
 * Expected distances follow from the positions and sizes set there, so changing an object in Range
 * means reworking the numbers in the tests.
 */
using System.Numerics;
using static Ironwing.Engine.Tests.Physics.PhysicsTestKit;

namespace Ironwing.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Near faces along +Z: Zone at 3 - 0.5 = 2.5, Ball at 6 - 1 = 5, Crate at 10 - 1 = 9, Far at
    /// 39.5. The inactive box would be hit at 1.
    /// </summary>
    private static (GameRuntime Runtime, HeadlessHost Host) Range()
    {
        // Along +Z from the origin: a trigger, a sphere, a box, a far box; an inactive box
        // nearest of all; the shooter's own box around the origin.
        var inactive = Box("Inactive", new Vector3(0, 0, 1.5f));
        inactive.SetActive(false);
        var (rt, host) = Start(
            Box("Shooter", Vector3.Zero),
            inactive,
            Box("Zone", new Vector3(0, 0, 3), trigger: true),
            Sphere("Ball", new Vector3(0, 0, 6), 1f),
            Box("Crate", new Vector3(0, 0, 10), size: 2),
            Box("Far", new Vector3(0, 0, 40)));
        host.RunFrames(1);
        return (rt, host);
    }

    /// <summary>
    /// The reach is inclusive: 5 still hits Ball's surface at 5, while 4.9 misses.
    /// </summary>
    [Theory]
    [InlineData(100f, false, "Ball", 5f)]
    [InlineData(100f, true, "Zone", 2.5f)]
    [InlineData(4.9f, false, null, 0f)]
    [InlineData(5f, false, "Ball", 5f)]
    public void Raycast_hits_the_nearest_collider_in_reach(float maxDistance, bool triggers, string? expected, float distance)
    {
        var (rt, _) = Range();

        // The ray starts inside Shooter's box, which must not count as a hit. The direction has
        // length 3, yet distances are expected in world units, 5 and not 5 / 3.
        bool hit = rt.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), maxDistance, out var info, triggers);

        Assert.Equal(expected is not null, hit);
        if (expected is not null)
        {
            Assert.Equal(expected, info.Collider.Name);
            Assert.Equal(distance, info.Distance, 4);
            Assert.Equal(new Vector3(0, 0, distance), info.Point);
            Assert.Equal(new Vector3(0, 0, -1), info.Normal);
        }
    }

    [Fact]
    public void Raycast_reads_where_colliders_are_now_and_reports_the_face_normal()
    {
        var (rt, _) = Range();
        var crate = rt.Find("Crate")!;
        // No frame runs after the move, so the query must read the transform itself. The crate's
        // half size is 1, putting its near face at 5 - 1 = 4.
        crate.Transform.Position = new Vector3(5, 0, 0);

        Assert.True(rt.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, 100, out var hit));
        Assert.Equal("Crate", hit.Collider.Name);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitX, hit.Normal);

        // Scaled up, the box reaches closer; from above the normal points up.
        crate.Transform.LocalScale = new Vector3(2);
        // Doubling the scale makes the half size 2, so a ray from height 10 meets the top after 8.
        Assert.True(rt.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, 100, out hit));
        Assert.Equal(8f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        Assert.False(rt.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, out _));
        // A zero direction is a miss, not an exception.
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.Zero, 100, out _));
    }

    [Fact]
    public void OverlapSphere_lists_touching_active_colliders()
    {
        var (rt, _) = Range();
        // The null entry shows that the query clears the list first; left in, it would make the
        // Select throw.
        var found = new List<Collider> { null! };

        // The sphere spans z 2.7 to 5.7, touching Zone, which ends at 3.5, and Ball, which starts
        // at 5. Zone is left out because triggers are off by default.
        int n = rt.Physics.OverlapSphere(new Vector3(0, 0, 4.2f), 1.5f, found);
        Assert.Equal(["Ball"], found.Select(c => c.Name));
        Assert.Equal(1, n);

        rt.Physics.OverlapSphere(new Vector3(0, 0, 4.2f), 1.5f, found, includeTriggers: true);
        Assert.Equal(["Zone", "Ball"], found.Select(c => c.Name).OrderBy(s => s.Length));

        rt.Physics.OverlapSphere(new Vector3(0, 0, 1.5f), 0.2f, found);
        Assert.Empty(found); // only the inactive box there
    }
}
