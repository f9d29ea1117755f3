using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The bottom banner for as long as its panel is shown: loaded and displayed when the panel
/// opens, hidden and released when it closes (the next opening loads it again).
/// </summary>
#pragma warning disable CS8981 // the scene data names the hook so
public sealed class bannerscript : Behaviour
#pragma warning restore CS8981
{
    protected override void OnCreate()
    {
        AdServices.Current?.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        Log.Info("Awake");
    }

    protected override void OnEnable()
    {
        AdServices.Current?.LoadBanner(AdBannerSize.Smart, AdBannerPosition.Bottom);
        AdServices.Current?.DisplayBanner();
        Log.Info("Bottom banner");
        Log.Info("Enable");
    }

    protected override void OnDisable()
    {
        if (VantorAdsManager.instance.IsAlive())
        {
            VantorAdsManager.instance!.hideBannerAd();
            VantorAdsManager.instance!.destroyBannerAd();
        }
        Log.Info("Disable");
    }
}
