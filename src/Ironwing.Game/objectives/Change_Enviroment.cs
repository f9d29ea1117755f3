using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>Shows the space backdrop the player chose ("Enviroment" 0..3), putting a stored value back in range first.</summary>
public sealed class Change_Enviroment : Behaviour
{
    /// <summary>The backdrops by stored value.</summary>
    public static readonly string[] BackdropNames = ["SpaceScene1", "SpaceScene2", "SpaceScene3", "SpaceScene4"];

    protected override void OnStart()
    {
        int stored = Prefs.GetInt(PrefKeys.Enviroment, 0);
        if (stored < 0)
        {
            Prefs.SetInt(PrefKeys.Enviroment, 0);
        }
        else if (stored > BackdropNames.Length - 1)
        {
            Prefs.SetInt(PrefKeys.Enviroment, BackdropNames.Length - 1);
        }
        int v = Prefs.GetInt(PrefKeys.Enviroment, 0);
        // The switcher sits on this object; one elsewhere in the scene will do.
        var switcher = GetComponent<IBackdropSwitcher>() ?? Runtime.FindComponent<IBackdropSwitcher>();
        if (switcher is null)
        {
            Log.Warning("no backdrop switcher in the scene");
            return;
        }
        switcher.FirstBackdrop = v;
        switcher.SwitchBackdrop(BackdropNames[v]);
    }
}
