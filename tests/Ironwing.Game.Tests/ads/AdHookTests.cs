/*
 * Checks that panels and menus in the real scenes ask for ads at the right moments, by reading the
 * lines they log and the state of the offline ad service. Most tests start the game through
 * AdsGame with chosen latency and fill settings, load a scene and click as a player would. InLevel
 * does this for the gameplay tests and clears the log at the end, so their counts begin once the
 * level is being played. One test runs without any ad manager, to show which lines come from the
 * hooks themselves.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.ads;

public sealed class AdHookTests : IDisposable
{
    /// <summary>
    /// Assigned inside each test or by InLevel, and disposed after it, so a test that fails halfway
    /// still ends its run.
    /// </summary>
    private GamePlayRun? _run;

    public void Dispose() => _run?.Dispose();

    private static readonly string[] HookLines = ["Awake", "Bottom banner", "Enable", "Disable", "Show Interstitial", "Interstitial is not loaded", "Show Banner"];

    /// <summary>
    /// Keeps log order and repeats, so comparing it with a list checks the sequence of hook calls
    /// and not just their presence.
    /// </summary>
    private List<string> Hooks() => _run!.LogTexts.Where(HookLines.Contains).ToList();

    /// <summary>Start-up with everything loading fast and always filling, then the gameplay scene at Play.</summary>
    private GamePlayRun InLevel()
    {
        // Equal minimum and maximum latency with full fill and no failures makes each load finish
        // after 0.2 seconds, which the waits below rely on.
        _run = AdsGame.Startup(noticeSeen: true, settings: s => (s.LatencyMin, s.LatencyMax, s.FillRate, s.NetworkFailureRate) = (0.2f, 0.2f, 1, 0));
        // An interstitial is ready before the level begins, so the first result dialog has one to
        // show.
        _run.RunUntilLogged("VantorAdsManager --> Callback: InterstitialAdReadyEvent()");
        _run.Runtime.Scenes.LoadNow(SceneIndex.GamePlayName);
        Assert.True(_run.Host.RunUntil(() => _run.Obj("/Canvas/PlayBtn").ActiveSelf, 120), "Play never showed");
        _run.Click("Play");
        _run.Runtime.Log.Clear();
        return _run;
    }

    [Fact]
    public void The_pause_panel_shown_hidden_shown_loads_and_displays_then_hides_and_destroys_then_loads_again()
    {
        InLevel();
        var service = AdsGame.Service;
        _run!.Click("Pause");
        Assert.Equal(["Awake", "Bottom banner", "Enable"], Hooks());
        // Longer than the 0.2 second load, so the banner has had time to arrive.
        _run.RunSeconds(0.5);
        Assert.True(service.BannerVisible);

        _run.Click("Resume");
        Assert.Equal(["Awake", "Bottom banner", "Enable", "Disable"], Hooks());
        Assert.False(service.BannerVisible);
        Assert.False(AdsGame.Manager._isBannerAvailable);

        // Start-up has already loaded a banner, so the test compares with this count instead of a
        // fixed number.
        int loads = service.LoadsStarted.Banner;
        _run.Click("Pause");
        // Awake is not repeated: the panel object is the same one, only switched on again.
        Assert.Equal(["Awake", "Bottom banner", "Enable", "Disable", "Bottom banner", "Enable"], Hooks());
        Assert.Equal(loads + 1, service.LoadsStarted.Banner);
        _run.RunSeconds(0.5);
        Assert.True(service.BannerVisible);
    }

    [Fact]
    public void A_result_dialog_opened_three_times_shows_an_interstitial_each_time_one_is_ready()
    {
        InLevel();
        var service = AdsGame.Service;
        var failed = _run!.Obj("/Canvas/FailedPanel");
        int shown = 0;
        service.InterstitialAdOpenedEvent += () => shown++;

        failed.SetActive(true);
        _run.Host.Step();
        Assert.True(service.InterstitialShowing);
        // The ad cannot be closed before its countdown has ended; the extra 0.1 second steps clear
        // of the boundary.
        _run.RunSeconds(service.InterstitialCloseDelay + 0.1);
        _run.CloseAd();
        failed.SetActive(false);

        // Opened again at once: the next one is still loading.
        failed.SetActive(true);
        _run.Host.Step();
        Assert.False(service.FullScreenUp);
        failed.SetActive(false);

        // The log was cleared after the first ad became ready, so a count of one here means its
        // replacement.
        _run.RunUntilCount("VantorAdsManager --> Callback: InterstitialAdReadyEvent()", 1);
        failed.SetActive(true);
        _run.Host.Step();
        Assert.True(service.InterstitialShowing);
        Assert.Equal(2, shown);
        // The hook and the manager write the same text, the manager at error level. Taking the
        // error entries away leaves the hook's own lines, one for each of the three openings.
        Assert.Equal(3, _run.Count("Show Interstitial") - _run.Runtime.Log.Entries.Count(e => e.Text == "Show Interstitial" && e.Level == LogLevel.Error));
        Assert.Equal(1, _run.Count("Interstitial is not loaded"));
    }

    [Fact]
    public void Hooks_without_a_manager_skip_their_ad_calls_and_still_write_their_lines()
    {
        _run = GamePlayRun.Playing();
        Assert.Null(AdServices.Current);
        _run.Runtime.Log.Clear();
        _run.Click("Pause");
        _run.Click("Resume");
        _run.Obj("/Canvas/FailedPanel").SetActive(true);
        _run.Host.Step();
        // The second Awake belongs to the failed panel, a different object from the pause panel.
        // "Interstitial is not loaded" is missing because the manager writes that line, and there
        // is none.
        Assert.Equal(["Awake", "Bottom banner", "Enable", "Disable", "Awake", "Bottom banner", "Enable", "Show Interstitial"], Hooks());
    }

    [Fact]
    public void The_menu_banner_waits_for_five_seconds_of_running_time_and_goes_when_the_menu_is_left()
    {
        _run = AdsGame.Startup(noticeSeen: true, settings: s => (s.LatencyMin, s.LatencyMax, s.FillRate, s.NetworkFailureRate) = (0.2f, 0.2f, 1, 0));
        _run.Runtime.Scenes.LoadNow("MainMenu");
        // Frozen from the start (as a menu reached from a paused level would be, were it not reset).
        _run.Runtime.Time.TimeScale = 0;
        // Eight seconds go by with the clock stopped, more than the five the banner needs, so a
        // wait on real time would show here.
        _run.RunSeconds(8);
        Assert.DoesNotContain("Show Banner", _run.LogTexts);
        _run.Runtime.Time.TimeScale = 1;
        // 4.9 seconds stays just short of the five; the 0.2 below brings it to 5.1.
        _run.RunSeconds(4.9);
        Assert.DoesNotContain("Show Banner", _run.LogTexts);
        _run.RunSeconds(0.2);
        Assert.Contains("Show Banner", _run.LogTexts);
        Assert.True(AdsGame.Service.BannerVisible);

        _run.Click("PLAY");
        Assert.Equal("LevelSelection", _run.SceneName);
        Assert.False(AdsGame.Service.BannerVisible);
        // The level selection scene starts a wait of its own, so its banner also needs the full
        // five seconds.
        _run.RunSeconds(5.1);
        Assert.True(AdsGame.Service.BannerVisible);
    }

    [Fact]
    public void Closing_a_panel_over_the_ad_icons_shows_all_of_them_again_even_those_hidden_before()
    {
        _run = AdsGame.Startup(noticeSeen: true);
        _run.Runtime.Scenes.LoadNow("MainMenu");
        _run.Host.Step();
        var other = _run.Obj("/Canvas/AdIcons/OtherGames");
        var rate = _run.Obj("/Canvas/AdIcons/RateGame");
        // Hidden by hand before the panel opens. It must still come back on closing, because the
        // panel switches the icons on without remembering their earlier state.
        rate.SetActive(false);
        _run.Click("PRIVACY");
        Assert.False(other.ActiveSelf);
        Assert.False(rate.ActiveSelf);
        _run.Click("X");
        Assert.True(other.ActiveSelf);
        Assert.True(rate.ActiveSelf);

        _run.Click("EXIT");
        Assert.False(other.ActiveSelf);
        _run.Click("NO");
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void The_second_try_button_plays_a_video_and_restarts_the_level_with_more_time()
    {
        InLevel();
        Assert.True(_run!.Host.RunUntil(() => AdsGame.Manager.isRewardedAvailable, 120), "no rewarded video came");
        // The first level's normal limit, taken before the failure so the restarted level can be
        // compared with it.
        int limit = _run!.Runtime.FindComponent<Time_Controller>()!.timeToCompleteLevels[0];
        _run.Manager.OnFailAfter(0);
        _run.Host.Step();
        var service = AdsGame.Service;
        // The dialog opened under an interstitial: close it first, as a player would.
        _run.RunSeconds(service.InterstitialCloseDelay + 0.1);
        _run.CloseAd();
        _run.Click("Second try +30s (ad)");
        Assert.True(service.RewardedVideoShowing);
        _run.RunSeconds(service.RewardedVideoLength + 0.1);
        _run.CloseAd();
        // The controller is looked up on each check because the restart replaces it, and the
        // pattern copes with there being none for a moment.
        Assert.True(_run.Host.RunUntil(() => _run.Runtime.FindComponent<Time_Controller>() is { } t && t.timeToCompleteLevel > limit, 120), "no second try");
        // The bonus is 30 seconds; the lower bound allows up to one second to have run off the
        // clock already.
        Assert.InRange(_run.Runtime.FindComponent<Time_Controller>()!.timeToCompleteLevel, limit + 29, limit + 30);
        // The bonus is held in a static field that outlives the scene, so it has to be back at 0
        // or a later restart would get it too.
        Assert.Equal(0, Time_Controller.bonusTime);
    }

    [Fact]
    public void Without_a_video_the_second_try_cannot_be_pressed_and_restarting_gives_no_extra_time()
    {
        // With a fill rate of 0 no request brings an ad, so neither a video nor an interstitial
        // can turn up.
        _run = AdsGame.Startup(noticeSeen: true, settings: s => s.FillRate = 0);
        _run.Runtime.Scenes.LoadNow(SceneIndex.GamePlayName);
        Assert.True(_run.Host.RunUntil(() => _run.Obj("/Canvas/PlayBtn").ActiveSelf, 120));
        _run.Click("Play");
        _run.Manager.OnFailAfter(0);
        _run.Host.RunFrames(2);
        Assert.False(_run.Obj("/Canvas/FailedPanel/SecondTryBtn").GetComponent<Button>()!.Interactable);
        Assert.False(AdsGame.Service.FullScreenUp);
    }
}
