/*
 * Runs a wave spawner, its wave counter, a two-point route and a player in a small headless world
 * and checks what comes out frame by frame. Scene wires these together before the world starts,
 * with soldiers built from the Soldier template. The tests then step the world, read the spawner's
 * list and counters, and take soldiers off the list either directly or by damage. The spawner
 * reports removals to the wave counter, which in turn raises the spawner's quota when a new wave
 * begins.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.vehicles;
using Ironwing.Kits.Shooter;

namespace Ironwing.Game.Tests.onfoot;

/// <summary>The wave spawner over a small scene of its own: timing, the settings it hands out, the wave count.</summary>
public sealed class WaveSpawnerTests
{
    /// <summary>
    /// The flags and the waypoint 9 are deliberately unlike what a spawned soldier should end up
    /// with, so the later asserts can tell that the spawner overwrote them.
    /// </summary>
    private static CodeTemplate Soldier(bool hunts) => new CodeTemplate("Soldier", () =>
    {
        var s = new SceneObject("Soldier");
        s.AddComponent(new SoldierAI { huntPlayer = hunts, walkOnPatrol = true, standWatch = true, firstWaypoint = 9 });
        s.AddComponent(new CharacterDamage());
        return s;
    });

    private static (World World, NPCSpawner1 Spawner, WaveManager Waves) Scene(bool templateHunts = false, bool huntPlayer = false)
    {
        // Two kills finish a wave and the break lasts one second, which keeps the wave test short.
        var waves = new WaveManager { NpcsPerWave = 2, BreakTime = 1 };
        var spawner = new NPCSpawner1 { NPCs = [Soldier(templateHunts)], huntPlayer = huntPlayer, waveDirector = waves };
        var route = World.Obj("Route", new WaypointGroup());
        route.AddChild(new SceneObject("P0"));
        route.AddChild(new SceneObject("P1"));
        route.GetChild(1).Transform.LocalPosition = new Vector3(10, 0, 0);
        spawner.waypointGroup = route.GetComponent<WaypointGroup>();
        var player = World.Obj("Player");
        player.Tag = "Player";
        player.Transform.LocalPosition = new Vector3(0, 0, 50);
        var world = World.Start([World.Obj("Spawner", spawner), World.Obj("Waves", waves), route, player]);
        return (world, spawner, waves);
    }

    [Fact]
    public void From_the_first_frame_one_soldier_every_thirty_seconds_until_five_and_none_while_frozen()
    {
        var (world, spawner, _) = Scene();
        var spawnFrames = new List<long>();
        for (int f = 0; f < 60 * 150; f++)
        {
            // Comparing the count around a single step ties each spawn to the frame that has just
            // run.
            int before = spawner.spawnedNpcAmt;
            world.Step();
            if (spawner.spawnedNpcAmt > before)
            {
                spawnFrames.Add(world.Runtime.Time.FrameCount);
            }
        }
        // Strictly more than 30 s of game clock between two: frame 1, then every 1801 frames.
        Assert.Equal([1, 1802, 3603, 5404, 7205], spawnFrames);
        Assert.Equal(5, spawner.SpawnedNpcs.Count);

        var (frozen, frozenSpawner, _) = Scene();
        // One soldier arrives at normal speed first. The 2400 frozen frames then span 40 s of
        // frame time, longer than the 30 s gap, so a spawner that ignored the time scale would add
        // a second.
        frozen.Step();
        frozen.Runtime.Time.TimeScale = 0;
        frozen.Frames(60 * 40);
        Assert.Equal(1, frozenSpawner.spawnedNpcAmt);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]  // the template's own flag stays
    [InlineData(false, true, true)]
    public void Each_soldier_gets_the_route_and_is_started_with_the_flags_cleared(bool templateHunts, bool huntPlayer, bool hunts)
    {
        var (world, spawner, _) = Scene(templateHunts, huntPlayer);
        world.Step();
        var ai = (SoldierAI)spawner.SpawnedNpcs[0];
        Assert.Equal(hunts, ai.huntPlayer);
        Assert.True(ai.spawned);
        Assert.Same(spawner.waypointGroup, ai.waypointGroup);
        Assert.False(ai.walkOnPatrol || ai.standWatch);
        Assert.Equal(1, ai.firstWaypoint);
        Assert.Null(ai.spawner); // no kit spawner on the wave spawner's object
        world.Frames(30);
        // GoTo is folded into Hunt because a hunting soldier may be in either state after 30
        // frames. A patrolling one found in GoTo still fails, since Hunt is not Patrol.
        Assert.Equal(hunts ? SoldierAI.Mode.Hunt : SoldierAI.Mode.Patrol, ai.State is SoldierAI.Mode.GoTo ? SoldierAI.Mode.Hunt : ai.State);
    }

    [Fact]
    public void Taking_soldiers_off_the_list_counts_the_wave_down_and_the_last_starts_the_next_wave()
    {
        var (world, spawner, waves) = Scene();
        world.Step();
        // The first soldier came in the first frame; 31 s more passes the 30 s gap once and brings
        // the second.
        world.Seconds(31);
        Assert.Equal(2, spawner.SpawnedNpcs.Count);
        var first = spawner.SpawnedNpcs[0];
        // Made from the same template but not by the spawner, so it is not on the list and
        // removing it must change neither count.
        var stranger = world.Runtime.Instantiate(Soldier(false), Vector3.Zero, Quaternion.Identity).GetComponent<SoldierAI>()!;

        spawner.UnregisterSpawnedNPC(stranger);
        Assert.Equal((2, 0), (spawner.SpawnedNpcs.Count, waves.killedNpcs));
        spawner.UnregisterSpawnedNPC(first);
        // The repeat must not count again: one soldier is one kill.
        spawner.UnregisterSpawnedNPC(first);
        Assert.Equal((1, 1), (spawner.SpawnedNpcs.Count, waves.killedNpcs));
        spawner.UnregisterSpawnedNPC(spawner.SpawnedNpcs[0]);
        Assert.Equal(2, waves.killedNpcs);
        Assert.True(waves.BetweenWaves);
        // Just over the break of 1 s, so wave 2 has begun and the kill count is back at 0.
        world.Seconds(1.1);
        Assert.Equal((2, 0, false), (waves.waveNumber, waves.killedNpcs, waves.BetweenWaves));
        Assert.Equal(5 + waves.WaveNpcCount, spawner.NpcsToSpawn);
    }

    [Fact]
    public void With_no_templates_it_says_so_once_and_spawns_nothing()
    {
        var spawner = new NPCSpawner1();
        var world = World.Start([World.Obj("Empty", spawner)]);
        // 35 s goes past the spawn gap, so a line logged again at the next due spawn would break
        // the single-entry check.
        world.Frames(60 * 35);
        Assert.Equal(0, spawner.spawnedNpcAmt);
        Assert.Single(world.Log, t => t == NPCSpawner1.EmptyLine + "Empty");
    }

    [Fact]
    public void A_spawned_soldier_shot_down_leaves_the_list_and_counts_for_the_wave()
    {
        var (world, spawner, waves) = Scene();
        world.Step();
        var soldier = spawner.SpawnedNpcs[0].SceneObject.GetComponent<CharacterDamage>()!;
        // Goes through the damage component, not the spawner, to cover the link from a death to
        // the list. Two hits must still make one kill.
        soldier.ApplyDamage(500, soldier.Transform.Position, Vector3.Zero);
        soldier.ApplyDamage(500, soldier.Transform.Position, Vector3.Zero);
        Assert.Empty(spawner.SpawnedNpcs);
        Assert.Equal(1, waves.killedNpcs);
    }
}
