using System.Globalization;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// An arrow carousel of weapon icons: one icon shows at a time, the arrows step through them
/// and wrap at both ends. It only changes what is shown; no choice is kept.
/// </summary>
public abstract class IconCarousel : Behaviour
{
    /// <summary>The icons in carousel order.</summary>
    [BoundByName]
    public SceneObject[] icons = Array.Empty<SceneObject>();

    /// <summary>The icon showing.</summary>
    public int i;

    private protected abstract int IconCount { get; }

    protected override void OnStart()
    {
        // The carousel opens on its first icon, and its steps count from there.
        i = 0;
        ShowOnly(0);
    }

    [BoundByName]
    public void arrowforward()
    {
        i++;
        changer();
    }

    [BoundByName]
    public void arrowbackward()
    {
        i--;
        changer();
    }

    public void changer()
    {
        if (i < 0)
        {
            i = IconCount - 1;
        }
        else if (i >= IconCount)
        {
            i = 0;
        }
        Log.Info("i = " + i.ToString(CultureInfo.InvariantCulture));
        ShowOnly(i);
    }

    private void ShowOnly(int shown)
    {
        for (int k = 0; k < icons.Length; k++)
        {
            icons[k].SetActiveIfAlive(k == shown);
        }
    }
}

/// <summary>The soldier's three weapons.</summary>
public sealed class weapon_toggler : IconCarousel
{
    private protected override int IconCount => 3;
}

/// <summary>The jet's four weapons.</summary>
public sealed class weapon_toggler1 : IconCarousel
{
    private protected override int IconCount => 4;
}
