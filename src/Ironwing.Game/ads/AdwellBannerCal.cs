using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The banner of a menu screen, 5 s of game time after the screen opens (a frozen screen waits).
/// The banner goes again when the screen is left, so it never lingers over the next one.
/// </summary>
public sealed class AdwellBannerCal : Behaviour
{
    private bool _shown;

    protected override void OnStart() => CallLater(nameof(BannerShow), 5f);

    [BoundByName]
    internal void BannerShow()
    {
        if (VantorAdsManager.instance.IsAlive())
        {
            VantorAdsManager.instance!.showBannerAd();
            _shown = true;
        }
    }

    protected override void OnRemove()
    {
        if (_shown && VantorAdsManager.instance.IsAlive())
        {
            VantorAdsManager.instance!.hideBannerAd();
        }
    }
}
