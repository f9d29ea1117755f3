using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// What the ad components expect of their scene data: a manager with an app key, the same key in
/// every scene that carries a manager, the manager on a root object of its own, and every ad
/// icon of <c>HideAd_Icons</c> set. The key is a setting: the findings never print it.
/// </summary>
public sealed class AdSceneRules : ISceneRule
{
    // Scenes are checked one after another in one run, with a fresh set of rules for each run.
    private string? _firstKey;
    private string _firstKeyScene = "";

    public void Check(SceneRuleContext context)
    {
        foreach (var manager in context.Components<VantorAdsManager>())
        {
            CheckManager(context, manager);
        }
        foreach (var hide in context.Components<HideAd_Icons>())
        {
            for (int i = 0; i < hide.adIcons.Count; i++)
            {
                if (hide.adIcons[i] is null)
                {
                    context.Report(hide, nameof(HideAd_Icons.adIcons), "HideAd_Icons.adIcons entry " + (i + 1).ToString(CultureInfo.InvariantCulture) + " is empty: every ad icon must be set");
                }
            }
        }
    }

    private void CheckManager(SceneRuleContext context, VantorAdsManager manager)
    {
        if (string.IsNullOrWhiteSpace(manager.AdsKey))
        {
            context.Report(manager, nameof(VantorAdsManager.AdsKey), "VantorAdsManager.AdsKey is empty: the ad service needs the game's app key");
        }
        else if (_firstKey is null)
        {
            _firstKey = manager.AdsKey;
            _firstKeyScene = context.SceneName;
        }
        else if (!string.Equals(_firstKey, manager.AdsKey, StringComparison.Ordinal))
        {
            context.Report(manager, nameof(VantorAdsManager.AdsKey), $"VantorAdsManager.AdsKey differs from the key in scene {_firstKeyScene}: every manager must carry the same key");
        }
        var obj = manager.SceneObject;
        if (obj.Parent is not null)
        {
            context.Report(manager, "VantorAdsManager must sit on a root object: only roots are kept across scene loads");
        }
        foreach (var other in obj.Components)
        {
            if (other != manager && other is not IAdService)
            {
                context.Report(manager, $"VantorAdsManager needs an object of its own (a copy removes its whole object), but {other.GetType().Name} is on it too");
            }
        }
    }
}
