using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The personalised-ads switch of the menu's privacy panel: two buttons, the one shown says the
/// state, tapping it switches. The choice is kept and reaches the ad service at once.
/// </summary>
public sealed class AdsPrivacySwitch : Behaviour
{
    /// <summary>Shown while ads may be personalised.</summary>
    [BoundByName]
    public SceneObject? PersonalisedOn;

    /// <summary>Shown while they may not.</summary>
    [BoundByName]
    public SceneObject? PersonalisedOff;

    [BoundByName]
    public AudioClip? buttonSound;

    protected override void OnStart() => Show(AdConsent.Personalised(Prefs));

    [BoundByName]
    public void TurnOn() => Switch(true);

    [BoundByName]
    public void TurnOff() => Switch(false);

    private void Switch(bool personalised)
    {
        this.Click(buttonSound);
        AdConsent.SetPersonalised(Prefs, personalised);
        Show(personalised);
    }

    private void Show(bool personalised)
    {
        PersonalisedOn.SetActiveIfAlive(personalised);
        PersonalisedOff.SetActiveIfAlive(!personalised);
    }
}
