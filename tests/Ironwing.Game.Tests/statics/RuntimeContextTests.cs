/*
 * Checks that state reached through static names, such as AutoPilotBot.EngageAll or a named clip,
 * belongs to the game runtime that is current on the calling thread. Each test writes such state
 * in one game, then reads it from a second thread, a newer runtime or a background scene load. The
 * last test reads it on a thread that has no runtime at all.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.Frontend;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.Statics;

/// <summary>
/// The game's state is its runtime's: two games on two threads play their own levels at the same
/// time, a new game starts clean, a background read works for its own game, and outside any game
/// the state cannot be reached by mistake.
/// </summary>
public sealed class RuntimeContextTests
{
    [Fact]
    public void Two_games_on_two_threads_play_their_own_levels_side_by_side()
    {
        int[] levels = [3, 7];
        // Each thread meets the other here twice: once when both games have written their state,
        // and once when both have run.
        using var bothOpen = new Barrier(levels.Length);
        var seen = new string[levels.Length];
        var threads = levels.Select((level, i) => new Thread(() =>
        {
            using var run = GamePlayRun.Open(levelIndex: level);
            AutoPilotBot.EngageAll = level == 7;
            AudioClip.Named("context-probe").Length = level;
            // Both games are running before either looks at its state.
            bothOpen.SignalAndWait();
            run.Host.RunFrames(120);
            // The second meeting keeps both games open until each has played its frames, so
            // neither is disposed while the other is still running.
            bothOpen.SignalAndWait();
            // Each thread only fills its own slot with text. The asserts wait until after the
            // joins, because a failed assert on a plain thread would not be reported as a failure
            // of this test.
            seen[i] = $"level {TQGlobal_Script.CurrLevelIndex}, manager's {ReferenceEquals(TQLevel_Manager.Inatance!.Runtime, run.Runtime)}, "
                      + $"bot {AutoPilotBot.EngageAll}, probe {AudioClip.Named("context-probe").Length}, "
                      + $"logged {run.LogTexts.Contains("Level is " + level)}";
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal("level 3, manager's True, bot False, probe 3, logged True", seen[0]);
        Assert.Equal("level 7, manager's True, bot True, probe 7, logged True", seen[1]);
    }

    [Fact]
    public void A_new_game_starts_with_nothing_from_the_one_before()
    {
        using (var first = GamePlayRun.Playing(levelIndex: 5))
        {
            AutoPilotBot.EngageAll = true;
            Time_Controller.bonusTime = 30;
            AudioClip.Named("context-probe").Length = 9;
            GuiSkin.Default.Font = "probe";
            Assert.NotNull(TQGame_Manager.instance);
        }

        // Constructing a runtime makes it current on this thread, so the static reads below go to
        // it and not to the disposed game.
        var fresh = new GameRuntime();

        Assert.Same(fresh, GameRuntime.Current);
        Assert.Equal(0, TQGlobal_Script.CurrLevelIndex);
        Assert.Null(TQGame_Manager.instance);
        Assert.Null(TQLevel_Manager.Inatance);
        Assert.False(AutoPilotBot.EngageAll);
        Assert.Equal(0f, Time_Controller.bonusTime);
        Assert.Equal(1.0, AudioClip.Named("context-probe").Length);
        Assert.Null(GuiSkin.Default.Font);
    }

    [Fact]
    public void A_scene_read_on_a_worker_thread_takes_its_clips_from_its_own_game()
    {
        using var game = new FrontEndGame().Open("MainMenu");
        var rt = game.Runtime;
        rt.Scenes.ReadOffThread = true;
        var load = rt.Scenes.LoadInBackground("Hangar");
        // The worker takes what time it takes: frames go on until it is done.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The limit is wall-clock time because the worker's progress is not tied to the number of
        // frames stepped.
        while (!load.IsDone && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            game.Host.Step();
        }
        Assert.True(load.IsDone, "the hangar never loaded");
        game.Host.Step();

        var music = rt.FindComponents<AudioSource>().Select(s => s.Clip).Single(c => c?.Name == "hangar_music");
        // Identity matters here: a clip looked up without the game's runtime would be another
        // object with the same name.
        Assert.Same(rt.Audio.Clips.Named("hangar_music"), music);
        Assert.Same(rt, GameRuntime.Current);
    }

    [Fact]
    public void Outside_any_game_the_state_is_refused_and_clips_are_kept_by_nobody()
    {
        Exception? refused = null;
        AudioClip? one = null, two = null;
        // A new thread is needed because the test's own thread may still have a current runtime
        // from an earlier game.
        var thread = new Thread(() =>
        {
            refused = Record.Exception(() => TQGlobal_Script.CurrLevelIndex = 4);
            one = AudioClip.Named("loose");
            two = AudioClip.Named("loose");
        });
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(refused);
        Assert.StartsWith("no game runtime on this thread", refused.Message, StringComparison.Ordinal);
        Assert.NotSame(one, two);
    }
}
