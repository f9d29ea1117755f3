namespace Ironwing.Game;

// What the game asks of the ad-mediation service and what the service tells it back. The game
// reaches the service only through IAdService and AdServices.Current, so a real mediation
// library can be put behind the same interface by the app without the game changing.

/// <summary>The service's own identifiers of the ad kinds, as passed to initialise.</summary>
public static class AdUnits
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string RewardedVideo = "rewardedvideo";
}

/// <summary>Banner sizes the service knows. Smart adapts to the screen (full width, a height for the screen's size).</summary>
public enum AdBannerSize
{
    Smart,
}

/// <summary>Where the banner sits on the screen.</summary>
public enum AdBannerPosition
{
    Bottom,
    Top,
}

/// <summary>An error the service reports: a code and a description; its text form is what the game logs.</summary>
public sealed class AdError(int code, string description)
{
    public int Code { get; } = code;

    public string Description { get; } = description;

    public override string ToString() => $"code {Code}: {Description}";
}

/// <summary>A rewarded placement: its name and the reward it stands for; its text form is what the game logs.</summary>
public sealed class AdPlacement(string name, string rewardName, int rewardAmount)
{
    public string Name { get; } = name;

    public string RewardName { get; } = rewardName;

    public int RewardAmount { get; } = rewardAmount;

    public override string ToString() => $"{Name} ({RewardName} x{RewardAmount})";
}

/// <summary>
/// The ad-mediation service. Every operation returns at once; loads, shows and closes are
/// reported later through the events, which the service delivers on the game's main thread
/// during a frame's update, never from inside one of these calls.
/// </summary>
public interface IAdService
{
    /// <summary>Gets the service ready to load and show the listed kinds (<see cref="AdUnits"/>) under the app key.</summary>
    void Init(string appKey, IReadOnlyList<string> adUnits);

    /// <summary>Whether the player has seen the privacy notice; nothing is requested from the network before.</summary>
    void SetConsent(bool noticeSeen);

    /// <summary>Whether ads may be chosen by what is known of the player (off: only contextual ads).</summary>
    void SetPersonalisedAds(bool personalised);

    void LoadBanner(AdBannerSize size, AdBannerPosition position);

    void DisplayBanner();

    void HideBanner();

    void DestroyBanner();

    void LoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial();

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    /// <summary>The app went to the background (true) or came back (false).</summary>
    void OnApplicationPause(bool isPaused);

    // The twenty events, in the order the game subscribes to them.
    event Action? BannerAdLoadedEvent;
    event Action<AdError?>? BannerAdLoadFailedEvent;
    event Action? BannerAdClickedEvent;
    event Action? BannerAdScreenPresentedEvent;
    event Action? BannerAdScreenDismissedEvent;
    event Action? BannerAdLeftApplicationEvent;
    event Action? InterstitialAdReadyEvent;
    event Action<AdError?>? InterstitialAdLoadFailedEvent;
    event Action? InterstitialAdShowSucceededEvent;
    event Action<AdError?>? InterstitialAdShowFailedEvent;
    event Action? InterstitialAdClickedEvent;
    event Action? InterstitialAdOpenedEvent;
    event Action? InterstitialAdClosedEvent;
    event Action? RewardedVideoAdOpenedEvent;
    event Action? RewardedVideoAdClosedEvent;
    event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    event Action? RewardedVideoAdStartedEvent;
    event Action? RewardedVideoAdEndedEvent;
    event Action<AdPlacement?>? RewardedVideoAdRewardedEvent;
    event Action<AdError?>? RewardedVideoAdShowFailedEvent;
}

/// <summary>Where the game finds the ad service: set by the service itself (or by the app) before the ad manager starts.</summary>
public static class AdServices
{
    public static IAdService? Current { get => GameContext.Current.AdService; set => GameContext.Current.AdService = value; }
}
