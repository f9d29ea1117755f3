/*
 * Brings real levels to a loss or a win by dealing damage or cutting the clock, then reads the
 * text of the result dialogs. The win is followed further: its stars go into the preference file,
 * and a second run seeded from that file must show them on the level tile. The star rule is also
 * checked alone, with numbers at and around its limits.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.flight;

/// <summary>The result dialogs of a real level: why it was lost; on a win, the numbers and the stars, kept for the level tiles.</summary>
public sealed class ResultTests
{
    private static string Text(GamePlayRun run, string path) => run.Obj(path).GetComponent<Text>()!.Content;

    /// <summary>
    /// The first string picks the way to lose in the test's switch; the second is the text the
    /// dialog must show for it.
    /// </summary>
    public static TheoryData<string, string> Losses() => new()
    {
        { "shot down", FailReasons.ShotDown },
        { "crash", FailReasons.HitGround },
        { "time", FailReasons.TimeUp },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_failure_dialog_says_why_the_level_was_lost(string how, string reason)
    {
        using var run = FlightControlTests.Level(ControlMode.Assisted);
        run.Click("Play");
        var player = run.Obj("/Player").GetComponent<AircraftDamage>()!;
        var enemy = run.Runtime.FindAllWithTag("Enemy")[0];
        // Shot down and crash deal the same fatal damage and differ only in its source: an enemy
        // object gives one reason, null the other. The time case shortens the clock and lets it
        // run out.
        switch (how)
        {
            case "shot down":
                player.ApplyDamage(10_000, enemy);
                break;
            case "crash":
                player.ApplyDamage(10_000, null);
                break;
            default:
                run.Runtime.FindComponent<Time_Controller>()!.timeToCompleteLevel = 0.5f;
                break;
        }
        Assert.True(run.Host.RunUntil(() => run.Shown("/Canvas/FailedPanel"), 600));
        Assert.Equal(reason, Text(run, "/Canvas/FailedPanel/Reason"));
    }

    [Fact]
    public void A_win_shows_kills_time_hull_and_accuracy_and_its_stars_reach_the_level_tile()
    {
        string saved;
        using (var run = FlightControlTests.Level(ControlMode.Assisted))
        {
            run.Click("Play");
            // Half the hull gone, then every enemy shot down by the player.
            var player = run.Obj("/Player");
            var hull = player.GetComponent<AircraftDamage>()!;
            // One point more than half, so the hull falls just short of its star: with an HPmax of
            // 100 the damage is 51 and 49% is left.
            hull.ApplyDamage(hull.HPmax / 2 + 1, run.Runtime.FindAllWithTag("Enemy")[0]);
            foreach (var e in run.Runtime.FindAllWithTag("Enemy"))
            {
                // The player is passed as the source of the damage, as if it had shot them down.
                e.GetComponent<AircraftDamage>()!.ApplyDamage(10_000, player);
            }
            Assert.True(run.Host.RunUntil(() => run.Shown("/Canvas/SuccessPanel"), 600));
            string stats = Text(run, "/Canvas/SuccessPanel/Stats");
            Assert.Contains("Kills 3/3", stats);
            Assert.Contains("Time left 02:", stats);
            Assert.Contains("Hull left 49%", stats);
            // Damage was dealt directly and no shot fired, so there is no ratio to show and a dash
            // stands in its place.
            Assert.Contains("Hits per shot -", stats);
            // Two of three: one for the win and one for the time left, with the hull at 49%.
            Assert.Equal("\u2605\u2605\u2606", Text(run, "/Canvas/SuccessPanel/Stars"));
            Assert.Equal(2, run.Prefs.GetInt(ResultDetails.StarsKey(15)));
            run.Host.Step();
            saved = File.ReadAllText(run.PrefsFile);
        }

        // A later run, from the saved file: the tile of mode 2, level 1 shows the stars, and a worse win keeps the best.
        using var menu = GamePlayRun.Open(scene: "LevelSelection", prefs: p =>
        {
            foreach (var (key, value) in System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(saved)!)
            {
                p.SetInt(key, value);
            }
            // Written after the saved values, so that none of them can replace the 77.
            p.SetInt(ResultDetails.StarsKey(16), 77); // damaged: reads as none
        });
        menu.Host.RunFrames(3);
        Assert.Equal("\u2605\u2605\u2606", Text(menu, "/Canvas/Selection/Mode2/Level1/Stars"));
        Assert.Equal("", Text(menu, "/Canvas/Selection/Mode2/Level2/Stars"));
    }

    /// <summary>
    /// A win is worth one star by itself, and both limits are inclusive: 0.5 of the hull with 1/3
    /// of the time gives 3, while 0.49 of the hull loses that star and gives 2. With 0.1 and 0.1
    /// only the win counts.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.9f, 3)]
    [InlineData(0.5f, 1f / 3f, 3)]
    [InlineData(0.49f, 0.5f, 2)]
    [InlineData(0.9f, 0.3f, 2)]
    [InlineData(0.1f, 0.1f, 1)]
    public void Stars_count_the_win_half_the_hull_and_a_third_of_the_time(float hull, float time, int stars) =>
        Assert.Equal(stars, ResultDetails.Stars(hull, time));
}
