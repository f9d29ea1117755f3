/*
 * Follows an attempt in the gameplay scene from its short run-in, through the freeze that waits
 * for Play, to pause, restart, home, next level and quitting. Runs begin at one of three stages:
 * freshly opened, waiting at Play, or already playing. Most steps are button clicks, and their
 * effects are read from the time scale, visible objects, sent events and preferences. Reloads
 * replace the manager instance while the static level index and the preferences carry over, so
 * several tests track which manager is current. The break and rate-prompt cycle is driven by
 * calling the manager directly.
 */
namespace Ironwing.Game.Tests.gameplay;

public sealed class GameManagerTests
{
    [Fact]
    public void The_level_runs_half_a_second_then_freezes_with_Play_shown()
    {
        using var run = GamePlayRun.Open();
        // 29 frames end just short of half a second and the two further ones below pass it, so the
        // freeze is caught on both sides.
        run.Host.RunFrames(29);
        Assert.Equal(1, run.TimeScale);
        Assert.False(run.Shown("/Canvas/PlayBtn"));
        Assert.True(run.Shown("/RccCanvas"));
        Assert.DoesNotContain("game start", run.LogTexts);

        run.Host.RunFrames(2);
        Assert.Equal(0, run.TimeScale);
        Assert.True(run.Shown("/Canvas/PlayBtn"));
        Assert.True(run.Shown("/Canvas/PauseBtn"));
        Assert.False(run.Shown("/RccCanvas"));
        // A single start writes the line twice, so a count of 4 would mean the routine had run
        // again.
        Assert.Equal(2, run.LogTexts.Count(t => t == "game start"));

        // Frozen for good until Play: the game clock stands still.
        double now = run.Runtime.Time.Now;
        // The clock is compared exactly: any advance in 300 frames would mean that time was not
        // fully stopped.
        run.Host.RunFrames(300);
        Assert.Equal(now, run.Runtime.Time.Now);
        Assert.True(run.Shown("/Canvas/PlayBtn"));
    }

    [Fact]
    public void Play_clicks_unfreezes_and_brings_back_the_controls()
    {
        using var run = GamePlayRun.AtPlay();
        run.Click("Play");
        Assert.Equal(1, run.TimeScale);
        Assert.False(run.Shown("/Canvas/PlayBtn"));
        Assert.True(run.Shown("/Canvas/PauseBtn"));
        Assert.True(run.Shown("/RccCanvas"));
        Assert.False(run.Shown("/Canvas/AttemptImage"));
        // The Play click sounds on the manager's object; the pause, resume and restart clicks
        // sound on the dialogs' object.
        Assert.Equal(["click"], run.ClipsOn("/GameManager"));

        // The start-up routine ran once: no second freeze.
        run.RunSeconds(2);
        // Two seconds are well past the half-second mark, so a repeated start-up routine would
        // have frozen the game again.
        Assert.Equal(1, run.TimeScale);
    }

    [Fact]
    public void Pause_and_resume()
    {
        using var run = GamePlayRun.Playing(levelIndex: 4);
        run.Click("Pause");
        Assert.Equal(0, run.TimeScale);
        Assert.True(run.Shown("/Canvas/PausePanel"));
        Assert.False(run.Shown("/Canvas/PauseBtn"));
        Assert.False(run.Shown("/RccCanvas/GameControls"));
        // The event's value is the level index.
        Assert.Equal([("GamePlay_Pause", "4")], run.Sent);

        run.Click("Resume");
        Assert.Equal(1, run.TimeScale);
        Assert.False(run.Shown("/Canvas/PausePanel"));
        Assert.True(run.Shown("/Canvas/PauseBtn"));
        // Only the pause button comes back; the game controls stay hidden.
        Assert.False(run.Shown("/RccCanvas/GameControls"));
        Assert.Equal(["click", "click"], run.ClipsOn("/Dialogs"));
        // Resuming sends no event, so the pause remains the single entry.
        Assert.Single(run.Sent);
    }

    /// <summary>
    /// The start-up wait runs on game time. After 10 frames the pause stops it, 300 frames pass
    /// without progress, and resuming lets the remainder run out.
    /// </summary>
    [Fact]
    public void Pausing_in_the_first_half_second_holds_back_the_freeze_until_resume()
    {
        using var run = GamePlayRun.Open();
        run.Host.RunFrames(10);
        run.Click("Pause");
        run.Host.RunFrames(300);
        Assert.False(run.Shown("/Canvas/PlayBtn"));
        Assert.DoesNotContain("game start", run.LogTexts);

        run.Click("Resume");
        Assert.Equal(1, run.TimeScale);
        Assert.True(run.Host.RunUntil(() => run.Shown("/Canvas/PlayBtn"), 60));
        Assert.Equal(0, run.TimeScale);
        // Half a second of game time, however long the pause lasted.
        Assert.InRange(run.Runtime.Time.Now, 0.5, 0.5 + 2 * run.Host.FrameTime);
    }

