/*
 * Covers the title screen, the main menu with its dialogs, sound controls and privacy panel, and
 * the settings file that supplies the menu's web addresses. Most tests open the menu through Open,
 * tap widgets by path, then read back the active scene, the analytics pairs, the click sounds and
 * the addresses handed to the recording opener, which stands in for a browser. Others build a
 * runtime or call GameSettings.Load directly, where the full game would get in the way.
 */
using Ironwing.Engine;
using Ironwing.Kits;

namespace Ironwing.Game.Tests.Frontend;

public sealed class MainMenuTests : FrontEndStatics
{
    private const string Store = "https://games.ironwing.example/store/ironwing";
    private const string Developer = "https://games.ironwing.example/store/developer/ironwing-studio";
    private const string PrivacyPage = "https://games.ironwing.example/privacy";
    private const string TermsPage = "https://games.ironwing.example/terms";

    private FrontEndGame? _game;

    private FrontEndGame Open(Action<string>? editContent = null)
    {
        _game = new FrontEndGame(editContent: editContent);
        return _game.Open("MainMenu");
    }

    public override void Dispose()
    {
        _game?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The cast holds as long as the runtime under test was given the recording opener.
    /// OriginalString returns each address as it was written, so it can be compared with the
    /// constants without the changes Uri makes when it normalises.
    /// </summary>
    private static List<string> Opened(GameRuntime rt) =>
        ((RecordingUrlOpener)rt.App.UrlOpener).Opened.Select(u => u.OriginalString).ToList();

    private static int Clicks(GameRuntime rt) => rt.Audio.History.Count(h => h.Clip.Name == "click");

    [Fact]
    public void The_title_screen_moves_on_to_the_main_menu_after_four_seconds()
    {
        _game = new FrontEndGame().Open("Startup");
        // Started in frame 1; four seconds of 1/60 s frames later the menu is due.
        _game.Host.RunFrames(239);
        // 239 frames of 1/60 s are about 3.98 seconds, one frame short, so the next step has to be
        // the one that changes scene. Together the two checks pin the delay to the frame.
        Assert.Equal("Startup", _game.ActiveScene);
        _game.Host.Step();
        Assert.Equal("MainMenu", _game.ActiveScene);
    }

    [Fact]
    public void A_title_screen_with_no_scene_after_it_stays_and_says_so()
    {
        var rt = new GameRuntime();
        // The source holds just this scene, so there is none with a following build index. The 300
        // frames below are five seconds, past the four-second wait, and so long enough for the
        // move to be tried.
        rt.Scenes.SetSource(new CodeSceneSource().Add("Startup", () => new[] { new SceneObject("Startup").With<UserConsentManager>() }));
        rt.Scenes.LoadNow("Startup");
        new HeadlessHost(rt).RunFrames(300);

        Assert.Equal("Startup", rt.Scenes.ActiveScene!.Name);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == "start-up: no scene after build index 0");
    }

