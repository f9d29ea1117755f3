using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The failure dialog's rewarded button: watch a video to try the level again with extra time on
/// the clock. It can be pressed only while the service has a video ready; the extra time is
/// given only when the video was watched to its reward, and the level restarts when the video
/// closes.
/// </summary>
public sealed class RewardedSecondTry : Behaviour
{
    /// <summary>Seconds added to the next attempt's time limit.</summary>
    [BoundByName]
    public float ExtraSeconds = 30;

    private IAdService? _watching;
    private bool _earned;
    private bool _shownAvailable = true;
    private Button? _button;

    protected override void OnEnable()
    {
        _button = GetComponent<Button>();
        ShowAvailable(Available());
    }

    protected override void OnUpdate()
    {
        bool available = Available();
        if (available != _shownAvailable)
        {
            ShowAvailable(available);
        }
    }

    [BoundByName]
    public void Watch()
    {
        if (_watching is not null || !Available() || AdServices.Current is not { } service)
        {
            return;
        }
        _watching = service;
        _earned = false;
        service.RewardedVideoAdRewardedEvent += OnRewarded;
        service.RewardedVideoAdClosedEvent += OnClosed;
        service.RewardedVideoAdShowFailedEvent += OnShowFailed;
        VantorAdsManager.instance!.showRewardedVideoAd();
    }

    private static bool Available() => VantorAdsManager.instance.IsAlive() && VantorAdsManager.instance!.IsRewardedAvailable;

    private void ShowAvailable(bool available)
    {
        _shownAvailable = available;
        if (_button is not null)
        {
            _button.Interactable = available && _watching is null;
        }
    }

    private void OnRewarded(AdPlacement? placement) => _earned = true;

    private void OnShowFailed(AdError? error) => StopWatching();

    private void OnClosed()
    {
        bool earned = _earned;
        StopWatching();
        if (!earned)
        {
            return;
        }
        Time_Controller.bonusTime = ExtraSeconds;
        Log.Info("second try: " + ExtraSeconds.ToString(CultureInfo.InvariantCulture) + " s more on the clock");
        TQGame_Manager.instance?.OnTapRestart();
    }

    private void StopWatching()
    {
        if (_watching is { } service)
        {
            service.RewardedVideoAdRewardedEvent -= OnRewarded;
            service.RewardedVideoAdClosedEvent -= OnClosed;
            service.RewardedVideoAdShowFailedEvent -= OnShowFailed;
        }
        _watching = null;
        ShowAvailable(Available());
    }

    protected override void OnRemove() => StopWatching();
}
