/*
 * Edits one FlightSettings value, held in Current, through the panel's buttons. A setting button
 * makes a changed copy of it and hands that to Change, which plays the click, replaces Current,
 * saves to the preferences and redraws the labels. OnStart and Open read the stored value back, so
 * closing the panel has nothing left to save.
 */
using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The main menu's flight settings: control mode, invert pitch, mouse sensitivity, assists and
/// difficulty. Each button changes one setting, stores it at once and shows the new value.
/// </summary>
public sealed class FlightSettingsPanel : Behaviour
{
    public SceneObject? panel;
    public Button? controlText;
    public Button? invertText;
    public Button? sensitivityText;
    public Button? assistsText;
    public Button? difficultyText;
    public AudioClip? buttonSound;

    /// <summary>
    /// Holds the default only until OnStart loads the stored settings.
    /// </summary>
    public FlightSettings Current { get; private set; } = FlightSettings.Default;

    protected override void OnStart()
    {
        Current = FlightSettings.Load(Prefs);
        Show();
    }

    /// <summary>
    /// Reloads before showing, so a change stored by other code since the last load appears on the
    /// labels.
    /// </summary>
    public void Open()
    {
        Click();
        Current = FlightSettings.Load(Prefs);
        Show();
        panel?.SetActive(true);
    }

    public void Close()
    {
        Click();
        panel?.SetActive(false);
    }

    /// <summary>
    /// The remainder wraps the enum's number: 0, 1, 2, then (2 + 1) % 3 = 0. A fourth mode would be
    /// reached only if the 3 grew with it.
    /// </summary>
    public void CycleControl() => Change(Current with { Control = (ControlMode)(((int)Current.Control + 1) % 3) });

    public void ToggleInvert() => Change(Current with { InvertPitch = !Current.InvertPitch });

    /// <summary>One step faster; past the fastest, round to the slowest.</summary>
    public void SensitivityUp() => Change(Current with
    {
        MouseSensitivity = Current.MouseSensitivity >= FlightSettings.MaxSensitivity ? FlightSettings.MinSensitivity : Current.MouseSensitivity + 1,
    });

    /// <summary>
    /// Stops at the slowest value instead of wrapping round as SensitivityUp does.
    /// </summary>
    public void SensitivityDown() => Change(Current with { MouseSensitivity = Math.Max(FlightSettings.MinSensitivity, Current.MouseSensitivity - 1) });

    public void ToggleAssists() => Change(Current with { Assists = !Current.Assists });

    public void CycleDifficulty() => Change(Current with { Difficulty = (Difficulty)(((int)Current.Difficulty + 1) % 3) });

    private void Change(FlightSettings next)
    {
        Click();
        Current = next;
        next.Save(Prefs);
        Show();
    }

    private void Show()
    {
        Set(controlText, FlightSettings.Describe(Current.Control));
        Set(invertText, Current.InvertPitch ? "ON" : "OFF");
        Set(sensitivityText, Current.MouseSensitivity.ToString(CultureInfo.InvariantCulture) + " / " + FlightSettings.MaxSensitivity.ToString(CultureInfo.InvariantCulture));
        Set(assistsText, Current.Assists ? "ON" : "OFF");
        Set(difficultyText, FlightSettings.Describe(Current.Difficulty));
    }

    /// <summary>
    /// A button left unset is skipped, and the others still get their text.
    /// </summary>
    private static void Set(Button? button, string value)
    {
        if (button is not null)
        {
            button.Label = value;
        }
    }

    private void Click() => GetComponent<AudioSource>()?.PlayOneShot(buttonSound);
}