    /// <summary>
    /// A null means that the effect must not happen, and the test checks that too. The space at the
    /// end of names such as "Play " is part of the event sent, so trimming it here would break the
    /// comparison.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Buttons => new()
    {
        // button, analytics event, page opened, scene loaded
        { "/Canvas/Buttons/Play", "Play ", null, "LevelSelection" },
        { "/Canvas/Buttons/Continue", null, null, "LevelSelection" },
        { "/Canvas/Buttons/Rate", "Rate ", Store, null },
        { "/Canvas/Buttons/MoreGames", "More ", Developer, null },
        { "/Canvas/BottomBar/Terms", null, TermsPage, null },
        { "/Canvas/LeftColumn/Battle", null, null, "Hangar" },
        { "/Canvas/LeftColumn/Showcase", null, null, "Showcase" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Menu_buttons_click_report_and_act(string button, string? analyticsEvent, string? page, string? scene)
    {
        var game = Open();
        var rt = game.Runtime;
        game.Host.Tap(button);

        // Exact counts and whole lists are compared, so a second click, an extra report or an
        // unexpected page fails the test as well as a missing one.
        Assert.Equal(1, Clicks(rt));
        Assert.Equal(analyticsEvent is null ? Array.Empty<(string, string)>() : new[] { (analyticsEvent, "MainMenu") }, Pairs);
        Assert.Equal(page is null ? Array.Empty<string>() : new[] { page }, Opened(rt));
        if (scene is not null)
        {
            Assert.Equal(scene, game.ActiveScene);
        }
        else
        {
            // Buttons that open a page, and any row without a scene, must leave the player in the
            // menu.
            Assert.Equal("MainMenu", game.ActiveScene);
        }
    }

    [Fact]
    public void Exit_then_No_restores_the_buttons_and_Exit_then_Yes_quits()
    {
        var game = Open();
        var rt = game.Runtime;
        // These are the objects that the dialog switches off when it opens and No switches on
        // again.
        string[] hidden = { "/Canvas/Buttons/Play", "/Canvas/Buttons/Rate", "/Canvas/BottomBar/Exit" };

        game.Host.Tap("/Canvas/BottomBar/Exit");
        Assert.True(rt.Get("/Canvas/ExitDialog").ActiveSelf);
        Assert.All(hidden, p => Assert.False(rt.Find(p)!.ActiveSelf));
        // Continue and the rest stay as they are; the dialog's shade covers them.
        Assert.True(rt.Get("/Canvas/Buttons/Continue").ActiveSelf);
        rt.Ui.Layout();
        // IsType demands exactly an Image, so the topmost widget at the centre of Continue is the
        // shade and not the button, which is why Continue may stay active.
        Assert.IsType<Image>(rt.Ui.HitTest(rt.Get<Widget>("/Canvas/Buttons/Continue").ScreenRect.Center));

        game.Host.Tap("/Canvas/ExitDialog/Box/No");
        Assert.False(rt.Get("/Canvas/ExitDialog").ActiveSelf);
        Assert.All(hidden, p => Assert.True(rt.Find(p)!.ActiveSelf));
        Assert.False(rt.App.QuitRequested);

        game.Host.Tap("/Canvas/BottomBar/Exit");
        game.Host.Tap("/Canvas/ExitDialog/Box/Yes");
        Assert.True(rt.App.QuitRequested);
        // Four taps give four reports in tap order, and one click each. "Exit " ends in a space
        // while the two answers do not.
        Assert.Equal(new[] { ("Exit ", "MainMenu"), ("Exit_No", "MainMenu"), ("Exit ", "MainMenu"), ("Exit_Yes", "MainMenu") }, Pairs);
        Assert.Equal(4, Clicks(rt));
    }

    [Fact]
    public void The_menu_undoes_a_frozen_time_scale()
    {
        // Open is not used, because the time scale has to be frozen after the runtime exists but
        // before the menu starts.
        _game = new FrontEndGame();
        _game.Runtime.Time.TimeScale = 0;
        _game.Open("MainMenu");

        Assert.Equal(1, _game.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Music_off_pauses_every_sound_across_a_scene_change_until_music_on()
    {
        var game = Open();
        var rt = game.Runtime;
        var music = rt.Get<AudioSource>("/Music");
        Assert.True(music.IsPlaying);

        // Each switch is named after the state it shows, not the one it leads to: tapping MusicOn
        // turns the sound off and brings up MusicOff in its place.
        game.Host.Tap("/Canvas/Sound/MusicOn");
        Assert.True(rt.Audio.Paused);
        Assert.True(rt.Get("/Canvas/Sound/MusicOff").ActiveSelf);
        Assert.False(rt.Find("/Canvas/Sound/MusicOn")!.ActiveSelf);
        // The position is compared over 30 frames, because a paused source could otherwise look
        // right while its playback time still moved.
        double at = music.PlaybackTime;
        game.Host.RunFrames(30);
        Assert.Equal(at, music.PlaybackTime);

        // Sound effects stand still too, in the next scene as well.
        game.Host.Tap("/Canvas/Buttons/Play");
        Assert.Equal("LevelSelection", game.ActiveScene);
        game.Host.RunFrames(10);
        Assert.True(rt.Audio.Paused);
        // The tab sound was started by the new scene while paused, so it exists as a voice but has
        // not moved from position 0 after ten frames.
        Assert.Contains(rt.Audio.Voices, v => v.Clip.Name == "tab" && v.Position == 0);

        // Back in the menu the switch shows the state the sound is in, and turns it on again.
        game.Host.Tap("/Canvas/Back");
        Assert.Equal("MainMenu", game.ActiveScene);
        // One frame passes before the switch is read, giving the newly loaded menu time to match
        // it to the paused state.
        game.Host.Step();
        Assert.True(rt.Get("/Canvas/Sound/MusicOff").ActiveSelf);
        Assert.False(rt.Find("/Canvas/Sound/MusicOn")!.ActiveSelf);
        game.Host.Tap("/Canvas/Sound/MusicOff");
        Assert.False(rt.Audio.Paused);
        Assert.True(rt.Get("/Canvas/Sound/MusicOn").ActiveSelf);
    }

    [Fact]
    public void The_volume_slider_sets_the_music_sources_volume()
    {
        var game = Open();
        var rt = game.Runtime;
        var slider = rt.Get<Slider>("/Canvas/Sound/Volume");
        rt.Ui.Layout();
        var r = slider.ScreenRect;

        // A quarter of the way along the slider should give about 0.25. The press is held for one
        // frame and released in the next, as the input is read once a frame.
        rt.Input.MousePosition = new System.Numerics.Vector2(r.X + r.Width * 0.25f, r.Center.Y);
        rt.Input.Press("mouse 0");
        game.Host.Step();
        rt.Input.Release("mouse 0");
        game.Host.Step();

        Assert.Equal(0.25f, slider.Value, 0.01f);
        Assert.Equal(slider.Value, rt.Get<AudioSource>("/Music").Volume);
        // The slider must leave the menu's other source at full volume; just the music follows it.
        Assert.Equal(1f, rt.Get<AudioSource>("/Menu").Volume);
    }

    [Fact]
    public void The_privacy_panel_opens_and_closes_and_its_links_open_their_pages()
    {
        var game = Open();
        var rt = game.Runtime;

        game.Host.Tap("/Canvas/BottomBar/Privacy");
        Assert.True(rt.Get("/Canvas/PrivacyPanel").ActiveSelf);
        Assert.True(rt.Get("/Canvas/PrivacyClose").ActiveSelf);
        Assert.False(rt.Find("/Canvas/BottomBar/Privacy")!.ActiveSelf);
        // Opening the panel plays no click, unlike the buttons above, and the later check shows
        // the same for the link and the online button.
        Assert.Equal(0, Clicks(rt));

        var text = rt.Get<RichTextDisplay>("/Canvas/PrivacyPanel/Box/View/Text");
        Assert.Equal(new[] { "privacy", "terms", "support" }, text.LinkNames);
        var view = rt.Get<ScrollView>("/Canvas/PrivacyPanel/Box/View");
        // The scroll area has to be as tall as the text, or scrolling to position 1 would not
        // bring the links at its end into reach.
        Assert.Equal(text.TextHeight, view.ContentHeight);

        // The links sit at the end of the text: scroll down to them, as a player would.
        view.ScrollPosition = 1;
        game.Host.Tap(text.LinkButtons("terms")[0]);
        Assert.Contains("Click on the terms", rt.Log.Texts);
        Assert.Equal(new[] { TermsPage }, Opened(rt));

        game.Host.Tap("/Canvas/PrivacyPanel/Box/ReadOnline");
        Assert.Equal(new[] { TermsPage, PrivacyPage }, Opened(rt));
        Assert.Equal(0, Clicks(rt));

        game.Host.Tap("/Canvas/PrivacyClose");
        Assert.False(rt.Find("/Canvas/PrivacyPanel")!.ActiveSelf);
        Assert.False(rt.Find("/Canvas/PrivacyClose")!.ActiveSelf);
        Assert.True(rt.Get("/Canvas/BottomBar/Privacy").ActiveSelf);

        // Closed and opened again, the links still work.
        game.Host.Tap("/Canvas/BottomBar/Privacy");
        view.ScrollPosition = 1;
        game.Host.Tap(text.LinkButtons("support")[0]);
        Assert.Equal("https://games.ironwing.example/support", Opened(rt)[^1]);
    }

    /// <summary>
    /// Two extra entries surround the real "terms" one: "Terms" ahead of it must be skipped for its
    /// capital letter, and a second "terms" after it must lose to the earlier match. The name "faq"
    /// has no entry, so it is logged but opens nothing.
    /// </summary>
    [Fact]
    public void A_link_opens_the_first_entry_of_its_name_and_an_unknown_name_opens_nothing()
    {
        var game = Open();
        var rt = game.Runtime;
        game.Host.Tap("/Canvas/BottomBar/Privacy");
        game.Host.Step();
        var links = rt.Get<HrefManager>("/Canvas/PrivacyPanel/Box/View/Text");
        links.hyperLinkDetails.Insert(0, new HyperLinkDetails { hyperlinkName = "Terms", hyperlinkURL = "https://other.example/wrong-case" });
        links.hyperLinkDetails.Add(new HyperLinkDetails { hyperlinkName = "terms", hyperlinkURL = "https://other.example/second" });
        var text = rt.Get<RichTextDisplay>("/Canvas/PrivacyPanel/Box/View/Text");

        text.Tap("terms");
        text.Tap("faq");

        Assert.Equal(new[] { TermsPage }, Opened(rt));
        Assert.Contains("Click on the faq", rt.Log.Texts);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market://details?id=ironwing")]
    [InlineData("")]
    public void An_address_in_the_settings_that_is_not_http_is_refused_with_a_log_line(string address)
    {
        // With $$ a value is inserted by double braces, so the single ones stay plain JSON. The
        // developer address is a valid one, which shows that one refused address does not stop
        // another button from working.
        var game = Open(dir => File.WriteAllText(Path.Combine(dir, GameSettings.FileName), $$"""
            { "storePage": "{{address}}", "developerPage": "{{Developer}}" }
            """));
        var rt = game.Runtime;
        game.Host.Tap("/Canvas/Buttons/Rate");
        game.Host.Tap("/Canvas/Buttons/MoreGames");

        Assert.Equal(new[] { Developer }, Opened(rt));
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("refused to open", StringComparison.Ordinal));
        // The analytics event is sent for the tap itself, whether or not the page could be opened.
        Assert.Equal(("Rate ", "MainMenu"), Pairs[0]);
    }

    /// <summary>
    /// The second row is well-formed JSON but an array, and gets the same message as broken text.
    /// The last two rows parse as objects and are told apart by a misspelt key and a value of the
    /// wrong type, each named in the log.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "not valid JSON")]
    [InlineData("""{ "storPage": "https://x.example/" }""", "unknown key 'storPage'")]
    [InlineData("""{ "storePage": 5 }""", "'storePage' should be a string")]
    public void A_broken_settings_file_leaves_the_pages_unset_and_says_why(string json, string logged)
    {
        // Load is called with its own log and folder, so no game is needed; the finally block
        // removes the folder even when an assertion fails.
        var log = new EngineLog();
        var dir = Path.Combine(Path.GetTempPath(), "ironwing-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName), json);
            var settings = GameSettings.Load(dir, log);
            Assert.Equal("", settings.StorePage);
            Assert.Contains(log.Texts, t => t.Contains(logged, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Reads the content folder the game tests run on, so a bad edit to its settings is caught
    /// here: an empty log rules out unknown keys and wrong types, and each address must pass the
    /// check for web pages. The address doubles as the failure message.
    /// </summary>
    [Fact]
    public void The_repositorys_settings_name_four_web_pages()
    {
        var log = new EngineLog();
        var settings = GameSettings.Load(FrontEndGame.RepoContent, log);

        Assert.Empty(log.Entries);
        Assert.All(new[] { settings.StorePage, settings.DeveloperPage, settings.PrivacyPolicyPage, settings.TermsOfServicePage },
            a => Assert.True(AppServices.IsSafeWebAddress(a, out _), a));
    }
}

internal static class SceneObjectBuilding
{
    /// <summary>
    /// Returns the object it was given, so a component can be added inside an expression such as
    /// the array in the title screen test.
    /// </summary>
    public static SceneObject With<T>(this SceneObject obj) where T : Behaviour, new()
    {
        obj.AddComponent<T>();
        return obj;
    }
}
