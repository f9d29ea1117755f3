using System.Numerics;
using Ironwing.Engine;
using Ironwing.Kits;
using Ironwing.Kits.Shooter;

namespace Ironwing.Game.Tests.gameplay;

/// <summary>The start, the kills, the clock and the end of a level, through the real gameplay scene.</summary>
public sealed class LevelFlowTests
{
    private static TQLevel_Manager Levels => TQLevel_Manager.Inatance!;

    private static TQObjective_Handler Objectives => TQObjective_Handler.instance!;

    private static Time_Controller Timer(GamePlayRun run) => run.Runtime.FindComponent<Time_Controller>()!;

    private static string Counter(GamePlayRun run) => run.Obj("/Canvas/KillCounter/Text").GetComponent<Text>()!.Content;

    private static string Clock(GamePlayRun run) => run.Obj("/Canvas/Timer/Text").GetComponent<Text>()!.Content;

    // Placed under the enemy wing, which stays off until the level's fight.
    private static int PlacedEnemies(GamePlayRun run) => run.Obj("/Enemies").Children.Count(e => e.CompareTag("Enemy"));

    /// <summary>What the shooter kit's damage component reports when an enemy character dies.</summary>
    private static void Kill(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Objectives.EnemyKilled();
            Levels.countKillEnemies();
        }
    }

    private static Action<PreferenceStore> Mode(int mode, int enviroment = 0) => p =>
    {
        p.SetInt(PrefKeys.Mode, mode);
        p.SetInt(PrefKeys.Enviroment, enviroment);
    };

    [Fact]
    public void The_start_of_a_level_runs_across_the_components()
    {
        using var run = GamePlayRun.Open(27, Mode(2, enviroment: 2));
        var spawn = run.Runtime.FindComponent<Spawn_Handler>()!;
        int expected = spawn.enemiesCount[12]; // position 12 of mode 2; 27 is odd, so nothing added

        // While the scene loads: the slot is on with its intro showing, the enemies are placed and counted.
        var slots = run.Obj("/ActiveLevels").Children;
        Assert.Equal(10, slots.Count);
        Assert.Equal([7], Enumerable.Range(0, 10).Where(s => slots[s].ActiveSelf));
        Assert.True(run.Shown("/Canvas/IntroPanel"));
        Assert.Equal(expected, Objectives.Enemies);
        Assert.Equal(expected, PlacedEnemies(run));
        Assert.Equal(0, Levels.totalenemies);
        Assert.Equal(["Level is 7", "check level27"], run.LogTexts.Take(2));

        // First frame: the total is taken; the clock shows slot 12's limit; the backdrop is chosen.
        run.Host.Step();
        Assert.Equal(expected, Levels.totalenemies);
        int limit = Timer(run).timeToCompleteLevels[12];
        Assert.Equal($"{limit / 60:00}:{limit % 60:00}", Clock(run));
        Assert.True(run.Shown("/Backdrop/SpaceScene3"));

        // Frozen at Play: the clock and the intro wait.
        Assert.True(run.Host.RunUntil(() => run.Shown("/Canvas/PlayBtn"), 60));
        run.Host.RunFrames(120);
        var frozenClock = Clock(run);
        Assert.Equal($"{(limit - 1) / 60:00}:{(limit - 1) % 60:00}", frozenClock);
        Assert.True(run.Shown("/Canvas/IntroPanel"));
        Assert.False(Objectives.IsStarted);
        Assert.Equal("- / -", Counter(run));

        double play = run.Runtime.Time.Now; // the game clock stands here until Play
        double delay = slots[7].GetComponent<Level_Intro>()!.delay;
        run.Click("Play");
        Assert.Equal($"0 / {expected}", Counter(run));

        // The intro's delay started as the scene loaded: it ends the delay less half a second after
        // Play (to within the frame the controller's half second starts in) and starts the objectives.
        Assert.True(run.Host.RunUntil(() => !run.Shown("/Canvas/IntroPanel"), 600));
        Assert.InRange(run.Runtime.Time.Now - play, delay - 0.5 - run.Host.FrameTime - 1e-6, delay - 0.5 + 1e-6);
        Assert.True(Objectives.IsStarted);
        Assert.Null(slots[7].GetComponent<Level_Intro>());
        // The first objective's ring is out; the enemy wing waits for the fight.
        Assert.True(run.Shown("/ActiveLevels/Level7/Mission27/Ring0"));
        Assert.False(run.Shown("/Enemies"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 0)]
    [InlineData(15, 5)]
    [InlineData(27, 7)]
    [InlineData(59, 9)]
    public void The_level_index_picks_its_slot_mod_10(int index, int slot)
    {
        using var run = GamePlayRun.Open(index, Mode(1 + index / 15));
        var slots = run.Obj("/ActiveLevels").Children;
        Assert.Equal([slot], Enumerable.Range(0, 10).Where(s => slots[s].ActiveSelf));
        Assert.Contains($"Level is {slot}", run.LogTexts);
        // Every index the scene can be loaded with has its objectives.
        Assert.NotEmpty(Objectives.AllObjectives[index].All);
    }

    [Fact]
    public void On_foot_the_marker_then_the_soldiers_shot_down_complete_the_objectives_and_the_level()
    {
        // Mode 1, level 1 is fought on foot: two soldiers, a marker to walk to first.
        using var run = GamePlayRun.Playing(0, Mode(1));
        Assert.Equal(2, Levels.totalenemies);
        Assert.False(run.Obj("/Player").ActiveSelf); // the jet gives way to the player on foot
        var player = run.Obj("/FootPlayer");
        Assert.True(player.ActiveInHierarchy);
        run.RunSeconds(4.6); // past the intro: the marker is out; the soldiers are not
        var marker = run.Obj("/ActiveLevels/Level0/Mission0/Reach0");
        Assert.True(marker.ActiveInHierarchy);
        Assert.False(run.Shown("/Enemies"));
        Objectives.EnemyKilled(); // not the fight yet: the objective ignores it
        Assert.Equal(2, Objectives.Enemies);

        // Walking onto the marker finishes the first objective; at the banner's peak it goes and
        // the soldiers come out.
        player.Transform.Position = marker.Transform.Position;
        run.Host.RunFrames(2);
        Assert.Equal(1, Objectives.Progress);
        Assert.Contains("objective done 1 Secure", run.LogTexts);
        run.RunSeconds(1.1);
        Assert.False(marker.ActiveInHierarchy);
        Assert.True(run.Shown("/Enemies"));
        Assert.Equal("OBJECTIVE 2/2: Take down the enemy soldiers (2 left)", run.Obj("/ObjectiveBoard/Current/Text").GetComponent<Text>()!.Content);

        // The soldiers die to rounds, through the kit's damage: each falls apart and is reported once.
        var soldiers = run.Runtime.FindComponents<CharacterDamage>();
        Assert.Equal(2, soldiers.Count);
        soldiers[0].ApplyDamage(500, soldiers[0].Transform.Position, Vector3.Zero);
        soldiers[0].ApplyDamage(500, soldiers[0].Transform.Position, Vector3.Zero); // already dead: nothing
        Assert.Equal("1 / 2", Counter(run));
        Assert.Equal(1, Objectives.Enemies);
        soldiers[1].ApplyDamage(500, soldiers[1].Transform.Position, Vector3.Zero);
        Assert.Equal("2 / 2", Counter(run));
        Assert.Equal(2, Objectives.Progress);
        Assert.Equal(2, run.LogTexts.Count(t => t == CharacterDamage.RagdollKillLine));
        Assert.Contains("objective done 2 Kill", run.LogTexts);
        // A report past the total is clamped before it shows.
        Kill();
        Assert.Equal("2 / 2", Counter(run));
        run.Host.Step();
        Assert.Equal("ALL OBJECTIVES COMPLETE", run.Obj("/ObjectiveBoard/Current/Text").GetComponent<Text>()!.Content);

        run.RunSeconds(3);
        Assert.True(run.Shown("/Canvas/SuccessPanel"));
        Assert.Equal(0, run.TimeScale);
        Assert.Equal(["success"], run.ClipsOn("/Dialogs"));
        Assert.Single(run.Sent, s => s.Level == "GP_Success");
    }

    [Fact]
    public void Kill_reports_before_Play_count_and_a_level_without_enemies_ends_on_the_first()
    {
        using (var run = GamePlayRun.AtPlay(15, Mode(2)))
        {
            Kill();
            Assert.Equal("1 / 3", Counter(run));
        }
        using (var run = GamePlayRun.Playing(0)) // no mode chosen: nothing placed
        {
            Assert.Equal(0, PlacedEnemies(run));
            Assert.Equal("0 / 0", Counter(run));
            Levels.countKillEnemies();
            Assert.Equal("0 / 0", Counter(run));
            run.RunSeconds(3.1);
            Assert.True(run.Shown("/Canvas/SuccessPanel"));
        }
    }

    [Theory]
    [InlineData(true, 1.0, "/Canvas/SuccessPanel")] // success at +3 s beats failure at +6 s
    [InlineData(false, 1.0, "/Canvas/SuccessPanel")] // failure due at +5 s, success at +4 s
    [InlineData(false, 2.5, "/Canvas/FailedPanel")] // failure at +5 s beats success at +5.5 s
    public void A_time_out_and_the_last_kill_close_together_the_first_result_due_wins(bool killFirst, double gap, string winner)
    {
        using var run = GamePlayRun.Playing(15, Mode(2));
        Kill(2);
        if (killFirst)
        {
            Kill();
            run.RunSeconds(gap);
            Timer(run).timeToCompleteLevel = 0.001f;
        }
        else
        {
            Timer(run).timeToCompleteLevel = 0.001f;
            run.Host.Step();
            Assert.True(run.Shown("/Canvas/TimeUpPanel"));
            Assert.Equal("Time's Up You Are Late ", run.Obj("/Canvas/TimeUpPanel/Text").GetComponent<Text>()!.Content);
            run.RunSeconds(gap);
            Kill();
        }
        run.RunSeconds(8);
        Assert.True(run.Shown(winner));
        string loser = winner == "/Canvas/SuccessPanel" ? "/Canvas/FailedPanel" : "/Canvas/SuccessPanel";
        Assert.False(run.Shown(loser));
        Assert.Equal(0, run.TimeScale);
    }

    [Fact]
    public void A_second_chance_after_the_time_out_counts_ten_seconds_and_withdraws_the_failure()
    {
        using var run = GamePlayRun.Playing(3, Mode(1));
        var timer = Timer(run);
        timer.timeToCompleteLevel = 0.001f;
        run.Host.Step();
        Assert.True(Time_Controller.isTimeOver);
        Assert.True(run.Shown("/Canvas/TimeUpPanel"));
        run.RunSeconds(2);

        timer.starton_failtime();
        run.Host.Step();
        Assert.Equal("00:10", Clock(run));
        Assert.False(run.Shown("/Canvas/TimeUpPanel"));
        run.RunSeconds(4.5); // past the first failure's due time
        Assert.False(run.Shown("/Canvas/FailedPanel"));
        Assert.Equal(1, run.TimeScale);
        Assert.Equal("00:05", Clock(run));

        // Running out again asks for the failure again.
        run.RunSeconds(6.1);
        Assert.True(run.Shown("/Canvas/TimeUpPanel"));
        Assert.Equal("00:00", Clock(run));
        run.RunSeconds(5.1);
        Assert.True(run.Shown("/Canvas/FailedPanel"));
        Assert.Single(run.Sent, s => s.Level == "GP_Fail");
    }

    [Theory]
    [InlineData(125.7f, "02:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(9.5f, "00:09")]
    [InlineData(600f, "010:00")]
    [InlineData(-0.001f, "00:00")]
    [InlineData(-5f, "00:00")]
    public void The_clock_shows_minutes_and_seconds(float remaining, string shown)
    {
        using var run = GamePlayRun.AtPlay(0);
        Timer(run).timeToCompleteLevel = remaining;
        run.Host.Step();
        Assert.Equal(shown, Clock(run));
        run.Host.RunFrames(30); // frozen: it stays
        Assert.Equal(shown, Clock(run));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    [InlineData(-2, 0)]
    public void The_stored_backdrop_is_put_in_range_and_shown(int? stored, int shown)
    {
        using var run = GamePlayRun.Open(0, p =>
        {
            if (stored is { } v)
            {
                p.SetInt(PrefKeys.Enviroment, v);
            }
        });
        run.Host.Step();
        if (stored is not null)
        {
            Assert.Equal(shown, run.Prefs.GetInt(PrefKeys.Enviroment));
        }
        var skies = run.Obj("/Backdrop").Children;
        Assert.Equal(Change_Enviroment.BackdropNames, skies.Select(s => s.Name));
        Assert.Equal([shown], Enumerable.Range(0, 4).Where(i => skies[i].ActiveSelf));
        var camera = run.Obj("/Main Camera").GetComponent<Camera>()!;
        Assert.Equal(skies[shown].GetComponent<BackdropSky>()!.SkyColor, camera.Backdrop);
        Assert.Equal(shown, run.Runtime.FindComponent<IBackdropSwitcher>()!.FirstBackdrop);
        // Four different skies.
        Assert.Equal(4, skies.Select(s => s.GetComponent<BackdropSky>()!.SkyColor).Distinct().Count());
    }

    [Fact]
    public void The_scene_has_a_time_limit_for_every_position_and_room_for_every_level()
    {
        using var run = GamePlayRun.Open(0);
        Assert.Equal(15, Timer(run).timeToCompleteLevels.Count);
        Assert.All(Timer(run).timeToCompleteLevels, t => Assert.True(t > 0));
        Assert.Equal(60, Objectives.AllObjectives.Count);
        Assert.All(Objectives.AllObjectives, l => Assert.NotEmpty(l.All));
        // Levels 11 to 14 hide entries of their first objective: 1 of 11, 12 and 14; 2 and 3 of 13.
        Assert.All(new[] { (11, 2), (12, 2), (13, 4), (14, 2) }, l => Assert.True(Objectives.AllObjectives[l.Item1].All[0].AsociatedObjects.Count >= l.Item2));

        var spawn = run.Runtime.FindComponent<Spawn_Handler>()!;
        Assert.Equal(15, spawn.enemiesCount.Count);
        int most = spawn.enemiesCount.Max() + 2;
        Assert.All(new[] { spawn.enemiesPos1, spawn.enemiesPos2, spawn.enemiesPos3 }, points => Assert.True(points.Count >= most));
        Assert.All(new[] { spawn.playerPos1, spawn.playerPos2, spawn.playerPos3 }, points => Assert.NotEmpty(points));
        Assert.Equal(3, spawn.environments.Count);
    }
}
