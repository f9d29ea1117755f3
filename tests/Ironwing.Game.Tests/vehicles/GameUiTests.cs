/*
 * Checks the aircraft HUD, GameUI, together with the score keeper, GameManager, mostly inside the
 * gameplay scene that AirHud opens. The HUD copies score, health, ammunition and weapon into its
 * texts and icons as frames pass, so a test changes one of them, steps, and then reads the
 * display. Its Mode is 0 in play, 1 after the player's death and 2 on its own pause screen. The
 * failure and pause panels under /Canvas belong to the gameplay scene and are checked apart from
 * that screen.
 */
using System.Numerics;
using Ironwing.Engine;
using Ironwing.Kits.AirCombat;

namespace Ironwing.Game.Tests.vehicles;

public sealed class GameUiTests
{
    [Fact]
    public void Start_finds_the_score_keeper_and_the_player_and_logs_the_weapon()
    {
        var ui = new GameUI();
        var score = new GameManager();
        var player = Jets.Jet("Player", 0, new Vector3(0, 100, 0), player: true);
        var world = World.Start([World.Obj("HUD", ui), World.Obj("Score", score), player]);
        world.Step();
        Assert.Same(score, ui.game);
        Assert.Same(player.Part<FlightPlayerController>(), ui.play);
        Assert.Same(player.Part<WeaponController>(), ui.weapon);
        Assert.Equal(["0"], world.Log);
        Assert.Equal(1, ui.i);
    }

    [Fact]
    public void A_player_aircraft_that_comes_after_the_scene_start_is_found_on_the_next_pass()
    {
        // AirHud removes the scene's jet and attaches its own once the game is already playing, so
        // these links can only come from a later search and not from the scene's start.
        using var hud = new AirHud();
        Assert.Same(hud.Player.Part<FlightPlayerController>(), hud.Ui.play);
        Assert.Same(hud.Weapons, hud.Ui.weapon);
        Assert.Same(hud.Score, hud.Ui.game);
    }

    [Fact]
    public void The_kill_counter_reads_kills_of_the_total_and_stops_at_the_total_and_health_follows_the_hit_points()
    {
        using var hud = new AirHud(totalEnemies: 3);
        Assert.Equal("0/3", hud.Kills.Content);
        Assert.Equal("150", hud.Health.Content);
        // Each call counts one kill, whatever the points.
        hud.Score.AddScore(250);
        hud.Step();
        Assert.Equal("1/3", hud.Kills.Content);
        Assert.Equal((250, 1), (hud.Score.Score, hud.Score.Killed));
        hud.Score.AddScore(250);
        // Two calls within one frame both count, taking the kills from 1 to 3.
        hud.Score.AddScore(100);
        hud.Step();
        Assert.Equal("3/3", hud.Kills.Content);
        hud.Score.AddScore(250);
        hud.Step();
        Assert.Equal("3/3", hud.Kills.Content); // the fourth is beyond the total
        // The score has no such stop: 250 + 250 + 100 + 250 is 850.
        Assert.Equal(850, hud.Score.Score);

        hud.Player.Part<AircraftDamage>().ApplyDamage(40, null);
        hud.Step();
        Assert.Equal("110", hud.Health.Content);
    }

    [Fact]
    public void Weapon_icons_follow_the_switching_in_a_cycle_with_a_click_each()
    {
        using var hud = new AirHud();
        Assert.Equal([true, false, false, false], hud.IconsShown);
        var shown = new List<bool[]>();
        for (int n = 0; n < 4; n++)
        {
            hud.Weapons.SwitchWeapon();
            hud.Step();
            // IconsShown is evaluated anew each time it is read, so without the copy all four
            // entries would show the final state.
            shown.Add(hud.IconsShown.ToArray());
        }
        Assert.Equal(
            [[false, true, false, false], [false, false, true, false], [false, false, false, true], [true, false, false, false]],
            shown);
        Assert.Equal(4, hud.Clicks);

        // A jump past the expected slot changes nothing until the index comes back round.
        hud.Weapons.SelectWeapon(2);
        hud.Step();
        Assert.Equal([true, false, false, false], hud.IconsShown);
        hud.Weapons.SelectWeapon(1);
        hud.Step();
        Assert.Equal([false, true, false, false], hud.IconsShown);
        Assert.Equal(5, hud.Clicks);
    }

