/*
 * Checks when, where and how large Spawner places copies of its template, and when it holds back.
 * Start builds one spawner away from the origin without running a frame, so each test counts
 * frames from the first step it makes. Copies are found by the tag that the Rock template gives
 * them.
 */
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game.Tests.vehicles;

public sealed class SpawnerTests
{
    private static readonly CodeTemplate Rock = new("Rock", () => new SceneObject("Rock") { Tag = "Asteroid" });

    private static (World World, Spawner Spawner) Start(int max, int interval = 0, int radius = 30)
    {
        var spawner = new Spawner { Objectman = Rock, enemyCount = max, timeSpawnMax = interval, radiun = radius };
        var marker = new Shape();
        var obj = World.Obj("Spawner", spawner, marker);
        // Off the origin, so that positions relative to the spawner differ from world positions.
        obj.Transform.LocalPosition = new Vector3(100, 0, -50);
        var world = World.Start([obj]);
        return (world, spawner);
    }

    private static List<SceneObject> Rocks(World world) => world.Runtime.FindAllWithTag("Asteroid");

    [Fact]
    public void Copies_come_every_interval_until_the_count_is_full_around_the_spawner_with_a_random_size()
    {
        var (world, spawner) = Start(max: 3);
        world.Step();
        Assert.False(spawner.GetComponent<Shape>()!.Enabled); // the marker hides in play
        // With the step above this makes nine frames, one short of the first copy in frame 10.
        world.Frames(8);
        Assert.Empty(Rocks(world)); // 10 frames by default
        world.Frames(1);
        Assert.Single(Rocks(world));
        world.Frames(10);
        Assert.Equal(2, Rocks(world).Count);
        world.Frames(100);
        var rocks = Rocks(world);
        Assert.Equal(3, rocks.Count);
        foreach (var r in rocks)
        {
            var p = r.Transform.Position;
            Assert.Equal(20f, p.Y);
            // Whole-number offsets from −30 to 29 around x = 100; the upper end is exclusive. Z
            // follows the same rule around −50, and the size runs from 5 to 19.
            Assert.InRange(p.X, 70, 129);
            Assert.InRange(p.Z, -80, -21);
            var s = r.Transform.LocalScale;
            Assert.InRange(s.X, 5, 19);
            Assert.Equal(new Vector3(s.X), s);
            Assert.Equal(Quaternion.Identity, r.Transform.Rotation);
        }

        // A freed slot is filled on the next frame: the interval kept counting meanwhile.
        world.Runtime.Remove(rocks[0]);
        // Two steps are enough to refill the slot, where an interval starting afresh would take
        // ten.
        world.Step();
        Assert.Equal(2, Rocks(world).Count);
        world.Step();
        Assert.Equal(3, Rocks(world).Count);
    }

    [Fact]
    public void Nothing_spawns_without_settings_or_with_the_count_already_reached()
    {
        var idle = new Spawner();
        var full = new Spawner { Objectman = Rock, enemyCount = 1, timeSpawnMax = 1 };
        // Old comes from the scene and not from the spawner, yet it fills the limit of 1, so the
        // count covers tagged objects of any origin.
        var world = World.Start([World.Obj("Idle", idle), World.Obj("Full", full), new SceneObject("Old") { Tag = "Asteroid" }]);
        world.Frames(50);
        Assert.Single(Rocks(world));
    }
}
