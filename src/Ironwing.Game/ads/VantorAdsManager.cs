using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The one ad manager of the process: it initialises the ad service once, listens to all of its
/// events and gives the hooks five operations. The first manager created keeps its object across
/// scene loads; a manager in a later scene removes its own object (at the end of that frame,
/// so it still gets its scene start, where it does nothing).
/// </summary>
public sealed class VantorAdsManager : Behaviour
{
    /// <summary>The live manager, or none.</summary>
    public static VantorAdsManager? instance { get => GameContext.Current.AdsManager; set => GameContext.Current.AdsManager = value; }

    /// <summary>The app key the game is registered with at the ad service: a setting of the scene data.</summary>
    public string AdsKey = "";

    /// <summary>The key passed to the service, copied from <see cref="AdsKey"/> when a manager is created.</summary>
    public static string appKey { get => GameContext.Current.AppKey; set => GameContext.Current.AppKey = value; }

    public bool _isRewardedAvailable;

    public bool _isBannerAvailable;

    private const string Vantor = "VantorAdsManager --> Callback: ";
    private const string Moxtel = "MoxtelAdsManager --> Callback: ";

    /// <summary>Whether the service last said a rewarded video can be shown (for buttons that offer one).</summary>
    public bool isRewardedAvailable => _isRewardedAvailable;

    private static IAdService? Service => AdServices.Current;

    protected override void OnCreate()
    {
        appKey = AdsKey;
        if (instance.IsAlive() && instance != this)
        {
            Remove(SceneObject);
            return;
        }
        instance = this;
        Runtime.KeepAcrossLoads(SceneObject);
    }

    protected override void OnStart()
    {
        // A copy waiting for its removal gets here too.
        if (instance != this)
        {
            return;
        }
        if (Service is not { } service)
        {
            Log.Warning("ads: no ad service; the game runs without ads");
            return;
        }
        // Whether the player saw the privacy notice and chose personalised ads, from earlier runs.
        AdConsent.Tell(service, Prefs);
        service.Init(appKey, [AdUnits.Banner, AdUnits.Interstitial, AdUnits.RewardedVideo]);
        service.BannerAdLoadedEvent += BannerAdLoadedEvent;
        service.BannerAdLoadFailedEvent += BannerAdLoadFailedEvent;
        service.BannerAdClickedEvent += BannerAdClickedEvent;
        service.BannerAdScreenPresentedEvent += BannerAdScreenPresentedEvent;
        service.BannerAdScreenDismissedEvent += BannerAdScreenDismissedEvent;
        service.BannerAdLeftApplicationEvent += BannerAdLeftApplicationEvent;
        service.InterstitialAdReadyEvent += InterstitialAdReadyEvent;
        service.InterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
        service.InterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent;
        service.InterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
        service.InterstitialAdClickedEvent += InterstitialAdClickedEvent;
        service.InterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
        service.InterstitialAdClosedEvent += InterstitialAdClosedEvent;
        service.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        service.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        service.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        service.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        service.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        service.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        service.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        service.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        service.LoadInterstitial();
    }

    protected override void OnRemove()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnAppPause(bool paused) => Service?.OnApplicationPause(paused);

    // ----- operations -----

    public void showBannerAd()
    {
        Service?.DisplayBanner();
        Log.Error("Show Banner");
    }

    public void hideBannerAd() => Service?.HideBanner();

    public void destroyBannerAd()
    {
        Service?.DestroyBanner();
        _isBannerAvailable = false;
    }

    public void showInterstitialAd()
    {
        var service = Service;
        if (service is not null && service.IsInterstitialReady())
        {
            service.ShowInterstitial();
            Log.Error("Show Interstitial");
        }
        else
        {
            service?.LoadInterstitial();
            Log.Error("Interstitial is not loaded");
        }
    }

    public void showRewardedVideoAd()
    {
        var service = Service;
        if (service is not null && service.IsRewardedVideoAvailable())
        {
            service.ShowRewardedVideo();
        }
        else
        {
            Log.Info("VantorAdsManager --> showRewardedVideoAdMoxtel() no rewarded available");
        }
    }

    // ----- the service's events -----

    private static string Text(object? o) => o?.ToString() ?? "";

    private void BannerAdLoadedEvent()
    {
        _isBannerAvailable = true;
        Log.Info(Vantor + "BannerAdLoadedEvent()");
    }

    private void BannerAdLoadFailedEvent(AdError? error) => Log.Info(Moxtel + "BannerAdLoadFailedEvent() error: " + Text(error));

    private void BannerAdClickedEvent() => Log.Info(Moxtel + "BannerAdClickedEvent()");

    private void BannerAdScreenPresentedEvent() => Log.Info(Moxtel + "BannerAdScreenPresentedEvent()");

    private void BannerAdScreenDismissedEvent() => Log.Info(Moxtel + "BannerAdScreenDismissedEvent()");

    private void BannerAdLeftApplicationEvent() => Log.Info(Moxtel + "BannerAdLeftApplicationEvent()");

    private void InterstitialAdReadyEvent() => Log.Info(Vantor + "InterstitialAdReadyEvent()");

    private void InterstitialAdLoadFailedEvent(AdError? error) => Log.Info(Vantor + "InterstitialAdLoadFailedEvent()");

    private void InterstitialAdShowSucceededEvent() => Log.Info(Vantor + "InterstitialAdShowSucceededEvent()");

    private void InterstitialAdShowFailedEvent(AdError? error) => Log.Info(Vantor + "InterstitialAdShowFailedEvent() error: " + Text(error));

    private void InterstitialAdClickedEvent() => Log.Info(Vantor + "InterstitialAdClickedEvent()");

    private void InterstitialAdOpenedEvent() => Log.Info(Vantor + "InterstitialAdOpenedEvent()");

    private void InterstitialAdClosedEvent()
    {
        Log.Info(Vantor + "InterstitialAdClosedEvent()");
        Service?.LoadInterstitial();
    }

    private void RewardedVideoAdOpenedEvent() => Log.Info(Vantor + "RewardedVideoAdOpenedEvent()");

    private void RewardedVideoAdClosedEvent() => Log.Info(Vantor + "RewardedVideoAdClosedEvent()");

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        _isRewardedAvailable = available;
        Log.Info(Vantor + "RewardedVideoAvailabilityChangedEvent() available:" + (available ? "True" : "False"));
    }

    private void RewardedVideoAdStartedEvent() => Log.Info(Vantor + "RewardedVideoAdStartedEvent()");

    private void RewardedVideoAdEndedEvent() => Log.Info(Vantor + "RewardedVideoAdEndedEvent()");

    private void RewardedVideoAdRewardedEvent(AdPlacement? placement) => Log.Info(Vantor + "RewardedVideoAdRewardedEvent() placement: " + Text(placement));

    private void RewardedVideoAdShowFailedEvent(AdError? error) => Log.Info(Vantor + "RewardedVideoAdShowFailedEvent() error: " + Text(error));
}
