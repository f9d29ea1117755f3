using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// One entry of the showcase's animation list: a tap plays animation <see cref="AnimCode"/> through
/// the animator's "AnimNum" and makes its label bold. <see cref="OnUpdate"/>, wired from scene
/// data, sets the label back to normal once another animation plays.
/// </summary>
public sealed class PlayAnimMecanim : Behaviour
{
    public const string Parameter = "AnimNum";

    [BoundByName]
    public Animator? _animator;
    [BoundByName]
    public Text? AnimText;
    [BoundByName]
    public int AnimCode;

    protected override void OnPressRelease() => Select();

    public void Select()
    {
        _animator?.SetInteger(Parameter, AnimCode);
        if (AnimText is not null)
        {
            AnimText.Bold = true;
        }
    }

    /// <summary>A scene operation, not the engine's per-frame callback: only scene wiring calls it.</summary>
    [BoundByName]
    public new void OnUpdate()
    {
        if (_animator is not null && AnimText is not null && _animator.GetInteger(Parameter) != AnimCode)
        {
            AnimText.Bold = false;
        }
    }
}
