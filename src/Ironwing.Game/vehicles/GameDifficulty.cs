using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// One easy / normal / hard setting for the whole game, read by the enemy pilots and the soldiers
/// on foot alike. It is kept under the settings screen's key; a preference file from before the
/// two were joined may hold only the soldiers' own key, which then still counts until the setting
/// is changed. The soldiers' key is only read, never written.
/// </summary>
public static class GameDifficulty
{
    /// <summary>The key the settings screen writes (the flight page's difficulty).</summary>
    public const string Key = FlightSettings.DifficultyKey;

    /// <summary>The soldiers' key of old: 0 easy, 1 normal, 2 hard.</summary>
    public const string SoldierKey = "Difficulty";

    /// <summary>The settings screen's value if it holds one in range, else the soldiers' old one, else normal.</summary>
    public static Difficulty Load(PreferenceStore prefs)
    {
        if (Valid(prefs, Key) is { } joined)
        {
            return joined;
        }
        return Valid(prefs, SoldierKey) ?? Difficulty.Normal;
    }

    private static Difficulty? Valid(PreferenceStore prefs, string key)
    {
        if (!prefs.HasKey(key))
        {
            return null;
        }
        int v = prefs.GetInt(key);
        return v is >= 0 and <= 2 ? (Difficulty)v : null;
    }
}

/// <summary>
/// The settings of the fight on foot. Aim help (on unless switched off): a shot that leaves within
/// a few degrees of a soldier's body bends to it, as the gun assist does for the jet's rounds.
/// </summary>
public static class FootSettings
{
    public const string AimAssistKey = "foot.aimAssist";

    /// <summary>On unless the preference file says 0; a value out of range reads as on.</summary>
    public static bool AimAssist(PreferenceStore prefs) => prefs.GetInt(AimAssistKey, 1) != 0;

    public static void SetAimAssist(PreferenceStore prefs, bool on) => prefs.SetInt(AimAssistKey, on ? 1 : 0);
}
