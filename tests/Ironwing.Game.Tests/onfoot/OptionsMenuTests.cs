/*
 * Exercises the in-game menu in the practice range through real input: escape opens or closes it,
 * and clicks are aimed at the rectangles the GUI drew in the last frame. Opening freezes the clock
 * and saves the time scale, and closing gives it back, so most tests read the time scale along
 * with the menu's state. Option buttons leave the menu open, while resume, restart and a change of
 * game type close it. Game type and level index must outlive a reload, which the exit and restart
 * tests check.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.onfoot;

/// <summary>The in-game menu on foot, in the practice range: opening, its layout, its buttons.</summary>
public sealed class OptionsMenuTests
{
    /// <summary>
    /// Escape is a toggle: the same call closes a menu that is already open, and several tests use
    /// it that way. Each call runs two frames, one with the key down and one with it up.
    /// </summary>
    private static void OpenMenu(GamePlayRun run) => run.Tap("escape");

    [Fact]
    public void Scaled_at_1920_by_1080_the_buttons_are_595_by_81_in_48_point_from_y_324_and_x_359_8()
    {
        using var run = RangeRun.Open();
        run.Runtime.App.ScreenWidth = 1920;
        run.Runtime.App.ScreenHeight = 1080;
        OpenMenu(run);
        run.Host.Step();

        var menu = run.Menu();
        Assert.Equal(48, menu.ButtonFontSize);
        // 0.03 of 1920 is 57.6, which rounds to 58.
        Assert.Equal(58, menu.TitleFontSize); // 0.03 of the width: the title has a size of its own
        (string Label, float X, int Row)[] expected =
        [
            ("Resume Game", 359.8f, 0), ("Restart Map", 359.8f, 1), ("Story Mode", 359.8f, 2),
            ("Faction War", 359.8f, 3), ("Wave Survival", 359.8f, 4),
            ("Give All Weapons", 965f, 0), ("Invulnerable", 965f, 1), ("Hunger and Thirst", 965f, 2),
            ("Free Aim Zooming", 965f, 3), ("Exit Game", 965f, 4),
        ];
        var drawn = run.Runtime.Gui.Commands.Where(c => c.Kind == GuiDrawKind.Button).ToList();
        // Compares order as well as text: the left column is drawn from top to bottom, then the
        // right one.
        Assert.Equal(expected.Select(e => e.Label), drawn.Select(c => c.Text));
        foreach (var (label, x, row) in expected)
        {
            var r = drawn.Single(c => c.Text == label).Rect;
            Assert.Equal(x, r.X, 3);
            // Rows are 91 apart, the button height of 81 plus a gap of 10, so row 4 starts at 324
            // + 364 = 688. The columns keep the same gap: 359.8 + 595.2 + 10 = 965.
            Assert.Equal(324 + row * 91, r.Y, 3);
            Assert.Equal(595.2f, r.Width, 3);
            Assert.Equal(81f, r.Height, 3);
        }
        var boxes = run.Runtime.Gui.Commands.Where(c => c.Kind == GuiDrawKind.Box).ToList();
        var title = boxes.Single(b => b.Text == MainMunu.Title);
        // The title sits one row above the buttons, 324 - 91 = 233, and reaches 10 past them on
        // both sides: 359.8 - 10 = 349.8, and 2 * 595.2 + 10 + 20 = 1220.4 wide.
        Assert.Equal(new RectF(349.8f, 233, 1220.4f, 81).ToString(), Round(title.Rect).ToString());
        Assert.Contains(boxes, b => b.Text == "" && Math.Abs(b.Rect.Height - 6 * 91) < 1e-3);
    }

    /// <summary>
    /// One decimal is enough for the layout and hides float noise, which would otherwise make the
    /// compared strings differ.
    /// </summary>
    private static RectF Round(RectF r) => new(MathF.Round(r.X, 1), MathF.Round(r.Y, 1), MathF.Round(r.Width, 1), MathF.Round(r.Height, 1));

    [Fact]
    public void The_menu_input_freezes_a_running_game_and_resume_closes_one_frame_later_with_the_saved_time_scale()
    {
        using var run = RangeRun.Open();
        var player = run.Player();
        var menu = run.Menu();
        Assert.False(menu.Enabled);
        Assert.Equal(1.0, run.TimeScale);
        run.Runtime.Time.TimeScale = 0.5; // a slow-motion moment the menu must give back
        run.Host.Step();
        Assert.True(run.Runtime.App.CapturePointer);

        OpenMenu(run);
        Assert.True(menu.Enabled);
        Assert.True(player.MenuShown);
        Assert.Equal(0.0, run.TimeScale);
        Assert.Equal(0.5, player.SavedTimeScale);
        Assert.False(run.Runtime.App.CapturePointer); // free over the menu

        // The button's rectangle exists only because the menu has been drawn, so it is looked up
        // after opening.
        var resume = RangeRun.GuiButton(run, "Resume Game")!.Value;
        run.Runtime.Input.MousePosition = resume.Center;
        run.Runtime.Input.Press("mouse 0");
        run.Host.Step();
        run.Runtime.Input.Release("mouse 0");
        run.Host.Step(); // the click lands in this frame's GUI pass
        // The click has been taken, but the menu is still up and the clock still stopped; only the
        // next step closes it and restores 0.5.
        Assert.True(menu.Enabled);
        Assert.Equal(0.0, run.TimeScale);
        run.Host.Step();
        Assert.False(menu.Enabled);
        Assert.Equal(0.5, run.TimeScale);
        Assert.False(player.MenuShown);
        Assert.False(player.Paused);
        Assert.Contains("click", run.Runtime.Audio.History.Select(h => h.Clip.Name));

        // Escape again opens it, and Escape once more closes it with the scale put back.
        OpenMenu(run);
        Assert.True(menu.Enabled);
        OpenMenu(run);
        Assert.False(menu.Enabled);
        Assert.Equal(0.5, run.TimeScale);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("pad start")]
    public void A_game_frozen_by_something_else_stays_frozen_and_the_menu_stays_shut(string how)
    {
        using var run = RangeRun.Open();
        // Set from outside while the menu is shut, so the zero doesn't come from the menu. Neither
        // escape nor the pad's start button may open the menu over it or set the clock going.
        run.Runtime.Time.TimeScale = 0; // waiting for Play, paused or a result showing
        if (how == "escape")
        {
            run.Tap("escape");
        }
        else
        {
            run.Runtime.Input.SetGamepadButton("start", true);
            run.Host.Step();
            run.Runtime.Input.SetGamepadButton("start", false);
            run.Host.Step();
        }
        Assert.False(run.Menu().Enabled);
        Assert.False(run.Player().MenuShown);
        Assert.Equal(0.0, run.TimeScale);
    }

    [Fact]
    public void Hunger_and_thirst_turned_on_start_empty_and_turned_off_keep_their_values()
    {
        using var run = RangeRun.Open();
        var player = run.Player();
        // Values other than zero are set first, so that the zeros read after switching on prove a
        // reset.
        player.hungerPoints = 40;
        player.thirstPoints = 70;
        Assert.False(run.Menu().HungerThirstActive);

        OpenMenu(run);
        run.ClickGui("Hunger and Thirst");
        Assert.True(player.HungerInUse && player.ThirstInUse && run.Menu().HungerThirstActive);
        Assert.Equal((0f, 0f), (player.HungerPoints, player.ThirstPoints));

        // They rise while the game runs...
        OpenMenu(run);
        // The click left the menu open, so the escape just before this closed it; without that the
        // clock would stand still and nothing would rise.
        run.RunSeconds(4);
        float hunger = player.HungerPoints, thirst = player.ThirstPoints;
        Assert.True(hunger > 1 && thirst > hunger);

        // ...and turned off they stay where they were and stop rising.
        OpenMenu(run);
        run.ClickGui("Hunger and Thirst");
        Assert.False(player.HungerInUse || player.ThirstInUse);
        OpenMenu(run);
        run.RunSeconds(2);
        // Exact equality is right here, since the values must not have moved at all in two seconds
        // of running time.
        Assert.Equal((hunger, thirst), (player.HungerPoints, player.ThirstPoints));
    }

    [Fact]
    public void Exit_game_stores_the_story_and_quits_and_the_next_start_shows_the_story_group()
    {
        int stored;
        {
            // The inner block disposes the first run before the second one opens, so only the
            // stored number carries over.
            using var run = RangeRun.Open(p => p.SetInt(PrefKeys.GameType, 2));
            Assert.True(run.Shown("/WaveGroup"));
            Assert.False(run.Shown("/StoryGroup"));
            Assert.True(run.Shown("/WaveHud")); // the wave display of wave survival
            OpenMenu(run);
            run.ClickGui("Exit Game");
            Assert.True(run.Runtime.App.QuitRequested);
            // The default of -1 tells a value that was never written from a stored 0, which is the
            // story.
            stored = run.Prefs.GetInt(PrefKeys.GameType, -1);
        }
        Assert.Equal(0, stored);
        using var again = RangeRun.Open(p => p.SetInt(PrefKeys.GameType, stored));
        Assert.True(again.Shown("/StoryGroup"));
        Assert.False(again.Shown("/FactionGroup") || again.Shown("/WaveGroup") || again.Shown("/WaveHud"));
    }

    [Theory]
    [InlineData(2, false)] // two groups
    [InlineData(3, true)]  // three, the third one gone
    public void With_fewer_than_three_groups_the_game_type_buttons_only_beep(int groups, bool removeThird)
    {
        // Loaded without a frame, so the group list can be changed before the menu first runs and
        // checks it.
        using var run = RangeRun.Load();
        var menu = run.Menu();
        // Groups are dropped from the end. With groups at 3 and a list of three nothing is
        // removed, and the third entry is emptied below instead, so the count stays at 3 but one
        // slot is null.
        while (menu.NpcGroups.Count > groups)
        {
            menu.NpcGroups.RemoveAt(menu.NpcGroups.Count - 1);
        }
        if (removeThird)
        {
            menu.NpcGroups[2] = null; // left empty in the scene data
        }
        run.Host.Step();
        run.Host.Step();
        Assert.True(menu.NpcGroupsMissing);

        OpenMenu(run);
        int before = run.Runtime.Audio.History.Count;
        run.ClickGui("Faction War");
        // Only sounds played after the click are compared, so the history is cut at the length
        // noted just before it.
        Assert.Equal(["failure"], run.Runtime.Audio.History.Skip(before).Select(h => h.Clip.Name));
        Assert.Equal(0, run.Prefs.GetInt(PrefKeys.GameType, 0));
        Assert.False(run.Player().Restarting);
        Assert.True(menu.Enabled);
        // The rest of the menu still works.
        run.ClickGui("Invulnerable");
        Assert.True(run.Player().Invulnerable);
    }

    [Theory]
    [InlineData("Restart Map", 0)]
    [InlineData("Faction War", 1)]
    public void Restart_fades_out_in_real_time_and_loads_the_range_again_at_the_same_level(string button, int gameType)
    {
        using var run = RangeRun.Open();
        TQGlobal_Script.CurrLevelIndex = 7;
        // The reload brings back a scene of the same name, so the scene object itself is kept to
        // notice the change.
        var firstScene = run.Runtime.Scenes.ActiveScene;
        OpenMenu(run);
        run.ClickGui(button);
        Assert.Equal(1.0, run.TimeScale);
        Assert.True(run.Player().Restarting);
        Assert.False(run.Menu().Enabled);
        // The fade runs in real time: a frozen clock would not hold it up.
        run.Runtime.Time.TimeScale = 0;
        int frames = 0;
        // The cap of 200 frames keeps a fade that never ends from hanging the test.
        while (run.Runtime.Scenes.ActiveScene == firstScene && frames < 200)
        {
            run.Host.Step();
            frames++;
        }
        // 1.2 * 60 is 72 frames; the range leaves a little room on both sides for the frames
        // around the fade.
        Assert.InRange(frames, 70, 75); // 1.2 s of 1/60 s frames
        Assert.Equal(RangeRun.Scene, run.SceneName);
        Assert.Equal(7, TQGlobal_Script.CurrLevelIndex);
        Assert.Equal(gameType, run.Prefs.GetInt(PrefKeys.GameType, 0));
        run.Host.Step();
        Assert.Equal(1.0, run.TimeScale); // the player starts the game running
        Assert.Equal(gameType == 1, run.Shown("/FactionGroup"));
    }

    [Fact]
    public void Options_toggle_the_kit_and_give_all_fills_every_weapon()
    {
        using var run = RangeRun.Open();
        var player = run.Player();
        var weapons = player.PlayerWeapons!;
        Assert.Equal([true, false, false], weapons.weapons.Select(w => w.Owned));
        OpenMenu(run);

        run.ClickGui("Give All Weapons");
        Assert.All(weapons.weapons, w => Assert.True(w.Owned && w.ammo == w.MagazineSize && w.magazines == w.maxMagazines));

        run.ClickGui("Invulnerable");
        Assert.True(player.Invulnerable);
        run.ClickGui("Free Aim Zooming");
        Assert.False(player.Pivot!.FreeAimZoom);
        run.ClickGui("Free Aim Zooming");
        Assert.True(player.Pivot!.FreeAimZoom);
        // Music is filtered out because no button causes it; the remaining clips must match in
        // order.
        Assert.Equal(["success", "success", "failure", "click"], run.Runtime.Audio.History.Select(h => h.Clip.Name).Where(n => n != "music"));

        // Invulnerable: a hit does nothing.
        OpenMenu(run);
        // The escape above closed the menu, which the option clicks had left open, so the hit
        // lands in a running game. False means the damage was refused.
        Assert.False(player.ApplyDamage(50, player.Transform.Position));
        Assert.Equal(100, player.hitPoints);
    }
}
