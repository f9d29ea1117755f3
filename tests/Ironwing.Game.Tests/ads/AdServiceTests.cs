/*
 * Checks the offline ad service from the player's side: consent, input while an ad is up, and
 * where the banner sits. Requests wait until the privacy notice has been on screen, so tests that
 * need ads at once start with the notice marked as seen. Clicks and key presses go through the
 * game's own input, and the results are read from the service's state, its drawn texts and the
 * manager's log lines. Service events reach that log one step after the action that caused them.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.Ads;

namespace Ironwing.Game.Tests.ads;

public sealed class AdServiceTests : IDisposable
{
    private GamePlayRun? _run;

    public void Dispose() => _run?.Dispose();

    /// <summary>
    /// Each load succeeds after exactly 0.2 seconds, which takes chance out of the tests that wait
    /// for an ad.
    /// </summary>
    private static void Fast(OfflineAdService s) => (s.LatencyMin, s.LatencyMax, s.FillRate, s.NetworkFailureRate) = (0.2f, 0.2f, 1, 0);

    [Fact]
    public void Nothing_is_requested_before_the_privacy_notice_was_on_screen_and_it_is_remembered()
    {
        _run = AdsGame.Startup(settings: Fast);
        var service = AdsGame.Service;
        Assert.True(service.Initialised);
        Assert.True(_run.Shown("/Canvas/PrivacyNotice"));
        // Just before the notice has done its time: the main menu follows within the next 60
        // frames, and only then do the requests go out.
        _run.RunSeconds(3.9);
        Assert.Equal((0, 0, 0), service.LoadsStarted);
        Assert.False(service.ConsentGiven);

        Assert.True(_run.Host.RunUntil(() => _run.SceneName == "MainMenu", 60));
        // One load each for the banner, the interstitial and the rewarded video, the ones held
        // back until now.
        Assert.Equal((1, 1, 1), service.LoadsStarted);
        Assert.Equal(1, _run.Prefs.GetInt(AdConsent.NoticeSeenKey));
        _run.RunUntilLogged("VantorAdsManager --> Callback: BannerAdLoadedEvent()");
    }

    [Fact]
    public void The_personalised_ads_switch_reaches_the_service_and_is_kept_for_the_next_run()
    {
        _run = AdsGame.Startup(noticeSeen: true);
        _run.Runtime.Scenes.LoadNow("MainMenu");
        _run.Host.Step();
        Assert.True(AdsGame.Service.PersonalisedAds);
        _run.Click("PRIVACY");
        _run.Click("PERSONALISED ADS: ON");
        Assert.False(AdsGame.Service.PersonalisedAds);
        Assert.True(_run.HasButton("PERSONALISED ADS: OFF"));
        // The stored value has the opposite sense to the switch: 1 means personalised ads are off.
        Assert.Equal(1, _run.Prefs.GetInt(AdConsent.NotPersonalisedKey));
        var prefsFile = _run.PrefsFile;
        _run.Runtime.Prefs.Save();
        // Read into memory before the first run is disposed, because the second run is built from
        // this text.
        var saved = File.ReadAllText(prefsFile);
        _run.Dispose();

        // A new run with the same store starts with personalised ads off, and the ads say so.
        _run = AdsGame.Startup(settings: Fast, prefs: p =>
        {
            // Carries over what the file really holds. Had the switch not been saved, this would
            // store 0 and the assertion on PersonalisedAds below would fail.
            p.SetInt(AdConsent.NotPersonalisedKey, saved.Contains($"\"{AdConsent.NotPersonalisedKey}\": 1", StringComparison.Ordinal) ? 1 : 0);
            p.SetInt(AdConsent.NoticeSeenKey, 1);
        });
        Assert.False(AdsGame.Service.PersonalisedAds);
        _run.RunUntilLogged("VantorAdsManager --> Callback: InterstitialAdReadyEvent()");
        AdsGame.Manager.showInterstitialAd();
        // The choice has to reach the drawn ad as well as the service's flag.
        Assert.Contains("Not personalised", AdsGame.Service.DrawnTexts(_run.Runtime));
    }

    [Fact]
    public void While_an_interstitial_is_up_the_game_gets_no_input_and_the_close_button_comes_after_the_countdown()
    {
        _run = AdsGame.Startup(noticeSeen: true, settings: Fast);
        _run.RunUntilLogged("VantorAdsManager --> Callback: InterstitialAdReadyEvent()");
        _run.Runtime.Scenes.LoadNow("MainMenu");
        _run.Host.Step();
        AdsGame.Manager.showInterstitialAd();
        var service = AdsGame.Service;
        var w = _run.Runtime.App.ScreenWidth;
        var h = _run.Runtime.App.ScreenHeight;

        // The menu's PLAY under the ad does nothing, and neither does a key.
        _run.Runtime.Ui.Layout();
        var play = _run.Runtime.Ui.FindButtonByText("PLAY")!;
        // The click goes to the middle of PLAY, which would change the scene if it got past the
        // ad.
        _run.ClickAt(play.ScreenRect.Center);
        _run.Runtime.Input.Press("p");
        _run.Host.Step();
        // The key is physically down, yet the game must read it as up while the ad covers the
        // screen.
        Assert.False(_run.Runtime.Input.GetKey("p"));
        _run.Runtime.Input.Release("p");
        Assert.Equal("MainMenu", _run.SceneName);
        // The close button does not exist yet; the countdown text is drawn in the meantime.
        Assert.Null(service.FindButton(OfflineAdService.CloseLabel, w, h));
        Assert.Contains("Close in 3", service.DrawnTexts(_run.Runtime));

        // A click on the ad itself is a click on the ad: logged, nothing opened.
        _run.ClickAt(service.CardCentre(w, h));
        _run.Host.Step();
        Assert.Contains("VantorAdsManager --> Callback: InterstitialAdClickedEvent()", _run.LogTexts);
        Assert.Empty(((RecordingUrlOpener)_run.Runtime.App.UrlOpener).Opened);

        // Escape does nothing before the countdown ends, and closes the ad after it.
        _run.Runtime.Input.Press("escape");
        _run.Host.Step();
        _run.Runtime.Input.Release("escape");
        Assert.True(service.FullScreenUp);
        // The whole delay is waited again on top of the frames already run, so the countdown is
        // certainly over.
        _run.RunSeconds(service.InterstitialCloseDelay);
        Assert.Contains(OfflineAdService.CloseLabel, service.DrawnTexts(_run.Runtime));
        _run.Runtime.Input.Press("escape");
        _run.Host.Step();
        _run.Runtime.Input.Release("escape");
        Assert.False(service.FullScreenUp);
        // The ad is gone after the previous step, but its closed event is delivered on this one.
        _run.Host.Step();
        Assert.Contains("VantorAdsManager --> Callback: InterstitialAdClosedEvent()", _run.LogTexts);

        // And the menu takes clicks again.
        _run.Click("PLAY");
        Assert.Equal("LevelSelection", _run.SceneName);
    }

    [Fact]
    public void A_click_on_the_banner_raises_its_clicked_event_and_reaches_nothing_under_it()
    {
        _run = AdsGame.Startup(noticeSeen: true, settings: Fast);
        _run.RunUntilLogged("VantorAdsManager --> Callback: BannerAdLoadedEvent()");
        AdsGame.Manager.showBannerAd();
        // The rectangle is worked out for the current window size, so the click lands on the
        // banner at any resolution.
        var banner = AdsGame.Service.BannerRect(_run.Runtime.App.ScreenWidth, _run.Runtime.App.ScreenHeight);
        _run.ClickAt(banner.Center);
        _run.Host.Step();
        Assert.Contains("MoxtelAdsManager --> Callback: BannerAdClickedEvent()", _run.LogTexts);
        Assert.Empty(((RecordingUrlOpener)_run.Runtime.App.UrlOpener).Opened);
    }

    /// <summary>
    /// Pairs a scene with the root under which widgets are checked. The gameplay scene is listed
    /// once per panel, so each panel is tested by itself.
    /// </summary>
    public static TheoryData<string, string> Screens => new()
    {
        { "MainMenu", "/Canvas" },
        { "LevelSelection", "/Canvas" },
        { SceneIndex.GamePlayName, "/Canvas/PausePanel" },
        { SceneIndex.GamePlayName, "/Canvas/SuccessPanel" },
        { SceneIndex.GamePlayName, "/Canvas/FailedPanel" },
        { SceneIndex.GamePlayName, "/AirHud" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_banner_leaves_room_for_every_button_and_gauge_of_the_screens_it_shows_on(string scene, string under)
    {
        _run = AdsGame.Startup(noticeSeen: true);
        _run.Runtime.Scenes.LoadNow(scene);
        _run.Host.RunFrames(2);
        var root = _run.Obj(under);
        // Switches the root on so its widgets count as active; the check skips inactive ones.
        root.SetActive(true);
        // Two 16:9 sizes and one 4:3, since a narrower window changes how the widgets and the
        // banner sit beside each other.
        foreach (var (w, h) in new[] { (1280, 720), (960, 720), (1920, 1080) })
        {
            _run.Runtime.App.ScreenWidth = w;
            _run.Runtime.App.ScreenHeight = h;
            // Called directly because no frame runs after the size change, and ScreenRect would
            // otherwise still hold the previous size.
            _run.Runtime.Ui.Layout();
            var banner = AdsGame.Service.BannerRect(w, h);
            foreach (var widget in root.GetComponentsInChildren<Widget>())
            {
                // What a player reads or presses: buttons and texts (a gauge's panel carries its texts).
                if (!widget.IsActiveAndEnabled || widget is not (Button or Text { Content.Length: > 0 }))
                {
                    continue;
                }
                var overlap = widget.ScreenRect.Intersect(banner);
                // An overlap of less than one square pixel passes, so edges that only touch or
                // differ by rounding do not fail.
                Assert.True(overlap.Width * overlap.Height < 1, $"{widget.SceneObject.Path} at {w}x{h} is under the banner");
            }
        }
    }
}
