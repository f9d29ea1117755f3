using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>Scene wiring that runs every frame, after the per-frame updates (the animation list's label check).</summary>
public sealed class EveryFrame : Behaviour
{
    [BoundByName]
    public SceneEvent Calls = new();

    protected override void OnLateUpdate() => Calls.Invoke();
}

/// <summary>Shows a turntable's speed in degrees a second on a text, written again only when it changes.</summary>
public sealed class TurntableSpeedLabel : Behaviour
{
    [BoundByName]
    public Rotate? turntable;
    [BoundByName]
    public Text? label;

    private float _shown = float.NaN;

    protected override void OnLateUpdate()
    {
        if (turntable is null || label is null || turntable.RotationFactor == _shown)
        {
            return;
        }
        _shown = turntable.RotationFactor;
        label.Content = string.Format(CultureInfo.CurrentCulture, "{0:0.#}°/s", _shown);
    }
}
