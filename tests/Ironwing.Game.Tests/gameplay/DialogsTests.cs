/*
 * Exercises the result, pause and weapon dialogs of the gameplay scene, mostly by calling the game
 * manager or the dialogs directly in a level that is already being played. Delayed results run on
 * game time, and the first one to appear freezes that time, so a result still waiting never
 * arrives. Tests read the outcome from visible panels, sound clips, sent events, log lines and
 * preferences. The preferences matter most: they carry unlocked levels and the failure count
 * across scene reloads.
 */
using Ironwing.Engine;

namespace Ironwing.Game.Tests.gameplay;

public sealed class DialogsTests
{
    // The camera in use: the scene's own in the air, the player's on foot.
    private static bool MusicPlaying(GamePlayRun run) => run.Runtime.FindWithTag("MainCamera")!.GetComponent<AudioSource>()!.IsPlaying;

    /// <summary>
    /// Success is due at 3 s. The failure is requested at 1 s with a 5 s delay, so it is due at 6
    /// s, and the runs of 1 and 2.1 seconds stop at 3.1 s, between the two.
    /// </summary>
    [Fact]
    public void Success_first_wins_over_a_later_time_out()
    {
        using var run = GamePlayRun.Playing(levelIndex: 0, prefs: p =>
        {
            p.SetInt(PrefKeys.Mode, 1);
            p.SetInt(PrefKeys.Tank1, 1);
            // A starting count of 2 makes an unwanted increment visible, since a refused failure
            // must leave it alone.
            p.SetInt(PrefKeys.OnFail, 2);
        });
        run.Manager.OnSuccessAfter(3f); // the last kill
        // The pause button goes as soon as the delay starts, not when the panel appears, so the
        // player cannot pause during the wait.
        Assert.False(run.Shown("/Canvas/PauseBtn"));
        run.RunSeconds(1);
        run.Manager.OnFailAfter(5f); // the time runs out a second later
        run.RunSeconds(2.1);

        Assert.True(run.Shown("/Canvas/SuccessPanel"));
        Assert.Equal(0, run.TimeScale);
        // Index 0 is level 1, the newest open one with a count of 1, so winning it opens level 2.
        Assert.Equal(2, run.Prefs.GetInt(PrefKeys.Tank1));
        Assert.Equal(["success"], run.ClipsOn("/Dialogs"));

        // Frozen: the failure due at +6 s never comes.
        run.RunSeconds(10);
        Assert.False(run.Shown("/Canvas/FailedPanel"));
        Assert.True(MusicPlaying(run));

        // A direct failure after the result: only the music stops.
        run.Manager.OnFail();
        Assert.False(run.Shown("/Canvas/FailedPanel"));
        Assert.True(run.Shown("/Canvas/SuccessPanel"));
        Assert.Equal(2, run.Prefs.GetInt(PrefKeys.OnFail));
        Assert.False(MusicPlaying(run));
        Assert.Equal(["success"], run.ClipsOn("/Dialogs"));
        // The failure event is sent although its panel, sound and count are suppressed. The second
        // value is the level index.
        Assert.Equal([("GP_Success", "0"), ("GP_Fail", "0")], run.Sent);
    }

