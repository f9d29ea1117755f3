/*
 * Checks the physics queries' index against a plain test of every collider. One scene of about
 * four hundred colliders is changed one way per step, and after each change sixty random rays and
 * spheres are run twice, with the index switched off and on. Cast and Overlap set that switch on
 * the shared PhysicsWorld and turn the answer into text, so a mismatch shows up as two differing
 * strings. A last short ray checks how few colliders the index had to look at.
 */
using System.Numerics;

namespace Ironwing.Engine.Tests.Physics;

/// <summary>
/// The queries' index gives the answers of testing every collider, also right after colliders
/// move, grow, appear or go in the middle of a frame, and it looks at far fewer of them.
/// </summary>
public sealed class QueryIndexTests
{
    [Fact]
    public void Raycasts_and_overlaps_match_testing_every_collider_through_moves_resizes_additions_and_removals()
    {
        var roots = new List<SceneObject> { PhysicsTestKit.Box("ground", new Vector3(0, -1, 0), size: 1) };
        // One collider far larger than the rest, lying under the whole grid, so the index must
        // also cope with very uneven sizes.
        roots[0].GetComponent<BoxCollider>()!.Size = new Vector3(2000, 1, 2000);
        for (int i = 0; i < 400; i++)
        {
            // Twenty columns by twenty rows, 6 apart, running from -60 to 54: i = 45 gives column
            // 5, row 2, so x = -30 and z = -48. Boxes 2 wide leave gaps of 4 between them.
            var pos = new Vector3(i % 20 * 6 - 60, 1, i / 20 * 6 - 60);
            roots.Add(i % 5 == 0 ? PhysicsTestKit.Sphere("s" + i, pos, 1.5f) : PhysicsTestKit.Box("b" + i, pos, trigger: i % 7 == 0, size: 2));
        }
        // A crate on a carrier: moving the carrier moves it.
        var carrier = new SceneObject("carrier");
        carrier.AddChild(PhysicsTestKit.Box("carried", new Vector3(0, 3, 0), size: 2));
        roots.Add(carrier);
        var world = TestWorld.Start(roots.ToArray());
        world.RunFrames(2);
        var physics = world.Runtime.Physics;
        // The fixed seed repeats the same queries on every run.
        var rng = new GameRandom(7);
        var moved = world.Runtime.Find("b1")!;
        var removed = world.Runtime.Find("b2")!;

        // Step 0 queries the untouched scene. Steps 1 to 4 query straight after their change with
        // no frame run between, so an index refreshed only once per frame would fail here.
        for (int step = 0; step < 6; step++)
        {
            switch (step)
            {
                case 1:
                    moved.Transform.Position = new Vector3(3, 1, 3); // into open ground between crates
                    break;
                case 2:
                    world.Runtime.Find("b3")!.GetComponent<BoxCollider>()!.Size = new Vector3(30, 2, 30);
                    break;
                case 3:
                    carrier.Transform.Position = new Vector3(-3, 0, -3);
                    break;
                case 4:
                    world.Runtime.CreateObject("late").AddComponent<SphereCollider>().Radius = 4;
                    break;
                case 5:
                    world.Runtime.Remove(removed);
                    world.Runtime.EndFrame();
                    break;
            }
            for (int q = 0; q < 60; q++)
            {
                var origin = new Vector3(rng.Range(-70f, 70f), rng.Range(0.5f, 8f), rng.Range(-70f, 70f));
                var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-0.3f, 0.1f), rng.Range(-1f, 1f));
                // Every tenth ray has no end. Those q are even, so the endless rays also include
                // triggers.
                float reach = q % 10 == 0 ? float.PositiveInfinity : rng.Range(1f, 40f);
                bool triggers = q % 2 == 0;
                var indexed = Cast(physics, origin, dir, reach, triggers, withoutIndex: false);
                var every = Cast(physics, origin, dir, reach, triggers, withoutIndex: true);
                Assert.Equal(every, indexed);

                float radius = rng.Range(0f, 9f);
                // The indexed call must stay second: it leaves QueriesWithoutIndex false, which
                // the candidate count after the loops relies on. The joined names make the order
                // of the results count too.
                Assert.Equal(Overlap(physics, origin, radius, triggers, withoutIndex: true), Overlap(physics, origin, radius, triggers, withoutIndex: false));
            }
        }

        // The index looks at the crates near a short ray, not at all four hundred.
        physics.Raycast(new Vector3(0.5f, 1, 0.5f), Vector3.UnitX, 2, out _);
        // The lower bound of 1 rules out a count that was never filled in.
        Assert.InRange(physics.LastQueryCandidates, 1, 40);
    }

    private static string Cast(PhysicsWorld physics, Vector3 origin, Vector3 dir, float reach, bool triggers, bool withoutIndex)
    {
        physics.QueriesWithoutIndex = withoutIndex;
        // Distance and normal are part of the text, so hitting the right collider at a different
        // point still fails.
        return physics.Raycast(origin, dir, reach, out var hit, triggers) ? $"{hit.Collider.Name} {hit.Distance} {hit.Normal}" : "miss";
    }

    private static string Overlap(PhysicsWorld physics, Vector3 centre, float radius, bool triggers, bool withoutIndex)
    {
        physics.QueriesWithoutIndex = withoutIndex;
        var found = new List<Collider>();
        physics.OverlapSphere(centre, radius, found, triggers);
        return string.Join(",", found.Select(c => c.Name));
    }
}