    [Fact]
    public void Ammunition_and_reload_texts_show_for_racks_only()
    {
        using var hud = new AirHud();
        hud.Step();
        Assert.False(hud.Ammo.Enabled); // the cannon has endless rounds
        Assert.False(hud.Reloading.Enabled);

        hud.Weapons.SwitchWeapon(); // the missile rack: 2 rounds, 1 s reload
        hud.Step();
        Assert.True(hud.Ammo.Enabled);
        Assert.Equal("2", hud.Ammo.Content);

        hud.Input.Press("Fire1");
        Assert.True(hud.Run.Host.RunUntil(() => hud.Weapons.Current!.Ammo == 0, 30));
        // Released before the reload ends, so the refilled rack keeps both rounds for the last
        // check.
        hud.Input.Release("Fire1");
        Assert.True(hud.Reloading.Enabled);
        Assert.Equal("Reloading 0%", hud.Reloading.Content);
        Assert.Equal("1", hud.Ammo.Content); // left at its last value

        var texts = new List<string>();
        while (hud.Weapons.Current!.IsReloading)
        {
            hud.Step();
            // The text is hidden near the end of the reload while the rack is still reloading, so
            // only visible values are collected.
            if (hud.Reloading.Enabled)
            {
                texts.Add(hud.Reloading.Content);
            }
        }
        // Cuts the leading word and the closing percent sign, so "Reloading 49%" gives 49.
        var percents = texts.Select(t => int.Parse(t["Reloading ".Length..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(percents.Order(), percents);
        // A one-second reload moves about 1.7% a frame, so one frame falls on 49 or 50.
        Assert.Contains(percents, p => p is 49 or 50);
        Assert.InRange(percents[^1], 94, 96); // 97% and more is not shown
        Assert.False(hud.Reloading.Enabled);
        Assert.Equal("2", hud.Ammo.Content);
    }

    [Fact]
    public void The_players_death_opens_the_failure_dialog_2_s_later_once()
    {
        using var hud = new AirHud();
        hud.Player.Part<AircraftDamage>().ApplyDamage(1000, null);
        hud.Step();
        Assert.Equal(1, hud.Ui.Mode);
        Assert.True(hud.Player.IsRemoved);
        // The two waits bracket the delay: nothing shows after 1.9 s, and the panel is open after
        // 2.05 s.
        hud.Run.RunSeconds(1.9);
        Assert.False(hud.Run.Shown("/Canvas/FailedPanel"));
        hud.Run.RunSeconds(0.15);
        Assert.True(hud.Run.Shown("/Canvas/FailedPanel"));
        Assert.Equal(0, hud.Run.TimeScale);
        Assert.Equal(1, hud.Run.Prefs.GetInt(PrefKeys.OnFail));
        // The dialog froze the game, so time has to run again before a second opening could show
        // itself. One failure clip and a count of 1 after three more seconds rule that out.
        hud.Run.Runtime.Time.TimeScale = 1;
        hud.Run.RunSeconds(3);
        Assert.Equal(["failure"], hud.Run.ClipsOn("/Dialogs"));
        Assert.Equal(1, hud.Run.Prefs.GetInt(PrefKeys.OnFail));
    }

    [Fact]
    public void Without_a_hud_game_over_does_nothing()
    {
        using var hud = new AirHud();
        // Only the HUD object goes; the score keeper stays and must cope both with a direct
        // GameOver and with the player's death.
        hud.Run.Runtime.Remove(hud.Ui.SceneObject);
        hud.Step();
        hud.Score.GameOver();
        hud.Player.Part<AircraftDamage>().ApplyDamage(1000, null);
        hud.Run.RunSeconds(3);
        Assert.False(hud.Run.Shown("/Canvas/FailedPanel"));
    }

    [Fact]
    public void P_opens_the_gameplay_controllers_pause_dialog_not_the_huds_own()
    {
        using var hud = new AirHud();
        hud.Input.Press("p");
        hud.Step();
        hud.Input.Release("p");
        Assert.True(hud.Run.Shown("/Canvas/PausePanel"));
        Assert.Equal(0, hud.Run.TimeScale);
        // A Mode of 0 shows that the key did not reach the HUD's own pause screen.
        Assert.Equal(0, hud.Ui.Mode);
        Assert.Equal(("GamePlay_Pause", "0"), hud.Run.Sent[^1]);
    }

    [Fact]
    public void P_does_nothing_over_a_result()
    {
        using var hud = new AirHud();
        // The failure panel is already open when the key is pressed, and it must stay the only
        // one.
        hud.Run.Manager.OnFail();
        hud.Input.Press("p");
        hud.Step();
        Assert.False(hud.Run.Shown("/Canvas/PausePanel"));
        Assert.True(hud.Run.Shown("/Canvas/FailedPanel"));
    }

    [Fact]
    public void A_replaced_player_aircraft_is_found_again()
    {
        using var hud = new AirHud();
        var canvas = hud.Run.Obj("/AirHud").GetComponent<Canvas>()!;
        hud.Step(10);
        Assert.True(canvas.Enabled); // the HUD shows while the player flies
        hud.Run.Runtime.Remove(hud.Player);
        hud.Step(10);
        // The HUD still holds the removed jet's controller, so the reference is not null and has
        // to be asked whether it is alive.
        Assert.False(((Behaviour)hud.Ui.play!).IsAlive());
        Assert.False(canvas.Enabled);
        var next = Jets.Jet("Player2", 0, new Vector3(0, 300, 0), player: true, hp: 70);
        hud.Run.Runtime.AttachRoot(next, hud.Run.Runtime.Scenes.ActiveScene);
        // Switched off on purpose, so that finding it on again proves the HUD set it.
        next.Part<FlightPlayerController>().Active = false;
        hud.Step(2);
        Assert.Same(next.Part<FlightPlayerController>(), hud.Ui.play);
        Assert.True(next.Part<FlightPlayerController>().Active); // set on every playing pass
        Assert.Equal("70", hud.Health.Content);
    }

    [Fact]
    public void The_huds_own_pause_screen_freezes_the_game_and_its_buttons_resume_or_leave_for_the_main_menu()
    {
        using var hud = new AirHud();
        // Set directly, because P opens the gameplay dialog instead.
        hud.Ui.Mode = 2;
        hud.Step();
        Assert.Equal(0, hud.Run.TimeScale);
        Assert.False(hud.Player.Part<FlightPlayerController>().Active);
        var commands = hud.Run.Runtime.Gui.Commands;
        // The positions follow from a 1280 by 720 screen: the label spans the full width, and a
        // 300-wide button centred in it starts at (1280 - 300) / 2 = 490.
        Assert.Contains(commands, c => c.Kind == GuiDrawKind.Label && c.Text == "Pause" && c.Rect == new RectF(0, 370, 1280, 30) && c.Style.Align == TextAlign.Center);
        Assert.Contains(commands, c => c.Kind == GuiDrawKind.Button && c.Text == "Resume" && c.Rect == new RectF(490, 410, 300, 40));

        // This is the centre of the Resume button: 490 + 150 across and 410 + 20 down.
        ClickAt(hud, new Vector2(640, 430));
        Assert.Equal(0, hud.Ui.Mode);
        Assert.Equal(1, hud.Run.TimeScale);
        hud.Step();
        Assert.True(hud.Player.Part<FlightPlayerController>().Active);

        hud.Ui.Mode = 2;
        hud.Step();
        Assert.Equal(0, hud.Run.TimeScale);
        // Fifty pixels lower lies the button that leaves for the main menu. Time must run again at
        // once, so that the menu does not open frozen.
        ClickAt(hud, new Vector2(640, 480));
        Assert.Equal(1, hud.Run.TimeScale);
        hud.Run.RunUntilScene("MainMenu");
    }

    /// <summary>
    /// Press and release fall in separate frames so the GUI can see both, and the mouse is moved
    /// first so both happen over the button. On return the mouse button is up, ready for another
    /// click.
    /// </summary>
    private static void ClickAt(AirHud hud, Vector2 at)
    {
        hud.Input.MousePosition = at;
        hud.Input.Press("mouse 0");
        hud.Step();
        hud.Input.Release("mouse 0");
        hud.Step();
    }
}