    /// <summary>
    /// The mirror case: failure is due at 5 s and success, requested at 3 s, at 6 s. The run stops
    /// at 5.1 s.
    /// </summary>
    [Fact]
    public void Failure_first_wins_over_a_later_success()
    {
        using var run = GamePlayRun.Playing(levelIndex: 0, prefs: p =>
        {
            p.SetInt(PrefKeys.Mode, 1);
            p.SetInt(PrefKeys.Tank1, 1);
            p.SetInt(PrefKeys.InventoryStoredToLoad, 1);
        });
        run.Manager.OnFailAfter(5f);
        run.RunSeconds(3);
        run.Manager.OnSuccessAfter(3f);
        run.RunSeconds(2.1);

        Assert.True(run.Shown("/Canvas/FailedPanel"));
        Assert.False(run.Shown("/RccCanvas/GameControls"));
        Assert.False(run.Shown("/Canvas/PauseBtn"));
        Assert.Equal(0, run.TimeScale);
        Assert.False(MusicPlaying(run));
        Assert.Equal(1, run.Prefs.GetInt(PrefKeys.OnFail));
        Assert.Equal(["failure"], run.ClipsOn("/Dialogs"));
        run.RunSeconds(10);
        Assert.False(run.Shown("/Canvas/SuccessPanel"));

        // A direct success after the result: the diagnostics and the pair, nothing else.
        run.Manager.OnSuccess();
        Assert.False(run.Shown("/Canvas/SuccessPanel"));
        // The level was the newest open one, so a success that counted would have raised this to
        // 2.
        Assert.Equal(1, run.Prefs.GetInt(PrefKeys.Tank1));
        Assert.Equal(0, run.Prefs.GetInt(PrefKeys.InventoryStoredToLoad));
        // "Tank20" is the label "Tank2" followed by that preference's value, here 0 because it was
        // never set. It is not a tank number 20.
        Assert.Equal(["misionsucess", "Tank20", "CurrLevelIndex0"], run.LogTexts.TakeLast(3));
        Assert.Equal([("GP_Fail", "0"), ("GP_Success", "0")], run.Sent);
    }

    /// <summary>
    /// Columns: label, mode, the mode's preference key, open levels before, level index played,
    /// open levels after. Each mode spans fifteen indices, so index 22 in mode 2 is 22 - 15 + 1 =
    /// level 8; with 8 open it is the newest and the count becomes 9. Index 33 in mode 3 is level 4
    /// of 5, so nothing opens. The count stops at 15. In the last row index 10 would fit a count of
    /// 11 if the mode's offset were ignored, yet the count must stay.
    /// </summary>
    public static TheoryData<string, int, string, int, int, int> Unlocks => new()
    {
        { "newest level of mode 1", 1, PrefKeys.Tank1, 3, 2, 4 },
        { "older level of mode 1", 1, PrefKeys.Tank1, 3, 1, 3 },
        { "newest level of mode 2", 2, PrefKeys.Tank2, 8, 22, 9 },
        { "newest level of mode 3", 3, PrefKeys.Tank3, 5, 34, 6 },
        { "older level of mode 3", 3, PrefKeys.Tank3, 5, 33, 5 },
        { "fourteenth level opens the last", 4, PrefKeys.Tank4, 14, 58, 15 },
        { "all fifteen open", 4, PrefKeys.Tank4, 15, 59, 15 },
        { "all fifteen open, mode 1", 1, PrefKeys.Tank1, 15, 14, 15 },
        { "no mode chosen", 0, PrefKeys.Tank1, 1, 0, 1 },
        { "free battle", 2, PrefKeys.Tank2, 11, 10, 11 },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void Success_opens_the_next_level_only_for_the_newest_open_one(string _, int mode, string key, int before, int index, int after)
    {
        using var run = GamePlayRun.Playing(index, p =>
        {
            p.SetInt(PrefKeys.Mode, mode);
            foreach (var tank in new[] { PrefKeys.Tank1, PrefKeys.Tank2, PrefKeys.Tank3, PrefKeys.Tank4 })
            {
                // The other modes' counts are set to 7, a recognisable value, so that a write to
                // the wrong key is caught below.
                p.SetInt(tank, tank == key ? before : 7);
            }
        });
        run.Manager.OnSuccessAfter(3f);
        run.RunSeconds(3.1);
        Assert.True(run.Shown("/Canvas/SuccessPanel"));
        Assert.Equal(after, run.Prefs.GetInt(key));
        foreach (var tank in new[] { PrefKeys.Tank1, PrefKeys.Tank2, PrefKeys.Tank3, PrefKeys.Tank4 }.Where(t => t != key))
        {
            Assert.Equal(7, run.Prefs.GetInt(tank));
        }
    }

    [Fact]
    public void The_raised_count_is_on_disk_by_the_end_of_the_winning_frame()
    {
        // Index 16 is level 2 of mode 2, the newest open one, so the count should rise from 2 to
        // 3.
        using var run = GamePlayRun.Playing(levelIndex: 16, prefs: p =>
        {
            p.SetInt(PrefKeys.Mode, 2);
            p.SetInt(PrefKeys.Tank2, 2);
        });
        run.Manager.OnSuccessAfter(3f);
        // Stops on the very frame that shows the panel. Running longer could let a later save hide
        // a missing write in the winning frame.
        Assert.True(run.Host.RunUntil(() => run.Shown("/Canvas/SuccessPanel"), 400));

        // Reads the file itself, because the preference object would show the new value even if it
        // had not been written.
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(run.PrefsFile));
        Assert.Equal(3, saved.RootElement.GetProperty(PrefKeys.Tank2).GetInt32());
        Assert.Equal(0, saved.RootElement.GetProperty(PrefKeys.InventoryStoredToLoad).GetInt32());
    }

