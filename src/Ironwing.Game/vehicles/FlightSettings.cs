using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>How the player's jet takes the controls.</summary>
public enum ControlMode
{
    /// <summary>The mouse moves an aim point; the jet flies itself toward it (keys still roll, throttle and fire).</summary>
    MouseAim = 0,

    /// <summary>Keys and sticks command rates that ramp in and ease off; released controls level the jet.</summary>
    Assisted = 1,

    /// <summary>Stick straight to the control rates, nothing levels or catches the jet.</summary>
    Manual = 2,
}

/// <summary>Easy, normal or hard: scales enemy accuracy, aggression and damage, in the air and on foot.</summary>
public enum Difficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>
/// The player's flight settings, kept in the preference store under keys of their own. A value
/// out of its range (an old or damaged file) reads as the default, so a bad value never leaves
/// the jet unflyable.
/// </summary>
public sealed record FlightSettings(ControlMode Control, bool InvertPitch, int MouseSensitivity, bool Assists, Difficulty Difficulty)
{
    public const string ControlKey = "flight.controlMode";
    public const string InvertPitchKey = "flight.invertPitch";
    public const string SensitivityKey = "flight.mouseSensitivity";
    public const string AssistsKey = "flight.assists";
    public const string DifficultyKey = "flight.difficulty";

    public const int MinSensitivity = 1;
    public const int MaxSensitivity = 10;

    public static FlightSettings Default { get; } = new(ControlMode.MouseAim, false, 5, true, Difficulty.Normal);

    /// <summary>Degrees the aim point turns per pixel of mouse movement.</summary>
    public float AimDegreesPerPixel => 0.02f * MouseSensitivity;

    public static FlightSettings Load(PreferenceStore prefs)
    {
        var d = Default;
        int control = prefs.GetInt(ControlKey, (int)d.Control);
        int invert = prefs.GetInt(InvertPitchKey, d.InvertPitch ? 1 : 0);
        int sensitivity = prefs.GetInt(SensitivityKey, d.MouseSensitivity);
        int assists = prefs.GetInt(AssistsKey, d.Assists ? 1 : 0);
        return new FlightSettings(
            control is >= 0 and <= 2 ? (ControlMode)control : d.Control,
            invert is 0 or 1 ? invert == 1 : d.InvertPitch,
            sensitivity is >= MinSensitivity and <= MaxSensitivity ? sensitivity : d.MouseSensitivity,
            assists is 0 or 1 ? assists == 1 : d.Assists,
            GameDifficulty.Load(prefs));
    }

    public void Save(PreferenceStore prefs)
    {
        prefs.SetInt(ControlKey, (int)Control);
        prefs.SetInt(InvertPitchKey, InvertPitch ? 1 : 0);
        prefs.SetInt(SensitivityKey, MouseSensitivity);
        prefs.SetInt(AssistsKey, Assists ? 1 : 0);
        prefs.SetInt(DifficultyKey, (int)Difficulty);
    }

    public static string Describe(ControlMode mode) => mode switch
    {
        ControlMode.MouseAim => "MOUSE AIM",
        ControlMode.Assisted => "ASSISTED",
        _ => "FULL MANUAL",
    };

    public static string Describe(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => "EASY",
        Difficulty.Hard => "HARD",
        _ => "NORMAL",
    };

    /// <summary>Enemy accuracy (spread and sight cone), aggression (how many attack at once) and damage, by difficulty.</summary>
    public static (float Accuracy, float Aggression, float Damage) Scale(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => (0.6f, 0.7f, 0.6f),
        Difficulty.Hard => (1.25f, 1.35f, 1.3f),
        _ => (1f, 1f, 1f),
    };
}
