using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>Each time its dialog opens: an interstitial if one is ready (otherwise the manager asks for the next).</summary>
public sealed class InterstitialCall : Behaviour
{
    protected override void OnEnable()
    {
        if (VantorAdsManager.instance.IsAlive())
        {
            VantorAdsManager.instance!.showInterstitialAd();
        }
        Log.Info("Show Interstitial");
    }
}