    [Fact]
    public void Restart_pressed_twice_reloads_the_scene_once()
    {
        using var run = GamePlayRun.Playing(levelIndex: 6, prefs: p => p.SetInt(PrefKeys.InventoryStoredToLoad, 1));
        var first = run.Manager;
        var controllers = new List<TQGame_Manager>();
        // Collects each manager that becomes current, frame by frame, so the number of reloads can
        // be counted even if one instance quickly replaces another.
        run.Host.AfterFrame = () =>
        {
            if (TQGame_Manager.instance is { } m && !controllers.Contains(m))
            {
                controllers.Add(m);
            }
        };
        run.Click("Pause");
        run.Click("Restart");
        Assert.Equal(1, run.TimeScale);
        Assert.Equal(0, run.Prefs.GetInt(PrefKeys.InventoryStoredToLoad));
        // This flag is what the second press runs into: it is set by the first press and stays set
        // until a new manager takes over.
        Assert.True(first.restart);
        Assert.Same(first, run.Manager); // the reload is still on its way
        run.Click("Restart");
        Assert.Equal(["click", "click"], run.ClipsOn("/Dialogs")); // pause and one restart

        run.Host.RunFrames(60);
        // The first manager and one replacement; a second reload would have added a third.
        Assert.Equal(2, controllers.Count);
        Assert.Same(controllers[1], run.Manager);
        Assert.Equal(SceneIndex.GamePlayName, run.SceneName);
        // The ignored press sends no event either.
        Assert.Equal([("GamePlay_Pause", "6"), ("GamePlay_Restart", "6")], run.Sent);

        // The new attempt starts clean and can restart again.
        Assert.False(run.Manager.restart);
        Assert.Equal(0, run.Manager.addcall);
        Assert.True(run.Shown("/Canvas/PlayBtn"));
        run.Click("Play");
        run.Click("Pause");
        run.Click("Restart");
        run.Host.RunFrames(10);
        // The flag belongs to the manager, so the new attempt's restart is accepted and brings the
        // third instance.
        Assert.Equal(3, controllers.Count);
    }

    [Fact]
    public void Home_loads_the_main_menu_which_undoes_the_freeze()
    {
        // Three open levels make the button "3" usable later on the way back; it stands for index
        // 2, the level being left.
        using var run = GamePlayRun.Playing(levelIndex: 2, prefs: p => p.SetInt("Tank1", 3));
        run.Click("Pause");
        run.Click("Home");
        Assert.Equal("MainMenu", run.SceneName);
        // Home leaves the time scale at 0; the menu sets it back to 1 when it is created.
        Assert.Equal(1, run.TimeScale);
        Assert.Equal(("GamePlay_Home", "2"), run.Sent[^1]);
        // Leaving the scene must clear both statics, or the menus could reach objects that are
        // gone.
        Assert.Null(TQGame_Manager.instance);
        Assert.Null(TQGame_Dialogs.instance);

        // Through the menus back into the same level (level 3 of mode 1), which runs again.
        run.Click("PLAY");
        Assert.Equal("LevelSelection", run.SceneName);
        run.Host.Step(); // the selection opens the stored levels when its scene starts
        run.Click("3");
        Assert.True(run.Host.RunUntil(() => run.SceneName == SceneIndex.GamePlayName, 600), "the loading screen never finished");
        Assert.Equal(1, run.TimeScale);
        Assert.True(run.Host.RunUntil(() => run.Shown("/Canvas/PlayBtn"), 60));
        Assert.Equal(2, TQGlobal_Script.CurrLevelIndex);
    }

