/*
 * Drives the mode-selection screen through a headless game and checks what the player's taps leave
 * behind. A test opens the screen through one helper, which can seed the preference store before
 * the scene is created, then taps objects by their path and reads back preferences, log lines,
 * visible objects and the active scene. Choices travel onward through the store and through
 * statics such as the current level index, so the game is disposed after the test and the base
 * class then gets its own turn to clean up. Loads and some visual updates need further frames,
 * which the tests step explicitly.
 */
using Ironwing.Engine;

namespace Ironwing.Game.Tests.Frontend;

public sealed class ModeSelectionTests : FrontEndStatics
{
    private const string FreeBattleButton = "/Canvas/FreeBattle";

    private FrontEndGame? _game;

    /// <summary>
    /// The preferences go to the constructor, before the scene opens, because the screen corrects
    /// and logs the stored values while it is being created. Call it once per test: a second call
    /// would replace the field, and the first game would no longer be disposed.
    /// </summary>
    private FrontEndGame Open(Action<PreferenceStore>? prefs = null)
    {
        _game = new FrontEndGame(prefs);
        return _game.Open("ModeSelection");
    }

    /// <summary>
    /// The game goes first and the base clean-up follows. The field is still null if a test failed
    /// before opening a game.
    /// </summary>
    public override void Dispose()
    {
        _game?.Dispose();
        base.Dispose();
    }

    private static string Mission(int k) => $"/Canvas/MissionList/Mission{k}";

    /// <summary>
    /// The first log line carries the raw stored number and the second the corrected one: a stored
    /// 7 logs "Levlssss7", then "3", and 3 is written back. An absent key reads as 0, which is
    /// raised to 1.
    /// </summary>
    [Theory]
    // stored before, stored after (null: left absent), log lines when the screen is created
    [InlineData(null, 1, "Levlssss0", "1")]
    [InlineData(-2, 1, "Levlssss-2", "1")]
    [InlineData(1, 1, "Levlssss1", "1")]
    [InlineData(2, 2, "Levlssss2", "2")]
    [InlineData(3, 3, "Levlssss3", "3")]
    [InlineData(7, 3, "Levlssss7", "3")]
    public void The_stored_open_count_is_brought_into_range_and_opens_that_many_missions(int? stored, int open, string first, string second)
    {
        var game = Open(p =>
        {
            // A null must leave the key absent; storing 0 in its place would not exercise the
            // missing-key case.
            if (stored is { } v)
            {
                p.SetInt(PrefKeys.LevelOpen, v);
            }
        });
        var rt = game.Runtime;
        game.Host.Tap("/Canvas/Missions");

        Assert.Equal(open, rt.Prefs.GetInt(PrefKeys.LevelOpen));
        Assert.Equal([first, second], rt.Log.Texts.Take(2));
        // With three missions open, 1 to 3 are usable and 4 to 6 keep their lock. Since the count
        // is capped at 3, the last three stay locked in each row.
        for (int k = 1; k <= 6; k++)
        {
            bool usable = k <= open;
            Assert.Equal(usable, rt.Get<Button>(Mission(k)).Interactable);
            Assert.Equal(!usable, rt.Get(Mission(k) + "/Lock").ActiveSelf);
        }
        Assert.False(rt.Get("/Canvas/Missions").ActiveSelf);
        Assert.False(rt.Get(FreeBattleButton).ActiveSelf);
        Assert.True(rt.Get("/Canvas/MissionList").ActiveSelf);
    }

    [Fact]
    public void No_mode_is_chosen_while_the_screen_shows_and_an_open_mission_leads_to_level_selection()
    {
        // Seeding mode 3 gives the next assertion its meaning: the 0 must come from the screen
        // clearing the choice, not from an absent key.
        var game = Open(p => p.SetInt(PrefKeys.Mode, 3));
        Assert.Equal(0, game.Runtime.Prefs.GetInt(PrefKeys.Mode));

        game.Host.Tap("/Canvas/Missions");
        game.Host.Tap(Mission(1));
        Assert.Equal("LevelSelection", game.ActiveScene);
        Assert.Equal("LevelSelection", MissionSelection.levelLoaded);
        // The scene has already changed after the tap, but its start-up work needs another frame
        // before the mode can be read.
        game.Host.Step();
        // Level selection reads no mode as mode 1.
        Assert.Equal(1, game.Runtime.Prefs.GetInt(PrefKeys.Mode));
    }

