/*
 * Checks the level selection scene: four mode tabs, each with a panel of fifteen levels. The
 * "Mode" preference picks the panel shown and "Tank" plus the mode number says how many of its
 * levels are open. Open seeds those values before the scene loads, and the two Assert helpers
 * compare the whole panel and tab state with one expected number. The later tests follow a level
 * tap through the recorded index and the loading bar to the gameplay scene, including a load that
 * fails.
 */
using Ironwing.Engine;

namespace Ironwing.Game.Tests.Frontend;

public sealed class LevelSelectionTests : FrontEndStatics
{
    private FrontEndGame? _game;

    /// <summary>
    /// Both callbacks go to the constructor, so preferences and content files are changed before
    /// the scene is opened and reads them.
    /// </summary>
    private FrontEndGame Open(Action<PreferenceStore>? prefs = null, Action<string>? editContent = null)
    {
        _game = new FrontEndGame(prefs, editContent);
        return _game.Open("LevelSelection");
    }

    public override void Dispose()
    {
        _game?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Mode and level are counted from 1 here, as in the scene paths, while the global level index
    /// checked further down counts from 0.
    /// </summary>
    private static SceneObject Level(GameRuntime rt, int mode, int k) => rt.Get($"/Canvas/Selection/Mode{mode}/Level{k}");

    /// <summary>
    /// Relies on child order: child 0 is the lock and child 1 the newest marker. With open = 7,
    /// levels 1 to 7 react, 8 to 15 show a lock and just level 7 is marked; with open = 0 all
    /// fifteen are locked and none is marked.
    /// </summary>
    private static void AssertOpenCount(GameRuntime rt, int mode, int open)
    {
        for (int k = 1; k <= 15; k++)
        {
            var level = Level(rt, mode, k);
            Assert.True(level.GetComponent<Button>()!.Interactable == k <= open, $"mode {mode} level {k}: interactable should be {k <= open}");
            Assert.True(level.GetChild(0).ActiveSelf == k > open, $"mode {mode} level {k}: lock shown should be {k > open}");
            Assert.True(level.GetChild(1).ActiveSelf == (k == open), $"mode {mode} level {k}: newest marker shown should be {k == open}");
        }
    }

    /// <summary>
    /// Passing a number outside 1 to 4, such as 0, asserts that no panel and no highlight is shown.
    /// </summary>
    private static void AssertShownMode(GameRuntime rt, int mode)
    {
        for (int m = 1; m <= 4; m++)
        {
            Assert.Equal(m == mode, rt.Get($"/Canvas/Selection/Mode{m}").ActiveSelf);
            Assert.Equal(m == mode, rt.Get($"/Canvas/Selection/Tab{m}/Highlight").ActiveSelf);
        }
    }

    /// <summary>
    /// Nothing is seeded, so the 1 in "Mode" and in "Tank1" was written by the scene itself;
    /// "Tank2" still reads 0, as just the first mode gets a free level.
    /// </summary>
    [Fact]
    public void First_start_shows_mode_one_with_its_first_level_open_and_marked()
    {
        var rt = Open().Runtime;

        Assert.Equal(1, rt.Prefs.GetInt("Mode"));
        Assert.Equal(1, rt.Prefs.GetInt("Tank1"));
        Assert.Equal(0, rt.Prefs.GetInt("Tank2"));
        AssertShownMode(rt, 1);
        AssertOpenCount(rt, 1, 1);
        Assert.Equal(new[] { ("Mission", "One") }, Pairs);
        Assert.Equal(1, rt.FindComponent<MissionOne_Selection>()!.levelOpenMission1);
        // Opening the scene plays the tab click once.
        Assert.Single(rt.Audio.History, h => h.Clip.Name == "tab");
    }

    /// <summary>
    /// The single pair shows that opening the scene reports the stored mode directly, without going
    /// through mode 1 first.
    /// </summary>
    [Fact]
    public void The_stored_mode_is_shown_again_with_its_stored_count()
    {
        var rt = Open(p =>
        {
            p.SetInt("Mode", 3);
            p.SetInt("Tank3", 15);
        }).Runtime;

        AssertShownMode(rt, 3);
        AssertOpenCount(rt, 3, 15);
        Assert.Equal(new[] { ("Mission", "Three") }, Pairs);
    }

    [Fact]
    public void A_mode_tab_opens_that_modes_levels_and_a_second_tap_only_clicks_and_reports_again()
    {
        var game = Open(p => p.SetInt("Tank3", 15));
        var rt = game.Runtime;
        // Although "Tank3" is 15, the hidden panel is still fully locked: a panel's levels are
        // unlocked when its mode is shown, not when the scene starts.
        AssertOpenCount(rt, 3, 0);

        game.Host.Tap("/Canvas/Selection/Tab3");
        Assert.Equal(3, rt.Prefs.GetInt("Mode"));
        AssertShownMode(rt, 3);
        AssertOpenCount(rt, 3, 15);

        game.Host.Tap("/Canvas/Selection/Tab3");
        AssertOpenCount(rt, 3, 15);
        // Three reports and three tab sounds: one from opening the scene in mode 1 and one from
        // each of the two taps.
        Assert.Equal(new[] { ("Mission", "One"), ("Mission", "Three"), ("Mission", "Three") }, Pairs);
        Assert.Equal(3, rt.Audio.History.Count(h => h.Clip.Name == "tab"));

        // Going back to mode 1 leaves mode 3 as it was: panels are only ever opened, never locked again.
        game.Host.Tap("/Canvas/Selection/Tab1");
        AssertShownMode(rt, 1);
        Assert.Equal(15, rt.FindComponent<MissionOne_Selection>()!.levelOpenMission3);
        Assert.Equal(("Mission", "One"), Pairs[^1]);
    }

    /// <summary>
    /// The scene starts in mode 1 and reports "One" first, so the tab's own report is the last
    /// pair.
    /// </summary>
    [Theory]
    [InlineData(2, "Two", 7)]
    [InlineData(4, "Four", 15)]
    public void Each_tab_reports_its_mode_and_marks_its_newest_level(int mode, string word, int open)
    {
        var game = Open(p => p.SetInt("Tank" + mode, open));
        game.Host.Tap($"/Canvas/Selection/Tab{mode}");

        AssertShownMode(game.Runtime, mode);
        AssertOpenCount(game.Runtime, mode, open);
        Assert.Equal(("Mission", word), Pairs[^1]);
    }

    /// <summary>
    /// The count is capped for display alone; the stored 40 has to survive unchanged.
    /// </summary>
    [Fact]
    public void A_count_above_fifteen_opens_all_fifteen_instead_of_failing()
    {
        var rt = Open(p => p.SetInt("Tank1", 40)).Runtime;

        AssertOpenCount(rt, 1, 15);
        Assert.Equal(40, rt.Prefs.GetInt("Tank1"));
    }

    /// <summary>
    /// The stored 7 is neither corrected nor reported to analytics, so the player sees the tabs
    /// with no panel until one is tapped.
    /// </summary>
    [Fact]
    public void A_mode_outside_one_to_four_hides_every_panel_and_highlight()
    {
        var rt = Open(p => p.SetInt("Mode", 7)).Runtime;

        AssertShownMode(rt, 0);
        Assert.Empty(Pairs);
        Assert.Equal(7, rt.Prefs.GetInt("Mode"));
    }

    /// <summary>
    /// The index is (mode - 1) * 15 + (k - 1). Mode 2 level 4 gives 15 + 3 = 18, and mode 4 level
    /// 15 gives 45 + 14 = 59, the highest.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(1, 15, 14)]
    [InlineData(2, 4, 18)]
    [InlineData(3, 1, 30)]
    [InlineData(4, 15, 59)]
    public void A_level_tap_records_its_global_index_and_starts_loading(int mode, int k, int index)
    {
        var game = Open(p =>
        {
            p.SetInt("Mode", mode);
            // Opens all fifteen levels of the mode, since a locked level's button would not react
            // to the tap.
            p.SetInt("Tank" + mode, 15);
        });
        var rt = game.Runtime;
        game.Host.Tap(Level(rt, mode, k).GetComponent<Button>()!);

        Assert.Equal(index, TQGlobal_Script.CurrLevelIndex);
        Assert.Equal(("Level", index.ToString()), Pairs[^1]);
        Assert.Contains("Number" + index, rt.Log.Texts);
        Assert.Contains(rt.Audio.History, h => h.Clip.Name == "click");
        Assert.True(rt.Get("/Canvas/Loading").ActiveSelf);
        Assert.False(rt.Get("/Canvas/Selection").ActiveSelf);
        Assert.False(rt.Get("/Canvas/Back").ActiveSelf);
    }

    /// <summary>
    /// On a first start just level 1 of mode 1 is open, so level 2 is the nearest locked one. The
    /// index alone would prove little, as it is 0 for level 1 too; the loading screen and the
    /// missing "Level" pair settle it.
    /// </summary>
    [Fact]
    public void A_locked_level_does_not_react_to_a_tap()
    {
        var game = Open();
        game.Host.Tap(Level(game.Runtime, 1, 2).GetComponent<Button>()!);

        Assert.Equal(0, TQGlobal_Script.CurrLevelIndex);
        Assert.False(game.Runtime.Get("/Canvas/Loading").ActiveSelf);
        Assert.DoesNotContain(Pairs, p => p.Level == "Level");
    }

    [Fact]
    public void A_second_level_call_while_loading_is_ignored()
    {
        var game = Open(p => p.SetInt("Tank1", 15));
        var selection = game.Runtime.FindComponent<MissionOne_Selection>()!;
        // Calls the method directly, because the first call hides the selection and a second tap
        // could not reach a level button.
        selection.Levels(3);
        selection.Levels(9);
        game.Host.Step();

        Assert.Equal(3, TQGlobal_Script.CurrLevelIndex);
        Assert.Single(Pairs, p => p.Level == "Level");
        // One "Pro :" line means that one load was started, even after a frame has passed.
        Assert.Single(game.Runtime.Log.Texts, t => t.StartsWith("Pro :", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bar gains 1/500 = 0.002 a frame, which is 0.2 on the percent scale: frame 3 has a fill
    /// of 0.006 and shows 0.6 rounded to 1%, and frame 500 has a full bar and 100%.
    /// </summary>
    [Fact]
    public void The_bar_fills_a_fifth_of_a_percent_a_frame_and_the_gameplay_scene_appears_after_500_frames()
    {
        var game = Open();
        var rt = game.Runtime;
        var bar = rt.Get<Image>("/Canvas/Loading/Bar");
        var percent = rt.Get<Text>("/Canvas/Loading/Percent");
        game.Host.Tap(Level(rt, 1, 1).GetComponent<Button>()!);
        Assert.Equal(0f, bar.FillAmount);

        // What the player sees each frame, before the end-of-frame scene switch.
        var seen = new List<(float Fill, string Text, string Scene)>();
        game.Host.AfterFrame = () => seen.Add((bar.FillAmount, percent.Content, game.ActiveScene));
        // The 1000 is just an upper limit that ends the run if the scene does not appear; the
        // exact length is checked by the number of samples.
        Assert.True(game.Host.RunUntil(() => game.ActiveScene == SceneIndex.GamePlayName, 1000));
        game.Host.AfterFrame = null;

        Assert.Contains("Pro :0", rt.Log.Texts);
        Assert.Equal(500, seen.Count);
        for (int i = 1; i <= 500; i++)
        {
            // Samples are stored from 0 while frames count from 1. Even sample 500 still names the
            // old scene, since the switch comes after the hook has run.
            var (fill, text, scene) = seen[i - 1];
            Assert.Equal(i * 0.002f, fill, 1e-5f);
            Assert.Equal($"<size=35>{Math.Round(i * 0.2, MidpointRounding.AwayFromZero):F0}%</size>", text);
            Assert.Equal("LevelSelection", scene);
        }
        Assert.Equal(1f, seen[^1].Fill);
        Assert.Equal(0, TQGlobal_Script.CurrLevelIndex);
    }

    [Fact]
    public void A_load_that_never_gets_ready_keeps_the_loading_screen_up_with_a_full_bar()
    {
        // Replaces the gameplay scene with one that names an unknown component, so loading it
        // fails. The 800 frames below go well past the 500 the bar needs, which shows that a full
        // bar alone does not switch scenes.
        var game = Open(editContent: dir => File.WriteAllText(Path.Combine(dir, "scenes", "GamePlay.yaml"), """
            objects:
              - name: Broken
                components:
                  - type: NoSuchComponent
            """));
        var rt = game.Runtime;
        game.Host.Tap(Level(rt, 1, 1).GetComponent<Button>()!);
        game.Host.RunFrames(800);

        Assert.Equal("LevelSelection", game.ActiveScene);
        Assert.True(rt.Get("/Canvas/Loading").ActiveSelf);
        Assert.Equal(1f, rt.Get<Image>("/Canvas/Loading/Bar").FillAmount);
        Assert.Equal("<size=35>100%</size>", rt.Get<Text>("/Canvas/Loading/Percent").Content);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("GamePlay", StringComparison.Ordinal));
    }

    [Fact]
    public void Back_clicks_and_returns_to_the_main_menu()
    {
        var game = Open();
        game.Host.Tap("/Canvas/Back");

        Assert.Equal("MainMenu", game.ActiveScene);
        // One tab sound comes from opening the scene and the other from the Back button.
        Assert.Equal(2, game.Runtime.Audio.History.Count(h => h.Clip.Name == "tab"));
    }

    [Fact]
    public void Opening_level_selection_undoes_a_frozen_time_scale()
    {
        // The Open helper is bypassed because the time scale has to be set between building the
        // runtime and opening the scene.
        _game = new FrontEndGame();
        _game.Runtime.Time.TimeScale = 0;
        _game.Open("LevelSelection");

        Assert.Equal(1, _game.Runtime.Time.TimeScale);
    }
}