    /// <summary>
    /// Fifteen levels make up a mode, so 14, 29, 44 and 59 are the last of each and reset the index
    /// to 0. Index 13 still has a successor, 14.
    /// </summary>
    [Theory]
    [InlineData(3, 4, "GamePlay")]
    [InlineData(10, 10, "ModeSelection")] // the free battle: no next level, back to the mode selection
    [InlineData(13, 14, "GamePlay")]
    [InlineData(14, 0, "LevelSelection")]
    [InlineData(29, 0, "LevelSelection")]
    [InlineData(44, 0, "LevelSelection")]
    [InlineData(59, 0, "LevelSelection")]
    public void Next_goes_on_within_the_mode_and_back_to_level_selection_after_its_last_level(int index, int nextIndex, string scene)
    {
        // The mode is 2 in each row, even where the index belongs to another mode, which shows
        // that the destination follows from the index.
        using var run = GamePlayRun.Playing(index, p => p.SetInt(PrefKeys.Mode, 2));
        run.Manager.OnSuccessAfter(3f);
        run.RunSeconds(3.1);
        Assert.True(run.Shown("/Canvas/SuccessPanel"));
        run.Click("Next");
        Assert.Equal(scene, run.SceneName);
        Assert.Equal(nextIndex, TQGlobal_Script.CurrLevelIndex);
        Assert.Equal(1, run.TimeScale);
        // The event is sent after the index has moved on: finishing level index 3 reports 4.
        Assert.Equal(("GamePlay_Next", nextIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)), run.Sent[^1]);
        // The mode selection writes its open count as it opens: the controller's last line is before it.
        Assert.Equal("Next Press", run.ControllerLog.TakeWhile(t => !t.StartsWith("Levlssss", StringComparison.Ordinal)).Last());
        Assert.Equal(2, run.Prefs.GetInt(PrefKeys.Mode));
    }

    /// <summary>
    /// Six break cycles per row. With nothing answered, cycles 1 and 2 raise the count to 2; cycles
    /// 3 to 6 each show the prompt and leave the count there, giving four shows. Once the player
    /// has rated or put it off twice, the six cycles count to 6 with no prompt.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 4)] // due from the third cycle on: the count sticks at 2
    [InlineData(1, 0, 2, 4)]
    [InlineData(2, 0, 6, 0)] // put off twice: never due again
    [InlineData(0, 1, 6, 0)] // rated: never due again
    public void Break_cycles_count_until_the_rate_prompt_is_due(int rateSeen, int rated, int expectedCount, int expectedRateShows)
    {
        using var run = GamePlayRun.Playing(prefs: p =>
        {
            p.SetInt(PrefKeys.RateSeen, rateSeen);
            p.SetInt(PrefKeys.Rated, rated);
        });
        for (int cycle = 0; cycle < 6; cycle++)
        {
            run.Manager.ShowAltAddsAfter();
            // The touch controls and the pause button disappear at once, before the five-second
            // wait is over.
            Assert.False(run.Shown("/RccCanvas/mobileControls"));
            Assert.False(run.Shown("/Canvas/PauseBtn"));
            run.RunSeconds(5.1);
        }
        Assert.Equal(expectedCount, run.Manager.addcall);
        Assert.Equal(expectedRateShows, run.LogTexts.Count(t => t == "rateShow"));
    }

    /// <summary>
    /// Three cycles reach the prompt with the count held at 2. The first postponement raises the
    /// stored number to 1, which still leaves the prompt due; the second makes it 2, and the next
    /// cycle counts to 3.
    /// </summary>
    [Fact]
    public void Answering_the_rate_prompt_lets_the_count_go_on()
    {
        using var run = GamePlayRun.Playing();
        for (int cycle = 0; cycle < 3; cycle++)
        {
            run.Manager.ShowAltAddsAfter();
            run.RunSeconds(5.1);
        }
        Assert.Equal(2, run.Manager.addcall);
        run.Manager.OnLater();
        run.Manager.ShowAltAddsAfter();
        run.RunSeconds(5.1);
        Assert.Equal(2, run.Manager.addcall); // one later answer is not enough
        run.Manager.OnLater();
        run.Manager.ShowAltAddsAfter();
        run.RunSeconds(5.1);
        Assert.Equal(3, run.Manager.addcall);
        Assert.Equal(2, run.Prefs.GetInt(PrefKeys.RateSeen));

        run.Manager.OnRated();
        Assert.Equal(1, run.Prefs.GetInt(PrefKeys.Rated));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Closing_the_break_panel_brings_back_the_touch_controls_only_with_the_control_canvas(bool canvasShown, bool touchShown)
    {
        using var run = GamePlayRun.Playing();
        // Opens the panel first; the call after it hides the touch controls, so that closing has
        // something to bring back.
        run.Dialogs.Dia_CommercialBreak();
        run.Manager.ShowAltAddsAfter();
        run.Obj("/RccCanvas").SetActive(canvasShown);
        run.Click("Continue");
        Assert.False(run.Shown("/Canvas/BreakPanel"));
        Assert.True(run.Shown("/Canvas/PauseBtn"));
        // Reads the object's own flag, because a hidden parent canvas would otherwise decide the
        // answer whether or not the controls had been switched back on.
        Assert.Equal(touchShown, run.Obj("/RccCanvas/mobileControls").ActiveSelf);
        Assert.Equal(1, run.TimeScale);
    }

    [Fact]
    public void Quitting_from_the_gameplay_scene_marks_the_inventory_to_load()
    {
        using var run = GamePlayRun.Playing();
        run.Runtime.App.Quit();
        // The mark is checked after one more frame, which gives the quit request time to be
        // carried out.
        run.Host.Step();
        Assert.Equal(1, run.Prefs.GetInt(PrefKeys.InventoryStoredToLoad));
    }

    [Fact]
    public void Quitting_from_another_scene_leaves_the_inventory_mark_alone()
    {
        using var run = GamePlayRun.Playing();
        run.Click("Pause");
        run.Click("Home");
        run.Runtime.App.Quit();
        run.Host.Step();
        // The same quit from gameplay stores 1; from the menu the value must still be 0.
        Assert.Equal(0, run.Prefs.GetInt(PrefKeys.InventoryStoredToLoad));
    }
}
