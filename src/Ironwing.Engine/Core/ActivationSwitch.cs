namespace Ironwing.Engine;

/// <summary>
/// Lets scene events show and hide an object: a button bound to <c>Deactivate</c> on its own
/// switch hides itself when pressed; one bound to another object's switch opens or closes it.
/// </summary>
public sealed class ActivationSwitch : Behaviour
{
    public void Activate() => SceneObject.SetActive(true);

    [BoundByName]
    public void Deactivate() => SceneObject.SetActive(false);

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public void Toggle() => SceneObject.SetActive(!SceneObject.ActiveSelf);
}
