/*
 * Runs the Hangar scene in a headless game and checks what a player would see, hear and find
 * saved. Open builds the game over a preference file in the temp folder, seeds it and loads the
 * scene; tests then tap widgets by scene path or press keys, step frames and read the runtime
 * back. PrefsOnDisk reads the same file as raw JSON, and Dispose deletes it after the game is
 * gone. Two tests skip Open and build a small scene in code, to reach states the real hangar does
 * not start in.
 */
using System.Text.Json;
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.Frontend;

public sealed class HangarTests : FrontEndStatics
{
    /// <summary>
    /// Check scans /Model0 to /Model4 with this, and the wrap from the first model is expected to
    /// land on Models - 1, so it has to match the models in the scene.
    /// </summary>
    private const int Models = 5;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case its own file and
    /// no stored value carries over to another.
    /// </summary>
    private readonly string _prefsFile = Path.Combine(Path.GetTempPath(), "ironwing-hangar-" + Guid.NewGuid().ToString("N") + ".json");
    private FrontEndGame? _game;

    /// <summary>The hangar with a preference file on disk.</summary>
    private FrontEndGame Open(Action<PreferenceStore>? prefs = null, PlatformKind platform = PlatformKind.Desktop)
    {
        _game = new FrontEndGame();
        var rt = _game.Runtime;
        // The store is swapped in, seeded and the platform set before the scene opens, because
        // components read them as they start; a value set after Open would come too late for the
        // chooser.
        rt.Prefs = PreferenceStore.Open(_prefsFile, rt.Log);
        prefs?.Invoke(rt.Prefs);
        rt.App.Platform = platform;
        return _game.Open("Hangar");
    }

