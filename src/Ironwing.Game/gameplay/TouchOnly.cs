using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// Marks controls meant for a touch screen (the on-screen stick and fire circle). On a desktop
/// their widgets are neither drawn nor clicked, while the components that show and hide the
/// object go on doing so; <see cref="Shown"/> (the app's --touch) or a touch platform brings them back.
/// </summary>
public sealed class TouchOnly : Behaviour
{
    /// <summary>Draw touch controls on a desktop too, to try the phone layout.</summary>
    public static bool Shown { get => GameContext.Current.TouchShown; set => GameContext.Current.TouchShown = value; }

    public static bool Wanted(AppServices app) => Shown || app.Platform == PlatformKind.Mobile;

    protected override void OnStart() => Apply();

    protected override void OnEnable() => Apply();

    private void Apply()
    {
        bool on = Wanted(App);
        foreach (var widget in SceneObject.GetComponentsInChildren<Widget>(includeInactive: true))
        {
            widget.Enabled = on;
        }
    }
}