    [Fact]
    public void A_scene_name_outside_the_build_order_is_refused_with_one_line_and_the_screen_stays()
    {
        var game = Open();
        var selection = game.Runtime.FindComponent<MissionSelection>()!;
        selection.ChangeScene("Nowhere");
        // Two frames give a wrongly queued load time to take effect before the scene is checked.
        game.Host.RunFrames(2);

        Assert.Equal("ModeSelection", game.ActiveScene);
        Assert.Single(game.Runtime.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("mode selection: no scene named 'Nowhere' in the build order", game.Runtime.Log.Texts);
    }

    [Fact]
    public void Back_returns_to_the_hangar_before_it_in_the_build_order()
    {
        var game = Open();
        game.Host.Tap("/Canvas/Buttons/Back");
        Assert.Equal("Hangar", game.ActiveScene);
    }

    [Fact]
    public void A_sky_is_stored_and_marked_and_free_battle_replaces_it_with_the_fourth()
    {
        var game = Open();
        var rt = game.Runtime;
        // Nothing is stored yet, so the choice reads as 0 and the first mark is lit.
        Assert.True(rt.Get("/Canvas/Buttons/Sky/Mark0").ActiveSelf);

        game.Host.Tap("/Canvas/Buttons/Sky/Weather2");
        game.Host.Step(); // the marks follow the store from the next frame
        Assert.Equal(2, rt.Prefs.GetInt(PrefKeys.Enviroment));
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(i => rt.Get($"/Canvas/Buttons/Sky/Mark{i}").ActiveSelf));

        game.Host.Tap(FreeBattleButton);
        // Skies count from 0, so the fourth is 3. It overwrites the 2 chosen just above.
        Assert.Equal(3, rt.Prefs.GetInt(PrefKeys.Enviroment));
        Assert.Equal(2, rt.Prefs.GetInt(PrefKeys.Mode));
        Assert.Equal(10, TQGlobal_Script.CurrLevelIndex);
        // After the open-count lines: the sky chosen, then the mode of the free battle.
        Assert.Equal(["2", "2"], rt.Log.Texts.Skip(2));
        Assert.True(rt.Get("/Canvas/Loading").ActiveSelf);
        Assert.All(new[] { "/Canvas/Missions", FreeBattleButton, "/Canvas/Background", "/Canvas/MissionList", "/Canvas/Buttons" },
            p => Assert.False(rt.Get(p).ActiveSelf));
        Assert.Contains("Loading…", rt.Get<Text>("/Canvas/Loading/Text").Content);
    }

    [Fact]
    public void The_battle_loads_once_on_the_first_frame_ten_seconds_of_game_time_after_free_battle_and_not_while_frozen()
    {
        var game = Open();
        var rt = game.Runtime;
        game.Host.Tap(FreeBattleButton);
        // Baseline for the ten-second wait, in game time. The repeated request below must not move
        // it.
        double tapped = rt.Time.Now;
        // A second request while loading queues nothing more.
        rt.FindComponent<MissionSelection>()!.FreeBattle();

        game.Host.RunFrames(120);
        // Frames keep running while game time stands still. A wait measured in frames or real time
        // would run out here and load the battle.
        rt.Time.TimeScale = 0;
        game.Host.RunFrames(1200);
        Assert.Equal("ModeSelection", game.ActiveScene);
        rt.Time.TimeScale = 1;

        double before = rt.Time.Now;
        while (game.ActiveScene == "ModeSelection")
        {
            // Also ends the loop: without this limit a load that never came would hang the test.
            Assert.True(rt.Time.Now - tapped < 10 + GameTime.Epsilon, "the battle was late");
            // Keeps the clock from before the step. After the loop, this value must lie below ten
            // seconds and the current one at or above it, which pins the load to a single frame.
            before = rt.Time.Now;
            game.Host.Step();
        }
        // The load was asked for in the frame just run: the first at or past ten seconds.
        Assert.True(rt.Time.Now - tapped >= 10 - GameTime.Epsilon, $"loaded after {rt.Time.Now - tapped} s");
        Assert.True(before - tapped < 10 - GameTime.Epsilon);
        Assert.Equal("GamePlay", game.ActiveScene);

        var loads = 0;
        var seen = rt.Scenes.ActiveScene;
        for (int i = 0; i < 120; i++)
        {
            game.Host.Step();
            // Compares scene objects, not names, so loading GamePlay a second time would be
            // counted as well.
            if (rt.Scenes.ActiveScene != seen)
            {
                loads++;
                seen = rt.Scenes.ActiveScene;
            }
        }
        Assert.Equal(0, loads);
    }
}
