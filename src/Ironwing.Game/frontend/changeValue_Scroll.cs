using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>On a phone or tablet, makes the scroll view on this object softer and slower for fingers.</summary>
public sealed class changeValue_Scroll : Behaviour
{
    protected override void OnStart()
    {
        if (App.Platform != PlatformKind.Mobile)
        {
            return;
        }
        if (GetComponent<ScrollView>() is { } view)
        {
            view.Elasticity = 0.05f;
            view.DecelerationRate = 0.2f;
            view.ScrollSensitivity = 0.5f;
        }
        Log.Info("mobile");
    }
}
