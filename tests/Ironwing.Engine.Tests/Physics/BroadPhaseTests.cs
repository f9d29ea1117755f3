/*
 * Checks that the physics grid, which narrows down the collider pairs to compare, loses no pair,
 * repeats none and stays cheap. One test uses a regular lattice whose neighbours can be counted by
 * hand, one compares random shapes with a full pairwise check made by Touch, and one measures
 * allocations of a settled scene. The scenes come from the shared physics kit, and callbacks
 * gathered by components serve as the evidence.
 */
using System.Numerics;
using static Ironwing.Engine.Tests.Physics.PhysicsTestKit;

namespace Ironwing.Engine.Tests.Physics;

public sealed class BroadPhaseTests
{
    private sealed class ContactCounter : Behaviour
    {
        public int Contacts;
        public int Enters;

        protected internal override void OnContactBegin(Contact contact) => Contacts++;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    /// <summary>
    /// Two radii reach 1.2, more than the spacing of 1 but less than the diagonal of 1.41. That is
    /// why only the balls straight beside one another touch.
    /// </summary>
    [Fact]
    public void Ten_thousand_spread_out_colliders_meet_only_their_neighbours()
    {
        // A 100 x 100 lattice of dynamic balls, 1 apart with radius 0.6: each touches the four
        // beside it and none on the diagonal. A static trigger reaches the balls of columns 0 to 50.
        const int side = 100;
        var roots = new List<SceneObject>();
        var counters = new ContactCounter[side, side];
        for (int x = 0; x < side; x++)
        {
            for (int z = 0; z < side; z++)
            {
                var ball = Sphere($"B{x}_{z}", new Vector3(x, 0, z), 0.6f, BodyKind.Dynamic);
                counters[x, z] = ball.AddComponent<ContactCounter>();
                roots.Add(ball);
            }
        }
        var half = new SceneObject("Half");
        // The box spans x from -0.5 to 49.5 and z from -0.5 to 99.5. Ball 50 reaches back to 49.4
        // and touches; ball 51 reaches only 50.4. So 51 columns enter, over all 100 rows.
        half.Transform.LocalPosition = new Vector3(24.5f, 0, 49.5f);
        var zone = half.AddComponent<BoxCollider>();
        zone.Size = new Vector3(50, 2, 100);
        zone.IsTrigger = true;
        var zoneCounter = half.AddComponent<ContactCounter>();
        roots.Add(half);
        var (rt, host) = Start([.. roots]);

        host.RunFrames(1);

        for (int x = 0; x < side; x++)
        {
            for (int z = 0; z < side; z++)
            {
                // Corner balls have 2 neighbours, edge balls 3 and inner ones 4.
                int neighbours = (x > 0 ? 1 : 0) + (x < side - 1 ? 1 : 0) + (z > 0 ? 1 : 0) + (z < side - 1 ? 1 : 0);
                Assert.Equal(neighbours, counters[x, z].Contacts);
                Assert.Equal(x <= 50 ? 1 : 0, counters[x, z].Enters);
            }
        }
        Assert.Equal(51 * side, zoneCounter.Enters);
        // Here a pair counts once, unlike the callbacks: 2 * 100 * 99 = 19800 ball pairs plus 5100
        // with the zone make 24900.
        Assert.Equal(2 * side * (side - 1) + 51 * side, rt.Physics.TouchingPairs);
        // Looked-at pairs grow with the count, not its square (n^2 / 2 would be 50 million).
        Assert.InRange(rt.Physics.LastCandidatePairs, 1, 20 * side * side);

        // Still touching: nothing new.
        host.RunFrames(2);
        // An inner ball still has its 4 contacts after three frames, as callbacks mark the start
        // of touching only.
        Assert.Equal(4, counters[50, 50].Contacts);
        Assert.Equal(51 * side, zoneCounter.Enters);
    }

    /// <summary>
    /// Cell size may change the cost but not the result. The values run from 0.3, smaller than most
    /// shapes, to 500, far larger than the whole layout.
    /// </summary>
    public static TheoryData<float> CellSizes => new() { 0f, 0.3f, 4f, 500f };

