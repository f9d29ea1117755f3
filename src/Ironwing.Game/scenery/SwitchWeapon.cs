using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The showcase's weapon toggle: a tap swaps which of the two weapons is shown and the button's
/// picture with it. With neither shown, the first tap shows the first.
/// </summary>
public sealed class SwitchWeapon : Behaviour
{
    [BoundByName]
    public SceneObject? weapon1;
    [BoundByName]
    public SceneObject? weapon2;
    [BoundByName]
    public Image? weaponButton;
    [BoundByName]
    public string? button1;
    [BoundByName]
    public string? button2;

    protected override void OnPressRelease()
    {
        var image = weaponButton is null ? null : weaponButton.SceneObject.GetComponent<Image>();
        if (weapon1.IsAlive() && weapon1!.ActiveInHierarchy)
        {
            weapon2.SetActiveIfAlive(true);
            weapon1.SetActiveIfAlive(false);
            if (image is not null)
            {
                image.Sprite = button2;
            }
        }
        else
        {
            weapon1.SetActiveIfAlive(true);
            weapon2.SetActiveIfAlive(false);
            if (image is not null)
            {
                image.Sprite = button1;
            }
        }
    }
}