    [Fact]
    public void The_failure_counter_cycles_over_attempts_restarted_from_the_failure_panel()
    {
        using var run = GamePlayRun.Playing();
        var seen = new List<int>();
        for (int attempt = 0; attempt < 6; attempt++)
        {
            run.Manager.OnFailAfter(5f);
            run.RunSeconds(5.1);
            Assert.True(run.Shown("/Canvas/FailedPanel"));
            seen.Add(run.Prefs.GetInt(PrefKeys.OnFail));
            // The old manager is kept so that the arrival of its replacement can be recognised:
            // the reload finishes some frames after the click, and clicking on too early would act
            // on the outgoing scene.
            var old = run.Manager;
            run.Click("Restart");
            Assert.True(run.Host.RunUntil(() => TQGame_Manager.instance != old, 10));
            // A fresh attempt freezes itself shortly after loading and waits for Play, so the
            // button must be visible before it is clicked.
            Assert.True(run.Host.RunUntil(() => run.Shown("/Canvas/PlayBtn"), 60));
            run.Click("Play");
        }
        // The count climbs to 4, then wraps to 0. It continues across reloads because it is kept
        // in the preferences.
        Assert.Equal([1, 2, 3, 4, 0, 1], seen);
    }

    /// <summary>
    /// Called directly, this dialog bypasses the failure bookkeeping: the count stays at 3 and
    /// diaCalled stays false, so it does not claim the attempt's result. It still freezes time and
    /// clears the inventory mark.
    /// </summary>
    [Fact]
    public void Times_up_shows_the_failure_panel_without_sound_or_count()
    {
        using var run = GamePlayRun.Playing(prefs: p =>
        {
            p.SetInt(PrefKeys.OnFail, 3);
            p.SetInt(PrefKeys.InventoryStoredToLoad, 1);
        });
        run.Dialogs.Dia_TimesUp();
        Assert.True(run.Shown("/Canvas/FailedPanel"));
        Assert.False(run.Shown("/Canvas/PauseBtn"));
        Assert.False(run.Shown("/RccCanvas/GameControls"));
        Assert.Equal(0, run.TimeScale);
        Assert.Equal(3, run.Prefs.GetInt(PrefKeys.OnFail));
        Assert.Equal(0, run.Prefs.GetInt(PrefKeys.InventoryStoredToLoad));
        Assert.Empty(run.ClipsOn("/Dialogs"));
        Assert.False(run.Dialogs.diaCalled);
    }

    /// <summary>
    /// The failure has stopped the music and frozen time; resuming must undo both and bring back
    /// the pause button.
    /// </summary>
    [Fact]
    public void Resume_with_music_restarts_the_music_stopped_by_a_failure()
    {
        using var run = GamePlayRun.Playing();
        run.Manager.OnFail();
        Assert.False(MusicPlaying(run));
        run.Dialogs.Btn_Resume();
        Assert.True(MusicPlaying(run));
        Assert.True(run.Shown("/Canvas/PauseBtn"));
        Assert.Equal(1, run.TimeScale);
        Assert.Equal("btn_resue", run.LogTexts.Last());
        Assert.Equal(["failure", "click"], run.ClipsOn("/Dialogs"));
    }