    [Theory]
    [MemberData(nameof(CellSizes))]
    public void Grid_finds_exactly_the_pairs_a_full_comparison_finds(float cellSize)
    {
        // Mixed sizes, some far bigger than the rest, every body kind, some triggers.
        var rng = new Random(1234);
        var log = new List<string>();
        var shapes = new List<(string Name, bool Sphere, Vector3 Pos, float Size, BodyKind Body, bool Trigger)>();
        for (int i = 0; i < 400; i++)
        {
            bool sphere = rng.Next(2) == 0;
            // Five of the 400 shapes (0, 97, 194, 291, 388) are 25 across; the others lie between
            // 0.2 and 4.2, so big shapes span many small cells.
            float size = i % 97 == 0 ? 25f : (float)(0.2 + rng.NextDouble() * 4);
            var pos = new Vector3((float)rng.NextDouble() * 40 - 20, (float)rng.NextDouble() * 40 - 20, (float)rng.NextDouble() * 40 - 20);
            shapes.Add(($"C{i}", sphere, pos, size, (BodyKind)rng.Next(3), rng.Next(5) == 0));
        }
        // Size is the full width for both kinds, hence the half for a sphere's radius.
        var roots = shapes.Select(s => s.Sphere
            ? Sphere(s.Name, s.Pos, s.Size / 2, s.Body, s.Trigger)
            : Box(s.Name, s.Pos, s.Body, s.Trigger, s.Size)).ToArray();
        foreach (var r in roots)
        {
            r.Recorded(log);
        }
        var (rt, host) = Start(roots);
        rt.Physics.CellSize = cellSize;

        host.RunFrames(1);

        var expected = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < shapes.Count; i++)
        {
            // Runs over ordered pairs, since both sides log a line of their own: "C1 contact C2"
            // and "C2 contact C1".
            for (int j = 0; j < shapes.Count; j++)
            {
                var (a, b) = (shapes[i], shapes[j]);
                if (i == j || !Touch(a.Sphere, a.Pos, a.Size, b.Sphere, b.Pos, b.Size))
                {
                    continue;
                }
                // A pair with a trigger needs a body of either kind on at least one side. A solid
                // pair needs a dynamic one, so two kinematic solids report nothing.
                if (a.Trigger || b.Trigger)
                {
                    if (a.Body != BodyKind.None || b.Body != BodyKind.None)
                    {
                        expected.Add($"{a.Name} enter {b.Name}");
                    }
                }
                else if (a.Body == BodyKind.Dynamic || b.Body == BodyKind.Dynamic)
                {
                    expected.Add($"{a.Name} contact {b.Name}");
                }
            }
        }
        Assert.True(expected.Count > 50, "the layout should have plenty of pairs");
        Assert.Equal(expected, new SortedSet<string>(log, StringComparer.Ordinal));
        // The set above hides repeats, so the raw line count is compared as well.
        Assert.Equal(expected.Count, log.Count); // each reported once
    }

    /// <summary>
    /// An independent overlap check for unrotated cubes and spheres, in which just touching counts
    /// as touching.
    /// </summary>
    private static bool Touch(bool aSphere, Vector3 a, float aSize, bool bSphere, Vector3 b, float bSize)
    {
        if (aSphere && bSphere)
        {
            return Vector3.Distance(a, b) <= (aSize + bSize) / 2;
        }
        if (aSphere || bSphere)
        {
            var (centre, radius, box, boxSize) = aSphere ? (a, aSize / 2, b, bSize) : (b, bSize / 2, a, aSize);
            // Clamping the sphere's centre into the box gives the box's nearest point. For a box
            // of size 2 at 0 and a sphere of size 1 at x = 1.5, that point is x = 1, at distance
            // 0.5, which touches. A centre inside the box gives distance 0.
            var closest = Vector3.Clamp(centre, box - new Vector3(boxSize / 2), box + new Vector3(boxSize / 2));
            return Vector3.Distance(closest, centre) <= radius;
        }
        // Cubes overlap only if they do so on all three axes.
        var d = Vector3.Abs(a - b);
        float reach = (aSize + bSize) / 2;
        return d.X <= reach && d.Y <= reach && d.Z <= reach;
    }

    [Fact]
    public void A_steady_scene_steps_without_allocating()
    {
        var roots = new List<SceneObject>();
        for (int i = 0; i < 600; i++)
        {
            // Cycles of 3, 2 and 7 mix bodies, shapes and triggers. The integer divisions below
            // place the 600 objects on separate points of a 30 x 5 x 4 block, close enough for
            // neighbours to overlap.
            var kind = (BodyKind)(i % 3);
            var obj = i % 2 == 0
                ? Sphere($"S{i}", new Vector3(i % 30, (i / 30) % 5, i / 150), 0.7f, kind, trigger: i % 7 == 0)
                : Box($"B{i}", new Vector3(i % 30, (i / 30) % 5, i / 150), kind, trigger: i % 7 == 0, size: 1.3f);
            if (obj.GetComponent<Rigidbody>() is { IsKinematic: false } rb)
            {
                rb.Velocity = new Vector3(0, 0, 0.01f); // slow drift: cells change, pairs mostly stay
            }
            roots.Add(obj);
        }
        var (rt, host) = Start([.. roots]);
        // These frames get the first contacts and other one-time work done before the measurement
        // starts.
        host.RunFrames(5);
        Assert.True(rt.Physics.TouchingPairs > 100);

        // The counter covers this thread only. The loop calls Physics.Step directly, so the rest
        // of a frame does not add to the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            rt.Physics.Step(1.0 / 60.0);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
