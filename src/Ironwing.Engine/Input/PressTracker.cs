using System.Numerics;

namespace Ironwing.Engine;

/// <summary>
/// Taps on scene objects: remembers the object a press of the left mouse button began on and,
/// when the button is let go over that same object, calls <see cref="Behaviour.OnPressRelease"/>
/// on its components. Interface objects are found by the widgets' hit test, everything else by
/// a ray from the active camera against the colliders. Runs after the widgets' own mouse
/// handling, once per frame.
/// </summary>
public sealed class PressTracker
{
    private readonly GameRuntime _runtime;
    private SceneObject? _pressedOn;

    internal PressTracker(GameRuntime runtime) => _runtime = runtime;

    /// <summary>The object the press held now began on, if any.</summary>
    public SceneObject? PressedOn => _pressedOn;

    internal void Update()
    {
        var input = _runtime.Input;
        if (input.GetMouseButtonDown(0))
        {
            _pressedOn = ObjectAt(input.MousePosition);
        }
        if (_pressedOn is null)
        {
            return;
        }
        if (input.GetMouseButtonUp(0) || !input.GetMouseButton(0))
        {
            var pressed = _pressedOn;
            _pressedOn = null;
            if (pressed.IsAlive() && pressed.ActiveInHierarchy && ObjectAt(input.MousePosition) == pressed)
            {
                Send(pressed);
            }
        }
    }

    /// <summary>
    /// The object a tap at this window point lands on: the topmost widget that takes clicks or
    /// listens for taps, else the nearest collider along the active camera's ray.
    /// </summary>
    public SceneObject? ObjectAt(Vector2 screenPoint)
    {
        var draw = _runtime.Ui.DrawList;
        for (int i = draw.Count - 1; i >= 0; i--)
        {
            var w = draw[i];
            if (!w.IsRemoved && w.IsActiveAndEnabled && w.ClipRect.Contains(screenPoint) && (w.BlocksClicks || ListensForTaps(w.SceneObject)))
            {
                return w.SceneObject;
            }
        }
        var camera = Camera.Active(_runtime);
        if (camera is null)
        {
            return null;
        }
        var (origin, direction) = camera.ScreenPointToRay(screenPoint, _runtime.App.ScreenWidth, _runtime.App.ScreenHeight);
        return _runtime.Physics.Raycast(origin, direction, Math.Max(camera.FarPlane, 1f), out var hit, includeTriggers: true)
            ? hit.Collider.SceneObject
            : null;
    }

    private static bool ListensForTaps(SceneObject obj)
    {
        var parts = obj.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].TypeEntry is { HasPressRelease: true })
            {
                return true;
            }
        }
        return false;
    }

    private static void Send(SceneObject obj)
    {
        var parts = obj.Components;
        // By index over the count at the start: a handler may add components.
        int n = parts.Count;
        for (int i = 0; i < n && i < parts.Count; i++)
        {
            var b = parts[i];
            if (b.TypeEntry is { HasPressRelease: true } && !b.IsRemoved && b.IsActiveAndEnabled && b.Created)
            {
                b.OnPressRelease();
            }
        }
    }
}