    /// <summary>
    /// This overload takes a flag instead of a delay and waits five seconds, checked at 4.9 and 5.1
    /// s. True means the panel opens without its Next button.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Success_without_next_hides_the_next_button(bool noNext)
    {
        using var run = GamePlayRun.Playing();
        run.Manager.OnSuccessAfter(noNext);
        Assert.False(run.Shown("/RccCanvas/mobileControls"));
        Assert.False(run.Shown("/Canvas/PauseBtn"));
        run.RunSeconds(4.9);
        Assert.False(run.Shown("/Canvas/SuccessPanel"));
        run.RunSeconds(0.2);
        Assert.True(run.Shown("/Canvas/SuccessPanel"));
        Assert.Equal(!noNext, run.HasButton("Next"));
    }

    [Fact]
    public void Reset_level_reloads_the_gameplay_scene()
    {
        using var run = GamePlayRun.Playing(levelIndex: 5);
        run.Manager.OnFail();
        var old = run.Manager;
        run.Dialogs.resetLevel();
        Assert.Equal("Restet", run.LogTexts.Last());
        // Time is released before the reload, so the new scene does not begin frozen.
        Assert.Equal(1, run.TimeScale);
        run.Host.Step();
        Assert.NotSame(old, run.Manager);
        // The level index is static and survives the reload, which is how the same level comes
        // back.
        Assert.Equal(5, TQGlobal_Script.CurrLevelIndex);
        Assert.True(run.Host.RunUntil(() => run.Shown("/Canvas/PlayBtn"), 60));
    }

    /// <summary>
    /// With the reference cleared, the dialogs must skip hiding the controls instead of failing.
    /// </summary>
    [Fact]
    public void Dialogs_without_game_controls_still_open()
    {
        using var run = GamePlayRun.Playing();
        run.Dialogs.GameControls = null;
        run.Click("Pause");
        Assert.True(run.Shown("/Canvas/PausePanel"));
        run.Click("Resume");
        run.Dialogs.Dia_TimesUp();
        Assert.True(run.Shown("/Canvas/FailedPanel"));
        run.Manager.OnFail();
        // The earlier time-up dialog did not claim the result, so this failure still counts.
        Assert.Equal(1, run.Prefs.GetInt(PrefKeys.OnFail));
        // Still visible, because nothing holds a reference through which to hide it.
        Assert.True(run.Shown("/RccCanvas/GameControls"));
    }

    [Fact]
    public void The_weapon_switch_panel_opens_and_closes()
    {
        using var run = GamePlayRun.Playing();
        run.Click("Weapons");
        Assert.True(run.Shown("/Canvas/WeaponSwitchPanel"));
        run.Click("Close");
        Assert.False(run.Shown("/Canvas/WeaponSwitchPanel"));
    }

    [Fact]
    public void The_log_of_a_scripted_success_and_failure()
    {
        // The block disposes the first run before the second begins, so the two do not overlap.
        using (var run = GamePlayRun.Playing(levelIndex: 7, prefs: p => p.SetInt(PrefKeys.Tank2, 3)))
        {
            run.Manager.OnSuccessAfter(3f);
            run.RunSeconds(3.1);
            run.Click("Next");
            // "Tank23" is the label "Tank2" with the stored 3 appended, and 7 is the level index.
            // A failure followed by Home, below, adds no line after the two start lines.
            Assert.Equal(
                ["game start", "game start", "misionsucess", "Tank23", "CurrLevelIndex7", "Next Press"],
                run.ControllerLog);
        }
        using (var run = GamePlayRun.Playing(levelIndex: 7))
        {
            run.Manager.OnFailAfter(5f);
            run.RunSeconds(5.1);
            run.Click("Home");
            Assert.Equal(["game start", "game start"], run.ControllerLog);
        }
    }
}
