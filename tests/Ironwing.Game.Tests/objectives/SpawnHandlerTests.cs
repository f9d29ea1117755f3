/*
 * Tests how Spawn_Handler fills a level: which scenery, player start and enemy points it picks for
 * a mode, and how many enemies it places and reports to the objective handler. Open builds a scene
 * in code around one Spawn_Handler, sets the mode preference and level index, and returns a
 * Placement to inspect. Placement happens while the scene loads, so most tests only open a scene
 * and look at the result. Object names and coordinates are chosen so that a placed object can be
 * traced back to its template and point.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.objectives;

public sealed class SpawnHandlerTests
{
    /// <summary>
    /// Enemies per level before the additions; with the largest addition of 2 the total is 12,
    /// which is why Open makes 12 enemy points per group by default.
    /// </summary>
    private const int Base = 10;

    /// <summary>
    /// Placement over three scenery templates, the enemy templates given, three start points and
    /// a number of enemy points per group; every base count is 10 unless given.
    /// </summary>
    private sealed class Placement : IDisposable
    {
        public required CodeScene Scene;
        public required TQObjective_Handler Handler;
        public required Spawn_Handler Spawn;
        public required SceneObject Player;

        /// <summary>
        /// Searches the live scene again on each read, so it also sees enemies placed later. The
        /// ordinal match keeps out the points, whose names start with a lower-case "enemy".
        /// </summary>
        public List<SceneObject> Enemies => Scene.Runtime.Objects.Where(o => o.Name.StartsWith("Enemy", StringComparison.Ordinal)).ToList();

        public void Dispose() => Scene.Dispose();
    }

    private static Placement Open(int mode, int levelIndex, int points = 12, int templates = 3, List<int>? counts = null, bool setMode = true, int seed = 0)
    {
        // These are filled in by the build callback and read after Load returns, so the callback
        // has to run during Load.
        TQObjective_Handler handler = null!;
        Spawn_Handler spawn = null!;
        SceneObject player = null!;
        var scene = CodeScene.Load(() =>
        {
            player = new SceneObject("Player");
            var character = new SceneObject("Character");
            // The character sits 1 above the player root, which lets a logged character position
            // be told apart from the root's own.
            character.Transform.LocalPosition = new Vector3(0, 1, 0);
            player.AddChild(character);
            handler = new TQObjective_Handler { Player = player.Transform, playerCharacter = character.Transform };
            var roots = new List<SceneObject> { CodeScene.Obj("Handler", handler), player };
            // Makes n points in a row and adds them to the scene roots as a side effect. X is the
            // index within the group and z tells the groups apart, so enemy2.3 stands at (3, 0,
            // 200).
            List<Transform?> Points(string group, int n, float z)
            {
                var list = new List<Transform?>();
                for (int i = 0; i < n; i++)
                {
                    var p = new SceneObject($"{group}.{i}");
                    p.Transform.LocalPosition = new Vector3(i, 0, z);
                    // A quarter turn differs from the default rotation, so a test can see that the
                    // rotation was taken over along with the position.
                    p.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 90, 0));
                    roots.Add(p);
                    list.Add(p.Transform);
                }
                return list;
            }
            spawn = new Spawn_Handler
            {
                scriptRef = handler,
                environments = [CodeScene.Template("Scenery0"), CodeScene.Template("Scenery1"), CodeScene.Template("Scenery2")],
                envPos = Points("env", 3, -50),
                enemies = Enumerable.Range(0, templates).Select(i => (Template?)CodeScene.Template("Enemy" + i)).ToList(),
                enemiesCount = counts ?? Enumerable.Repeat(Base, 15).ToList(),
                playerPos1 = Points("start1", 3, -10),
                playerPos2 = Points("start2", 3, -20),
                playerPos3 = Points("start3", 3, -30),
                enemiesPos1 = Points("enemy1", points, 100),
                enemiesPos2 = Points("enemy2", points, 200),
                enemiesPos3 = Points("enemy3", points, 300),
            };
            roots.Add(CodeScene.Obj("SpawnHandler", spawn));
            return roots;
        }, levelIndex, p =>
        {
            // Skipping this leaves the preference unset, which is a different case from storing 0.
            if (setMode)
            {
                p.SetInt(PrefKeys.Mode, mode);
            }
        }, seed);
        return new Placement { Scene = scene, Handler = handler, Spawn = spawn, Player = player };
    }

    // The additions by mode and level position, as the level design lays them out.
    private static readonly int[][] Additions =
    [
        [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0],
        [0, 1, 0, 1, 0, 1, 0, 1, 0, 1, 0, 1, 0, 1, 0],
        [1, 0, 1, 2, 1, 0, 1, 0, 1, 2, 1, 0, 1, 0, 1],
        [2, 1, 1, 2, 1, 1, 2, 1, 1, 2, 1, 1, 2, 1, 1],
    ];

    public static TheoryData<int, int> EveryLevel()
    {
        var data = new TheoryData<int, int>();
        for (int mode = 1; mode <= 4; mode++)
        {
            // Fifteen positions for each of four modes give 60 cases.
            for (int n = 0; n < 15; n++)
            {
                data.Add(mode, n);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_enemy_count_adds_to_the_base_by_mode_and_position(int mode, int n)
    {
        // Level indexes run through the modes in blocks of 15: mode 3 at position 3 is index 15 *
        // 2 + 3 = 33, and expects 10 + 2 = 12 enemies.
        using var p = Open(mode, 15 * (mode - 1) + n);
        int expected = Base + Additions[mode - 1][n];
        // Counted and placed while the scene loads, before any frame.
        Assert.Equal(expected, p.Handler.Enemies);
        Assert.Equal(expected, p.Enemies.Count);
    }

    [Theory]
    [InlineData(1, "Scenery1", "start2", "enemy2")]
    [InlineData(2, "Scenery0", "start1", "enemy1")]
    [InlineData(3, "Scenery2", "start3", "enemy3")]
    [InlineData(4, "Scenery0", "start1", "enemy1")]
    public void Each_mode_group_has_its_scenery_start_points_and_enemy_points(int mode, string scenery, string starts, string points)
    {
        using var p = Open(mode, 15 * (mode - 1));
        var made = Assert.Single(p.Scene.Runtime.Objects, o => o.Name.StartsWith("Scenery", StringComparison.Ordinal));
        Assert.Equal(scenery, made.Name);
        // The last character of the name is the template's index, and scenery N belongs on point
        // env.N: "Scenery1" gives 1, so env.1.
        int env = scenery[^1] - '0';
        Assert.Equal(p.Scene.Runtime.Find("env." + env)!.Transform.Position, made.Transform.Position);

        // Any of the group's three start points will do; the test fixes the group, not the point.
        Assert.Contains(p.Scene.Runtime.Objects, o => o.Name.StartsWith(starts + ".", StringComparison.Ordinal)
                                                     && o.Transform.Position == p.Player.Transform.Position
                                                     && o.Transform.Rotation == p.Player.Transform.Rotation);
        // Point 0 is used whenever at least one enemy is placed, so it is enough to identify the
        // group.
        var first = p.Scene.Runtime.Find(points + ".0")!;
        Assert.Contains(p.Enemies, e => e.Transform.Position == first.Transform.Position && e.Transform.Rotation == first.Transform.Rotation);
    }

    [Fact]
    public void Enemies_past_the_templates_take_a_random_one_each()
    {
        // Collects the templates drawn for points 2 to 4 over all seeds. One seed may draw the
        // same template three times, so both are only required across the 8 * 3 = 24 draws.
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 8; seed++)
        {
            using var p = Open(1, 0, points: 5, templates: 2, counts: Enumerable.Repeat(5, 15).ToList(), seed: seed);
            // Each point's x is its index, so sorting by x gives the enemies in point order.
            var byPoint = p.Enemies.OrderBy(e => e.Transform.Position.X).Select(e => e.Name).ToList();
            Assert.Equal(5, byPoint.Count);
            // The first enemies take the templates in order, one each; random choice starts once
            // the templates run out.
            Assert.Equal(["Enemy0", "Enemy1"], byPoint.Take(2));
            Assert.All(byPoint.Skip(2), name => Assert.Contains(name, new[] { "Enemy0", "Enemy1" }));
            seen.UnionWith(byPoint.Skip(2));
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Too_few_enemy_points_place_and_count_the_enemies_there_is_room_for()
    {
        // Four enemies are asked for and mode 1 adds none at position 0, so one is left without a
        // point.
        using var p = Open(1, 0, points: 3, counts: Enumerable.Repeat(4, 15).ToList());
        Assert.Contains("Array of enemies position should not less than enemies count", p.Scene.LogTexts);
        Assert.Equal(LogLevel.Error, p.Scene.Runtime.Log.Entries.Single(e => e.Text == "Array of enemies position should not less than enemies count").Level);
        Assert.Equal(3, p.Enemies.Count);
        // The kill counter's total matches what can be killed, so the level can still be won.
        Assert.Equal(3, p.Handler.Enemies);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void Without_a_mode_nothing_is_placed(int mode, bool setMode)
    {
        // Mode 0, mode 5 and an unset mode all count as no mode: the player stays at the origin,
        // and the logged position is that of the character 1 above it.
        using var p = Open(mode, 3, setMode: setMode);
        Assert.Equal(Vector3.Zero, p.Player.Transform.Position);
        Assert.DoesNotContain(p.Scene.Runtime.Objects, o => o.Name.StartsWith("Scenery", StringComparison.Ordinal));
        Assert.Empty(p.Enemies);
        Assert.Equal(0, p.Handler.Enemies);
        Assert.Contains("Play Pos: (0.00, 1.00, 0.00)", p.Scene.LogTexts);
    }

    /// <summary>
    /// The base count comes from the index's position within 15, so index 20 reads position 5. The
    /// mode 2 addition follows the index itself: 10 is even and adds 1, just as position 1 of the
    /// mode's own block is index 16 and adds 1.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 10 + 1)] // free battle: position 10 of its mode's block, and an even index
    [InlineData(1, 20, 10 + 0)]
    [InlineData(4, 3, 10 + 2)]
    public void An_index_outside_the_modes_block_uses_its_position_in_a_mode(int mode, int index, int expected)
    {
        // The base is 10 only at positions 3, 5 and 10, the ones the three cases should read.
        var counts = Enumerable.Range(0, 15).Select(i => i is 3 or 5 or 10 ? 10 : 99).ToList();
        using var p = Open(mode, index, counts: counts);
        Assert.Equal(expected, p.Handler.Enemies);
        Assert.Equal(expected, p.Enemies.Count);
    }

    [Fact]
    public void A_second_DoMyWork_places_a_second_set()
    {
        // Index 15 is position 0 of mode 2 and adds nothing, so each set has 3 enemies. The load
        // places the first set and the direct call the second, while the handler's total stays at
        // 3 rather than growing to 6.
        using var p = Open(2, 15, counts: Enumerable.Repeat(3, 15).ToList());
        p.Spawn.DoMyWork();
        Assert.Equal(6, p.Enemies.Count);
        Assert.Equal(3, p.Handler.Enemies);
    }
}