    /// <summary>
    /// The game is disposed before its files are deleted. The trailing * also removes files whose
    /// names merely begin with the preference file's name, and a test that wrote none gets an empty
    /// list and no error.
    /// </summary>
    public override void Dispose()
    {
        _game?.Dispose();
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(_prefsFile)!, Path.GetFileName(_prefsFile) + "*"))
        {
            File.Delete(f);
        }
        base.Dispose();
    }

    /// <summary>
    /// Parses the file itself instead of asking the store, so a value held in memory but not yet
    /// written fails the test. It needs the file to exist and each value to be an integer, or it
    /// throws.
    /// </summary>
    private Dictionary<string, int> PrefsOnDisk()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(_prefsFile));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>
    /// Counts over the whole audio history, so a caller interested in one action has to compare the
    /// count before and after it.
    /// </summary>
    private static int Clicks(GameRuntime rt) => rt.Audio.History.Count(h => h.Clip.Name == "click");

    /// <summary>
    /// Each '&lt;' taps Previous and each '&gt;' taps Next, starting from icon 0. With four icons,
    /// '&lt;' gives 3 and the next '&gt;' wraps to 0; with three icons, "&lt;&lt;" gives 2 then 1,
    /// and "&gt;&gt;&gt;" gives 2, 0, 1.
    /// </summary>
    [Theory]
    // the models' weapons panel, the steps taken, the icon shown after each
    [InlineData(0, "<>>>>>", new[] { 3, 0, 1, 2, 3, 0 })]
    [InlineData(1, "<<>>>", new[] { 2, 1, 2, 0, 1 })]
    public void Weapon_carousels_wrap_both_ways_with_one_icon_showing(int model, string steps, int[] shown)
    {
        var game = Open();
        var rt = game.Runtime;
        // The hangar opens on model 0, so this many taps bring the wanted model, and with it its
        // weapons panel, into view.
        for (int m = 0; m < model; m++)
        {
            game.Host.Tap("/Canvas/Following");
        }
        game.Host.Step();
        string panel = $"/Model{model}/Panels/Weapons";
        var carousel = rt.Get<IconCarousel>(panel);
        Assert.Equal(model == 0 ? 4 : 3, carousel.icons.Length);

        for (int s = 0; s < steps.Length; s++)
        {
            game.Host.Tap(panel + (steps[s] == '<' ? "/Previous" : "/Next"));
            Assert.Equal(shown[s], carousel.i);
            // Collects the indexes of all active icons, so the check fails when none is showing as
            // well as when two are.
            Assert.Equal([shown[s]], Enumerable.Range(0, carousel.icons.Length).Where(k => carousel.icons[k].ActiveSelf));
            Assert.Equal("i = " + shown[s], rt.Log.Texts.Last(t => t.StartsWith("i = ", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_carousel_opens_on_its_first_icon_and_counts_its_first_step_from_there()
    {
        var icons = Enumerable.Range(0, 4).Select(k => new SceneObject("Icon" + k)).ToArray();
        // The index is preset to 2, so the 0 expected after the first frame can come only from a
        // reset at start; a step counted from 2 would give 3, not 1.
        var toggler = new weapon_toggler1 { icons = icons, i = 2 };
        using var scene = CodeScene.Load(() => [CodeScene.Obj("Weapons", toggler), .. icons]);
        scene.Host.Step();
        Assert.Equal(0, toggler.i);
        Assert.Equal([true, false, false, false], icons.Select(o => o.ActiveSelf));

        toggler.arrowforward();
        Assert.Equal(1, toggler.i);
        Assert.Equal([false, true, false, false], icons.Select(o => o.ActiveSelf));
    }

    [Theory]
    // stored "Playerselect1" (null: absent), on disk after the start (null: still absent), highest unlocked model
    [InlineData(7, 3, 3)]
    [InlineData(-1, 0, 0)]
    [InlineData(null, null, 0)]
    public void The_chooser_shows_one_model_and_keeps_it_on_disk_and_locked_models_look_locked(int? stored, int? onDisk, int unlocked)
    {
        var game = Open(p =>
        {
            // Model 4 is stored as the last selection, yet Check(0) below expects the hangar to
            // open on model 0 and to overwrite the stored 4 with 0.
            p.SetInt(PrefKeys.SelectedHorse, 4);
            if (stored is { } v)
            {
                p.SetInt(PrefKeys.Playerselect1, v);
            }
        });
        var rt = game.Runtime;
        var chooser = rt.FindComponent<HorseSelection>()!;
        Assert.Equal(unlocked, chooser.levelOpen);
        // The stored count is brought into range and written back: 7 becomes 3 and -1 becomes 0.
        // An absent key counts as 0 but is not created, hence the null.
        Assert.Equal(onDisk, PrefsOnDisk().TryGetValue(PrefKeys.Playerselect1, out var d) ? d : null);

        // Verifies screen and disk together for one model. With unlocked = 3 just model 4 is
        // locked; with 0, models 1 to 4 are. A locked model is still stored as selected, but it
        // swaps Next for the padlock.
        void Check(int model)
        {
            Assert.Equal(model, chooser._currentID);
            Assert.Equal([model], Enumerable.Range(0, Models).Where(k => rt.Get("/Model" + k).ActiveSelf));
            Assert.Equal(model, PrefsOnDisk()[PrefKeys.SelectedHorse]);
            bool locked = model > unlocked;
            Assert.Equal(!locked, rt.Get("/Canvas/Next").ActiveSelf);
            Assert.Equal(locked, rt.Get("/Canvas/Padlock").ActiveSelf);
            Assert.Equal(locked ? "Locked" : "", rt.Get<Text>("/Canvas/Status").Content);
        }

        Check(0);
        // Back from the first model wraps to the last.
        game.Host.Tap("/Canvas/Previous");
        Check(Models - 1);
        // The right-arrow key steps on, clicking twice a press, and wraps past the last.
        for (int step = 0; step < Models; step++)
        {
            // The loop is entered on the last model, so step 0 is the wrap to model 0 and step 4
            // ends on model 4 again.
            int clicks = Clicks(rt);
            rt.Input.Press("right");
            game.Host.Step();
            rt.Input.Release("right");
            Assert.Equal(clicks + 2, Clicks(rt));
            Check(step);
        }
        // The left-arrow key from the first model wraps to the last.
        rt.Input.Press("right");
        game.Host.Step();
        rt.Input.Release("right");
        Check(0);
        rt.Input.Press("left");
        game.Host.Step();
        rt.Input.Release("left");
        Check(Models - 1);
    }

    [Fact]
    public void A_chooser_without_models_says_so_once_and_its_arrows_do_nothing()
    {
        var chooser = new HorseSelection();
        using var scene = CodeScene.Load(() => [CodeScene.Obj("Chooser", chooser, new AudioSource())]);
        // Frames run both before and after the arrow calls, so a warning repeated per frame or per
        // call would break the single-entry check.
        scene.Host.RunFrames(3);
        chooser.ShowNext();
        chooser.ShowPrevious();
        scene.Host.RunFrames(3);

        Assert.Single(scene.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("GOList", StringComparison.Ordinal));
        Assert.Equal(0, scene.Runtime.Prefs.GetInt(PrefKeys.SelectedHorse));
    }

    /// <summary>
    /// Next can be tapped here because a fresh store opens on model 0, which is unlocked; for a
    /// locked model the button is hidden.
    /// </summary>
    [Theory]
    [InlineData("/Canvas/Next", "ModeSelection")]
    [InlineData("/Canvas/Back", "MainMenu")]
    public void Next_leads_to_the_mode_selection_and_Back_to_the_main_menu(string button, string scene)
    {
        var game = Open();
        game.Host.Tap(button);
        Assert.Equal(scene, game.ActiveScene);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, 0.1f, 0.135f, 1f, 0)]
    [InlineData(PlatformKind.Mobile, 0.05f, 0.2f, 0.5f, 1)]
    public void The_stats_list_is_retuned_for_touch_on_a_phone_only(PlatformKind platform, float elasticity, float deceleration, float sensitivity, int mobileLines)
    {
        var game = Open(platform: platform);
        game.Host.Step();
        var view = game.Runtime.Get<ScrollView>("/Model0/Panels/StatsPanel/Stats");
        // The component is attached on both platforms, so the desktop case shows that it leaves
        // the view's values alone there, and the log line tells whether it acted.
        Assert.NotNull(view.GetComponent<changeValue_Scroll>());
        Assert.Equal((elasticity, deceleration, sensitivity), (view.Elasticity, view.DecelerationRate, view.ScrollSensitivity));
        Assert.Equal(mobileLines, game.Runtime.Log.Texts.Count(t => t == "mobile"));
    }
}
