/*
 * Opens the Showcase scene in a headless game and drives it through taps, key presses and counted
 * frames. Each test calls Open once, looks up scene objects by path, acts, and reads back speeds,
 * materials, labels or the active scene. Canvas buttons are tapped through the host, while
 * TapInView goes through the camera to hit a collider. The game is kept in a field so that Dispose
 * can release it after the test.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.Frontend;

namespace Ironwing.Game.Tests.Scenery;

/// <summary>The showcase scene file, run headless and tapped like a player does.</summary>
public sealed class ShowcaseSceneTests : FrontEndStatics
{
    /// <summary>
    /// Filled by Open before the scene is loaded, so the game is still released if loading throws
    /// or an assert fails. It holds one game, so a second Open in a test would leave the first
    /// undisposed.
    /// </summary>
    private FrontEndGame? _game;

    private FrontEndGame Open()
    {
        _game = new FrontEndGame();
        return _game.Open("Showcase");
    }

    public override void Dispose()
    {
        // The game goes first, before the base class does its own clean-up.
        _game?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// World yaw in degrees, so the figure's reading includes the turn of the table it stands on.
    /// Subtracting two readings suits the small turns used here; it would jump where the angle
    /// wraps round.
    /// </summary>
    private static float Yaw(SceneObject o) => Engine.Transform.ToEuler(o.Transform.Rotation).Y;

    /// <summary>Taps a 3D object where it shows in the camera's view: the ray must find its collider.</summary>
    private static void TapInView(FrontEndGame game, string path)
    {
        var rt = game.Runtime;
        var obj = rt.Get(path);
        // Aims at the centre of the collider's bounds, projected with the current screen size. No
        // screen point means the tap cannot be made, and the assert stops there.
        var at = Camera.Active(rt)!.WorldToScreenPoint(obj.GetComponent<Collider>()!.WorldBounds.Center, rt.App.ScreenWidth, rt.App.ScreenHeight);
        Assert.NotNull(at);
        rt.Input.MousePosition = at!.Value;
        // Press and release fall in separate frames, so the game sees the button go down and then
        // up.
        rt.Input.Press("mouse 0");
        game.Host.Step();
        rt.Input.Release("mouse 0");
        game.Host.Step();
    }

    [Fact]
    public void The_stage_is_set_down_and_the_showcase_sits_at_build_index_4()
    {
        var game = Open();
        Assert.Equal(4, game.Runtime.Scenes.IndexOf("Showcase"));
        var stage = game.Runtime.Find("ShowcaseStage");
        Assert.NotNull(stage);
        Assert.Equal(game.Runtime.Get("/StageSpot").Transform.Position, stage!.Transform.Position);
        // Any warning or error logged while the scene was opened fails the test.
        Assert.DoesNotContain(game.Runtime.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Slower_stops_the_turntable_from_its_start_speed_and_a_second_tap_turns_it_back()
    {
        var game = Open();
        var table = game.Runtime.Get<Rotate>("/Turntable");
        var figure = game.Runtime.Get("/Turntable/Figure");
        Assert.Equal(5f, table.RotationFactor);
        float start = Yaw(figure);
        game.Host.RunFrames(60);
        // 60 frames are one second, so 5 degrees a second turns the figure by 5.
        Assert.Equal(5f, Yaw(figure) - start, 1);

        game.Host.Tap("/Canvas/Left/Slower");
        Assert.Equal(0f, table.RotationFactor);
        game.Host.Step();
        Assert.Equal("0°/s", game.Runtime.Get<Text>("/Canvas/Left/TurnSpeed").Content);
        float stopped = Yaw(figure);
        game.Host.RunFrames(60);
        Assert.Equal(stopped, Yaw(figure), 3);

        game.Host.Tap("/Canvas/Left/Slower");
        Assert.Equal(-5f, table.RotationFactor);
        float back = Yaw(figure);
        game.Host.RunFrames(60);
        Assert.Equal(-5f, Yaw(figure) - back, 1);

        // Slower went 5, 0, -5, but one tap on Faster goes from -5 straight to 5 without stopping
        // at 0.
        game.Host.Tap("/Canvas/Left/Faster");
        Assert.Equal(5f, table.RotationFactor);
    }

    [Fact]
    public void A_light_preset_without_light_leaves_the_light_off_and_the_glow_on_the_unlit_texture_after_every_tap()
    {
        var game = Open();
        var rt = game.Runtime;
        var light = rt.Get<Light>("/Lights/Key");
        var armour = rt.Get<Material>("/Materials/Armour");
        // The second round catches a preset that toggles the light: it would come back on at the
        // second tap.
        for (int tap = 0; tap < 2; tap++)
        {
            game.Host.Tap("/Canvas/Left/LightsOff");
            Assert.False(light.Enabled);
            Assert.Equal("glow_bright", armour.GetTexture("_Illum")?.Name);
            Assert.Equal("suit_navy", armour.MainTexture?.Name);
        }

        // Coming from the dark preset, this one has to switch the light back on as well as set its
        // colour and textures.
        game.Host.Tap("/Canvas/Left/Sunset");
        Assert.True(light.Enabled);
        Assert.Equal(new Color(1, 0.55f, 0.25f), light.Color);
        Assert.Equal("glow_amber", armour.GetTexture("_Illum")?.Name);
        Assert.Equal("suit_desert", armour.MainTexture?.Name);
    }

    [Fact]
    public void Swatches_paint_both_suit_materials_and_highlight_the_one_chosen_last()
    {
        var game = Open();
        var rt = game.Runtime;
        var frames = new[] { "Swatch1", "Swatch2", "Swatch3" }.Select(n => rt.Get<Image>("/Canvas/Left/" + n)).ToArray();
        // Compared for exact equality below, so each channel is worked out as a byte over 255.
        var select = new Color(0xf2 / 255f, 0xa9 / 255f, 0x3b / 255f);
        // Swatch numbers count from 0, so 2 is Swatch3. Swatch2 is tapped twice in a row to show
        // that a repeat keeps its highlight and texture.
        foreach (var (swatch, texture) in new[] { (2, "suit_crimson"), (1, "suit_desert"), (1, "suit_desert"), (0, "suit_olive") })
        {
            game.Host.Tap(frames[swatch]);
            Assert.Equal(texture, rt.Get<Material>("/Materials/Suit").MainTexture?.Name);
            Assert.Equal(texture, rt.Get<Material>("/Materials/Gear").MainTexture?.Name);
            for (int i = 0; i < 3; i++)
            {
                // Reads as (i == swatch) == (colour is the highlight), which checks both ways:
                // after tapping index 2, frame 2 must be highlighted and frames 0 and 1 must not.
                Assert.True(i == swatch == (frames[i].Color == select), $"after tapping swatch {swatch + 1}, swatch {i + 1} is {frames[i].Color}");
            }
        }
    }

    [Fact]
    public void The_animation_list_plays_the_chosen_move_and_only_its_label_is_bold()
    {
        var game = Open();
        var rt = game.Runtime;
        var labels = new[] { "Idle", "Wave", "Run", "Jump", "Dance" }.ToDictionary(n => n, n => rt.Get<Text>($"/Canvas/Right/Anims/{n}/Label"));
        var moves = rt.Get<AnimatorMoves>("/Turntable/Figure");
        // Ends on Idle, so the list is also seen going back to an earlier entry.
        foreach (var (entry, move) in new[] { ("Wave", FigureMove.Wave), ("Jump", FigureMove.Jump), ("Idle", FigureMove.Idle) })
        {
            game.Host.Tap($"/Canvas/Right/Anims/{entry}");
            game.Host.Step();
            Assert.Equal(move, moves.Current);
            // Compares the whole set of bold labels, so a previous label left bold fails as surely
            // as a missing one.
            Assert.Equal([entry], labels.Where(l => l.Value.Bold).Select(l => l.Key));
        }
    }

    [Fact]
    public void The_label_check_runs_only_when_wired_not_as_the_engines_per_frame_update()
    {
        var game = Open();
        var rt = game.Runtime;
        rt.Get("/AnimationLabels").SetActive(false);
        // The tap bolds Run by itself; clearing Idle is the check's work. Three frames give a
        // per-frame update, if there were one, time to clear it.
        game.Host.Tap("/Canvas/Right/Anims/Run");
        game.Host.RunFrames(3);
        // Nothing calls the check now, so the label chosen first stays bold too.
        Assert.True(rt.Get<Text>("/Canvas/Right/Anims/Idle/Label").Bold);
        Assert.True(rt.Get<Text>("/Canvas/Right/Anims/Run/Label").Bold);
    }

    [Fact]
    public void The_weapon_toggle_alternates_from_the_panel_and_from_the_stand_and_with_neither_shown_shows_the_first()
    {
        var game = Open();
        var rt = game.Runtime;
        var rifle = rt.Get("/WeaponStand/Rifle");
        var launcher = rt.Get("/WeaponStand/Launcher");
        var icon = rt.Get<Image>("/Canvas/Right/WeaponToggle/Icon");
        (bool, bool, string?) State() => (rifle.ActiveSelf, launcher.ActiveSelf, icon.Sprite);

        Assert.Equal((true, false, "btn_rifle"), State());
        game.Host.Tap("/Canvas/Right/WeaponToggle");
        Assert.Equal((false, true, "btn_launcher"), State());
        // The stand must toggle just as the panel button does, here reached by a ray from the
        // camera.
        TapInView(game, "/WeaponStand");
        Assert.Equal((true, false, "btn_rifle"), State());

        // The rifle was the weapon showing, so now neither is. Plain alternation would go on to
        // the launcher, but the rifle is expected.
        rifle.SetActive(false);
        game.Host.Tap("/Canvas/Right/WeaponToggle");
        Assert.Equal((true, false, "btn_rifle"), State());
    }

    [Fact]
    public void Detonate_sets_off_a_blast_that_clears_itself_eight_seconds_of_game_time_later()
    {
        var game = Open();
        var rt = game.Runtime;
        game.Host.Tap("/Canvas/Right/Detonate");
        // Read right after the tap, as the start from which the blast's eight seconds are
        // measured.
        double created = rt.Time.Now;
        var blast = rt.Find("ShowcaseBlast");
        Assert.NotNull(blast);
        Assert.Equal(rt.Get("/BlastSpot").Transform.Position, blast!.Transform.Position);
        rt.Time.TimeScale = 0;
        // 600 frames are 10 s of frame time, more than the blast's life, so one that ignored the
        // freeze would be gone too early and miss the 8.0 below.
        game.Host.RunFrames(600);
        rt.Time.TimeScale = 1;
        // The limit of 1000 frames ends the wait if the blast stays; the assert after it then
        // reports that.
        game.Host.RunUntil(() => !blast.IsAlive(), 1000);
        Assert.False(blast.IsAlive());
        Assert.Equal(8.0, rt.Time.Now - created, 6);
    }

    [Fact]
    public void Back_returns_to_the_main_menu_and_left_alt_to_the_start_screen()
    {
        var game = Open();
        game.Host.Tap("/Canvas/Back");
        game.Host.Step();
        Assert.Equal("MainMenu", game.ActiveScene);

        // Back has left the showcase, so it is loaded again before the key is tried.
        game.Runtime.Scenes.LoadNow("Showcase");
        game.Host.Step();
        game.Runtime.Input.Press("left alt");
        game.Host.Step();
        Assert.Equal("Startup", game.ActiveScene);
    }
}
