/*
 * Checks how the ad manager turns service events into log lines and flags, and how its show and
 * destroy calls act on the offline ad service. Each test starts the game with settings that fix
 * how loads turn out, then either raises an event by hand or waits for a real one to be logged.
 * Service events are queued and reach the manager on the next update, so a Step stands between
 * raising one and checking it. Calls to the manager act on the service at once, and their effect
 * is asserted without a Step.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.Ads;

namespace Ironwing.Game.Tests.ads;

public sealed class AdManagerTests : IDisposable
{
    private GamePlayRun? _run;

    public void Dispose() => _run?.Dispose();

    /// <summary>
    /// The manager prints it as "code 509: no fill", the ending of each failure line below that
    /// carries an error.
    /// </summary>
    private static readonly AdError Error = new(509, "no fill");
    /// <summary>
    /// Printed as name, then reward and amount in brackets: "DefaultRewardedVideo (Second try x1)".
    /// </summary>
    private static readonly AdPlacement Placement = new("DefaultRewardedVideo", "Second try", 1);

    // Each of the service's twenty events in subscription order, with its argument, and the line the manager writes.
    public static TheoryData<int, string> Events => new()
    {
        { 0, "VantorAdsManager --> Callback: BannerAdLoadedEvent()" },
        { 1, "MoxtelAdsManager --> Callback: BannerAdLoadFailedEvent() error: code 509: no fill" },
        { 2, "MoxtelAdsManager --> Callback: BannerAdClickedEvent()" },
        { 3, "MoxtelAdsManager --> Callback: BannerAdScreenPresentedEvent()" },
        { 4, "MoxtelAdsManager --> Callback: BannerAdScreenDismissedEvent()" },
        { 5, "MoxtelAdsManager --> Callback: BannerAdLeftApplicationEvent()" },
        { 6, "VantorAdsManager --> Callback: InterstitialAdReadyEvent()" },
        { 7, "VantorAdsManager --> Callback: InterstitialAdLoadFailedEvent()" },
        { 8, "VantorAdsManager --> Callback: InterstitialAdShowSucceededEvent()" },
        { 9, "VantorAdsManager --> Callback: InterstitialAdShowFailedEvent() error: code 509: no fill" },
        { 10, "VantorAdsManager --> Callback: InterstitialAdClickedEvent()" },
        { 11, "VantorAdsManager --> Callback: InterstitialAdOpenedEvent()" },
        { 12, "VantorAdsManager --> Callback: InterstitialAdClosedEvent()" },
        { 13, "VantorAdsManager --> Callback: RewardedVideoAdOpenedEvent()" },
        { 14, "VantorAdsManager --> Callback: RewardedVideoAdClosedEvent()" },
        { 15, "VantorAdsManager --> Callback: RewardedVideoAvailabilityChangedEvent() available:True" },
        { 16, "VantorAdsManager --> Callback: RewardedVideoAdStartedEvent()" },
        { 17, "VantorAdsManager --> Callback: RewardedVideoAdEndedEvent()" },
        { 18, "VantorAdsManager --> Callback: RewardedVideoAdRewardedEvent() placement: DefaultRewardedVideo (Second try x1)" },
        { 19, "VantorAdsManager --> Callback: RewardedVideoAdShowFailedEvent() error: code 509: no fill" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Every_service_event_writes_its_line_at_normal_level_on_the_next_update(int index, string line)
    {
        // The privacy notice has not been seen, so start-up sends no requests and no real event
        // can add to the count.
        _run = AdsGame.Startup();
        var manager = AdsGame.Manager;
        // Error, placement and availability are passed for every index, and each event uses only
        // what its line needs.
        AdsGame.Service.RaiseForTest(index, Error, Placement, available: true);
        // Queued, not delivered inside the call.
        Assert.DoesNotContain(line, _run.LogTexts);
        _run.Host.Step();
        Assert.Equal(1, _run.Count(line));
        Assert.Equal(LogLevel.Info, _run.LevelOf(line));
        // Only the banner's loaded event sets this flag; the other nineteen must leave it false.
        Assert.Equal(index == 0, manager._isBannerAvailable);
        // Likewise only the availability event, raised here with true, sets the rewarded flag.
        Assert.Equal(index == 15, manager._isRewardedAvailable);
    }

    [Fact]
    public void Missing_error_and_placement_objects_log_empty_texts_and_an_unavailable_video_reads_False()
    {
        _run = AdsGame.Startup();
        // No error is passed, so the line must end right after "error: ", trailing space included,
        // and the missing object must not throw.
        AdsGame.Service.RaiseForTest(1);
        AdsGame.Service.RaiseForTest(18);
        // The flag is written the way .NET formats a bool, with a capital letter.
        AdsGame.Service.RaiseForTest(15, available: false);
        _run.Host.Step();
        Assert.Contains("MoxtelAdsManager --> Callback: BannerAdLoadFailedEvent() error: ", _run.LogTexts);
        Assert.Contains("VantorAdsManager --> Callback: RewardedVideoAdRewardedEvent() placement: ", _run.LogTexts);
        Assert.Contains("VantorAdsManager --> Callback: RewardedVideoAvailabilityChangedEvent() available:False", _run.LogTexts);
    }

    [Fact]
    public void After_start_up_and_main_menu_one_manager_lives_and_the_service_was_initialised_and_subscribed_once()
    {
        _run = AdsGame.Startup();
        var first = AdsGame.Manager;
        var service = AdsGame.Service;
        // The main menu scene brings a second copy of the manager, which has to give way to the
        // one kept from start-up.
        Assert.True(_run.Host.RunUntil(() => _run.SceneName == "MainMenu", 300), "the main menu never came");
        _run.Host.RunFrames(2); // the copy's scene start, then its removal at the end of the frame

        Assert.Same(first, VantorAdsManager.instance);
        Assert.Same(service, AdServices.Current);
        // Inactive objects are included, so a copy that was merely switched off would still be
        // counted.
        Assert.Single(_run.Runtime.FindComponents<VantorAdsManager>(includeInactive: true));
        Assert.Single(_run.Runtime.FindComponents<OfflineAdService>(includeInactive: true));
        // A count of 1 shows that the copy did not initialise the service again before it was
        // removed.
        Assert.Equal(1, service.InitCount);
        Assert.Equal([AdUnits.Banner, AdUnits.Interstitial, AdUnits.RewardedVideo], service.AdUnitsInitialised);
        Assert.Equal(["AdsManager"], _run.Runtime.KeptObjects.Select(o => o.Name));

        // Subscribed once: one event, one line.
        service.RaiseForTest(6);
        _run.Host.Step();
        Assert.Equal(1, _run.Count("VantorAdsManager --> Callback: InterstitialAdReadyEvent()"));
        // The start-up object with the consent manager did not come along.
        Assert.Null(_run.Runtime.Find("Startup"));
    }

    [Fact]
    public void An_interstitial_asked_for_before_it_loaded_is_requested_not_shown_and_the_next_ask_shows_it()
    {
        // The start-up requests stay waiting for the privacy notice, so nothing is loaded yet.
        _run = AdsGame.Startup(settings: s => (s.LatencyMin, s.LatencyMax, s.FillRate, s.NetworkFailureRate) = (0.5f, 0.5f, 1, 0));
        var service = AdsGame.Service;
        // With nothing loaded, this call only asks for a load and logs that at error level.
        AdsGame.Manager.showInterstitialAd();
        Assert.False(service.FullScreenUp);
        Assert.Equal(LogLevel.Error, _run.LevelOf("Interstitial is not loaded"));

        // Marking the notice as seen releases the waiting requests.
        AdConsent.MarkNoticeSeen(_run.Prefs);
        _run.RunUntilLogged("VantorAdsManager --> Callback: InterstitialAdReadyEvent()");
        Assert.False(service.FullScreenUp); // the completed load shows nothing by itself
        AdsGame.Manager.showInterstitialAd();
        Assert.True(service.InterstitialShowing);
        // The line has error level even when the ad does show, so the level here does not mean a
        // failure.
        Assert.Equal(LogLevel.Error, _run.LevelOf("Show Interstitial"));
        // The ad is already up, but its opened and succeeded events are still queued until this
        // step.
        _run.Host.Step();
        Assert.Contains("VantorAdsManager --> Callback: InterstitialAdOpenedEvent()", _run.LogTexts);
        Assert.Contains("VantorAdsManager --> Callback: InterstitialAdShowSucceededEvent()", _run.LogTexts);

        // Closing asks for the next one at once.
        int loads = service.LoadsStarted.Interstitial;
        _run.RunSeconds(service.InterstitialCloseDelay + 0.1);
        _run.CloseAd();
        Assert.False(service.FullScreenUp);
        Assert.Contains("VantorAdsManager --> Callback: InterstitialAdClosedEvent()", _run.LogTexts);
        // The new request goes out with the close itself, without waiting for anyone to ask for
        // another ad.
        Assert.Equal(loads + 1, service.LoadsStarted.Interstitial);
        _run.RunUntilCount("VantorAdsManager --> Callback: InterstitialAdReadyEvent()", 2);
    }

    [Fact]
    public void A_failed_interstitial_load_is_only_logged_and_no_retry_follows_on_a_timer()
    {
        // A fill rate of 0 makes the start-up request come back empty.
        _run = AdsGame.Startup(noticeSeen: true, settings: s => s.FillRate = 0);
        _run.RunUntilLogged("VantorAdsManager --> Callback: InterstitialAdLoadFailedEvent()");
        int loads = AdsGame.Service.LoadsStarted.Interstitial;
        // Twenty seconds without a new request shows that a failure starts no timer.
        _run.RunSeconds(20);
        Assert.Equal(loads, AdsGame.Service.LoadsStarted.Interstitial);
        // The next attempt comes only when someone asks for an ad, and it adds exactly one load.
        AdsGame.Manager.showInterstitialAd();
        Assert.Equal(loads + 1, AdsGame.Service.LoadsStarted.Interstitial);
    }

    [Fact]
    public void Destroy_then_show_asks_to_display_a_released_banner_and_nothing_shows()
    {
        _run = AdsGame.Startup(noticeSeen: true, settings: s => (s.FillRate, s.NetworkFailureRate) = (1, 0));
        _run.RunUntilLogged("VantorAdsManager --> Callback: BannerAdLoadedEvent()");
        var manager = AdsGame.Manager;
        // A loaded banner stays hidden until it is asked for.
        manager.showBannerAd();
        Assert.True(AdsGame.Service.BannerVisible);
        manager.destroyBannerAd();
        Assert.False(manager._isBannerAvailable);
        // The banner was released above, and showing does not request another, so this call has
        // nothing to display.
        manager.showBannerAd();
        // The line is written on both calls, so it records the request and not that a banner
        // appeared.
        Assert.Equal(2, _run.Count("Show Banner"));
        Assert.Equal(LogLevel.Error, _run.LevelOf("Show Banner"));
        _run.RunSeconds(3);
        Assert.False(AdsGame.Service.BannerVisible);
        // Still the single start-up load: neither destroying nor showing starts one.
        Assert.Equal(1, AdsGame.Service.LoadsStarted.Banner);
    }

    [Fact]
    public void Rewarded_videos_load_by_themselves_play_to_the_reward_and_load_again_after_closing()
    {
        _run = AdsGame.Startup(noticeSeen: true, settings: s => (s.FillRate, s.NetworkFailureRate) = (1, 0));
        var service = AdsGame.Service;
        var manager = AdsGame.Manager;
        _run.RunUntilLogged("VantorAdsManager --> Callback: RewardedVideoAvailabilityChangedEvent() available:True");
        Assert.True(manager._isRewardedAvailable);

        manager.showRewardedVideoAd();
        Assert.True(service.RewardedVideoShowing);
        // The service reports the video as used up through its event queue, so the manager's flag
        // drops only after this step.
        _run.Host.Step();
        Assert.False(manager._isRewardedAvailable);
        Assert.False(service.CloseButtonShown);
        // No closing before the video has played, by click or by Escape.
        _run.Runtime.Input.Press("escape");
        _run.Host.Step();
        _run.Runtime.Input.Release("escape");
        Assert.True(service.RewardedVideoShowing);

        // The video is left to play until the reward is granted; closing is tried only after that.
        _run.RunUntilLogged("VantorAdsManager --> Callback: RewardedVideoAdRewardedEvent() placement: DefaultRewardedVideo (Second try x1)", 600);
        Assert.Contains("VantorAdsManager --> Callback: RewardedVideoAdEndedEvent()", _run.LogTexts);
        _run.Host.Step();
        _run.CloseAd();
        Assert.Contains("VantorAdsManager --> Callback: RewardedVideoAdClosedEvent()", _run.LogTexts);
        // One load from start-up and one begun by closing the video.
        Assert.Equal(2, service.LoadsStarted.RewardedVideo);
        _run.RunUntilCount("VantorAdsManager --> Callback: RewardedVideoAvailabilityChangedEvent() available:True", 2);
    }

    [Fact]
    public void With_no_rewarded_video_available_nothing_is_shown_and_the_no_rewarded_line_is_written()
    {
        // Nothing ever fills, so the service has no video to give.
        _run = AdsGame.Startup(noticeSeen: true, settings: s => s.FillRate = 0);
        _run.RunSeconds(2);
        // Raised by hand so that the manager's flag is false through its normal event path when
        // the video is asked for.
        AdsGame.Service.RaiseForTest(15, available: false);
        _run.Host.Step();
        AdsGame.Manager.showRewardedVideoAd();
        // A missing video is logged at normal level, unlike a missing interstitial, which is
        // logged as an error.
        Assert.Equal(LogLevel.Info, _run.LevelOf("VantorAdsManager --> showRewardedVideoAdMoxtel() no rewarded available"));
        Assert.False(AdsGame.Service.FullScreenUp);
    }

    [Fact]
    public void App_pause_reaches_the_service_and_its_loads_wait_until_the_app_is_back()
    {
        // Loads take exactly one second, so the waits below fall clearly on either side of that.
        _run = AdsGame.Startup(noticeSeen: true, settings: s => (s.LatencyMin, s.LatencyMax, s.FillRate, s.NetworkFailureRate) = (1, 1, 1, 0));
        _run.Runtime.SendAppPause(true);
        Assert.True(AdsGame.Service.Paused);
        // Three times the load time, and still nothing may arrive while the app is paused.
        _run.RunSeconds(3);
        Assert.DoesNotContain("VantorAdsManager --> Callback: InterstitialAdReadyEvent()", _run.LogTexts);
        _run.Runtime.SendAppPause(false);
        Assert.False(AdsGame.Service.Paused);
        // Enough for a whole one-second load, whatever part of it had passed before the pause.
        _run.RunSeconds(1.1);
        Assert.Contains("VantorAdsManager --> Callback: InterstitialAdReadyEvent()", _run.LogTexts);
    }
}
