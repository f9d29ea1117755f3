using Ironwing.Engine;
using Ironwing.Game;

namespace Ironwing.Kits;

/// <summary>
/// The space scene's backdrops: one child object per sky (named "SpaceScene1".."SpaceScene4"
/// in the gameplay scene), each with a <see cref="BackdropSky"/> giving the camera's clear
/// colour. Shows one sky and hides the others.
/// </summary>
public sealed class BackdropSwitcher : Behaviour, IBackdropSwitcher
{
    /// <summary>The camera whose backdrop colour follows the sky; the main camera when empty.</summary>
    [BoundByName]
    public Camera? TargetCamera;

    public int FirstBackdrop { get; set; }

    /// <summary>The sky showing, or null before the first switch.</summary>
    public SceneObject? Current { get; private set; }

    protected override void OnStart()
    {
        // Nobody chose a sky before the scene started: show the first one.
        if (Current is null && FirstBackdrop >= 0 && FirstBackdrop < SceneObject.ChildCount)
        {
            Show(SceneObject.GetChild(FirstBackdrop));
        }
    }

    public void SwitchBackdrop(string name)
    {
        if (SceneObject.Find(name) is { } sky)
        {
            Show(sky);
        }
        else
        {
            Log.Warning("no backdrop named " + name);
        }
    }

    private void Show(SceneObject sky)
    {
        foreach (var child in SceneObject.Children)
        {
            child.SetActive(child == sky);
        }
        Current = sky;
        var camera = TargetCamera ?? Camera.Main(Runtime);
        if (camera is not null && sky.GetComponent<BackdropSky>() is { } look)
        {
            camera.Backdrop = look.SkyColor;
        }
    }
}

/// <summary>One sky of the backdrop switcher: the clear colour behind its shapes.</summary>
public sealed class BackdropSky : Behaviour
{
    [BoundByName]
    public Color SkyColor = Color.Black;
}
