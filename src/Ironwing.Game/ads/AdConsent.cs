using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The player's say over ads, kept in the preference store: whether the privacy notice of the
/// start-up screen has been seen (no ad is requested before), and whether ads may be
/// personalised (the menu's privacy panel switches it; on unless turned off).
/// </summary>
public static class AdConsent
{
    public const string NoticeSeenKey = "AdsNoticeSeen";

    public const string NotPersonalisedKey = "AdsNotPersonalised";

    public static bool NoticeSeen(PreferenceStore prefs) => prefs.GetInt(NoticeSeenKey, 0) == 1;

    public static bool Personalised(PreferenceStore prefs) => prefs.GetInt(NotPersonalisedKey, 0) != 1;

    /// <summary>Passes what the player chose on to the service.</summary>
    public static void Tell(IAdService service, PreferenceStore prefs)
    {
        service.SetPersonalisedAds(Personalised(prefs));
        service.SetConsent(NoticeSeen(prefs));
    }

    /// <summary>The notice has been on screen: remember it, and let the service start loading.</summary>
    public static void MarkNoticeSeen(PreferenceStore prefs)
    {
        prefs.SetInt(NoticeSeenKey, 1);
        AdServices.Current?.SetConsent(true);
    }

    public static void SetPersonalised(PreferenceStore prefs, bool personalised)
    {
        prefs.SetInt(NotPersonalisedKey, personalised ? 0 : 1);
        AdServices.Current?.SetPersonalisedAds(personalised);
    }
}
